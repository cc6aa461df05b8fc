using Vornak.Engine;

namespace Vornak.Content;

/// <summary>
/// How the tile templates look and collide. Plain coloured boxes until the tile effects arrive;
/// everything visual about a template goes through here.
/// </summary>
internal static class TileLooks
{
    public static readonly Color GroundColor = new(0.78f, 0.8f, 0.84f);
    public static readonly Color StartColor = new(0.35f, 0.75f, 0.95f);
    public static readonly Color EndColor = new(0.3f, 0.85f, 0.45f);
    public static readonly Color BreakableColor = new(0.85f, 0.65f, 0.4f);
    public static readonly Color SplitColor = new(0.7f, 0.45f, 0.9f);
    public static readonly Color ButtonColor = new(0.95f, 0.8f, 0.25f);
    public static readonly Color MovingColor = new(0.55f, 0.7f, 0.95f);
    public static readonly Color TeleportColor = new(0.2f, 0.9f, 0.9f);
    public static readonly Color DeadlyColor = new(0.95f, 0.2f, 0.2f, 0.6f);
    public static readonly Color TimedColor = new(0.6f, 0.85f, 0.75f);
    public static readonly Color WarningColor = new(1f, 0.55f, 0.1f);

    /// <summary>Size of a ground slab: one unit high, a little narrower than a cell so the grid shows.</summary>
    public static readonly Vector3 SlabSize = new(0.96f, 1f, 0.96f);

    private static readonly object gate = new();
    private static readonly Dictionary<(Vector3, Vector3), Mesh> meshes = new();
    private static readonly Dictionary<Color, Material> materials = new();

    /// <summary>A ground-like slab filling its cell, solid for the block.</summary>
    public static void Slab(GameObject go, Color color)
    {
        Box(go, SlabSize, Vector3.Zero, color);
        Solid(go);
    }

    public static void Box(GameObject go, Vector3 size, Vector3 center, Color color)
    {
        go.AddComponent<MeshFilter>().SharedMesh = BoxMesh(size, center);
        go.AddComponent<MeshRenderer>().SharedMaterial = ColorMaterial(color);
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

    private static Mesh BoxMesh(Vector3 size, Vector3 center)
    {
        lock (gate)
        {
            if (!meshes.TryGetValue((size, center), out var mesh)) meshes[(size, center)] = mesh = MeshBuilder.Box(size, center);
            return mesh;
        }
    }

    private static Material ColorMaterial(Color color)
    {
        lock (gate)
        {
            if (!materials.TryGetValue(color, out var mat))
            {
                mat = new Material(Shader.Find("lit")) { Name = "Tile " + color, Color = color };
                if (color.a < 1f) mat.Transparent = true;
                materials[color] = mat;
            }
            return mat;
        }
    }
}
