using System.Text.Json;
using Vornak.Backend;
using Vornak.Backend.Client;
using Vornak.Engine;

namespace Vornak.Cloud;

/// <summary>The world's dispatcher as the service client's: results reach the main thread at the next frame.</summary>
public sealed class EngineDispatcher(MainThreadDispatcher dispatcher) : IDispatcher
{
    public void Post(Action action) => dispatcher.Post(action);
}

/// <summary>
/// Makes the service client of an endpoint: the service embedded in the game, on its own SQLite file in
/// the player's data folder, or a Vornak server over HTTP. Each endpoint keeps its own credential file,
/// so an account of one is never offered to another.
/// </summary>
public static class CloudConnection
{
    public const string EMBEDDED_DATABASE = "vornak.db";
    public static readonly TimeSpan HTTP_TIMEOUT = TimeSpan.FromSeconds(15);

    /// <param name="options">The embedded service's settings; the game's own when null (see <see cref="EmbeddedOptions"/>).</param>
    public static IVornakClient Open(CloudEndpoint endpoint, string dataFolder, IDispatcher dispatcher, BackendOptions? options = null)
    {
        Directory.CreateDirectory(dataFolder);
        Action<string> log = m => Log.Info(m);
        if (endpoint.ServerUrl is { } url)
        {
            Log.Info("Online service: " + endpoint);
            return new VornakClient(new HttpTransport(url, HTTP_TIMEOUT), dispatcher, CredentialFile(dataFolder, endpoint), log);
        }
        options ??= EmbeddedOptions(dataFolder, Localisation.AssetDirectory.Find());
        return new VornakClient(EmbeddedTransport.OnSqlite(Path.Combine(dataFolder, EMBEDDED_DATABASE), options), dispatcher,
            CredentialFile(dataFolder, endpoint), log);
    }

    /// <summary>"session-embedded.json", or "session-HOST-PORT.json" for a server.</summary>
    public static string CredentialFile(string dataFolder, CloudEndpoint endpoint)
    {
        string name = endpoint.ServerUrl is { } url
            ? "session-" + new string(url.Host.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? c : '_').ToArray()) + "-" + url.Port
            : "session-embedded";
        return Path.Combine(dataFolder, name + ".json");
    }

    /// <summary>The embedded service of this install: the game's official maps and languages, mails kept in the data folder.</summary>
    public static BackendOptions EmbeddedOptions(string dataFolder, string? assets) => new()
    {
        OutboxFolder = Path.Combine(dataFolder, "outbox"),
        OfficialMaps = assets is null ? new Dictionary<string, string>() : ServiceAssets.OfficialMaps(assets),
        Languages = assets is null ? new HashSet<string>() : ServiceAssets.Languages(assets),
        Log = m => Log.Info(m),
    };
}

/// <summary>What the service takes from the game's assets: the official maps by their "path", and the language codes.</summary>
public static class ServiceAssets
{
    public static Dictionary<string, string> OfficialMaps(string assets)
    {
        var maps = new Dictionary<string, string>(StringComparer.Ordinal);
        var folder = Path.Combine(assets, "maps", "official");
        if (!Directory.Exists(folder)) return maps;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories))
        {
            try
            {
                var text = File.ReadAllText(file);
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("path", out var p) && p.GetString() is { } path)
                    maps[path] = text;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // the series list, or a file that is no map
            }
        }
        return maps;
    }

    public static HashSet<string> Languages(string assets)
    {
        var codes = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var l in Localisation.SteamLanguages.ParseOrDefault(File.ReadAllText(Path.Combine(assets, "languages.json"))).languages)
                if (l.english_name.Length > 0) codes.Add(l.english_name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The language list cannot be read: " + e.Message);
        }
        return codes;
    }
}
