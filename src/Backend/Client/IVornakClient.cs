using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;

namespace Vornak.Backend.Client;

/// <summary>
/// The game's one way to the online service, embedded or over HTTP. Every method returns at once and
/// calls <c>done</c> later, always through the dispatcher the client was made with (never on a worker
/// thread), exactly once, with a success or an error (a cancelled or timed-out call is an error).
/// </summary>
public interface IVornakClient : IAsyncDisposable
{
    /// <summary>The signed-in account's id, or null.</summary>
    string? UserId { get; }
    AccountKind? Kind { get; }
    bool IsSignedIn { get; }
    /// <summary>Whether this install already has its generated account.</summary>
    bool HasDeviceAccount { get; }

    /// <summary>Raised through the dispatcher after every sign-in, sign-out, or session lost to the service.</summary>
    event Action? SessionChanged;

    // accounts
    /// <summary>Signs in to the install's generated account, registering it on the first start.</summary>
    void SignInDevice(Action<Result<string>> done);
    /// <summary>Signs in again to the account of the last run, if its session still holds; else to the generated account.</summary>
    void Resume(Action<Result<string>> done);
    void SignIn(string email, string password, Action<Result<string>> done);
    void Register(string email, string password, Action<Result<string>> done);
    /// <summary>Signs in with a single-use token the service handed out (the redirect after an account merge).</summary>
    void SignInWithToken(string token, Action<Result<string>> done);
    void RequestPasswordReset(string email, Action<Result<bool>> done);
    void ResetPassword(string token, string newPassword, Action<Result<bool>> done);
    void SignOut(Action<Result<bool>>? done = null);
    /// <summary>
    /// Deletes the signed-in account and its data. An e-mail account needs its typed e-mail and password;
    /// the generated account uses its own credential and is replaced by a new one, so the install is never left without.
    /// </summary>
    void DeleteAccount(string? email, string? password, Action<Result<bool>> done);

    // documents
    void Get(string[] path, Action<Result<DocumentSnapshot>> done);
    /// <summary>Applies all writes or none (at most 500).</summary>
    void Commit(IReadOnlyList<WriteOp> writes, Action<Result<CommitReply>> done);
    /// <summary>Applies the writes in chunks of 500, one transaction per chunk, stopping at the first failure.</summary>
    void CommitChunked(IReadOnlyList<WriteOp> writes, Action<Result<int>> done);
    void Query(DocumentQuery query, Action<Result<IReadOnlyList<DocumentSnapshot>>> done);
    void Count(DocumentQuery query, Action<Result<long>> done);

    // functions
    void SetNickname(string nickname, Action<Result<string>> done);
    void CountNickname(string nickname, Action<Result<long>> done);
    void CompleteMap(CompleteMapRequest request, Action<Result<CompleteMapReply>> done);
    void CollectAuthorRewards(Action<Result<AuthorRewardsReply>> done);
    /// <summary>Publishes one's map (1 PvP, 2 community) once the service's re-play of its stored solution completes it; 0 withdraws it.</summary>
    void PublishMap(string[] mapPath, int published, Action<Result<PublishMapReply>> done);
    /// <summary>The player's one vote on a published map of another player (1 up, 2 down).</summary>
    void Vote(string[] mapPath, int vote, Action<Result<bool>> done);
    /// <summary>A short-lived, single-use merge token of the signed-in account: "destination" (the QR code) or "source".</summary>
    void CreateMergeToken(string role, Action<Result<MergeTokenReply>> done);
    /// <summary>Asks to merge the signed-in account (the source, by its own token) into the account of <paramref name="destinationToken"/>; a reply with an error is a failure.</summary>
    void RequestMerge(string destinationToken, string sourceToken, string deviceName, Action<Result<MergeResult>> done);
    /// <summary>The destination's answer to a merge request; approving merges at once.</summary>
    void AnswerMerge(string requestId, bool approve, Action<Result<MergeResult>> done);
    /// <summary>After the signed-in account was merged into another: a single-use sign-in token of that one.</summary>
    void GetMergeRedirectToken(Action<Result<string>> done);
    /// <summary>
    /// The signed-in account's notifications after <paramref name="afterId"/> (which acknowledges the ones up to
    /// it); when none is queued the service waits a while for one, and answers an empty list at the end.
    /// </summary>
    void WaitNotifications(string? afterId, Action<Result<NotificationsReply>> done);
    /// <summary>One batch of attempts on a map (within <see cref="ReplayBatchLimits"/>); the reply is the batch's path.</summary>
    void SaveReplays(string[] mapPath, JsonArray replays, Action<Result<string[]>> done);
    /// <summary>Computes the map's derived fields again (every map write already does).</summary>
    void CleanMap(string[] mapPath, Action<Result<bool>> done);
    /// <summary>Makes a link challenge on a map; the reply is the stored link document with its code.</summary>
    void CreateLink(CreateLinkRequest request, Action<Result<JsonObject>> done);
    /// <summary>The link of a code, with "UsableError", the service's verdict for the caller now; NOT_FOUND when there is none.</summary>
    void GetLink(string code, Action<Result<JsonObject>> done);
    /// <summary>The field "version" of "static"/"appSettings", or null when it is missing.</summary>
    void GetServerVersion(Action<Result<string?>> done);

    // analytics
    void LogEvent(string name, JsonObject? parameters = null, Action<Result<bool>>? done = null);
    void SetUserProperty(string name, string value, Action<Result<bool>>? done = null);
    void ReadAnalytics(Action<Result<AnalyticsReply>> done);
}
