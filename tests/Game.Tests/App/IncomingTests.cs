/*
 * Covers how links and notifications from outside reach a running game. The first classes test the
 * parts alone: the socket that passes a second start's arguments on, the splitting of the command
 * line and the registration of the link scheme. FakeInbox and FakeDesktop then take the place of
 * the service's notification wait and the desktop, and the nested Game wires them with
 * DeepLinkManager and PushNotifications into a run. A link goes from the channel through the main
 * thread's dispatcher to the manager, which looks it up and loads a scene. Tests pump the run with
 * Until and read the recorded loads, lookups and waits.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Vornak.App;
using Vornak.Backend;
using Vornak.Backend.Client;
using Vornak.Cloud;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Tests.Cloud;

namespace Vornak.Tests.App;

public class InstanceChannelTests
{
    /// <summary>
    /// The platform attribute only tells the analyzer that GetUnixFileMode is not for Windows; it
    /// does not skip the test there.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ALaterStartOnTheSameFolderHandsItsLinkToTheRunningGameAndAPlainOneRunsOnItsOwn()
    {
        using var data = new TempFolder();
        using var first = InstanceChannel.Open(data.path, [], out bool handed);
        Assert.NotNull(first);
        Assert.False(handed);
        // A blocking collection, because the event may be raised on another thread than the
        // test's.
        var got = new BlockingCollection<string[]>();
        first.Received += got.Add;

        // Open has three outcomes: a channel for the first start, null with handed true when the
        // arguments went to the running game, and null with handed false when this start has to
        // run without a channel.
        using var second = InstanceChannel.Open(data.path, ["vornakgame://sharemap/Ab3"], out handed);
        Assert.Null(second);
        Assert.True(handed);
        // Waits up to 5000 ms, so the test does not depend on the event having been raised by the
        // time Open returns.
        Assert.True(got.TryTake(out var args, 5000));
        Assert.Equal(new[] { "vornakgame://sharemap/Ab3" }, args);

        var said = new List<string>();
        // With no arguments there is nothing to hand over. The start gets no channel, because the
        // first one holds the socket, and the reason is given once through the callback.
        using var plain = InstanceChannel.Open(data.path, [], out handed, said.Add);
        Assert.Null(plain);
        Assert.False(handed);
        Assert.Single(said);
        // the socket's folder is the user's alone
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(first.SocketPath)!));
    }

    [Fact]
    public void ASocketLeftByAGameThatEndedIsTakenOver()
    {
        using var data = new TempFolder();
        // SocketPathFor can return null when no usable path exists; the short temporary folder is
        // expected to give one.
        string path = InstanceChannel.SocketPathFor(data.path)!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // what a game that crashed leaves: a file where its socket was, with nobody behind it
        File.WriteAllText(path, "");
        // The link is not reported as handed over, since nobody listens behind the file. This
        // start becomes the listener and must deal with its own arguments.
        using var channel = InstanceChannel.Open(data.path, ["vornakgame://sharemap/Ab3"], out bool handed);
        Assert.NotNull(channel);
        Assert.False(handed);
    }

    /// <summary>
    /// In order: no JSON at all, an object, numbers, a list inside a list, and a null element.
    /// Parse answers these with null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\":1}")]
    [InlineData("[1,2]")]
    [InlineData("[[\"nested\"]]")]
    [InlineData("[null]")]
    public void WhatIsNotAShortListOfTextsIsRefused(string message) =>
        Assert.Null(InstanceChannel.Parse(System.Text.Encoding.UTF8.GetBytes(message)));

    [Fact]
    public void TooManyOrTooLongArgumentsAreRefused()
    {
        // One argument more than the limit, each of them short, so only the count can cause the
        // refusal.
        Assert.Null(InstanceChannel.Parse(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(Enumerable.Repeat("a", InstanceChannel.MAX_ARGS + 1))));
        // The opposite case: a single argument that is one character over the length limit.
        Assert.Null(InstanceChannel.Parse(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new[] { new string('a', InstanceChannel.MAX_ARG_LENGTH + 1) })));
        // A valid list passes, which shows that the refusals above are not just Parse returning
        // null for all input.
        Assert.Equal(new[] { "x" }, InstanceChannel.Parse("[\"x\"]"u8));
    }

    [Fact]
    public void AFolderPathTooLongForASocketUsesTheRuntimeFolder()
    {
        // 5 + 150 characters make 155 before any socket name is added, more than a Unix socket
        // address can hold.
        string deep = "/tmp/" + new string('d', 150);
        // The environment is read through a delegate, so the test can offer a runtime folder
        // without changing the process's own variables.
        string? path = InstanceChannel.SocketPathFor(deep, v => v == "XDG_RUNTIME_DIR" ? "/run/user/1000" : null);
        Assert.StartsWith("/run/user/1000/vornak-", path);
        // Without a runtime folder there is no second choice, and the result is null rather than a
        // path that cannot be bound.
        Assert.Null(InstanceChannel.SocketPathFor(deep, _ => null));
    }
}

public class IncomingArgumentTests
{
    /// <summary>
    /// Each row holds the command line, what stays for the game's own options, and what is taken
    /// out. In the third row the pair "--notification", "firstReplay" becomes the one text
    /// "--notification=firstReplay", while "--fullscreen" stays. In the last row a web address of
    /// another site is left where it was.
    /// </summary>
    [Theory]
    [InlineData(new[] { "vornakgame://sharemap/Ab3" }, new string[0], new[] { "vornakgame://sharemap/Ab3" })]
    [InlineData(new[] { "--data-dir", "/x", "https://vornak.example.org/vornakgame/sharemap/?code=Ab3" }, new[] { "--data-dir", "/x" }, new[] { "https://vornak.example.org/vornakgame/sharemap/?code=Ab3" })]
    [InlineData(new[] { "--notification", "firstReplay", "--fullscreen" }, new[] { "--fullscreen" }, new[] { "--notification=firstReplay" })]
    [InlineData(new[] { "https://elsewhere.example.org/page" }, new[] { "https://elsewhere.example.org/page" }, new string[0])]
    public void LinksAndNotificationsAreTakenFromTheCommandLine(string[] args, string[] rest, string[] incoming)
    {
        Assert.Equal(rest, Incoming.Split(args, out var taken));
        Assert.Equal(incoming, taken);
    }

    /// <summary>
    /// Both the prefix and a known kind are needed: the bare word "firstReplay" gives null, as does
    /// the prefix with an unknown kind.
    /// </summary>
    [Theory]
    [InlineData("--notification=firstReplay", "firstReplay")]
    [InlineData("--notification=somethingElse", null)]
    [InlineData("firstReplay", null)]
    public void OnlyKnownNotificationKindsAreTaken(string message, string? kind) => Assert.Equal(kind, Incoming.NotificationKind(message));
}

public class LinkHandlerTests
{
    [Fact]
    public void TheDesktopEntryRunsTheGameWithTheLinkAndIsRegisteredWithXdgMime()
    {
        using var home = new TempFolder();
        // Points the data folder into the temporary one, so that the entry is not written among
        // the user's real applications.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(home.path, "data") };
        var ran = new List<(string, string[])>();
        // The command has a space, a dollar sign and a quote in it to exercise the escaping. The
        // runner delegate records the call and returns 0, so xdg-mime is not started.
        int code = LinkHandler.Register(["/opt/vornak dir/Vornak", "--data-dir", "/home/me/$weird\"dir"], v => env.GetValueOrDefault(v),
            (p, a) => { ran.Add((p, a)); return 0; }, out string report);
        Assert.Equal(0, code);
        string file = Path.Combine(home.path, "data", "applications", LinkHandler.DESKTOP_FILE);
        Assert.Contains(file, report);
        string entry = File.ReadAllText(file);
        // Each argument stands in quotes, and inside them $ and the quote get a backslash:
        // $weird"dir is written as \$weird\"dir. The %u stays outside the quotes because the
        // desktop replaces it with the link, and field codes are not allowed in quoted arguments.
        Assert.Contains("Exec=\"/opt/vornak dir/Vornak\" \"--data-dir\" \"/home/me/\\$weird\\\"dir\" %u\n", entry);
        Assert.Contains("MimeType=x-scheme-handler/vornakgame;", entry);
        var (program, args) = Assert.Single(ran);
        Assert.Equal("xdg-mime", program);
        Assert.Equal(new[] { "default", LinkHandler.DESKTOP_FILE, LinkHandler.MIME_TYPE }, args);

        // 127 is the shell's code for a command that was not found. Register turns it into its own
        // exit code 1 and a readable report.
        Assert.Equal(1, LinkHandler.Register(["/x"], v => env.GetValueOrDefault(v), (_, _) => 127, out report));
        Assert.Contains("xdg-mime is not installed", report);
    }
}

/// <summary>Notifications queued for a test, and links by code.</summary>
internal sealed class FakeInbox(Action<Action> post, FakeLinks links) : ICloudFunctions
{
    /// <summary>
    /// Delivered but not yet handed to a waiter; Flush empties it.
    /// </summary>
    public readonly ConcurrentQueue<CloudNotification> queue = new();
    /// <summary>
    /// The afterId of each wait in call order, so tests can see how often the game asked and from
    /// which notification on.
    /// </summary>
    public readonly ConcurrentQueue<string?> waits = new();
    /// <summary>
    /// The parked wait, or null when none is open. It holds one callback: a later wait that finds
    /// the queue empty takes its place.
    /// </summary>
    private Action<Result<IReadOnlyList<CloudNotification>>>? waiting;

    public void Deliver(CloudNotification n)
    {
        // Queued before the waiter is taken, so that the Flush below finds the notification.
        queue.Enqueue(n);
        // Takes and clears the waiter in one step, so a second delivery cannot answer the same
        // wait again.
        var w = Interlocked.Exchange(ref waiting, null);
        if (w is not null) Flush(w);
    }

    private void Flush(Action<Result<IReadOnlyList<CloudNotification>>> done)
    {
        var items = new List<CloudNotification>();
        while (queue.TryDequeue(out var n)) items.Add(n);
        // The answer goes through the dispatcher, so the callback runs with the game's frames and
        // not inside Deliver or WaitNotifications.
        post(() => done(Result<IReadOnlyList<CloudNotification>>.Success(items)));
    }

    public void WaitNotifications(string? afterId, Action<Result<IReadOnlyList<CloudNotification>>> done)
    {
        waits.Enqueue(afterId);
        // Imitates a long poll: queued items are answered straight away, an empty queue leaves the
        // call open until Deliver.
        if (!queue.IsEmpty) Flush(done);
        else waiting = done;
    }

    /// <summary>
    /// The remaining functions go unchanged to FakeLinks; only notifications are answered in this
    /// class.
    /// </summary>
    public void SaveReplays(string[] mapPath, JsonArray attempts, Action<Result<string[]>> done) => links.SaveReplays(mapPath, attempts, done);
    public void PublishMap(string[] mapPath, int published, Action<Result<bool>> done) => links.PublishMap(mapPath, published, done);
    public void CleanMap(string[] mapPath, Action<Result<bool>> done) => links.CleanMap(mapPath, done);
    public void CreateLink(LinkRequest request, Action<Result<JsonObject>> done) => links.CreateLink(request, done);
    public void GetLink(string code, Action<Result<JsonObject>> done) => links.GetLink(code, done);
    public void CreateMergeToken(string role, Action<Result<MergeToken>> done) => links.CreateMergeToken(role, done);
    public void RequestMerge(string destinationToken, string sourceToken, string deviceName, Action<Result<MergeReply>> done) => links.RequestMerge(destinationToken, sourceToken, deviceName, done);
    public void AnswerMerge(string requestId, bool approve, Action<Result<MergeReply>> done) => links.AnswerMerge(requestId, approve, done);
}

internal sealed class FakeDesktop : IDesktopNotifier
{
    /// <summary>
    /// Keeps the action with the texts, so a test can play the player's click by calling it.
    /// </summary>
    public readonly List<(string title, string body, Action action)> shown = new();
    public void Notify(string title, string body, string actionLabel, Action onAction) => shown.Add((title, body, onAction));
}

public class IncomingGameTests
{
    /// <summary>A running game: the service, a menu scene (0) and a play scene (1) of its own, and the incoming handlers.</summary>
    private sealed class Game : IDisposable
    {
        public readonly CloudRun run;
        public readonly FakeLinks links;
        public readonly FakeInbox inbox;
        public readonly FakeDesktop desktop = new();
        public readonly DeepLinkManager manager;
        public readonly PushNotifications notifications;
        /// <summary>
        /// One object shared by both handlers, as is the play state they write; tests read the
        /// chosen mode and link from it.
        /// </summary>
        public readonly PersistentInfos infos = new("infos");
        public readonly MapList list = new("runtimeMapList");
        /// <summary>
        /// Indexes of the scenes loaded since the constructor ended, in order.
        /// </summary>
        public readonly List<int> loads = new();

        public Game(Install install, InstanceChannel? channel = null, int scene = PersistentInfos.MENU_SCENE)
        {
            // The fakes need the world's dispatcher, which is first at hand inside the prepare
            // callback. Readonly fields cannot be assigned in a lambda, so these locals carry the
            // objects out.
            FakeLinks? l = null;
            FakeInbox? i = null;
            run = install.Start(prepare: c =>
            {
                var post = MainThreadDispatcher.Of(c.World).Post;
                l = new FakeLinks(post);
                c.backend.Functions = i = new FakeInbox(post, l);
                c.backend.tiles = Vornak.Content.GameAssets.Create(c.World).tiles;
            });
            links = l!;
            inbox = i!;
            // Both scenes get a loader that only notes the index, so no real menu or level is
            // built.
            foreach (int index in new[] { PersistentInfos.MENU_SCENE, PersistentInfos.PLAY_SCENE })
                run.World.Scenes.Register(index, "scene " + index, _ => loads.Add(index));
            run.World.Scenes.LoadSceneImmediately(scene);
            // Drops the load of the starting scene; what the list holds later was caused by the
            // test.
            loads.Clear();
            var go = new GameObject("Incoming", run.World);
            // The object stays off while the two handlers get their fields and is switched on
            // last, so neither becomes active half wired.
            go.SetActive(false);
            manager = go.AddComponent<DeepLinkManager>();
            manager.backend = run.backend;
            manager.persistentInfos = infos;
            manager.runtimeMapList = list;
            notifications = go.AddComponent<PushNotifications>();
            notifications.backend = run.backend;
            notifications.persistentInfos = infos;
            notifications.desktop = desktop;
            go.SetActive(true);
            if (channel is not null)
            {
                var dispatcher = MainThreadDispatcher.Of(run.World);
                // The event may come from another thread, so the arguments are posted and
                // activated in order by the world's dispatcher.
                channel.Received += args => dispatcher.Post(() => { foreach (var a in args) manager.Activate(a); });
            }
        }

        /// <summary>
        /// Ends the run only; a channel passed to the constructor stays the caller's to dispose.
        /// </summary>
        public void Dispose() => run.Dispose();
    }

    [Fact]
    public void ALinkOpenedWhileTheGameRunsReachesItAndStartsTheChallengeOnTheLinksMap()
    {
        // One service behind both installs, so the map the author publishes can be loaded by the
        // player.
        using var service = new TestService();
        using var authorInstall = new Install(service);
        using var author = new MapRun(authorInstall);
        var map = author.Saved("linked", published: true, on: authorInstall);

        using var install = new Install(service);
        // Must be open before the second start below. Otherwise that start would find no listener
        // and become the channel itself.
        using var channel = InstanceChannel.Open(install.Path, [], out _);
        using var game = new Game(install, channel);
        var link = FakeLinks.Link("Ab3");
        // Path and owner together point the link at the author's map, which the player's install
        // does not hold yet.
        link["Content"]!["MapRef"] = map.path;
        link["Content"]!["UserRef"] = map.owner;
        game.links.byCode["Ab3"] = link;

        // the browser starts the game again with the link; this start hands it over and ends
        Assert.Null(InstanceChannel.Open(install.Path, ["vornakgame://sharemap/Ab3"], out bool handed));
        Assert.True(handed);
        // The test does not call Activate itself. The link has to pass the socket, the Received
        // event, the dispatcher and the lookup by code before the play scene loads.
        game.run.Until(() => game.loads.Contains(PersistentInfos.PLAY_SCENE), "the challenge starts");
        Assert.Equal(PersistentInfos.PlayMode.LINK_CHALLENGE, game.infos.playMode);
        Assert.Equal("Ab3", Assert.IsType<DeepLink>(game.infos.playingLink).LinkId);
        Assert.Equal(map.path, Assert.Single(game.list.maps).path);
    }

    [Fact]
    public void ALinkDuringPlayAsksBeforeLeavingTheLevelAndStayingDropsIt()
    {
        using var install = new Install();
        // Starting in the play scene is what brings up the question; from the menu, as in the test
        // above, a link goes ahead without one.
        using var game = new Game(install, scene: PersistentInfos.PLAY_SCENE);
        game.manager.Activate("vornakgame://sharemap/Ab3");
        game.run.Until(() => game.manager.IsAsking, "the question shows");
        game.run.Settle(50);
        var confirm = game.manager.OwnConfirm!;
        Assert.True(confirm.IsShowing);
        confirm.cancel!.onClick.Invoke();
        game.run.Settle();
        // Declining forgets the code and loads nothing, so the link cannot come back later by
        // itself.
        Assert.Null(game.manager.code);
        Assert.Empty(game.loads);

        // The web form of the address carries the code in its query; a new code shows that the
        // first one is not reused.
        game.manager.Activate("https://vornak.example.org/vornakgame/sharemap/?code=Zz9");
        game.run.Until(() => game.manager.IsAsking, "the question shows again");
        game.run.Settle(50);
        // The panel object from the first question is still in hand, so this also shows that the
        // same one is used again.
        Assert.True(confirm.IsShowing);
        confirm.ok!.onClick.Invoke();
        game.run.Until(() => game.loads.Contains(PersistentInfos.MENU_SCENE), "the menu loads");
        // the menu of this build has no use-link page: the code is looked up there, and matches none
        game.run.Until(() => game.links.lookups.Contains("Zz9"), "the code is looked up");
    }

    [Fact]
    public void AnAddressWithoutACodeIsRefusedWithoutALookUp()
    {
        using var install = new Install();
        using var game = new Game(install);
        // The quote cannot be part of a code, so the address is dropped before a request is made.
        game.manager.Activate("vornakgame://sharemap/a\"b");
        game.run.Settle();
        Assert.Null(game.manager.code);
        Assert.Empty(game.links.lookups);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void TheFirstReplayNotificationReachesTheRunningGameAndItsActionOpensTheReplaysPage()
    {
        using var install = new Install();
        using var game = new Game(install);
        // A wait is parked before the delivery, so the notification takes the way through the open
        // callback and not the one through a filled queue.
        game.run.Until(() => !game.inbox.waits.IsEmpty, "the game waits for notifications");
        // the install's token went to the record once
        game.run.Until(() => install.service.Doc("users/" + game.run.Uid)!["DeviceToken"]?.GetValue<string>() is { Length: 64 }, "the device token is registered");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(install.Path, PushNotifications.TOKEN_FILE)));

        game.inbox.Deliver(new CloudNotification("n1", PushNotifications.FIRST_REPLAY, new JsonObject { ["MapName"] = "My map" }));
        game.run.Until(() => game.desktop.shown.Count == 1, "the desktop notification shows");
        Assert.Contains("My map", game.desktop.shown[0].body);
        game.run.Until(() => game.inbox.waits.Count >= 2, "the game waits again");
        // The next wait starts after the notification just received; with the old position the
        // service would be asked for "n1" again.
        Assert.Equal("n1", game.inbox.waits.Last());

        // Leaves the menu first, so that the menu load seen below can only come from the action.
        game.run.World.Scenes.LoadSceneImmediately(PersistentInfos.PLAY_SCENE);
        // The load just made was recorded as well and is removed.
        game.loads.Clear();
        game.desktop.shown[0].action();
        game.run.Until(() => game.loads.Contains(PersistentInfos.MENU_SCENE), "the menu loads");
        Assert.Equal(PersistentInfos.ReplayMode.WATCH_FROM_NOTIF, game.infos.replayMode);
    }

    [Fact]
    public void ANewAccountOnTheSameInstallRegistersTheTokenAgainAndWaitsUnderItsOwnSession()
    {
        using var install = new Install();
        using var game = new Game(install);
        // Kept in a local because the run's Uid changes with the sign-in.
        string first = game.run.Uid!;
        game.run.Until(() => install.service.Doc("users/" + first)!["DeviceToken"]?.GetValue<string>() is { Length: 64 }, "the token is registered");
        install.service.AddEmailAccount("ann@example.org", "long enough password");
        string? error = null;
        game.run.backend.SignIn("ann@example.org", "long enough password", e => error = e);
        // The Uid can change before the new record has arrived, so both conditions are awaited.
        game.run.Until(() => game.run.Uid != first && game.run.backend.IsUserLoaded, "the other account is loaded");
        string second = game.run.Uid!;
        game.run.Until(() => install.service.Doc("users/" + second)!["DeviceToken"]?.GetValue<string>() is { Length: 64 }, "the token is registered again");
        // the install's token belongs to one account: the one it signed in to last
        Assert.Equal(File.ReadAllText(Path.Combine(install.Path, PushNotifications.TOKEN_FILE)).Trim(), install.service.Doc("users/" + second)!["DeviceToken"]!.GetValue<string>());
        // The old account's field stays in the record but is emptied, so notifications for it no
        // longer reach this install.
        Assert.Equal("", install.service.Doc("users/" + first)!["DeviceToken"]!.GetValue<string>());
        // The sign-in callback reports failures only; after a success it is not called and the
        // variable stays null.
        Assert.Null(error);
    }
}
