using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vornak.Engine.Text;

/// <summary>Scripts the game may need a system font for.</summary>
public enum TextScript
{
    LATIN,
    GREEK,
    CYRILLIC,
    ARABIC,
    HEBREW,
    CHINESE_SIMPLIFIED,
    CHINESE_TRADITIONAL,
    JAPANESE,
    KOREAN,
    THAI,
    DEVANAGARI,
}

/// <summary>Where a font face lives on disk, as fontconfig reports it.</summary>
public readonly record struct FontLocation(string Path, int FaceIndex, string Family, string Style);

/// <summary>
/// Finds installed fonts through fontconfig's command-line tools. Each query runs the tool once and
/// is cached for the process; faces loaded through here are shared, so do not dispose them.
/// Without fontconfig every lookup finds nothing (a warning is logged once).
/// </summary>
public static class SystemFonts
{
    private const int TOOL_TIMEOUT_MS = 10_000;
    private const int CANDIDATES_CHECKED = 8;
    private const string FORMAT = "%{file}\\t%{index}\\t%{family[0]}\\t%{style[0]}\\n";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<FontLocation>> QueryCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, int), FontFace?> FaceCache = new();
    private static bool toolMissingLogged;

    /// <summary>Scripts <see cref="FontChain.CreateDefault"/> adds fallbacks for, in order.</summary>
    public static IReadOnlyList<TextScript> FallbackScripts { get; } = new[]
    {
        TextScript.ARABIC, TextScript.HEBREW, TextScript.THAI, TextScript.DEVANAGARI,
        TextScript.CHINESE_SIMPLIFIED, TextScript.JAPANESE, TextScript.KOREAN,
    };

    /// <summary>A character every font for the script must have.</summary>
    public static int SampleCharacter(TextScript script) => script switch
    {
        TextScript.LATIN => 'A',
        TextScript.GREEK => 0x03A9,              // Ω
        TextScript.CYRILLIC => 0x0416,           // Ж
        TextScript.ARABIC => 0x0628,             // ب
        TextScript.HEBREW => 0x05D0,             // א
        TextScript.CHINESE_SIMPLIFIED => 0x4E2D, // 中
        TextScript.CHINESE_TRADITIONAL => 0x570B, // 國
        TextScript.JAPANESE => 0x3042,           // あ
        TextScript.KOREAN => 0xD55C,             // 한
        TextScript.THAI => 0x0E01,               // ก
        TextScript.DEVANAGARI => 0x0915,         // क
        _ => 'A',
    };

    /// <summary>The fontconfig language tag for the script.</summary>
    public static string LanguageTag(TextScript script) => script switch
    {
        TextScript.LATIN => "en",
        TextScript.GREEK => "el",
        TextScript.CYRILLIC => "ru",
        TextScript.ARABIC => "ar",
        TextScript.HEBREW => "he",
        TextScript.CHINESE_SIMPLIFIED => "zh-cn",
        TextScript.CHINESE_TRADITIONAL => "zh-tw",
        TextScript.JAPANESE => "ja",
        TextScript.KOREAN => "ko",
        TextScript.THAI => "th",
        TextScript.DEVANAGARI => "hi",
        _ => "en",
    };

    /// <summary>Every installed face matching a fontconfig pattern (empty pattern: all faces).</summary>
    public static IReadOnlyList<FontLocation> List(string pattern = "") => Query("fc-list", pattern, sort: false);

    /// <summary>fontconfig's best match for a pattern such as "DejaVu Sans:style=Bold", or null.
    /// fontconfig always offers something, so the match may be another family than asked for.</summary>
    public static FontLocation? Match(string pattern)
    {
        var found = Query("fc-match", pattern, sort: false);
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>A font that really has a glyph for <paramref name="codepoint"/>, preferring
    /// <paramref name="family"/> and <paramref name="languageTag"/> when given.</summary>
    public static FontLocation? FindForCharacter(int codepoint, string family = "sans-serif", string? languageTag = null)
    {
        var sb = new StringBuilder(EscapeFamily(family));
        if (!string.IsNullOrEmpty(languageTag)) sb.Append(":lang=").Append(languageTag);
        sb.Append(":charset=").Append(codepoint.ToString("x", CultureInfo.InvariantCulture));
        // sorted match: the best candidates first; fontconfig still lists fonts without the
        // character when nothing has it, so each candidate's character map is checked
        var candidates = Query("fc-match", sb.ToString(), sort: true);
        int checkedCount = 0;
        foreach (var c in candidates)
        {
            if (checkedCount++ >= CANDIDATES_CHECKED) break;
            var face = LoadShared(c);
            if (face != null && face.HasCharacter(codepoint)) return c;
        }
        return null;
    }

    /// <summary>An installed font for the script, or null when none is installed.</summary>
    public static FontLocation? FindForScript(TextScript script) =>
        FindForCharacter(SampleCharacter(script), "sans-serif", LanguageTag(script));

    /// <summary>Loads (once, shared) an installed font for the script; null when none is installed.</summary>
    public static FontFace? LoadForScript(TextScript script)
    {
        var location = FindForScript(script);
        return location is { } l ? LoadShared(l) : null;
    }

    /// <summary>Loads (once, shared) an installed font with a glyph for the codepoint; null when none has one.</summary>
    public static FontFace? LoadForCharacter(int codepoint)
    {
        var location = FindForCharacter(codepoint);
        return location is { } l ? LoadShared(l) : null;
    }

    /// <summary>Loads a located face once per process; null (with a warning) when it cannot be read.</summary>
    public static FontFace? LoadShared(FontLocation location)
    {
        var key = (location.Path, location.FaceIndex);
        lock (Gate)
        {
            if (FaceCache.TryGetValue(key, out var cached)) return cached;
        }
        FontFace? face = null;
        if (!FontFace.TryLoad(location.Path, location.FaceIndex, out face, out string error))
            Log.Warning("Could not load system font: " + error);
        face?.MarkShared();
        lock (Gate)
        {
            if (FaceCache.TryGetValue(key, out var raced)) return raced; // the loser is left to the collector
            FaceCache[key] = face;
        }
        return face;
    }

    /// <summary>Forgets cached query results (not loaded faces), e.g. after fonts were installed.</summary>
    public static void ClearQueryCache()
    {
        lock (Gate) QueryCache.Clear();
    }

    private static List<FontLocation> Query(string tool, string pattern, bool sort)
    {
        string key = tool + (sort ? " -s " : " ") + pattern;
        lock (Gate)
        {
            if (QueryCache.TryGetValue(key, out var cached)) return cached;
        }
        var result = new List<FontLocation>();
        string? output = RunTool(tool, pattern, sort);
        if (output != null) Parse(output, result);
        lock (Gate) QueryCache[key] = result;
        return result;
    }

    private static string? RunTool(string tool, string pattern, bool sort)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        if (sort) info.ArgumentList.Add("-s");
        info.ArgumentList.Add("--format=" + FORMAT);
        // fc-list with no pattern lists everything; an empty argument would match nothing
        if (pattern.Length > 0 || tool == "fc-match") info.ArgumentList.Add(pattern.Length > 0 ? pattern : ":");
        try
        {
            using var process = Process.Start(info);
            if (process == null) return null;
            var stderr = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(TOOL_TIMEOUT_MS))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                Log.Warning($"{tool} did not answer in time; no system fonts found for '{pattern}'");
                return null;
            }
            if (process.ExitCode != 0)
            {
                // fc-match answers 1 for a pattern it cannot parse
                Log.Warning($"{tool} failed for '{pattern}': {stderr.Result.Trim()}");
                return null;
            }
            return output;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            lock (Gate)
            {
                if (toolMissingLogged) return null;
                toolMissingLogged = true;
            }
            Log.Warning($"fontconfig ({tool}) is not available, system fonts cannot be found: {e.Message}");
            return null;
        }
    }

    private static void Parse(string output, List<FontLocation> into)
    {
        foreach (var raw in output.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            var parts = line.Split('\t');
            if (parts.Length < 2 || parts[0].Length == 0) continue;
            if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) index = 0;
            // variable-font named instances come as index + (instance << 16); the base face draws them
            index &= 0xFFFF;
            var location = new FontLocation(parts[0], index, parts.Length > 2 ? parts[2] : "", parts.Length > 3 ? parts[3] : "");
            if (!into.Contains(location)) into.Add(location);
        }
    }

    /// <summary>Escapes the characters fontconfig's pattern syntax reserves in a family name.</summary>
    internal static string EscapeFamily(string family)
    {
        var sb = new StringBuilder(family.Length);
        foreach (char c in family)
        {
            if (c is '\\' or '-' or ':' or ',' or '=') sb.Append('\\');
            sb.Append(c);
        }
        return sb.ToString();
    }
}
