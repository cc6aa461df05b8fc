using Vornak.Engine;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Play;
using Vornak.UI;

namespace Vornak.Cloud;

/// <summary>
/// The player of a game that runs without the online service: a record in memory for this run, so levels
/// open, stars show and coins count as in an online game, and nothing is kept when the game ends. Every
/// page operation that needs the service answers that it is not reachable.
/// </summary>
public sealed class OfflineAccount : IMenuBackend, IPlayerAccount
{
    private readonly World world;
    private readonly User user = new();

    public OfflineAccount(World world) => this.world = world;

    public event Action? UserStatusChanged;
    public event Action? UserChanged;

    public bool Online => false;
    public bool IsUserConnected => true;
    public bool IsUserLoaded => true;
    public bool IsEmailAccount => false;
    public string Nickname => user.Nickname;
    public int Coins => user.Coins;
    public int SpecialCoins => user.SpecialCoins;
    public string Language => "";

    public bool SignedIn => true;
    public bool StatsLoaded => true;

    public MapScore? GetFullScore(Map map) => user.stats.GetFullScore(map);

    public MapVoteChoice GetVote(Map map) => MapVoteChoice.NONE;

    public bool CanVote(Map map) => false;

    public void AddScore(Map map, MapScore score) => user.stats.Add(map, score);

    public void AddCoins(int amount, Map map, Replay? run) => Add(amount, 0);

    public void AddSpecialCoins(int amount, Map map, Replay? run) => Add(0, amount);

    private void Add(int coins, int special)
    {
        user.Coins += coins;
        user.SpecialCoins += special;
        UserChanged?.Invoke();
    }

    private string Refusal => LanguageChoice.Of(world).Manager.GetTranslationDynamic(Menu.SERVICE_NEEDED);

    public void SetNickname(string nickname, Action<string> done) => done(Refusal);
    public void SignIn(string email, string password, Action<string> done) => done(Refusal);
    public void Register(string email, string password, Action<string> done) => done(Refusal);
    public void RecoverPassword(string email, Action<string> done) => done(Refusal);
    public void Logout() => UserStatusChanged?.Invoke();
    public void DeleteAccount(string email, string password, Action<string> done) => done(Refusal);
    public void Vote(Map map, MapVoteChoice vote, Action<string> done) => done(Refusal);
    public void HasPvpMap(Action<bool?, string> done) => done(null, Refusal);
    public void FindPvpMaps(int minPrice, int limit, Action<Map[]?, string> done) => done(null, Refusal);
    public bool IsOwnMap(Map map) => false;
}
