/*
 * Pins how LanguageChoice.GetKey turns an English text into a table key, and which markers
 * Placeholders.Find sees in a text. The key is lower case with spaces as underscores, loses some
 * punctuation and stops at 30 characters. Translation tables are looked up by these keys, so a
 * change in the derivation would orphan their entries.
 */
using System.Globalization;
using Vornak.Localisation;

namespace Vornak.Tests.Localisation;

public class LanguageKeyTests
{
    [Theory]
    [InlineData("Played [[value]] times", "played_[[value]]_times")]
    [InlineData("Replay: [[x]]/[[y]]", "replay_[[x]]/[[y]]")]
    [InlineData("Map '[[value]]' Saved !", "map_[[value]]_saved_!")]
    [InlineData("REPLAY-VALIDATE", "replayvalidate")]
    [InlineData("a, b. c: d' e", "a_b_c_d_e")]
    [InlineData("#1 <best> -score-", "1_best_score")]
    [InlineData("Email Sent! \nCheck your junk box", "email_sent!_check_your_junk_bo")]
    [InlineData("", "")]
    public void DerivesKeyFromEnglishText(string text, string key)
    {
        Assert.Equal(key, LanguageChoice.GetKey(text));
    }

    [Fact]
    public void LongTextIsCutTo30AndNewlinesDoNotChangeTheKey()
    {
        // The text has 42 characters; 10 + 1 + 10 + 1 + 8 of them reach the cut, so the key ends
        // in uvwxyzab.
        string forty = "abcdefghij klmnopqrst uvwxyzabcd efghijklm";
        string key = LanguageChoice.GetKey(forty);
        Assert.Equal(30, key.Length);
        Assert.Equal("abcdefghij_klmnopqrst_uvwxyza", key[..29]);

        Assert.Equal(LanguageChoice.GetKey("Good job !"), LanguageChoice.GetKey("Good\n job !"));
        // a Windows line ending must not give a text a second key
        Assert.Equal(LanguageChoice.GetKey("Email Sent! \nCheck"), LanguageChoice.GetKey("Email Sent! \r\nCheck"));
    }

    [Theory]
    [InlineData("tr-TR")]
    [InlineData("az-Latn-AZ")]
    public void KeysDoNotDependOnTheSystemLocale(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal("incredible_!", LanguageChoice.GetKey("INCREDIBLE !"));
            Assert.Equal("initial_solution", LanguageChoice.GetKey("Initial solution"));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void CutNeverSplitsASurrogatePair()
    {
        // The emoji takes two chars, at indexes 29 and 30, so a plain cut at 30 would keep half of
        // it. The key stops at 29 instead.
        string text = new string('a', 29) + "\U0001F600" + "tail";
        string key = LanguageChoice.GetKey(text);
        Assert.Equal(new string('a', 29), key);
    }

    [Theory]
    [InlineData("Replay: [[x]]/[[y]]", new[] { "[[x]]", "[[y]]" })]
    [InlineData("[[value]] moves, [[value]] again", new[] { "[[value]]" })]
    [InlineData("no marker [[ here", new string[0])]
    [InlineData("[[ stray [[value]]", new[] { "[[value]]" })]
    public void FindsPlaceholders(string text, string[] markers)
    {
        Assert.Equal(markers, Placeholders.Find(text));
    }
}
