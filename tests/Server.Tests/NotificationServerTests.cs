/*
 * Runs a long poll through the real HTTP transport, with the server's wait set longer than the
 * client's time-out. A first wait must end empty, a second must bring the author a note after
 * another player saves a replay, and a third, made as a stranger, must bring nothing.
 */
using System.Text.Json.Nodes;
using Vornak.Backend;
using Vornak.Backend.Client;
using Vornak.Backend.Functions;

namespace Vornak.Server.Tests;

/// <summary>The notification wait over HTTP: a long poll that outlasts the client's usual time-out and answers when something comes.</summary>
public sealed class NotificationServerTests
{
    static Task<TestServer> Start(StoreKind store) => TestServer.StartAsync(store, s =>
    {
        // TestServer.StartAsync has already put its test options in Configure when this runs, so
        // the earlier delegate is kept and called first; replacing it would lose the fake verifier
        // and the other test options.
        var inner = s.Configure;
        s.Configure = o =>
        {
            inner?.Invoke(o);
            o.NotificationWait = TimeSpan.FromSeconds(3);
        };
    });

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task The_first_replay_reaches_the_author_waiting_over_http(StoreKind store)
    {
        await using var server = await Start(store);
        var author = await server.NewPlayer();
        var map = await server.NewMap(author, "Over the wire", published: 2);
        // the client gives its calls one second, the wait three: the wait still ends with an answer
        await using var transport = new HttpTransport(server.Address, TimeSpan.FromSeconds(1));
        var idle = await transport.CallAsync<NotificationsReply>("waitNotifications", author.AccessToken, new WaitNotificationsRequest(), CancellationToken.None);
        Assert.Empty(idle.Notifications);

        // Left un-awaited on purpose, so that the save below happens while this poll may still be
        // open.
        var waiting = transport.CallAsync<NotificationsReply>("waitNotifications", author.AccessToken, new WaitNotificationsRequest(), CancellationToken.None);
        await server.Call<SaveReplaysReply>("saveReplays", await server.NewPlayer(), new SaveReplaysRequest
        {
            MapPath = map,
            Replays = [new JsonObject { ["ReplayString"] = "{}", ["Completed"] = false, ["Duration"] = 2.0, ["Moves"] = 1 }],
        });
        var got = (await waiting).Notifications;
        // If the save takes longer than the three-second wait, the first poll ends empty and a
        // second one must pick the note up.
        if (got.Count == 0)
            got = (await transport.CallAsync<NotificationsReply>("waitNotifications", author.AccessToken, new WaitNotificationsRequest(), CancellationToken.None)).Notifications;
        var note = Assert.Single(got);
        Assert.Equal(("firstReplay", map[3]), (note.Kind, note.Fields["Map"]!.GetValue<string>()));
        // another player's token never reads it
        var other = await server.NewPlayer();
        // WaitSeconds = 0 asks for an answer without the long wait.
        Assert.Empty((await transport.CallAsync<NotificationsReply>("waitNotifications", other.AccessToken, new WaitNotificationsRequest { WaitSeconds = 0 }, CancellationToken.None)).Notifications);
    }
}
