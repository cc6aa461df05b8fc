/*
 * Builds the tile catalogue: one Tile per slot, each holding a template object assembled from
 * looks, variant components and the play behaviour added by the hooks. Build calls one builder per
 * kind, runs the variants' own validation, then the list's, and last Check, whose findings stop
 * the build with an exception. GameAssets supplies the groups, layers and events that the kinds
 * share. Its tileEffects flag chooses between the animated and the plain looks, while the play
 * hooks are called either way.
 */
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Presentation;

namespace Vornak.Content;

/// <summary>
/// The tile catalogue, authored in code. The order of the kinds is part of every stored map: it never
/// changes, and new kinds go at the end.
/// </summary>
/// <remarks>
/// Templates carry the map-side components (variants, registration, looks). The play behaviour of each
/// kind is attached through the <c>Add...Logic</c> hooks below, implemented beside this file by the play code.
/// </remarks>
public static partial class Tiles
{
    public const int GROUND = 0;
    public const int START = 1;
    public const int END = 2;
    /// <summary>Breakable ground, the editor's "breaking tile": channel 0 mode, channel 1 duration.</summary>
    public const int BREAKABLE = 3;
    public const int SPLIT = 4;
    public const int BUTTON = 5;
    /// <summary>A bridge that a button channel raises and lowers.</summary>
    public const int BRIDGE = 6;
    public const int MOVING = 7;
    public const int TELEPORT = 8;
    public const int DEADLY = 9;
    public const int TIMED = 10;
    /// <summary>The laser: a deadly beam on a timer, its phase picked from three channels.</summary>
    public const int LASER = 11;
    /// <summary>
    /// Length of the slot array, one above the highest slot number. A new kind needs this raised
    /// and its own assignment in Build: with the count left at 12, slot 12 would fall outside the
    /// array, and with the count raised but no assignment the slot would stay null.
    /// </summary>
    public const int COUNT = 12;

    /// <summary>Timer of the timed tiles: a 4-second cycle, 2 seconds on, a warning half a second before.</summary>
    public const float TIMER_CYCLE = 4f, TIMER_ON = 2f, TIMER_WARNING = 0.5f;

    #region Play hooks

    // Interactive behaviour of the tiles; each receives the template root (or the part named).
    static partial void AddGroundLogic(GameObject tile, GameAssets assets);
    static partial void AddStartLogic(GameObject tile, GameAssets assets);
    static partial void AddEndLogic(GameObject tile, GameAssets assets);
    /// <summary>
    /// Both variants sit on the template root, mode on channel 0 and duration on channel 1.
    /// </summary>
    static partial void AddBreakableLogic(GameObject tile, TileVariant mode, TileVariant duration, GameAssets assets);
    static partial void AddSplitLogic(GameObject tile, Transform pos1, Transform pos2, GameAssets assets);
    static partial void AddButtonLogic(GameObject tile, ButtonTileVariant channel, GameAssets assets);
    static partial void AddButtonDrivenLogic(GameObject part, ButtonTileVariant channel, Transform whenOn, Transform whenOff, GameAssets assets);
    static partial void AddMovingLogic(GameObject movingPart, Transform endOfPath, TileVariant travelTime, GameAssets assets);
    static partial void AddTeleportLogic(GameObject tile, Transform destination, GameAssets assets);
    /// <summary>
    /// The zone is the child that holds the trigger volume, not the template root: Deadly passes
    /// its Zone and Laser its Beam.
    /// </summary>
    static partial void AddDeadlyLogic(GameObject zone, GameAssets assets);

    #endregion

