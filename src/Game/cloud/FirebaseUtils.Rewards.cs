using Vornak.Backend.Functions;
using Vornak.Engine;

namespace Vornak.Cloud;

// The author's rewards: what the service put aside on the player's maps when others played them.
public sealed partial class FirebaseUtils
{
    /// <summary>
    /// Collects the pending rewards of all the player's maps through the service, which pays them and
    /// clears them in one transaction, so a second device or a crash can neither lose nor double them.
    /// The record then takes the balances the service holds; "earn_virtual_currency" and one
    /// "got_map_reward" per paid map are logged with what was paid. <paramref name="failed"/> gets the
    /// service's message when nothing was paid.
    /// </summary>
    public void CollectAuthorRewards(Action<AuthorRewardsReply> done, Action<string>? failed = null)
    {
        if (!IsUserConnected())
        {
            Log.Warning("You must be logged in to collect rewards");
            failed?.Invoke(FlattenError("You must be logged in to collect rewards"));
            return;
        }
        client!.CollectAuthorRewards(Current<AuthorRewardsReply>(r =>
        {
            if (!r.Ok)
            {
                Log.Error("Error collecting the author rewards: " + r.Message);
                failed?.Invoke(FlattenError(r));
                return;
            }
            var reply = r.Value!;
            // the balances the service holds, also when another device collected first and this one got nothing
            int coins = (int)Math.Clamp(reply.TotalCoins, int.MinValue, int.MaxValue);
            int special = (int)Math.Clamp(reply.TotalSpecialCoins, int.MinValue, int.MaxValue);
            if (LocalUser is { } u && (u.Coins != coins || u.SpecialCoins != special))
            {
                u.Coins = coins;
                u.SpecialCoins = special;
                u.RaiseUserChanged();
            }
            if (reply.Coins > 0) analytics.LogEvent("earn_virtual_currency", ("coins", reply.Coins));
            foreach (var map in reply.Maps)
                analytics.LogEvent("got_map_reward", ("mapId", map.Path.Length > 0 ? map.Path[^1] : ""), ("pendingCoins", map.PendingCoins),
                    ("pendingSpecialCoins", map.PendingSpecialCoins), ("pendingSpecialCoinsMalus", map.PendingSpecialCoinsMalus),
                    ("totalPendingSpecialCoins", map.PendingSpecialCoins - map.PendingSpecialCoinsMalus));
            done(reply);
        }));
    }
}
