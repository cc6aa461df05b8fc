/*
 * Checks how text finds a font for characters that the first font lacks. A FontChain asks its
 * faces in order and uses the first that has the character, and the text generator puts that
 * face's glyph in the atlas. SystemFonts supplies installed fonts by script or by character, and
 * the default chain places them after the shipped font. What is installed differs between
 * machines, so the checks over scripts pass over those for which no font is found.
 */
using Vornak.Engine.Text;

namespace Vornak.Engine.Tests.Text;

public class FontFallbackTests
{
    private const int ALEF = 0x05D0;

    [SystemDejaVuFact("DejaVuSerif.ttf")]
    public void EachCharacterGoesToTheFirstFaceThatHasIt()
    {
        var serif = TextTestFonts.SystemDejaVu("DejaVuSerif.ttf")!;
        var sans = TextTestFonts.Sans;

        var serifFirst = new FontChain(serif, sans);
        Assert.Equal(0, serifFirst.FindFaceIndex('A'));
        Assert.Equal(1, serifFirst.FindFaceIndex(ALEF)); // Serif has no Hebrew
        // Neither face has this Chinese character, and -1 is how the chain says so.
        Assert.Equal(-1, serifFirst.FindFaceIndex(0x4E2D));

        // The same two faces in the other order: Sans has both characters, so Serif is never
        // reached.
        var sansFirst = new FontChain(sans, serif);
        Assert.Equal(0, sansFirst.FindFaceIndex('A'));
        Assert.Equal(0, sansFirst.FindFaceIndex(ALEF));
    }

    [SystemDejaVuFact("DejaVuSerif.ttf")]
    public void LayoutDrawsEachCharacterWithItsFallbackFace()
    {
        var serif = TextTestFonts.SystemDejaVu("DejaVuSerif.ttf")!;
        var sans = TextTestFonts.Sans;
        using var atlas = new GlyphAtlas();
        var generator = new TextGenerator(atlas);

        generator.Generate("A\u05D0", new TextSettings(new FontChain(serif, sans), 20));

        // Glyph numbers belong to one face, so each is looked up in the face it will be checked
        // against.
        serif.TryGetGlyph('A', out uint serifA);
        sans.TryGetGlyph('A', out uint sansA);
        sans.TryGetGlyph(ALEF, out uint sansAlef);
        Assert.True(atlas.Contains(serif, serifA, 20));
        // Sans has an A too, so this shows that the chain stopped at Serif and didn't draw the
        // letter from both.
        Assert.False(atlas.Contains(sans, sansA, 20));
        Assert.True(atlas.Contains(sans, sansAlef, 20));
        Assert.Equal(2, generator.Layout.Quads.Length);
    }

    [Fact]
    public void CharacterNoFaceHasIsDrawnAsTheFirstFacesMissingGlyph()
    {
        using var atlas = new GlyphAtlas();
        var generator = new TextGenerator(atlas);
        // U+E123 is a private use character that Sans doesn't map. Glyph 0 is the missing-glyph
        // shape in OpenType fonts, so a quad is still drawn and the gap stays visible to the
        // reader.
        var layout = generator.Generate("\uE123", new TextSettings(new FontChain(TextTestFonts.Sans), 20));
        Assert.Equal(1, layout.Quads.Length);
        Assert.True(atlas.Contains(TextTestFonts.Sans, 0, 20));
    }

    public static TheoryData<TextScript> FallbackScripts() => new()
    {
        TextScript.ARABIC, TextScript.HEBREW, TextScript.CHINESE_SIMPLIFIED, TextScript.CHINESE_TRADITIONAL,
        TextScript.JAPANESE, TextScript.KOREAN, TextScript.THAI, TextScript.DEVANAGARI, TextScript.GREEK, TextScript.CYRILLIC,
    };

    [Theory]
    [MemberData(nameof(FallbackScripts))]
    public void SystemFontForScriptReallyHasIt(TextScript script)
    {
        var location = SystemFonts.FindForScript(script);
        if (location == null) return; // none installed here: the lookup rightly finds nothing
        var face = SystemFonts.LoadShared(location.Value);
        Assert.NotNull(face);
        Assert.True(face!.HasCharacter(SystemFonts.SampleCharacter(script)), $"{face} lacks the {script} sample");
        // Looking up by script must return the very same shared face as loading by location, not a
        // second copy of the font.
        Assert.Same(face, SystemFonts.LoadForScript(script));
    }

    [Fact]
    public void CharacterNoInstalledFontHasFindsNothing()
    {
        // a plane-15 private use codepoint: no ordinary font maps it
        Assert.Null(SystemFonts.FindForCharacter(0xFFFF0));
        Assert.Null(SystemFonts.LoadForCharacter(0xFFFF0));
    }

    [Fact]
    public void DefaultChainStartsWithTheShippedFontAndCoversWhatIsInstalled()
    {
        var chain = FontChain.CreateDefault();
        Assert.Same(FontAssets.LoadDefault(), chain.Primary);
        foreach (var script in SystemFonts.FallbackScripts)
        {
            // An uninstalled script can't be in the chain, so it is skipped and the test holds on
            // a machine with few fonts.
            if (SystemFonts.FindForScript(script) == null) continue;
            Assert.True(chain.FindFaceIndex(SystemFonts.SampleCharacter(script)) >= 0, $"{script} is installed but not in the chain");
        }
    }

    [ScriptFontFact(TextScript.JAPANESE)]
    public void PreferredScriptComesBeforeTheOtherFallbacks()
    {
        var chain = FontChain.CreateDefault(TextScript.JAPANESE);
        var japanese = SystemFonts.LoadForScript(TextScript.JAPANESE);
        // Index 0 stays with the shipped font even when a script is preferred, so the preferred
        // face comes at 1. The shipped font lacks U+4E2D, which is why the lookup below reaches
        // the Japanese face.
        Assert.Same(japanese, chain[1]);
        Assert.Same(japanese, chain.FindFace(0x4E2D));
    }

    /// <summary>
    /// The characters - : , = and \ get a backslash in front because they have meaning in a
    /// fontconfig pattern, while a space stays as it is. In C# source each backslash is written
    /// twice.
    /// </summary>
    [Theory]
    [InlineData("DejaVu Sans", "DejaVu Sans")]
    [InlineData("sans-serif", "sans\\-serif")]
    [InlineData("A:B,C=D\\E", "A\\:B\\,C\\=D\\\\E")]
    public void FamilyNamesAreEscapedForFontconfigPatterns(string family, string expected)
    {
        Assert.Equal(expected, SystemFonts.EscapeFamily(family));
    }
}
