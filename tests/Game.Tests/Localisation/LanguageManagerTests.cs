/*
 * Runs LanguageManager over in-memory tables and settings: which language a start picks, how a
 * switch loads a table, saves the code, refreshes registered texts and raises LanguageChanged, and
 * how lookups fall back to English. A typical test gets a started manager from Started, then opens
 * Log.Capture so that it sees only the messages of the step under test. The second class checks
 * the mapping from platform numbers and cultures to language codes.
 */
using Vornak.Engine;
using Vornak.Localisation;

namespace Vornak.Tests.Localisation;

public class LanguageManagerTests
{
    /// <summary>
    /// Start has already run on the returned manager, so its log lines fall outside a capture
    /// opened afterwards. The settings come back as well, so that a test can check what was saved.
    /// </summary>
    private static LanguageManager Started(out InMemoryLanguageSettings settings, string? saved = null, string? system = null, MemoryTextResources? res = null)
    {
        settings = new InMemoryLanguageSettings(saved, system);
        var m = new LanguageManager(res ?? TestTables.Resources(), settings);
        m.Start();
        return m;
    }

    /// <summary>
    /// A saved code wins if it is in the list, whatever its case (French gives french). An unlisted
    /// one, klingon, is passed over for the system language, and an unlisted system language,
    /// estonian, for English.
    /// </summary>
    [Theory]
    [InlineData(null, "german", "german")]
    [InlineData(null, "estonian", "english")]
    [InlineData(null, null, "english")]
    [InlineData("french", "german", "french")]
    [InlineData("French", null, "french")]
    [InlineData("klingon", "german", "german")]
    public void StartPicksSavedThenSystemThenEnglish(string? saved, string? system, string expected)
    {
        using var cap = Log.Capture();
        var m = Started(out _, saved, system);
        Assert.Equal(expected, m.CurrentLanguage);
        // SelectedLanguage is an index into SupportedLanguages and has to stay in step with the
        // code.
        Assert.Equal(expected, m.SupportedLanguages[m.SelectedLanguage]);
        Assert.Equal(new[] { "english", "french", "german", "japanese", "thai" }, m.SupportedLanguages);
    }

    [Fact]
    public void ChosenLanguageIsSavedAsItsCodeAndSurvivesTheNextStart()
    {
        // Both managers share this settings object, which plays the part of stored preferences
        // across two runs of the game.
        var settings = new InMemoryLanguageSettings(systemLanguage: "german");
        var first = new LanguageManager(TestTables.Resources(), settings);
        first.Start();
        // picked from the system, not chosen: nothing is pinned yet
        Assert.Null(settings.SavedLanguage);

        Assert.True(first.SelectLanguage("french"));
        Assert.Equal("french", settings.SavedLanguage);

        var next = new LanguageManager(TestTables.Resources(), settings);
        next.Start();
        Assert.Equal("french", next.CurrentLanguage);
        Assert.Equal("Bien joué !", next.GetTranslation("good_job_!"));
    }

    [Fact]
    public void SecondStartKeepsTheLoadedTable()
    {
        var m = Started(out _, system: "german");
        m.SelectLanguage("french");
        m.Start();
        Assert.Equal("french", m.CurrentLanguage);
    }

    [Fact]
    public void SelectingRefusesUnknownAndRepeatsWithMessages()
    {
        var m = Started(out var settings, system: "german");
        var events = new List<string>();
        m.LanguageChanged += events.Add;
        using var cap = Log.Capture();

        Assert.False(m.SelectLanguage("german"));
        Assert.True(cap.Contains(LogLevel.INFO, "Language already selected: german"));

        Assert.False(m.SelectLanguage("klingon"));
        Assert.True(cap.Contains(LogLevel.ERROR, "Language not supported: klingon"));

        Assert.False(m.SelectLanguage(""));
        // The two entries are the refusals above, so this third one is turned down without a log
        // line.
        Assert.Equal(2, cap.Entries.Count);

        // A refusal must come before any side effect: no event, nothing saved, no change of
        // language.
        Assert.Empty(events);
        Assert.Null(settings.SavedLanguage);
        Assert.Equal("german", m.CurrentLanguage);
    }

