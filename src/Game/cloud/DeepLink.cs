using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Vornak.Backend.Documents;
using Vornak.Engine;
using Vornak.Play;
using Vornak.UI;

namespace Vornak.Cloud;

/// <summary>
/// A link challenge: a short code that opens a map, with a message, a coin reward, and optionally a date
/// window and a usage limit. The service makes it, keeps its code unique and counts its uses; a client
/// only reads it by its code.
/// </summary>
public sealed partial class DeepLink
{
    public enum Error { NONE = 0, USER_ALREADY_USED_IT = 1, MAX_USAGE_REACHED = 2, TOO_SOON = 3, TOO_LATE = 4 }

    public enum OriginEnum { SHARE_MAP_BUTTON = 0, ADMIN_PAGE = 1 }

    /// <summary>The app scheme's prefix; the code follows it.</summary>
    public const string LINK_PREFIX = "vornakgame://sharemap/";
    /// <summary>What follows the website's address in a web link; the code follows it.</summary>
    public const string WEB_LINK_PATH = "/vornakgame/sharemap/?code=";

    public string FullLink { get; set; } = "";
    public string LinkId { get; set; } = "";
    public LinkContent Content { get; set; } = new();
    public bool HasDateLimit { get; set; }
    public DateTimeOffset StartDate { get; set; }
    public DateTimeOffset EndDate { get; set; }
    public bool HasUsageLimit { get; set; }
    public int UsageLimit { get; set; }
    public long CurrentUsage { get; set; }
    public OriginEnum Origin { get; set; }
    public string OriginUser { get; set; } = "";
    public string OriginUserName { get; set; } = "";
    /// <summary>The service's own verdict for the reader when it was read, or null when it gave none.</summary>
    public Error? ServiceVerdict { get; set; }

    [GeneratedRegex("^[A-Za-z0-9]{3,12}$")]
    private static partial Regex CodePattern();

    /// <summary>A code has 3 to 12 letters and digits.</summary>
    public static bool IsCode([NotNullWhen(true)] string? code) => code is not null && CodePattern().IsMatch(code);

    /// <summary>The web address of a code on the makers' website.</summary>
    public static string WebLink(CloudSettings settings, string code) => settings.websiteAddress.TrimEnd('/') + WEB_LINK_PATH + code;

    /// <summary>
    /// The code in a typed text, an app link or a web link: both prefixes and surrounding blanks removed.
    /// In a longer text (a pasted share: the message, then the address) the code is what follows the last link.
    /// </summary>
    public static string CodeFrom(string? text, CloudSettings settings)
    {
        string t = (text ?? "").Trim();
        int at = Math.Max(t.LastIndexOf(LINK_PREFIX, StringComparison.Ordinal) is var a and >= 0 ? a + LINK_PREFIX.Length : -1,
            t.LastIndexOf("?code=", StringComparison.Ordinal) is var q and >= 0 ? q + "?code=".Length : -1);
        if (at >= 0)
        {
            int end = at;
            while (end < t.Length && char.IsAsciiLetterOrDigit(t[end])) end++;
            return t[at..end];
        }
        // a web link of any address of the site carries the code after "?code="
        _ = settings;
        return t.TrimEnd('/');
    }

    /// <summary>
    /// Whether the loaded player may use the link now. The service's verdict, when it gave one, is the
    /// answer; otherwise the usage limit, the player's use record and the date window decide (in that
    /// order), the window compared as instants, so the player's time zone changes nothing.
    /// </summary>
    public Error CanUse(User? user, DateTimeOffset now, IAnalytics? analytics = null)
    {
        Error verdict = ServiceVerdict ?? LocalVerdict(user, now);
        if (verdict != Error.NONE)
            analytics?.LogEvent("failed_use_deep_link", ("linkId", LinkId), ("origin", Origin.ToString()), ("originUser", OriginUser),
                ("originUserName", OriginUserName), ("error", verdict.ToString()));
        return verdict;
    }

    private Error LocalVerdict(User? user, DateTimeOffset now)
    {
        if (HasUsageLimit && CurrentUsage >= UsageLimit) return Error.MAX_USAGE_REACHED;
        // the service keeps one use per player of every link
        if (user is not null && user.HasUnlocked(User.GetIdForDeepLink(LinkId))) return Error.USER_ALREADY_USED_IT;
        if (!HasDateLimit) return Error.NONE;
        if (now < StartDate) return Error.TOO_SOON;
        if (now > EndDate) return Error.TOO_LATE;
        return Error.NONE;
    }

    /// <summary>Logs "use_deep_link" and gives the coins the completion claims with the link.</summary>
    public int Use(IAnalytics? analytics)
    {
        analytics?.LogEvent("use_deep_link", ("linkId", LinkId), ("origin", Origin.ToString()), ("originUser", OriginUser),
            ("originUserName", OriginUserName), ("hasUsageLimit", HasUsageLimit), ("hasDateLimit", HasDateLimit));
        return Math.Max(0, Content.Coin);
    }

