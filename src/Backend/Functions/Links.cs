using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Vornak.Backend.Documents;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Functions;

/// <summary>
/// Link challenges. The service makes each link and its short code (unique, reserved in the transaction
/// that stores it), answers lookups by code with its own verdict for the caller, and counts a use only
/// with a completion it re-played (<see cref="UseAsync"/>, inside the reward's transaction). Clients never
/// read or write the links' collection themselves.
/// </summary>
internal sealed partial class Links(IDocumentStore store, BackendOptions options)
{
    public const string COLLECTION = "deeplinks";
    public const string LINK_PREFIX = "vornakgame://sharemap/";
    public const string WEB_LINK_PATH = "/vornakgame/sharemap/?code=";
    public const string SHARE_MAP_BUTTON = "SHARE_MAP_BUTTON";
    public const string ADMIN_PAGE = "ADMIN_PAGE";
    public const int MIN_CODE = 3;
    public const int MAX_CODE = 12;
    public const int MAX_MESSAGE = 1000;
    public const int MAX_COINS = 1_000_000;
    public const int MAX_USAGE_LIMIT = 1_000_000;
    // fresh candidates tried when every prefix of one is taken
    const int CANDIDATES = 4;

    [GeneratedRegex("^[A-Za-z0-9]{3,12}$")]
    private static partial Regex CodePattern();

    public static bool IsCode(string? code) => code is not null && CodePattern().IsMatch(code);

    public static string PathOf(string code) => COLLECTION + "/" + code;

    /// <summary>The code of a lookup or a use, refused unless it has the form the service makes.</summary>
    public static string CheckCode(string? code) =>
        IsCode(code) ? code! : throw ServiceException.Invalid("A link code has 3 to 12 letters and digits.");

    internal static string UseId(string code, string uid) => Internal.Hash(code + "|" + uid)[..40];

    internal static string PaidId(string uid, string mapKey) => Internal.Hash(uid + "|" + mapKey)[..40];

    /// <summary>The map document a link opens.</summary>
    public static string MapOf(JsonObject link) =>
        "users/" + Values.AsString(link["Content"]?["UserRef"]) + "/maps/" + Values.AsString(link["Content"]?["MapRef"]);

    /// <summary>A map's solution moves: as the service's re-play found them once it checked the map, else as the solution says (0 without one).</summary>
    static int SolutionMoves(JsonObject map) =>
        Publishing.ValidatedMoves(map) ?? (int)Math.Clamp(Values.AsLong(map["Solution"]?["Moves"]) ?? 0, 0, MAX_COINS);

