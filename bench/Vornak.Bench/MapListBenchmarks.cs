/*
 * Measures the community page of the real menu scene, run headless, in two separate ways. For
 * scrolling, a stub service hands the page thirty small maps and each call moves the scroll
 * position and runs a frame. For searching, a SQLite file is seeded with generated maps, an
 * embedded backend is installed over it, and each call presses the search button and runs frames
 * until the cards are drawn. Each benchmark has its own setup, both going through Menu, which lets
 * them put their services in place before the scene loads.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Vornak.App;
using Vornak.Backend;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;
using Vornak.Cloud;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Maps;
using Vornak.Play;
using Vornak.UI;

namespace Vornak.Bench;

using Map = Vornak.Maps.Map;

/// <summary>
/// The community page. Targets: with 30 cards it scrolls at a steady frame allocating 0 bytes; a search on
/// the embedded service holding 100,000 maps shows its cards (answer read, cards made, frame drawn) in at
/// most 50 ms.
/// </summary>
[MemoryDiagnoser]
public class MapListBenchmarks
{
    /// <summary>
    /// Keep this a multiple of 2,000: Seed writes whole batches, so 100,001 would produce 102,000
    /// maps.
    /// </summary>
    public const int MAPS = 100_000;

    private HeadlessHost host = null!;
    private MapListPage page = null!;
    private ScrollRect scroll = null!;
    /// <summary>
    /// Counts the scroll calls; the scroll position is worked out from it alone.
    /// </summary>
    private int frame;
    /// <summary>
    /// Set by the search setup only; it stays null when scrolling is measured, which Cleanup allows
    /// for.
    /// </summary>
    private FirebaseUtils backend = null!;
    private string folder = "";

    /// <summary>Maps of every player, as the service hands them to the page.</summary>
    private sealed class ThirtyMaps(Map[] maps) : IMapLists
    {
        /// <summary>
        /// The list calls below answer before they return and ignore the search and the limit, so
        /// no waiting enters the scroll measurement.
        /// </summary>
        public bool IsAdmin => false;
        public void Search(MapSearch search, MapCursor? after, int limit, Action<MapSearchPage?, string> done) => done(new MapSearchPage(maps, null), "");
        public void GetOwnMaps(Action<Map[]?, string> done) => done(maps, "");
        public void GetAllMaps(int limit, Action<Map[]?, string> done) => done(maps, "");
        public void DeleteMap(Map map, Action<string> done) => done("");
        public void CreateShareLink(Map map, Action<(string address, string text)?, string> done) => done(null, "");
    }

    /// <summary>
    /// A straight row along x: start at 0, ground from 1 to the given count, end one further. With
    /// 6 ground tiles the map has 8 tiles and a price of 16.
    /// </summary>
    private static Map Line(GameAssets a, string name, int ground)
    {
        var m = new Map { name = name, ownerName = "Player " + ground, price = 10 + ground };
        m.Add(a.Tile(Tiles.START), Vector3.Zero, null);
        for (int i = 1; i <= ground; i++) m.Add(a.Tile(Tiles.GROUND), new Vector3(i, 0, 0), null);
        m.Add(a.Tile(Tiles.END), new Vector3(ground + 1, 0, 0), null);
        return m;
    }

    /// <summary>
    /// The callback runs after the menu is installed but before its scene loads, so the map service
    /// it registers is there when the page is built. Callers may read setup.scene only after this
    /// returns.
    /// </summary>
    private static HeadlessHost Menu(Action<World, MenuScene.Setup>? before, out MenuScene.Setup setup)
    {
        var host = new HeadlessHost();
        var world = host.World;
        GameLayers.Register();
        world.Services.GetOrAdd(() => new InputSystem(new FakeInputDevice()));
        var run = PlayRun.Create(world);
        setup = MenuLaunch.Install(world, run, null, MenuScene.COMMUNITY);
        before?.Invoke(world, setup);
        world.Scenes.LoadSceneImmediately(PersistentInfos.MENU_SCENE);
        world.GetOrAddSystem<UISystem>().ScreenSize = new Vector2(1280, 720);
        return host;
    }

    [GlobalSetup(Target = nameof(ScrollFrame))]
    public void SetupScroll()
    {
        host = Menu((world, setup) =>
        {
            // Ground counts cycle from 2 to 6, so the cards show maps of differing length; Map 7
            // has 4 ground tiles.
            var maps = Enumerable.Range(0, 30).Select(i => Line(setup.assets, "Map " + i, 2 + i % 5)).ToArray();
            world.Services.Set<IMapLists>(new ThirtyMaps(maps));
        }, out var setup);
        for (int i = 0; i < 30; i++) host.RunFrame();
        page = setup.scene!.community!;
        scroll = page.scroll!;
        // Fails the setup rather than letting an empty or partly filled page be timed.
        if (page.Cards.Count != 30) throw new InvalidOperationException("the page shows " + page.Cards.Count + " cards");
    }

    /// <summary>One frame of the page scrolled a little further (down, then back up).</summary>
    [Benchmark]
    public int ScrollFrame()
    {
        frame++;
        // Each sweep lasts 120 frames, t going from 0 to 1. Frame 119 gives position 0 and ends
        // the way down, frame 120 starts at 0 again and climbs, and frame 239 is back at 1.
        float t = (frame % 120) / 119f;
        scroll.VerticalNormalizedPosition = frame / 120 % 2 == 0 ? 1f - t : t;
        host.RunFrame();
        return page.Cards.Count;
    }

    [GlobalSetup(Target = nameof(SearchToCardsDrawn))]
    public void SetupSearch()
    {
        // The folder name is fixed and Cleanup leaves it on disk, so a later run finds the seeded
        // database and skips the long fill.
        folder = Path.Combine(Path.GetTempPath(), "vornak-bench-maplist");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, CloudConnection.EMBEDDED_DATABASE);
        var options = new BackendOptions { OutboxFolder = Path.Combine(folder, "outbox") };
        host = Menu((world, setup) =>
        {
            // Blocks until the seeding service is disposed, so the transport below opens a file
            // that is already complete.
            Seed(file, options, Line(setup.assets, "shape", 6)).GetAwaiter().GetResult();
            Application.Of(world).PersistentDataPath = folder;
            var client = new VornakClient(EmbeddedTransport.OnSqlite(file, options), new EngineDispatcher(MainThreadDispatcher.Of(world)),
                Path.Combine(folder, "session.json"));
            backend = OnlineSetup.Install(world, new CloudEndpoint(null, false), null, client, setup.assets.tiles);
            world.Services.Set<IMapLists>(new CloudMapLists(backend));
        }, out var menuSetup);
        var watch = Stopwatch.StartNew();
        // Frames have to run while waiting, because the client's answers come back through the
        // main thread dispatcher; the short sleep leaves time to the background work. After 60
        // seconds the setup goes on regardless, and the card count at the end decides.
        while (!backend.IsUserLoaded && watch.Elapsed.TotalSeconds < 60)
        {
            host.RunFrame();
            Thread.Sleep(1);
        }
        menuSetup.scene!.pages.Open(MenuScene.COMMUNITY);
        for (int i = 0; i < 5; i++) host.RunFrame();
        page = menuSetup.scene.community!;
        // a popularity search: the range query and its order
        page.filter!.filterType!.Select(CommunityMapsFilter.POPULARITY);
        page.filter.sliders[0].Value = 100;
        // One unmeasured search warms the path and proves that the query fills a whole page.
        SearchToCardsDrawn();
        if (page.Cards.Count != CommunityMapsFilter.LIMIT) throw new InvalidOperationException("the search shows " + page.Cards.Count + " cards");
    }

    /// <summary>
    /// Fills the database only if it holds fewer than MAPS maps. The fixed random seed and the
    /// paths built from i make a repeated fill produce the same documents at the same paths.
    /// </summary>
    private static async Task Seed(string file, BackendOptions options, Map shape)
    {
        var store = new SqliteStore(file);
        await using (var service = await VornakService.OpenAsync(store, options))
        {
            if (await store.ReadAsync(s => s.CountAsync(new StoreQuery { Collection = "maps" })) >= MAPS) return;
            var random = new Random(7);
            var start = new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);
            // Writes in batches, 50 of them for 100,000 maps, so only 2,000 documents are held in
            // memory at a time.
            for (int first = 0; first < MAPS; first += 2000)
            {
                var docs = new List<StoredDocument>();
                for (int i = first; i < first + 2000; i++)
                {
                    // Spreads the maps over 2,000 owners with 50 each: i = 2001 gives owner000001.
                    // Padding the id to 19 digits keeps text order equal to number order.
                    string owner = "owner" + (i % 2000).ToString("D6"), id = "m" + i.ToString("D19");
                    var data = MapDocument.ClientFields(shape);
                    // Creation times lie one minute apart, so no two maps share one and sorting by
                    // date is unambiguous.
                    var created = start.AddMinutes(i);
                    data["Name"] = "map " + random.Next(1_000_000);
                    data["Path"] = id;
                    data["Owner"] = owner;
                    data["OwnerName"] = "Player" + (i % 2000);
                    data["Published"] = random.Next(10) == 0 ? 0 : 2;
                    data["VoteUp"] = random.Next(0, 500);
                    data["VoteDown"] = random.Next(0, 100);
                    data["SuccedingRatio"] = random.NextDouble();
                    data["Price"] = random.Next(1, 400);
                    data["CreationTime"] = Values.Timestamp(created);
                    data["MapUpdateTime"] = Values.Timestamp(created);
                    // Comes after the votes, ratio and dates are set, so it works on this map's
                    // values and not on the bare shape.
                    MapHeuristics.Apply(data);
                    docs.Add(new StoredDocument { Path = $"users/{owner}/maps/{id}", Data = data, Created = created, Updated = created });
                }
                await store.WriteAsync(async s => { foreach (var d in docs) await s.PutAsync(d); return 0; });
            }
        }
    }

    /// <summary>The search button pressed, until its cards are drawn.</summary>
    [Benchmark]
    public int SearchToCardsDrawn()
    {
        // The loop runs frames without sleeping, since a sleep would add its own delay to the
        // measured time.
        page.search!.Click();
        while (page.Busy) host.RunFrame();
        // Busy can clear in the middle of a frame, so one more is run to have the new cards drawn
        // within the measurement.
        host.RunFrame();
        return page.Cards.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Destroys the backend's object before disposing of the client it uses, and waits for the
        // disposal so the database is released before the process goes on.
        if (backend is not null && backend.IsAlive()) EngineObject.DestroyImmediate(backend.GameObject);
        if (backend?.client is { } c) c.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
