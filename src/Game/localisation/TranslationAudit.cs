namespace Vornak.Localisation;

/// <summary>Checks on translation content that a broken table would otherwise only show on screen.</summary>
public static class TranslationAudit
{
    /// <summary>Groups of distinct English texts that derive the same key; such texts would show each other's translation.</summary>
    public static List<(string Key, List<string> Texts)> FindKeyCollisions(IEnumerable<string> englishTexts)
    {
        var byKey = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (string text in englishTexts)
        {
            string key = LanguageChoice.GetKey(text);
            if (!byKey.TryGetValue(key, out var texts))
            {
                byKey[key] = texts = new List<string>();
                order.Add(key);
            }
            if (!texts.Contains(text)) texts.Add(text);
        }
        var collisions = new List<(string, List<string>)>();
        foreach (string key in order)
            if (byKey[key].Count > 1) collisions.Add((key, byKey[key]));
        return collisions;
    }

    /// <summary>Entries of <paramref name="table"/> whose value lacks a "[[...]]" marker of the English value with the same key.</summary>
    public static List<(string Key, string Missing)> FindDroppedPlaceholders(LanguageData english, LanguageData table)
    {
        var dropped = new List<(string, string)>();
        foreach (var t in table.translations)
        {
            if (!english.TryGetTranslation(t.key, out var source)) continue;
            foreach (string marker in Placeholders.Find(source))
                if (!t.value.Contains(marker, StringComparison.Ordinal)) dropped.Add((t.key, marker));
        }
        return dropped;
    }

    /// <summary>Keys of <paramref name="table"/> that the English table lacks; their translations can never be shown.</summary>
    public static List<string> FindUnknownKeys(LanguageData english, LanguageData table)
    {
        var unknown = new List<string>();
        foreach (var t in table.translations)
            if (!english.HasTranslation(t.key)) unknown.Add(t.key);
        return unknown;
    }
}
