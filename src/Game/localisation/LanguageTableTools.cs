using Vornak.Engine;

namespace Vornak.Localisation;

/// <summary>Authoring tools for the translation tables; not used by the running game.</summary>
public static class LanguageTableTools
{
    /// <summary>Name of the table built from the texts found in the scenes.</summary>
    public const string REBAKED = "English - rebaked";

    /// <summary>
    /// Copies every "*.json" table of <paramref name="langFolder"/> to <paramref name="refsFolder"/>/name.txt and
    /// returns the names, sorted, as the supported languages.
    /// </summary>
    public static List<string> CreateTxtAssets(string langFolder, string refsFolder)
    {
        var names = new List<string>();
        Directory.CreateDirectory(refsFolder);
        foreach (string file in Directory.GetFiles(langFolder, "*.json"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            File.Copy(file, Path.Combine(refsFolder, name + ".txt"), overwrite: true);
            names.Add(name);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// A table of the given (key, current text) pairs, such as the translated texts of the open scenes.
    /// Fails on a key met twice: two texts would then share one translation.
    /// </summary>
    public static LanguageData CollectStrings(IEnumerable<(string Key, string Text)> texts)
    {
        var data = new LanguageData { language = REBAKED, translations = new() };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, text) in texts)
        {
            if (!seen.Add(key)) throw new InvalidOperationException("Key met twice while collecting texts: " + key);
            data.translations.Add(new LanguageData.Translation(key, text));
        }
        foreach (var t in data.translations) data.translationDictionary.TryAdd(t.key, t.value);
        Log.Info("Collected " + data.translations.Count + " texts");
        return data;
    }
}
