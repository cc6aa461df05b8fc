using Vornak.Engine;
using Vornak.Maps;
using Vornak.Presentation;

namespace Vornak.Content;

/// <summary>
/// The breakable tile's models: an intact one, a breaking one that counts down, pulses and crumbles into
/// pieces, and (for the lava skin) one whose crumbling is a baked vertex animation.
/// </summary>
internal static class BreakableModels
{
    public const int PIECES_X = 2, PIECES_Y = 2, PIECES_Z = 2, TOP_PIECES = PIECES_X * PIECES_Z;
    /// <summary>Seconds between the break and the removal of the breaking model: the pieces have fallen away.</summary>
    public const float DESPAWN = 2.2f;
    public const int VAT_FRAMES = 60, VAT_CRUMBLE_END = 30;

    public static readonly Color PulseColor = new(1f, 0.35f, 0.05f);
    public static readonly Color LampOff = new(0.12f, 0.1f, 0.08f);
    // green (long) to red (about to go), one colour per value of the duration channel
    public static readonly Color[] LampColors = { new(1f, 0.15f, 0.1f), new(1f, 0.5f, 0.1f), new(1f, 0.85f, 0.1f), new(0.6f, 0.95f, 0.2f), new(0.2f, 0.95f, 0.35f) };

    private sealed class Shared
    {
        public required MaterialList modes;
        public required MaterialList lamps;
        public required Material lampOff;
        public required GameObject[] marks;
    }

    /// <summary>The default breakable look: the plain tile of the catalogue.</summary>
    public static GameObject Default(World world, GameAssets a, GameObject[] marks, MaterialList modes)
    {
        var shared = Share(world, marks, modes);
        var intact = Intact(world, "Breakable intact", shared, TileLooks.SlabSize);
        var breaking = Breaking(world, shared, a);
        return Switcher(world, "Breakable tile", intact, breaking, a);
    }

    /// <summary>The lava skin's breakable look: glowing rock whose break is a baked animation.</summary>
    public static GameObject Magma(World world, GameAssets a, GameObject[] marks)
    {
        var rock = new MaterialList("Magma modes", Rock("Magma timed", new Color(0.35f, 0.1f, 0.05f)), Rock("Magma fragile", new Color(0.3f, 0.22f, 0.12f)));
        var shared = Share(world, marks, rock);
        var intact = Intact(world, "Magma intact", shared, TileLooks.SlabSize);
        var breaking = MagmaBreaking(world, a, rock);
        return Switcher(world, "Magma tile", intact, breaking, a);
    }

    private static Material Rock(string name, Color color)
    {
        var m = new Material(Shader.Find("lit")) { Name = name, Color = color };
        m.SetColor(Material.EmissionColorId, new Color(0.35f, 0.08f, 0.02f));
        return m;
    }

    private static Shared Share(World world, GameObject[] marks, MaterialList modes) => new()
    {
        modes = modes,
        lamps = new MaterialList("Breakable lamps", LampColors.Select((c, i) => Lamp("Lamp " + i, c)).ToArray()),
        lampOff = new Material(Shader.Find("lit")) { Name = "Lamp off", Color = LampOff },
        marks = marks,
    };

    private static Material Lamp(string name, Color c)
    {
        var m = new Material(Shader.Find("lit")) { Name = name, Color = c };
        m.SetColor(Material.EmissionColorId, c * 0.6f);
        return m;
    }

