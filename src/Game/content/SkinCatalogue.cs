/*
 * Turns a table of looks into the game's skins, with all meshes, materials and pictures made in
 * code. Build walks the table once; for each look it makes a body template and a broken-pieces
 * template, each at whole and half size, and a button picture, and files the templates in an array
 * by place number. The first look's parts become the world's defaults, stored in its services and
 * read back by DefaultPart, so Build must have run for a world before DefaultPart is asked. The
 * look's shape selects the mesh and also steers special cases in the pieces, the picture and the
 * breakable tile.
 */
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Presentation;

namespace Vornak.Content;

/// <summary>
/// The block's skins, authored in code: a body and its broken pieces for the whole block and for a half, on the
/// dissolve or the baked-animation shader, and for the lava skin a breakable tile of its own. The first skin is the
/// default look, which every place shows when a skin has no part for it.
/// </summary>
public static class SkinCatalogue
{
    // the places of the models
    public const int BODY = 0, PIECES = 1, HALF_BODY = 2, HALF_PIECES = 3, BREAKABLE = 4, PART_COUNT = 5;

    /// <summary>
    /// Twice as high as wide; the half block is Vector3.One. The builders derive their counts from
    /// the height: 2 gives four stones, eight stripes and two cubes of pieces, 1 gives half of
    /// each.
    /// </summary>
    public static readonly Vector3 BlockSize = new(1f, 2f, 1f);
    public const int VAT_FRAMES = 48;

    /// <summary>The skins' English titles, in page order: their translation keys and, through their names, their ids.</summary>
    public static readonly string[] Names = { "Classic", "Neon", "Lava", "Jelly", "Ice", "Stone", "Gold", "Candy" };

    /// <summary>
    /// BodyMesh switches on this, with BEVELLED taking the default branch. Build, Pieces, Animated
    /// and Preview test single values too, so a new shape may need handling in each.
    /// </summary>
    private enum Shape { BEVELLED, NEON, BUBBLING, WOBBLING, CRYSTAL, STONES, ROUND, STRIPES }

    /// <summary>
    /// The accent never reaches a plain Surface material: it colours the glow bars, the stripes,
    /// the candy pieces and details of the picture. The edge colour goes only into the materials'
    /// _EdgeColor.
    /// </summary>
    private sealed record Look(string name, Shape shape, Color color, Color emission, Color edge, float gloss, Color accent);

    /// <summary>
    /// Build reads this table and not Names, so a skin added, renamed or moved must change in both.
    /// The order matters: the first row supplies the default parts.
    /// </summary>
    private static readonly Look[] Looks =
    {
        new("Classic", Shape.BEVELLED, new(0.95f, 0.55f, 0.2f), Color.Black, new(1f, 0.55f, 0.1f), 0.25f, new(1f, 0.8f, 0.5f)),
        new("Neon", Shape.NEON, new(0.08f, 0.09f, 0.16f), new(0.02f, 0.02f, 0.05f), new(0.2f, 0.9f, 1f), 0.6f, new(0.1f, 0.95f, 1f)),
        new("Lava", Shape.BUBBLING, new(1f, 0.42f, 0.08f), new(0.3f, 0.06f, 0f), new(1f, 0.5f, 0.05f), 0.1f, new(1f, 0.45f, 0.05f)),
        new("Jelly", Shape.WOBBLING, new(0.35f, 0.85f, 0.3f), new(0.03f, 0.1f, 0.02f), new(0.7f, 1f, 0.3f), 0.8f, new(0.8f, 1f, 0.6f)),
        new("Ice", Shape.CRYSTAL, new(0.7f, 0.88f, 1f), new(0.08f, 0.14f, 0.22f), new(0.6f, 0.9f, 1f), 0.9f, new(1f, 1f, 1f)),
        new("Stone", Shape.STONES, new(0.55f, 0.55f, 0.52f), Color.Black, new(0.9f, 0.85f, 0.7f), 0.05f, new(0.35f, 0.35f, 0.33f)),
        new("Gold", Shape.ROUND, new(1f, 0.76f, 0.2f), new(0.12f, 0.08f, 0f), new(1f, 0.95f, 0.6f), 0.95f, new(1f, 0.95f, 0.7f)),
        new("Candy", Shape.STRIPES, new(1f, 1f, 1f), Color.Black, new(1f, 0.4f, 0.7f), 0.5f, new(1f, 0.35f, 0.6f)),
    };