    /// <summary>Builds every kind's template in <paramref name="world"/> and validates the catalogue.</summary>
    public static TileList Build(World world, GameAssets assets)
    {
        var list = new TileList("TileList")
        {
            tiles = new Tile?[COUNT],
            uiGroupsOrder = new[] { assets.basicsGroup, assets.trapsGroup, assets.mechanismsGroup },
        };
        // A kind's place comes from its constant, not from the order of these assignments. Map
        // items store that number as their tileIndex, so a kind put in another slot would turn up
        // in place of a different tile.
        list.tiles[GROUND] = Ground(world, assets);
        list.tiles[START] = Start(world, assets);
        list.tiles[END] = End(world, assets);
        list.tiles[BREAKABLE] = Breakable(world, assets);
        list.tiles[SPLIT] = Split(world, assets);
        list.tiles[BUTTON] = Button(world, assets);
        list.tiles[BRIDGE] = Bridge(world, assets);
        list.tiles[MOVING] = Moving(world, assets);
        list.tiles[TELEPORT] = Teleport(world, assets);
        list.tiles[DEADLY] = Deadly(world, assets);
        list.tiles[TIMED] = Timed(world, assets);
        list.tiles[LASER] = Laser(world, assets);

        // the authoring checks an editor would run on every change
        foreach (var tile in list.tiles)
            if (tile?.prefab is { } template)
                foreach (var v in template.GetComponentsInChildren<TileVariant>(true)) v.OnValidate();
        // Neither Define nor the builders set a tile's index or its numberOfVariants, yet Check
        // compares both, so the list is validated first. The variants' OnValidate comes earlier
        // still, so that this step sees their settled values.
        list.Validate();

        // Check gathers the problems instead of stopping at the first, so a single exception names
        // them all.
        var problems = Check(list);
        if (problems.Count > 0) throw new InvalidOperationException("The tile catalogue breaks its rules: " + string.Join("; ", problems));
        return list;
    }

    /// <summary>
    /// The rules the game's catalogue must obey: every slot filled with a template, indexes equal to
    /// positions, one title per channel, channels without gaps, variant values of templates in range.
    /// </summary>
    public static List<string> Check(TileList list)
    {
        var problems = new List<string>();
        for (int i = 0; i < list.tiles.Length; i++)
        {
            var tile = list.tiles[i];
            // An empty slot, or a tile whose template is gone, ends the checks for that slot,
            // because the later ones read the tile and search its template.
            if (tile is null) { problems.Add($"slot {i} is empty"); continue; }
            if (tile.index != i) problems.Add($"{tile.Name} has index {tile.index} at position {i}");
            if (!tile.prefab.IsAlive()) { problems.Add($"{tile.Name} has no template"); continue; }
            // Breakable uses channels 0 and 1 and has the titles Mode and Duration, so 2 matches
            // 2. A third channel without a third title would be reported here.
            if (tile.variantsTitles.Length != tile.numberOfVariants.Length) problems.Add($"{tile.Name} has {tile.variantsTitles.Length} titles for {tile.numberOfVariants.Length} channels");
            for (int c = 0; c < tile.numberOfVariants.Length; c++)
                if (tile.numberOfVariants[c] < 1) problems.Add($"{tile.Name} has no variant component on channel {c}");
            // Math.Max lets a component with a count of 0 hold variant 0. With a count of 5, the
            // values 0 to 4 pass and 5 is reported.
            foreach (var v in tile.prefab.GetComponentsInChildren<TileVariant>(true))
                if (v.currentVariant < 0 || v.currentVariant >= Math.Max(v.numberOfVariants, 1)) problems.Add($"{tile.Name} template holds variant {v.currentVariant} on channel {v.variantChannel}");
            if (tile.layers.Length == 0) problems.Add($"{tile.Name} has no layer");
        }
        return problems;
    }

    #region Kinds

    /// <summary>
    /// The icon key is derived from the name: "Deadly zone" becomes "icon_deadly_zone", which must
    /// match a key in TileIcons, or the lookup there gives null. The tutorial list finds tiles by
    /// this same name, compared exactly, so renaming a kind touches both. Uniqueness, needed space
    /// and channel titles are left for the builder to set on the returned tile.
    /// </summary>
    private static Tile Define(string name, GameObject prefab, int cost, TileGroup group, int sortingOrder, string key, params TileLayer[] layers) => new(name)
    {
        prefab = prefab,
        cost = cost,
        uiGroup = group,
        sortingOrder = sortingOrder,
        icon = "icon_" + name.ToLowerInvariant().Replace(' ', '_'),
        shortcut = "<Keyboard>/" + key,
        layers = layers,
    };

