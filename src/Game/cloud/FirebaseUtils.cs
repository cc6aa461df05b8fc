using System.Diagnostics.CodeAnalysis;
using Vornak.Engine;
using Vornak.Play;
using Vornak.UI;

namespace Vornak.Cloud;

/// <summary>
/// The game's one door to the online service: accounts and the sign-in state, the user record and its
/// statistics, the server's version check, the service's functions and analytics. One per world; it
/// outlives scene loads and a later copy removes itself.
/// </summary>
/// <remarks>
/// The player is always signed in: the first start makes a device account for the install (the service
/// issues its refresh token, which is kept in a user-only file), later starts sign the last account in
/// again, and whenever the state turns to signed out the device account comes back.
/// Every service call returns at once; its result reaches the callbacks on the main thread, at the start
/// of a later frame (through the world's <see cref="MainThreadDispatcher"/>). A result that arrives after
/// the account changed is dropped, so a late answer never fills the record of another account.
/// </remarks>
public sealed partial class FirebaseUtils : Singleton<FirebaseUtils>, IUserSource
{
    /// <summary>The version this game expects in "static"/"appSettings" "version".</summary>
    public const string GAME_VERSION = "alpha";
    public const string FIRST_TIME_OPEN_KEY = "firstTimeOpen";

    /// <summary>The alert page template of the version alert; carries <see cref="SimpleAlertPageRefs"/>.</summary>
    public GameObject? simpleAlert;
    public CloudSettings settings = new();
    /// <summary>The service; set by the launcher before the first frame. Without one the component stays idle.</summary>
    public ICloudClient? client;
    /// <summary>The local preferences; one in the data folder when none is given.</summary>
    public Preferences? preferences;
    /// <summary>The player's data folder (account file, preferences); the application's when null.</summary>
    public string? dataFolder;
    /// <summary>The platform's store-review prompt, when there is one.</summary>
    public IStoreReview? storeReview;

    /// <summary>Raised after sign-in, registration, sign-out and user loading.</summary>
    public event Action? onUserStatusChanged;

    event Action? IUserSource.UserStatusChanged
    {
        add => onUserStatusChanged += value;
        remove => onUserStatusChanged -= value;
    }

    /// <summary>The loaded record of the signed-in player with its statistics, or null.</summary>
    public User? LocalUser { get; private set; }
    IUserRecord? IUserSource.LocalUser => LocalUser;

    /// <summary>The signed-in session, or null.</summary>
    public CloudSession? Session => session;

    /// <summary>True once started with a client (the "handles" exist).</summary>
    public bool HasHandles => ready;

    /// <summary>Analytics of this game, sent to the service under the signed-in account.</summary>
    public IAnalytics Analytics => analytics;

    private CloudSession? session;
    private AccountFile? accounts;
    private MainThreadDispatcher? dispatcher;
    private readonly CancellationTokenSource life = new();
    private readonly CloudAnalytics analytics;
    private bool ready, released;
    // every change of session counts one up; answers asked for under an older count are dropped
    private long generation;

    public FirebaseUtils() => analytics = new CloudAnalytics(this);

    protected override void Awake()
    {
        base.Awake();
        if (!IsTheInstance) return;
        // the world's user source: the reward strip and the pages follow the user through it
        World.Services.Set<IUserSource>(this);
        Log.Enabled = false;
    }

    protected override void Start()
    {
        if (!IsTheInstance) return;
        if (client is null)
        {
            Log.Error(string.Format("Could not resolve all Firebase dependencies: {0}", "no service client"));
            return;
        }
        dispatcher = MainThreadDispatcher.Of(World);
        string folder = dataFolder ?? Application.Of(World).PersistentDataPath;
        accounts = new AccountFile(folder);
        preferences ??= new Preferences(folder);
        ready = true;
        if (!preferences.HasKey(FIRST_TIME_OPEN_KEY))
        {
            LoginRandom();
            preferences.SetInt(FIRST_TIME_OPEN_KEY, 1);
            preferences.Save();
        }
        else RestoreSession();
    }

    protected override void OnDestroy()
    {
        // a later copy that removed itself must not let go of the live one's service
        bool live = IsTheInstance;
        base.OnDestroy();
        World.Services.Remove<IUserSource>(this);
        if (live) Release();
    }

