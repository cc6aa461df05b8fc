namespace Vornak.Engine;

/// <summary>Where an application keeps the user's files: the XDG data folder of its product name.</summary>
public static class DataFolder
{
    /// <summary>
    /// $XDG_DATA_HOME/<i>name</i> when that variable is an absolute path (the standard ignores relative
    /// ones), else ~/.local/share/<i>name</i>; <i>name</i> is the product name in lower case.
    /// </summary>
    public static string Resolve(string productName, Func<string, string?> environment)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(productName);
        string folder = productName.Trim().ToLowerInvariant();
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, folder);
        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", folder);
    }
}
