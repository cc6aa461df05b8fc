/*
 * Guards the shipped language data: the list, the tables and how they fit together. Codes turns
 * the list into one test row per language, and Table fails on any warning, so faulty entries that
 * the loader would merely skip show up here. English is the reference against which the keys,
 * placeholders and missing or copied texts of the other tables are checked. The second class runs
 * TranslationAudit on small made-up inputs with known faults, so that an empty result on the real
 * data means something.
 */
using Vornak.Engine;
using Vornak.Localisation;

namespace Vornak.Tests.Localisation;

/// <summary>Checks the shipped language list and translation files.</summary>
public class LocalisationContentTests
{
    /// <summary>
    /// This has to stand above Resources: static fields are initialised in the order they are
    /// written, and Resources takes this path.
    /// </summary>
    private static readonly string Assets = AssetDirectory.Find() ?? throw new InvalidOperationException("no assets folder");
    private static readonly ITextResources Resources = new AssetTextResources(Assets);

    /// <summary>
    /// xUnit reads this through MemberData, so it must stay public and static. A list that does not
    /// parse fails here, before there are any rows.
    /// </summary>
    public static IEnumerable<object[]> Codes()
    {
        var list = ReadList();
        foreach (var l in list.languages) yield return new object[] { l.english_name };
    }

    private static SteamLanguages ReadList()
    {
        string? json = Resources.Load(SteamLanguages.RESOURCE);
        Assert.NotNull(json);
        Assert.True(SteamLanguages.TryParse(json!, out var list, out string? error), error);
        return list;
    }

    /// <summary>
    /// A dropped entry leaves Loaded true and shows up as a warning, so both are checked. The
    /// capture covers the load of this one table.
    /// </summary>
    private static LanguageData Table(string code)
    {
        using var cap = Log.Capture();
        var data = new LanguageData(code, Resources);
        Assert.True(data.Loaded, code + ": " + data.LoadError + " " + string.Join("; ", cap.Messages(LogLevel.WARNING)));
        Assert.Empty(cap.Messages(LogLevel.WARNING));
        return data;
    }

    [Fact]
    public void ListOffersAboutThirtyLanguagesWithEnglishFirstAndEveryFieldFilled()
    {
        var list = ReadList();
        // The wide range lets a few languages come or go without touching the test, but catches a
        // list that has collapsed, for instance to the five built-in languages.
        Assert.InRange(list.languages.Count, 28, 40);
        Assert.Equal("english", list.languages[0].english_name);
        foreach (var l in list.languages)
        {
            Assert.False(string.IsNullOrWhiteSpace(l.name), l.english_name);
            Assert.False(string.IsNullOrWhiteSpace(l.local_name), l.english_name);
            Assert.False(string.IsNullOrWhiteSpace(l.iso_code), l.english_name);
            Assert.NotEmpty(l.used_in);
        }
        foreach (string code in new[] { "french", "german", "schinese", "tchinese", "koreana", "japanese", "arabic", "russian" })
            Assert.True(list.IndexOf(code) >= 0, code);
    }