    private static GameObject Template(World world, string name) => GameObject.CreateTemplate(name, world);

    /// <summary>
    /// The position is relative to the parent, so nested offsets add up: the teleport's BeamEnd at
    /// y 0.55 under Destination at z 1 starts at (0, 0.55, 1) from the root.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent.World);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    private static Tile Ground(World world, GameAssets a)
    {
        var go = Template(world, "Ground");
        if (a.tileEffects)
        {
            // the slab floats a little on its own, the cell's collider stays put
            var model = Child(go, "Model", Vector3.Zero);
            TileLooks.Box(model, TileLooks.SlabSize, Vector3.Zero, TileLooks.GroundColor);
            TileLooks.Solid(go);
            Float(model, a);
        }
        else TileLooks.Slab(go, TileLooks.GroundColor);
        // The logic goes on the root in both branches, beside the still collider and not on the
        // floating model.
        AddGroundLogic(go, a);
        return Define("Ground", go, 1, a.basicsGroup, 0, "1", a.groundLayer);
    }

    private static Tile Start(World world, GameAssets a)
    {
        var go = Template(world, "Start");
        TileLooks.Slab(go, TileLooks.StartColor);
        // corner studs, so the start differs from ground in shape too
        foreach (float x in new[] { -0.33f, 0.33f })
            foreach (float z in new[] { -0.33f, 0.33f }) TileLooks.Bar(go, x, z, 0.12f, 0.12f, 0f, TileLooks.StartMarkColor);
        // the level flow respawns the block on the object published here
        go.AddComponent<RegisterAsGameObjectValue>().gameObjectReference = a.startPosition;
        AddStartLogic(go, a);
        var tile = Define("Start", go, 0, a.basicsGroup, 1, "2", a.groundLayer);
        tile.unique = true;
        // Start occupies only the ground layer, and the deadly zone and the laser only the hazard
        // layer, so layers alone would let them share a cell. The zero offset asks for the hazard
        // layer of the start's own cell, where the block appears.
        tile.spaceNeeded = new[] { new Tile.SpaceNeeded(a.hazardLayer, Vector3.Zero) };
        return tile;
    }

    private static Tile End(World world, GameAssets a)
    {
        var go = Template(world, "End");
        TileLooks.Slab(go, TileLooks.EndColor);
        // the goal reads as a hole to stand in; it glows in time with the level clock
        if (a.tileEffects)
        {
            TileLooks.Bar(go, 0f, 0f, 0.56f, 0.56f, 0f, a.effects.endMark);
            StandHint(go, a, worksWithHalf: false);
            Celebration(go, a);
        }
        else TileLooks.Bar(go, 0f, 0f, 0.56f, 0.56f, 0f, TileLooks.EndMarkColor);
        // The hook hands EndPos the same levelCompleted event that Celebration listens to. It is
        // called outside the branch, so the goal works without the effects too.
        AddEndLogic(go, a);
        var tile = Define("End", go, 0, a.basicsGroup, 2, "3", a.groundLayer);
        tile.unique = true;
        tile.spaceNeeded = new[] { new Tile.SpaceNeeded(a.hazardLayer, Vector3.Zero) };
        return tile;
    }

    /// <summary>
    /// The breakable tile's default model (counting down, pulsing and breaking apart) and its two mode marks;
    /// the model is the default part of the tile's skin place.
    /// </summary>
    internal static (GameObject model, GameObject[] marks) BreakableLooks(World world, GameAssets a)
    {
        // The order follows the mode values: 0 is the timed break with the clock, 1 the break on
        // leaving with the crack. BreakableModes lists its colours in the same order, and
        // reordering one alone would pair a mark with the wrong colour.
        var marks = new[] { ClockMark(world), CrackMark(world) };
        return (BreakableModels.Default(world, a, marks, BreakableModes(world)), marks);
    }

