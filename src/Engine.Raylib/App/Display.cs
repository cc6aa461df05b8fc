namespace Vornak.Engine.Raylib;

/// <summary>Whether a window can be opened at all.</summary>
public static class Display
{
    /// <summary>True when DISPLAY or WAYLAND_DISPLAY is set (or on a desktop system other than Linux).</summary>
    public static bool IsAvailable(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }

    public const string NO_DISPLAY_MESSAGE =
        "No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can be opened. " +
        "Run under a desktop session, or headless with: xvfb-run -a -s \"-screen 0 1280x720x24\" <command>";
}