    /// <summary>
    /// The world's skin list with every skin, registered in the world; the default parts of the models' places
    /// are the first skin's. The breakable tile's default model is made here too, as the place it sits in.
    /// </summary>
    public static SkinList Build(World world, GameAssets a, GameObject breakableDefault, GameObject[] breakableMarks)
    {
        var list = new SkinList(world)
        {
            persistentInfos = a.persistentInfos,
            onClean = a.cleanMap,
        };
        var skins = new List<Skin>();
        // Stays null until the first look is built, which is how the loop recognises that look.
        SkinPart[]? defaults = null;
        foreach (var look in Looks)
        {
            var skin = new Skin(look.name) { playerPreview = Preview(look) };
            // Indexed by place. An entry left null means the skin has no part there and the
            // default is shown.
            var parts = new SkinPart?[PART_COUNT];
            parts[BODY] = new SkinPart(look.name + " body", BODY, Body(world, look, BlockSize));
            parts[PIECES] = new SkinPart(look.name + " pieces", PIECES, Pieces(world, look, BlockSize, a));
            parts[HALF_BODY] = new SkinPart(look.name + " half body", HALF_BODY, Body(world, look, Vector3.One));
            parts[HALF_PIECES] = new SkinPart(look.name + " half pieces", HALF_PIECES, Pieces(world, look, Vector3.One, a));
            if (look.shape == Shape.BUBBLING) parts[BREAKABLE] = new SkinPart("Magma tile", BREAKABLE, BreakableModels.Magma(world, a, breakableMarks));
            if (defaults is null)
            {
                defaults = new SkinPart[PART_COUNT];
                // The first look's own parts are reused as defaults, not copied. A place it leaves
                // empty gets a part without a prefab: for Classic that is only BREAKABLE, named
                // "Default 4", and the next line gives it its model.
                for (int i = 0; i < PART_COUNT; i++) defaults[i] = parts[i] ?? new SkinPart("Default " + i, i, null);
                defaults[BREAKABLE].prefab = breakableDefault;
                // the default look needs no parts of its own
                parts = Array.Empty<SkinPart?>();
            }
            skin.skinParts = parts;
            skins.Add(skin);
        }
        list.skins = skins.ToArray();
        // Kept in the world's services rather than in a static field, because the templates belong
        // to the world they were made in. The table is not empty, so defaults is set by now.
        world.Services.Set(new Defaults(defaults!));
        return list.Register();
    }

    // the default part of each place, per world
    private sealed record Defaults(SkinPart[] parts);

    /// <summary>The default part of place <paramref name="index"/> in <paramref name="world"/>.</summary>
    public static SkinPart DefaultPart(World world, int index) => world.Services.Get<Defaults>()!.parts[index];

    #region Materials

    /// <summary>
    /// Makes a new material at each call, so Glow and Pieces can recolour theirs without changing
    /// the body's.
    /// </summary>
    private static Material Surface(Look look, string what, Shader? shader = null)
    {
        var m = new Material(shader ?? Shader.Find("dissolve")) { Name = $"{look.name} {what}", Color = look.color };
        m.SetColor(Material.EmissionColorId, look.emission);
        m.SetFloat("_Glossiness", look.gloss);
        m.SetFloat(PlayerEffects.DISSOLVE_AMOUNT, 0f);
        m.SetColor("_EdgeColor", look.edge);
        m.SetFloat("_EdgeIntensity", 3f);
        return m;
    }

    private static Material Glow(Look look)
    {
        var m = Surface(look, "glow");
        m.Color = look.accent;
        // Brighter than the accent itself: Neon's blue of 1 becomes 1.4 and its green of 0.95
        // becomes 1.33.
        m.SetColor(Material.EmissionColorId, look.accent * 1.4f);
        return m;
    }

    #endregion

    #region Bodies

    private static GameObject Body(World world, Look look, Vector3 size)
    {
        var go = GameObject.CreateTemplate($"{look.name} body {size.y}", world);
        // The mesh and its materials come from one call because their order has to agree.
        go.AddComponent<MeshFilter>().SharedMesh = BodyMesh(look, size, out var mats);
        go.AddComponent<MeshRenderer>().SharedMaterials = mats;
        return go;
    }