    // the two modes differ in colour and in mark: clock hands, or a crack
    private static MaterialList BreakableModes(World world) => new("Breakable modes",
        TileLooks.ColorMaterial(world, TileLooks.TimedBreakColor), TileLooks.ColorMaterial(world, TileLooks.FragileColor));

    private static Tile Breakable(World world, GameAssets a)
    {
        var go = Template(world, "Breakable");
        var skin = Child(go, "Skin", Vector3.Zero);
        // only the root is solid: breaking turns its collider off, and a solid skin would hold the block up
        TileLooks.Solid(go);
        var mode = go.AddComponent<TileVariant>();
        mode.numberOfVariants = 2;
        mode.variantChannel = 0;
        mode.explanation = "0 breaks on a timer after the first arrival, 1 breaks when the block leaves";
        // With effects on, the whole look comes from the skin catalogue's default part. The plain
        // branch has to build the slab, the mode colours and the marks itself.
        if (a.tileEffects) skin.AddComponent<SkinParent>().skinPart = SkinCatalogue.DefaultPart(world, SkinCatalogue.BREAKABLE);
        else
        {
            TileLooks.Box(skin, TileLooks.SlabSize, Vector3.Zero, TileLooks.TimedBreakColor);
            // The behaviour, the colour and the mark all read channel 0, so one value switches
            // them together: 0 gives TimedBreakColor with the clock, 1 gives FragileColor with the
            // crack.
            var colour = skin.AddComponent<MaterialTileVariant>();
            colour.variantChannel = 0;
            colour.materialsVariants = BreakableModes(world);
            var mark = Child(skin, "Mark", Vector3.Zero).AddComponent<GameObjectTileVariant>();
            mark.variantChannel = 0;
            mark.variants = new[] { ClockMark(world), CrackMark(world) };
        }
        // Five values give delays from 1 second (value 0) to 5 seconds (value 4).
        var duration = go.AddComponent<TileVariant>();
        duration.numberOfVariants = 5;
        duration.variantChannel = 1;
        duration.explanation = "value v breaks after v + 1 seconds";
        // Must come after the skin child has been filled, because the hook searches it for a
        // SkinParent and otherwise falls back to the transform.
        AddBreakableLogic(go, mode, duration, a);
        var tile = Define("Breakable", go, 2, a.trapsGroup, 0, "4", a.groundLayer);
        tile.variantsTitles = new[] { "Mode", "Duration" };
        return tile;
    }

    private static Tile Split(World world, GameAssets a)
    {
        var go = Template(world, "Split");
        TileLooks.Slab(go, TileLooks.SplitColor);
        // a seam between the two cells the halves go to
        TileLooks.Bar(go, 0f, 0f, 0.84f, 0.06f, 90f, TileLooks.SplitMarkColor);
        TileLooks.Bar(go, -0.24f, 0f, 0.16f, 0.16f, 0f, TileLooks.SplitMarkColor);
        TileLooks.Bar(go, 0.24f, 0f, 0.16f, 0.16f, 0f, TileLooks.SplitMarkColor);
        // The halves' targets lie one cell to either side along x, the same sides as the two
        // square marks. They are children of the root, so they turn with the tile and the marks
        // keep pointing at them.
        var pos1 = Child(go, "Pos1", new Vector3(-1f, 0f, 0f)).Transform;
        var pos2 = Child(go, "Pos2", new Vector3(1f, 0f, 0f)).Transform;
        if (a.tileEffects)
        {
            Effect(go, a, a.effects.splitFlash, 1f);
            StandHint(go, a, worksWithHalf: false);
        }
        AddSplitLogic(go, pos1, pos2, a);
        return Define("Split", go, 5, a.mechanismsGroup, 0, "5", a.groundLayer);
    }

