using System.Text.Json.Nodes;
using Vornak.Backend;
using Vornak.Backend.Client;

namespace Vornak.Cloud;

/// <summary>A short-lived, single-use token of an account merge, and when it runs out.</summary>
public sealed record MergeToken(string Token, DateTimeOffset Expires);

/// <summary>The reply of a merge call: a failure unless <see cref="Ok"/> holds and <see cref="Error"/> is empty.</summary>
public sealed record MergeReply(bool Ok, string? Error, string? RequestId = null)
{
    public bool Succeeded => Ok && string.IsNullOrEmpty(Error);
}

/// <summary>Something the service queued for the signed-in player.</summary>
public sealed record CloudNotification(string Id, string Kind, JsonObject Fields);

/// <summary>What a link creation asks of the service; the limits and a coin of one's own choosing are an administrator's.</summary>
public sealed class LinkRequest
{
    public string[] MapPath = Array.Empty<string>();
    public string Message = "";
    public string Origin = "SHARE_MAP_BUTTON";
    public int? Coin;
    public int? UsageLimit;
    public DateTimeOffset? StartDate, EndDate;
}

/// <summary>
/// The service's functions of maps, replays, links, account merges and notifications that the game calls
/// beyond the documents. Every call answers once, on the main thread, like the client's.
/// </summary>
public interface ICloudFunctions
{
    /// <summary>Stores one batch of attempts under the map; the service stamps it and counts it itself.</summary>
    void SaveReplays(string[] mapPath, JsonArray attempts, Action<Result<string[]>> done);
    /// <summary>Publishes the map (0 none, 1 PvP, 2 community) once the service's re-play of its solution completes it.</summary>
    void PublishMap(string[] mapPath, int published, Action<Result<bool>> done);
    /// <summary>Computes the map's derived fields again (every write already does).</summary>
    void CleanMap(string[] mapPath, Action<Result<bool>> done);
    /// <summary>Creates a link challenge; the reply is the stored link document with its code.</summary>
    void CreateLink(LinkRequest request, Action<Result<JsonObject>> done);
    /// <summary>The link of a code (checked and rate-limited by the service), with its verdict for the caller.</summary>
    void GetLink(string code, Action<Result<JsonObject>> done);
    /// <summary>A merge token of the caller's own account: "destination" (shown as a QR code) or "source".</summary>
    void CreateMergeToken(string role, Action<Result<MergeToken>> done);
    /// <summary>Asks to merge the caller's account (the source) into the one whose token was scanned.</summary>
    void RequestMerge(string destinationToken, string sourceToken, string deviceName, Action<Result<MergeReply>> done);
    /// <summary>The destination's answer to a merge request.</summary>
    void AnswerMerge(string requestId, bool approve, Action<Result<MergeReply>> done);
    /// <summary>The notifications queued after <paramref name="afterId"/>, waiting a while for one when there are none.</summary>
    void WaitNotifications(string? afterId, Action<Result<IReadOnlyList<CloudNotification>>> done);
}

/// <summary>A service without these functions: each call is refused at once (on the main thread), so no caller waits.</summary>
public sealed class MissingCloudFunctions(Action<Action> post) : ICloudFunctions
{
    private void No<T>(string what, Action<Result<T>> done) =>
        post(() => done(Result<T>.Failure(ErrorCode.UNAVAILABLE, "The service offers no " + what + " yet")));

    public void SaveReplays(string[] mapPath, JsonArray attempts, Action<Result<string[]>> done) => No("replay batches", done);
    public void PublishMap(string[] mapPath, int published, Action<Result<bool>> done) => No("publishing", done);
    public void CleanMap(string[] mapPath, Action<Result<bool>> done) => post(() => done(Result<bool>.Success(true)));
    public void CreateLink(LinkRequest request, Action<Result<JsonObject>> done) => No("link challenges", done);
    public void GetLink(string code, Action<Result<JsonObject>> done) => No("link challenges", done);
    public void CreateMergeToken(string role, Action<Result<MergeToken>> done) => No("account linking", done);
    public void RequestMerge(string destinationToken, string sourceToken, string deviceName, Action<Result<MergeReply>> done) => No("account linking", done);
    public void AnswerMerge(string requestId, bool approve, Action<Result<MergeReply>> done) => No("account linking", done);
    public void WaitNotifications(string? afterId, Action<Result<IReadOnlyList<CloudNotification>>> done) => No("notifications", done);
}