    private static GameObject Switcher(World world, string name, GameObject intact, GameObject breaking, GameAssets a)
    {
        // the authoring check of the models' variants: their counts come from what they show
        foreach (var model in new[] { intact, breaking })
            foreach (var v in model.GetComponentsInChildren<TileVariant>(true)) v.OnValidate();
        var go = GameObject.CreateTemplate(name, world);
        var items = go.AddComponent<MultipleBreakableItems>();
        items.notUsedPrefab = intact;
        items.breakingPrefab = breaking;
        items.onClean = a.cleanMap;
        items.despawnDuration = DESPAWN;
        return go;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent.World);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        return go;
    }

    private static GameObject Intact(World world, string name, Shared s, Vector3 size)
    {
        var go = GameObject.CreateTemplate(name, world);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = s.modes.mats[0];
        var colour = go.AddComponent<MaterialTileVariant>();
        colour.variantChannel = 0;
        colour.materialsVariants = s.modes;
        var mark = Child(go, "Mark", Vector3.Zero).AddComponent<GameObjectTileVariant>();
        mark.variantChannel = 0;
        mark.variants = s.marks;
        Lamps(go.Transform, s, Vector3.Zero);
        return go;
    }

    /// <summary>Five lamps along the tile's near edge: as many lit as the tile has seconds.</summary>
    private static void Lamps(Transform parent, Shared s, Vector3 origin)
    {
        var lamps = Child(parent.GameObject, "Lamps", origin + new Vector3(0f, TileLooks.TOP + 0.02f, -0.36f));
        var renderers = new Renderer[LampColors.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            var lamp = Child(lamps, "Lamp " + i, new Vector3((i - 2) * 0.15f, 0f, 0f));
            lamp.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.BevelledBox(new Vector3(0.09f, 0.04f, 0.09f), 0.015f);
            renderers[i] = lamp.AddComponent<MeshRenderer>();
            renderers[i].SharedMaterial = s.lampOff;
        }
        var timer = lamps.AddComponent<BreakableTimerMaterialTileVariant>();
        timer.variantChannel = 1;
        timer.multiSwap = true;
        timer.indicators = renderers;
        timer.materialsVariants = s.lamps;
        timer.defaultMaterial = s.lampOff;
        timer.numberOfVariants = renderers.Length;
    }

    private static GameObject Breaking(World world, Shared s, GameAssets a)
    {
        var go = GameObject.CreateTemplate("Breakable breaking", world);
        // the first breaking effect of the model: it takes the break itself
        var explosion = go.AddComponent<RestorableExplosion>();
        explosion.forBreakable = true;
        explosion.onClean = a.cleanMap;
        explosion.numberOfTopParts = TOP_PIECES;
        var cells = MeshBuilder.CutBox(TileLooks.SlabSize, PIECES_X, PIECES_Y, PIECES_Z);
        var pieces = new List<Transform>();
        var renderers = new List<Renderer>();
        foreach (var cell in cells)
        {
            var piece = Child(go, cell.Name, Vector3.Zero);
            piece.AddComponent<MeshFilter>().SharedMesh = cell;
            var r = piece.AddComponent<MeshRenderer>();
            r.SharedMaterial = s.modes.mats[0];
            renderers.Add(r);
            var colour = piece.AddComponent<MaterialTileVariant>();
            colour.variantChannel = 0;
            colour.materialsVariants = s.modes;
            AddPhysics(piece, cell.Bounds, 1f);
            pieces.Add(piece.Transform);
        }
        SetPieces(explosion, pieces);

        var top = pieces.OrderByDescending(p => p.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.center.y).Take(TOP_PIECES).ToList();
        // the countdown frame: four bars round the top, switched off one by one; they ride the top pieces
        var pulse = go.AddComponent<FuturisticBreakingTile>();
        pulse.startColor = Color.Black;
        pulse.endColor = PulseColor;
        pulse.animateMaterial = renderers.ToArray();
        pulse.onClean = a.cleanMap;
        var frameMat = Lamp("Countdown frame", new Color(1f, 0.6f, 0.2f));
        var bars = new List<Renderer>();
        for (int i = 0; i < 4; i++)
        {
            float angle = i * 90f;
            var bar = new GameObject("Frame " + i, world);
            bar.Transform.SetParent(top[i % top.Count], false);
            bar.Transform.LocalRotation = Quaternion.Euler(0f, angle, 0f);
            bar.Transform.LocalPosition = Quaternion.Euler(0f, angle, 0f) * new Vector3(0f, TileLooks.TOP + 0.015f, 0.42f);
            bar.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.6f, 0.03f, 0.05f));
            var br = bar.AddComponent<MeshRenderer>();
            br.SharedMaterial = frameMat;
            bars.Add(br);
        }
        pulse.deactivateOnTimer = bars.ToArray();
        Lamps(top[0], s, Vector3.Zero);
        KeepOutOfChunks(go);
        return go;
    }

    /// <summary>The pieces' arrays of a piece set, lowest first.</summary>
    public static void SetPieces(RestorableExplosion set, List<Transform> pieces)
    {
        var ordered = pieces.OrderBy(p => p.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.center.y).ToList();
        set.pieceTransforms = ordered.ToArray();
        set.piecePivots = ordered.Select(p => p.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.center).ToArray();
        set.pieceBodies = ordered.Select(p => p.GetComponent<Rigidbody>()).ToArray();
        set.pieceColliders = ordered.Select(p => (Collider?)p.GetComponent<BoxCollider>()).ToArray();
    }

    /// <summary>A kinematic body and a switched-off box around the piece's mesh: in place it neither moves nor collides.</summary>
    public static void AddPhysics(GameObject piece, Bounds bounds, float mass)
    {
        var rb = piece.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = mass;
        var c = piece.AddComponent<BoxCollider>();
        c.Center = bounds.center;
        // a little smaller than the cell, so neighbours start apart
        c.Size = bounds.Size * 0.9f;
        c.Enabled = false;
    }

    /// <summary>The magma tile's break: chunks that crack and sink, then tumble away, baked into a "vat" material.</summary>
    private static GameObject MagmaBreaking(World world, GameAssets a, MaterialList rock)
    {
        var go = GameObject.CreateTemplate("Magma breaking", world);
        var cells = MeshBuilder.CutBox(TileLooks.SlabSize * 0.98f, 3, 2, 3);
        var chunks = cells.Select((c, i) => new ProceduralMeshes.Piece(c, Vector3.Zero, Color.White)).ToArray();
        var mesh = ProceduralMeshes.Merge("Magma chunks", chunks);
        // which chunk each vertex belongs to, and where that chunk sits
        var owner = new int[mesh.VertexCount];
        var centres = cells.Select(c => c.Bounds.center).ToArray();
        for (int i = 0, v = 0; i < cells.Length; i++)
            for (int k = 0; k < cells[i].VertexCount; k++) owner[v++] = i;
        var random = new Random(11);
        var spin = cells.Select(_ => new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f)).ToArray();
        var delay = cells.Select(_ => (float)random.NextDouble() * 0.3f).ToArray();
        var tex = VertexAnimation.Bake(mesh, VAT_FRAMES, (f, v, rest) =>
        {
            int c = owner[v];
            Vector3 centre = centres[c];
            Vector3 local = rest - centre;
            if (f <= VAT_CRUMBLE_END)
            {
                // cracking: chunks part a little and tremble
                float t = f / (float)VAT_CRUMBLE_END;
                Vector3 apart = new Vector3(centre.x, 0f, centre.z) * (0.12f * t);
                float tremble = MathF.Sin(f * 2.3f + c) * 0.01f * t;
                return centre + local + apart + new Vector3(tremble, -0.04f * t, -tremble);
            }
            float s = Math.Clamp((f - VAT_CRUMBLE_END) / (float)(VAT_FRAMES - 1 - VAT_CRUMBLE_END) - delay[c], 0f, 1f);
            var turn = Quaternion.Euler(spin[c] * (240f * s));
            Vector3 start = centre + new Vector3(centre.x, 0f, centre.z) * 0.12f + new Vector3(0f, -0.04f, 0f);
            Vector3 fall = new(centre.x * s * 0.8f, -3.5f * s * s, centre.z * s * 0.8f);
            return start + fall + turn * (local * (1f - 0.6f * s));
        }, "Magma break");
        var timed = VertexAnimation.CreateMaterial(tex, VAT_FRAMES, mesh.VertexCount, "Magma timed break");
        timed.Color = rock.mats[0].Color;
        timed.SetColor(Material.EmissionColorId, new Color(0.5f, 0.12f, 0.02f));
        var fragile = VertexAnimation.CreateMaterial(tex, VAT_FRAMES, mesh.VertexCount, "Magma fragile break");
        fragile.Color = rock.mats[1].Color;
        fragile.SetColor(Material.EmissionColorId, new Color(0.45f, 0.2f, 0.05f));
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = timed;
        var anim = go.AddComponent<HoudiniAnimVariant>();
        anim.forBreakable = true;
        anim.renderer = r;
        anim.onClean = a.cleanMap;
        anim.playerMoveAnim = fragile;
        anim.timerAnim = timed;
        anim.playerMoveBreakableAnimFrame = VAT_CRUMBLE_END;
        anim.timerBreakableAnimFrame = VAT_CRUMBLE_END;
        return go;
    }

    // a breaking model changes all the time (pieces come loose, parts go out, lamps count down): merging it into
    // the still tiles' chunks would rebuild them at every change
    private static void KeepOutOfChunks(GameObject model)
    {
        foreach (var r in model.GetComponentsInChildren<Renderer>(true)) r.MayBatchStatically = false;
    }
}
