using System.Text.Json.Nodes;

namespace Vornak.Backend.Functions;

/// <summary>
/// A link challenge to make on a map. Everyone may give the message; the origin other than the share
/// button, the limits, a coin other than the solution's moves and special coins need the admin claim.
/// <see cref="OriginUser"/> and <see cref="OriginUserName"/> may be left out; when given they must be the caller's.
/// </summary>
public sealed class CreateLinkRequest
{
    public string[]? MapPath { get; set; }
    public string? Message { get; set; }
    /// <summary>"SHARE_MAP_BUTTON" (the default) or "ADMIN_PAGE".</summary>
    public string? Origin { get; set; }
    public string? OriginUser { get; set; }
    public string? OriginUserName { get; set; }
    public int? Coin { get; set; }
    public int? SpecialCoins { get; set; }
    public int? UsageLimit { get; set; }
    /// <summary>ISO-8601 times with their UTC offset; both or neither.</summary>
    public string? StartDate { get; set; }
    public string? EndDate { get; set; }
}

public sealed class GetLinkRequest { public string? Code { get; set; } }

/// <summary>
/// The stored link document ("FullLink", "LinkId", "WebLink", "Content", the limits, "CurrentUsage", the origin);
/// a lookup adds "UsableError", the service's verdict for the caller at that moment.
/// </summary>
public sealed class LinkReply { public JsonObject? Link { get; set; } }

/// <summary>Why a link cannot be used by a player now; NONE when it can.</summary>
public enum LinkError { NONE, USER_ALREADY_USED_IT, MAX_USAGE_REACHED, TOO_SOON, TOO_LATE }
