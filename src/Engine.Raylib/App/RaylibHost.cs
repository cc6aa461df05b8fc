using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vornak.Engine.Raylib;

/// <summary>How the window opens and when the host stops.</summary>
public sealed class HostOptions
{
    /// <summary>The window's title; the application's product name when unset.</summary>
    public string? Title { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Resizable { get; set; } = true;
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;

    /// <summary>Multisampled edges; chosen when the window opens, so changing it needs a restart.</summary>
    public bool Antialiasing { get; set; }

    /// <summary>The monitor's refresh rate, as the frame cap: applied whenever vsync does not hold the frames.</summary>
    public const int MONITOR_RATE = -1;

    /// <summary>
    /// Frame cap: <see cref="MONITOR_RATE"/> (the default) caps at the monitor's rate whenever vsync does not
    /// hold the frames, 0 runs uncapped (benchmarks), any other value caps at that rate.
    /// </summary>
    public int TargetFrameRate { get; set; } = MONITOR_RATE;

    /// <summary>Open the window hidden (checks and benchmarks).</summary>
    public bool Hidden { get; set; }

    public bool Audio { get; set; } = true;

    /// <summary>Stop after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; set; }

    /// <summary>Write the last frame here as a PNG when the run ends by <see cref="Frames"/>.</summary>
    public string? ScreenshotPath { get; set; }

    public string? ShaderDirectory { get; set; }
}

/// <summary>The window's clipboard.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => RL.GetClipboardText_() ?? "";
        set => RL.SetClipboardText(value ?? "");
    }
}

