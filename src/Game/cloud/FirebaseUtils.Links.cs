using Vornak.Backend;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Cloud;

// Link challenges: made, found by their code and paid with the completion, all by the service.
public sealed partial class FirebaseUtils : ILinkChallenges
{
    /// <summary>
    /// Asks the service to make the link: it checks the creator, makes the code and the full link, and
    /// allows the limits and a coin of one's choosing to an administrator only. <paramref name="callback"/>
    /// gets the stored link; a failure is logged and goes to <paramref name="failed"/> with the service's message.
    /// </summary>
    public void CreateDeepLink(DeepLink link, Action<DeepLink> callback, Action<string>? failed = null)
    {
        if (!IsUserConnected())
        {
            failed?.Invoke(FlattenError("You must be logged in to create a link"));
            return;
        }
        link.OriginUser = UserId!;
        link.OriginUserName = LocalUser?.Nickname ?? "";
        var request = new LinkRequest
        {
            MapPath = ["users", link.Content.UserRef, "maps", link.Content.MapRef],
            Message = link.Content.Message ?? "",
            Origin = link.Origin.ToString(),
        };
        // only an administrator's request carries these; the service checks the claim itself
        if (LocalUser is { Admin: true })
        {
            request.Coin = link.Content.Coin;
            if (link.HasUsageLimit) request.UsageLimit = link.UsageLimit;
            if (link.HasDateLimit)
            {
                request.StartDate = link.StartDate;
                request.EndDate = link.EndDate;
            }
        }
        Functions.CreateLink(request, Live<System.Text.Json.Nodes.JsonObject>(r =>
        {
            if (!r.Ok)
            {
                Log.Error("Error creating deeplink : " + r.Message);
                failed?.Invoke(FlattenError(r));
                return;
            }
            if (!DeepLink.TryFromDocument(r.Value!, out var stored, out string error))
            {
                Log.Error("Error creating deeplink : " + error);
                failed?.Invoke(FlattenError(error));
                return;
            }
            Log.Info("Created deeplink with id " + stored.LinkId);
            callback(stored);
        }));
    }

    /// <summary>
    /// Finds the link of <paramref name="linkId"/>; null when the code is malformed or matches none. A
    /// failure of the service is logged and goes to <paramref name="failed"/> with its message.
    /// </summary>
    public void GetDeepLink(string linkId, Action<DeepLink?> callback, Action<string>? failed = null)
    {
        if (!IsUserConnected())
        {
            failed?.Invoke(FlattenError("You must be logged in to use a link"));
            return;
        }
        if (!DeepLink.IsCode(linkId))
        {
            // never sent: the code could hold anything a player pasted
            Log.Warning("Error got 0 result(s) for a malformed deeplink code");
            MainThreadDispatcher.Of(World).Post(() => callback(null));
            return;
        }
        Functions.GetLink(linkId, Current<System.Text.Json.Nodes.JsonObject>(r =>
        {
            if (!r.Ok && r.Code == ErrorCode.NOT_FOUND)
            {
                Log.Warning("Error got 0 result(s) for deeplink " + linkId);
                callback(null);
                return;
            }
            if (!r.Ok)
            {
                Log.Error("Error getting deeplink " + linkId + " : " + r.Message);
                failed?.Invoke(FlattenError(r));
                return;
            }
            if (!DeepLink.TryFromDocument(r.Value!, out var link, out string error) || link.LinkId != linkId)
            {
                Log.Error("Error getting deeplink " + linkId + " : " + (error.Length > 0 ? error : "the service answered with another link"));
                callback(null);
                return;
            }
            callback(link);
        }));
    }

    /// <summary>Whether the loaded player may use the link now (the service's verdict when it gave one).</summary>
    public DeepLink.Error CanUse(DeepLink link) => link.CanUse(LocalUser, DateTimeOffset.Now, analytics);

    int ILinkChallenges.Use(object link) => link is DeepLink l ? l.Use(analytics) : 0;

    void ILinkChallenges.Claim(object link, int reward, Map map, Replay? run)
    {
        if (link is not DeepLink l || LocalUser is not { } u) return;
        // shown at once, as the win screen says; the service's count follows with its reply
        u.Coins += reward;
        u.RaiseUserChanged();
        ClaimReward(map, run, reward, 0, l);
    }
}
