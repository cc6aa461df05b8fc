/*
 * Tests LanguageTMPText, the component that puts a translated text and its font on a UI text,
 * inside a headless world. TextFixture owns the world, a started LanguageManager and fake fonts,
 * and builds texts wired to them. Frames lets a component start, which is when a scene text takes
 * its key. After that a SelectLanguage call refreshes the text straight away, so assertions can
 * follow it without running frames.
 */
using Vornak.Engine;
using Vornak.Engine.Text;
using Vornak.Localisation;
using UIText = Vornak.Engine.UI.Text;

namespace Vornak.Tests.Localisation;

/// <summary>Fonts without fontconfig: a distinct chain per language that has a font entry.</summary>
internal sealed class FakeLanguageFonts : ILanguageFonts
{
    public readonly Dictionary<string, FontChain> chains = new();
    public readonly List<string> asked = new();

    /// <summary>
    /// The chain is made on the first request for a language and reused, so Assert.Same can tell
    /// which language's font a text has.
    /// </summary>
    public FontChain? GetFont(string languageCode, string resourcePath)
    {
        asked.Add(languageCode + ":" + resourcePath);
        if (!chains.TryGetValue(languageCode, out var c)) chains[languageCode] = c = new FontChain();
        return c;
    }
}

/// <summary>A headless world with a started manager over the small test tables.</summary>
internal sealed class TextFixture
{
    public readonly HeadlessHost host = new();
    public readonly LanguageManager manager = new(TestTables.Resources());
    public readonly FakeLanguageFonts fonts = new();
    public readonly FontChain authoredFont = new();

    public TextFixture(string start = "english")
    {
        // The settings go in before Start, which reads them to pick the language.
        manager.Settings = new InMemoryLanguageSettings(systemLanguage: start);
        manager.Start();
    }

    /// <summary>A text showing <paramref name="authored"/> with a translated-text component, built the way scenes are.</summary>
    public (UIText text, LanguageTMPText loc) Text(string authored = "", bool withFont = true)
    {
        var go = new GameObject("text", host.World);
        // The object is inactive while it is wired, so the component finds its text, font, manager
        // and fonts in place once it is activated.
        go.SetActive(false);
        var text = go.AddComponent<UIText>();
        text.Value = authored;
        if (withFont) text.font = authoredFont;
        var loc = go.AddComponent<LanguageTMPText>();
        loc.manager = manager;
        loc.fonts = fonts;
        go.SetActive(true);
        return (text, loc);
    }

    public void Frames(int n = 2) => host.RunFrames(n);
}

public class LanguageTMPTextTests
{
    [Fact]
    public void SceneTextTakesItsKeyFromTheAuthoredTextAndSwitchesLive()
    {
        var f = new TextFixture();
        var (text, loc) = f.Text("Good job !");
        f.Frames();
        Assert.Equal("good_job_!", loc.key);
        Assert.Equal("Good job !", text.Value);

        f.manager.SelectLanguage("french");
        Assert.Equal("Bien joué !", text.Value);
        f.manager.SelectLanguage("japanese");
        Assert.Equal("よくできました！", text.Value);
        f.manager.SelectLanguage("english");
        Assert.Equal("Good job !", text.Value);
    }

    [Fact]
    public void DynamicTextKeepsItsSubstitutionAcrossLanguagesAndFallsBackToEnglish()
    {
        var f = new TextFixture();
        var (text, loc) = f.Text();
        // The callback is kept with the English text and runs again on the new wording after a
        // switch, which is how Ada survives. The first display needs no frame.
        loc.SetDynamicText("Made by [[value]]", t => Placeholders.Replace(t, "Ada"));
        Assert.Equal("Made by Ada", text.Value);

        f.manager.SelectLanguage("french");
        Assert.Equal("Créé par Ada", text.Value);
        // German has no entry for it: English, still with the value in it
        f.manager.SelectLanguage("german");
        Assert.Equal("Made by Ada", text.Value);
    }

    [Fact]
    public void MissingKeyShowsTheEnglishSourceWithItsPlaceholdersReplacedAndLogsTheLineToAdd()
    {
        var f = new TextFixture();
        var (text, loc) = f.Text();
        using var cap = Log.Capture();
        loc.SetDynamicText("Beaten in [[x]] of [[y]] tries", t => Placeholders.Replace(t, "2", "5"));
        Assert.Equal("Beaten in 2 of 5 tries", text.Value);
        // The line holds the raw text with its markers, not 2 and 5, so it can serve as a table
        // entry. The key is exactly 30 characters long, so none of it is cut.
        Assert.True(cap.Contains(LogLevel.ERROR, "{\"key\":\"beaten_in_[[x]]_of_[[y]]_tries\",\"value\":\"Beaten in [[x]] of [[y]] tries\"}"));

        f.manager.SelectLanguage("french");
        Assert.Equal("Beaten in 2 of 5 tries", text.Value);
    }

    [Fact]
    public void SceneTextWithAnUnknownKeyKeepsItsAuthoredText()
    {
        var f = new TextFixture();
        var (text, loc) = f.Text("Nobody translated me");
        // The capture opens before the frames run, since the missing key is reported when the
        // component starts.
        using var cap = Log.Capture();
        f.Frames();
        Assert.Equal("Nobody translated me", text.Value);
        Assert.True(cap.Contains(LogLevel.ERROR, "\"key\":\"nobody_translated_me\""));
        f.manager.SelectLanguage("french");
        Assert.Equal("Nobody translated me", text.Value);
    }

    [Fact]
    public void SetTextStopsTranslating()
    {
        var f = new TextFixture();
        var (text, loc) = f.Text("Good job !");
        f.Frames();
        // SetText ends the link to the tables, so neither a language change nor later frames may
        // write over the name.
        loc.SetText("Ada Lovelace");
        f.manager.SelectLanguage("french");
        f.Frames();
        Assert.Equal("Ada Lovelace", text.Value);
    }

    [Fact]
    public void TextSetByCodeBeforeItsStartRegistersOnceAndFollowsChanges()
    {
        var f = new TextFixture();
        var (text, loc) = f.Text();
        // Two calls before the first frame and then the component's own start give three chances
        // to register, and the manager must end up with one entry.
        loc.SetDynamicText("Good job !");
        loc.SetDynamicText("Good job !");
        f.Frames(3);
        Assert.Single(f.manager.RegisteredTexts);
        f.manager.SelectLanguage("french");
        Assert.Equal("Bien joué !", text.Value);

        // Destroying the object has to unregister its text at once, or the manager would go on
        // refreshing a dead one.
        EngineObject.DestroyImmediate(text.GameObject);
        Assert.Empty(f.manager.RegisteredTexts);
    }

    [Fact]
    public void LanguageWithAFontEntryUsesItsFontAndEnglishBringsTheAuthoredFontBack()
    {
        var f = new TextFixture();
        var (text, _) = f.Text("Good job !");
        f.Frames();
        // In English the text keeps its authored font, which the component has to remember in
        // order to bring it back after Japanese.
        Assert.Same(f.authoredFont, text.font);

        f.manager.SelectLanguage("japanese");
        Assert.Same(f.fonts.chains["japanese"], text.font);
        Assert.Contains("japanese:Fonts/Zen_Maru_Gothic-Japonese/ZenMaruGothic-Regular SDF", f.fonts.asked);

        f.manager.SelectLanguage("english");
        Assert.Same(f.authoredFont, text.font);
    }
}