    private static Tile Button(World world, GameAssets a)
    {
        var go = Template(world, "Button");
        TileLooks.Slab(go, TileLooks.GroundColor);
        var knob = Child(go, "Knob", new Vector3(0f, 0.55f, 0f));
        TileLooks.Box(knob, new Vector3(0.44f, 0.12f, 0.44f), Vector3.Zero, TileLooks.ButtonColor);
        // Button and Bridge both take their channels from a.buttonChannels, so an equal variant
        // value means the same channel on either tile. That shared list is what pairs a button
        // with its bridges.
        var channel = go.AddComponent<ButtonTileVariant>();
        channel.channels = a.buttonChannels;
        channel.explanation = "the channel this button toggles";
        if (a.tileEffects)
        {
            // Only the knob takes the channel's material; the slab keeps the colour of ground.
            ChannelLook(knob, a);
            Effect(go, a, a.effects.buttonRing, 0.8f);
        }
        AddButtonLogic(go, channel, a);
        var tile = Define("Button", go, 3, a.mechanismsGroup, 1, "6", a.groundLayer);
        tile.variantsTitles = new[] { "Channel" };
        return tile;
    }

    private static Tile Bridge(World world, GameAssets a)
    {
        var go = Template(world, "Bridge");
        // Both stops hang on the root beside Part, not under it. As children of Part they would
        // travel along with it, and it could never reach them.
        var whenOn = Child(go, "WhenOn", Vector3.Zero).Transform;
        var whenOff = Child(go, "WhenOff", new Vector3(0f, -1.2f, 0f)).Transform;
        var part = Child(go, "Part", Vector3.Zero);
        TileLooks.Slab(part, TileLooks.ButtonColor);
        // planks: the yellow of its buttons, with seams across
        TileLooks.Bar(part, -0.2f, 0f, 0.06f, 0.9f, 0f, TileLooks.BridgeMarkColor);
        TileLooks.Bar(part, 0.2f, 0f, 0.06f, 0.9f, 0f, TileLooks.BridgeMarkColor);
        // Here the channel variant sits on the moving part, where in Button it is on the root.
        // Build and Check still find it, because they search the template's children as well.
        var channel = part.AddComponent<ButtonTileVariant>();
        channel.channels = a.buttonChannels;
        channel.explanation = "the channel that raises this bridge";
        if (a.tileEffects) ChannelLook(part, a);
        AddButtonDrivenLogic(part, channel, whenOn, whenOff, a);
        var tile = Define("Bridge", go, 3, a.mechanismsGroup, 2, "7", a.groundLayer);
        tile.variantsTitles = new[] { "Channel" };
        return tile;
    }

    private static Tile Moving(World world, GameAssets a)
    {
        var go = Template(world, "Moving");
        var end = Child(go, "EndOfPath", new Vector3(0f, 0f, 1f)).Transform;
        var part = Child(go, "MovingPart", Vector3.Zero);
        TileLooks.Slab(part, TileLooks.MovingColor);
        // a chevron pointing the way it first travels (+z)
        TileLooks.Bar(part, -0.13f, 0.02f, 0.4f, 0.08f, -45f, TileLooks.MovingMarkColor);
        TileLooks.Bar(part, 0.13f, 0.02f, 0.4f, 0.08f, 45f, TileLooks.MovingMarkColor);
        // This variant moves the end marker, not the tile: values 0 to 3 give paths of 1 to 4
        // cells. The marker is created at z 1, which is already the place for value 0.
        var distance = go.AddComponent<TransformPlacementTileVariant>();
        distance.numberOfVariants = 4;
        distance.variantChannel = 0;
        distance.transformToMove = end;
        // the path is reserved so nothing else is placed where the tile travels
        distance.lockLayers = new[] { a.groundLayer };
        distance.explanation = "value v: the path is v + 1 cells long";
        // The time is for the whole way, whatever its length, so the average speed depends on both
        // channels: 4 cells in 1 second is 4 cells a second, while 1 cell in 3 seconds is a third
        // of a cell.
        var travelTime = go.AddComponent<TileVariant>();
        travelTime.numberOfVariants = 3;
        travelTime.variantChannel = 1;
        travelTime.explanation = "value v: one way takes v + 1 seconds";
        AddMovingLogic(part, end, travelTime, a);
        var tile = Define("Moving", go, 5, a.mechanismsGroup, 3, "8", a.groundLayer);
        tile.variantsTitles = new[] { "Distance", "Travel time" };
        return tile;
    }

