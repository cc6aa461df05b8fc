using System.Text.Json;
using Vornak.Backend.Functions;

namespace Vornak.Backend.Client;

/// <summary>What an install keeps between runs to sign in again: its generated account and the account signed in now.</summary>
public sealed class Credentials
{
    public string? DeviceUid { get; set; }
    public string? DeviceRefreshToken { get; set; }
    public string? Uid { get; set; }
    public string? RefreshToken { get; set; }
    public AccountKind Kind { get; set; }
}

/// <summary>The credentials in a file only its owner can read (mode 0600), replaced whole on every change.</summary>
public sealed class CredentialFile(string path)
{
    public string Path { get; } = path;

    public Credentials Load()
    {
        try
        {
            return File.Exists(Path) ? JsonSerializer.Deserialize<Credentials>(File.ReadAllBytes(Path), ServiceCalls.JSON) ?? new() : new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return new();
        }
    }

    public void Save(Credentials c)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        Directory.CreateDirectory(dir);
        var temp = Path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
            JsonSerializer.Serialize(stream, c, ServiceCalls.JSON);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, Path, overwrite: true);
    }
}
