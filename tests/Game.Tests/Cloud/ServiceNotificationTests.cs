using System.Text.Json.Nodes;
using Vornak.Backend.Functions;
using Vornak.Backend.Storage;
using Vornak.Cloud;
using Vornak.Engine;
using Vornak.Tests.App;

namespace Vornak.Tests.Cloud;

/// <summary>Notifications and account linking between running games and the embedded service itself (no stand-ins).</summary>
public class ServiceNotificationTests
{
    /// <summary>A run of an install with the account-linking panel and the notifications on the service's own calls.</summary>
    private sealed class Side : IDisposable
    {
        public readonly CloudRun run;
        public readonly LinkAccounts panel;
        public readonly PushNotifications notifications;
        public readonly FakeDesktop desktop = new();

        public Side(Install install)
        {
            // the merge redirect goes through the client too
            run = install.Start(prepare: c => c.backend.mergeRedirect = null);
            var go = new GameObject("Link Accounts", run.World);
            go.SetActive(false);
            panel = go.AddComponent<LinkAccounts>();
            panel.backend = run.backend;
            notifications = go.AddComponent<PushNotifications>();
            notifications.backend = run.backend;
            notifications.desktop = desktop;
            go.SetActive(true);
        }

        public void Dispose() => run.Dispose();
    }

    private static string[] PublishedMap(TestService service, string owner, string name)
    {
        string id = "M" + Guid.NewGuid().ToString("N")[..19];
        service.store.WriteAsync(async s =>
        {
            await s.PutAsync(new StoredDocument
            {
                Path = $"users/{owner}/maps/{id}",
                Data = new JsonObject { ["Name"] = name, ["Owner"] = owner, ["Path"] = id, ["Items"] = new JsonArray(), ["Published"] = 2 },
            });
            return 0;
        }).GetAwaiter().GetResult();
        return ["users", owner, "maps", id];
    }

    private static void ReplayBy(TestService service, string[] map)
    {
        var player = service.service.RegisterDeviceAsync().GetAwaiter().GetResult();
        service.transport.CallAsync<SaveReplaysReply>("saveReplays", player.AccessToken, new SaveReplaysRequest
        {
            MapPath = map,
            Replays = [new JsonObject { ["ReplayString"] = "{}", ["Completed"] = false, ["Duration"] = 2.0, ["Moves"] = 1 }],
        }, CancellationToken.None).GetAwaiter().GetResult();
    }

    [Fact]
    public void TheFirstReplayOfAnotherPlayerReachesTheAuthorsRunningGameOnce()
    {
        using var install = new Install();
        using var author = new Side(install);
        var map = PublishedMap(install.service, author.run.Uid!, "Spiral");
        author.run.Until(() => author.run.transport.Count("waitNotifications") > 0, "the game waits for notifications");

        ReplayBy(install.service, map);
        ReplayBy(install.service, map);
        author.run.Until(() => author.desktop.shown.Count == 1, "the desktop notification shows");
        Assert.Contains("Spiral", author.desktop.shown[0].body);
        var shown = Assert.Single(author.notifications.received);
        Assert.Equal((PushNotifications.FIRST_REPLAY, map[3]), (shown.Kind, shown.Fields["Map"]!.GetValue<string>()));

        // the next wait acknowledges it: the service keeps nothing more to show
        author.run.Until(() => author.run.transport.requests.OfType<WaitNotificationsRequest>().Any(r => r.AfterId == shown.Id), "the game acknowledges it");
        author.run.Until(() => install.service.All("_notifications").Count == 0, "the service lets it go");
        author.run.Settle();
        Assert.Single(author.desktop.shown);
    }

    [Fact]
    public void TheDestinationApprovesAndTheSourceSignsInThereWithItsMapsAndNoNewCoins()
    {
        using var service = new TestService();
        using var aInstall = new Install(service);
        using var bInstall = new Install(service);
        using var a = new Side(aInstall);
        using var b = new Side(bInstall);
        string source = b.run.Uid!, destination = a.run.Uid!;
        var map = PublishedMap(service, source, "Moves along");
        long coins = service.Doc("users/" + source)!["Coins"]!.GetValue<long>() + service.Doc("users/" + destination)!["Coins"]!.GetValue<long>();

        a.panel.NewToken();
        a.run.Until(() => a.panel.MergeAccountToken is not null, "the destination shows its code");
        using var folder = new TempFolder();
        string shot = Path.Combine(folder.path, "code.png");
        File.WriteAllBytes(shot, Vornak.Engine.Png.Encode(QrCodes.Encode(a.panel.MergeAccountToken!, 256, 256), 256, 256));
        b.panel.ScanQRCode();
        Application.Of(b.run.World).DropFiles([shot]);
        b.run.Until(() => b.panel.WaitingForApproval, "the source waits for the approval");

        a.run.Until(() => a.panel.OwnConfirm is { IsShowing: true }, "the destination is asked");
        Assert.Contains(LinkAccounts.DeviceName(), a.panel.OwnConfirm!.information!.Value);
        Assert.NotNull(service.Doc(string.Join('/', map)));
        a.panel.OwnConfirm.ok!.onClick.Invoke();

        b.run.Until(() => b.run.Uid == destination && b.run.backend.IsUserLoaded, "the source signs in to the destination");
        Assert.Null(service.Doc(string.Join('/', map)));
        Assert.NotNull(service.Doc($"users/{destination}/maps/{map[3]}"));
        Assert.True(service.Doc("users/" + destination)!["Coins"]!.GetValue<long>() + service.Doc("users/" + source)!["Coins"]!.GetValue<long>() <= coins);
    }
}
