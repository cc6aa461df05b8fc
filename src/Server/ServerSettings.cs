/*
 * Holds the options of one server run and builds them from the command line. Parse starts from the
 * defaults, lets each option overwrite one of them, and hands "--per-minute" values to ParseLimit.
 * It reports trouble in the returned tuple instead of throwing: when Settings is null, Error holds
 * the text to show. The store rule is checked last, after all options have been read, so the order
 * of options does not matter to it.
 */
namespace Vornak.Server;

/// <summary>How one server runs: its store, its addresses, and the limits it applies to every caller.</summary>
public sealed class ServerSettings
{
    /// <summary>
    /// Parse insists that exactly one of Postgres and Sqlite is set; the properties themselves do
    /// not, so code that fills the settings by hand must keep that rule.
    /// </summary>
    public string? Postgres { get; set; }
    public string? Sqlite { get; set; }
    public string Urls { get; set; } = "http://127.0.0.1:5080";
    /// <summary>The game's assets folder (official maps, languages); found beside the program when not given.</summary>
    public string? Assets { get; set; }
    public string Outbox { get; set; } = Path.Combine(Environment.CurrentDirectory, "outbox");
    /// <summary>
    /// 2 &lt;&lt; 20 is 2 × 1,048,576 = 2,097,152 bytes, or 2 MiB.
    /// </summary>
    public long MaxRequestBytes { get; set; } = 2 << 20;
    public bool RateLimiting { get; set; } = true;
    /// <summary>Calls allowed per minute and per account (per address for calls without one), by kind of call.</summary>
    public Dictionary<Backend.RateClass, int> PerMinute { get; set; } = new()
    {
        [Backend.RateClass.SIGN_IN] = 20,
        [Backend.RateClass.READ] = 600,
        [Backend.RateClass.QUERY] = 300,
        [Backend.RateClass.WRITE] = 300,
        [Backend.RateClass.NICKNAME] = 30,
        [Backend.RateClass.COINS] = 60,
        [Backend.RateClass.ANALYTICS] = 300,
        [Backend.RateClass.MERGE] = 30,
        // a wait answers at once when something is queued; a client in a loop needs a few a minute
        [Backend.RateClass.NOTIFY] = 120,
        [Backend.RateClass.LINKS] = 30,
    };
    /// <summary>
    /// No command-line option sets this or QuietLogs, so after Parse they are null and false until
    /// the caller assigns them.
    /// </summary>
    public Action<Backend.BackendOptions>? Configure { get; set; }
    public bool QuietLogs { get; set; }

    public const string USAGE = """
        Vornak.Server: the Vornak online service over HTTP.

          --postgres CONNECTION   store on PostgreSQL (for many players)
          --sqlite FILE           store in one SQLite file (a single host)
          --urls URLS             where to listen (default http://127.0.0.1:5080)
          --assets DIR            the game's assets folder (official maps, languages)
          --outbox DIR            where password-reset mails are written (default ./outbox)
          --per-minute KIND=N     calls allowed per minute and account for one kind of call
                                  (sign_in, read, query, write, nickname, coins, analytics,
                                  merge, notify, links); may be given several times
          --grant-admin UID       give an account the admin claim, then exit
          --revoke-admin UID      take it back, then exit
          --help                  this text
        """;

    /// <summary>Reads the command line; returns null (with a message) when it cannot be used.</summary>
    public static (ServerSettings? Settings, string? AdminUid, bool Grant, string? Error) Parse(string[] args)
    {
        var s = new ServerSettings();
        // The account named by the last admin option wins; grant means something only when admin
        // is not null.
        string? admin = null;
        var grant = true;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps past it: with i = 0 at
            // "--urls", it returns args[1] and the next round reads args[2]. When no value is
            // left, i has not moved and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value.");
            try
            {
                switch (args[i])
                {
                    case "--postgres": s.Postgres = Next(); break;
                    case "--sqlite": s.Sqlite = Next(); break;
                    case "--urls": s.Urls = Next(); break;
                    case "--assets": s.Assets = Next(); break;
                    // Made absolute here, so a later change of the current directory cannot move
                    // it.
                    case "--outbox": s.Outbox = Path.GetFullPath(Next()); break;
                    case "--per-minute":
                        var (kind, count) = ParseLimit(Next());
                        // Replaces the limit of this one kind; kinds not named keep their
                        // defaults, and a repeated kind takes the last number.
                        s.PerMinute[kind] = count;
                        break;
                    case "--grant-admin": admin = Next(); grant = true; break;
                    case "--revoke-admin": admin = Next(); grant = false; break;
                    // The help text travels in the Error slot with null Settings, and nothing
                    // after it is read.
                    case "--help": return (null, null, false, USAGE);
                    default: return (null, null, false, "Unknown option: " + args[i] + "\n\n" + USAGE);
                }
            }
            catch (ArgumentException e)
            {
                return (null, null, false, e.Message);
            }
        }
        // The two null tests are equal when both stores are missing and also when both are given,
        // so one comparison refuses both cases.
        if ((s.Postgres is null) == (s.Sqlite is null))
            return (null, null, false, "Give exactly one of --postgres and --sqlite.\n\n" + USAGE);
        return (s, admin, grant, null);
    }

    /// <summary>
    /// Splits at the first '=': "read=900" gives READ and 900. Enum.TryParse also accepts numbers
    /// as names, hence the int.TryParse that refuses "3=900". NumberStyles.None takes digits only,
    /// so signs, spaces and separators fail, as do zero and a number too large for int. The
    /// exception ends up as Parse's error message.
    /// </summary>
    static (Backend.RateClass Kind, int Count) ParseLimit(string text)
    {
        var eq = text.IndexOf('=');
        if (eq > 0 && Enum.TryParse<Backend.RateClass>(text[..eq], ignoreCase: true, out var kind) && kind != Backend.RateClass.NONE
            && !int.TryParse(text[..eq], out _)
            && int.TryParse(text[(eq + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count) && count > 0)
            return (kind, count);
        throw new ArgumentException("--per-minute needs KIND=N with a kind of call and a whole number above 0, not \"" + text + "\".");
    }
}
