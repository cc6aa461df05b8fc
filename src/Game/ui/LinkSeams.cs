using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.UI;

/// <summary>Why a link challenge can't be used now, as the service judges it for the player (NONE: it can).</summary>
public enum LinkVerdict { NONE = 0, USER_ALREADY_USED_IT = 1, MAX_USAGE_REACHED = 2, TOO_SOON = 3, TOO_LATE = 4 }

/// <summary>A link challenge as the pages show it; <see cref="handle"/> is the backend's own record, handed to the play state.</summary>
public sealed class LinkInfo
{
    public string code = "";
    public string message = "";
    public int coin;
    /// <summary>The map's id (its "Path").</summary>
    public string mapRef = "";
    public bool hasDateLimit;
    public DateTimeOffset startDate, endDate;
    public bool hasUsageLimit;
    public int usageLimit;
    public long currentUsage;
    public LinkVerdict verdict;
    /// <summary>What the level flow takes as the link being played.</summary>
    public object? handle;
}

/// <summary>A challenge being built on the link-creation page; the limits and the coin are an administrator's to choose.</summary>
public sealed class LinkDraft
{
    public required Map map;
    public string message = "";
    public int coin;
    public bool adminOrigin;
    public int? usageLimit;
}

/// <summary>
/// Link challenges as the pages use them: made and read by the online service, which alone decides the
/// code, the coins, the limits and whether the player may use a link.
/// </summary>
/// <remarks>
/// Every operation with a <c>done</c> callback calls it exactly once on the main thread; a failure comes
/// with a message the page can show, so no page waits for ever.
/// </remarks>
public interface ILinkService
{
    /// <summary>The signed-in player has the service's administrator claim (the pages offer the admin inputs; the service decides).</summary>
    bool IsAdmin { get; }

    /// <summary>The loaded player's nickname, or null without a loaded record.</summary>
    string? Nickname { get; }

    /// <summary>Asks the service to store the challenge: the stored link, or null and why not.</summary>
    void CreateLink(LinkDraft draft, Action<LinkInfo?, string> done);

    /// <summary>The link of a code with the service's verdict; null and "" when there is none, null and a message when the read failed.</summary>
    void GetLink(string code, Action<LinkInfo?, string> done);

    /// <summary>The public maps the link opens (none when its map is gone); null and a message when the read failed.</summary>
    void FindMaps(LinkInfo link, Action<Map[]?, string> done);

    /// <summary>The code in a typed text, an app link or a web link.</summary>
    string CodeFrom(string typed);

    /// <summary>The web address of a code.</summary>
    string WebAddress(string code);

    /// <summary>A service time as the player's local date and time.</summary>
    string FormatDate(DateTimeOffset when);

    /// <summary>
    /// Shares the link (this edition: its text to the clipboard, and with <paramref name="screenshot"/> a
    /// picture in the data folder); returns where the picture goes, or null. <paramref name="doneCallBack"/> gets the result code.
    /// </summary>
    string? Share(LinkInfo link, bool screenshot, Action<int>? doneCallBack);

    void LogEvent(string name, params (string key, object value)[] parameters);
}

/// <summary>The menu's use-link page, as an incoming link opens it.</summary>
public interface IUseLinkPage
{
    void SetCode(string code);
    void Open(string code);
}

/// <summary>What the service paid when the author collected the rewards of their maps.</summary>
public sealed record AuthorRewardsPaid(long Coins, long SpecialCoins, IReadOnlyList<string> MapPaths);

/// <summary>
/// The author's side of the rewards the service puts aside when others play their maps, and the replays
/// those players left. Each callback runs once on the main thread.
/// </summary>
public interface IAuthorRewards
{
    /// <summary>How many replay batches arrived on the map since its last reward check or change; null when the count failed.</summary>
    void CountNewReplays(Map map, Action<int?> done);

    /// <summary>The replays of those batches, oldest batch first; null and a message when the read failed.</summary>
    void GetNewReplays(Map map, Action<Replay[]?, string> done);

    /// <summary>Collects every pending reward of the player's maps through the service; null and a message when it failed (nothing is paid then).</summary>
    void Collect(Action<AuthorRewardsPaid?, string> done);

    void LogEvent(string name, params (string key, object value)[] parameters);
}

/// <summary>Where a world's pages find the link and author-reward services: set by the launcher (or a test).</summary>
public static class LinkServices
{
    public static ILinkService? Of(World world) => world.Services.Get<ILinkService>();

    public static IAuthorRewards? RewardsOf(World world) => world.Services.Get<IAuthorRewards>();
}