    private static Tile Teleport(World world, GameAssets a)
    {
        var go = Template(world, "Teleport");
        TileLooks.Slab(go, TileLooks.TeleportColor);
        if (a.tileEffects)
        {
            TileLooks.Ring(go, 0.7f, 0.08f, a.effects.teleportRing);
            Effect(go, a, a.effects.teleportSwirl, 1.5f);
            StandHint(go, a, worksWithHalf: true);
        }
        else TileLooks.Ring(go, 0.7f, 0.08f, TileLooks.TeleportMarkColor);
        var destination = Child(go, "Destination", new Vector3(0f, 0f, 1f)).Transform;
        // BeamEnd is a child of Destination, so it follows when the distance variant moves the
        // destination, and the beam keeps a target at its own height of 0.55.
        var beamEnd = Child(destination.GameObject, "BeamEnd", new Vector3(0f, 0.55f, 0f)).Transform;
        var beam = Child(go, "Beam", new Vector3(0f, 0.55f, 0f));
        // The box is 1 long and centred at z 0.5, so it runs from 0 to 1 and its near end sits on
        // the beam's origin. Scaling along z then stretches it away from the tile only: a scale of
        // 3 reaches a destination 3 cells ahead.
        TileLooks.Box(beam, new Vector3(0.08f, 0.08f, 1f), new Vector3(0f, 0f, 0.5f), TileLooks.TeleportColor);
        var stretch = beam.AddComponent<ScaleToTransform>();
        stretch.endPos = beamEnd;
        var place = go.AddComponent<TransformPlacementTileVariant>();
        place.numberOfVariants = 6;
        place.variantChannel = 0;
        place.transformToMove = destination;
        // The beam's length depends on where the destination stands, so the stretch is listed as a
        // dependent of this placement. Without it the beam could keep the length of an earlier
        // variant.
        place.dependentTransforms = new[] { stretch };
        place.explanation = "value v: the destination is v + 1 cells ahead";
        AddTeleportLogic(go, destination, a);
        var tile = Define("Teleport", go, 8, a.mechanismsGroup, 4, "9", a.groundLayer);
        tile.variantsTitles = new[] { "Distance" };
        return tile;
    }

    private static Tile Deadly(World world, GameAssets a)
    {
        var go = Template(world, "DeadlyZone");
        // The zone hangs above the cell's ground, from y 0.6 to 1.4, and the root has no slab. The
        // tile takes only the hazard layer, so it can share a cell with a ground tile.
        var zone = Child(go, "Zone", new Vector3(0f, 1f, 0f));
        TileLooks.Box(zone, new Vector3(0.8f, 0.8f, 0.8f), Vector3.Zero, TileLooks.DeadlyColor);
        TileLooks.Trigger(zone, new Vector3(0.8f, 0.8f, 0.8f));
        // The effect goes on the object that also gets the play logic, here the zone; in Split,
        // Button and Teleport that object is the root.
        if (a.tileEffects) Effect(zone, a, a.effects.deadlyBlast, 1.2f);
        AddDeadlyLogic(zone, a);
        return Define("Deadly zone", go, 2, a.trapsGroup, 1, "0", a.hazardLayer);
    }