    /// <summary>Lets the service go: pending answers are dropped and no call is made any more.</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        ready = false;
        life.Cancel();
        client?.Dispose();
        client = null;
    }

    #region Sign-in state

    /// <summary>True when a session is signed in.</summary>
    [MemberNotNullWhen(true, nameof(session))]
    public bool IsUserConnected() => ready && session is not null;

    public bool IsCurrentUser(string? userId) => IsUserConnected() && session.Uid == userId;

    /// <summary>The nickname; an e-mail account's address when the nickname is blank; "" for a device account without one.</summary>
    public string GetUserName()
    {
        if (LocalUser is { } u && !string.IsNullOrWhiteSpace(u.Nickname)) return u.Nickname;
        return session?.Email ?? "";
    }

    /// <summary>The desktop-store sign-in; this edition has none.</summary>
    public bool TrySteamLogin() => false;

    private void RaiseStatus() => onUserStatusChanged?.Invoke();

    /// <summary>Makes <paramref name="s"/> the signed-in session and remembers it for the next start.</summary>
    private void Install(CloudSession s)
    {
        session = s;
        generation++;
        userLoaded = false;
        if (accounts is not null)
        {
            accounts.UpdateToken(s.Uid, s.RefreshToken);
            // the device account is always known; another account is kept as the one to restore
            if (accounts.Device?.Uid == s.Uid) { if (accounts.Current is not null) accounts.SetCurrent(null); }
            else if (accounts.Current?.Uid != s.Uid || accounts.Current.RefreshToken != s.RefreshToken) accounts.SetCurrent(new StoredAccount(s.Uid, s.RefreshToken));
        }
        OnAuthStateChanged();
    }

    /// <summary>Forgets the session here (the caller ends it on the service).</summary>
    private void Uninstall()
    {
        session = null;
        generation++;
        userLoaded = false;
        OnAuthStateChanged();
    }

    private void OnAuthStateChanged()
    {
        if (IsUserConnected())
        {
            ReloadUser();
            return;
        }
        LocalUser = null;
        RaiseStatus();
        if (!redirecting) LoginRandom();
    }

    #endregion

    #region Calls

    /// <summary>Runs a service call; its result or error reaches the callbacks on the main thread, unless the component was released.</summary>
    private void Run<T>(Func<ICloudClient, CancellationToken, Task<T>> call, Action<T> onSuccess, Action<Exception> onFailure)
    {
        if (!ready || client is null || dispatcher is null) return;
        Task<T> task;
        try { task = call(client, life.Token); }
        catch (Exception e) { task = Task.FromException<T>(e); }
        dispatcher.Continue(task, r => { if (!released) onSuccess(r); }, e => { if (!released) onFailure(e); });
    }

    private void Run(Func<ICloudClient, CancellationToken, Task> call, Action? onSuccess, Action<Exception> onFailure)
    {
        Run(async (c, ct) => { await call(c, ct).ConfigureAwait(false); return true; }, _ => onSuccess?.Invoke(), onFailure);
    }

    /// <summary>A call whose result nobody waits for; a failure is only logged.</summary>
    internal void Send(Func<ICloudClient, CancellationToken, Task> call, string errorPrefix) =>
        Run(call, null, e => Log.Warning(errorPrefix + e.Message));

    /// <summary>
    /// The messages of the error and of all its inner errors, each followed by one blank. Never empty,
    /// since the empty text tells a form that it succeeded.
    /// </summary>
    public static string FlattenError(Exception? error)
    {
        var parts = new List<string>();
        void Add(Exception e)
        {
            if (e is AggregateException a)
            {
                foreach (var inner in a.Flatten().InnerExceptions) Add(inner);
                return;
            }
            if (e is OperationCanceledException) parts.Add("The operation was cancelled. ");
            else if (!string.IsNullOrWhiteSpace(e.Message)) parts.Add(e.Message + " ");
            if (e.InnerException is { } innerError && e is not CloudException) Add(innerError);
        }
        if (error is not null) Add(error);
        string text = string.Concat(parts);
        return string.IsNullOrWhiteSpace(text) ? "Unknown error " : text;
    }

    private static bool IsRefused(Exception e) =>
        e is CloudException { Code: CloudErrorCode.INVALID_CREDENTIAL or CloudErrorCode.UNAUTHENTICATED or CloudErrorCode.NOT_FOUND };

    #endregion
}
