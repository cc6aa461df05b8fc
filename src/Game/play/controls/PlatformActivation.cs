using Vornak.Engine;

namespace Vornak.Play;

/// <summary>
/// Shows its object only on the platforms it is meant for. This is the desktop edition: it reads
/// <see cref="desktop"/>, and the world's <see cref="ControlSettings.forceTouchControls"/> (the
/// "--touch-controls" switch) shows the touch panels anyway.
/// </summary>
public sealed class PlatformActivation : Component
{
    public bool android = true;
    public bool desktop = true;
    public bool editor = true;

    /// <summary>Whether an object with these flags shows in this edition.</summary>
    public bool ShouldShow => desktop || ControlSettings.Of(World).forceTouchControls;

    protected override void Start()
    {
        if (!ShouldShow) GameObject.SetActive(false);
    }
}

/// <summary>How one world offers its controls; the host sets it before the first scene.</summary>
public sealed class ControlSettings
{
    /// <summary>Show the touch panels on the desktop too, to try the phone controls there ("--touch-controls").</summary>
    public bool forceTouchControls;

    public static ControlSettings Of(World world) => world.Services.GetOrAdd(static () => new ControlSettings());
}
