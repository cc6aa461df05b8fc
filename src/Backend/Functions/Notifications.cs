using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Functions;

/// <summary>The caller's notifications after <see cref="AfterId"/>, which also acknowledges every one up to it.</summary>
public sealed class WaitNotificationsRequest
{
    public string? AfterId { get; set; }
    /// <summary>How long to wait for one when none is queued; the service's own limit when missing or longer.</summary>
    public double? WaitSeconds { get; set; }
}

public sealed class NotificationItem
{
    /// <summary>Increasing per account, as a decimal number.</summary>
    public string Id { get; set; } = "";
    public string Kind { get; set; } = "";
    public string Time { get; set; } = "";
    /// <summary>The kind's own values ("Map", "MapName"; "RequestId", "SourceNickname", "SourceDevice").</summary>
    public JsonObject Fields { get; set; } = [];
}

public sealed class NotificationsReply { public List<NotificationItem> Notifications { get; set; } = []; }

/// <summary>
/// What the service queues for a player, and the long poll that hands it over. A notification belongs to
/// one account and is read only with that account's bearer token; an acknowledged one is gone. A waiter
/// in this process wakes as soon as one is queued for its account; across processes it looks again every
/// <see cref="BackendOptions.NotificationRecheck"/>.
/// </summary>
internal sealed class Notifications(IDocumentStore store, BackendOptions options)
{
    /// <summary>Notifications kept per account; the oldest go first.</summary>
    public const int MAX_QUEUED = 100;
    public const int MAX_REPLY = 50;

    readonly ConcurrentDictionary<string, TaskCompletionSource> waiters = new();
    volatile bool closing;

    /// <summary>Ends every wait under way with what it has, and the later ones at once: the service is stopping.</summary>
    public void EndWaits()
    {
        closing = true;
        foreach (var uid in waiters.Keys)
            Wake(uid);
    }

    /// <summary>Queues a notification in the caller's transaction; <see cref="Wake"/> it once that is stored.</summary>
    public static async Task QueueAsync(IStoreSession s, string uid, string kind, JsonObject fields, DateTimeOffset now)
    {
        var seqPath = Internal.Path(Internal.NOTIFY_SEQ, uid);
        var seqDoc = await s.GetAsync(seqPath);
        var seq = (Values.AsLong(seqDoc?.Data["Next"]) ?? 0) + 1;
        await s.PutAsync(new StoredDocument
        {
            Path = seqPath,
            Data = new JsonObject { ["Uid"] = uid, ["Next"] = seq },
            Created = seqDoc?.Created ?? now,
            Updated = now,
        });
        await s.PutAsync(Internal.Doc(Internal.NOTIFICATIONS, NotificationId(uid, seq), new JsonObject
        {
            ["Uid"] = uid,
            ["Seq"] = seq,
            ["Kind"] = kind,
            ["Time"] = Values.FormatTime(now),
            ["Fields"] = fields,
        }, now));
        if (seq > MAX_QUEUED)
            await s.DeleteAsync(Internal.Path(Internal.NOTIFICATIONS, NotificationId(uid, seq - MAX_QUEUED)));
    }

    static string NotificationId(string uid, long seq) => uid + "-" + seq.ToString("D12", CultureInfo.InvariantCulture);

    /// <summary>Wakes the account's waiter, if any, to look at its queue.</summary>
    public void Wake(string uid)
    {
        if (waiters.TryRemove(uid, out var w))
            w.TrySetResult();
    }

    static long ParseAfter(string? afterId)
    {
        if (string.IsNullOrEmpty(afterId))
            return 0;
        if (afterId.Length > 18 || !afterId.All(char.IsAsciiDigit))
            throw ServiceException.Invalid("A notification id is a number.");
        return long.Parse(afterId, CultureInfo.InvariantCulture);
    }

