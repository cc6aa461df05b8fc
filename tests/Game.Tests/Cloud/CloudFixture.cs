using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Vornak.Backend;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Backend.Storage;
using Vornak.Cloud;
using Vornak.Engine;

namespace Vornak.Tests.Cloud;

/// <summary>Frames on the virtual clock while the service answers on other threads in real time.</summary>
internal static class RealTime
{
    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="seconds"/>.</summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }
}

/// <summary>A throw-away data folder, as a player's install has one.</summary>
internal sealed class TempFolder : IDisposable
{
    public readonly string path = Path.Combine(Path.GetTempPath(), "vornak-cloud-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(path);

    public void Dispose()
    {
        try { Directory.Delete(path, true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The transport of one run over the embedded service, with the hooks a test needs: hold a call until
/// released, make the next one fail, and answer the merge redirect's two calls. It leaves the service
/// open when the game lets it go, as a server outlives its clients.
/// </summary>
internal sealed class TestTransport(IBackendTransport inner) : IBackendTransport, IMergeRedirect
{
    public const string REDIRECT_CALL = "redirectToken";

    private readonly ConcurrentDictionary<string, TaskCompletionSource> holds = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<ServiceException>> failures = new();
    public readonly ConcurrentQueue<string> calls = new();
    public readonly ConcurrentQueue<object> requests = new();
    public readonly ConcurrentBag<int> threads = new();
    /// <summary>Merged account → the refresh token of the account it went into.</summary>
    public readonly ConcurrentDictionary<string, string> redirects = new();
    private readonly ConcurrentDictionary<string, string> tokens = new();
    public Func<string?>? currentUid;
    public bool disposed;

    public int Count(string call) => calls.Count(c => c == call);

    /// <summary>The analytics events sent, by name.</summary>
    public IEnumerable<AnalyticsEvent> Events => requests.OfType<AnalyticsEvent>();
    public void Hold(string call) => holds[call] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    public void Release(string call) { if (holds.TryRemove(call, out var h)) h.SetResult(); }
    public void FailNext(string call, ErrorCode code, string message) => failures.GetOrAdd(call, _ => new()).Enqueue(new ServiceException(code, message));

    private async Task Before(string call)
    {
        calls.Enqueue(call);
        threads.Add(Environment.CurrentManagedThreadId);
        if (holds.TryGetValue(call, out var hold)) await hold.Task.ConfigureAwait(false);
        if (failures.TryGetValue(call, out var queue) && queue.TryDequeue(out var e)) throw e;
    }

    /// <summary>The access token of the last signed-in call, so a test can call what the client lacks under the same session.</summary>
    public volatile string? lastToken;

    public async Task<TReply> CallAsync<TReply>(string call, string? accessToken, object request, CancellationToken ct) where TReply : class
    {
        if (accessToken is not null) lastToken = accessToken;
        await Before(call).ConfigureAwait(false);
        requests.Enqueue(request);
        // a redirect token stands for the destination's own session, and serves once
        if (call == "signInWithToken" && request is TokenRequest { Token: { } t } && t.StartsWith("test-", StringComparison.Ordinal))
        {
            if (!tokens.TryRemove(t, out var refresh)) throw ServiceException.Unauthenticated("The sign-in token is not valid or was already used.");
            return await inner.CallAsync<TReply>("refresh", null, new RefreshRequest { RefreshToken = refresh }, ct).ConfigureAwait(false);
        }
        return await inner.CallAsync<TReply>(call, accessToken, request, ct).ConfigureAwait(false);
    }

    // redirect calls whose answer has not run on the main thread yet
    private int redirecting;

    /// <summary>True when no redirect call waits for its answer to run on the main thread.</summary>
    public bool Idle => Volatile.Read(ref redirecting) == 0;

    public void GetRedirectToken(Action<Result<string>> done)
    {
        Interlocked.Increment(ref redirecting);
        var inner = done;
        done = r =>
        {
            try { inner(r); }
            finally { Interlocked.Decrement(ref redirecting); }
        };
        _ = Task.Run(async () =>
        {
            Result<string> r;
            try
            {
                await Before(REDIRECT_CALL).ConfigureAwait(false);
                string? uid = currentUid?.Invoke();
                if (uid is null || !redirects.TryGetValue(uid, out var refresh)) throw ServiceException.NotFound("This account was not merged.");
                string token = "test-" + Guid.NewGuid().ToString("N");
                tokens[token] = refresh;
                r = Result<string>.Success(token);
            }
            catch (ServiceException e) { r = Result<string>.Failure(e); }
            dispatch?.Invoke(() => done(r));
        });
    }

    public Action<Action>? dispatch;

    public ValueTask DisposeAsync()
    {
        disposed = true;
        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// The client as the game sees it, counting the calls whose answer has not run on the main thread yet, so
/// a test waits until the service has nothing more to say instead of waiting a fixed time. An answer
/// stops counting only after its callback ran, so the calls that callback makes are counted first.
/// </summary>
internal sealed class CountingClient(VornakClient inner) : IVornakClient
{
    private int pending;

    public VornakClient Inner => inner;

    /// <summary>True when every call made so far has had its answer run on the main thread.</summary>
    public bool Idle => Volatile.Read(ref pending) == 0;

    // a call without a callback gets one too, so that its end is seen
    private Action<Result<T>> Counted<T>(Action<Result<T>>? done)
    {
        Interlocked.Increment(ref pending);
        return r =>
        {
            try { done?.Invoke(r); }
            finally { Interlocked.Decrement(ref pending); }
        };
    }

    public string? UserId => inner.UserId;
    public AccountKind? Kind => inner.Kind;
    public bool IsSignedIn => inner.IsSignedIn;
    public bool HasDeviceAccount => inner.HasDeviceAccount;

    public event Action? SessionChanged
    {
        add => inner.SessionChanged += value;
        remove => inner.SessionChanged -= value;
    }

    public void SignInDevice(Action<Result<string>> done) => inner.SignInDevice(Counted(done));
    public void Resume(Action<Result<string>> done) => inner.Resume(Counted(done));
    public void SignIn(string email, string password, Action<Result<string>> done) => inner.SignIn(email, password, Counted(done));
    public void Register(string email, string password, Action<Result<string>> done) => inner.Register(email, password, Counted(done));
    public void SignInWithToken(string token, Action<Result<string>> done) => inner.SignInWithToken(token, Counted(done));
    public void RequestPasswordReset(string email, Action<Result<bool>> done) => inner.RequestPasswordReset(email, Counted(done));
    public void ResetPassword(string token, string newPassword, Action<Result<bool>> done) => inner.ResetPassword(token, newPassword, Counted(done));
    public void SignOut(Action<Result<bool>>? done = null) => inner.SignOut(Counted(done));
    public void DeleteAccount(string? email, string? password, Action<Result<bool>> done) => inner.DeleteAccount(email, password, Counted(done));
    public void Get(string[] path, Action<Result<DocumentSnapshot>> done) => inner.Get(path, Counted(done));
    public void Commit(IReadOnlyList<WriteOp> writes, Action<Result<CommitReply>> done) => inner.Commit(writes, Counted(done));
    public void CommitChunked(IReadOnlyList<WriteOp> writes, Action<Result<int>> done) => inner.CommitChunked(writes, Counted(done));
    public void Query(DocumentQuery query, Action<Result<IReadOnlyList<DocumentSnapshot>>> done) => inner.Query(query, Counted(done));
    public void Count(DocumentQuery query, Action<Result<long>> done) => inner.Count(query, Counted(done));
    public void SetNickname(string nickname, Action<Result<string>> done) => inner.SetNickname(nickname, Counted(done));
    public void CountNickname(string nickname, Action<Result<long>> done) => inner.CountNickname(nickname, Counted(done));
    public void CompleteMap(CompleteMapRequest request, Action<Result<CompleteMapReply>> done) => inner.CompleteMap(request, Counted(done));
    public void CollectAuthorRewards(Action<Result<AuthorRewardsReply>> done) => inner.CollectAuthorRewards(Counted(done));
    public void PublishMap(string[] mapPath, int published, Action<Result<PublishMapReply>> done) => inner.PublishMap(mapPath, published, Counted(done));
    public void Vote(string[] mapPath, int vote, Action<Result<bool>> done) => inner.Vote(mapPath, vote, Counted(done));
    public void CreateMergeToken(string role, Action<Result<MergeTokenReply>> done) => inner.CreateMergeToken(role, Counted(done));
    public void RequestMerge(string destinationToken, string sourceToken, string deviceName, Action<Result<MergeResult>> done) => inner.RequestMerge(destinationToken, sourceToken, deviceName, Counted(done));
    public void AnswerMerge(string requestId, bool approve, Action<Result<MergeResult>> done) => inner.AnswerMerge(requestId, approve, Counted(done));
    public void GetMergeRedirectToken(Action<Result<string>> done) => inner.GetMergeRedirectToken(Counted(done));
    // a wait may be open for the whole test: it is not what a test waits for
    public void WaitNotifications(string? afterId, Action<Result<NotificationsReply>> done) => inner.WaitNotifications(afterId, done);
    public void SaveReplays(string[] mapPath, JsonArray replays, Action<Result<string[]>> done) => inner.SaveReplays(mapPath, replays, Counted(done));
    public void CleanMap(string[] mapPath, Action<Result<bool>> done) => inner.CleanMap(mapPath, Counted(done));
    public void CreateLink(CreateLinkRequest request, Action<Result<JsonObject>> done) => inner.CreateLink(request, Counted(done));
    public void GetLink(string code, Action<Result<JsonObject>> done) => inner.GetLink(code, Counted(done));
    public void GetServerVersion(Action<Result<string?>> done) => inner.GetServerVersion(Counted(done));
    public void LogEvent(string name, JsonObject? parameters = null, Action<Result<bool>>? done = null) => inner.LogEvent(name, parameters, Counted(done));
    public void SetUserProperty(string name, string value, Action<Result<bool>>? done = null) => inner.SetUserProperty(name, value, Counted(done));
    public void ReadAnalytics(Action<Result<AnalyticsReply>> done) => inner.ReadAnalytics(Counted(done));

    public ValueTask DisposeAsync() => inner.DisposeAsync();
}

/// <summary>The embedded service on a file of its own, which tests can also read and change behind the game's back.</summary>
internal sealed class TestService : IDisposable
{
    public readonly TempFolder folder = new();
    public readonly SqliteStore store;
    public readonly VornakService service;
    public readonly EmbeddedTransport transport;
    public readonly List<string> log = new();

    public TestService(IReplayVerifier? verifier = null, IReadOnlyDictionary<string, string>? officialMaps = null)
    {
        store = new SqliteStore(Path.Combine(folder.path, "vornak.db"));
        var options = new BackendOptions
        {
            PasswordIterations = 1_000,
            OutboxFolder = Path.Combine(folder.path, "outbox"),
            Languages = new HashSet<string> { "english", "french" },
            ReplayVerifier = verifier,
            OfficialMaps = officialMaps ?? new Dictionary<string, string>(),
            // a run ends with its wait still open; a short one lets go of the service soon after
            NotificationWait = TimeSpan.FromSeconds(3),
            Log = m => { lock (log) log.Add(m); },
        };
        service = Wait(VornakService.OpenAsync(store, options));
        transport = new EmbeddedTransport(() => Task.FromResult(service));
    }

    private static T Wait<T>(Task<T> task) => task.ConfigureAwait(false).GetAwaiter().GetResult();

    public JsonObject? Doc(string path) => Wait(store.ReadAsync(s => s.GetAsync(path)))?.Data;

    /// <summary>Every stored document of a collection id, wherever it sits.</summary>
    public IReadOnlyList<StoredDocument> All(string collection) => Wait(store.ReadAsync(s => s.QueryAsync(new StoreQuery { Collection = collection })));

    /// <summary>Changes a document as only the service could (coins, merge fields).</summary>
    public void Patch(string path, Action<JsonObject> change) => Wait(store.WriteAsync(async s =>
    {
        var doc = await s.GetAsync(path) ?? throw new InvalidOperationException("no document " + path);
        change(doc.Data);
        await s.PutAsync(doc);
        return 0;
    }));

    /// <summary>Stores a document as only the service could (a link challenge with its limits).</summary>
    public void Put(string path, JsonObject data) => Wait(store.WriteAsync(async s =>
    {
        var now = DateTimeOffset.UtcNow;
        await s.PutAsync(new StoredDocument { Path = path, Data = data, Created = now, Updated = now });
        return 0;
    }));

    public SessionReply AddEmailAccount(string email, string password) =>
        Wait(service.RegisterAsync(new EmailCredentials { Email = email, Password = password }));

    public SessionReply SignIn(string email, string password) =>
        Wait(service.SignInAsync(new EmailCredentials { Email = email, Password = password }));

    public void Dispose()
    {
        Wait(service.DisposeAsync().AsTask().ContinueWith(_ => 0));
        folder.Dispose();
    }
}

/// <summary>One install of the game (its data folder) over a service; each <see cref="Start"/> is one run.</summary>
internal sealed class Install : IDisposable
{
    public readonly TempFolder folder = new();
    public readonly TestService service;
    private readonly bool ownsService;

    public Install(TestService? service = null)
    {
        ownsService = service is null;
        this.service = service ?? new TestService();
    }

    public string Path => folder.path;

    /// <summary>Starts the game on this install and waits until its user record is loaded.</summary>
    public CloudRun Start(Action<FirebaseUtils>? setUp = null, HeadlessHost? host = null, bool wait = true, Action<CloudRun>? prepare = null)
    {
        var run = new CloudRun(this, setUp, host, prepare);
        if (wait) run.UntilLoaded();
        return run;
    }

    public void Dispose()
    {
        folder.Dispose();
        if (ownsService) service.Dispose();
    }
}

/// <summary>
/// One run of the game with its backend component over the embedded service, headless. A new run of the
/// same install is the next start.
/// </summary>
internal sealed class CloudRun : IDisposable
{
    public readonly HeadlessHost host;
    public readonly FirebaseUtils backend;
    public readonly TestTransport transport;
    public readonly CountingClient client;
    private readonly MainThreadDispatcher dispatcher;
    public readonly List<string> statusEvents = new();
    public readonly int mainThread = Environment.CurrentManagedThreadId;
    public readonly List<int> callbackThreads = new();
    public readonly Log.LogCapture log = Log.Capture();

    public CloudRun(Install install, Action<FirebaseUtils>? setUp = null, HeadlessHost? host = null, Action<CloudRun>? prepare = null)
    {
        this.host = host ?? new HeadlessHost();
        dispatcher = MainThreadDispatcher.Of(this.host.World);
        transport = new TestTransport(install.service.transport) { dispatch = dispatcher.Post };
        client = new CountingClient(new VornakClient(transport, new EngineDispatcher(dispatcher),
            CloudConnection.CredentialFile(install.Path, new CloudEndpoint(null, false))));
        transport.currentUid = () => client.UserId;
        var go = new GameObject("backend", this.host.World);
        go.SetActive(false);
        backend = go.AddComponent<FirebaseUtils>();
        backend.client = client;
        backend.mergeRedirect = transport;
        backend.dataFolder = install.Path;
        backend.settings.supportedLanguages = new[] { "english", "french" };
        backend.onUserStatusChanged += () =>
        {
            callbackThreads.Add(Environment.CurrentManagedThreadId);
            statusEvents.Add(backend.LocalUser is null ? (backend.IsUserConnected() ? "signed in" : "signed out") : "loaded");
        };
        setUp?.Invoke(backend);
        prepare?.Invoke(this);
        go.SetActive(true);
    }

    public World World => host.World;
    public User? User => backend.LocalUser;
    public string? Uid => backend.UserId;

    /// <summary>Runs frames until the condition holds; the service answers on other threads, so this waits in real time too.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        if (!RealTime.Until(host, condition, seconds))
            Assert.Fail("Timed out waiting until " + what + "; the calls: " + string.Join(", ", transport.calls)
                + "; the log: " + string.Join(" | ", log.Entries.TakeLast(12).Select(e => e.Message)));
    }

    /// <summary>
    /// Runs frames until every call made so far has had its answer run on the main thread, then a few
    /// quiet frames more (for checks that something does not happen). Calls a test holds keep it waiting,
    /// so release them first. However loaded the machine, no late answer arrives after this.
    /// </summary>
    public void Settle(int quietFrames = 10)
    {
        int quiet = 0;
        Until(() =>
        {
            bool idle = client.Idle && transport.Idle && dispatcher.PendingCount == 0;
            quiet = idle ? quiet + 1 : 0;
            return quiet > quietFrames;
        }, "every answer has run on the main thread", 60);
    }

    public void UntilLoaded() => Until(() => backend.IsUserLoaded, "the user record is loaded");

    public void Dispose()
    {
        log.Dispose();
        EngineObject.DestroyImmediate(backend.GameObject);
    }
}
