/*
 * Wires the account, document and function services over one store and forwards calls to them.
 * OpenAsync is the way in: it prepares the raw store, builds the service through the private
 * constructor, then finishes leftover deletion jobs before handing the service out. Most public
 * methods pass the caller and request straight to one part, so validation and rules belong in
 * those parts. Real work here is limited to the start-up steps, the wake-up after saved replays,
 * and the deletion of a user's data, which the account service calls back into.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Accounts;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;

namespace Vornak.Backend;

/// <summary>
/// The online service without its transport: accounts and sessions, documents under access rules,
/// and the server functions. Every call names its caller by the access token it came with; the
/// HTTP server and the embedded client call the same methods.
/// </summary>
public sealed class VornakService : IAsyncDisposable
{
    /// <summary>
    /// Holds the wrapped store made in the constructor, not the one given to OpenAsync, so
    /// deletions and issued tokens go through the same wrapper as the parts do.
    /// </summary>
    readonly IDocumentStore store;
    readonly BackendOptions options;
    readonly AccountService accounts;
    readonly DocumentService documents;
    readonly Nicknames nicknames;
    readonly Rewards rewards;
    readonly Analytics analytics;
    readonly Plays plays;
    readonly Publishing publishing;
    readonly Notifications notifications;
    readonly Merges merges;
    readonly Links links;
    /// <summary>
    /// One permit, so account deletions queue up behind each other. DeleteUserDataAsync is the
    /// place that takes and returns it.
    /// </summary>
    readonly SemaphoreSlim deletions = new(1, 1);

    /// <summary>
    /// Private because a service built directly would skip the index set-up, the settings document
    /// and the unfinished deletions that OpenAsync takes care of.
    /// </summary>
    VornakService(IDocumentStore store, BackendOptions options)
    {
        var cache = new AccessCache(options.Clock, options.AccessCacheLifetime);
        // Overwrites the parameter as well as the field, so each part built below receives the
        // wrapper. Passing the raw store to a new part would bypass it. The wrapper and the
        // account service share one AccessCache, so both work on the same cached entries.
        this.store = store = new RevokingStore(store, cache);
        this.options = options;
        // The last argument is a callback into this object: the account service handles the
        // account itself and leaves the user's documents to DeleteUserDataAsync. The callback uses
        // the store field, which is already set at this point.
        accounts = new AccountService(store, options, cache, DeleteUserDataAsync);
        documents = new DocumentService(store, new AccessRules(options), options);
        nicknames = new Nicknames(store, options);
        rewards = new Rewards(store, options);
        analytics = new Analytics(store, options);
        plays = new Plays(store, options);
        publishing = new Publishing(store, options);
        notifications = new Notifications(store, options);
        // Built after notifications because it takes that same instance; a second Notifications
        // object would not share the waits that WaitNotificationsAsync and EndWaits work on.
        merges = new Merges(store, options, notifications);
        links = new Links(store, options);
    }

    public BackendOptions Options => options;
    internal IDocumentStore Store => store;

    /// <summary>Prepares the store (tables, indexes, the settings document) and finishes deletions cut short before.</summary>
    public static async Task<VornakService> OpenAsync(IDocumentStore store, BackendOptions options, CancellationToken ct = default)
    {
        // Comes first, since the settings write and the job query below need a prepared store. The
        // indexes of the public query shapes and of the internal collections are joined into one
        // list, so an index for a new query belongs in one of those two sources.
        await store.InitializeAsync([.. QueryShapes.Indexes(), .. Internal.Indexes()], ct);
        var service = new VornakService(store, options);
        await store.WriteAsync(async s =>
        {
            var settings = await s.GetAsync("static/appSettings");
            // A missing document or a missing version also counts as different, so the first start
            // writes the document. A restart with an unchanged ServerVersion writes nothing and
            // leaves the updated time alone.
            if (Values.AsString(settings?.Data["version"]) != options.ServerVersion)
            {
                var now = options.Clock.GetUtcNow();
                // Starts from the stored data, so other settings in the document survive a version
                // change. With no document yet, it starts empty and the creation time below falls
                // back to now.
                var data = settings?.Data ?? [];
                data["version"] = options.ServerVersion;
                await s.PutAsync(new StoredDocument { Path = "static/appSettings", Data = data, Created = settings?.Created ?? now, Updated = now });
            }
            return 0;
        }, ct);
        // A job record still present means its deletion did not reach the last step. The jobs are
        // run here one by one and awaited, so callers get the service after the leftovers are
        // gone, and a failing deletion makes opening fail.
        var jobs = await store.ReadAsync(s => s.QueryAsync(new StoreQuery { Collection = Internal.JOBS }), ct);
        foreach (var job in jobs)
            if (Values.AsString(job.Data["Uid"]) is string uid)
                await service.DeleteUserDataAsync(uid);
        return service;
    }

    public ValueTask DisposeAsync()
    {
        // Waits are answered before the store is disposed, because a wait still under way would
        // otherwise outlive the store it belongs to.
        EndWaits();
        return store.DisposeAsync();
    }

    /// <summary>Answers the notification waits under way with what they have, so a stopping host does not wait for them.</summary>
    public void EndWaits() => notifications.EndWaits();

    // accounts
    public Task<Caller> AuthenticateAsync(string? accessToken, CancellationToken ct = default) => accounts.AuthenticateAsync(accessToken, ct);
    public Task<SessionReply> RegisterDeviceAsync(CancellationToken ct = default) => accounts.RegisterDeviceAsync(ct);
    public Task<SessionReply> RefreshAsync(RefreshRequest req, CancellationToken ct = default) => accounts.RefreshAsync(req, ct);
    public Task<SessionReply> RegisterAsync(EmailCredentials req, CancellationToken ct = default) => accounts.RegisterEmailAsync(req, ct);
    public Task<SessionReply> SignInAsync(EmailCredentials req, CancellationToken ct = default) => accounts.SignInEmailAsync(req, ct);
    public Task<SessionReply> SignInWithTokenAsync(TokenRequest req, CancellationToken ct = default) => accounts.SignInWithTokenAsync(req, ct);
    /// <summary>
    /// Done is returned after the awaited call completes; an exception from the account service
    /// reaches the caller instead of a reply. The three methods below follow the same pattern.
    /// </summary>
    public async Task<OkReply> RequestPasswordResetAsync(ResetRequest req, CancellationToken ct = default) { await accounts.RequestPasswordResetAsync(req, ct); return OkReply.Done; }
    public async Task<OkReply> ResetPasswordAsync(NewPasswordRequest req, CancellationToken ct = default) { await accounts.ResetPasswordAsync(req, ct); return OkReply.Done; }
    public async Task<OkReply> SignOutAsync(Caller caller, CancellationToken ct = default) { await accounts.SignOutAsync(caller, ct); return OkReply.Done; }
    public async Task<OkReply> DeleteAccountAsync(Caller caller, DeleteAccountRequest req, CancellationToken ct = default) { await accounts.DeleteAccountAsync(caller, req, ct); return OkReply.Done; }

    public Task<TokenReply> MergeRedirectAsync(Caller caller, CancellationToken ct = default) => accounts.MergeRedirectAsync(caller, ct);

    /// <summary>For the operator: grants or takes back the admin claim.</summary>
    public Task SetAdminAsync(string uid, bool admin, CancellationToken ct = default) => accounts.SetAdminAsync(uid, admin, ct);

    /// <summary>A single-use sign-in token for an account, issued by the service itself (the merge redirect).</summary>
    internal Task<string> IssueSignInTokenAsync(string uid, CancellationToken ct = default) =>
        store.WriteAsync(s => accounts.IssueSignInTokenAsync(s, uid), ct);

    // documents
    public Task<DocumentSnapshot> GetAsync(Caller caller, GetRequest req, CancellationToken ct = default) => documents.GetAsync(caller, req.Path, ct);
    /// <summary>
    /// Hands on the bare writes with the caller. The access rules were given to the document
    /// service in the constructor, so nothing is checked at this level.
    /// </summary>
    public Task<CommitReply> CommitAsync(Caller caller, CommitRequest req, CancellationToken ct = default) => documents.CommitAsync(caller, req.Writes, ct);
    public Task<QueryReply> QueryAsync(Caller caller, QueryRequest req, CancellationToken ct = default) => documents.QueryAsync(caller, req.Query, ct);
    public Task<CountReply> CountAsync(Caller caller, QueryRequest req, CancellationToken ct = default) => documents.CountAsync(caller, req.Query, ct);
    public Task<OkReply> CleanMapAsync(Caller caller, CleanMapRequest req, CancellationToken ct = default) => documents.CleanMapAsync(caller, req, ct);

    // functions
    public Task<NicknameReply> SetNicknameAsync(Caller caller, NicknameRequest req, CancellationToken ct = default) => nicknames.SetAsync(caller, req, ct);
    public Task<CountReply> CountNicknameAsync(Caller caller, NicknameRequest req, CancellationToken ct = default) => nicknames.CountAsync(caller, req, ct);
    public Task<CompleteMapReply> CompleteMapAsync(Caller caller, CompleteMapRequest req, CancellationToken ct = default) => rewards.CompleteMapAsync(caller, req, ct);
    public Task<AuthorRewardsReply> CollectAuthorRewardsAsync(Caller caller, CancellationToken ct = default) => rewards.CollectAuthorRewardsAsync(caller, ct);
    public Task<PublishMapReply> PublishMapAsync(Caller caller, PublishMapRequest req, CancellationToken ct = default) => publishing.PublishAsync(caller, req, ct);
    public async Task<SaveReplaysReply> SaveReplaysAsync(Caller caller, SaveReplaysRequest req, CancellationToken ct = default)
    {
        // The save is awaited before anyone is woken, so a failed save wakes nobody and a woken
        // wait comes after the stored replay. The second element of the reply's path is the user
        // to wake.
        var reply = await plays.SaveReplaysAsync(caller, req, ct);
        // the map's owner may be waiting for the first-replay notification
        notifications.Wake(reply.Path[1]);
        return reply;
    }
    public Task<OkReply> VoteAsync(Caller caller, VoteRequest req, CancellationToken ct = default) => plays.VoteAsync(caller, req, ct);
    public Task<MergeTokenReply> CreateMergeTokenAsync(Caller caller, MergeTokenRequest req, CancellationToken ct = default) => merges.CreateTokenAsync(caller, req, ct);
    public Task<MergeResult> RequestMergeAsync(Caller caller, MergeRequest req, CancellationToken ct = default) => merges.RequestAsync(caller, req, ct);
    public Task<MergeResult> AnswerMergeAsync(Caller caller, AnswerMergeRequest req, CancellationToken ct = default) => merges.AnswerAsync(caller, req, ct);
    public Task<NotificationsReply> WaitNotificationsAsync(Caller caller, WaitNotificationsRequest req, CancellationToken ct = default) => notifications.WaitAsync(caller, req, ct);
    public Task<LinkReply> CreateLinkAsync(Caller caller, CreateLinkRequest req, CancellationToken ct = default) => links.CreateAsync(caller, req, ct);
    public Task<LinkReply> GetLinkAsync(Caller caller, GetLinkRequest req, CancellationToken ct = default) => links.GetAsync(caller, req, ct);
    public Task<OkReply> LogEventAsync(Caller caller, AnalyticsEvent e, CancellationToken ct = default) => analytics.LogAsync(caller, e, ct);
    public Task<OkReply> SetUserPropertyAsync(Caller caller, UserPropertyRequest req, CancellationToken ct = default) => analytics.SetUserPropertyAsync(caller, req, ct);
    public Task<AnalyticsReply> ReadAnalyticsAsync(Caller caller, CancellationToken ct = default) => analytics.ReadAsync(caller, ct);

    /// <summary>
    /// The data half of an account deletion, after the account itself is gone: the user's documents and
    /// everything under them, and the service's rows about the user. One job at a time; the job record
    /// goes last, so a deletion cut short is finished at the next start.
    /// </summary>
    async Task DeleteUserDataAsync(string uid)
    {
        // Taken outside the try block: if the wait itself failed, the finally below must not
        // release a permit that was not obtained.
        await deletions.WaitAsync();
        try
        {
            // All removals run in a single write. The steps name what to delete by uid alone, so a
            // job picked up again at start can run the same list from the top.
            await store.WriteAsync(async s =>
            {
                await s.DeleteTreeAsync("users/" + uid);
                await Plays.DeletePlaysOf(s, uid);
                foreach (var c in Internal.BY_UID)
                    await Internal.DeleteMatching(s, Internal.ByUid(c, uid));
                await s.DeleteAsync(Internal.Path(Internal.USER_PROPERTIES, uid));
                // The key is built from the uid, for example "delete-abc" for uid "abc", and has
                // to match the key the job was stored under. Otherwise the record would stay and
                // the deletion would run again at each start.
                await s.DeleteAsync(Internal.Path(Internal.JOBS, "delete-" + uid));
                return 0;
            });
            // Reached after the write has completed, so the log line stands for a finished
            // deletion. A failure skips it, still releases the permit and goes on to the caller.
            options.Log("Data of account " + uid + " deleted.");
        }
        finally
        {
            deletions.Release();
        }
    }

    internal static JsonObject NewUserRecord() => AccountService.NewUserRecord();
}
