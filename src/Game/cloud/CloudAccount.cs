using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Cloud;

/// <summary>The signed-in player as the level flow sees it, over the backend component.</summary>
public sealed class CloudAccount : IPlayerAccount
{
    private readonly FirebaseUtils backend;

    public CloudAccount(FirebaseUtils backend) => this.backend = backend;

    public bool SignedIn => backend.IsUserConnected();
    public bool StatsLoaded => backend.LocalUser is not null;
    public int Coins => backend.LocalUser?.Coins ?? 0;
    public int SpecialCoins => backend.LocalUser?.SpecialCoins ?? 0;

    public MapScore? GetFullScore(Map map) => backend.LocalUser?.stats.GetFullScore(map);

    public void AddScore(Map map, MapScore score) => backend.LocalUser?.stats.Add(map, score);

    public void AddCoins(int amount, Map map, Replay? run) => Add(amount, 0, map, run);

    public void AddSpecialCoins(int amount, Map map, Replay? run) => Add(0, amount, map, run);

    // shown at once, as the win screen says; the service pays its own count and the record follows it
    private void Add(int coins, int specialCoins, Map map, Replay? run)
    {
        if (backend.LocalUser is not { } u) return;
        u.Coins += coins;
        u.SpecialCoins += specialCoins;
        u.RaiseUserChanged();
        backend.ClaimReward(map, run, coins, specialCoins);
    }
}