    /// <summary>
    /// Returns the mesh centred on the origin, with the materials it needs in mats. Where there are
    /// two, as for NEON, the last number of each piece (0 for the box, 1 for the bars) is the place
    /// of its material in mats.
    /// </summary>
    private static Mesh BodyMesh(Look look, Vector3 size, out Material[] mats)
    {
        switch (look.shape)
        {
            case Shape.NEON:
                {
                    mats = new[] { Surface(look, "body"), Glow(look) };
                    var pieces = new List<ProceduralMeshes.Piece> { new(MeshBuilder.Box(size * 0.97f), Vector3.Zero, Color.White, 0) };
                    foreach (var bar in ProceduralMeshes.EdgeBars(size * 0.97f, 0.07f)) pieces.Add(new(bar, Vector3.Zero, Color.White, 1));
                    // a ring round the middle of the whole block
                    if (size.y > 1.5f)
                        foreach (var bar in ProceduralMeshes.EdgeBars(new Vector3(size.x, 0.02f, size.z) * 0.99f, 0.05f)) pieces.Add(new(bar, Vector3.Zero, Color.White, 1));
                    return ProceduralMeshes.Merge("Neon", pieces.ToArray());
                }
            case Shape.CRYSTAL:
                mats = new[] { Surface(look, "body") };
                return ProceduralMeshes.Crystal(size.x * 0.56f, size.y, size.x * 0.3f);
            case Shape.STONES:
                {
                    mats = new[] { Surface(look, "body") };
                    // Stones are half a unit high: a height of 2 gives 4, a height of 1 gives 2.
                    int n = (int)MathF.Round(size.y / 0.5f);
                    var stones = new ProceduralMeshes.Piece[n];
                    for (int i = 0; i < n; i++)
                    {
                        // Varies the tone without randomness, so every build looks alike: (i * 7)
                        // % 3 runs 0, 1, 2, 0 and k runs 0.86, 0.93, 1, 0.86.
                        float k = 0.86f + 0.14f * ((i * 7) % 3) / 2f;
                        var tone = new Color(k, k, k * 0.97f);
                        // Even stones are 0.96 wide and 0.92 deep, odd ones the reverse, so the
                        // layers sit unevenly. The height of 0.47 in a step of 0.5 leaves a joint
                        // of 0.03.
                        var slab = MeshBuilder.BevelledBox(new Vector3(size.x * (0.96f - 0.04f * (i & 1)), 0.5f * 0.94f, size.z * (0.92f + 0.04f * (i & 1))), 0.06f);
                        // For the whole block the centres lie at -0.75, -0.25, 0.25 and 0.75,
                        // which keeps the stack centred on the origin.
                        stones[i] = new(slab, new Vector3(0f, -size.y * 0.5f + 0.25f + 0.5f * i, 0f), tone);
                    }
                    return ProceduralMeshes.Merge("Stones", stones);
                }
            case Shape.STRIPES:
                {
                    mats = new[] { Surface(look, "body") };
                    // Stripes are a quarter of a unit high, so whole and half blocks have bands of
                    // equal height.
                    int n = (int)MathF.Round(size.y * 4f);
                    var slices = MeshBuilder.CutBox(size, 1, n, 1);
                    var parts = slices.Select((s, i) => new ProceduralMeshes.Piece(s, Vector3.Zero, (i & 1) == 0 ? look.accent : Color.White)).ToArray();
                    return ProceduralMeshes.Merge("Stripes", parts);
                }
            case Shape.ROUND:
                mats = new[] { Surface(look, "body") };
                return MeshBuilder.BevelledBox(size, 0.18f);
            case Shape.BUBBLING:
            case Shape.WOBBLING:
                return Animated(look, size, out mats);
            default:
                mats = new[] { Surface(look, "body") };
                return MeshBuilder.BevelledBox(size, 0.08f);
        }
    }

