/*
 * Writes each mail as a new .eml file and returns its path, narrowing access to the folder first
 * and then to the file.
 */
namespace Vornak.Backend.Accounts;

/// <summary>Mails the service would send, written as files readable by their owner only.</summary>
internal static class Outbox
{
    public static string Write(string folder, string to, string subject, string body, DateTimeOffset now)
    {
        Directory.CreateDirectory(folder);
        // Repeated on every call, so a folder that already existed with wider access is narrowed
        // too.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var file = Path.Combine(folder, $"{now.UtcDateTime:yyyyMMdd-HHmmss}-{Storage.Internal.NewId(8)}.eml");
        var text = $"To: {to}\nSubject: {subject}\nDate: {now:R}\n\n{body}";
        // CreateNew fails on an existing name instead of overwriting that mail.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Set at creation, so the file is never briefly open to others.
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(file, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(text);
        return file;
    }
}