    /// <summary>What a share carries: the message when there is one, then the web address.</summary>
    public string ShareText(CloudSettings settings) =>
        string.IsNullOrEmpty(Content.Message) ? WebLink(settings, LinkId) : Content.Message + "\n" + WebLink(settings, LinkId);

    /// <summary>Where shared pictures go, in the player's data folder.</summary>
    public const string PICTURES_FOLDER = ShareSheet.FOLDER;

    /// <summary>
    /// Shares the link. This edition has no share sheet: the text goes to the clipboard (a screenshot, when
    /// asked, is taken at the end of the frame into the data folder's pictures/), and <paramref name="doneCallBack"/>
    /// gets 0. Returns where the picture goes, or null.
    /// </summary>
    public string? Share(World world, CloudSettings settings, bool screenshot, Action<int>? doneCallBack)
    {
        var app = Application.Of(world);
        app.ClipboardText = ShareText(settings);
        string? picture = null;
        if (screenshot)
        {
            // the code has letters and digits only, so it makes a safe file name
            picture = Path.Combine(app.PersistentDataPath, PICTURES_FOLDER, "link-" + (IsCode(LinkId) ? LinkId : "new") + ".png");
            if (!ShareSheet.TryCapture(app, picture)) picture = null;
        }
        doneCallBack?.Invoke(0);
        return picture;
    }

    #region Document

    /// <summary>Reads a link as the service sends it; false with the reason when a field is malformed.</summary>
    public static bool TryFromDocument(JsonObject doc, [NotNullWhen(true)] out DeepLink? link, out string error)
    {
        link = null;
        try
        {
            var c = DocFields.Object(doc, "Content") ?? new JsonObject();
            var l = new DeepLink
            {
                FullLink = DocFields.String(doc, nameof(FullLink), ""),
                LinkId = DocFields.String(doc, nameof(LinkId), ""),
                Content = new LinkContent
                {
                    Message = DocFields.String(c, nameof(LinkContent.Message), ""),
                    SpecialCoins = DocFields.Int(c, nameof(LinkContent.SpecialCoins), 0),
                    Coin = DocFields.Int(c, nameof(LinkContent.Coin), 0),
                    UserRef = DocFields.String(c, nameof(LinkContent.UserRef), ""),
                    MapRef = DocFields.String(c, nameof(LinkContent.MapRef), ""),
                },
                HasDateLimit = DocFields.Bool(doc, nameof(HasDateLimit), false),
                HasUsageLimit = DocFields.Bool(doc, nameof(HasUsageLimit), false),
                UsageLimit = DocFields.Int(doc, nameof(UsageLimit), 0),
                CurrentUsage = DocFields.Int(doc, nameof(CurrentUsage), 0),
                OriginUser = DocFields.String(doc, nameof(OriginUser), ""),
                OriginUserName = DocFields.String(doc, nameof(OriginUserName), ""),
            };
            if (!IsCode(l.LinkId)) throw DocFields.Bad(nameof(LinkId), "a code");
            l.StartDate = Instant(doc, nameof(StartDate));
            l.EndDate = Instant(doc, nameof(EndDate));
            l.Origin = DocFields.String(doc, nameof(Origin), nameof(OriginEnum.SHARE_MAP_BUTTON)) switch
            {
                nameof(OriginEnum.ADMIN_PAGE) => OriginEnum.ADMIN_PAGE,
                nameof(OriginEnum.SHARE_MAP_BUTTON) => OriginEnum.SHARE_MAP_BUTTON,
                _ => throw DocFields.Bad(nameof(Origin), "a known origin"),
            };
            if (DocFields.OptionalString(doc, "UsableError") is { } verdict)
                l.ServiceVerdict = Enum.TryParse<Error>(verdict, out var e) && Enum.IsDefined(e) ? e : throw DocFields.Bad("UsableError", "a link error");
            link = l;
            error = "";
            return true;
        }
        catch (BadDocumentException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static DateTimeOffset Instant(JsonObject doc, string field)
    {
        if (!doc.TryGetPropertyValue(field, out var node) || node is null) return default;
        if (Values.TryGetTimestamp(node, out var t)) return t;
        if (Values.AsString(node) is { } s && Values.TryParseTime(s, out t)) return t;
        throw DocFields.Bad(field, "a time");
    }

    #endregion
}

/// <summary>The payload of a link: its message, its coins, and the map it opens.</summary>
public sealed class LinkContent
{
    public string Message { get; set; } = "";
    /// <summary>Special coins; only an administrator's link carries any.</summary>
    public int SpecialCoins { get; set; }
    /// <summary>Coins paid with the completion of the link's map (at most its solution's moves).</summary>
    public int Coin { get; set; }
    /// <summary>The map owner's id.</summary>
    public string UserRef { get; set; } = "";
    /// <summary>The map's id.</summary>
    public string MapRef { get; set; } = "";
}
