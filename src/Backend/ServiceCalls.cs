/*
 * Binds each call name to its request and reply types, its sign-in rule, its rate class and the
 * VornakService method that runs it. A transport looks up an entry in ALL, reads the request as
 * the entry's Request type, and awaits Invoke with the service, the caller and that object. Make
 * builds the entries, wrapping a typed method in an untyped delegate that checks sign-in first.
 * The rate class is only recorded here; Invoke does not enforce it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Vornak.Backend.Functions;
using Vornak.Backend.Rules;

namespace Vornak.Backend;

/// <summary>How a call is rate-limited on the server.</summary>
public enum RateClass { NONE, SIGN_IN, READ, QUERY, WRITE, NICKNAME, COINS, ANALYTICS, MERGE, NOTIFY, LINKS }

/// <summary>
/// Stands in for calls that take no input, so they fit the same table and delegate type; their
/// entries ignore the request object.
/// </summary>
public sealed class EmptyRequest { }

/// <summary>One call of the service: its name on the wire, its request and reply types, and how it runs.</summary>
public sealed record ServiceCall(string Name, Type Request, Type Reply, bool SignedIn, RateClass Rate,
    Func<VornakService, Caller, object, CancellationToken, Task<object>> Invoke);

/// <summary>
/// Every call of the service in one table. The HTTP server maps each to "POST /v1/{name}" and the
/// embedded transport runs the same entries, so both transports reach the same code.
/// </summary>
public static class ServiceCalls
{
    /// <summary>
    /// The web defaults write camelCase names and read names without regard to case. Null
    /// properties are left out of the output, so a reader must treat an absent property as null.
    /// JSON nested deeper than 64 levels is rejected.
    /// </summary>
    public static readonly JsonSerializerOptions JSON = new(JsonSerializerDefaults.Web)
    {
        MaxDepth = 64,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>
    /// Names must be unique: ToDictionary throws on a duplicate, which would make the type's
    /// initialization fail and every call with it. Look-up is case-sensitive. Entries that pass
    /// false are the ones usable before a session exists, and their methods are not given the
    /// caller; a method that needs the caller's identity should pass true.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, ServiceCall> ALL = new[]
    {
        Make<EmptyRequest, SessionReply>("registerDevice", false, RateClass.SIGN_IN, (s, c, r, ct) => s.RegisterDeviceAsync(ct)),
        Make<RefreshRequest, SessionReply>("refresh", false, RateClass.SIGN_IN, (s, c, r, ct) => s.RefreshAsync(r, ct)),
        Make<EmailCredentials, SessionReply>("register", false, RateClass.SIGN_IN, (s, c, r, ct) => s.RegisterAsync(r, ct)),
        Make<EmailCredentials, SessionReply>("signIn", false, RateClass.SIGN_IN, (s, c, r, ct) => s.SignInAsync(r, ct)),
        Make<TokenRequest, SessionReply>("signInWithToken", false, RateClass.SIGN_IN, (s, c, r, ct) => s.SignInWithTokenAsync(r, ct)),
        Make<ResetRequest, OkReply>("requestPasswordReset", false, RateClass.SIGN_IN, (s, c, r, ct) => s.RequestPasswordResetAsync(r, ct)),
        Make<NewPasswordRequest, OkReply>("resetPassword", false, RateClass.SIGN_IN, (s, c, r, ct) => s.ResetPasswordAsync(r, ct)),
        Make<EmptyRequest, OkReply>("signOut", true, RateClass.NONE, (s, c, r, ct) => s.SignOutAsync(c, ct)),
        Make<EmptyRequest, TokenReply>("mergeRedirect", true, RateClass.SIGN_IN, (s, c, r, ct) => s.MergeRedirectAsync(c, ct)),
        Make<MergeTokenRequest, MergeTokenReply>("createMergeToken", true, RateClass.MERGE, (s, c, r, ct) => s.CreateMergeTokenAsync(c, r, ct)),
        Make<MergeRequest, MergeResult>("requestMerge", true, RateClass.MERGE, (s, c, r, ct) => s.RequestMergeAsync(c, r, ct)),
        Make<AnswerMergeRequest, MergeResult>("answerMerge", true, RateClass.MERGE, (s, c, r, ct) => s.AnswerMergeAsync(c, r, ct)),
        Make<DeleteAccountRequest, OkReply>("deleteAccount", true, RateClass.SIGN_IN, (s, c, r, ct) => s.DeleteAccountAsync(c, r, ct)),
        Make<Functions.GetRequest, Documents.DocumentSnapshot>("get", true, RateClass.READ, (s, c, r, ct) => s.GetAsync(c, r, ct)),
        Make<CommitRequest, CommitReply>("commit", true, RateClass.WRITE, (s, c, r, ct) => s.CommitAsync(c, r, ct)),
        Make<QueryRequest, QueryReply>("query", true, RateClass.QUERY, (s, c, r, ct) => s.QueryAsync(c, r, ct)),
        Make<QueryRequest, CountReply>("count", true, RateClass.QUERY, (s, c, r, ct) => s.CountAsync(c, r, ct)),
        Make<CleanMapRequest, OkReply>("cleanMap", true, RateClass.WRITE, (s, c, r, ct) => s.CleanMapAsync(c, r, ct)),
        Make<NicknameRequest, NicknameReply>("setNickname", true, RateClass.NICKNAME, (s, c, r, ct) => s.SetNicknameAsync(c, r, ct)),
        Make<NicknameRequest, CountReply>("countNickname", true, RateClass.NICKNAME, (s, c, r, ct) => s.CountNicknameAsync(c, r, ct)),
        Make<CompleteMapRequest, CompleteMapReply>("completeMap", true, RateClass.COINS, (s, c, r, ct) => s.CompleteMapAsync(c, r, ct)),
        Make<EmptyRequest, AuthorRewardsReply>("collectAuthorRewards", true, RateClass.COINS, (s, c, r, ct) => s.CollectAuthorRewardsAsync(c, ct)),
        Make<SaveReplaysRequest, SaveReplaysReply>("saveReplays", true, RateClass.WRITE, (s, c, r, ct) => s.SaveReplaysAsync(c, r, ct)),
        Make<PublishMapRequest, PublishMapReply>("publishMap", true, RateClass.COINS, (s, c, r, ct) => s.PublishMapAsync(c, r, ct)),
        Make<VoteRequest, OkReply>("voteForMap", true, RateClass.WRITE, (s, c, r, ct) => s.VoteAsync(c, r, ct)),
        Make<WaitNotificationsRequest, NotificationsReply>("waitNotifications", true, RateClass.NOTIFY, (s, c, r, ct) => s.WaitNotificationsAsync(c, r, ct)),
        Make<CreateLinkRequest, LinkReply>("createLink", true, RateClass.WRITE, (s, c, r, ct) => s.CreateLinkAsync(c, r, ct)),
        // codes are short: lookups are few per player, so nobody walks through them
        Make<GetLinkRequest, LinkReply>("getLink", true, RateClass.LINKS, (s, c, r, ct) => s.GetLinkAsync(c, r, ct)),
        Make<AnalyticsEvent, OkReply>("logEvent", true, RateClass.ANALYTICS, (s, c, r, ct) => s.LogEventAsync(c, r, ct)),
        Make<UserPropertyRequest, OkReply>("setUserProperty", true, RateClass.ANALYTICS, (s, c, r, ct) => s.SetUserPropertyAsync(c, r, ct)),
        Make<EmptyRequest, AnalyticsReply>("readAnalytics", true, RateClass.ANALYTICS, (s, c, r, ct) => s.ReadAnalyticsAsync(c, ct)),
    }.ToDictionary(c => c.Name);

    /// <summary>
    /// The async lambda is needed because Task&lt;TReply&gt; does not convert to
    /// Task&lt;object&gt;; awaiting and returning the reply does. The class constraints keep both
    /// conversions plain reference conversions, without boxing.
    /// </summary>
    static ServiceCall Make<TReq, TReply>(string name, bool signedIn, RateClass rate, Func<VornakService, Caller, TReq, CancellationToken, Task<TReply>> run)
        where TReq : class where TReply : class =>
        new(name, typeof(TReq), typeof(TReply), signedIn, rate, async (s, c, r, ct) =>
        {
            // Called for its exception alone: an anonymous caller is refused as unauthenticated
            // before the service method starts. Since the lambda is async, the exception arrives
            // through the returned task, so it is seen when Invoke is awaited.
            if (signedIn)
                c.RequireUid();
            // The cast relies on the transport having built the object from the entry's Request
            // type; an object of another class fails with InvalidCastException before the service
            // runs.
            return await run(s, c, (TReq)r, ct);
        });
}
