using System.Globalization;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>
/// A second single strip that shows every change of the player's coins or special coins, with the
/// currency's icon and the signed amount. It follows whichever user record is loaded, at any time.
/// </summary>
/// <remarks>
/// One update that changes both balances shows the coins first and the special coins
/// <see cref="secondRewardDelay"/> seconds later, in the same strip.
/// </remarks>
public sealed class RewardToast : Toast
{
    /// <summary>The strip's message, untranslated in the source; translated when the table has it.</summary>
    public const string MESSAGE = "Great job !!";

    public const int COIN_PAGE = 0;
    public const int SPECIAL_COIN_PAGE = 1;
    public const int NO_ICON_PAGE = 2;

    /// <summary>The reward toast of the world running on this thread (apart from <see cref="Toast.Instance"/>).</summary>
    public static new RewardToast? Instance => WorldServices.InCurrentWorld<RewardToast>();

    /// <summary>The reward toast of <paramref name="world"/>, or null.</summary>
    public static new RewardToast? Of(World world) => world.Services.Get<RewardToast>();

    public Image? iconBG;

    /// <summary>Page 0: the coin icon, 1: the special-coin icon, 2: no icon.</summary>
    public PagesRouter? moneyIconRouter;

    /// <summary>The signed amount.</summary>
    public Text? amountText;

    /// <summary>The balances last shown; -1 without a user.</summary>
    public int previousCoins = -1, previousSpecialCoins = -1;

    /// <summary>Where the user record comes from; the world's (<see cref="UserSources.Of"/>) when null.</summary>
    public IUserSource? userSource;

    /// <summary>Seconds between the two amounts of an update that changes both balances.</summary>
    public float secondRewardDelay = 1f;

    private IUserSource? source;
    private IUserRecord? user;
    private long pendingSecond = -1;

    /// <summary>The record followed now, or null.</summary>
    public IUserRecord? User => user;

    protected override void Create()
    {
        if (IsAnother(Of(World))) { Destroy(GameObject); return; }
        World.Services.Set(this);
        Clear();
        if (amountText.IsAlive()) { amountText.DOKill(); SetAlpha(amountText, 0f); }
        if (iconBG.IsAlive()) { iconBG.DOKill(); SetAlpha(iconBG, 0f); }
    }

    protected override void Start()
    {
        source = userSource ?? UserSources.Of(World);
        if (source is not null)
        {
            // every sign-in, sign-out and load: a record loaded after start is followed too
            source.UserStatusChanged += OnUserStatusChanged;
            Listen(source.LocalUser);
        }
        moneyIconRouter.OrNull()?.ActivatePage(NO_ICON_PAGE);
    }

    protected override void OnDestroy()
    {
        if (source is not null) source.UserStatusChanged -= OnUserStatusChanged;
        Listen(null);
        World.Services.Remove(this);
        base.OnDestroy();
    }

    private void OnUserStatusChanged() => Listen(source?.LocalUser);

    /// <summary>Follows <paramref name="record"/> and takes its balances as the ones shown.</summary>
    public void Listen(IUserRecord? record)
    {
        if (!ReferenceEquals(record, user))
        {
            if (user is not null) user.UserChanged -= OnUserChanged;
            user = record;
            if (user is not null) user.UserChanged += OnUserChanged;
        }
        previousCoins = user?.Coins ?? -1;
        previousSpecialCoins = user?.SpecialCoins ?? -1;
    }

    private void OnUserChanged()
    {
        if (user is null) return;
        int coins = user.Coins - previousCoins;
        int special = user.SpecialCoins - previousSpecialCoins;
        if (coins != 0)
        {
            SetReward(coins, false);
            if (special != 0) QueueSecond(special);
        }
        else if (special != 0)
        {
            SetReward(special, true);
        }
    }

    private void QueueSecond(int special)
    {
        if (pendingSecond >= 0) World.Timers.Cancel(pendingSecond);
        pendingSecond = World.Timers.Schedule(secondRewardDelay, () =>
        {
            pendingSecond = -1;
            SetReward(special, true);
        }, owner: this);
    }

    /// <summary>Shows a gain (white) or a loss (red) of coins or, with <paramref name="special"/>, special coins.</summary>
    public void SetReward(int amount, bool special)
    {
        if (amountText.IsAlive())
        {
            amountText.Value = amount.ToString(CultureInfo.InvariantCulture);
            amountText.Color = amount > 0 ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 0f, 0f, 1f);
        }
        moneyIconRouter.OrNull()?.ActivatePage(special ? SPECIAL_COIN_PAGE : COIN_PAGE);
        SetMessage(LanguageChoice.GetTranslationDynamic(MESSAGE), false);
    }

    public override void SetMessage(string messageText, bool force)
    {
        if (iconBG.IsAlive())
        {
            iconBG.DOKill();
            iconBG.DOFade(1f, FILL_SECONDS);
        }
        if (amountText.IsAlive())
        {
            amountText.Transform.DOKill();
            amountText.Transform.LocalScale = Vector3.One;
            amountText.DOKill();
            amountText.DOFade(1f, FILL_SECONDS);
            amountText.Transform.DOShakeScale(FILL_SECONDS, 0.3f, 10, 90f, true);
        }
        base.SetMessage(messageText, true);
        previousCoins = user?.Coins ?? -1;
        previousSpecialCoins = user?.SpecialCoins ?? -1;
    }

    public override void Delete()
    {
        if (amountText.IsAlive()) { amountText.DOKill(); amountText.DOFade(0f, FILL_SECONDS); }
        if (iconBG.IsAlive()) { iconBG.DOKill(); iconBG.DOFade(0f, FILL_SECONDS); }
        moneyIconRouter.OrNull()?.ActivatePage(NO_ICON_PAGE);
        base.Delete();
    }

    private static void SetAlpha(Graphic g, float a)
    {
        var c = g.Color;
        c.a = a;
        g.Color = c;
    }
}
