using System.Diagnostics.CodeAnalysis;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.UI;

namespace Vornak.Play;

/// <summary>The signed-in player's record and statistics, as the level flow uses them.</summary>
public interface IPlayerAccount
{
    bool SignedIn { get; }
    /// <summary>The statistics have been loaded.</summary>
    bool StatsLoaded { get; }
    int Coins { get; }
    int SpecialCoins { get; }
    /// <summary>The best stored attempt of the map, or null when none is stored.</summary>
    MapScore? GetFullScore(Map map);
    /// <summary>Adds an attempt to the statistics and sends their update.</summary>
    void AddScore(Map map, MapScore score);
    /// <summary>Adds coins locally and claims them from the service, which checks <paramref name="run"/> on <paramref name="map"/>.</summary>
    void AddCoins(int amount, Map map, Replay? run);
    /// <summary>Adds special coins locally and claims them from the service, which checks <paramref name="run"/> on <paramref name="map"/>.</summary>
    void AddSpecialCoins(int amount, Map map, Replay? run);
}

/// <summary>The analytics service.</summary>
public interface IAnalytics
{
    void LogEvent(string name, params (string key, object value)[] parameters);
}

/// <summary>The backend's map writes.</summary>
public interface IMapBackend
{
    /// <summary>Sends a field update of <paramref name="map"/>, without callback.</summary>
    void UpdateMap(Map map, string field, object? value);
}

/// <summary>Link challenges: marking one as used, and claiming its completion.</summary>
public interface ILinkChallenges
{
    /// <summary>Marks the link as used (analytics) and returns the coins it carries.</summary>
    int Use(object link);

    /// <summary>
    /// Claims the completion of the link's last map with the link: <paramref name="reward"/> (the run's coins
    /// and the link's) is shown at once, and the service pays what it finds when it re-plays <paramref name="run"/>.
    /// </summary>
    void Claim(object link, int reward, Map map, Replay? run) { }
}

/// <summary>The block's skins.</summary>
public interface ISkins
{
    /// <summary>Id of the player's chosen skin.</summary>
    string PlayerSkinId { get; }
    /// <summary>Shows the skin of a replay.</summary>
    void ShowSkin(string skinId);
}

/// <summary>The optional achievements holder.</summary>
public interface IAchievements
{
    void SolvedAMap(Map map);
}

/// <summary>
/// What the level flow reaches beyond the play scene: the account, the backend, analytics, link
/// challenges, the win screen, toasts and skins. Each may be missing; the flow then behaves as with no
/// signed-in user and no backend component, and a completion goes on to the next map.
/// </summary>
public sealed class PlayServices
{
    public IPlayerAccount? account;
    public IAnalytics? analytics;
    public IMapBackend? mapBackend;
    public ILinkChallenges? links;
    public IWinScreen? winScreen;
    public IToast? toast;
    public ISkins? skins;
    public IAchievements? achievements;

    [MemberNotNullWhen(true, nameof(account))]
    public bool SignedIn => account is { SignedIn: true };

    public void Log(string name, params (string key, object value)[] parameters) => analytics?.LogEvent(name, parameters);

    /// <summary>Shows a toast, or writes it to the log when the scene has no toast strip (or it went with its scene).</summary>
    public void Toast(string text)
    {
        if (toast is not null && toast is not Component { IsDestroyed: true }) toast.Show(text);
        else Vornak.Engine.Log.Info(text);
    }
}

/// <summary>
/// Scene changes of the play flow, through the world's scene loads: each logs its analytics event through
/// the services; a scene that is not in this build is said so and not loaded.
/// </summary>
public static class PlaySceneLoads
{
    public static bool Load(World world, int buildIndex, PlayServices? services) =>
        SceneLoads.Of(world).Load(buildIndex, true, services is null ? null : name => services.Log(name));
}