    [Fact]
    public void EveryListedLanguageHasATableAndEveryTableIsListed()
    {
        var list = ReadList();
        var files = Directory.GetFiles(Path.Combine(Assets, "LangTxtRefs"), "*.json").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        var listed = list.languages.Select(l => l.english_name).ToHashSet();
        // Both directions matter: a listed language without a file could not be selected, and an
        // unlisted file could not be reached.
        Assert.Empty(listed.Except(files));
        Assert.Empty(files.Except(listed));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void TableParsesKeepsPlaceholdersAndOnlyUsesEnglishKeys(string code)
    {
        var english = Table("english");
        var table = Table(code);

        Assert.Empty(TranslationAudit.FindDroppedPlaceholders(english, table));
        Assert.Empty(TranslationAudit.FindUnknownKeys(english, table));
        // A dictionary holds one entry for a key, so a key listed twice would leave it smaller
        // than the list.
        Assert.Equal(table.translations.Count, table.translationDictionary.Count);
        Assert.All(table.translations, t => Assert.False(string.IsNullOrWhiteSpace(t.value), code + ": " + t.key));
    }

    [Fact]
    public void EnglishTextsAreTheirOwnSourceAndNoTwoShareAKey()
    {
        var english = Table("english");
        Assert.True(english.translations.Count >= 80);
        // Two English texts with one key would have to share a translation.
        Assert.Empty(TranslationAudit.FindKeyCollisions(english.translations.Select(t => t.value)));
        // Code asks for a text by its English wording and derives the key from that, so an entry
        // whose key differs from GetKey of its value would not be found that way.
        Assert.All(english.translations, t => Assert.Equal(LanguageChoice.GetKey(t.value), t.key));
    }

    // every English text has its translation in every table: none falls back to English on screen, and a
    // text the same as the English one is a one-word loan ("Menu", "OK", "Replay: [[x]]/[[y]]")
    [Theory]
    [MemberData(nameof(Codes))]
    public void EveryTableTranslatesEveryEnglishText(string code)
    {
        var english = Table("english");
        var table = Table(code);
        var missing = english.translations.Where(t => !table.HasTranslation(t.key)).Select(t => t.value).ToArray();
        Assert.True(missing.Length == 0, code + " lacks " + string.Join(" | ", missing));
        // English stops here, since it would match itself in the check below.
        if (code == LanguageManager.ENGLISH) return;
        // A text counts as copied only if more than one word with a letter is left once its
        // markers are replaced: Made by [[value]] has two, while Replay: [[x]]/[[y]] has one and
        // passes. The nested calls handle [[x]] and [[y]] first, then [[value]].
        var copies = english.translations
            .Where(t => table.GetTranslation(t.key) == t.value)
            .Where(t => Placeholders.Replace(Placeholders.Replace(t.value, "", ""), "").Split(' ').Count(w => w.Any(char.IsLetter)) > 1)
            .Select(t => t.value).ToArray();
        Assert.True(copies.Length == 0, code + " copies the English of " + string.Join(" | ", copies));
    }

    [Fact]
    public void LanguagesBeyondLatin1CarryTheFontCheckTag()
    {
        foreach (var l in ReadList().languages)
        {
            var table = Table(l.english_name);
            // Wide means a character above U+00FF in the language's own name or in a translation:
            // é (U+00E9) is not, 語 (U+8A9E) is. The tag has to match both ways, since it decides
            // whether a switch checks the fonts.
            bool wide = (l.local_name + string.Concat(table.translations.Select(t => t.value))).Any(c => c > '\u00FF');
            Assert.True(wide == l.NeedsFontCheck, l.english_name + (wide ? " needs" : " does not need") + " the font check tag");
        }
    }

    [Fact]
    public void ShippedDataStartsTheGameInEveryLanguage()
    {
        // The capture opens before the manager is built, so a warning or error from the start
        // counts too.
        using var cap = Log.Capture();
        var m = new LanguageManager(Resources, new InMemoryLanguageSettings(systemLanguage: "japanese"));
        m.Start();
        Assert.Equal("japanese", m.CurrentLanguage);
        foreach (string code in m.SupportedLanguages)
        {
            // The return value is not used; the next line shows whether the switch took place.
            m.SelectLanguage(code);
            Assert.Equal(code, m.CurrentLanguage);
            Assert.DoesNotContain("[[value]]", m.Translate("Made by [[value]]", "Ada"));
        }
        Assert.Empty(cap.Messages(LogLevel.WARNING));
        Assert.Empty(cap.Messages(LogLevel.ERROR));
    }
}

/// <summary>The audit itself, on small fixtures where the fault shows.</summary>
public class TranslationAuditTests
{
    [Fact]
    public void FlagsEnglishTextsThatDeriveOneKey()
    {
        // Cut at 30 characters, both map texts end in start_til, so their difference is lost. Good
        // job ! given twice is one text and no collision by itself; it collides with good job !,
        // which differs only in case.
        var collisions = TranslationAudit.FindKeyCollisions(new[]
        {
            "Your map must have a start tile", "Your map must have a start tile!!", "Good job !", "Good job !", "good job !",
        });
        Assert.Equal(2, collisions.Count);
        Assert.Equal("your_map_must_have_a_start_til", collisions[0].Key);
        Assert.Equal(new[] { "Good job !", "good job !" }, collisions[1].Texts);
    }

    [Fact]
    public void FlagsTranslationsThatDropAPlaceholderOrUseUnknownKeys()
    {
        var english = LanguageData.FromJson("english", TestTables.Table("english",
            ("replay_[[x]]/[[y]]", "Replay: [[x]]/[[y]]"), ("made_by_[[value]]", "Made by [[value]]")), out _)!;
        // The French table drops [[y]], renames [[value]] to [[valeur]], which counts as dropping
        // it, and has a key that English lacks.
        var french = LanguageData.FromJson("french", TestTables.Table("french",
            ("replay_[[x]]/[[y]]", "Replay : [[x]]"), ("made_by_[[value]]", "Créé par [[valeur]]"), ("gone", "Parti")), out _)!;

        Assert.Equal(new[] { ("replay_[[x]]/[[y]]", "[[y]]"), ("made_by_[[value]]", "[[value]]") }, TranslationAudit.FindDroppedPlaceholders(english, french));
        Assert.Equal(new[] { "gone" }, TranslationAudit.FindUnknownKeys(english, french));
    }
}