    [Theory]
    [InlineData("english", -1, "thai")]
    [InlineData("german", 1, "japanese")]
    [InlineData("japanese", -1, "german")]
    public void SteppingWrapsAtBothEnds(string from, int direction, string expected)
    {
        // Thai is in the list, but the test resources hold no table for it, and a switch to a
        // language without a table is refused. In the list english, french, german, japanese,
        // thai, a step of -1 from index 0 lands on index 4.
        var res = TestTables.Resources().Set("LangTxtRefs/thai", TestTables.Table("thai"));
        var m = Started(out _, saved: from, res: res);
        Assert.True(m.ChangeLanguage(direction));
        Assert.Equal(expected, m.CurrentLanguage);
    }

    [Fact]
    public void SteppingForwardFromTheLastGivesTheFirst()
    {
        var res = TestTables.Resources().Set("LangTxtRefs/thai", TestTables.Table("thai"));
        var m = Started(out _, saved: "thai", res: res);
        // From index 4 a step forward wraps to 0, and the step back wraps to 4 again.
        m.NextLanguage();
        Assert.Equal("english", m.CurrentLanguage);
        m.PreviousLanguage();
        Assert.Equal("thai", m.CurrentLanguage);
    }

    /// <summary>
    /// With null the Thai table is absent; the other row is JSON that breaks off in the middle of
    /// an entry.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"translations\": [ {\"key\": ")]
    public void TableThatIsMissingOrBrokenKeepsTheCurrentLanguage(string? thaiFile)
    {
        var res = TestTables.Resources();
        if (thaiFile is not null) res.Set("LangTxtRefs/thai", thaiFile);
        var m = Started(out var settings, saved: "french", res: res);
        using var cap = Log.Capture();

        Assert.False(m.SelectLanguage("thai"));

        // The new table has to load before anything is replaced: current code, lookups and saved
        // code stay on French together.
        Assert.Equal("french", m.CurrentLanguage);
        Assert.Equal("Bien joué !", m.GetTranslation("good_job_!"));
        Assert.Equal("french", settings.SavedLanguage);
        Assert.True(cap.Contains(LogLevel.WARNING, "LangTxtRefs/thai"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"languages\": 12}")]
    [InlineData("<html>")]
    [InlineData("{\"languages\": []}")]
    public void LanguageListThatWontParseFallsBackToBuiltInLanguages(string? list)
    {
        var res = TestTables.Resources();
        if (list is null) res.Remove("languages"); else res.Set("languages", list);
        using var cap = Log.Capture();

        var m = Started(out _, system: "german", res: res);

        // Italian and Spanish are not in the test list, so seeing them shows that the built-in
        // list is in use. The system language is then matched against that list, which is how
        // german still gets picked.
        Assert.Equal(new[] { "english", "french", "german", "italian", "spanish" }, m.SupportedLanguages);
        Assert.Equal("german", m.CurrentLanguage);
        Assert.True(cap.Contains(LogLevel.WARNING, "Language list"));
    }

    [Fact]
    public void ListWithoutEnglishStillOffersIt()
    {
        var res = TestTables.Resources().Set("languages",
            """{"languages":[{"name":"French","local_name":"Français","english_name":"french","iso_code":"fr","used_in":[]}]}""");
        using var cap = Log.Capture();
        var m = Started(out _, res: res);
        // Lookups fall back to English, so it is put in front of a list that lacks it. With no
        // saved or system language it also becomes the current one.
        Assert.Equal(new[] { "english", "french" }, m.SupportedLanguages);
        Assert.Equal("english", m.CurrentLanguage);
    }

    [Fact]
    public void LookupFallsBackToEnglishThenFailsNamingEnglish()
    {
        var m = Started(out _, saved: "german");
        Assert.Equal("Gut gemacht!", m.GetTranslation("good_job_!"));
        Assert.Equal("Only English", m.GetTranslation("only_english"));
        // The message names english, the last table tried, although the current language is
        // german.
        var e = Assert.Throws<MissingTranslationException>(() => m.GetTranslation("nowhere"));
        Assert.Equal("Missing translation for key: nowhere(english)", e.Message);
    }

    [Fact]
    public void DynamicTextWithoutEnglishEntryLogsTheLineToAddAndShowsTheEnglish()
    {
        var m = Started(out _, saved: "french");
        using var cap = Log.Capture();

        Assert.Equal("Créé par [[value]]", m.GetTranslationDynamic("Made by [[value]]"));
        Assert.Equal("Brand new text", m.GetTranslationDynamic("Brand new text"));

        // This is an exact match on the ERROR messages: the text that French has must log none,
        // and the new one logs its derived key and raw text as a table entry.
        Assert.Equal(new[] { "{\"key\":\"brand_new_text\",\"value\":\"Brand new text\"}" }, cap.Messages(LogLevel.ERROR));
    }

    /// <summary>
    /// The two German rows show English wording, so the value has to be filled in after a fallback
    /// as well. Translate and the callback form must agree.
    /// </summary>
    [Theory]
    [InlineData("french", "Made by [[value]]", "Créé par Ada")]
    [InlineData("german", "Made by [[value]]", "Made by Ada")]
    [InlineData("german", "Unknown [[value]] text", "Unknown Ada text")]
    public void ValueIsReplacedWhetherTranslatedOrNot(string language, string english, string shown)
    {
        var m = Started(out _, saved: language);
        using var cap = Log.Capture();
        Assert.Equal(shown, m.Translate(english, "Ada"));
        Assert.Equal(shown, m.GetTranslationDynamic(english, t => Placeholders.Replace(t, "Ada")));
    }

    /// <summary>
    /// The space before the French colon shows that the values went into the translated text, not
    /// the English one.
    /// </summary>
    [Theory]
    [InlineData("french", "Replay : 2/5")]
    [InlineData("japanese", "Replay: 2/5")]
    public void XAndYAreReplacedAfterTranslation(string language, string shown)
    {
        var m = Started(out _, saved: language);
        Assert.Equal(shown, m.Translate("Replay: [[x]]/[[y]]", "2", "5"));
    }

    [Fact]
    public void NewTextLineIsEmptyWhenAlreadyTranslated()
    {
        var m = Started(out _);
        using var cap = Log.Capture();
        // This text already has an entry, so there is no line to add, just an INFO message. A new
        // text gives an entry that ends in a comma and a newline.
        Assert.Equal("", m.GetJSONString("Good job !"));
        Assert.True(cap.Contains(LogLevel.INFO, "Already translated ??good_job_! -> Good job !"));
        Assert.Equal("{\"key\":\"say_\"hi\"\",\"value\":\"Say \"hi\"\"},\n", m.GetJSONString("Say \"hi\""));
    }

    [Fact]
    public void ResolveTextFallsBackAndStillSubstitutes()
    {
        var m = Started(out _, saved: "french");
        Func<string, string> three = t => Placeholders.Replace(t, "3");
        using var cap = Log.Capture();

        // The arguments are key, English source, substitution and the text to keep; the flag in
        // the result tells whether a translation was found. Here the key itself hits, and the
        // substitution runs on the French text.
        Assert.Equal(new ResolvedText("Créé par 3", true), m.ResolveText("made_by_[[value]]", "Made by [[value]]", three, ""));
        // a key nowhere, with an English source: the source, substituted
        Assert.Equal(new ResolvedText("Played 3 times", false), m.ResolveText("played_[[value]]_times", "Played [[value]] times", three, "old"));
        Assert.Contains(cap.Messages(LogLevel.ERROR), l => l.StartsWith("{\"key\":\"played_[[value]]_times\"", StringComparison.Ordinal));
        // a scene text with a stale key keeps its authored text
        Assert.Equal(new ResolvedText("Authored", false), m.ResolveText("stale_key", null, null, "Authored"));
        // stale key but a known source: the source's translation
        Assert.Equal(new ResolvedText("Bien joué !", true), m.ResolveText("stale_key", "Good job !", null, ""));
    }

    [Fact]
    public void ResolveTextReportsMissingGlyphs()
    {
        // The entry is overridden with a text holding the box character □, and resolving it has to
        // log an error that quotes the text.
        var res = TestTables.Resources().Set("LangTxtRefs/german", TestTables.Table("german", ("good_job_!", "Gut □ gemacht")));
        var m = Started(out _, saved: "german", res: res);
        using var cap = Log.Capture();
        m.ResolveText("good_job_!", null, null, "");
        Assert.True(cap.Contains(LogLevel.ERROR, "? in Gut □ gemacht"));
    }

    [Fact]
    public void ChangeRefreshesTextsInOrderThenChecksFontsThenRaisesTheEvent()
    {
        var m = Started(out _);
        var journal = new List<string>();
        var fonts = new RecordingFonts();
        m.FontFallback = fonts;
        var a = new RecordingText(journal, "a");
        var b = new RecordingText(journal, "b");
        m.Register(a);
        m.Register(b);
        // A repeated registration is ignored; otherwise a would be refreshed twice and appear
        // twice in the journal.
        m.Register(a);
        // a text leaving during the refresh must not break the loop
        a.OnRefresh = () => m.Unregister(b);
        // The entry includes the font requests made so far, so 日本語 in it proves that the font
        // check ran before the event.
        m.LanguageChanged += code => journal.Add("changed:" + code + ":" + string.Join(",", fonts.Requests));

        m.SelectLanguage("japanese");

        // b is absent because a removed it during the refresh: a text that has left is not
        // refreshed later in the same loop.
        Assert.Equal(new[] { "a", "changed:japanese:日本語" }, journal);
        Assert.Single(m.RegisteredTexts);
    }

    [Fact]
    public void FontCheckOnlyForTaggedLanguagesAndFontPathDropsAssetSuffix()
    {
        var m = Started(out _);
        var fonts = new RecordingFonts();
        m.FontFallback = fonts;

        // French has a font path but asks for no font check, so the path alone does not trigger
        // one.
        m.SelectLanguage("french");
        Assert.Empty(fonts.Requests);
        Assert.Equal("Fonts/Noto_Sans-Polish-Romanian/NotoSans-Regular SDF", m.GetFont());

        // German names no font, so the path from the French table must not linger.
        m.SelectLanguage("german");
        Assert.Null(m.GetFont());

        m.SelectLanguage("japanese");
        Assert.Equal(new[] { "日本語" }, fonts.Requests);
        Assert.Equal("Fonts/Zen_Maru_Gothic-Japonese/ZenMaruGothic-Regular SDF", m.GetFont());
    }

    [Fact]
    public void DebugButtonsAcceptCapitalisedNames()
    {
        var m = Started(out _);
        // The manager starts in English, so French comes first to make the return to English a
        // real change.
        Assert.True(m.ChangeLanguageToFrench());
        Assert.Equal("french", m.CurrentLanguage);
        Assert.True(m.ChangeLanguageToEnglish());
        Assert.Equal("english", m.CurrentLanguage);
    }

    [Fact]
    public void MissingEnglishTableNeverCrashesLookups()
    {
        var res = TestTables.Resources();
        res.Remove("LangTxtRefs/english");
        using var cap = Log.Capture();
        var m = Started(out _, saved: "french", res: res);

        Assert.Equal("french", m.CurrentLanguage);
        Assert.Equal("Bien joué !", m.GetTranslation("good_job_!"));
        // French has this key, yet the dynamic lookup gives the English source: without an English
        // entry it does not use the translation.
        Assert.Equal("Good job !", m.GetTranslationDynamic("Good job !"));
        Assert.Equal("x", m.ResolveText("nothing", null, null, "x").Text);
    }
}

public class SystemLanguageTests
{
    /// <summary>
    /// Numbers may share a code, as 6 and 40 do, and a negative number gives english instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(0, "afrikaans")]
    [InlineData(6, "schinese")]
    [InlineData(10, "english")]
    [InlineData(15, "german")]
    [InlineData(23, "koreana")]
    [InlineData(40, "schinese")]
    [InlineData(41, "tchinese")]
    [InlineData(43, "english")]
    [InlineData(44, "english")]
    [InlineData(-1, "english")]
    public void PlatformNumberGivesCode(int number, string code)
    {
        Assert.Equal(code, SystemLanguages.GetSystemLaguage(number));
    }

    /// <summary>
    /// For Chinese the region or script picks the code: CN gives schinese, TW and HK give tchinese.
    /// For German the Austrian region makes no difference.
    /// </summary>
    [Theory]
    [InlineData("de-AT", "german")]
    [InlineData("zh-CN", "schinese")]
    [InlineData("zh-Hant-TW", "tchinese")]
    [InlineData("zh-HK", "tchinese")]
    [InlineData("nb-NO", "norwegian")]
    [InlineData("ko-KR", "koreana")]
    [InlineData("tr-TR", "turkish")]
    [InlineData("", "english")]
    public void CultureGivesCode(string culture, string code)
    {
        Assert.Equal(code, SystemLanguages.FromCulture(new System.Globalization.CultureInfo(culture)));
    }
}