    /// <summary>A body whose surface moves by itself, baked into a looping vertex animation.</summary>
    private static Mesh Animated(Look look, Vector3 size, out Material[] mats)
    {
        // The faces are divided into a grid because the animation moves vertices only; a box with
        // corners alone could neither bend nor bubble.
        var mesh = ProceduralMeshes.GridBox(size, 6);
        var normals = mesh.Normals;
        bool wobble = look.shape == Shape.WOBBLING;
        if (!wobble)
        {
            // dark crust over molten veins
            var rest = mesh.Vertices;
            var colours = new Color[rest.Length];
            for (int i = 0; i < rest.Length; i++)
            {
                Vector3 p = rest[i];
                // The sum of two sines lies between -2 and 2, and the veins follow its zero lines.
                // At the origin it is 0, a bright vein; at (0.5, 0, 0) it is about 0.56, above
                // 0.45, so dark crust.
                float vein = MathF.Abs(MathF.Sin(p.x * 5.1f + p.y * 3.7f) + MathF.Sin(p.z * 4.3f - p.y * 5.3f));
                float k = vein < 0.45f ? 1f : 0.15f;
                colours[i] = new Color(k, k, k);
            }
            mesh.Colors = colours;
        }
        float h = size.y * 0.5f;
        var tex = VertexAnimation.Bake(mesh, VAT_FRAMES, (f, v, rest) =>
        {
            // Frame 0 is at angle 0 and frame 47 at 47/48 of a turn, so the step back to frame 0
            // is as long as any other. The motion below must use whole multiples of t, or the loop
            // would jump.
            float t = f / (float)VAT_FRAMES * MathF.PI * 2f;
            if (wobble)
            {
                // a jelly sways more the higher it is, and squashes as it sways
                float k = (rest.y + h) / size.y;
                // k is 0 at the bottom and 1 at the top. Squared, it leaves the base without sway,
                // gives the middle a quarter (0.02) and the top the full 0.08.
                float sway = MathF.Sin(t) * 0.08f * k * k;
                float squash = 1f + MathF.Sin(t * 2f) * 0.04f;
                // Sine on x and cosine on z carry the top round an ellipse. The squash works about
                // the centre, so the base moves up and down too: at 1.04 the whole block's bottom
                // goes from -1 to -1.04.
                return new Vector3(rest.x / squash + sway, rest.y * squash, rest.z / squash + MathF.Cos(t) * 0.05f * k * k);
            }
            // molten rock: slow bubbles swell and sink over the surface, never at the edges, where faces meet
            float bubble = MathF.Sin(rest.x * 7f + t) * MathF.Sin(rest.y * 5f - t) * MathF.Sin(rest.z * 7f + 2f * t);
            // The normals are those of the resting mesh, looked up by vertex number, so they must
            // stay in the mesh's vertex order.
            Vector3 n = normals[v];
            float edge = 1f;
            // A small normal component marks an axis that runs along the face, and only those
            // count towards the distance from its edges. On the top face x and z are tested: at x
            // = 0.4 the factor is (0.5 - 0.4) * 8 = 0.8, and from 0.125 inwards it is held at 1.
            if (MathF.Abs(n.x) < 0.5f) edge = MathF.Min(edge, (size.x * 0.5f - MathF.Abs(rest.x)) * 8f);
            if (MathF.Abs(n.y) < 0.5f) edge = MathF.Min(edge, (h - MathF.Abs(rest.y)) * 8f);
            if (MathF.Abs(n.z) < 0.5f) edge = MathF.Min(edge, (size.z * 0.5f - MathF.Abs(rest.z)) * 8f);
            // Negative bubble values are cut to 0, so the surface swells outwards by at most 0.035
            // and never sinks below its resting place.
            return rest + n * (0.035f * MathF.Max(bubble, 0f) * Math.Clamp(edge, 0f, 1f));
        }, look.name + " animation");
        // Frame and vertex counts must be those the texture was baked with. This material does not
        // come from Surface, so the look's values are set again here; a new material property may
        // need adding in both places.
        var mat = VertexAnimation.CreateMaterial(tex, VAT_FRAMES, mesh.VertexCount, look.name + " body");
        mat.Color = look.color;
        mat.SetColor(Material.EmissionColorId, look.emission);
        mat.SetFloat("_Glossiness", look.gloss);
        mat.SetFloat(PlayerEffects.DISSOLVE_AMOUNT, 0f);
        mat.SetColor("_EdgeColor", look.edge);
        VertexAnimation.PlayLooping(mat, 0f, wobble ? 1.2f : 0.5f);
        mats = new[] { mat };
        return mesh;
    }

