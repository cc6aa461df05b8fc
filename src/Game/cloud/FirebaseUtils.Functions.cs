using Vornak.Backend;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Engine;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Replays;

namespace Vornak.Cloud;

// The service's functions: the nickname, completion rewards, and the review prompt.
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
        client!.SetNickname(nickname ?? "", Current<string>(r =>
        {
            if (r.Ok)
            {
                // the service's form of it (trimmed, normalised)
                if (LocalUser is { } u && u.Nickname != r.Value)
                {
                    u.Nickname = r.Value ?? "";
                    u.RaiseUserChanged();
                }
                errorCallback?.Invoke("");
                return;
            }
            string why = r.Code switch
            {
                ErrorCode.ALREADY_EXISTS => LanguageChoice.GetTranslationDynamic("This nickname is already taken"),
                ErrorCode.INVALID_ARGUMENT => LanguageChoice.GetTranslationDynamic("This nickname cannot be used"),
                _ => FlattenError(r),
            };
            Log.Warning("Nickname refused: " + r.Message);
            ReloadUser();
            errorCallback?.Invoke(why);
        }));
    }

    /// <summary>
    /// How many players carry the nickname (the nickname page's check before it sends one). A failure,
    /// or an answer that is not a count, is logged and not called back: the reservation itself is the
    /// service's, and a wrong "0" must not let the page accept a nickname.
    /// </summary>
    public void GetNumberOfUsersWithNickname(string desiredNickname, Action<int> callback)
    {
        if (!IsUserConnected())
        {
            Log.Warning("You must be logged in to check a nickname");
            return;
        }
        client!.CountNickname(desiredNickname ?? "", Live<long>(r =>
        {
            if (!r.Ok || r.Value < 0)
            {
                Log.Error(r.Ok || r.Code == ErrorCode.INTERNAL ? "Could not parse the result" : "Error counting nicknames: " + r.Message);
                return;
            }
            callback((int)Math.Min(r.Value, int.MaxValue));
        }));
    }

    /// <summary>
    /// Claims the coins of a completed run: the service re-plays <paramref name="run"/> on the map and pays
    /// what it finds. The record already shows what the game computed (<paramref name="shownCoins"/>,
    /// <paramref name="shownSpecialCoins"/>); it then takes the balances the service holds.
    /// <paramref name="done"/> gets the service's reply.
    /// </summary>
    /// <param name="link">The link challenge this run completes; its coins come with the reward.</param>
    public void ClaimReward(Map map, Replay? run, int shownCoins, int shownSpecialCoins, DeepLink? link = null, Action<CompleteMapReply>? done = null)
    {
        if (!IsUserConnected())
        {
            Log.Warning("You must be logged in to earn coins");
            return;
        }
        if (run is null || string.IsNullOrEmpty(map.path))
        {
            Log.Warning("No run to show the service: no coins are claimed");
            return;
        }
        // a link's coins come only with the completion the service re-plays on the link's map
        var request = new CompleteMapRequest { Replay = ReplaySerializer.ToJson(run), LinkCode = link?.LinkId };
        if (shownSpecialCoins > 0) request.Mode = PlayMode.PVP;
        else request.Mode = string.IsNullOrEmpty(map.owner) ? PlayMode.OFFICIAL : PlayMode.COMMUNITY;
        if (request.Mode == PlayMode.OFFICIAL) request.OfficialPath = map.path;
        else if (DocPathOf(map) is { } path) request.MapPath = path;
        else
        {
            Log.Warning("The map has no place on the service: no coins are claimed");
            return;
        }
        client!.CompleteMap(request, Current<CompleteMapReply>(r =>
        {
            if (!r.Ok)
            {
                Log.Error("Error claiming the reward: " + r.Message);
                return;
            }
            var reply = r.Value!;
            // the balances the service holds after paying, whatever the game showed
            int coins = (int)Math.Clamp(reply.TotalCoins, int.MinValue, int.MaxValue);
            int special = (int)Math.Clamp(reply.TotalSpecialCoins, int.MinValue, int.MaxValue);
            // the service records a used link among the unlocked items; the record here follows
            bool linkUsed = link is not null && reply.Completed && reply.LinkError is null
                && LocalUser is { } holder && !holder.HasUnlocked(User.GetIdForDeepLink(link.LinkId));
            if (linkUsed) LocalUser!.UnlockedItem(User.GetIdForDeepLink(link!.LinkId));
            if (link is not null && reply.LinkError is not null) Log.Warning("The link was not used: " + reply.LinkError);
            if (LocalUser is { } u && (linkUsed || u.Coins != coins || u.SpecialCoins != special))
            {
                u.Coins = coins;
                u.SpecialCoins = special;
                u.RaiseUserChanged();
            }
            done?.Invoke(reply);
        }));
    }

    /// <summary>"users"/owner/"maps"/path of a player's map, or null when either is missing or not of the service's form.</summary>
    public static string[]? DocPathOf(Map map) => MapDocPath(map);

    /// <summary>
    /// Sends the player's vote on <paramref name="map"/> (1 up, 2 down) through the service's vote function,
    /// which counts one vote per player on a published map they played; once it is counted, the statistics
    /// keep it. <paramref name="done"/> gets "" on success, else why not.
    /// </summary>
    public void VoteForMap(Map map, int vote, Action<string> done)
    {
        if (!IsUserConnected())
        {
            Log.Warning("You must be logged in to vote");
            done(FlattenError("You must be logged in to vote"));
            return;
        }
        if (DocPathOf(map) is not { } path || string.IsNullOrEmpty(map.path))
        {
            done(LanguageChoice.GetTranslationDynamic("This map can't be voted for"));
            return;
        }
        string key = map.path;
        client!.Vote(path, vote, Current<bool>(r =>
        {
            if (!r.Ok)
            {
                Log.Error("Error voting for the map: " + r.Message);
                done(FlattenError(r));
                return;
            }
            if (LocalUser is { } u)
            {
                if (!u.stats.Stats.TryGetValue(key, out var entry)) u.stats.Stats[key] = entry = new MapStats();
                entry.Vote = vote;
                if (PlayerStats.IsFieldKey(key)) UpdatePlayerStats(new[] { new FieldUpdate(entry.ToDocument(), nameof(PlayerStats.Stats), key) });
            }
            done("");
        }));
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