    private static Tile Timed(World world, GameAssets a)
    {
        var go = Template(world, "Timed");
        // The slab is a child so that the timer on the root can switch it off and keep running
        // itself. The ground logic goes on this child too, and so comes and goes with the slab.
        var ground = Child(go, "Ground", Vector3.Zero);
        TileLooks.Slab(ground, TileLooks.TimedColor);
        // hazard stripes: this ground comes and goes
        for (int i = -1; i <= 1; i++) TileLooks.Bar(ground, i * 0.24f, 0f, 0.5f, 0.07f, 45f, TileLooks.TimedMarkColor);
        AddGroundLogic(ground, a);
        var warning = Child(go, "Warning", new Vector3(0f, 0.52f, 0f));
        TileLooks.Box(warning, new Vector3(0.9f, 0.02f, 0.9f), Vector3.Zero, TileLooks.WarningColor);
        warning.SetActive(false);
        var timer = go.AddComponent<ActivateChildrenOnTimer>();
        // Four start delays of 1 to 4 seconds cover the 4-second cycle in steps of one second. A
        // fifth value would start at 5 seconds and fall in step with value 0.
        timer.numberOfVariants = 4;
        timer.cycleDuration = TIMER_CYCLE;
        timer.onDuration = TIMER_ON;
        timer.anticipationDuration = TIMER_WARNING;
        timer.targets = new[] { ground.Transform };
        timer.anticipation = warning.Transform;
        timer.explanation = "value v: the cycle starts v + 1 seconds after the respawn";
        var tile = Define("Timed", go, 3, a.trapsGroup, 2, "minus", a.groundLayer);
        tile.variantsTitles = new[] { "Duration" };
        return tile;
    }

    private static Tile Laser(World world, GameAssets a)
    {
        var go = Template(world, "Laser");
        var beam = Child(go, "Beam", new Vector3(0f, 1f, 0f));
        TileLooks.Box(beam, new Vector3(0.9f, 0.12f, 0.12f), Vector3.Zero, TileLooks.DeadlyColor);
        // The trigger is much thicker than the drawn beam: it reaches 0.4 from the centre in
        // height and depth, the box only 0.06. A block is therefore caught before it touches the
        // visible line.
        TileLooks.Trigger(beam, new Vector3(0.9f, 0.8f, 0.8f));
        AddDeadlyLogic(beam, a);
        // A thin line in the beam's place, without trigger or deadly logic, so the warning itself
        // can't kill. It starts switched off and is handed to the timer as its anticipation.
        var warning = Child(go, "Warning", new Vector3(0f, 1f, 0f));
        TileLooks.Box(warning, new Vector3(0.9f, 0.03f, 0.03f), Vector3.Zero, TileLooks.WarningColor);
        warning.SetActive(false);
        var timer = go.AddComponent<ActivateChildrenOnTimer>();
        // Each laser is on for 2 of every 4 seconds. With phases one second apart, values 0 and 1
        // burn together for 1 second, while values 0 and 2 take turns without overlap.
        timer.numberOfVariants = 3;
        timer.cycleDuration = TIMER_CYCLE;
        timer.onDuration = TIMER_ON;
        timer.anticipationDuration = TIMER_WARNING;
        timer.targets = new[] { beam.Transform };
        timer.anticipation = warning.Transform;
        timer.explanation = "three channels, one second apart";
        var tile = Define("Laser", go, 4, a.trapsGroup, 3, "equals", a.hazardLayer);
        tile.variantsTitles = new[] { "Channel" };
        return tile;
    }

    #region Effects

    /// <summary>The ripple of floating ground: slow, a few hundredths high, settling under the block.</summary>
    private static void Float(GameObject model, GameAssets a)
    {
        var fly = model.AddComponent<FlyALittle>();
        // The same cleanMap event goes to the pooled effects, the celebration and the breakable,
        // split, button and teleport logic, so one raise reaches looks and play together.
        fly.onClean = a.cleanMap;
        fly.noiseTexture = a.effects.noise;
        fly.textureSpeed = new Vector2(1.5f, 1f);
        fly.posOffset = -0.5f;
        fly.posScale = 0.12f;
        fly.targetReachSpeed = 6f;
    }

    /// <summary>A pooled effect when the tile acts on the block (a split, a press, a teleport, a death).</summary>
    private static void Effect(GameObject go, GameAssets a, GameObject effect, float seconds)
    {
        var spawn = go.AddComponent<SpawnEffect>();
        spawn.effectPrefab = effect;
        spawn.duration = seconds;
        spawn.onStartUsing = true;
        spawn.onClean = a.cleanMap;
    }

