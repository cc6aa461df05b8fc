using Vornak.Engine;

namespace Vornak.Play;

/// <summary>
/// Shows its object only on the platforms it is meant for. This is the desktop edition: it reads
/// <see cref="desktop"/>, and <see cref="forceTouchControls"/> (the "--touch-controls" switch) shows the
/// touch panels anyway.
/// </summary>
public sealed class PlatformActivation : Component
{
    public bool android = true;
    public bool desktop = true;
    public bool editor = true;

    /// <summary>Set from the command line to try the phone controls on the desktop.</summary>
    public static bool forceTouchControls;

    /// <summary>Whether an object with these flags shows in this edition.</summary>
    public bool ShouldShow => desktop || forceTouchControls;

    protected override void Start()
    {
        if (!ShouldShow) GameObject.SetActive(false);
    }
}
