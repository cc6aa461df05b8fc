using Vornak.Engine;

namespace Vornak.UI;

/// <summary>The signed-in player's balances as the interface shows them.</summary>
public interface IUserRecord
{
    int Coins { get; }
    int SpecialCoins { get; }

    /// <summary>Raised before every update of the record is sent, after its local values changed.</summary>
    event Action? UserChanged;
}

/// <summary>
/// Where the loaded user record comes from (the backend component). <see cref="UserStatusChanged"/> is raised
/// after sign-in, sign-out and each time a user record is loaded, so listeners read <see cref="LocalUser"/> again.
/// </summary>
public interface IUserSource
{
    /// <summary>The loaded record, or null before loading and after sign-out.</summary>
    IUserRecord? LocalUser { get; }

    event Action? UserStatusChanged;
}

/// <summary>
/// A world's user source: the backend gives it to the world at start-up as its <see cref="IUserSource"/>
/// service (<c>world.Services.Set&lt;IUserSource&gt;(backend)</c>).
/// </summary>
public static class UserSources
{
    /// <summary>The user source of <paramref name="world"/>, or null when none was given.</summary>
    public static IUserSource? Of(World world) => world.Services.Get<IUserSource>();
}

/// <summary>A user record held in memory, for offline play, demos and tests.</summary>
public sealed class InMemoryUser : IUserRecord
{
    public int Coins { get; private set; }
    public int SpecialCoins { get; private set; }
    public event Action? UserChanged;

    public InMemoryUser(int coins = 50, int specialCoins = 50)
    {
        Coins = coins;
        SpecialCoins = specialCoins;
    }

    /// <summary>Changes the balances by the given amounts as one update.</summary>
    public void Add(int coins, int specialCoins)
    {
        Coins += coins;
        SpecialCoins += specialCoins;
        UserChanged?.Invoke();
    }
}

/// <summary>A user source held in memory; <see cref="Load"/> and <see cref="SignOut"/> raise the status change.</summary>
public sealed class InMemoryUserSource : IUserSource
{
    public IUserRecord? LocalUser { get; private set; }
    public event Action? UserStatusChanged;

    public void Load(IUserRecord user)
    {
        LocalUser = user;
        UserStatusChanged?.Invoke();
    }

    public void SignOut()
    {
        LocalUser = null;
        UserStatusChanged?.Invoke();
    }
}
