using System.Text.Encodings.Web;
using System.Text.Json;
using Vornak.Engine;

namespace Vornak.Localisation;

/// <summary>A key given to a lookup is in no table; the message names the key and the table.</summary>
public sealed class MissingTranslationException : KeyNotFoundException
{
    public string Key { get; }
    public string Language { get; }

    public MissingTranslationException(string key, string language)
        : base("Missing translation for key: " + key + "(" + language + ")")
    {
        Key = key;
        Language = language;
    }
}

/// <summary>
/// One language's translation table: the entries of its file in order, and a lookup from key to text.
/// The file is the JSON object {"language": ..., "translations": [{"key": ..., "value": ...}, ...]}.
/// </summary>
public sealed class LanguageData
{
    /// <summary>Resource folder of the translation files; a table for code c is read from this + c.</summary>
    public const string RESOURCE_FOLDER = "LangTxtRefs/";

    /// <summary>One entry of a translation file.</summary>
    public sealed class Translation
    {
        public string key;
        public string value;

        public Translation() { key = ""; value = ""; }
        public Translation(string key, string value) { this.key = key; this.value = value; }
    }

    internal static readonly JsonDocumentOptions ReadOptions = new()
    {
        // lines pasted from the missing-text log end with a comma; accept them at the end of the list too
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The language code the table was loaded for.</summary>
    public string language = "English";

    /// <summary>The entries in file order.</summary>
    public List<Translation> translations = new() { new Translation("key", "value") };

    /// <summary>Lookup built from <see cref="translations"/>; the first of duplicate keys wins.</summary>
    public Dictionary<string, string> translationDictionary = new(StringComparer.Ordinal);

    /// <summary>True when the table's file was found and parsed.</summary>
    public bool Loaded { get; private set; }

    /// <summary>Why the file could not be used, or null.</summary>
    public string? LoadError { get; private set; }

    /// <summary>An empty table with the defaults; for the table tools.</summary>
    public LanguageData() { }

    /// <summary>
    /// The table of <paramref name="code"/> read from "LangTxtRefs/" + code. A missing or broken file logs a
    /// warning and leaves an empty lookup (see <see cref="Loaded"/>), so lookups fall back to English.
    /// </summary>
    public LanguageData(string code, ITextResources resources)
    {
        language = code;
        string path = RESOURCE_FOLDER + code;
        string? text = null;
        try { text = resources.Load(path); }
        catch (Exception e)
        {
            LoadError = "could not be read (" + e.Message + ")";
        }
        if (text is null)
        {
            LoadError ??= "is missing";
        }
        else if (TryParse(text, out var entries, out string? error))
        {
            translations = entries;
            Loaded = true;
        }
        else
        {
            LoadError = "could not be parsed: " + error;
        }

        if (Loaded) BuildDictionary();
        else Log.Warning("Translation file " + path + " " + LoadError);
    }

    /// <summary>Builds a loaded table from a file's text; a text that won't parse returns null and gives the reason.</summary>
    public static LanguageData? FromJson(string code, string json, out string? error)
    {
        if (!TryParse(json, out var entries, out error)) return null;
        var data = new LanguageData { language = code, translations = entries, Loaded = true };
        data.BuildDictionary();
        return data;
    }

    /// <summary>The value for <paramref name="key"/>; throws <see cref="MissingTranslationException"/> when absent.</summary>
    public string GetTranslation(string key)
    {
        if (key is not null && translationDictionary.TryGetValue(key, out var value)) return value;
        throw new MissingTranslationException(key ?? "", language);
    }

    public bool HasTranslation(string key) => key is not null && translationDictionary.ContainsKey(key);

    public bool TryGetTranslation(string key, out string value)
    {
        if (key is not null && translationDictionary.TryGetValue(key, out var v)) { value = v; return true; }
        value = "";
        return false;
    }

    /// <summary>The table as its file's JSON text, entries in order, non-ASCII letters kept readable.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString("language", language);
            writer.WriteStartArray("translations");
            foreach (var t in translations)
            {
                writer.WriteStartObject();
                writer.WriteString("key", t.key);
                writer.WriteString("value", t.value);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Table tool: writes the JSON text to <paramref name="folder"/>/Lang/ + language + ".json"; returns the file written.</summary>
    public string Save(string folder)
    {
        string dir = Path.Combine(folder, "Lang");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, language + ".json");
        File.WriteAllText(file, ToJson());
        return file;
    }

    private void BuildDictionary()
    {
        translationDictionary.Clear();
        foreach (var t in translations)
            translationDictionary.TryAdd(t.key, t.value);
    }

    /// <summary>
    /// Parses a translation file. Entries without a text key or value are skipped with a warning; a text that
    /// is not such an object fails with a reason.
    /// </summary>
    public static bool TryParse(string json, out List<Translation> entries, out string? error)
    {
        entries = new List<Translation>();
        error = null;
        if (string.IsNullOrWhiteSpace(json)) { error = "the file is empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(json, ReadOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the file is not a JSON object"; return false; }
            if (!root.TryGetProperty("translations", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "no \"translations\" array";
                return false;
            }
            int index = 0, skipped = 0;
            foreach (var item in list.EnumerateArray())
            {
                string? why = null;
                if (item.ValueKind != JsonValueKind.Object
                    || !TryGetText(item, "key", out string key, ref why)
                    || !TryGetText(item, "value", out string value, ref why))
                {
                    skipped++;
                    if (skipped <= 3) Log.Warning("Skipping translation entry " + index + ": " + (why ?? "it needs a text \"key\" and \"value\""));
                }
                else
                {
                    entries.Add(new Translation(key, value));
                }
                index++;
            }
            if (skipped > 3) Log.Warning("Skipped " + skipped + " translation entries in all");
            return true;
        }
        catch (Exception e) when (IsReadFault(e))
        {
            error = e.Message;
            entries.Clear();
            return false;
        }
    }

    /// <summary>Faults of reading outside JSON text: malformed text, and strings that are not valid UTF-16 (a lone surrogate escape).</summary>
    internal static bool IsReadFault(Exception e) => e is JsonException or InvalidOperationException or ArgumentException or FormatException;

    /// <summary>
    /// The text member <paramref name="name"/> of <paramref name="obj"/>; false when it is missing, not a text, or
    /// not valid text (a lone surrogate escape), the last with the reason in <paramref name="why"/>.
    /// </summary>
    internal static bool TryGetText(JsonElement obj, string name, out string value, ref string? why)
    {
        value = "";
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return false;
        try
        {
            value = v.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            why = "its \"" + name + "\" is not valid text (a lone surrogate escape)";
            return false;
        }
    }
}
