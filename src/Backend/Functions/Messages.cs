using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Vornak.Backend.Documents;

namespace Vornak.Backend.Functions;

// The requests and replies of the service's calls, as they go over HTTP (camel-case names) and
// as the embedded transport hands them over directly.

/// <summary>A plain acknowledgement. "ok" must be present and true: an empty answer is not a success.</summary>
public sealed class OkReply
{
    public bool Ok { get; set; }
    public static OkReply Done => new() { Ok = true };
}

[JsonConverter(typeof(JsonStringEnumConverter<AccountKind>))]
public enum AccountKind { DEVICE, EMAIL }

public sealed class SessionReply
{
    public string Uid { get; set; } = "";
    public string AccessToken { get; set; } = "";
    public string AccessExpires { get; set; } = "";
    public string RefreshToken { get; set; } = "";
    public AccountKind Kind { get; set; }
}

public sealed class EmailCredentials { public string? Email { get; set; } public string? Password { get; set; } }
public sealed class RefreshRequest { public string? RefreshToken { get; set; } }
public sealed class TokenRequest { public string? Token { get; set; } }
public sealed class TokenReply { public string Token { get; set; } = ""; }
public sealed class ResetRequest { public string? Email { get; set; } }
public sealed class NewPasswordRequest { public string? Token { get; set; } public string? Password { get; set; } }

/// <summary>The typed credentials of the signed-in account: its password (with its e-mail, if given), or a device account's refresh token.</summary>
public sealed class DeleteAccountRequest
{
    public string? Email { get; set; }
    public string? Password { get; set; }
    public string? RefreshToken { get; set; }
}

public sealed class GetRequest { public string[]? Path { get; set; } }
public sealed class CommitRequest { public List<WriteOp>? Writes { get; set; } }
/// <summary>For each CREATE of the batch, in order, the path the service gave the new document.</summary>
public sealed class CommitReply { public List<string[]> Created { get; set; } = []; }
public sealed class QueryRequest { public DocumentQuery? Query { get; set; } }
public sealed class QueryReply { public List<DocumentSnapshot> Documents { get; set; } = []; }
public sealed class CountReply { public long Count { get; set; } }

public sealed class NicknameRequest { public string? Nickname { get; set; } }
public sealed class NicknameReply { public string Nickname { get; set; } = ""; }

[JsonConverter(typeof(JsonStringEnumConverter<PlayMode>))]
public enum PlayMode { OFFICIAL, COMMUNITY, PVP }

/// <summary>A completed run to be rewarded: the map (an official path, or a map document's path) and the run's replay JSON.</summary>
public sealed class CompleteMapRequest
{
    public PlayMode Mode { get; set; }
    public string? OfficialPath { get; set; }
    public string[]? MapPath { get; set; }
    public string? Replay { get; set; }
    /// <summary>The link challenge this run completes, if any; the map is then the link's.</summary>
    public string? LinkCode { get; set; }
}

public sealed class CompleteMapReply
{
    public bool Completed { get; set; }
    public int Stars { get; set; }
    /// <summary>The stars of the best run the service held before this one, or -1.</summary>
    public int PreviousScore { get; set; }
    public int Coins { get; set; }
    public int SpecialCoins { get; set; }
    public int Moves { get; set; }
    public double Duration { get; set; }
    public bool NewBest { get; set; }
    /// <summary>The balances after this reward.</summary>
    public long TotalCoins { get; set; }
    public long TotalSpecialCoins { get; set; }
    /// <summary>Coins the link paid with this completion (part of <see cref="TotalCoins"/>).</summary>
    public int LinkCoins { get; set; }
    /// <summary>Why the link was not used: a <see cref="LinkError"/> name, or "NOT_FOUND"; null when it was (or none was given).</summary>
    public string? LinkError { get; set; }
}

/// <summary>A map of the caller's (or any map, for an admin) whose derived fields are to be computed again.</summary>
public sealed class CleanMapRequest { public string[]? MapPath { get; set; } }

public sealed class MapReward
{
    public string[] Path { get; set; } = [];
    public long PendingCoins { get; set; }
    public long PendingSpecialCoins { get; set; }
    public long PendingSpecialCoinsMalus { get; set; }
}

public sealed class AuthorRewardsReply
{
    /// <summary>The coins paid.</summary>
    public long Coins { get; set; }
    /// <summary>The special coins paid: the pending ones less their malus (may be below 0).</summary>
    public long SpecialCoins { get; set; }
    /// <summary>The balances after the payment.</summary>
    public long TotalCoins { get; set; }
    public long TotalSpecialCoins { get; set; }
    public List<MapReward> Maps { get; set; } = [];
}

public sealed class AnalyticsEvent
{
    public string? Name { get; set; }
    public JsonObject? Params { get; set; }
    public string? Time { get; set; }
}

public sealed class UserPropertyRequest { public string? Name { get; set; } public string? Value { get; set; } }
public sealed class AnalyticsReply { public List<AnalyticsEvent> Events { get; set; } = []; }

/// <summary>A batch of attempts on one map, as the play scene sends it.</summary>
public sealed class SaveReplaysRequest
{
    public string[]? MapPath { get; set; }
    public JsonArray? Replays { get; set; }
}

public sealed class SaveReplaysReply { public string[] Path { get; set; } = []; }

public sealed class VoteRequest
{
    public string[]? MapPath { get; set; }
    /// <summary>1 up, 2 down.</summary>
    public int Vote { get; set; }
}
