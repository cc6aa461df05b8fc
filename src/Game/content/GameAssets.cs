using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Presentation;

namespace Vornak.Content;

/// <summary>
/// The run-long assets that scenes share: the tile catalogue and its layers and groups, the runtime
/// map list, the play state, the map events and the shared variables. Created once per run (per world
/// in tests); nothing here belongs to a scene.
/// </summary>
public sealed class GameAssets
{
    public readonly TileLayer groundLayer = new("Ground");
    /// <summary>Things over the ground of a cell, such as deadly zones and lasers.</summary>
    public readonly TileLayer hazardLayer = new("Hazard");

    public readonly TileGroup basicsGroup = new("Basics", "Basics") { icon = "group_basics" };
    public readonly TileGroup trapsGroup = new("Traps", "Traps") { icon = "group_traps" };
    public readonly TileGroup mechanismsGroup = new("Mechanisms", "Mechanisms") { icon = "group_mechanisms" };

    /// <summary>Raised at the beginning of each map load, before the map is built.</summary>
    public readonly GameEvent mapLoaded = new("mapLoaded");
    /// <summary>Raised after a map is built and at every restart; tiles return to their intact look.</summary>
    public readonly GameEvent cleanMap = new("cleanMap");
    public readonly GameEvent levelCompleted = new("levelCompleted");
    public readonly GameEvent playerDied = new("playerDied");
    public readonly GameEvent playerMoved = new("playerMoved");
    /// <summary>The start tile's object, published by the start tile when it is placed.</summary>
    public readonly GameObjectVariable startPosition = new("startPosition");
    /// <summary>The menu's use-link page while the menu stands, for incoming links.</summary>
    public readonly GameObjectVariable useLinkPage = new("useLinkPage");

    /// <summary>The five channels that buttons toggle and bridges follow.</summary>
    public readonly BoolVariableList buttonChannels = new("ButtonChannels",
        new BoolVariable("Channel 1"), new BoolVariable("Channel 2"), new BoolVariable("Channel 3"),
        new BoolVariable("Channel 4"), new BoolVariable("Channel 5"));

    /// <summary>The player's mute setting, kept in the preferences under its name.</summary>
    public readonly BoolVariable mute = new("mute");

    /// <summary>The graphics quality level the player picked (or the game reached), kept under its name.</summary>
    public readonly IntVariable selectedQuality = new(UI.QualitySettingsChoice.PREFERENCE_KEY, QualitySettings.DEFAULT_LEVEL);

    /// <summary>Whether the game chooses the quality from the measured frame rate, kept under its name.</summary>
    public readonly BoolVariable autoQuality = new(UI.QualitySettingsChoice.AUTO_PREFERENCE_KEY);

    public readonly MapList runtimeMapList = new("runtimeMapList");
    public readonly PersistentInfos persistentInfos = new("persistentInfos");
    public readonly RuntimeTutorialReplayList runtimeTutorial = new("runtimeTutorialReplayList");

    public TileList tiles { get; }

    /// <summary>The pooled effects and the animated materials of the run.</summary>
    public EffectTemplates effects { get; }

    /// <summary>The block's skins, the world's skin list.</summary>
    public SkinList skins { get; }

    /// <summary>Whether the tile templates carry their effects (off only to measure what they cost).</summary>
    public bool tileEffects { get; }

    // the catalogue reads the layers and groups above, which field initialisers have set by now; the
    // breakable tile's model is the default part of the skins' place it sits in
    private GameAssets(World world, bool tileEffects)
    {
        this.tileEffects = tileEffects;
        effects = EffectTemplates.Build(world);
        var (breakable, marks) = Tiles.BreakableLooks(world, this);
        skins = SkinCatalogue.Build(world, this, breakable, marks);
        tiles = Tiles.Build(world, this);
    }

    /// <summary>
    /// The assets of a run, with the tile templates, the effects and the skins made in <paramref name="world"/>;
    /// <paramref name="tileEffects"/> false leaves the effects off the tiles.
    /// </summary>
    public static GameAssets Create(World world, bool tileEffects = true) => new(world, tileEffects);

    public Tile Tile(int index) => tiles.Get(index) ?? throw new ArgumentOutOfRangeException(nameof(index), $"No tile at catalogue index {index}");

    /// <summary>
    /// The scene's map builder: the map parents, the parent of tile workers and a <see cref="MapSerializer"/>
    /// wired to these assets.
    /// </summary>
    public MapSerializer CreateMapBuilder(World world, IBlockSource? player = null, INewTileTutorialHost? tutorials = null)
    {
        var current = new GameObject("CurrentMap", world);
        var old = new GameObject("OldMap", world);
        var workers = new GameObject("TileWorkers", world);
        var holder = new GameObject("MapSerializer", world);
        var serializer = holder.AddComponent<MapSerializer>();
        serializer.tiles = tiles;
        serializer.mapParent = current.Transform;
        serializer.previousMapParent = old.Transform;
        serializer.tileWorkersParent = workers.Transform;
        serializer.startTile = Tile(Tiles.START);
        serializer.player = player;
        serializer.tutorials = tutorials;
        serializer.infos = persistentInfos;
        serializer.runtimeTutorial = runtimeTutorial;
        return serializer;
    }

    /// <summary>Folder of the shipped map texts.</summary>
    public static string MapsFolder => System.IO.Path.Combine(AppContext.BaseDirectory, "assets", "maps");

    /// <summary>Reads a shipped map text by file name; false with the reason when it is missing or bad.</summary>
    public bool TryReadMapFile(string fileName, out Map? map, out string error)
    {
        map = null;
        string path = System.IO.Path.Combine(MapsFolder, fileName);
        if (!TextFiles.TryRead(path, out string text, out string reason))
        {
            error = $"Map file {path} can't be read: {reason}";
            return false;
        }
        return Map.TryFromText(text, tiles, out map, out error);
    }

    /// <summary>The block's assets of this run: the run's events and play state, plus the block's own variables.</summary>
    public PlayerAssets ToPlayerAssets() => new()
    {
        playerMoved = playerMoved,
        playerDied = playerDied,
        levelCompleted = levelCompleted,
        infos = persistentInfos,
    };
}
