/*
 * Follows the rewards an author has waiting on published maps, from the stored amounts to the
 * popup and the collected balance, and checks the list of player names beside a series of replays.
 * Author writes pending amounts into the service's documents and reads the maps back, since the
 * popup works from the maps it is handed. CheckUserNotification then builds or reuses the popup,
 * and the carousel's collect button asks the service to pay. Balances are compared both in the
 * local record and in the stored document, because the service decides what is paid.
 */
using Vornak.Cloud;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Tests.Cloud;
using Vornak.UI;

namespace Vornak.Tests.Menu;

using Map = Vornak.Maps.Map;

public class AuthorRewardsTests
{
    /// <summary>
    /// Publishes one map for each tuple, named "Map 0", "Map 1" and so on, and returns them sorted
    /// by that name, which matches the order of creation for up to ten maps. The caller has to
    /// dispose the install.
    /// </summary>
    private static (LinkInstall ann, Map[] maps) Author(TestService service, params (int coins, int special, int malus)[] pending)
    {
        var ann = new LinkInstall(service, new SharedLinkFunctions(), "Ann");
        for (int i = 0; i < pending.Length; i++)
        {
            var map = ann.PublishedMap("Map " + i);
            var (coins, special, malus) = pending[i];
            // Written straight into the stored document. The local map object does not get these
            // amounts, which is why the maps are read again below.
            service.Patch(string.Join('/', FirebaseUtils.DocPathOf(map)!), d =>
            {
                d["PendingCoins"] = coins;
                d["PendingSpecialCoins"] = special;
                d["PendingSpecialCoinsMalus"] = malus;
            });
        }
        Map[]? mine = null;
        ann.w.backend.GetUserMaps(m => mine = m);
        ann.w.Until(() => mine is not null, "the own maps are read");
        // oldest first, as they were made
        return (ann, mine!.OrderBy(m => m.name, StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void OnePopupForAllRewardedMapsKeepsAFirstMapWithOnlySpecialCoinsAndCollectingPaysWhatTheServiceHeld()
    {
        using var service = new TestService();
        // Map 0 has special coins alone, Map 1 coins alone, Map 2 nothing, and Map 3 has both plus
        // a malus.
        var (ann, maps) = Author(service, (0, 3, 0), (5, 0, 0), (0, 0, 0), (7, 1, 2));
        using var _ = ann;
        var world = ann.w.World;
        var template = ann.Links.rewardsPopup;

        var popup = MapsReplayPopup.CheckUserNotification(world, maps, template);
        Assert.NotNull(popup);
        Assert.Equal(new[] { "Map 0", "Map 1", "Map 3" }, popup!.Rows.Select(r => r.mapName!.Value));
        // 5 + 7 from Map 1 and Map 3; the special coins are not part of this total.
        Assert.Equal(12, popup.totalCoins);
        // the own maps shown again, and the same map twice: still one popup, one row per map
        Assert.Same(popup, MapsReplayPopup.CheckUserNotification(world, maps.Concat(maps).ToArray(), template));
        Assert.Equal(3, popup.Rows.Count);
        var carousel = MultipleAlerts.Of(world)!;
        Assert.Equal(1, carousel.PanelCount);
        Assert.Equal(12, popup.totalCoins);
        // The replay counts arrive after the rows are built, so they are waited for, not read at
        // once.
        ann.w.Until(() => popup.Rows.All(r => r.numberOfReplays!.Value == "0"), "the new replays are counted");

        carousel.collect!.Click();
        ann.w.Until(() => ann.w.backend.LocalUser!.Coins == 50 + 12, "the record takes the paid coins");
        // The account starts with 50. Map 0 adds 3, Map 3 adds 1 and its malus takes 2 away, which
        // leaves 52.
        Assert.Equal(50 + 3 + 1 - 2, ann.w.backend.LocalUser!.SpecialCoins);
        var user = service.Doc("users/" + ann.w.backend.UserId)!;
        Assert.Equal((62L, 52L), (user["Coins"]!.GetValue<long>(), user["SpecialCoins"]!.GetValue<long>()));
        // Collecting must also clear the amounts on the maps already in memory, otherwise the same
        // maps would bring the popup up again in the next check.
        Assert.All(maps, m => Assert.False(MapsReplayPopup.HasPending(m)));
        Assert.Null(MapsReplayPopup.CheckUserNotification(world, maps, template));
    }

    [Fact]
    public void TwoDevicesOfOneAuthorCollectingAtOnceArePaidOnceAndBothShowTheServicesBalance()
    {
        using var service = new TestService();
        var account = service.AddEmailAccount("ann@example.org", "right horse battery");
        using var first = new LinkInstall(service, null, "Ann", "ann@example.org", "right horse battery");
        using var second = new LinkInstall(service, null, "Ann", "ann@example.org", "right horse battery");
        // Both installs must have ended up on the same account, or the test would compare two
        // separate balances.
        Assert.Equal(account.Uid, second.w.backend.UserId);
        foreach (var (coins, special) in new[] { (5, 2), (9, 0) })
        {
            var map = first.PublishedMap("Map " + coins);
            service.Patch(string.Join('/', FirebaseUtils.DocPathOf(map)!), d => { d["PendingCoins"] = coins; d["PendingSpecialCoins"] = special; });
        }
        var carousels = new List<MultipleAlerts>();
        foreach (var device in new[] { first, second })
        {
            Map[]? mine = null;
            device.w.backend.GetUserMaps(m => mine = m);
            device.w.Until(() => mine is not null, "the own maps are read");
            // 5 + 9 coins. Both devices build their popup before either collects, so each believes
            // that 14 are waiting.
            Assert.Equal(14, MapsReplayPopup.CheckUserNotification(device.w.World, mine!, device.Links.rewardsPopup)!.totalCoins);
            carousels.Add(MultipleAlerts.Of(device.w.World)!);
        }
        // both collect in the same moment
        carousels[0].collect!.Click();
        // No frame runs between the two clicks, so neither device has heard the other's result
        // when it asks.
        carousels[1].collect!.Click();
        first.w.Until(() => service.Doc("users/" + account.Uid)!["Coins"]!.GetValue<long>() == 50 + 14, "the service pays");
        // The device whose request found nothing left must still arrive at 64 and 52, so it has to
        // take the service's balance and not add its own total. Paying twice would give 50 + 28 =
        // 78 coins.
        foreach (var device in new[] { first, second })
            device.w.Until(() => device.w.backend.LocalUser is { Coins: 64, SpecialCoins: 52 }, "the device shows the service's balances");
        // Gives a late second payment time to arrive before the stored balances are read once
        // more.
        first.w.Host.RunFrames(5);
        var user = service.Doc("users/" + account.Uid)!;
        Assert.Equal((64L, 52L), (user["Coins"]!.GetValue<long>(), user["SpecialCoins"]!.GetValue<long>()));
    }

    [Fact]
    public void AMapWithoutNewReplaysLosesItsRowWhenWatchedAndTheRewardsStayPending()
    {
        using var service = new TestService();
        var (ann, maps) = Author(service, (4, 0, 0));
        using var _ = ann;
        var popup = MapsReplayPopup.CheckUserNotification(ann.w.World, maps, ann.Links.rewardsPopup)!;
        var row = Assert.Single(popup.Rows);
        row.button!.Click();
        ann.w.Until(() => !row.GameObject.ActiveSelf, "the row hides");
        Assert.Equal(PersistentInfos.MENU_SCENE, ann.w.World.Scenes.ActiveIndex);
        // Watching is not collecting: the row goes away, the menu stays, and the 4 coins are still
        // in the document.
        Assert.Equal(4L, service.Doc(string.Join('/', FirebaseUtils.DocPathOf(maps[0])!))!["PendingCoins"]!.GetValue<long>());
    }

    /// <summary>
    /// A button stands for a run of neighbouring replays by one player and holds the index where
    /// the run starts: A A B A gives 0, 2 and 3, so the later A gets its own button. Replays with a
    /// null or empty name get none. Watching replay 1 in the first case marks the run from 0; in
    /// the other two the watched replay has no name, and the first button is marked.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "A", "B", "A" }, new[] { 0, 2, 3 }, 1, 0)]
    [InlineData(new[] { "", "", "B", "C" }, new[] { 2, 3 }, 0, 2)]
    [InlineData(new[] { null, "", "B", "B" }, new[] { 2 }, 1, 2)]
    public void ThePlayersPanelHasOneButtonPerRunAndMarksTheRunBeingWatched(string?[] players, int[] starts, int watching, int current)
    {
        var world = new World();
        var list = new ReplayList { replays = players.Select(p => new Replay { userPlaying = p! }).ToArray(), index = watching };
        var canvas = Theme.Canvas(world, "Canvas");
        var template = new GameObject("Button", world);
        template.Transform.SetParent(canvas.Transform, false);
        // The template is kept inactive so that it does not show up as a button itself.
        template.SetActive(false);
        var refs = template.AddComponent<PlayerReplayButtonUIRefs>();
        refs.playerName = Vornak.Engine.UI.UIFactory.CreateText(template.Transform, "", 20, Vornak.Engine.UI.TextAnchor.MIDDLE_CENTER, Color.White, new Vector2(100, 30));
        var parent = new GameObject("Names", world);
        var panel = new GameObject("Panel", world).AddComponent<PlayersNamesReplayList>();
        panel.playerNameButtonPrefab = template;
        panel.playersNamesList = parent.Transform;
        panel.runtimeReplayList = list;
        panel.currentPlayerColor = Color.White;
        panel.offPlayersColor = Color.Black;
        panel.Initialize();
        panel.Refresh();
        Assert.Equal(starts, panel.playerReplayButtonUIRefs.Select(b => b.replayIndex));
        // Turns the expected start into a position in the list: for starts 2 and 3 with current 2
        // that is position 0. The fallback to 0 keeps the index valid if the start is not listed.
        Assert.Same(panel.playerReplayButtonUIRefs[Array.IndexOf(starts, current) is var c and >= 0 ? c : 0], panel.Current);
        // Exactly one button may wear the current player's colour, so the others must have been
        // given the other one.
        Assert.Equal(1, panel.playerReplayButtonUIRefs.Count(b => b.playerName!.Color == Color.White));
    }
}
