/*
 * Renders the same scene of tiles by different routes, reads the pixels back and compares them.
 * Scene builds the world, Draw runs it for some frames and copies the camera's target into a
 * texture, and InWindow supplies the hidden window and the renderer that drawing needs. One test
 * compares instanced tiles with and without trimmed back faces, the other merged, vertex-lit tiles
 * with plain ones. The two pictures compared come from two worlds built alike, with the renderer's
 * switches set before each is drawn.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vornak.Engine.Raylib.Tests;

/// <summary>Merged chunks and the per-vertex-lit program must draw the picture the plain path draws.</summary>
[Collection(WindowCollection.NAME)]
public class BatchedReadbackTests
{
    private const int W = 160, H = 90;

    /// <summary>
    /// Builds 12 rows of 9 tiles, 108 in all, sharing one mesh and one material. Sun, fog and sky
    /// are on so that a difference in any of them between two drawing paths shows in the picture.
    /// </summary>
    private static World Scene(Material tileMat, Mesh? tileMesh = null)
    {
        var w = new World();
        var settings = RenderSettings.Of(w);
        settings.Skybox = new Material(Shader.Find("sky"));
        settings.Fog = true;
        settings.FogStartDistance = 4f;
        settings.FogEndDistance = 20f;
        var sun = new GameObject("sun", w);
        sun.Transform.Rotation = Quaternion.Euler(50f, -35f, 0f);
        settings.Sun = sun.AddComponent<Light>();
        var cam = new GameObject("cam", w);
        cam.Transform.Position = new Vector3(0f, 4f, -5f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 4f));
        // The camera draws into its own texture, so the picture's size does not depend on the 64
        // by 64 window.
        cam.AddComponent<Camera>().TargetTexture = new RenderTexture(W, H);
        var mesh = tileMesh ?? MeshBuilder.BevelledBox(new Vector3(0.96f, 1f, 0.96f), 0.08f);
        for (int z = 0; z < 12; z++)
            for (int x = -4; x <= 4; x++)
            {
                var t = new GameObject("tile", w);
                t.Transform.Position = new Vector3(x, -0.5f, z);
                t.AddComponent<MeshFilter>().SharedMesh = mesh;
                var r = t.AddComponent<MeshRenderer>();
                r.SharedMaterial = tileMat;
                // Gives the tiles 17 hues: one step along z moves the hue by 1/17, one step along
                // x by 12/17. The column x = -3 starts at 12/17 and is back at 0 for z = 5.
                // Neighbours differ, so a tint given to the wrong tile would show.
                r.Tint = Color.HSVToRGB(((x + 4) * 12 + z) % 17 / 17f, 0.35f, 1f);
            }
        return w;
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]    // a mirrored tile winds its faces the other way: it keeps its bottom for the batch
    public void Instanced_tiles_without_the_faces_they_all_turn_away_look_the_same(bool mirrored) => InWindow(renderer =>
        {
            var mat = new Material(Shader.Find("lit")) { Color = new Color(0.85f, 0.87f, 0.9f) };
            var box = MeshBuilder.Box(new Vector3(0.96f, 1f, 0.96f));
            World Floating()
            {
                var w = Scene(mat, box);
                // tiles that move now and then draw instanced, never merged
                foreach (var r in RenderWorld.Of(w).Renderers) r.MayBatchStatically = false;
                // One mirrored tile among the 108 is enough: the whole batch must then keep its
                // faces, and the count of trimmed draws below is 0.
                if (mirrored) RenderWorld.Of(w).Renderers[5].Transform.LocalScale = new Vector3(-1f, 1f, 1f);
                return w;
            }
            renderer.TrimBackFaces = false;
            var whole = Draw(renderer, Floating(), 1);
            renderer.TrimBackFaces = true;
            var trimmed = Draw(renderer, Floating(), 1);
            Assert.Equal(mirrored ? 0 : 1, renderer.TrimmedDraws);
            int off = 0;
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    Color a = whole.GetPixel(x, y), b = trimmed.GetPixel(x, y);
                    // The largest difference of the three channels decides, and one step of 8-bit
                    // colour is allowed for rounding.
                    if (MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b))) > 1f / 255f) off++;
                }
            Assert.Equal(0, off);
        });

    // a hidden window and a renderer on the game's shaders, for the length of a test
    private static void InWindow(Action<RaylibRenderer> test)
    {
        // Raylib reads this flag when the window is made, so it has to be set before InitWindow.
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(64, 64, "batching test");
        var renderer = new RaylibRenderer(Path.Combine(AppContext.BaseDirectory, "assets", "shaders"));
        try { test(renderer); }
        finally
        {
            // The renderer goes first, while the window's GL context that its resources belong to
            // still exists.
            renderer.Dispose();
            RL.CloseWindow();
        }
    }

    /// <summary>
    /// Renders the world for the given number of frames, with a fixed step of 1/60 s so that two
    /// runs see the same times, and returns what the first camera's target holds after the last
    /// one.
    /// </summary>
    private static Texture2D Draw(RaylibRenderer renderer, World w, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            w.TickUpdate(1.0 / 60.0);
            RL.BeginDrawing();
            renderer.Render(w);
            RL.EndDrawing();
            w.EndFrame();
        }
        var tex = new Texture2D(1, 1);
        Assert.True(tex.ReadPixels(RenderWorld.Of(w).Cameras[0].TargetTexture!));
        return tex;
    }

    // mean of a band across the middle, all tiles
    private static float Brightness(Texture2D t)
    {
        float sum = 0f;
        for (int y = H / 2 - 5; y < H / 2 + 5; y++)
            for (int x = W / 4; x < W * 3 / 4; x++)
            {
                Color c = t.GetPixel(x, y);
                sum += c.r + c.g + c.b;
            }
        // The band has 10 rows of W / 2 = 80 pixels with 3 channels each, so the sum is divided by
        // 2400.
        return sum / (10 * W / 2 * 3);
    }

    [DisplayTheory]
    [InlineData(0.35f)]   // an exponent of 38.8: pow()
    [InlineData(0.25f)]   // 30, the default: by squaring
    [InlineData(1f)]      // 96, the most squarings
    public void Merged_and_vertex_lit_tiles_look_like_instanced_pixel_lit_ones(float glossiness) => InWindow(renderer =>
        {
            var mat = new Material(Shader.Find("lit")) { Color = new Color(0.85f, 0.87f, 0.9f) };
            mat.SetFloat("_Glossiness", glossiness);

            var plain = Scene(mat);
            // The reference picture has both shortcuts off: no merging in this world, no flat
            // variants in the renderer.
            RenderWorld.Of(plain).StaticBatching = false;
            renderer.UseFlatVariants = false;
            var expected = Draw(renderer, plain, 1);

            var fast = Scene(mat);
            renderer.UseFlatVariants = true;
            // Tiles are merged only after they have kept still for a while, so this world runs
            // past the settle time. The checks below make sure that merging took place; without
            // them the test could compare two plain pictures.
            var actual = Draw(renderer, fast, RenderWorld.Of(fast).Batches.SettleFrames + 3);
            Assert.True(RenderWorld.Of(fast).Batches.ChunkCount > 0, "the tiles were merged");
            Assert.True(renderer.DrawCalls < 108, $"{renderer.DrawCalls} draws for 108 tiles");

            int off = 0;
            float worst = 0f;
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    Color a = expected.GetPixel(x, y), b = actual.GetPixel(x, y);
                    float d = MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));
                    worst = MathF.Max(worst, d);
                    // Counts pixels more than two 8-bit steps off. Of the 14400 pixels, 14 may be.
                    if (d > 2f / 255f) off++;
                }
            // edges may land a pixel apart (world positions are worked out on the CPU instead of the GPU)
            Assert.True(off <= W * H / 1000, $"{off} of {W * H} pixels differ (worst by {worst * 255f:F0}/255)");

            // a tint change shows the next frame, while the tiles leave their chunks
            foreach (var r in RenderWorld.Of(fast).Renderers) ((MeshRenderer)r).Tint = Color.Black;
            // Only one frame is drawn, so a tint that waited for the chunks to be rebuilt would
            // still show the old colours and fail.
            var dark = Draw(renderer, fast, 1);
            float before = Brightness(actual), after = Brightness(dark);
            Assert.True(after < before * 0.6f, $"the near tiles went from {before} to {after}");
        });
}
