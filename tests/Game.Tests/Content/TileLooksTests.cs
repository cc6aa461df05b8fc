using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Tests.Content;

/// <summary>A player must tell every kind of tile from every other, by colour and, without colour, by its marks.</summary>
public class TileLooksTests
{
    private static readonly (string name, int tile, int[]? variants)[] Kinds =
    {
        ("ground", Tiles.GROUND, null),
        ("start", Tiles.START, null),
        ("end", Tiles.END, null),
        ("timed break", Tiles.BREAKABLE, new[] { 0, 0 }),
        ("fragile", Tiles.BREAKABLE, new[] { 1, 0 }),
        ("split", Tiles.SPLIT, null),
        ("button", Tiles.BUTTON, new[] { 0 }),
        ("bridge", Tiles.BRIDGE, new[] { 0 }),
        ("moving", Tiles.MOVING, new[] { 0, 0 }),
        ("teleport", Tiles.TELEPORT, new[] { 0 }),
        ("deadly", Tiles.DEADLY, null),
        ("timed ground", Tiles.TIMED, new[] { 0 }),
        ("laser", Tiles.LASER, new[] { 0 }),
    };

    private sealed record Part(Vector3 position, Vector3 size, Color color);

    // every drawn part of a placed copy, in the tile's frame, rounded so that float noise compares equal
    private static List<Part> Look(GameAssets a, int tile, int[]? variants)
    {
        var go = TilePool.Spawn(a.Tile(tile).prefab!, Vector3.Zero, Quaternion.Identity, null);
        TileVariant.ApplyAll(go, variants);
        var parts = new List<Part>();
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(true))
        {
            var mesh = r.GetComponent<MeshFilter>()!.SharedMesh!;
            Vector3 size = r.Transform.Rotation * mesh.Bounds.Size;
            size = new Vector3(MathF.Abs(size.x), MathF.Abs(size.y), MathF.Abs(size.z));
            parts.Add(new Part(Round(r.Transform.Position), Round(size), r.SharedMaterial!.Color));
        }
        return parts;
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.x, 2), MathF.Round(v.y, 2), MathF.Round(v.z, 2));

    private static string Shape(List<Part> parts)
        => string.Join(";", parts.Select(p => $"{p.position}{p.size}").OrderBy(s => s, StringComparer.Ordinal));

    // the colour of the largest part: what a player sees of the tile from afar
    private static Color MainColour(List<Part> parts) => parts.MaxBy(p => p.size.x * p.size.y * p.size.z)!.color;

    [Fact]
    public void WithoutColourEveryKindStillHasAShapeOfItsOwn()
    {
        var a = GameAssets.Create(new World());
        var seen = new Dictionary<string, string>();
        foreach (var (name, tile, variants) in Kinds)
        {
            string shape = Shape(Look(a, tile, variants));
            Assert.False(seen.TryGetValue(shape, out var other), $"{name} has the same shape as {other}");
            seen[shape] = name;
        }
    }

    [Fact]
    public void EveryKindHasAColourOfItsOwn()
    {
        var a = GameAssets.Create(new World());
        var main = Kinds.Select(k => (k.name, color: MainColour(Look(a, k.tile, k.variants)))).ToList();
        foreach (var (name, color) in main)
            foreach (var (other, c) in main)
            {
                // on purpose: a button sits on plain ground, bridges take its yellow, and red is death
                if (string.CompareOrdinal(name, other) >= 0 || (name, other) is ("button", "ground") or ("bridge", "button") or ("deadly", "laser")) continue;
                float d = MathF.Sqrt((color.r - c.r) * (color.r - c.r) + (color.g - c.g) * (color.g - c.g) + (color.b - c.b) * (color.b - c.b));
                Assert.True(d > 0.2f, $"{name} {color} and {other} {c} are too close");
            }
    }
}
