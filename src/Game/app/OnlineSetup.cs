using Vornak.Backend;
using Vornak.Backend.Client;
using Vornak.Cloud;
using Vornak.Engine;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.App;

/// <summary>
/// Puts the online service under a world: the client of the chosen endpoint (the service embedded in the
/// game by default, a Vornak server with --server), the backend component that keeps the player signed
/// in, and the account and analytics the level flow uses.
/// </summary>
public static class OnlineSetup
{
    /// <summary>The preference that names a server when the command line does not.</summary>
    public const string SERVER_PREFERENCE = "server";

    /// <summary>
    /// The endpoint of this run: <paramref name="serverOption"/>, the emulator variable, the
    /// <see cref="SERVER_PREFERENCE"/> preference, else the embedded service.
    /// </summary>
    public static bool TryEndpoint(string? serverOption, Preferences? preferences, out CloudEndpoint endpoint, out string? error) =>
        CloudEndpoint.TryResolve(serverOption, Environment.GetEnvironmentVariable, preferences?.GetString(SERVER_PREFERENCE), out endpoint, out error);

    /// <summary>
    /// The embedded service's settings for a world: the game's maps and languages, the game's replay check, and
    /// the prices of <paramref name="tiles"/> (the run's catalogue, when it has one already).
    /// </summary>
    public static BackendOptions EmbeddedOptions(string dataFolder, TileList? tiles = null)
    {
        var options = CloudConnection.EmbeddedOptions(dataFolder, AssetDirectory.Find());
        options.ReplayVerifier = new GameReplayVerifier();
        options.TileCosts = GameReplayVerifier.TileCosts(tiles);
        return options;
    }

    /// <summary>
    /// Makes the world's backend component over <paramref name="endpoint"/> (or over <paramref name="client"/>
    /// when given), gives <paramref name="services"/> its account, analytics and map writes, and sends the
    /// play scene's <paramref name="batches"/> under their maps; maps read from the service are built on
    /// <paramref name="tiles"/>. The component signs in from its first frame.
    /// </summary>
    public static FirebaseUtils Install(World world, CloudEndpoint endpoint, PlayServices? services = null, IVornakClient? client = null,
        TileList? tiles = null, ReplayList? batches = null)
    {
        string folder = Application.Of(world).PersistentDataPath;
        client ??= CloudConnection.Open(endpoint, folder, new EngineDispatcher(MainThreadDispatcher.Of(world)),
            endpoint.Embedded ? EmbeddedOptions(folder, tiles) : null);
        var go = new GameObject("FirebaseUtils", world);
        go.SetActive(false);
        var backend = go.AddComponent<FirebaseUtils>();
        backend.client = client;
        backend.dataFolder = folder;
        backend.preferences = world.Services.Get<Preferences>();
        backend.tiles = tiles;
        backend.Functions = new ClientFunctions(client, a => MainThreadDispatcher.Of(world).Post(a));
        go.SetActive(true);
        // the play scene's batches of attempts go under their maps
        if (batches is not null) batches.backend = backend;
        if (services is not null)
        {
            services.account = new CloudAccount(backend);
            services.analytics = backend.Analytics;
            services.mapBackend = backend;
            services.links = backend;
        }
        return backend;
    }
}
