namespace Vornak.Engine;

/// <summary>Draws after the cameras (the UI's canvases); lower <see cref="OverlayOrder"/> draws first.</summary>
public interface IOverlayRenderer
{
    int OverlayOrder { get; }

    /// <summary>Called once per frame after every camera has drawn, with the screen size in pixels.</summary>
    void DrawOverlay(int screenWidth, int screenHeight);
}

/// <summary>Runs a world frame after frame: the window, or headless on a virtual clock.</summary>
public interface IGameHost
{
    World World { get; }
    Application Application { get; }

    /// <summary>Drawn after the cameras each frame, by <see cref="IOverlayRenderer.OverlayOrder"/>.</summary>
    List<IOverlayRenderer> Overlays { get; }

    bool IsHeadless { get; }

    /// <summary>Runs until quit; returns the exit code.</summary>
    int Run();
}

/// <summary>
/// A host without window or sound: frames of a fixed length on the virtual clock, as fast as they go.
/// Stops when the application quits or after <see cref="MaxFrames"/>.
/// </summary>
public sealed class HeadlessGameHost : IGameHost
{
    private readonly HeadlessHost host;

    public HeadlessGameHost(World? world = null, double frameTime = 1.0 / 60.0, Application? application = null)
    {
        host = new HeadlessHost(world, frameTime);
        Application = application ?? new Application();
        Application.IsHeadless = true;
        if (World.GetSystem<Application>() is null) World.AddSystem(Application);
    }

    public World World => host.World;
    public Application Application { get; }
    public List<IOverlayRenderer> Overlays { get; } = new();
    public bool IsHeadless => true;
    public HeadlessHost Clock => host;

    /// <summary>Frames run by <see cref="Run"/> at most; 0 for no limit.</summary>
    public int MaxFrames { get; set; } = 600;

    public void RunFrame()
    {
        World.TickUpdate(host.FrameTime);
        var rw = RenderWorld.Of(World);
        for (int i = 0; i < Overlays.Count; i++) Overlays[i].DrawOverlay(rw.ScreenWidth, rw.ScreenHeight);
        World.EndFrame();
        // nothing to capture without a screen
        if (Application.TakePendingScreenshot() is string path) Log.Warning($"No screen to capture to {path} (headless)");
    }

    public int Run()
    {
        for (int i = 0; (MaxFrames == 0 || i < MaxFrames) && !Application.IsQuitRequested; i++) RunFrame();
        return Application.ExitCode;
    }
}
