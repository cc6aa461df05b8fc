/*
 * Damages one string in the shipped files with half of a surrogate pair and checks how little is
 * lost. Spoil edits the JSON text, which then goes through the same parsers as an intact file. The
 * loss matches the part that was hit: one entry of a table, one language of the list, or one
 * platform tag.
 */
using Vornak.Engine;
using Vornak.Localisation;

namespace Vornak.Tests.Localisation;

/// <summary>The shipped language files with one text spoiled, as a damaged or hand-edited install would have them.</summary>
public class MutatedFileTests
{
    private static readonly string Assets = AssetDirectory.Find() ?? throw new InvalidOperationException("no assets folder");

    private static string Asset(string relative) => File.ReadAllText(Path.Combine(Assets, relative));

    // puts `insert` right after the opening quote of the text of `member` in the entry that holds `marker`
    private static string Spoil(string json, string marker, string member, string insert)
    {
        int entry = json.IndexOf(marker, StringComparison.Ordinal);
        Assert.True(entry >= 0, marker);
        // The search goes back to the opening brace because the wanted member may stand before the
        // marker in its entry.
        int start = json.LastIndexOf('{', entry);
        int at = json.IndexOf("\"" + member + "\"", start, StringComparison.Ordinal);
        Assert.True(at >= 0, member);
        // Starting after the colon skips the closing quote of the member name. For a list such as
        // used_in this finds the first item.
        int quote = json.IndexOf('"', json.IndexOf(':', at) + 1);
        return json.Insert(quote + 1, insert);
    }

    /// <summary>
    /// The escapes reach the parser as JSON text: a high half alone, a low half alone, and a high
    /// half followed by A (u0041), which does not complete the pair.
    /// </summary>
    [Theory]
    [InlineData("key", "\\ud800")]
    [InlineData("value", "\\ud800")]
    [InlineData("value", "\\udc00")]
    [InlineData("value", "\\ud800\\u0041")]
    public void A_lone_surrogate_in_a_translation_loses_only_that_entry(string member, string escape)
    {
        string french = Spoil(Asset("LangTxtRefs/french.json"), "\"editor\"", member, escape);
        var spoilt = new MemoryTextResources()
            .Set("languages", Asset("languages.json"))
            .Set("LangTxtRefs/english", Asset("LangTxtRefs/english.json"))
            .Set("LangTxtRefs/french", french);
        using var cap = Log.Capture();

        var m = new LanguageManager(spoilt, new InMemoryLanguageSettings(systemLanguage: "french"));
        m.Start();

        Assert.Equal("french", m.CurrentLanguage);
        Assert.Contains(cap.Messages(LogLevel.WARNING), w => w.Contains("lone surrogate"));
        // the rest of the table is there, the spoilt text falls back to English
        Assert.Equal("Jouer", m.GetTranslation("play"));
        Assert.Equal("Editor", m.GetTranslation("editor"));
        // One entry fewer than in the undamaged table, whether the key or the value was hit.
        Assert.Equal(new LanguageData("french", new AssetTextResources(Assets)).translations.Count - 1, m.LanguageData!.translations.Count);
    }

    /// <summary>
    /// Damage to any of these four fields drops the language whole, unlike damage to a platform
    /// tag.
    /// </summary>
    [Theory]
    [InlineData("english_name")]
    [InlineData("local_name")]
    [InlineData("name")]
    [InlineData("iso_code")]
    public void A_lone_surrogate_in_the_language_list_loses_only_that_language(string member)
    {
        string list = Spoil(Asset("languages.json"), "\"german\"", member, "\\ud800");
        using var cap = Log.Capture();

        var read = SteamLanguages.ParseOrDefault(list);

        Assert.Equal(-1, read.IndexOf("german"));
        Assert.True(read.IndexOf("hindi") >= 0);
        Assert.True(SteamLanguages.TryParse(Asset("languages.json"), out var whole, out _));
        Assert.Equal(whole.languages.Count - 1, read.languages.Count);
        Assert.Contains(cap.Messages(LogLevel.WARNING), w => w.Contains("Skipping language") && w.Contains("lone surrogate"));
    }

    [Fact]
    public void A_lone_surrogate_in_a_platform_tag_drops_only_the_tag()
    {
        // the first tag of Japanese's "used_in" list, "steam"
        string list = Spoil(Asset("languages.json"), "\"japanese\"", "used_in", "\\udfff");

        Assert.True(SteamLanguages.TryParse(list, out var read, out string? error), error);
        var japanese = read.languages[read.IndexOf("japanese")];
        Assert.Contains(SteamLanguage.FONT_CHECK_TAG, japanese.used_in);
        // One tag is left, so the damaged one was removed and not kept in some altered form.
        Assert.Single(japanese.used_in);
    }
}
