using System.Globalization;
using Vornak.Engine;

namespace Vornak.Localisation;

/// <summary>
/// The culture and writing direction of the game's language. Numbers shown to the player are written in
/// the culture of the language the game shows (not the machine's), so every number on a screen agrees.
/// </summary>
public static class LanguageCulture
{
    // the languages of the list that are written right to left
    private static readonly HashSet<string> RightToLeftLanguages = new(StringComparer.Ordinal) { "arabic", "hebrew" };

    /// <summary>The culture of the current language of <paramref name="world"/>.</summary>
    public static CultureInfo Of(World world) => For(LanguageChoice.Of(world).Manager);

    /// <summary>The culture of the manager's current language; the invariant culture when the list has no usable code for it.</summary>
    public static CultureInfo For(LanguageManager manager)
    {
        var list = manager.SteamLanguagesData;
        int i = list.IndexOf(manager.CurrentLanguage);
        string iso = i >= 0 ? list.languages[i].iso_code : "";
        return FromIso(iso);
    }

    /// <summary>The culture of an ISO code ("fr", "zh-CN"); the invariant culture for an empty or unknown code.</summary>
    public static CultureInfo FromIso(string? iso)
    {
        if (string.IsNullOrWhiteSpace(iso)) return CultureInfo.InvariantCulture;
        try
        {
            return CultureInfo.GetCultureInfo(iso);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    /// <summary>True when the language (by code: "arabic") is written right to left.</summary>
    public static bool IsRightToLeft(string? languageCode) => languageCode is not null && RightToLeftLanguages.Contains(languageCode);

    /// <summary>True when the current language of <paramref name="world"/> is written right to left.</summary>
    public static bool IsRightToLeft(World world) => IsRightToLeft(LanguageChoice.Of(world).Manager.CurrentLanguage);
}
