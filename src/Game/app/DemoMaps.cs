using System.Collections;
using Vornak.Backend;
using Vornak.Backend.Documents;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;
using Vornak.Cloud;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.UI;

namespace Vornak.App;

/// <summary>
/// "--demo-maps": sample maps for a look at the map pages on a fresh install. Published maps of made-up
/// players go straight into the embedded service's file before the game opens it; a few maps of the
/// player's own are saved through the service once the player is signed in.
/// </summary>
public static class DemoMaps
{
    private static readonly (string name, string owner, string ownerName)[] Community =
    {
        ("Sunrise Steps", "demoada", "Ada"), ("Лабиринт", "demoyuri", "Юрий"), ("橋の向こう", "demosakura", "さくら"),
        ("جسر الصحراء", "demolayla", "ليلى"), ("Ébène", "demozoe", "Zoë"), ("Zig Zag", "demoada", "Ada"),
        ("Glass Garden", "demoyuri", "Юрий"), ("Долгий путь", "demoyuri", "Юрий"), ("雪の迷路", "demosakura", "さくら"),
    };

    private static readonly string[] Own = { "My first map", "Twin towers", "Long way home" };

    /// <summary>Writes the published sample maps, built on <paramref name="shapes"/> in turn, into the embedded service of <paramref name="dataFolder"/>.</summary>
    public static void SeedCommunity(string dataFolder, BackendOptions options, IReadOnlyList<Map> shapes)
    {
        if (shapes.Count == 0) return;
        Directory.CreateDirectory(dataFolder);
        var start = new DateTimeOffset(2026, 12, 1, 9, 0, 0, TimeSpan.Zero);
        Task.Run(async () =>
        {
            var store = new SqliteStore(Path.Combine(dataFolder, CloudConnection.EMBEDDED_DATABASE));
            // the service makes its tables and indexes first, as on any start
            await using var service = await VornakService.OpenAsync(store, options);
            await store.WriteAsync(async s =>
            {
                for (int i = 0; i < Community.Length; i++)
                {
                    var (name, owner, ownerName) = Community[i];
                    var shape = shapes[i % shapes.Count];
                    var data = MapDocument.ClientFields(shape);
                    string id = "demo" + i.ToString("D16");
                    var created = start.AddHours(i * 7);
                    data["Name"] = name;
                    data["Path"] = id;
                    data["Owner"] = owner;
                    data["OwnerName"] = ownerName;
                    data["Published"] = i % 4 == 3 ? 1 : 2;
                    data["VoteUp"] = (i * 37) % 120;
                    data["VoteDown"] = (i * 11) % 20;
                    data["SuccedingRatio"] = 0.2 + (i % 5) * 0.15;
                    data["Price"] = shape.GetCost();
                    data["CreationTime"] = Values.Timestamp(created);
                    data["MapUpdateTime"] = Values.Timestamp(created);
                    MapHeuristics.Apply(data);
                    await s.PutAsync(new StoredDocument { Path = $"users/{owner}/maps/{id}", Data = data, Created = created, Updated = created });
                }
                return 0;
            });
        }).GetAwaiter().GetResult();
    }

    /// <summary>Saves the player's sample maps once signed in, then shows them on <paramref name="page"/>.</summary>
    public static void AddOwnMaps(World world, FirebaseUtils backend, TileList tiles, IReadOnlyList<Map> shapes, Func<MapListPage?> page)
    {
        var go = new GameObject("Demo Maps", world);
        EngineObject.DontDestroyOnLoad(go);
        var c = go.AddComponent<OwnDemoMaps>();
        c.backend = backend;
        c.shapes = shapes;
        c.tiles = tiles;
        c.page = page;
    }

    private sealed class OwnDemoMaps : Component
    {
        public FirebaseUtils backend = null!;
        public IReadOnlyList<Map> shapes = Array.Empty<Map>();
        public TileList tiles = null!;
        public Func<MapListPage?> page = () => null;

        protected override void Start() => StartCoroutine(Save());

        private IEnumerator Save()
        {
            while (!backend.IsUserLoaded || !backend.IsUserConnected()) yield return null;
            if (shapes.Count == 0) yield break;
            int saved = 0;
            for (int i = 0; i < Own.Length; i++)
            {
                var m = shapes[(i + 2) % shapes.Count].Copy(tiles);
                m.name = Own[i];
                m.path = null;
                m.owner = null;
                m.ownerName = null;
                backend.WriteMap(m, true, done: _ => saved++);
            }
            while (saved < Own.Length) yield return null;
            page()?.FetchOwnMaps();
        }
    }
}
