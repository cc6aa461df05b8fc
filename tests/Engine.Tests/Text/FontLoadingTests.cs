/*
 * Checks loading fonts from disk: the shipped font, damaged or missing files, face indexes and
 * disposal. Tests that need files of their own write them to a temporary folder, which is made in
 * the constructor and removed in Dispose. Failures must come as a FontLoadException whose message
 * says what is wrong, and TryLoad must report the same words without throwing. Faces loaded
 * directly belong to the caller and stop working once disposed, whereas the shared default face
 * ignores Dispose.
 */
using Vornak.Engine.Text;

namespace Vornak.Engine.Tests.Text;

public class FontLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name gives each its
    /// own folder and parallel runs don't collide.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vornak-font-tests-" + Guid.NewGuid().ToString("N"));

    public FontLoadingTests() { Directory.CreateDirectory(dir); }
    /// <summary>
    /// A folder that can't be deleted, for example because a file in it is still open, must not
    /// turn a passed test into a failure.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void ShippedFontIsFoundAndCoversLatinGreekCyrillic()
    {
        string? fonts = FontAssets.FindFontsFolder();
        Assert.NotNull(fonts);
        Assert.True(File.Exists(Path.Combine(fonts!, FontAssets.DEFAULT_FONT_FILE)));
        // A license file has to be shipped in the same folder as the font.
        Assert.NotEmpty(Directory.GetFiles(fonts!, "*LICENSE*"));

        var face = FontAssets.LoadDefault();
        // Loading twice must give the same instance, since the default face is shared.
        Assert.Same(face, FontAssets.LoadDefault());
        Assert.Equal("DejaVu Sans", face.FamilyName);
        foreach (int cp in new[] { 'A', 'z', 0x03A9, 0x03B1, 0x0416, 0x044F })
            Assert.True(face.HasCharacter(cp), $"U+{cp:X4}");
        Assert.False(face.HasCharacter(0x4E2D));
        // The descender is measured from the baseline, so it is negative for the part that hangs
        // below.
        Assert.True(face.Ascender > 0 && face.Descender < 0);
    }

    public static TheoryData<string, byte[]?, int, string> BadFiles() => new()
    {
        // name, contents (null: no file), face index, words the message must contain
        { "missing.ttf", null, 0, "does not exist" },
        { "empty.ttf", Array.Empty<byte>(), 0, "empty" },
        { "text.ttf", "this is not a font at all, just some text"u8.ToArray(), 0, "not a font" },
        { "noise.otf", Noise(4096), 0, "not a font" },
        { "header-only.ttf", new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 0, "no glyphs" },
    };

    private static byte[] Noise(int n)
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var rng = new Random(7);
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFontFileGivesClearError(string name, byte[]? contents, int index, string expected)
    {
        string path = Path.Combine(dir, name);
        // For the row without contents nothing is written, so the path really doesn't exist.
        if (contents != null) File.WriteAllBytes(path, contents);

        var e = Assert.Throws<FontLoadException>(() => FontFace.Load(path, index));
        Assert.Contains(expected, e.Message);
        Assert.Contains(name, e.Message);

        Assert.False(FontFace.TryLoad(path, index, out var face, out string error));
        Assert.Null(face);
        // Both ways of loading must describe the problem in the same words.
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void TruncatedFontFileGivesClearError()
    {
        // a real font cut short: the header promises tables that are not there
        string path = Path.Combine(dir, "cut.ttf");
        // 300 bytes keep the start of the file, so it still looks like a font and the fault shows
        // up later in loading than it does with plain noise.
        File.WriteAllBytes(path, File.ReadAllBytes(TextTestFonts.Sans.Path).AsSpan(0, 300).ToArray());
        var e = Assert.Throws<FontLoadException>(() => FontFace.Load(path));
        Assert.Contains("cut.ttf", e.Message);
    }

    [Fact]
    public void FaceIndexOutOfRangeSaysHowManyFacesThereAre()
    {
        // Sans holds a single face, so 0 is its one valid index. A negative index and an empty
        // path must fail with the same exception type.
        var e = Assert.Throws<FontLoadException>(() => FontFace.Load(TextTestFonts.Sans.Path, 3));
        Assert.Contains("has 1 face", e.Message);
        Assert.Throws<FontLoadException>(() => FontFace.Load(TextTestFonts.Sans.Path, -1));
        Assert.Throws<FontLoadException>(() => FontFace.Load(""));
    }

    [Fact]
    public void DisposedFaceThrowsAndSharedFacesIgnoreDispose()
    {
        var face = FontFace.Load(TextTestFonts.Sans.Path);
        face.Dispose();
        Assert.Throws<ObjectDisposedException>(() => face.HasCharacter('A'));
        // Generating text with the disposed face must throw as well, not just calling the face
        // directly.
        Assert.Throws<ObjectDisposedException>(() => new TextGenerator(new GlyphAtlas()).Generate("A", new TextSettings(new FontChain(face), 12)));

        // the shipped face is shared by every chain: disposing it must not break them
        FontAssets.LoadDefault().Dispose();
        Assert.True(FontAssets.LoadDefault().HasCharacter('A'));
    }

    [SystemDejaVuFact("DejaVuSerif.ttf")]
    public void CollectionFaceLoadsByIndex()
    {
        string ttc = Path.Combine(dir, "pair.ttc");
        // Packs the two fonts into one collection file, Sans at index 0 and Serif at index 1, so
        // the test knows which face each index should give.
        File.WriteAllBytes(ttc, TextTestFonts.BuildCollection(
            File.ReadAllBytes(TextTestFonts.Sans.Path),
            File.ReadAllBytes(TextTestFonts.SystemDejaVuPath("DejaVuSerif.ttf")!)));

        Assert.Equal(2, FontFace.GetFaceCount(ttc));
        using var first = FontFace.Load(ttc, 0);
        using var second = FontFace.Load(ttc, 1);
        Assert.Equal("DejaVu Sans", first.FamilyName);
        Assert.Equal("DejaVu Serif", second.FamilyName);
        Assert.Equal(1, second.FaceIndex);
        // the second face really is the serif one: Sans has Hebrew, Serif does not
        Assert.True(first.HasCharacter(0x05D0));
        Assert.False(second.HasCharacter(0x05D0));
        // With two faces the valid indexes are 0 and 1, so 2 is the first that must fail.
        var e = Assert.Throws<FontLoadException>(() => FontFace.Load(ttc, 2));
        Assert.Contains("has 2 face", e.Message);
    }

    [ScriptFontFact(TextScript.JAPANESE)]
    public void InstalledCollectionLoadsEveryFace()
    {
        var location = SystemFonts.FindForScript(TextScript.JAPANESE)!.Value;
        int count = FontFace.GetFaceCount(location.Path);
        Assert.True(count >= 1);
        if (count == 1) return; // the Japanese font here is a plain .otf; nothing more to check
        var names = new HashSet<string>();
        for (int i = 0; i < count; i++)
        {
            // Each face is disposed at the end of its turn, so a large collection doesn't keep
            // them all open at once.
            using var face = FontFace.Load(location.Path, i);
            Assert.True(face.HasCharacter(SystemFonts.SampleCharacter(TextScript.JAPANESE)));
            names.Add(face.FamilyName);
        }
        // If the index were ignored, each turn would add the same family name and the set would
        // end up smaller than the face count.
        Assert.Equal(count, names.Count);
    }
}
