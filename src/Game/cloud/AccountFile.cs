using System.Text.Json;
using System.Text.Json.Nodes;
using Vornak.Engine;

namespace Vornak.Cloud;

/// <summary>An account's id and refresh token, as this install keeps them.</summary>
public sealed record StoredAccount(string Uid, string RefreshToken)
{
    public override string ToString() => "account " + Uid;
}

/// <summary>
/// The install's accounts in a file only its user may read or write (mode 0600) in the player's data
/// folder: the generated device account, and the account signed in last when it is another one.
/// Writes go to a temporary file made with that mode and renamed over the old one. A file that cannot
/// be read is renamed aside and the store starts empty, as on a first start.
/// </summary>
public sealed class AccountFile
{
    public const string FILE_NAME = "account.json";
    private const UnixFileMode USER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string FilePath { get; }

    /// <summary>The generated account of this install.</summary>
    public StoredAccount? Device { get; private set; }
    /// <summary>The e-mail (or redirect) account signed in last; null while the device account is the one in use.</summary>
    public StoredAccount? Current { get; private set; }

    public AccountFile(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FILE_NAME);
        Load();
    }

    public void SetDevice(StoredAccount? account)
    {
        Device = account;
        Save();
    }

    public void SetCurrent(StoredAccount? account)
    {
        Current = account;
        Save();
    }

    /// <summary>Keeps a newer refresh token of whichever stored account it belongs to.</summary>
    public void UpdateToken(string uid, string refreshToken)
    {
        bool changed = false;
        if (Device is { } d && d.Uid == uid && d.RefreshToken != refreshToken) { Device = d with { RefreshToken = refreshToken }; changed = true; }
        if (Current is { } c && c.Uid == uid && c.RefreshToken != refreshToken) { Current = c with { RefreshToken = refreshToken }; changed = true; }
        if (changed) Save();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(FilePath) & ~USER_ONLY) != 0)
            {
                // someone widened it: close it again before reading the tokens
                Log.Warning("The account file was readable by others; its mode is set back to user-only");
                File.SetUnixFileMode(FilePath, USER_ONLY);
            }
            var doc = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject ?? throw new JsonException("not a record");
            Device = Read(doc, "device");
            Current = Read(doc, "current");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or CloudException or InvalidOperationException)
        {
            Device = Current = null;
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            Log.Error("The account file cannot be read (" + e.Message + "); it is kept as " + Path.GetFileName(aside));
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { Log.Error("Cannot move the account file aside: " + moveError.Message); }
        }
    }

    private static StoredAccount? Read(JsonObject doc, string field)
    {
        var entry = DocFields.Object(doc, field);
        if (entry is null) return null;
        string uid = DocFields.String(entry, "uid", ""), token = DocFields.String(entry, "refreshToken", "");
        if (!DocPath.IsValidSegment(uid) || token.Length == 0) throw DocFields.Bad(field, "an account");
        return new StoredAccount(uid, token);
    }

    private void Save()
    {
        var doc = new JsonObject();
        if (Device is { } d) doc["device"] = new JsonObject { ["uid"] = d.Uid, ["refreshToken"] = d.RefreshToken };
        if (Current is { } c) doc["current"] = new JsonObject { ["uid"] = c.Uid, ["refreshToken"] = c.RefreshToken };
        string folder = Path.GetDirectoryName(FilePath)!;
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            // the mode is set when the file is made, so the token is never on disk under a wider one
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = USER_ONLY;
            if (File.Exists(temp)) File.Delete(temp);
            using (var stream = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(stream, doc);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot write the account file: " + e.Message);
        }
    }
}
