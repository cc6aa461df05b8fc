using System.Security.Cryptography;
using Vornak.Backend;
using Vornak.Backend.Documents;
using Vornak.Engine;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.UI;

namespace Vornak.Cloud;

/// <summary>The desktop's notification area: a notification whose action, when the player takes it, runs <c>onAction</c>.</summary>
public interface IDesktopNotifier
{
    void Notify(string title, string body, string actionLabel, Action onAction);
}

/// <summary>
/// What the service queues for the player reaches the running game here: the install registers its device
/// token in the player's record after each sign-in, keeps one wait for notifications open while signed in,
/// and shows each: a "firstReplay" as a toast and a desktop notification whose action opens the replays
/// page, a merge request as the account-linking question, a finished merge by reloading the user.
/// </summary>
/// <remarks>
/// The device token is this install's own random id, kept in a user-only file of the data folder; it goes
/// to the record whenever the signed-in account's record holds another (a new account, a rotated token).
/// The wait follows the session: it stops at sign-out and a change of account starts a fresh one.
/// </remarks>
public sealed class PushNotifications : Singleton<PushNotifications>
{
    public const string FIRST_REPLAY = "firstReplay", MERGE_REQUEST = "mergeRequest", MERGE_DONE = "mergeDone", MERGE_REFUSED = "mergeRefused";
    public const string TOKEN_FILE = "device-token";
    public const string FIRST_REPLAY_TEXT = "Someone played your map \"[[value]]\" for the first time!";
    public const string WATCH = "Watch";

    /// <summary>Seconds between tries after a failed wait, doubling up to <see cref="MAX_RETRY"/>.</summary>
    public const float FIRST_RETRY = 2f, MAX_RETRY = 60f;

    public FirebaseUtils? backend;
    public PersistentInfos? persistentInfos;
    public IDesktopNotifier? desktop;
    /// <summary>Where merge requests go; the account-linking panel of the scene when unset.</summary>
    public Action<CloudNotification>? onMergeRequest;

    /// <summary>Notifications shown in this run, for tools and tests.</summary>
    public readonly List<CloudNotification> received = new();

    private string? waitingFor, lastId;
    private long session;
    private float retry = FIRST_RETRY;
    private bool stopped;

    private FirebaseUtils? Backend => backend.IsAlive() ? backend : FirebaseUtils.Of(World);

    protected override void Start()
    {
        if (!IsTheInstance) return;
        if (Backend is { } b) b.onUserStatusChanged += Init;
        Init();
    }

    protected override void OnDestroy()
    {
        bool live = IsTheInstance;
        base.OnDestroy();
        if (live && Backend is { } b) b.onUserStatusChanged -= Init;
        session++;
    }

    /// <summary>After each change of sign-in state: registers the device token, and waits for the signed-in account's notifications.</summary>
    public void Init()
    {
        var b = Backend;
        if (b is null || !b.IsUserConnected())
        {
            // the wait under way belongs to the account that left
            session++;
            waitingFor = null;
            return;
        }
        if (b.IsUserLoaded && b.LocalUser is { } u && DeviceToken() is { } token && u.DeviceToken != token)
        {
            Log.Info("Registered for notifications");
            u.DeviceToken = token;
            b.UpdateLocalUser([new FieldUpdate(token, nameof(User.DeviceToken))]);
        }
        if (waitingFor != b.UserId)
        {
            session++;
            lastId = null;
            retry = FIRST_RETRY;
            stopped = false;
            waitingFor = b.UserId;
            Wait();
        }
    }

    /// <summary>This install's token: read from its user-only file, made there the first time; null when it can't be kept.</summary>
    public string? DeviceToken()
    {
        string folder = Backend?.dataFolder ?? Application.Of(World).PersistentDataPath;
        string path = Path.Combine(folder, TOKEN_FILE);
        try
        {
            if (File.Exists(path))
            {
                string kept = File.ReadAllText(path).Trim();
                if (kept.Length is >= 32 and <= 128 && kept.All(char.IsAsciiLetterOrDigit)) return kept;
            }
            Directory.CreateDirectory(folder);
            string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var w = new StreamWriter(path, System.Text.Encoding.ASCII, options)) w.Write(token);
            return token;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Remote notification registration failed with error. Error: " + e.Message);
            return null;
        }
    }

    private void Wait()
    {
        var b = Backend;
        if (b is null || stopped || !b.IsUserConnected()) return;
        long asked = session;
        b.Functions.WaitNotifications(lastId, r =>
        {
            if (asked != session || IsDestroyed) return;
            if (!r.Ok)
            {
                if (r.Code == ErrorCode.UNAVAILABLE && r.Message.StartsWith("The service offers no", StringComparison.Ordinal))
                {
                    Log.Info("The service sends no notifications");
                    stopped = true;
                    return;
                }
                Log.Warning("Waiting for notifications failed: " + r.Message);
                Invoke(nameof(WaitAgain), retry);
                retry = Math.Min(retry * 2, MAX_RETRY);
                return;
            }
            retry = FIRST_RETRY;
            foreach (var n in r.Value!)
            {
                lastId = n.Id;
                Show(n);
            }
            Wait();
        });
    }

    private void WaitAgain() => Wait();

    /// <summary>Shows one notification of the running game.</summary>
    public void Show(CloudNotification n)
    {
        Log.Info("Notification received");
        received.Add(n);
        switch (n.Kind)
        {
            case FIRST_REPLAY:
                string name = Values.AsString(n.Fields["MapName"]) ?? Values.AsString(n.Fields["Map"]) ?? "";
                string text = LanguageChoice.GetTranslationDynamic(FIRST_REPLAY_TEXT).Replace("[[value]]", name, StringComparison.Ordinal);
                var toast = Toast.Of(World);
                if (toast is not null) toast.Show(text);
                else Log.Info(text);
                var dispatcher = MainThreadDispatcher.Of(World);
                desktop?.Notify("Vornak", text, LanguageChoice.GetTranslationDynamic(WATCH), () => dispatcher.Post(() => Launched(FIRST_REPLAY)));
                break;
            case MERGE_REQUEST:
                if (onMergeRequest is not null) onMergeRequest(n);
                else if (World.FindObjectOfType<LinkAccounts>(includeInactive: true) is { } panel) panel.AskApproval(n);
                else Log.Warning("A request to link accounts has no panel to answer it: it is left to run out");
                break;
            case MERGE_DONE:
            case MERGE_REFUSED:
                if (World.FindObjectOfType<LinkAccounts>(includeInactive: true) is { } linking) linking.MergeAnswered(n.Kind == MERGE_DONE);
                else if (n.Kind == MERGE_DONE) Backend?.ReloadUser();
                break;
            default:
                Log.Info("A notification of another kind is only logged");
                break;
        }
    }

    /// <summary>The game was started from a notification of <paramref name="kind"/> (or its action was taken): "firstReplay" opens the replays page.</summary>
    public void Launched(string kind)
    {
        if (kind != FIRST_REPLAY)
        {
            Log.Info("A notification of another kind is only logged");
            return;
        }
        Log.Info("GoToReplays");
        var menu = World.FindObjectOfType<Menu>();
        if (menu is not null && World.Scenes.ActiveIndex == PersistentInfos.MENU_SCENE)
        {
            menu.ContinueOnEditorPage();
            return;
        }
        // the menu opens the player's maps when it starts in this mode
        if (persistentInfos is not null) persistentInfos.replayMode = PersistentInfos.ReplayMode.WATCH_FROM_NOTIF;
        Menu.LoadMenuScene(World);
    }
}
