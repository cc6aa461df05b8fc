/*
 * Turns the requests of the link pages and the author-reward popup into calls of the backend
 * component, and its separate success and error callbacks into a single answer. A null value with
 * a text means failure. Each asynchronous request wraps the page's callback first, so a second
 * answer from the backend is dropped. A LinkInfo built here carries its DeepLink in the handle,
 * and sharing takes it back from there.
 */
using Vornak.Backend.Documents;
using Vornak.Engine;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Replays;
using Vornak.UI;

namespace Vornak.Cloud;

/// <summary>
/// The link challenge pages and the author-reward popup over the backend component: every call answers
/// once, a failure with the service's message, so the pages never wait for an answer that won't come.
/// </summary>
public sealed class CloudLinkPages(FirebaseUtils backend) : ILinkService, IAuthorRewards
{
    public bool IsAdmin => backend.LocalUser is { Admin: true };

    public string? Nickname => backend.IsUserLoaded ? backend.LocalUser?.Nickname : null;

    private CloudSettings Settings => backend.settings;

    /// <summary>
    /// The verdict is converted by number, so DeepLink.Error and LinkVerdict must keep the same
    /// values in the same order; inserting a member in one alone would show a wrong verdict.
    /// </summary>
    public static LinkInfo Info(DeepLink l, DeepLink.Error verdict) => new()
    {
        code = l.LinkId,
        message = l.Content.Message,
        coin = l.Content.Coin,
        mapRef = l.Content.MapRef,
        hasDateLimit = l.HasDateLimit,
        startDate = l.StartDate,
        endDate = l.EndDate,
        hasUsageLimit = l.HasUsageLimit,
        usageLimit = l.UsageLimit,
        currentUsage = l.CurrentUsage,
        verdict = (LinkVerdict)(int)verdict,
        handle = l,
    };

    public void CreateLink(LinkDraft draft, Action<LinkInfo?, string> done)
    {
        var once = Once(done);
        var m = draft.map;
        // Owner and path together locate the map on the service; an empty string counts as
        // missing, like null.
        if (m.owner is not { Length: > 0 } owner || string.IsNullOrEmpty(m.path))
        {
            once(null, LanguageChoice.GetTranslationDynamic(NOT_SAVED));
            return;
        }
        var link = new DeepLink
        {
            Origin = draft.adminOrigin ? DeepLink.OriginEnum.ADMIN_PAGE : DeepLink.OriginEnum.SHARE_MAP_BUTTON,
            Content = new LinkContent { Coin = draft.coin, MapRef = m.path, UserRef = owner, Message = draft.message },
        };
        // Only null means unlimited: a limit of 0 still sets the flag.
        if (draft.usageLimit is { } limit)
        {
            link.HasUsageLimit = true;
            link.UsageLimit = limit;
        }
        backend.CreateDeepLink(link, stored => once(Info(stored, DeepLink.Error.NONE), ""), error => once(null, error));
    }

    /// <summary>Said when a map has no place on the service yet.</summary>
    public const string NOT_SAVED = "Save this map online before sharing it";

    public void GetLink(string code, Action<LinkInfo?, string> done)
    {
        var once = Once(done);
        backend.GetDeepLink(code, link =>
        {
            // Null with an empty text says that no link was found, which the page can tell from a
            // failed call.
            if (link is null) once(null, "");
            else once(Info(link, backend.CanUse(link)), "");
        }, error => once(null, error));
    }

    public void FindMaps(LinkInfo link, Action<Map[]?, string> done)
    {
        var once = Once(done);
        backend.GetPublicMaps(maps => once(maps, ""), q =>
        {
            q.Where.Add(new QueryFilter(QueryOp.EQ, link.mapRef, "Path"));
            return q;
        }, 30, error => once(null, error));
    }

    public string CodeFrom(string typed) => DeepLink.CodeFrom(typed, Settings);

    public string WebAddress(string code) => DeepLink.WebLink(Settings, code);

    public string FormatDate(DateTimeOffset when) => FirebaseUtils.FormatDate(when);

    /// <summary>
    /// Returns null without calling doneCallBack when the handle holds no DeepLink.
    /// </summary>
    public string? Share(LinkInfo link, bool screenshot, Action<int>? doneCallBack) =>
        link.handle is DeepLink l ? l.Share(backend.World, Settings, screenshot, doneCallBack) : null;

    public void LogEvent(string name, params (string key, object value)[] parameters) => backend.Analytics.LogEvent(name, parameters);

    #region Author rewards

    /// <summary>
    /// Null reports a failure, while 0 is a real count. The guard is written out here because the
    /// shared one accepts reference types only.
    /// </summary>
    public void CountNewReplays(Map map, Action<int?> done)
    {
        bool called = false;
        void Once(int? n)
        {
            if (called) return;
            called = true;
            done(n);
        }
        backend.CountReplays(map, n => Once(n), () => Once(null));
    }

    public void GetNewReplays(Map map, Action<Replay[]?, string> done)
    {
        var once = Once(done);
        backend.GetReplays(map, batches =>
        {
            Log.Info("Got:" + batches.Length + " firebase replays");
            // fetched newest first, watched oldest first
            once(FirebaseReplayList.ConvertToReplays(batches), "");
        }, error => once(null, error));
    }

    public void Collect(Action<AuthorRewardsPaid?, string> done)
    {
        var once = Once(done);
        // Each map is named by the last segment of its path: ["a", "b", "m1"] gives "m1", and an
        // empty path gives "".
        backend.CollectAuthorRewards(reply =>
            once(new AuthorRewardsPaid(reply.Coins, reply.SpecialCoins, reply.Maps.Select(m => m.Path.Length > 0 ? m.Path[^1] : "").ToArray()), ""),
            error => once(null, error));
    }

    #endregion

    /// <summary>
    /// Each call makes its own flag, so one wrapper serves one request. The flag is set before done
    /// runs, so an answer arriving from inside done is dropped too. It takes no lock and therefore
    /// relies on answers not racing each other on several threads.
    /// </summary>
    private static Action<T?, string> Once<T>(Action<T?, string> done) where T : class
    {
        bool called = false;
        return (value, error) =>
        {
            if (called) return;
            called = true;
            done(value, error ?? "");
        };
    }
}