    /// <summary>The ghost of a standing block, shown to a lying block (or a half) on a tile that wants it upright.</summary>
    private static void StandHint(GameObject go, GameAssets a, bool worksWithHalf)
    {
        // Only Teleport passes true for worksWithHalf; End and Split pass false. The flag has to
        // agree with what the tile's logic accepts, or the ghost would mislead the player.
        var hint = go.AddComponent<ShouldBeStandingGhost>();
        hint.playerBlinkPrefab = a.effects.standHint;
        hint.worksWithHalf = worksWithHalf;
    }

    /// <summary>Sparks that rise from the goal for a few seconds once the map is won.</summary>
    private static void Celebration(GameObject go, GameAssets a)
    {
        // The listener sits on a holder that stays active, and only the Sparks child is switched
        // off. On the inactive object itself it could miss the event that is meant to wake it.
        var holder = Child(go, "Celebration", new Vector3(0f, 0.5f, 0f));
        var show = holder.AddComponent<ActivateOnEvent>();
        show.gameEvent = a.levelCompleted;
        show.onClean = a.cleanMap;
        show.deactivateAfterDuration = 3f;
        var sparks = Child(holder, "Sparks", Vector3.Zero);
        // Tips the cone from its forward axis to point upwards, so the sparks rise from the goal.
        sparks.Transform.LocalRotation = Quaternion.Euler(-90f, 0f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.duration = 1f;
        ps.rateOverTime = 40f;
        ps.shape = ParticleShape.CONE;
        ps.shapeRadius = 0.3f;
        ps.shapeAngle = 20f;
        ps.startSpeed = 2f;
        ps.startSpeedMax = 4f;
        ps.startLifetime = 0.8f;
        ps.startLifetimeMax = 1.4f;
        ps.startSize = 0.06f;
        ps.startSizeMax = 0.12f;
        ps.startColor = new Color(0.6f, 1f, 0.5f);
        ps.gravityModifier = 0.4f;
        ps.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        // At 40 sparks a second, each living 1.4 seconds at most, about 56 are alive at once, so
        // this limit isn't reached.
        ps.maxParticles = 120;
        ps.material = new Material(Shader.Find("particles")) { Name = "Celebration" };
        sparks.SetActive(false);
    }

    /// <summary>The part takes its channel's material, whose glow follows the channel.</summary>
    private static void ChannelLook(GameObject part, GameAssets a)
    {
        var look = part.AddComponent<MaterialTileVariant>();
        look.variantChannel = 0;
        // The materials are picked by the same value as the channel, so channelMats must keep the
        // order of buttonChannels, or a button would show another channel's glow.
        look.materialsVariants = new MaterialList("Channel materials", a.effects.channelMats);
    }

    #endregion

    /// <summary>
    /// Each call makes a new template without a parent, which the caller hands on as one of the two
    /// mode marks. The hands meet near the centre and end at 0.27 and 0.21, inside the ring's inner
    /// edge at 0.36 - 0.05 = 0.31.
    /// </summary>
    private static GameObject ClockMark(World world)
    {
        var go = Template(world, "Clock mark");
        TileLooks.Bar(go, 0f, 0.12f, 0.06f, 0.3f, 0f, TileLooks.ClockColor);
        TileLooks.Bar(go, 0.09f, 0f, 0.24f, 0.06f, 0f, TileLooks.ClockColor);
        TileLooks.Ring(go, 0.72f, 0.05f, TileLooks.ClockColor);
        return go;
    }

    /// <summary>
    /// Three strokes step across the tile from one side to the other, and the middle one slants the
    /// opposite way, so together they read as one jagged line.
    /// </summary>
    private static GameObject CrackMark(World world)
    {
        var go = Template(world, "Crack mark");
        TileLooks.Bar(go, -0.22f, 0.1f, 0.32f, 0.05f, 50f, TileLooks.CrackColor);
        TileLooks.Bar(go, 0f, 0f, 0.3f, 0.05f, -40f, TileLooks.CrackColor);
        TileLooks.Bar(go, 0.22f, -0.08f, 0.32f, 0.05f, 55f, TileLooks.CrackColor);
        return go;
    }

    #endregion
}
