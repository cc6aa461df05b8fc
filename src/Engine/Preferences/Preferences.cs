using System.Globalization;
using System.Text.Json;

namespace Vornak.Engine;

/// <summary>
/// Small typed key-value store kept as a JSON file in a folder (the application's data folder,
/// <see cref="Application.PersistentDataPath"/>). Values keep their
/// kind (int, float or string) across save and load; reading a key as another kind gives the default.
/// A value that doesn't fit its kind is dropped on load with a warning, the others kept.
/// Saving writes a temporary file beside the real one, flushes it to disk and renames it over,
/// so a crash leaves either the old file or the new one, never a mix. A file that can't be read
/// is renamed aside with a ".corrupt-&lt;timestamp&gt;" suffix and the store starts from defaults.
/// Changes stay in memory until <see cref="Save"/> or <see cref="SaveIfDirty"/>.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    private const string TEMP_SUFFIX = ".tmp";
    private const int FORMAT_VERSION = 1;

    private enum Kind { INT, FLOAT, STRING }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private bool dirty;

    /// <summary>The folder holding the file.</summary>
    public string Folder { get; }

    /// <summary>Full path of the preferences file.</summary>
    public string FilePath { get; }

    /// <summary>True when something changed since the last load or successful save.</summary>
    public bool IsDirty { get { lock (gate) return dirty; } }

    /// <summary>Opens the store in <paramref name="folder"/>; the folder is created on the first save.</summary>
    public Preferences(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        Load();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.INT ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.FLOAT ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return entries.TryGetValue(Check(key), out var e) && e.Kind == Kind.STRING ? e.Text ?? defaultValue : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.INT, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.FLOAT, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.STRING, 0, 0f, value));
    }

    /// <summary>True when the key holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        lock (gate) return entries.ContainsKey(Check(key));
    }

    /// <summary>Removes the key; true when it was there.</summary>
    public bool DeleteKey(string key)
    {
        lock (gate)
        {
            if (!entries.Remove(Check(key))) return false;
            dirty = true;
            return true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count == 0) return;
            entries.Clear();
            dirty = true;
        }
    }

    /// <summary>
    /// Writes the file now. Returns false (after logging an error) when the disk refuses; the
    /// values stay in memory and the store stays dirty, so a later save can try again.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            byte[] data = Serialize();
            string temp = FilePath + TEMP_SUFFIX;
            try
            {
                Directory.CreateDirectory(Folder);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(data);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                dirty = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Error($"Could not save preferences to {FilePath}: {ex.Message}");
                TryDelete(temp);
                return false;
            }
        }
    }

    /// <summary>Saves only when something changed; true when nothing needed saving or the save worked.</summary>
    public bool SaveIfDirty()
    {
        lock (gate) return !dirty || Save();
    }

    private void Set(string key, Entry entry)
    {
        lock (gate)
        {
            if (entries.TryGetValue(Check(key), out var old) && Same(old, entry)) return;
            entries[key] = entry;
            dirty = true;
        }
    }

    private static bool Same(Entry a, Entry b)
        => a.Kind == b.Kind && a.Int == b.Int && a.Float.Equals(b.Float) && string.Equals(a.Text, b.Text, StringComparison.Ordinal);

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private void Load()
    {
        string temp = FilePath + TEMP_SUFFIX;
        bool loaded = false;
        if (File.Exists(FilePath))
        {
            if (TryRead(FilePath, out var read, out string reason))
            {
                Adopt(read);
                loaded = true;
            }
            else
            {
                MoveAside(FilePath, reason);
            }
        }

        if (!File.Exists(temp)) return;
        // A leftover temporary file is a save that never reached its rename. It only matters when
        // there is no good main file: then a complete one is the newest state we have.
        if (!loaded && TryRead(temp, out var pending, out _))
        {
            try
            {
                File.Move(temp, FilePath, overwrite: true);
                Adopt(pending);
                Log.Warning($"Recovered preferences from an unfinished save in {temp}");
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not recover preferences from {temp}: {ex.Message}");
            }
        }
        TryDelete(temp);
    }

    private void Adopt(Dictionary<string, Entry> read)
    {
        entries.Clear();
        foreach (var (key, value) in read) entries[key] = value;
        dirty = false;
    }

    private static void MoveAside(string path, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'-'HHmmss'-'fff", CultureInfo.InvariantCulture);
        string target = path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(target); n++) target = path + ".corrupt-" + stamp + "-" + n;
        try
        {
            File.Move(path, target);
            Log.Warning($"Preferences file {path} could not be read ({reason}); kept it as {target} and started from defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file {path} could not be read ({reason}) nor moved aside ({ex.Message}); starting from defaults");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static bool TryRead(string path, out Dictionary<string, Entry> result, out string reason)
    {
        result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = ex.Message;
            return false;
        }
        try
        {
            // editors on some systems start a UTF-8 file with a byte-order mark
            ReadOnlyMemory<byte> json = bytes;
            if (bytes.AsSpan().StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
            using var document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            ReadSection(path, root, "int", result, Kind.INT);
            ReadSection(path, root, "float", result, Kind.FLOAT);
            ReadSection(path, root, "string", result, Kind.STRING);
            reason = "";
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            result.Clear();
            reason = ex.Message;
            return false;
        }
    }

    private static ReadOnlySpan<byte> Utf8Bom => new byte[] { 0xEF, 0xBB, 0xBF };

    // A value that doesn't fit its section is dropped with a warning; the other values stay.
    private static void ReadSection(string path, JsonElement root, string name, Dictionary<string, Entry> into, Kind kind)
    {
        if (!root.TryGetProperty(name, out JsonElement section)) return;
        if (section.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"Preferences file {path}: \"{name}\" is not an object; its values are dropped");
            return;
        }
        int index = 0;
        foreach (JsonProperty p in section.EnumerateObject())
        {
            string key;
            Entry? entry;
            try
            {
                key = p.Name;
                entry = ReadValue(p.Value, kind);
            }
            catch (InvalidOperationException)
            {
                // a name or a text with a lone surrogate escape
                Log.Warning($"Preferences file {path}: entry {index} of \"{name}\" is not valid text; it is dropped");
                index++;
                continue;
            }
            if (entry is { } e) into[key] = e;
            else Log.Warning($"Preferences file {path}: \"{name}\" value of \"{key}\" is not a valid {name}; it is dropped");
            index++;
        }
    }

    private static Entry? ReadValue(JsonElement v, Kind kind) => kind switch
    {
        Kind.INT when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) => new Entry(Kind.INT, i, 0f, null),
        // a finite number past the float range would come back as an infinity nobody saved
        Kind.FLOAT when v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && Math.Abs(d) <= float.MaxValue => new Entry(Kind.FLOAT, 0, (float)d, null),
        Kind.FLOAT when v.ValueKind == JsonValueKind.String && TryParseNonFinite(v.GetString(), out float f) => new Entry(Kind.FLOAT, 0, f, null),
        Kind.STRING when v.ValueKind == JsonValueKind.String => new Entry(Kind.STRING, 0, 0f, v.GetString()),
        _ => null,
    };

    // JSON has no NaN or infinities; the float section spells them as strings
    private static bool TryParseNonFinite(string? text, out float value)
    {
        switch (text)
        {
            case "NaN": value = float.NaN; return true;
            case "Infinity": value = float.PositiveInfinity; return true;
            case "-Infinity": value = float.NegativeInfinity; return true;
            default: value = 0f; return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FORMAT_VERSION);
            foreach (Kind kind in new[] { Kind.INT, Kind.FLOAT, Kind.STRING })
            {
                writer.WriteStartObject(kind switch { Kind.INT => "int", Kind.FLOAT => "float", _ => "string" });
                foreach (var (key, e) in entries)
                {
                    if (e.Kind != kind) continue;
                    switch (kind)
                    {
                        case Kind.INT: writer.WriteNumber(key, e.Int); break;
                        case Kind.FLOAT when float.IsFinite(e.Float): writer.WriteNumber(key, e.Float); break;
                        case Kind.FLOAT: writer.WriteString(key, float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity"); break;
                        default: writer.WriteString(key, e.Text); break;
                    }
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