    public async Task<NotificationsReply> WaitAsync(Caller caller, WaitNotificationsRequest req, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        var after = ParseAfter(req.AfterId);
        var limit = options.NotificationWait;
        var wait = req.WaitSeconds is double w && double.IsFinite(w) ? TimeSpan.FromSeconds(Math.Clamp(w, 0, limit.TotalSeconds)) : limit;
        if (after > 0)
            await store.WriteAsync(async s =>
            {
                foreach (var n in await s.QueryAsync(Internal.ByUid(Internal.NOTIFICATIONS, uid)))
                    if (Values.AsLong(n.Data["Seq"]) <= after)
                        await s.DeleteAsync(n.Path);
                return 0;
            }, ct);

        var watch = Stopwatch.StartNew();
        while (!closing)
        {
            // listen before looking, so one queued in between is not missed
            var signal = waiters.GetOrAdd(uid, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
            var (alive, queued) = await store.ReadAsync(async s =>
            {
                // the wait is bound to the session of the token it came with: a signed-out session hears nothing more
                var session = caller.SessionId is null ? null : await s.GetAsync(Internal.Path(Internal.SESSIONS, caller.SessionId));
                if (session is null)
                    return (false, (IReadOnlyList<StoredDocument>)[]);
                return (true, await s.QueryAsync(Internal.ByUid(Internal.NOTIFICATIONS, uid)));
            }, ct);
            if (!alive)
                throw ServiceException.Unauthenticated("The session has ended.");
            var items = queued
                .Select(d => (Seq: Values.AsLong(d.Data["Seq"]) ?? 0, Doc: d))
                .Where(n => n.Seq > after)
                .OrderBy(n => n.Seq)
                .Take(MAX_REPLY)
                .Select(n => new NotificationItem
                {
                    Id = n.Seq.ToString(CultureInfo.InvariantCulture),
                    Kind = Values.AsString(n.Doc.Data["Kind"]) ?? "",
                    Time = Values.AsString(n.Doc.Data["Time"]) ?? "",
                    Fields = n.Doc.Data["Fields"] as JsonObject ?? [],
                })
                .ToList();
            var left = wait - watch.Elapsed;
            if (items.Count > 0 || left <= TimeSpan.Zero || closing)
                return new NotificationsReply { Notifications = items };
            var recheck = left < options.NotificationRecheck ? left : options.NotificationRecheck;
            await Task.WhenAny(signal.Task, Task.Delay(recheck, ct));
            ct.ThrowIfCancellationRequested();
        }
        return new NotificationsReply();
    }
}

/// <summary>
/// A device token goes to one account only: when an account's record takes a token another account's
/// record holds, the other loses it. The service keeps which account holds each token, by its hash.
/// </summary>
internal static class DeviceTokens
{
    public const string FIELD = "DeviceToken";

    /// <summary>Part of a write of <paramref name="uid"/>'s record, in its transaction.</summary>
    public static async Task OnUserWrite(IStoreSession s, string uid, JsonObject? before, JsonObject after, DateTimeOffset now)
    {
        var old = Values.AsString(before?[FIELD]) ?? "";
        var token = Values.AsString(after[FIELD]) ?? "";
        if (old == token)
            return;
        if (old.Length > 0)
        {
            var oldPath = Internal.Path(Internal.DEVICE_TOKENS, Internal.Hash(old));
            if (Values.AsString((await s.GetAsync(oldPath))?.Data["Uid"]) == uid)
                await s.DeleteAsync(oldPath);
        }
        if (token.Length == 0)
            return;
        var path = Internal.Path(Internal.DEVICE_TOKENS, Internal.Hash(token));
        var holder = Values.AsString((await s.GetAsync(path))?.Data["Uid"]);
        if (holder is not null && holder != uid && await s.GetAsync("users/" + holder) is { } other && Values.AsString(other.Data[FIELD]) == token)
        {
            other.Data[FIELD] = "";
            other.Updated = now;
            await s.PutAsync(other);
        }
        await s.PutAsync(Internal.Doc(Internal.DEVICE_TOKENS, Internal.Hash(token), new JsonObject { ["Uid"] = uid }, now));
    }
}
