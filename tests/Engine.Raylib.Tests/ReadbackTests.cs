/*
 * Draws small scenes of coloured boxes in a real window and checks single pixels of the result.
 * The first and last tests open a hidden window, render into a texture and read it back, while the
 * middle one lets a RaylibHost run whole frames and decodes its screenshot. Marker and Near are
 * their shared helpers. The attributes skip tests where there is no display, and the collection
 * keeps classes that open windows from running at the same time, which BatchedReadbackTests relies
 * on too.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vornak.Engine.Raylib.Tests;

/// <summary>A fact that needs a window: skipped when there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed, because whether there is a display is known
    /// only at run time and an attribute argument must be a constant.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (!Display.IsAvailable()) Skip = "No display (DISPLAY or WAYLAND_DISPLAY); run under xvfb-run";
    }
}

/// <summary>A theory that needs a window: skipped when there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.IsAvailable()) Skip = "No display (DISPLAY or WAYLAND_DISPLAY); run under xvfb-run";
    }
}

/// <summary>Tests that open a window: Raylib has one, so they never run side by side.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string NAME = "Window";
}

[Collection(WindowCollection.NAME)]
public class ReadbackTests
{
    /// <summary>
    /// The material is unlit, so the pixels read back can be compared with the given colour without
    /// reckoning with light.
    /// </summary>
    private static GameObject Marker(World w, Vector3 pos, Vector3 size, Color color)
    {
        var go = new GameObject("marker", w);
        go.Transform.Position = pos;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("unlit")) { Color = color };
        return go;
    }

    /// <summary>
    /// Allows about 12 of 255 steps in each channel and ignores alpha.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.05f && MathF.Abs(a.g - b.g) < 0.05f && MathF.Abs(a.b - b.b) < 0.05f;

    // everything GL lives in one test: the context belongs to the thread that made it
    [DisplayFact]
    public void Render_texture_reads_back_bottom_left_first_with_engine_axes()
    {
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(64, 64, "readback test");
        var renderer = new RaylibRenderer(Path.Combine(AppContext.BaseDirectory, "assets", "shaders"));
        try
        {
            var w = new World();
            var camGo = new GameObject("cam", w);
            var cam = camGo.AddComponent<Camera>();
            cam.Orthographic = true;
            // A size of 1 on a square target shows -1 to 1 both ways, 16 pixels to the unit.
            // Green, 2 wide and 1 high around y = -0.5, thus fills rows 0 to 15.
            cam.OrthographicSize = 1f;
            cam.ClearFlags = CameraClearFlags.SOLID_COLOR;
            cam.BackgroundColor = Color.Black;
            var rt = new RenderTexture(32, 32);
            cam.TargetTexture = rt;
            // green fills the lower half, red sits in the upper right quarter, blue is behind the camera
            Marker(w, new Vector3(0, -0.5f, 5), new Vector3(2, 1, 0.1f), Color.Green);
            Marker(w, new Vector3(0.5f, 0.5f, 5), new Vector3(1, 1, 0.1f), Color.Red);
            // Large enough to cover the whole picture, so blue would show if things behind the
            // camera were drawn.
            Marker(w, new Vector3(0, 0, -5), new Vector3(4, 4, 0.1f), Color.Blue);

            RL.BeginDrawing();
            renderer.Render(w);
            RL.EndDrawing();
            var tex = new Texture2D(1, 1);
            Assert.True(tex.ReadPixels(rt));
            // The texture started as 1 by 1, so this shows that ReadPixels gave it the target's
            // size.
            Assert.Equal(32, tex.Width);

            // The four points tell every flip apart: upside down would put green on top, and
            // mirrored left to right would swap red and black.
            Assert.True(Near(Color.Green, tex.GetPixel(0, 0)), $"bottom-left is {tex.GetPixel(0, 0)}");
            Assert.True(Near(Color.Green, tex.GetPixel(31, 4)), $"bottom-right is {tex.GetPixel(31, 4)}");
            Assert.True(Near(Color.Red, tex.GetPixel(28, 28)), $"top-right is {tex.GetPixel(28, 28)}");
            Assert.True(Near(Color.Black, tex.GetPixel(3, 28)), $"top-left is {tex.GetPixel(3, 28)}");
        }
        finally
        {
            renderer.Dispose();
            RL.CloseWindow();
        }
    }

    [DisplayFact]
    public void A_lower_render_scale_draws_the_same_picture_the_right_way_up_on_the_whole_window()
    {
        // Both levels must meet the same expectations, so a picture drawn at another scale has to
        // be stretched back over the whole window.
        foreach (int level in new[] { QualitySettings.DEFAULT_LEVEL, 0 })
        {
            // the whole frame of the game's window: cameras, the interface over them, a screenshot
            var w = new World();
            var cam = new GameObject("cam", w).AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 1f;
            cam.ClearFlags = CameraClearFlags.SOLID_COLOR;
            cam.BackgroundColor = Color.Black;
            Marker(w, new Vector3(0, -0.5f, 5), new Vector3(2, 1, 0.1f), Color.Green);
            Marker(w, new Vector3(0.5f, 0.5f, 5), new Vector3(1, 1, 0.1f), Color.Red);
            var canvas = Engine.UI.UIFactory.CreateCanvas(w, "UI", 64, 64);
            var panel = Engine.UI.UIFactory.CreatePanel(canvas.Transform, "Blue", Color.Blue, new Vector2(8, 8), rounded: false);
            // Anchors and pivot in the middle keep the panel centred whatever the window's size,
            // which is where the last check looks.
            panel.RectTransform.AnchorMin = panel.RectTransform.AnchorMax = panel.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            QualitySettings.Of(w).SetQualityLevel(level);
            string shot = Path.Combine(Path.GetTempPath(), "vornak-scale-" + Guid.NewGuid().ToString("N") + ".png");
            // The host opens its own window here, so the test makes none. The frame count lets Run
            // end by itself, and the screenshot is read only after the host is disposed.
            using (var host = new RaylibHost(w, new HostOptions { Width = 64, Height = 64, Hidden = true, Audio = false, Frames = 4, ScreenshotPath = shot, Resizable = false }))
            {
                RaylibUI.Attach(host);
                host.Run();
            }
            Assert.True(Png.TryDecode(File.ReadAllBytes(shot), out var pixels, out int width, out int height, out _));
            File.Delete(shot);
            // The decoded picture has four bytes a pixel and starts at the top row, unlike
            // ReadPixels, so the bottom is at height - 2. At a width of 64, At(4, 4) starts at
            // byte (4 * 64 + 4) * 4 = 1040.
            Color At(int x, int y)
            {
                int i = (y * width + x) * 4;
                return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f);
            }
            string at = "at level " + level;
            Assert.True(Near(Color.Green, At(2, height - 2)), $"{at} bottom-left is {At(2, height - 2)}");
            Assert.True(Near(Color.Green, At(width - 2, height - 6)), $"{at} bottom-right is {At(width - 2, height - 6)}");
            Assert.True(Near(Color.Red, At(width - 6, 6)), $"{at} top-right is {At(width - 6, 6)}");
            Assert.True(Near(Color.Black, At(4, 4)), $"{at} top-left is {At(4, 4)}");
            Assert.True(Near(Color.Blue, At(width / 2, height / 2)), $"{at} the interface's middle is {At(width / 2, height / 2)}");
        }
    }

    [DisplayFact]
    public void A_shader_that_fails_is_reported_by_name_and_drawn_magenta()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vornak-shaders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Works on a copy of the shaders, so the broken one never lands in the folder that other
        // tests load from.
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "shaders"))) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        // The name undefinedThing is declared nowhere, so compiling fails, and the error text can
        // be recognised by it below.
        File.WriteAllText(Path.Combine(dir, "broken.frag"), "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = undefinedThing; }\n");
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(64, 64, "shader test");
        var renderer = new RaylibRenderer(dir);
        try
        {
            var failed = renderer.CheckAllShaders();
            // Single also proves that the copied shaders all pass: a second failure would fail the
            // test here.
            var (name, error) = Assert.Single(failed);
            Assert.Equal("broken", name);
            Assert.Contains("undefinedThing", error);

            var w = new World();
            var cam = new GameObject("cam", w).AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SOLID_COLOR;
            cam.BackgroundColor = Color.Black;
            var rt = new RenderTexture(16, 16);
            cam.TargetTexture = rt;
            var go = new GameObject("box", w);
            go.Transform.Position = new Vector3(0, 0, 3);
            go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
            var shader = Shader.Find("broken");
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader);
            // Capturing starts only now, after CheckAllShaders, so the error has to be logged by
            // the drawing itself.
            using var cap = Log.Capture();
            RL.BeginDrawing();
            renderer.Render(w);
            RL.EndDrawing();
            Assert.True(cap.Contains(LogLevel.ERROR, "Shader \"broken\" failed"), string.Join(" / ", cap.Messages(LogLevel.ERROR)));
            Assert.False(shader.IsSupported);
            var tex = new Texture2D(1, 1);
            Assert.True(tex.ReadPixels(rt));
            // The pixel is in the middle of the 16 by 16 target, where the box stands. The
            // background is black, so magenta can only come from the box.
            Assert.True(Near(Color.Magenta, tex.GetPixel(8, 8)), $"centre is {tex.GetPixel(8, 8)}");
        }
        finally
        {
            renderer.Dispose();
            RL.CloseWindow();
            // The folder goes last, once the renderer that was given it is disposed.
            Directory.Delete(dir, true);
        }
    }
}
