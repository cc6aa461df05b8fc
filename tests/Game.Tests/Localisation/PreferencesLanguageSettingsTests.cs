/*
 * Runs the manager on real preference files in a temporary folder, with the system locale passed
 * in as a string. A language chosen after one Start must be found by the next; when nothing usable
 * is stored, the locale decides.
 */
using Vornak.Engine;
using Vornak.Localisation;

namespace Vornak.Tests.Localisation;

public sealed class PreferencesLanguageSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not see each other's
    /// stored language.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vornak-lang-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The locale rows at the end do not touch the folder, so it may not exist.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private LanguageManager Start(string locale)
    {
        // a fresh store read from disk each time, as at the next start of the game
        var m = new LanguageManager(TestTables.Resources(), new PreferencesLanguageSettings(new Preferences(folder), () => locale));
        m.Start();
        return m;
    }

    [Fact]
    public void ChosenLanguageIsKeptAsItsCodeAndSurvivesARestart()
    {
        var first = Start("de_DE.UTF-8");
        Assert.Equal("german", first.CurrentLanguage);
        Assert.True(first.SelectLanguage("japanese"));

        var stored = new Preferences(folder);
        Assert.Equal("japanese", stored.GetString(LanguageManager.SELECTED_LANGUAGE_KEY));

        var next = Start("de_DE.UTF-8");
        Assert.Equal("japanese", next.CurrentLanguage);
        Assert.Equal("よくできました！", next.GetTranslation("good_job_!"));
    }

    [Fact]
    public void AnIndexLeftUnderTheKeyIsIgnoredForTheSystemLanguage()
    {
        var prefs = new Preferences(folder);
        // As an index, 2 would mean german in the test list; getting french shows that the locale
        // was used instead.
        prefs.SetInt(LanguageManager.SELECTED_LANGUAGE_KEY, 2);
        Assert.True(prefs.Save());

        using var cap = Log.Capture();
        var m = Start("fr_FR.UTF-8");
        Assert.Equal("french", m.CurrentLanguage);
        Assert.True(cap.Contains(LogLevel.WARNING, "is not a language code"));
    }

    /// <summary>
    /// An encoding such as .UTF-8 does not affect the result, and for zh the region chooses between
    /// schinese and tchinese. C, POSIX and an unknown language give english.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "french")]
    [InlineData("pt_BR", "portuguese")]
    [InlineData("zh_CN.UTF-8", "schinese")]
    [InlineData("zh_TW.UTF-8", "tchinese")]
    [InlineData("zh_HK", "tchinese")]
    [InlineData("ko_KR.UTF-8", "koreana")]
    [InlineData("sr_RS@latin", "serbocroatian")]
    [InlineData("tr", "turkish")]
    [InlineData("C", "english")]
    [InlineData("POSIX", "english")]
    [InlineData("xx_YY", "english")]
    public void LocaleGivesCode(string locale, string code) => Assert.Equal(code, SystemLanguages.FromLocale(locale));
}
