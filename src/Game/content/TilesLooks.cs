using Vornak.Engine;

namespace Vornak.Content;

/// <summary>
/// How the tile templates look and collide: coloured boxes with marks of their own; the effects that
/// animate them are added by the catalogue.
/// </summary>
internal static class TileLooks
{
    // Albedos: the sun and the sky light a top face about 1.3 times over, so paler colours would all
    // come out white. Each kind also wears a mark of its own, for players who can't tell the colours apart.
    public static readonly Color GroundColor = new(0.62f, 0.64f, 0.68f);
    public static readonly Color StartColor = new(0.2f, 0.45f, 0.85f);
    public static readonly Color EndColor = new(0.2f, 0.65f, 0.3f);
    /// <summary>Breaks when the block leaves: pale sand with a crack.</summary>
    public static readonly Color FragileColor = new(0.76f, 0.67f, 0.5f);
    /// <summary>Breaks on a timer after the first arrival: orange with clock hands.</summary>
    public static readonly Color TimedBreakColor = new(0.85f, 0.4f, 0.1f);
    public static readonly Color SplitColor = new(0.5f, 0.28f, 0.72f);
    /// <summary>Buttons and the bridges they raise share one yellow.</summary>
    public static readonly Color ButtonColor = new(0.85f, 0.7f, 0.05f);
    public static readonly Color MovingColor = new(0.3f, 0.36f, 0.46f);
    public static readonly Color TeleportColor = new(0.75f, 0.22f, 0.55f);
    public static readonly Color DeadlyColor = new(0.95f, 0.2f, 0.2f, 0.6f);
    public static readonly Color TimedColor = new(0.12f, 0.55f, 0.5f);
    public static readonly Color WarningColor = new(1f, 0.55f, 0.1f);

    public static readonly Color StartMarkColor = new(0.8f, 0.9f, 1f);
    public static readonly Color EndMarkColor = new(0.05f, 0.22f, 0.08f);
    public static readonly Color CrackColor = new(0.33f, 0.25f, 0.15f);
    public static readonly Color ClockColor = new(0.3f, 0.12f, 0.02f);
    public static readonly Color SplitMarkColor = new(0.92f, 0.86f, 1f);
    public static readonly Color BridgeMarkColor = new(0.4f, 0.3f, 0.02f);
    public static readonly Color MovingMarkColor = new(0.85f, 0.9f, 1f);
    public static readonly Color TeleportMarkColor = new(1f, 0.82f, 0.95f);
    public static readonly Color TimedMarkColor = new(0.03f, 0.24f, 0.21f);

    /// <summary>Height of a slab's top face above its centre, where marks lie.</summary>
    public const float TOP = 0.5f;
    private const float MARK_THICKNESS = 0.02f;

    /// <summary>Size of a ground slab: one unit high, a little narrower than a cell so the grid shows.</summary>
    public static readonly Vector3 SlabSize = new(0.96f, 1f, 0.96f);

    // one set per world: an effect that changes a shared tile material must not change another world's
    private sealed class Shared
    {
        public readonly Dictionary<(Vector3, Vector3), Mesh> meshes = new();
        public readonly Dictionary<Color, Material> materials = new();
    }

    private static Shared Of(World world) => world.Services.GetOrAdd(static () => new Shared());

    /// <summary>A ground-like slab filling its cell, solid for the block.</summary>
    public static void Slab(GameObject go, Color color)
    {
        Box(go, SlabSize, Vector3.Zero, color);
        Solid(go);
    }

    public static void Box(GameObject go, Vector3 size, Vector3 center, Color color) => Box(go, size, center, ColorMaterial(Of(go.World), color));

    public static void Box(GameObject go, Vector3 size, Vector3 center, Material material)
    {
        go.AddComponent<MeshFilter>().SharedMesh = BoxMesh(Of(go.World), size, center);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>
    /// A flat bar on the top face of <paramref name="parent"/>: <paramref name="length"/> along its local x
    /// turned by <paramref name="yaw"/> degrees, centred at (x, z).
    /// </summary>
    public static GameObject Bar(GameObject parent, float x, float z, float length, float width, float yaw, Color color)
        => Bar(parent, x, z, length, width, yaw, ColorMaterial(parent.World, color));

    /// <summary>A flat bar as above, in a material of its own (one that effects animate).</summary>
    public static GameObject Bar(GameObject parent, float x, float z, float length, float width, float yaw, Material material)
    {
        var go = new GameObject("Mark", parent.World);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, TOP + MARK_THICKNESS * 0.5f, z);
        if (yaw != 0f) go.Transform.LocalRotation = Quaternion.Euler(0f, yaw, 0f);
        Box(go, new Vector3(length, MARK_THICKNESS, width), Vector3.Zero, material);
        return go;
    }

    /// <summary>A square outline on the top face, <paramref name="size"/> across.</summary>
    public static void Ring(GameObject parent, float size, float width, Color color) => Ring(parent, size, width, ColorMaterial(parent.World, color));

    public static void Ring(GameObject parent, float size, float width, Material color)
    {
        float h = (size - width) * 0.5f;
        Bar(parent, 0f, h, size, width, 0f, color);
        Bar(parent, 0f, -h, size, width, 0f, color);
        Bar(parent, h, 0f, size - 2f * width, width, 90f, color);
        Bar(parent, -h, 0f, size - 2f * width, width, 90f, color);
    }

    /// <summary>The cell's collider, so the block finds ground there.</summary>
    public static BoxCollider Solid(GameObject go)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Size = Vector3.One;
        return c;
    }

    /// <summary>A trigger volume, such as a deadly zone.</summary>
    public static BoxCollider Trigger(GameObject go, Vector3 size)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return c;
    }

    private static Mesh BoxMesh(Shared shared, Vector3 size, Vector3 center)
    {
        if (!shared.meshes.TryGetValue((size, center), out var mesh)) shared.meshes[(size, center)] = mesh = MeshBuilder.Box(size, center);
        return mesh;
    }

    /// <summary>The world's material of one tile colour, shared by every tile of that colour.</summary>
    public static Material ColorMaterial(World world, Color color) => ColorMaterial(Of(world), color);

    private static Material ColorMaterial(Shared shared, Color color)
    {
        if (!shared.materials.TryGetValue(color, out var mat))
        {
            mat = new Material(Shader.Find("lit")) { Name = "Tile " + color, Color = color };
            if (color.a < 1f) mat.Transparent = true;
            shared.materials[color] = mat;
        }
        return mat;
    }
}
