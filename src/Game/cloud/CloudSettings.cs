using Vornak.Localisation;

namespace Vornak.Cloud;

/// <summary>The backend's settings whose values are this game's.</summary>
public sealed class CloudSettings
{
    public const int MAX_DEVICE_TOKEN_LENGTH = 4096;

    /// <summary>The makers' website, opened by the version alert's quit.</summary>
    public string websiteAddress = "https://vornak.example.org";

    /// <summary>The language codes a record may carry; the language manager's list when null.</summary>
    public IReadOnlyCollection<string>? supportedLanguages;

    /// <summary>"" (no choice yet) or a code of the language list.</summary>
    public bool IsSupportedLanguage(string? code)
    {
        if (code is null) return false;
        if (code.Length == 0) return true;
        var list = supportedLanguages ?? (IReadOnlyCollection<string>)LanguageChoice.Manager.SupportedLanguages;
        if (list.Count == 0) list = SteamLanguages.BuiltInDefault().languages.Select(l => l.english_name).ToArray();
        return list.Contains(code, StringComparer.Ordinal);
    }
}
