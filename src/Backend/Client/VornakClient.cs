/*
 * Keeps the player's session and turns each client method into a background call whose result is
 * posted to the dispatcher. Run does this for all methods, and RunWrite adds a queue so that
 * document writes go out one at a time. Calls that need an account go through Authed, which gets
 * an access token from Token and retries once if the service refuses it. Sign-ins end in Adopt and
 * lost or closed sessions in Drop; both save the credentials and raise SessionChanged. A sign-in
 * or Resume must succeed before any call that goes through Authed.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;

namespace Vornak.Backend.Client;

/// <summary>
/// <see cref="IVornakClient"/> over a transport. Work runs on the thread pool; results reach the caller
/// through its dispatcher. The access token is refreshed before it runs out, and once more when the
/// service refuses it; a session the service no longer knows ends here too.
/// </summary>
public sealed class VornakClient : IVornakClient
{
    /// <summary>
    /// A token that expires at 12:00:00 is used until just before 11:59:30; with exactly 30 s left
    /// it is already refreshed.
    /// </summary>
    static readonly TimeSpan RefreshAhead = TimeSpan.FromSeconds(30);

    readonly IBackendTransport transport;
    readonly IDispatcher dispatcher;
    /// <summary>
    /// Null when no path was given; the credentials then last only as long as this object.
    /// </summary>
    readonly CredentialFile? file;
    readonly Action<string> log;
    readonly TimeProvider clock;
    /// <summary>
    /// Held by Token across its refresh call, so that calls finding the token expired at the same
    /// moment queue up and the later ones use the token the first one fetched. A semaphore is used
    /// because a lock cannot be held over an await.
    /// </summary>
    readonly SemaphoreSlim sessionLock = new(1, 1);
    /// <summary>
    /// Guards credentials, accessToken and accessExpires, which must change together. It is held
    /// only for short synchronous steps, and may be taken while sessionLock is held.
    /// </summary>
    readonly object state = new();
    /// <summary>
    /// Guards lastWrite only.
    /// </summary>
    readonly object writeOrder = new();
    // the last document write handed to the service; the next one waits for it
    Task lastWrite = Task.CompletedTask;
    /// <summary>
    /// Holds two identities: Uid, RefreshToken and Kind describe the current session, DeviceUid and
    /// DeviceRefreshToken the install's generated account. The second pair outlives sign-outs and
    /// e-mail sign-ins, so the install can return to its own account.
    /// </summary>
    Credentials credentials;
    /// <summary>
    /// Null means signed out. It is not part of the saved credentials, so after a start the client
    /// is signed out until Resume or a sign-in succeeds, even if a session was loaded from the
    /// file.
    /// </summary>
    string? accessToken;
    DateTimeOffset accessExpires;

    public VornakClient(IBackendTransport transport, IDispatcher dispatcher, string? credentialFile, Action<string>? log = null, TimeProvider? clock = null)
    {
        this.transport = transport;
        this.dispatcher = dispatcher;
        this.log = log ?? (_ => { });
        this.clock = clock ?? TimeProvider.System;
        file = credentialFile is null ? null : new CredentialFile(credentialFile);
        credentials = file?.Load() ?? new Credentials();
    }

    /// <summary>A client of a service inside this process, on a SQLite file in <paramref name="dataFolder"/>.</summary>
    public static VornakClient Embedded(string dataFolder, IDispatcher dispatcher, BackendOptions? options = null, Action<string>? log = null)
    {
        options ??= new BackendOptions { OutboxFolder = Path.Combine(dataFolder, "outbox"), Log = log ?? (_ => { }) };
        return new VornakClient(EmbeddedTransport.OnSqlite(Path.Combine(dataFolder, "vornak.db"), options), dispatcher,
            Path.Combine(dataFolder, "session.json"), log);
    }

    /// <summary>A client of a Vornak server.</summary>
    public static VornakClient OverHttp(Uri server, string dataFolder, IDispatcher dispatcher, TimeSpan? timeout = null, Action<string>? log = null) =>
        new(new HttpTransport(server, timeout), dispatcher, Path.Combine(dataFolder, "session.json"), log);

    /// <summary>
    /// Credentials loaded from the file may already name an account, so the access token decides
    /// whether there is a user to report.
    /// </summary>
    public string? UserId { get { lock (state) return accessToken is null ? null : credentials.Uid; } }
    public AccountKind? Kind { get { lock (state) return accessToken is null ? null : credentials.Kind; } }
    public bool IsSignedIn { get { lock (state) return accessToken is not null; } }
    public bool HasDeviceAccount { get { lock (state) return credentials.DeviceRefreshToken is not null; } }

    public event Action? SessionChanged;

    // --- plumbing

    void Run<T>(Func<CancellationToken, Task<T>> work, Action<Result<T>>? done)
    {
        // Nobody awaits this task, so each exception from the work has to become a Result here;
        // one that escaped would leave the caller waiting for a callback that never comes.
        _ = Task.Run(async () =>
        {
            Result<T> result;
            try
            {
                // The work gets a token that never cancels, so over HTTP a call ends by its answer
                // or by the transport's time limit.
                result = Result<T>.Success(await work(CancellationToken.None));
            }
            catch (ServiceException e)
            {
                result = Result<T>.Failure(e);
            }
            catch (OperationCanceledException)
            {
                result = Result<T>.Failure(ErrorCode.CANCELLED, "The request was cancelled.");
            }
            catch (Exception e)
            {
                log("Unexpected error in a service call: " + e.GetType().Name + ": " + e.Message);
                result = Result<T>.Failure(ErrorCode.INTERNAL, "Unexpected error: " + e.Message);
            }
            if (done is not null)
                dispatcher.Post(() => done(result));
        });
    }

    /// <summary>
    /// A document write: it reaches the service only after the writes made before it have been answered, so
    /// an earlier write (the whole record, say) never lands over a later one however the calls are scheduled.
    /// </summary>
    void RunWrite<T>(Func<CancellationToken, Task<T>> work, Action<Result<T>>? done)
    {
        // Without asynchronous continuations, SetResult could start the next write on this write's
        // thread before this write's own result had been posted.
        var turn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task previous;
        lock (writeOrder)
        {
            // Taking the previous turn and leaving one's own is a single step, done on the
            // caller's thread before any work is scheduled. For commits A, B, C made in that
            // order, B waits for A's turn and C for B's, whichever pool thread starts first.
            previous = lastWrite;
            lastWrite = turn.Task;
        }
        Run(async ct =>
        {
            try
            {
                // A turn only ever completes successfully, so a failed write does not fail the
                // ones behind it.
                await previous;
                return await work(ct);
            }
            finally
            {
                // Must run on failure too: a turn left open would block all later writes of this
                // client.
                turn.SetResult();
            }
        }, done);
    }

    void Changed() => dispatcher.Post(() => SessionChanged?.Invoke());

    /// <summary>
    /// Changes the credentials and saves them under one lock, so the file receives the changes in
    /// the order they were made.
    /// </summary>
    void Store(Action<Credentials> change)
    {
        lock (state)
        {
            change(credentials);
            file?.Save(credentials);
        }
    }

    /// <summary>
    /// Makes a session reply the current session and returns its account id. The device pair is
    /// filled only for a DEVICE account that is new to the install or already its own: with
    /// DeviceUid "d1", a session of device account "d2" becomes current but leaves "d1" on record.
    /// </summary>
    string Adopt(SessionReply s)
    {
        Values.TryParseTime(s.AccessExpires, out var expires);
        Store(c =>
        {
            c.Uid = s.Uid;
            c.RefreshToken = s.RefreshToken;
            c.Kind = s.Kind;
            if (s.Kind == AccountKind.DEVICE && (c.DeviceUid is null || c.DeviceUid == s.Uid))
            {
                c.DeviceUid = s.Uid;
                c.DeviceRefreshToken = s.RefreshToken;
            }
            // Set inside the Store callback because that runs under the state lock, so no reader
            // sees the new account with the old token.
            accessToken = s.AccessToken;
            accessExpires = expires;
        });
        Changed();
        return s.Uid;
    }

    /// <summary>
    /// Ends the session locally and keeps the device pair, so SignInDevice can still return to the
    /// generated account. Code that wants that account forgotten must clear the pair itself, as
    /// DeleteAccount does.
    /// </summary>
    void Drop()
    {
        lock (state)
        {
            accessToken = null;
            credentials.Uid = null;
            credentials.RefreshToken = null;
            file?.Save(credentials);
        }
        Changed();
    }

    /// <summary>
    /// Returns a usable access token, refreshing it when it is about to expire or when force says
    /// the service has refused it. Only the token and its expiry change on success, so
    /// SessionChanged is not raised.
    /// </summary>
    async Task<string> Token(CancellationToken ct, bool force = false)
    {
        await sessionLock.WaitAsync(ct);
        try
        {
            string? refresh;
            lock (state)
            {
                if (accessToken is not null && !force && accessExpires - clock.GetUtcNow() > RefreshAhead)
                    return accessToken;
                // Without an access token an ordinary call is refused even if a saved refresh
                // token exists, because picking up an old session is left to Resume. A forced call
                // may still use the refresh token.
                refresh = accessToken is null && !force ? null : credentials.RefreshToken;
            }
            if (refresh is null)
                throw ServiceException.Unauthenticated("You must be signed in.");
            try
            {
                var s = await transport.CallAsync<SessionReply>("refresh", null, new RefreshRequest { RefreshToken = refresh }, ct);
                Values.TryParseTime(s.AccessExpires, out var expires);
                lock (state)
                {
                    accessToken = s.AccessToken;
                    accessExpires = expires;
                }
                return s.AccessToken;
            }
            catch (ServiceException e) when (e.Code == ErrorCode.UNAUTHENTICATED)
            {
                log("The session ended on the service.");
                // Only UNAUTHENTICATED ends the session; a timeout or lost connection leaves it in
                // place for the next try. Drop takes the state lock but not sessionLock, so it can
                // be called while this method holds the latter.
                Drop();
                throw;
            }
        }
        finally
        {
            sessionLock.Release();
        }
    }

    /// <summary>
    /// Runs a call as the signed-in account. A refusal as UNAUTHENTICATED leads to one forced
    /// refresh and one repeat; a second refusal goes to the caller. The same request object may
    /// thus be serialized twice and must not change in between.
    /// </summary>
    async Task<T> Authed<T>(string call, object request, CancellationToken ct) where T : class
    {
        var token = await Token(ct);
        try
        {
            return await transport.CallAsync<T>(call, token, request, ct);
        }
        catch (ServiceException e) when (e.Code == ErrorCode.UNAUTHENTICATED)
        {
            return await transport.CallAsync<T>(call, await Token(ct, force: true), request, ct);
        }
    }

    // --- accounts

    public void SignInDevice(Action<Result<string>> done) => Run(DeviceAsync, done);

    /// <summary>
    /// Refreshes the install's generated account or registers one if there is none. Only
    /// UNAUTHENTICATED leads to a new registration: other errors, such as UNAVAILABLE when offline,
    /// go to the caller, so a network failure does not replace the account.
    /// </summary>
    async Task<string> DeviceAsync(CancellationToken ct)
    {
        string? refresh;
        lock (state)
            refresh = credentials.DeviceRefreshToken;
        if (refresh is not null)
        {
            try
            {
                return Adopt(await transport.CallAsync<SessionReply>("refresh", null, new RefreshRequest { RefreshToken = refresh }, ct));
            }
            catch (ServiceException e) when (e.Code == ErrorCode.UNAUTHENTICATED)
            {
                // the generated account is gone (deleted, or another service): the install gets a new one
                log("The generated account is no longer known; making a new one.");
                // Clearing DeviceUid is what lets Adopt record the new account, since it does not
                // overwrite the pair of a different one.
                Store(c => { c.DeviceUid = null; c.DeviceRefreshToken = null; });
            }
        }
        return Adopt(await transport.CallAsync<SessionReply>("registerDevice", null, new EmptyRequest(), ct));
    }

    /// <summary>
    /// Tries the last session's refresh token first and falls back to the generated account only
    /// when there is none or the service refuses it. Any other failure is reported without
    /// switching accounts.
    /// </summary>
    public void Resume(Action<Result<string>> done) => Run(async ct =>
    {
        string? refresh;
        lock (state)
            refresh = credentials.RefreshToken;
        if (refresh is not null)
        {
            try
            {
                return Adopt(await transport.CallAsync<SessionReply>("refresh", null, new RefreshRequest { RefreshToken = refresh }, ct));
            }
            catch (ServiceException e) when (e.Code == ErrorCode.UNAUTHENTICATED)
            {
                log("The last session has ended; back to the generated account.");
            }
        }
        return await DeviceAsync(ct);
    }, done);

    public void SignIn(string email, string password, Action<Result<string>> done) =>
        Run(async ct => Adopt(await transport.CallAsync<SessionReply>("signIn", null, new EmailCredentials { Email = email, Password = password }, ct)), done);

    public void Register(string email, string password, Action<Result<string>> done) =>
        Run(async ct => Adopt(await transport.CallAsync<SessionReply>("register", null, new EmailCredentials { Email = email, Password = password }, ct)), done);

    public void SignInWithToken(string token, Action<Result<string>> done) =>
        Run(async ct => Adopt(await transport.CallAsync<SessionReply>("signInWithToken", null, new TokenRequest { Token = token }, ct)), done);

    public void RequestPasswordReset(string email, Action<Result<bool>> done) =>
        Run(async ct => (await transport.CallAsync<OkReply>("requestPasswordReset", null, new ResetRequest { Email = email }, ct)).Ok, done);

    public void ResetPassword(string token, string newPassword, Action<Result<bool>> done) =>
        Run(async ct => (await transport.CallAsync<OkReply>("resetPassword", null, new NewPasswordRequest { Token = token, Password = newPassword }, ct)).Ok, done);

    /// <summary>
    /// Uses the token as it is, without Authed, so an expired one is not refreshed just to be given
    /// up. The local session ends even when the call fails, though the failure is still reported.
    /// </summary>
    public void SignOut(Action<Result<bool>>? done = null) => Run(async ct =>
    {
        string? token;
        lock (state)
            token = accessToken;
        try
        {
            if (token is not null)
                await transport.CallAsync<OkReply>("signOut", token, new EmptyRequest(), ct);
        }
        finally
        {
            Drop();
        }
        return true;
    }, done);

    /// <summary>
    /// Kind and refresh token are read together before the call, because the steps after it change
    /// the credentials. If the service refuses the deletion, none of those steps run.
    /// </summary>
    public void DeleteAccount(string? email, string? password, Action<Result<bool>> done) => Run(async ct =>
    {
        AccountKind kind;
        string? refresh;
        lock (state)
        {
            kind = credentials.Kind;
            refresh = credentials.RefreshToken;
        }
        var request = kind == AccountKind.DEVICE
            ? new DeleteAccountRequest { RefreshToken = refresh }
            : new DeleteAccountRequest { Email = email, Password = password };
        await Authed<OkReply>("deleteAccount", request, ct);
        // Has to come before DeviceAsync, which would otherwise try to refresh the account just
        // deleted. After an e-mail account is deleted the pair stays, and DeviceAsync signs in to
        // the existing generated account.
        if (kind == AccountKind.DEVICE)
            Store(c => { c.DeviceUid = null; c.DeviceRefreshToken = null; });
        Drop();
        await DeviceAsync(ct);
        return true;
    }, done);

    // --- documents

    public void Get(string[] path, Action<Result<DocumentSnapshot>> done) =>
        Run(ct => Authed<DocumentSnapshot>("get", new GetRequest { Path = path }, ct), done);

    // the writes are taken as they are now: the call may wait for earlier ones
    public void Commit(IReadOnlyList<WriteOp> writes, Action<Result<CommitReply>> done)
    {
        var request = new CommitRequest { Writes = [.. writes] };
        RunWrite(ct => Authed<CommitReply>("commit", request, ct), done);
    }

    /// <summary>
    /// The whole series takes one turn in the write queue, so no other write of this client lands
    /// between two chunks.
    /// </summary>
    public void CommitChunked(IReadOnlyList<WriteOp> writes, Action<Result<int>> done)
    {
        WriteOp[] all = [.. writes];
        RunWrite(ct => CommitInChunks(all, ct), done);
    }

    /// <summary>
    /// With chunks of 500, 1200 writes go out as 500, 500 and 200. If the third is refused, the
    /// first 1000 stay stored and the caller gets the error, not the count. An empty array makes no
    /// call and returns 0.
    /// </summary>
    async Task<int> CommitInChunks(WriteOp[] writes, CancellationToken ct)
    {
        var n = 0;
        foreach (var chunk in writes.Chunk(DocumentService.MAX_WRITES))
        {
            await Authed<CommitReply>("commit", new CommitRequest { Writes = [.. chunk] }, ct);
            n += chunk.Length;
        }
        return n;
    }

    /// <summary>
    /// Reads do not join the write queue, so a query started right after Commit may be answered
    /// before that write; wait for the commit's callback to see its effect.
    /// </summary>
    public void Query(DocumentQuery query, Action<Result<IReadOnlyList<DocumentSnapshot>>> done) =>
        Run(async ct => (IReadOnlyList<DocumentSnapshot>)(await Authed<QueryReply>("query", new QueryRequest { Query = query }, ct)).Documents, done);

    public void Count(DocumentQuery query, Action<Result<long>> done) =>
        Run(async ct => (await Authed<CountReply>("count", new QueryRequest { Query = query }, ct)).Count, done);

    // --- functions

    public void SetNickname(string nickname, Action<Result<string>> done) =>
        Run(async ct => (await Authed<NicknameReply>("setNickname", new NicknameRequest { Nickname = nickname }, ct)).Nickname, done);

    public void CountNickname(string nickname, Action<Result<long>> done) =>
        Run(async ct => (await Authed<CountReply>("countNickname", new NicknameRequest { Nickname = nickname }, ct)).Count, done);

    public void CompleteMap(CompleteMapRequest request, Action<Result<CompleteMapReply>> done) =>
        Run(ct => Authed<CompleteMapReply>("completeMap", request, ct), done);

    public void CollectAuthorRewards(Action<Result<AuthorRewardsReply>> done) =>
        Run(ct => Authed<AuthorRewardsReply>("collectAuthorRewards", new EmptyRequest(), ct), done);

    public void PublishMap(string[] mapPath, int published, Action<Result<PublishMapReply>> done) =>
        Run(ct => Authed<PublishMapReply>("publishMap", new PublishMapRequest { MapPath = mapPath, Published = published }, ct), done);

    public void Vote(string[] mapPath, int vote, Action<Result<bool>> done) =>
        Run(async ct => (await Authed<OkReply>("voteForMap", new VoteRequest { MapPath = mapPath, Vote = vote }, ct)).Ok, done);

    public void CreateMergeToken(string role, Action<Result<MergeTokenReply>> done) =>
        Run(ct => Authed<MergeTokenReply>("createMergeToken", new MergeTokenRequest { Role = role }, ct), done);

    /// <summary>
    /// The reply passes through Confirmed because a merge can be refused inside an ordinary answer,
    /// which the transport does not treat as an error.
    /// </summary>
    public void RequestMerge(string destinationToken, string sourceToken, string deviceName, Action<Result<MergeResult>> done) =>
        Run(async ct => Confirmed(await Authed<MergeResult>("requestMerge", new MergeRequest { DestinationToken = destinationToken, SourceToken = sourceToken, DeviceName = deviceName }, ct)), done);

    public void AnswerMerge(string requestId, bool approve, Action<Result<MergeResult>> done) =>
        Run(async ct => Confirmed(await Authed<MergeResult>("answerMerge", new AnswerMergeRequest { RequestId = requestId, Approve = approve }, ct)), done);

    // an answer that does not say yes, or says yes with an error, did not happen
    static MergeResult Confirmed(MergeResult r) =>
        r.Ok && string.IsNullOrEmpty(r.Error) ? r : throw new ServiceException(ErrorCode.FAILED_PRECONDITION, string.IsNullOrEmpty(r.Error) ? "The service did not confirm the merge." : r.Error);

    public void GetMergeRedirectToken(Action<Result<string>> done) =>
        Run(async ct => (await Authed<TokenReply>("mergeRedirect", new EmptyRequest(), ct)).Token, done);

    /// <summary>
    /// The call name is also the key in HttpTransport.LONG_CALLS; if the two differ, the wait is
    /// cut off at the ordinary limit.
    /// </summary>
    public void WaitNotifications(string? afterId, Action<Result<NotificationsReply>> done) =>
        Run(ct => Authed<NotificationsReply>("waitNotifications", new WaitNotificationsRequest { AfterId = afterId }, ct), done);
    public void SaveReplays(string[] mapPath, JsonArray replays, Action<Result<string[]>> done)
    {
        // Cloned on the caller's thread, because the array is serialized later on a worker and the
        // game may go on changing its own.
        var request = new SaveReplaysRequest { MapPath = mapPath, Replays = (JsonArray)replays.DeepClone() };
        Run(async ct => (await Authed<SaveReplaysReply>("saveReplays", request, ct)).Path, done);
    }

    public void CleanMap(string[] mapPath, Action<Result<bool>> done) =>
        Run(async ct => (await Authed<OkReply>("cleanMap", new CleanMapRequest { MapPath = mapPath }, ct)).Ok, done);

    /// <summary>
    /// Over HTTP, ReplyCheck has already refused a reply without a link, hence the null-forgiving
    /// operator.
    /// </summary>
    public void CreateLink(CreateLinkRequest request, Action<Result<JsonObject>> done) =>
        Run(async ct => (await Authed<LinkReply>("createLink", request, ct)).Link!, done);

    public void GetLink(string code, Action<Result<JsonObject>> done) =>
        Run(async ct => (await Authed<LinkReply>("getLink", new GetLinkRequest { Code = code }, ct)).Link!, done);

    /// <summary>
    /// An ordinary document read through Authed, so it too needs a signed-in account. A missing
    /// document has no fields and yields null instead of an error.
    /// </summary>
    public void GetServerVersion(Action<Result<string?>> done) =>
        Run(async ct => Values.AsString((await Authed<DocumentSnapshot>("get", new GetRequest { Path = ["static", "appSettings"] }, ct)).Fields?["version"]), done);

    /// <summary>
    /// With no callback a failure is only logged, so analytics cannot disturb the game; a caller
    /// that passes one handles the failure itself.
    /// </summary>
    public void LogEvent(string name, JsonObject? parameters = null, Action<Result<bool>>? done = null) =>
        Run(async ct => (await Authed<OkReply>("logEvent", new AnalyticsEvent { Name = name, Params = parameters }, ct)).Ok, done ?? (r => { if (!r.Ok) log("Analytics event not kept: " + r.Message); }));

    public void SetUserProperty(string name, string value, Action<Result<bool>>? done = null) =>
        Run(async ct => (await Authed<OkReply>("setUserProperty", new UserPropertyRequest { Name = name, Value = value }, ct)).Ok, done ?? (r => { if (!r.Ok) log("User property not kept: " + r.Message); }));

    public void ReadAnalytics(Action<Result<AnalyticsReply>> done) =>
        Run(ct => Authed<AnalyticsReply>("readAnalytics", new EmptyRequest(), ct), done);

    /// <summary>
    /// The client owns its transport, including one passed to the constructor. Calls still queued
    /// or running are not awaited here.
    /// </summary>
    public ValueTask DisposeAsync() => transport.DisposeAsync();
}
