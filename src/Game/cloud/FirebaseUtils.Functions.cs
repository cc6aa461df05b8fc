using Vornak.Engine;
using Vornak.Localisation;
using Vornak.Maps;

namespace Vornak.Cloud;

// The service's functions: the nickname, the map clean-up, completion rewards, and the review prompt.
public sealed partial class FirebaseUtils
{
    /// <summary>
    /// Asks the service to reserve <paramref name="nickname"/> and make it the player's (and the author
    /// name of the player's maps). <paramref name="errorCallback"/> gets "" on success, else why not. A
    /// refusal brings the stored record back, so the nickname shown is the one the service keeps.
    /// </summary>
    public void SetNickname(string nickname, Action<string>? errorCallback)
    {
        if (!IsUserConnected())
        {
            Log.Warning("You must be logged in to update your nickname");
            return;
        }
        long asked = generation;
        var s = session;
        Run((c, ct) => c.SetNicknameAsync(s, nickname ?? "", ct), result =>
        {
            if (result == NicknameResult.OK)
            {
                if (asked == generation && LocalUser is { } u && u.Nickname != nickname)
                {
                    u.Nickname = nickname ?? "";
                    u.RaiseUserChanged();
                }
                errorCallback?.Invoke("");
                return;
            }
            string why = result == NicknameResult.TAKEN ? "This nickname is already taken" : "This nickname cannot be used";
            Log.Warning("Nickname refused: " + why);
            if (asked == generation) ReloadUser();
            errorCallback?.Invoke(LanguageChoice.GetTranslationDynamic(why));
        }, e =>
        {
            Log.Error("Error updating the nickname: " + e.Message);
            if (asked == generation) ReloadUser();
            errorCallback?.Invoke(FlattenError(e));
        });
    }

    /// <summary>
    /// How many players carry the nickname (the nickname page's check before it sends one). An answer
    /// that is not a count is logged and not called back: the reservation itself is the service's.
    /// </summary>
    public void GetNumberOfUsersWithNickname(string desiredNickname, Action<int> callback)
    {
        if (!IsUserConnected())
        {
            Log.Warning("You must be logged in to check a nickname");
            return;
        }
        var s = session;
        Run((c, ct) => c.CountNicknameAsync(s, desiredNickname ?? "", ct), count =>
        {
            if (count < 0)
            {
                Log.Error("Could not parse the result");
                return;
            }
            callback((int)Math.Min(count, int.MaxValue));
        }, e => Log.Error(e is CloudException { Code: CloudErrorCode.BAD_ANSWER } ? "Could not parse the result" : "Error counting nicknames: " + e.Message));
    }

    /// <summary>Asks the service to recompute the map's own fields; <paramref name="onCleaned"/> runs when it did.</summary>
    public void CleanMap(Map m, Action? onCleaned)
    {
        if (!IsUserConnected() || m.owner is not { } owner || m.path is not { } path) return;
        var s = session;
        Run((c, ct) => c.CleanMapAsync(s, owner, path, ct), onCleaned, e => Log.Error("Error cleaning the map: " + e.Message));
    }

    /// <summary>
    /// Claims the coins of a completed run: the service re-plays <paramref name="replay"/> on the map and
    /// pays what it finds, then the record takes the service's balances. <paramref name="done"/> gets what
    /// was paid.
    /// </summary>
    public void ClaimReward(Map map, Replay? replay, PersistentInfos.PlayMode mode, int expectedCoins, Action<RewardResult>? done = null)
    {
        if (!IsUserConnected())
        {
            Log.Warning("You must be logged in to earn coins");
            return;
        }
        if (replay is null || string.IsNullOrEmpty(map.path))
        {
            Log.Warning("No run to show the service: no coins are claimed");
            return;
        }
        long asked = generation;
        var s = session;
        var claim = new RewardClaim(map.path, map.owner ?? "", mode, ReplaySerializer.ToJson(replay), expectedCoins);
        Run((c, ct) => c.ClaimRewardAsync(s, claim, ct), r =>
        {
            if (asked == generation && LocalUser is { } u && (u.Coins != r.Coins || u.SpecialCoins != r.SpecialCoins))
            {
                u.Coins = r.Coins;
                u.SpecialCoins = r.SpecialCoins;
                u.RaiseUserChanged();
            }
            done?.Invoke(r);
        }, e => Log.Error("Error claiming the reward: " + e.Message));
    }

    /// <summary>The store-review prompt with its translated texts, and "ask_for_review".</summary>
    internal void AskForReview()
    {
        storeReview?.Prompt(new ReviewDialog(
            LanguageChoice.GetTranslationDynamic("Rate My App"),
            LanguageChoice.GetTranslationDynamic("Vornak is free and has no ads. If you enjoy it, a review helps us a lot!"),
            LanguageChoice.GetTranslationDynamic("Write a review"),
            LanguageChoice.GetTranslationDynamic("Cancel"),
            LanguageChoice.GetTranslationDynamic("Remind Me Later")));
        analytics.LogEvent("ask_for_review");
    }
}

/// <summary>The texts of the store-review confirmation; the dialog and its later button are enabled.</summary>
public sealed record ReviewDialog(string Title, string Description, string Accept, string Cancel, string Later);

/// <summary>The platform's store-review service.</summary>
public interface IStoreReview
{
    void Prompt(ReviewDialog dialog);
}
