using Vornak.Backend.Functions;
using Vornak.Engine;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.UI;

namespace Vornak.Cloud;

/// <summary>
/// The menu's pages over the backend component: the account and its record, the nickname reservation, the
/// e-mail forms, the deletion and the vote. The map searches of player-versus-player are not on the
/// service yet: they answer with a refusal the page shows.
/// </summary>
public sealed class CloudMenuBackend : IMenuBackend
{
    public const string PVP_MISSING = "Player versus player is not available on this service yet";
    public const string NOT_SIGNED_IN = "You are not signed in yet";

    private readonly FirebaseUtils backend;
    private User? hooked;

    public CloudMenuBackend(FirebaseUtils backend)
    {
        this.backend = backend;
        backend.onUserStatusChanged += OnStatus;
    }

    public event Action? UserStatusChanged;
    public event Action? UserChanged;

    public bool Online => backend.client is not null;
    public bool IsUserConnected => backend.IsUserConnected();
    public bool IsUserLoaded => backend.IsUserLoaded;
    public bool IsEmailAccount => backend.IsUserConnected() && backend.client?.Kind == AccountKind.EMAIL;
    public string Nickname => backend.LocalUser?.Nickname ?? "";
    public int Coins => backend.LocalUser?.Coins ?? 0;
    public int SpecialCoins => backend.LocalUser?.SpecialCoins ?? 0;
    public string Language => backend.LocalUser?.Language ?? "";

    public MapScore? GetFullScore(Map map) => backend.LocalUser?.stats.GetFullScore(map);

    public MapVoteChoice GetVote(Map map) =>
        backend.LocalUser is { } u && map.path is { } path && u.stats.Stats.TryGetValue(path, out var entry)
            ? entry.Vote switch { (int)MapVote.Up => MapVoteChoice.UP, (int)MapVote.Down => MapVoteChoice.DOWN, _ => MapVoteChoice.NONE }
            : MapVoteChoice.NONE;

    public bool CanVote(Map map) => FirebaseUtils.DocPathOf(map) is not null && !IsOwnMap(map);

    public bool IsOwnMap(Map map) => map.owner is { Length: > 0 } owner && backend.IsCurrentUser(owner);

    private string T(string english) => LanguageChoice.Of(backend.World).Manager.GetTranslationDynamic(english);

    private void OnStatus()
    {
        // the record's own changes (balances, nickname) come through its event, hooked once per record
        var u = backend.LocalUser;
        if (!ReferenceEquals(u, hooked))
        {
            if (hooked is not null) hooked.onUserChanged -= RaiseUserChanged;
            hooked = u;
            if (u is not null) u.onUserChanged += RaiseUserChanged;
        }
        UserStatusChanged?.Invoke();
    }

    private void RaiseUserChanged() => UserChanged?.Invoke();

    private bool Ready(Action<string> done)
    {
        if (backend.HasHandles) return true;
        done(T(Menu.SERVICE_NEEDED));
        return false;
    }

    private bool SignedIn(Action<string> done)
    {
        if (!Ready(done)) return false;
        if (backend.IsUserConnected()) return true;
        done(T(NOT_SIGNED_IN));
        return false;
    }

    public void SetNickname(string nickname, Action<string> done)
    {
        if (SignedIn(done)) backend.SetNickname(nickname, error => done(error ?? ""));
    }

    public void SignIn(string email, string password, Action<string> done)
    {
        if (!Ready(done)) return;
        var once = Once(done);
        backend.SignIn(email.Trim(), password, Failed(once), _ => once(""));
    }

    public void Register(string email, string password, Action<string> done)
    {
        if (!Ready(done)) return;
        var once = Once(done);
        backend.RegisterUser(email.Trim(), password, Failed(once), _ => once(""));
    }

    // the backend component calls a form's error callback with "" for some successes: only a text is a failure
    private static Action<string> Failed(Action<string> once) => error => { if (!string.IsNullOrEmpty(error)) once(error); };

    public void RecoverPassword(string email, Action<string> done)
    {
        if (Ready(done)) backend.RecoverPassword(email.Trim(), error => done(error ?? ""));
    }

    public void Logout() => backend.Logout();

    public void DeleteAccount(string email, string password, Action<string> done)
    {
        if (!SignedIn(done)) return;
        if (email.Length == 0 && password.Length == 0)
        {
            // the install's own account proves itself to the service; an e-mail account never goes this way
            if (IsEmailAccount) done(T(LoginUI.DELETE_FAILED));
            else backend.DeleteUser(null, null, Once(done));
            return;
        }
        // a sign-in with the typed credentials first; only when it succeeds, and the account signed in is
        // still the one it named, the deletion (which the service checks against the same credentials)
        string typed = email.Trim();
        var once = Once(done);
        backend.SignIn(typed, password, Failed(once), uid =>
        {
            if (backend.UserId != uid || !IsEmailAccount)
            {
                once(T(LoginUI.DELETE_FAILED));
                return;
            }
            backend.DeleteUser(typed, password, once);
        });
    }

    public void Vote(Map map, MapVoteChoice vote, Action<string> done)
    {
        if (!SignedIn(done)) return;
        if (vote == MapVoteChoice.NONE)
        {
            done("");
            return;
        }
        backend.VoteForMap(map, (int)vote, Once(done));
    }

    public void HasPvpMap(Action<bool?, string> done) => done(null, T(PVP_MISSING));

    public void FindPvpMaps(int minPrice, int limit, Action<Map[]?, string> done) => done(null, T(PVP_MISSING));

    /// <summary>A callback that runs its first call only.</summary>
    private static Action<string> Once(Action<string> done)
    {
        bool called = false;
        return error =>
        {
            if (called) return;
            called = true;
            done(error ?? "");
        };
    }
}