    static DateTimeOffset? Date(string? text, string what)
    {
        if (text is null)
            return null;
        // an instant needs its offset: a bare local time would mean another moment on every host
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            || !Regex.IsMatch(text, @"(Z|[+-]\d\d:?\d\d)$", RegexOptions.None, TimeSpan.FromMilliseconds(100)))
            throw ServiceException.Invalid($"The {what} must be an ISO-8601 time with its UTC offset.");
        return t.ToUniversalTime();
    }

    public async Task<LinkReply> CreateAsync(Caller caller, CreateLinkRequest req, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        var (mapPath, owner) = AccessRules.MapPath(req.MapPath);
        var message = req.Message ?? "";
        if (message.Length > MAX_MESSAGE)
            throw ServiceException.Invalid($"A link's message has at most {MAX_MESSAGE} characters.");
        var origin = req.Origin ?? SHARE_MAP_BUTTON;
        if (origin is not (SHARE_MAP_BUTTON or ADMIN_PAGE))
            throw ServiceException.Invalid("A link's origin is SHARE_MAP_BUTTON or ADMIN_PAGE.");
        if (req.OriginUser is not null && req.OriginUser != uid)
            throw ServiceException.Denied("A link is made in its creator's own name.");
        var start = Date(req.StartDate, "start date");
        var end = Date(req.EndDate, "end date");
        if (start.HasValue != end.HasValue)
            throw ServiceException.Invalid("A date window has both a start and an end.");
        if (start > end)
            throw ServiceException.Invalid("A date window ends after it starts.");
        if (req.UsageLimit is not (null or (>= 1 and <= MAX_USAGE_LIMIT)))
            throw ServiceException.Invalid($"A usage limit is 1 to {MAX_USAGE_LIMIT}.");
        if (req.Coin is not (null or (>= 0 and <= MAX_COINS)) || req.SpecialCoins is not (null or (>= 0 and <= MAX_COINS)))
            throw ServiceException.Invalid($"A link's coins are 0 to {MAX_COINS}.");
        if (!caller.Admin)
        {
            if (origin != SHARE_MAP_BUTTON)
                throw ServiceException.Denied("Only an administrator makes links from the admin page.");
            if (req.UsageLimit is not null || start is not null)
                throw ServiceException.Denied("Only an administrator limits a link's uses or dates.");
            if (req.SpecialCoins is not (null or 0))
                throw ServiceException.Denied("Only an administrator puts special coins on a link.");
        }

        return await store.WriteAsync(async s =>
        {
            var now = options.Clock.GetUtcNow();
            var map = await Plays.OpenMapAsync(s, mapPath, owner, caller);
            var user = await s.GetAsync("users/" + uid) ?? throw ServiceException.NotFound("The user record does not exist.");
            var nickname = Values.AsString(user.Data["Nickname"]) ?? "";
            if (req.OriginUserName is not null && req.OriginUserName != nickname)
                throw ServiceException.Denied("A link carries its creator's own nickname.");
            var moves = SolutionMoves(map.Data);
            var coin = req.Coin ?? moves;
            if (coin != moves && !caller.Admin)
                throw ServiceException.Denied("A link's coins are its map's solution moves, unless an administrator sets them.");

            var code = await FreeCodeAsync(s) ?? throw new ServiceException(ErrorCode.RESOURCE_EXHAUSTED, "No free link code was found; try again.");
            var data = new JsonObject
            {
                ["FullLink"] = LINK_PREFIX + code,
                ["LinkId"] = code,
                ["Content"] = new JsonObject
                {
                    ["Message"] = message,
                    ["SpecialCoins"] = req.SpecialCoins ?? 0,
                    ["Coin"] = coin,
                    ["UserRef"] = owner,
                    ["MapRef"] = mapPath.Id,
                },
                ["HasDateLimit"] = start is not null,
                ["HasUsageLimit"] = req.UsageLimit is not null,
                ["UsageLimit"] = req.UsageLimit ?? 0,
                ["CurrentUsage"] = 0,
                ["Origin"] = origin,
                ["OriginUser"] = uid,
                ["OriginUserName"] = nickname,
                ["CreationTime"] = Values.Timestamp(now),
            };
            if (options.WebsiteAddress is { Length: > 0 } site)
                data["WebLink"] = site.TrimEnd('/') + WEB_LINK_PATH + code;
            if (start is not null)
            {
                data["StartDate"] = Values.Timestamp(start.Value);
                data["EndDate"] = Values.Timestamp(end!.Value);
            }
            await s.PutAsync(new StoredDocument { Path = PathOf(code), Data = data, Created = now, Updated = now });
            options.Log("Created link " + code + ".");
            return new LinkReply { Link = (JsonObject)data.DeepClone() };
        }, ct);
    }

    /// <summary>The shortest free prefix (3 to 12 characters) of a random candidate; read and taken in the caller's transaction.</summary>
    async Task<string?> FreeCodeAsync(IStoreSession s)
    {
        for (var i = 0; i < CANDIDATES; i++)
        {
            var candidate = (options.LinkCodeCandidates ?? (() => Internal.NewId(MAX_CODE)))();
            if (!IsCode(candidate) || candidate.Length != MAX_CODE)
                throw new InvalidOperationException("A link code candidate has 12 letters and digits.");
            for (var length = MIN_CODE; length <= MAX_CODE; length++)
                if (await s.GetAsync(PathOf(candidate[..length])) is null)
                    return candidate[..length];
        }
        return null;
    }

    public async Task<LinkReply> GetAsync(Caller caller, GetLinkRequest req, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        var code = CheckCode(req.Code);
        var (link, verdict) = await store.ReadAsync(async s =>
        {
            var doc = await s.GetAsync(PathOf(code));
            return doc is null ? (null, LinkError.NONE) : (doc.Data, await VerdictAsync(s, doc.Data, code, uid, options.Clock.GetUtcNow()));
        }, ct);
        if (link is null)
            throw ServiceException.NotFound("Link not found.");
        link["UsableError"] = verdict.ToString();
        return new LinkReply { Link = link };
    }

    /// <summary>Whether <paramref name="uid"/> may use the link now: the usage limit, then the player's own use, then the window (both ends inclusive).</summary>
    static async Task<LinkError> VerdictAsync(IStoreSession s, JsonObject link, string code, string uid, DateTimeOffset now)
    {
        if (link["HasUsageLimit"]?.GetValueKind() == System.Text.Json.JsonValueKind.True
            && (Values.AsLong(link["CurrentUsage"]) ?? 0) >= (Values.AsLong(link["UsageLimit"]) ?? 0))
            return LinkError.MAX_USAGE_REACHED;
        if (await s.GetAsync(Internal.Path(Internal.LINK_USES, UseId(code, uid))) is not null)
            return LinkError.USER_ALREADY_USED_IT;
        if (link["HasDateLimit"]?.GetValueKind() == System.Text.Json.JsonValueKind.True)
        {
            if (!Values.TryGetTimestamp(link["StartDate"], out var start) || !Values.TryGetTimestamp(link["EndDate"], out var end))
                return LinkError.TOO_LATE;
            if (now < start)
                return LinkError.TOO_SOON;
            if (now > end)
                return LinkError.TOO_LATE;
        }
        return LinkError.NONE;
    }

    /// <summary>What a use gave: the coins paid, or why the link could not be used ("NOT_FOUND" when it is gone).</summary>
    public sealed record Use(int Coins, string? Error);

    /// <summary>
    /// Uses the link for a completion the service re-played on the link's map, inside the reward's
    /// transaction: checks the link for the player, records the player's use and counts it, and gives the
    /// coins to pay, never more than the moves of the map's solution as the service's own re-play of it
    /// found them (nothing on a map it has not checked). The map's owner and the
    /// link's creator are paid nothing, and a player is paid a link's coins once per map, so making more
    /// links to one map mints nothing.
    /// </summary>
    public static async Task<Use> UseAsync(IStoreSession s, string code, string uid, StoredDocument map, StoredDocument user, DateTimeOffset now)
    {
        var link = await s.GetAsync(PathOf(code));
        if (link is null || MapOf(link.Data) != map.Path)
            return new Use(0, ErrorCode.NOT_FOUND.ToString());
        var verdict = await VerdictAsync(s, link.Data, code, uid, now);
        if (verdict != LinkError.NONE)
            return new Use(0, verdict.ToString());

        var mapKey = map.Path;
        var owner = DocPath.Parse(map.Path).Segments[1];
        var coins = (int)Math.Clamp(Math.Min(Values.AsLong(link.Data["Content"]?["Coin"]) ?? 0, Publishing.ValidatedMoves(map.Data) ?? 0), 0, MAX_COINS);
        var published = Values.AsLong(map.Data["Published"]) is > 0;
        if (owner == uid || Values.AsString(link.Data["OriginUser"]) == uid || !published || await s.GetAsync(Internal.Path(Internal.LINK_PAID, PaidId(uid, mapKey))) is not null)
            coins = 0;

        await s.PutAsync(Internal.Doc(Internal.LINK_USES, UseId(code, uid),
            new JsonObject { ["Uid"] = uid, ["Code"] = code, ["Map"] = mapKey, ["Coins"] = coins, ["Time"] = Values.FormatTime(now) }, now));
        if (coins > 0)
            await s.PutAsync(Internal.Doc(Internal.LINK_PAID, PaidId(uid, mapKey),
                new JsonObject { ["Uid"] = uid, ["Map"] = mapKey, ["Code"] = code }, now));
        link.Data["CurrentUsage"] = (Values.AsLong(link.Data["CurrentUsage"]) ?? 0) + 1;
        link.Updated = now;
        await s.PutAsync(link);

        // the game reads a used link from the record's unlocked items
        if (user.Data["UnlockedItems"] is not JsonArray unlocked)
            user.Data["UnlockedItems"] = unlocked = [];
        var item = "Link:" + code;
        if (!unlocked.Any(i => Values.AsString(i) == item))
            unlocked.Add(item);
        if (coins > 0)
            user.Data["Coins"] = Values.AddIncrement(user.Data["Coins"], JsonValue.Create(coins));
        return new Use(coins, null);
    }
}