    #endregion

    #region Pieces

    /// <summary>The broken body: one piece set per cube, each cube cut into eight.</summary>
    private static GameObject Pieces(World world, Look look, Vector3 size, GameAssets a)
    {
        var root = GameObject.CreateTemplate($"{look.name} pieces {size.y}", world);
        var mat = Surface(look, "pieces");
        // Stripes colour their body by vertex over a white material. The pieces are cut without
        // those colours, so the accent tints the whole material instead.
        if (look.shape == Shape.STRIPES) mat.Color = look.accent;
        int cubes = (int)MathF.Round(size.y);
        var sparkle = a.effects.dissolveSparkle;
        for (int c = 0; c < cubes; c++)
        {
            var set = new GameObject("Cube " + c, world);
            set.Transform.SetParent(root.Transform, false);
            // One set per unit of height: centres at -0.5 and 0.5 for the whole block, 0 for the
            // half.
            set.Transform.LocalPosition = new Vector3(0f, -size.y * 0.5f + 0.5f + c, 0f);
            var explosion = set.AddComponent<RestorableExplosion>();
            explosion.explosionForce = 3.5f;
            explosion.explosionRadius = 3f;
            explosion.upwardModifier = 1.2f;
            var pieces = new List<Transform>();
            // The factor 0.98 leaves a gap of 0.02 between the two stacked cubes.
            foreach (var cell in MeshBuilder.CutBox(new Vector3(size.x, 1f, size.z) * 0.98f, 2, 2, 2))
            {
                var piece = new GameObject(cell.Name, world);
                piece.Transform.SetParent(set.Transform, false);
                piece.AddComponent<MeshFilter>().SharedMesh = cell;
                piece.AddComponent<MeshRenderer>().SharedMaterial = mat;
                BreakableModels.AddPhysics(piece, cell.Bounds, 1f);
                // The piece's own origin is the centre of the cube, since its place lies in the
                // mesh's vertices; the sparkle therefore has to be moved to the middle of the
                // cell.
                var spark = EngineObject.Instantiate(sparkle, piece.Transform, false);
                spark.Transform.LocalPosition = cell.Bounds.center;
                pieces.Add(piece.Transform);
            }
            // Done after the inner loop, when the list holds all eight pieces of this cube.
            BreakableModels.SetPieces(explosion, pieces);
        }
        return root;
    }

    #endregion

    /// <summary>The skin's picture for its button: the block upright, shaded, with its edge colour round it.</summary>
    private static Sprite Preview(Look look)
    {
        const int W = 48, H = 80, B = 3;
        var tex = new Texture2D(W, H, look.name + " preview") { WrapMode = TextureWrapMode.CLAMP };
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                bool border = x < B || y < B || x >= W - B || y >= H - B;
                bool corner = (x < B * 2 || x >= W - B * 2) && (y < B * 2 || y >= H - B * 2);
                // Clears only the border pixels of each 6 by 6 corner, an L that notches the
                // outline: (4, 1) is cleared, (4, 4) is drawn.
                if (corner && border) { tex.SetPixel(x, y, Color.Clear); continue; }
                Color c;
                if (border) c = look.accent;
                else
                {
                    // Brighter towards the top and darker towards the right: about 0.75 at the
                    // bottom left, nearly 1.1 at the top left.
                    float shade = 0.75f + 0.35f * (y / (float)H) - 0.15f * (x / (float)W);
                    c = look.color * shade + look.emission;
                    // Bands of ten rows: 0 to 9 take the accent, 10 to 19 keep the body colour.
                    if (look.shape == Shape.STRIPES && (y / 10 & 1) == 0) c = look.accent * shade;
                    if (look.shape == Shape.NEON && (x < B * 3 || x >= W - B * 3 || y < B * 3 || y >= H - B * 3)) c = look.accent;
                    if (look.shape == Shape.STONES && y % 20 < 2) c = look.accent;
                    // a highlight across the top left
                    if (x + (H - y) < 22) c = Color.Lerp(c, Color.White, 0.35f);
                    // Set last, so the inside is opaque whatever the scaling, adding and blending
                    // above did to alpha.
                    c.a = 1f;
                }
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return Sprite.Create(look.name, tex);
    }
}
