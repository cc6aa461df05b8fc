/*
 * Checks how notifications are queued, waited for and acknowledged, and how a device token passes
 * between accounts. A saved replay queues an entry for the map's author, and waitNotifications
 * returns it until a later call quotes its id. Tests of long waits start the call without awaiting
 * it, cause an event, then look at how the pending task ends. Those tests open their own harness
 * to set the recheck interval or stop the waits, while the others share one and stay apart by
 * using new players.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;

namespace Vornak.Backend.Tests;

/// <summary>The notification queue and its wait, and device tokens held by one account at a time.</summary>
public sealed class NotificationTests
{
    /// <summary>
    /// The replay is not a completed one, so the notification is shown to depend on the map being
    /// played, not solved.
    /// </summary>
    static SaveReplaysRequest Batch(string[] map) => new()
    {
        MapPath = map,
        Replays = [new JsonObject { ["ReplayString"] = "{}", ["Completed"] = false, ["Duration"] = 3.0, ["Moves"] = 2 }],
    };

    /// <summary>
    /// Passing an id both skips and removes what has been read up to it; null leaves the queue as
    /// it is. Zero seconds turns the wait into a plain read.
    /// </summary>
    static Task<NotificationsReply> Wait(IServiceHost h, Player p, string? after = null, double seconds = 0) =>
        h.Call<NotificationsReply>("waitNotifications", p, new WaitNotificationsRequest { AfterId = after, WaitSeconds = seconds });

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task The_first_replay_of_another_player_is_queued_once_for_the_author_and_acknowledged(StoreKind store)
    {
        var h = await Harness.Shared(store);
        var author = await h.NewPlayer();
        var player = await h.NewPlayer();
        var map = await h.NewMap(author, "Watched", published: 2);
        // The author's own replay must neither notify nor count as the first, since the other
        // player's replay afterwards still has to queue one.
        await h.Call<SaveReplaysReply>("saveReplays", author, Batch(map));
        Assert.Empty((await Wait(h, author)).Notifications);
        await h.Call<SaveReplaysReply>("saveReplays", player, Batch(map));
        // A third player's replay adds nothing: the single entry asserted next covers both saves.
        await h.Call<SaveReplaysReply>("saveReplays", await h.NewPlayer(), Batch(map));

        var first = Assert.Single((await Wait(h, author)).Notifications);
        Assert.Equal(("firstReplay", map[3], "Watched"), (first.Kind, Values.AsString(first.Fields["Map"]), Values.AsString(first.Fields["MapName"])));
        // the player's own queue is theirs alone
        Assert.Empty((await Wait(h, player)).Notifications);
        // asked again it is still there; after its id it is gone for good
        Assert.Equal(first.Id, Assert.Single((await Wait(h, author)).Notifications).Id);
        Assert.Empty((await Wait(h, author, first.Id)).Notifications);
        Assert.Empty((await Wait(h, author)).Notifications);
    }

    [Fact]
    public async Task A_wait_wakes_when_a_notification_is_queued()
    {
        // without the wake-up the wait would find it only at its end, empty-handed
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE, o => o.NotificationRecheck = TimeSpan.FromMinutes(10));
        var author = await h.NewPlayer();
        var map = await h.NewMap(author, "Soon", published: 2);
        // Started but not awaited, so the replay can be saved while the call is pending. The 20
        // seconds are far below the 10-minute recheck, leaving the wake-up as the way to be
        // answered in time.
        var waiting = Wait(h, author, seconds: 20);
        await Task.Delay(200);
        // Guards the test itself: a wait that had already returned would not show any waking.
        Assert.False(waiting.IsCompleted);
        await h.Call<SaveReplaysReply>("saveReplays", await h.NewPlayer(), Batch(map));
        Assert.Equal("firstReplay", Assert.Single((await waiting).Notifications).Kind);
    }

    [Fact]
    public async Task A_stopping_service_answers_the_waits_under_way()
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE, o => o.NotificationRecheck = TimeSpan.FromMinutes(10));
        var p = await h.NewPlayer();
        var waiting = Wait(h, p, seconds: 25);
        await Task.Delay(200);
        // The waits ask for 25 seconds and the guards allow 15, so a wait that merely ran its
        // course would fail. The second wait starts after this call and must be answered early
        // too.
        h.Service.EndWaits();
        // a hang guard only: without the answer the wait would hold the host's shutdown for its whole time
        Assert.Empty((await waiting.WaitAsync(TimeSpan.FromSeconds(15))).Notifications);
        Assert.Empty((await Wait(h, p, seconds: 25).WaitAsync(TimeSpan.FromSeconds(15))).Notifications);
    }

    [Fact]
    public async Task A_wait_ends_with_its_session()
    {
        // No notification is queued in this test, so nothing of that kind wakes the wait; the
        // short recheck gives it frequent chances to look again.
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE, o => o.NotificationRecheck = TimeSpan.FromMilliseconds(50));
        var reg = await h.Call<SessionReply>("register", null, new EmailCredentials { Email = "wait@example.com", Password = "pass-wait" });
        var p = Player.Of(reg);
        var waiting = Wait(h, p, seconds: 20);
        await Task.Delay(100);
        // Signing out needs the session id, which is read back from the access token so that it is
        // the very session the wait runs under.
        await h.Service.SignOutAsync(new Rules.Caller(reg.Uid, (await h.Service.AuthenticateAsync(reg.AccessToken)).SessionId, false));
        // The lambda hands over the task already running, so the exception checked is that of the
        // pending wait, not of a new call.
        var e = await Assert.ThrowsAsync<ServiceException>(() => waiting);
        Assert.Equal(ErrorCode.UNAUTHENTICATED, e.Code);
    }

    /// <summary>
    /// The cases are a sign, a letter and too many digits. The last has 19 digits and would still
    /// fit a 64-bit integer, so parsing as a number is not a sufficient check.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("12a")]
    [InlineData("1234567890123456789")]
    public async Task A_malformed_notification_id_is_refused(string afterId)
    {
        var h = await Harness.Shared(StoreKind.SQLITE);
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, await h.Refusal<NotificationsReply>("waitNotifications", await h.NewPlayer(), new WaitNotificationsRequest { AfterId = afterId, WaitSeconds = 0 }));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_device_token_belongs_to_the_last_account_that_registered_it(StoreKind store)
    {
        var h = await Harness.Shared(store);
        var first = await h.NewPlayer();
        var second = await h.NewPlayer();
        // The store is shared between tests, so a random part keeps this token from being held by
        // some other test's account.
        var token = "install-" + Guid.NewGuid().ToString("N");
        await h.Commit(first, WriteOp.Update(first.UserPath, new FieldUpdate(token, "DeviceToken")));
        // the same install signs in to another account and registers there
        await h.Commit(second, WriteOp.Set(second.UserPath, new JsonObject { ["DeviceToken"] = token, ["Language"] = "english" }));
        // The second account's commit has to change the first account's document as well. One
        // account registers by updating a field and the other by setting the document, so both
        // kinds of write are covered.
        Assert.Equal("", Values.AsString((await h.Fields(first, first.UserPath))!["DeviceToken"]));
        Assert.Equal(token, Values.AsString((await h.Fields(second, second.UserPath))!["DeviceToken"]));
        // a rotated token frees the old one: taking it back leaves the other account alone
        var rotated = token + "-2";
        // After this the second account holds only the rotated token. When the first takes the old
        // one back, the release must go by the current holder, or it would wipe the second
        // account's new token.
        await h.Commit(second, WriteOp.Update(second.UserPath, new FieldUpdate(rotated, "DeviceToken")));
        await h.Commit(first, WriteOp.Update(first.UserPath, new FieldUpdate(token, "DeviceToken")));
        Assert.Equal(rotated, Values.AsString((await h.Fields(second, second.UserPath))!["DeviceToken"]));
        Assert.Equal(token, Values.AsString((await h.Fields(first, first.UserPath))!["DeviceToken"]));
    }
}
