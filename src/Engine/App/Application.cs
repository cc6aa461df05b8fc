using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Vornak.Engine;

/// <summary>Clipboard text; the window's in the game, memory-only headless.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

public sealed class InMemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
}

/// <summary>Hands an address to the desktop (xdg-open).</summary>
public interface IUrlOpener
{
    bool Open(string url);
}

/// <summary>Runs xdg-open with the address as a single argument (never through a shell).</summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Cannot open the address: " + e.Message);
            return false;
        }
    }
}

/// <summary>
/// Services of the running application: data folder, system language, clipboard, opening addresses,
/// quitting, screen size and screen capture. One per world, set up by the host
/// (<c>Application.Of(world)</c>).
/// </summary>
/// <summary>Decodes image bytes (with the file's extension, ".jpg") to top-down RGBA; false with the reason.</summary>
public delegate bool ImageDecoder(byte[] data, string extension, out byte[] rgba, out int width, out int height, out string error);

public sealed class Application : WorldSystem
{
    private static readonly string[] AllowedSchemes = { "http", "https", "mailto" };
    private string? persistentDataPath;
    private bool dataPathMade;
    // until the game names itself, the name of the program that runs
    private string productName = AppDomain.CurrentDomain.FriendlyName;
    private readonly Func<string, string?> environment;

    public Application() : this(new InMemoryClipboard(), null, null) { }

    /// <param name="clipboard">Where clipboard text goes.</param>
    /// <param name="urlOpener">What opens addresses; xdg-open by default.</param>
    /// <param name="environment">Environment lookup (tests pass their own).</param>
    public Application(IClipboard clipboard, IUrlOpener? urlOpener, Func<string, string?>? environment)
    {
        Clipboard = clipboard;
        UrlOpener = urlOpener ?? new XdgUrlOpener();
        this.environment = environment ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>The application of a world, made with defaults (in-memory clipboard) when the host set none.</summary>
    public static Application Of(World world) => world.GetOrAddSystem<Application>();

    public IClipboard Clipboard { get; set; }
    public IUrlOpener UrlOpener { get; set; }

    public bool IsHeadless { get; internal set; } = true;

    #region Data path and language

    /// <summary>The product's name, given by the game; it names the data folder and the window.</summary>
    public string ProductName
    {
        get => productName;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            productName = value;
        }
    }

    /// <summary>
    /// The user's data folder: the one the host was given (a launcher option), else the XDG data folder
    /// of <see cref="ProductName"/> (<see cref="DataFolder.Resolve"/>); made on first use.
    /// </summary>
    public string PersistentDataPath
    {
        get
        {
            string path = persistentDataPath ??= DataFolder.Resolve(ProductName, environment);
            if (!dataPathMade)
            {
                dataPathMade = true;
                try { Directory.CreateDirectory(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Cannot create {path}: {e.Message}"); }
            }
            return path;
        }
        set
        {
            persistentDataPath = Path.GetFullPath(value);
            dataPathMade = false;
        }
    }

    /// <summary>Two-letter code of the system language ("fr"), from LC_ALL, LC_MESSAGES, LANG; "en" when unset.</summary>
    public string SystemLanguage => ParseLanguage(environment("LC_ALL"), environment("LC_MESSAGES"), environment("LANG"));

    /// <summary>The full locale name in force ("fr_FR.UTF-8"), or "" when none is set.</summary>
    public string SystemLocale => FirstSet(environment("LC_ALL"), environment("LC_MESSAGES"), environment("LANG")) ?? "";

    /// <summary>
    /// The language part of the first set locale variable: "fr_FR.UTF-8" gives "fr", "pt_BR" "pt",
    /// "sr_RS@latin" "sr". "C", "POSIX" and anything unreadable give "en".
    /// </summary>
    public static string ParseLanguage(string? lcAll, string? lcMessages, string? lang)
    {
        string? locale = FirstSet(lcAll, lcMessages, lang);
        if (locale is null) return "en";
        int end = locale.IndexOfAny(new[] { '_', '.', '@', '-' });
        string code = (end >= 0 ? locale[..end] : locale).ToLowerInvariant();
        if (code is "c" or "posix" || code.Length is < 2 or > 3) return "en";
        foreach (char ch in code)
            if (ch is < 'a' or > 'z') return "en";
        return code;
    }

    private static string? FirstSet(params string?[] values)
    {
        foreach (var v in values)
            if (!string.IsNullOrWhiteSpace(v)) return v.Trim();
        return null;
    }

    #endregion

    #region Dropped files and images

    /// <summary>Files the player dropped on the window, in the order dropped; raised by the host on the main thread.</summary>
    public event Action<string[]>? FilesDropped;

    /// <summary>Hands dropped files to the listeners (the host calls it; tests may too).</summary>
    public void DropFiles(string[] paths)
    {
        if (paths.Length > 0) FilesDropped?.Invoke(paths);
    }

    /// <summary>
    /// Decodes an image file of a kind other than PNG (a photo): its bytes and extension to top-down RGBA,
    /// or false with the reason. The windowed host gives one; without it only PNG files are read.
    /// </summary>
    public ImageDecoder? Images { get; set; }

    #endregion

    #region Clipboard and addresses

    public string ClipboardText
    {
        get => Clipboard.Text ?? "";
        set => Clipboard.Text = value ?? "";
    }

    /// <summary>
    /// Opens an http, https or mailto address with the desktop's handler. Anything else (files, custom
    /// schemes, malformed text) is refused and logged. Returns whether it was handed over.
    /// </summary>
    public bool OpenURL(string? url)
    {
        if (!IsAllowedUrl(url, out string reason))
        {
            Log.Warning("Refused to open address: " + reason);
            return false;
        }
        return UrlOpener.Open(url);
    }

    /// <summary>The address filter of <see cref="OpenURL"/>.</summary>
    public static bool IsAllowedUrl([NotNullWhen(true)] string? url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty address"; return false; }
        foreach (char c in url)
            if (char.IsControl(c) || c == ' ') { reason = "the address holds spaces or control characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        string scheme = uri.Scheme.ToLowerInvariant();
        if (Array.IndexOf(AllowedSchemes, scheme) < 0) { reason = $"scheme \"{scheme}\" is not allowed"; return false; }
        if (scheme != "mailto" && string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return false; }
        if (scheme == "mailto" && uri.OriginalString.Length <= "mailto:".Length) { reason = "no recipient"; return false; }
        reason = "";
        return true;
    }

    #endregion

    #region Quit, screen and capture

    public bool IsQuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit(int exitCode = 0)
    {
        IsQuitRequested = true;
        ExitCode = exitCode;
    }

    public int ScreenWidth => RenderWorld.Of(World).ScreenWidth;
    public int ScreenHeight => RenderWorld.Of(World).ScreenHeight;

    /// <summary>Capture asked for, written by the host at the end of the frame.</summary>
    public string? PendingScreenshot { get; private set; }

    /// <summary>Writes the screen as a PNG file after this frame is drawn (nothing headless).</summary>
    public void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        PendingScreenshot = path;
    }

    /// <summary>The host takes the pending capture.</summary>
    public string? TakePendingScreenshot()
    {
        var p = PendingScreenshot;
        PendingScreenshot = null;
        return p;
    }

    #endregion
}
