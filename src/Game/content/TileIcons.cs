using Vornak.Engine;
using Vornak.Engine.UI;

namespace Vornak.Content;

/// <summary>
/// The catalogue's icons, painted from the tiles' own colours and marks as seen from above: the tutorial
/// card shows the tile it explains as the player will meet it on the map.
/// </summary>
public static class TileIcons
{
    public const int SIZE = 64;

    // one shape of an icon, in tile units (-0.5 to 0.5 across the cell, y away from the camera)
    private readonly record struct Shape(float x, float y, float w, float h, float angle, Color color, bool ring = false, float width = 0f);

    private sealed class Cache
    {
        public readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    }

    /// <summary>The icon named <paramref name="name"/> (a tile's <c>icon</c>), or null for a name without one.</summary>
    public static Sprite? Get(World world, string name)
    {
        var cache = world.Services.GetOrAdd(static () => new Cache());
        if (cache.sprites.TryGetValue(name, out var sprite)) return sprite;
        var shapes = ShapesOf(name);
        sprite = shapes is null ? null : Sprite.Create(name, Paint(shapes));
        cache.sprites[name] = sprite;
        return sprite;
    }

    private static Shape[]? ShapesOf(string name) => name switch
    {
        "icon_breakable" => new[]
        {
            // both modes on one face: the pale crack that breaks behind you, the orange clock that breaks on a timer
            new Shape(0f, 0f, 1f, 1f, 0f, TileLooks.FragileColor),
            new Shape(0.25f, -0.25f, 0.72f, 0.72f, 45f, TileLooks.TimedBreakColor),
            new Shape(-0.28f, 0.12f, 0.3f, 0.05f, 50f, TileLooks.CrackColor),
            new Shape(-0.1f, 0.26f, 0.26f, 0.05f, -40f, TileLooks.CrackColor),
            new Shape(0.2f, -0.2f, 0.34f, 0.34f, 0f, TileLooks.ClockColor, ring: true, width: 0.04f),
            new Shape(0.2f, -0.14f, 0.04f, 0.14f, 0f, TileLooks.ClockColor),
            new Shape(0.25f, -0.2f, 0.12f, 0.04f, 0f, TileLooks.ClockColor),
        },
        "icon_split" => new[]
        {
            new Shape(0f, 0f, 1f, 1f, 0f, TileLooks.SplitColor),
            new Shape(0f, 0f, 0.84f, 0.06f, 0f, TileLooks.SplitMarkColor),
            new Shape(0f, 0.24f, 0.16f, 0.16f, 0f, TileLooks.SplitMarkColor),
            new Shape(0f, -0.24f, 0.16f, 0.16f, 0f, TileLooks.SplitMarkColor),
        },
        "icon_button" => new[]
        {
            new Shape(0f, 0f, 1f, 1f, 0f, TileLooks.GroundColor),
            new Shape(0f, 0f, 0.44f, 0.44f, 0f, TileLooks.ButtonColor),
        },
        "icon_bridge" => new[]
        {
            new Shape(0f, 0f, 1f, 1f, 0f, TileLooks.ButtonColor),
            new Shape(-0.2f, 0f, 0.06f, 0.9f, 0f, TileLooks.BridgeMarkColor),
            new Shape(0.2f, 0f, 0.06f, 0.9f, 0f, TileLooks.BridgeMarkColor),
        },
        "icon_moving" => new[]
        {
            new Shape(0f, 0f, 1f, 1f, 0f, TileLooks.MovingColor),
            new Shape(-0.13f, 0.02f, 0.4f, 0.08f, 45f, TileLooks.MovingMarkColor),
            new Shape(0.13f, 0.02f, 0.4f, 0.08f, -45f, TileLooks.MovingMarkColor),
        },
        "icon_teleport" => new[]
        {
            new Shape(0f, 0f, 1f, 1f, 0f, TileLooks.TeleportColor),
            new Shape(0f, 0f, 0.7f, 0.7f, 0f, TileLooks.TeleportMarkColor, ring: true, width: 0.08f),
        },
        "icon_deadly_zone" => new[]
        {
            new Shape(0f, 0f, 1f, 1f, 0f, TileLooks.GroundColor),
            new Shape(0f, 0f, 0.8f, 0.8f, 0f, Opaque(TileLooks.DeadlyColor)),
        },
        "icon_timed" => new[]
        {
            new Shape(0f, 0f, 1f, 1f, 0f, TileLooks.TimedColor),
            new Shape(-0.24f, 0f, 0.5f, 0.07f, 45f, TileLooks.TimedMarkColor),
            new Shape(0f, 0f, 0.5f, 0.07f, 45f, TileLooks.TimedMarkColor),
            new Shape(0.24f, 0f, 0.5f, 0.07f, 45f, TileLooks.TimedMarkColor),
        },
        "icon_laser" => new[]
        {
            new Shape(0f, 0f, 1f, 1f, 0f, TileLooks.GroundColor),
            new Shape(0f, 0f, 0.9f, 0.14f, 0f, Opaque(TileLooks.DeadlyColor)),
            new Shape(0f, 0f, 0.9f, 0.04f, 0f, TileLooks.WarningColor),
        },
        _ => null,
    };

    private static Color Opaque(Color c) => new(c.r, c.g, c.b, 1f);

    private static Texture2D Paint(Shape[] shapes)
    {
        var tex = new Texture2D(SIZE, SIZE, "tile-icon") { WrapMode = TextureWrapMode.CLAMP };
        // a margin and rounded corners, so the icon reads as a tile and not as a colour swatch
        const float cell = 0.9f, corner = 0.12f;
        for (int py = 0; py < SIZE; py++)
            for (int px = 0; px < SIZE; px++)
            {
                float x = (px + 0.5f) / SIZE - 0.5f, y = (py + 0.5f) / SIZE - 0.5f;
                float u = x / cell, v = y / cell;
                float dx = MathF.Max(MathF.Abs(u) - (0.5f - corner), 0f), dy = MathF.Max(MathF.Abs(v) - (0.5f - corner), 0f);
                float outside = (MathF.Sqrt(dx * dx + dy * dy) - corner) * SIZE * cell;
                float alpha = Mathf.Clamp01(0.5f - outside);
                var c = new Color(0f, 0f, 0f, 0f);
                foreach (var s in shapes)
                    if (Inside(s, u, v)) c = s.color;
                // the slab's edge a shade darker
                if (outside > -2.5f) c = new Color(c.r * 0.7f, c.g * 0.7f, c.b * 0.7f, c.a);
                tex.SetPixel(px, py, new Color(c.r, c.g, c.b, c.a * alpha));
            }
        tex.Apply();
        return tex;
    }

    private static bool Inside(Shape s, float u, float v)
    {
        float a = -s.angle * MathF.PI / 180f;
        float lx = u - s.x, ly = v - s.y;
        float rx = lx * MathF.Cos(a) - ly * MathF.Sin(a), ry = lx * MathF.Sin(a) + ly * MathF.Cos(a);
        bool inRect = MathF.Abs(rx) <= s.w * 0.5f && MathF.Abs(ry) <= s.h * 0.5f;
        if (!s.ring) return inRect;
        return inRect && (MathF.Abs(rx) > s.w * 0.5f - s.width || MathF.Abs(ry) > s.h * 0.5f - s.width);
    }
}
