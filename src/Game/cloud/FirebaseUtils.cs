using Vornak.Backend;
using Vornak.Backend.Client;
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
/// issues its refresh token, which the client keeps in a user-only file), later starts sign the last
/// account in again, and whenever the state turns to signed out the device account comes back.
/// Every call returns at once; its result reaches the callbacks on the main thread, at the start of a
/// later frame (the client posts through the world's <see cref="MainThreadDispatcher"/>). An answer that
/// arrives after the account changed is dropped, so a late answer never fills the record of another one.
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
    public IVornakClient? client;
    /// <summary>How an account merged into another gets its sign-in token there; the client's redirect call when unset.</summary>
    public IMergeRedirect? mergeRedirect;
    /// <summary>The local preferences; one in the data folder when none is given.</summary>
    public Preferences? preferences;
    /// <summary>The player's data folder (the preferences); the application's when null.</summary>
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

    /// <summary>The signed-in account's id, or null.</summary>
    public string? UserId => ready ? client?.UserId : null;

    /// <summary>True once started with a client (the "handles" exist).</summary>
    public bool HasHandles => ready;

    /// <summary>Analytics of this game, kept by the service under the signed-in account.</summary>
    public IAnalytics Analytics => analytics;

    private readonly CloudAnalytics analytics;
    private bool ready, released;
    // every change of session counts one up; answers asked for under an older count are dropped
    private long generation;
    // the account whose record LocalUser holds
    private string? recordUid;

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
        preferences ??= new Preferences(dataFolder ?? Application.Of(World).PersistentDataPath);
        ready = true;
        client.SessionChanged += OnSessionChanged;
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

    /// <summary>Lets the service go: later answers are dropped and no call is made any more.</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        ready = false;
        var c = client;
        client = null;
        if (c is null) return;
        c.SessionChanged -= OnSessionChanged;
        _ = c.DisposeAsync().AsTask().ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
    }

    #region Sign-in state

    /// <summary>True when an account is signed in.</summary>
    public bool IsUserConnected() => ready && client is { IsSignedIn: true };

    public bool IsCurrentUser(string? userId) => userId is not null && UserId == userId && IsUserConnected();

    /// <summary>The nickname, or "" while it is blank (the install's own account has no address to show).</summary>
    public string GetUserName() => LocalUser is { } u && !string.IsNullOrWhiteSpace(u.Nickname) ? u.Nickname : "";

    /// <summary>The desktop-store sign-in; this edition has none.</summary>
    public bool TrySteamLogin() => false;

    private void RaiseStatus() => onUserStatusChanged?.Invoke();

    private void OnSessionChanged()
    {
        if (released) return;
        generation++;
        userLoaded = false;
        if (IsUserConnected())
        {
            // never show, or write, one account's record under another
            if (client!.UserId != recordUid) LocalUser = null;
            ReloadUser();
            return;
        }
        LocalUser = null;
        RaiseStatus();
        // a sign-in of ours under way ends this state itself
        if (signInsRunning == 0) LoginRandom();
    }

    #endregion

    #region Calls

    /// <summary>Runs <paramref name="done"/> with the answer unless the component was released meanwhile.</summary>
    private Action<Result<T>> Live<T>(Action<Result<T>> done) => r => { if (!released) done(r); };

    /// <summary>As <see cref="Live{T}"/>, and only while the session is the one the call was made under.</summary>
    private Action<Result<T>> Current<T>(Action<Result<T>> done)
    {
        long asked = generation;
        return r => { if (!released && asked == generation) done(r); };
    }

    /// <summary>The text a form shows for a failed call; never empty, since "" tells a form it succeeded.</summary>
    public static string FlattenError<T>(Result<T> failure) => FlattenError(failure.Message);

    /// <summary>The messages of the error, each followed by one blank; never empty.</summary>
    public static string FlattenError(string? message)
    {
        if (string.IsNullOrWhiteSpace(message)) return "Unknown error ";
        var parts = message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Concat(parts.Select(p => p + " "));
    }

    private static bool Is<T>(Result<T> r, ErrorCode code) => !r.Ok && r.Code == code;

    #endregion
}
