using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.UI;

/// <summary>The win screen of a completed map, as the level flow shows it.</summary>
public interface IWinScreen
{
    /// <summary>Shows the screen for <paramref name="winningReplay"/> on <paramref name="map"/>; <paramref name="best"/> is the best attempt stored before this run, or null.</summary>
    void SetWinScreen(Map map, Replay? winningReplay, int reward, MapScore? best);
}

/// <summary>What the win screen's buttons ask of the level flow.</summary>
public interface ILevelFlow
{
    void RestartLevel();
    void NextLevel();
    void WatchLastReplay();
}

/// <summary>The player's vote on a map, as the statistics store it.</summary>
public enum MapVoteChoice { NONE = 0, UP = 1, DOWN = 2 }

/// <summary>
/// The online service as the menu's pages use it: the signed-in account and its record, the nickname, the
/// e-mail forms, votes and the player-versus-player search. The backend component implements it over the
/// service; a game without a service has a local stand-in.
/// </summary>
/// <remarks>
/// Every operation with a <c>done</c> callback calls it exactly once on the main thread: with "" on success,
/// else with a message the page can show. A service that lacks a function answers with a refusal, never
/// silence, so no page waits for ever.
/// </remarks>
public interface IMenuBackend
{
    /// <summary>Raised after sign-in, sign-out and each time the user record is loaded.</summary>
    event Action? UserStatusChanged;

    /// <summary>Raised when the loaded record changes (balances, nickname).</summary>
    event Action? UserChanged;

    /// <summary>False when the game has no online service at all: the pages that need one say so.</summary>
    bool Online { get; }

    bool IsUserConnected { get; }

    /// <summary>The user record of the signed-in account has been read.</summary>
    bool IsUserLoaded { get; }

    /// <summary>The signed-in account has an e-mail and a password (not the install's own account).</summary>
    bool IsEmailAccount { get; }

    /// <summary>The nickname, "" when none is set or no record is loaded.</summary>
    string Nickname { get; }

    int Coins { get; }
    int SpecialCoins { get; }

    /// <summary>The language stored in the record, "" when none.</summary>
    string Language { get; }

    /// <summary>The best stored attempt of the map, or null.</summary>
    MapScore? GetFullScore(Map map);

    MapVoteChoice GetVote(Map map);

    /// <summary>Asks the service to reserve the nickname for the player.</summary>
    void SetNickname(string nickname, Action<string> done);

    void SignIn(string email, string password, Action<string> done);

    void Register(string email, string password, Action<string> done);

    void RecoverPassword(string email, Action<string> done);

    void Logout();

    /// <summary>
    /// Deletes the account named by the typed credentials, once a sign-in with them succeeded and named
    /// the signed-in account; nothing is deleted otherwise. The install's own account (no e-mail) is
    /// deleted with empty credentials.
    /// </summary>
    void DeleteAccount(string email, string password, Action<string> done);

    /// <summary>True when the service takes votes on the map (another player's map that has its place there).</summary>
    bool CanVote(Map map);

    /// <summary>Sends the player's vote on the map through the service's vote function.</summary>
    void Vote(Map map, MapVoteChoice vote, Action<string> done);

    /// <summary>Whether the player owns a map published for player-versus-player; the message says why not when the answer is null.</summary>
    void HasPvpMap(Action<bool?, string> done);

    /// <summary>
    /// Public maps ordered by their player-versus-player price, from the first whose price is at least
    /// <paramref name="minPrice"/>, at most <paramref name="limit"/>; null with a message when the search failed.
    /// </summary>
    void FindPvpMaps(int minPrice, int limit, Action<Map[]?, string> done);

    /// <summary>True when the map's owner is the signed-in account.</summary>
    bool IsOwnMap(Map map);
}

/// <summary>Where a world's pages find the online service: set by the launcher (or a test) before the menu scene.</summary>
public static class MenuBackends
{
    public static IMenuBackend? Of(World world) => world.Services.Get<IMenuBackend>();
}
