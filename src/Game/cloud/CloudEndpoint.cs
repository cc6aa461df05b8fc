using System.Net;
using Vornak.Engine;

namespace Vornak.Cloud;

/// <summary>Which service the game talks to: the one embedded in the game, or a server over HTTP.</summary>
public sealed record CloudEndpoint(Uri? ServerUrl, bool Emulator)
{
    public const string EMULATOR_VARIABLE = "FIREBASE_EMULATOR";
    /// <summary>Where the emulator rule points: this machine, without encryption.</summary>
    public static readonly Uri EMULATOR_URL = new("http://127.0.0.1:8080/");

    /// <summary>The service inside the game, on its own file in the data folder.</summary>
    public bool Embedded => ServerUrl is null;

    /// <summary>
    /// The command line's --server address first, then the emulator rule (the variable equals "true",
    /// exactly: only a service on this machine, and it is logged), then the settings' address, else the
    /// embedded service. An address that is not http(s), or plain http to another machine (tokens would
    /// travel in clear), is refused with the reason in <paramref name="error"/>.
    /// </summary>
    public static bool TryResolve(string? serverOption, Func<string, string?> environment, string? settingsServer,
        out CloudEndpoint endpoint, out string? error)
    {
        endpoint = new CloudEndpoint(null, false);
        error = null;
        if (!string.IsNullOrWhiteSpace(serverOption)) return TryServer(serverOption, out endpoint, out error);
        if (environment(EMULATOR_VARIABLE) == "true")
        {
            Log.Info("Running On Emulator");
            endpoint = new CloudEndpoint(EMULATOR_URL, true);
            return true;
        }
        if (!string.IsNullOrWhiteSpace(settingsServer)) return TryServer(settingsServer, out endpoint, out error);
        return true;
    }

    private static bool TryServer(string text, out CloudEndpoint endpoint, out string? error)
    {
        endpoint = new CloudEndpoint(null, false);
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            error = $"\"{text}\" is not an http or https address of a server";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            error = $"\"{text}\": plain http is allowed only to this machine; use https";
            return false;
        }
        error = null;
        endpoint = new CloudEndpoint(uri, false);
        return true;
    }

    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    public override string ToString() => Embedded ? "the embedded service" : (Emulator ? "the emulator at " : "the server at ") + ServerUrl;
}
