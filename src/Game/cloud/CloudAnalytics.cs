using System.Globalization;
using Vornak.Play;

namespace Vornak.Cloud;

/// <summary>
/// Analytics events and user properties, sent to the service's own log under the signed-in account
/// (never to a third party). Values are text, whole numbers or reals: booleans become "True" or
/// "False" and enumeration values their names. Nothing is queued: an event logged while the service is
/// out of reach is lost, and a failure is only written to the game log.
/// </summary>
public sealed class CloudAnalytics : IAnalytics
{
    /// <summary>The analytics service's standard events and their parameter.</summary>
    public const string LOGIN_EVENT = "login", SIGN_UP_EVENT = "sign_up", METHOD_PARAMETER = "method";

    private readonly FirebaseUtils backend;

    internal CloudAnalytics(FirebaseUtils backend) => this.backend = backend;

    public void LogEvent(string name, params (string key, object value)[] parameters)
    {
        var list = new List<KeyValuePair<string, object>>(parameters.Length);
        foreach (var (key, value) in parameters) list.Add(new(key, Normalise(value)));
        var session = backend.Session;
        backend.Send((c, ct) => c.LogEventAsync(session, name, list, ct), "Error logging the event " + name + ": ");
    }

    /// <summary>One of the service's standard events with its standard method parameter.</summary>
    public void LogStandard(string name, string method) => LogEvent(name, (METHOD_PARAMETER, method));

    public void SetUserProperty(string name, string value)
    {
        if (backend.Session is not { } session) return;
        backend.Send((c, ct) => c.SetUserPropertyAsync(session, name, value ?? "", ct), "Error setting the user property " + name + ": ");
    }

    /// <summary>Text, a whole number (long) or a real (double), as the service stores them.</summary>
    public static object Normalise(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        Enum e => e.ToString(),
        sbyte or byte or short or ushort or int or uint or long => Convert.ToInt64(value, CultureInfo.InvariantCulture),
        float f => (double)f,
        double d => d,
        decimal m => (double)m,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