/// <summary>
/// Runs a world in a Raylib window: each frame ticks the world on the real clock, draws every camera by
/// depth, then the overlays (the UI), then ends the world's frame. F11 or Alt+Enter toggles fullscreen.
/// </summary>
public sealed class RaylibHost : IGameHost, IDisposable
{
    private static readonly Comparison<IOverlayRenderer> ByOrder = static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder);
    private readonly HostOptions options;
    private readonly Stopwatch clock = new();
    private double lastTime;
    private int frames;
    private bool open;
    private RaylibAudioDevice? audio;
    private FramePacer? pacer;

    public RaylibHost(World world, HostOptions? options = null, Application? application = null)
    {
        World = world;
        this.options = options ?? new HostOptions();
        Application = application ?? world.GetSystem<Application>() ?? new Application();
        if (world.GetSystem<Application>() is null) world.AddSystem(Application);
    }

    public World World { get; }
    public Application Application { get; }
    public List<IOverlayRenderer> Overlays { get; } = new();
    public bool IsHeadless => false;
    public RaylibRenderer? Renderer { get; private set; }

    /// <summary>Called once the window and GL context exist (to hook input and the UI).</summary>
    public event Action<RaylibHost>? Opened;

    /// <summary>Seconds from process start to the first frame on screen.</summary>
    public double StartupSeconds { get; private set; }

    public int FrameCount => frames;

    public bool Fullscreen
    {
        get => open && RL.IsWindowFullscreen();
        set { if (open && value != RL.IsWindowFullscreen()) RL.ToggleFullscreen(); }
    }

    public int Run()
    {
        Open();
        try
        {
            while (!ShouldStop) Frame();
        }
        finally { Close(); }
        return Application.ExitCode;
    }

    private bool ShouldStop => Application.IsQuitRequested || RL.WindowShouldClose() || (options.Frames > 0 && frames >= options.Frames);

    public void Open()
    {
        if (open) return;
        if (!Display.IsAvailable()) throw new InvalidOperationException(Display.NO_DISPLAY_MESSAGE);
        RaylibLog.Install();
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title ?? Application.ProductName);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3?)");
        open = true;
        // Esc belongs to the game's menus, not to closing the window
        RL.SetExitKey(KeyboardKey.Null);
        vsync = options.VSync;
        pacer = NewPacer();
        ApplyCap(pacer);
        QualitySettings.Of(World).DeviceAntialiasing = options.Antialiasing;
        if (options.Fullscreen) RL.ToggleFullscreen();

        if (options.Audio)
        {
            audio = RaylibAudioDevice.TryOpen();
            if (audio is not null) World.Services.Set<IAudioDevice>(audio);
        }
        Renderer = new RaylibRenderer(options.ShaderDirectory);
        World.Services.Set<IRenderDevice>(Renderer);
        Renderer.Warm("lit", "unlit", "sky", "particles", "dissolve", "ghost");
        Application.Clipboard = new RaylibClipboard();
        Application.IsHeadless = false;
        UpdateScreenSize();
        Application.Images ??= DecodeImage;
        Opened?.Invoke(this);
        clock.Start();
    }

    /// <summary>One frame: tick, draw cameras and overlays, present, end the world's frame.</summary>
    public void Frame()
    {
        if (Renderer is not { } renderer || pacer is null) throw new InvalidOperationException("Open the window before running frames");
        double now = clock.Elapsed.TotalSeconds;
        double dt = frames == 0 ? 1.0 / 60.0 : now - lastTime;
        lastTime = now;
        if (frames > 0 && pacer.Frame(dt)) ApplyCap(pacer);
        ApplyVSync(QualitySettings.Of(World).Current.VSync && options.VSync);

        if (RL.IsKeyPressed(KeyboardKey.F11) || ((RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt)) && RL.IsKeyPressed(KeyboardKey.Enter)))
            RL.ToggleFullscreen();
        UpdateScreenSize();
        if (RL.IsFileDropped()) Application.DropFiles(DroppedFiles());

        World.TickUpdate(dt);

        RL.BeginDrawing();
        renderer.Render(World);
        if (!IsSorted(Overlays)) Overlays.Sort(ByOrder);
        var rw = RenderWorld.Of(World);
        for (int i = 0; i < Overlays.Count; i++) Overlays[i].DrawOverlay(rw.ScreenWidth, rw.ScreenHeight);

        frames++;
        string? shot = Application.TakePendingScreenshot();
        if (shot is null && options.ScreenshotPath is not null && options.Frames > 0 && frames == options.Frames) shot = options.ScreenshotPath;
        if (shot is not null) WriteScreenshot(shot);
        RL.EndDrawing();
        if (frames == 1)
        {
            StartupSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            Log.Info(FirstFrameMessage(StartupSeconds));
        }
        World.EndFrame();
    }

    private static unsafe string[] DroppedFiles()
    {
        var list = RL.LoadDroppedFiles();
        try
        {
            var paths = new string[list.Count];
            for (int i = 0; i < paths.Length; i++) paths[i] = new string((sbyte*)list.Paths[i]);
            return paths;
        }
        finally
        {
            RL.UnloadDroppedFiles(list);
        }
    }

    /// <summary>Decodes the image kinds Raylib reads (JPEG, BMP, TGA, GIF, QOI and PNG) to top-down RGBA.</summary>
    internal static unsafe bool DecodeImage(byte[] data, string extension, out byte[] rgba, out int width, out int height, out string error)
    {
        rgba = Array.Empty<byte>();
        width = height = 0;
        var image = RL.LoadImageFromMemory(extension, data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            error = "the image can't be read";
            return false;
        }
        try
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            rgba = new Span<byte>(image.Data, width * height * 4).ToArray();
            error = "";
            return true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    // logs are read and compared across machines: "0.85", never the locale's "0,85"
    internal static string FirstFrameMessage(double seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"First frame after {seconds:F2} s");

    private bool vsync;

    private FramePacer NewPacer() => new(options.TargetFrameRate, RL.GetMonitorRefreshRate(RL.GetCurrentMonitor()), vsync);

    // the quality level turns vsync off and on while the game runs (never on when the options said no);
    // the frame cap is decided again for the new state
    private void ApplyVSync(bool wanted)
    {
        if (wanted == vsync) return;
        vsync = wanted;
        if (wanted) RL.SetWindowState(ConfigFlags.VSyncHint);
        else RL.ClearWindowState(ConfigFlags.VSyncHint);
        RL.SetTargetFPS(0);
        pacer = NewPacer();
        ApplyCap(pacer);
    }

    private void ApplyCap(FramePacer pacer)
    {
        if (pacer.Cap > 0) RL.SetTargetFPS(pacer.Cap);
        if (pacer.Decided && (pacer.Cap > 0 || options.TargetFrameRate == 0)) Log.Info(pacer.Describe());
    }

    private static bool IsSorted(List<IOverlayRenderer> list)
    {
        for (int i = 1; i < list.Count; i++)
            if (list[i - 1].OverlayOrder > list[i].OverlayOrder) return false;
        return true;
    }

    private void UpdateScreenSize()
    {
        var rw = RenderWorld.Of(World);
        rw.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
        rw.ScreenHeight = Math.Max(1, RL.GetScreenHeight());
    }

    private void WriteScreenshot(string path)
    {
        try
        {
            if (Renderer is not { } renderer) return;
            var pixels = renderer.ReadScreen(out int w, out int h);
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, Png.Encode(pixels, w, h));
            Log.Info($"Screenshot written to {path} ({w}x{h})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write screenshot {path}: {e.Message}");
        }
    }

    public void Close()
    {
        if (!open) return;
        open = false;
        if (Renderer is not null) World.Services.Remove<IRenderDevice>(Renderer);
        Renderer?.Dispose();
        Renderer = null;
        if (audio is not null)
        {
            World.Services.Remove<IAudioDevice>(audio);
            audio.Dispose();
            audio = null;
        }
        RL.CloseWindow();
    }

    public void Dispose() => Close();
}
