using System.Globalization;
using System.Text.Json.Nodes;
using Vornak.Backend.Client;
using Vornak.Engine;
using Vornak.Play;

namespace Vornak.Cloud;

/// <summary>
/// Analytics events and user properties, kept by the service under the signed-in account (never sent
/// to a third party). Values are text, whole numbers or reals: booleans become "True" or "False" and
/// enumeration values their names. Nothing is queued: an event logged while no account is signed in,
/// or while the service is out of reach, is lost, and a failure is only written to the game log.
/// </summary>
public sealed class CloudAnalytics : IAnalytics
{
    /// <summary>The analytics service's standard events and their parameter.</summary>
    public const string LOGIN_EVENT = "login", SIGN_UP_EVENT = "sign_up", METHOD_PARAMETER = "method";

    private readonly FirebaseUtils backend;

    internal CloudAnalytics(FirebaseUtils backend) => this.backend = backend;

    public void LogEvent(string name, params (string key, object value)[] parameters) => LogEvent(name, null, parameters);

    /// <summary>Logs the event; <paramref name="done"/> runs once the service answered, whatever it answered.</summary>
    internal void LogEvent(string name, Action<Result<bool>>? done, params (string key, object value)[] parameters)
    {
        if (!backend.IsUserConnected() || backend.client is not { } client)
        {
            done?.Invoke(Result<bool>.Failure(Vornak.Backend.ErrorCode.UNAUTHENTICATED, "Not signed in"));
            return;
        }
        var values = new JsonObject();
        foreach (var (key, value) in parameters) values[key] = Normalise(value);
        client.LogEvent(name, values, r =>
        {
            if (!r.Ok) Log.Warning("Error logging the event " + name + ": " + r.Message);
            done?.Invoke(r);
        });
    }

    /// <summary>One of the service's standard events with its standard method parameter.</summary>
    public void LogStandard(string name, string method) => LogEvent(name, (METHOD_PARAMETER, method));

    public void SetUserProperty(string name, string value)
    {
        if (!backend.IsUserConnected() || backend.client is not { } client) return;
        client.SetUserProperty(name, value ?? "", r => { if (!r.Ok) Log.Warning("Error setting the user property " + name + ": " + r.Message); });
    }

    /// <summary>Text, a whole number or a real, as the service stores them.</summary>
    public static JsonNode Normalise(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        Enum e => e.ToString(),
        sbyte or byte or short or ushort or int or uint or long => Convert.ToInt64(value, CultureInfo.InvariantCulture),
        float f when float.IsFinite(f) => (double)f,
        double d when double.IsFinite(d) => d,
        decimal m => (double)m,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
