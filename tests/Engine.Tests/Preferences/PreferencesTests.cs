/*
 * Checks that Preferences keeps typed values through a save and a load, and that damaged or
 * half-written files cost as little as possible. Most tests follow one path: put files into a
 * fresh TempFolder, through SavedSample or by hand, construct a Preferences on that folder, then
 * check the values, the file names left behind and the captured log. The constructor does the
 * loading and the repair of files, so the disk must be set up before it runs, and a log capture
 * must be open by then to see its warnings. A second instance on the same folder plays the part of
 * a restarted game.
 */
using System.Text;

// not ".Preferences": a namespace of that name would hide the Preferences type from every test namespace
namespace Vornak.Engine.Tests.PreferenceFiles;

/// <summary>
/// A folder under the system's temp path, with a fresh GUID in its name so that tests running side
/// by side can't see each other's files. It exists from construction until Dispose, so hold it with
/// using.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vornak-prefs-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Names without their path, in ordinal order, because GetFiles promises no order and the tests
    /// compare whole arrays. Subfolders are not listed.
    /// </summary>
    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // here only leaves the folder behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class PreferencesTests
{
    private const string MAIN_FILE = Preferences.FileName;
    /// <summary>
    /// Has to equal the name Save writes to before it renames: the crash tests plant files under
    /// it, and the failed save test blocks it with a folder.
    /// </summary>
    private const string TEMP_FILE = Preferences.FileName + ".tmp";

    /// <summary>
    /// Writes a main file with values that are easy to lose in a text format. Later tests lean on
    /// volume being -40 on disk. The returned instance is clean, since its save is asserted here.
    /// </summary>
    private static Preferences SavedSample(TempFolder folder)
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("firstTimeOpen", 1);
        prefs.SetInt("volume", -40);
        // A whole number on purpose: written as a plain 2 it could come back as an int, so the
        // kind has to be stored along with the value.
        prefs.SetFloat("sensitivity", 2f);
        prefs.SetFloat("ratio", 0.1f);
        // JSON has no number for NaN, so this value needs a form of its own in the file.
        prefs.SetFloat("unset", float.NaN);
        // A quote, a backslash and a newline need escaping, the accented and the Chinese letter
        // need the right encoding, and the space before the newline would be lost to trimming.
        prefs.SetString("randomEmail", "a\"b\\c é 漢 \n");
        prefs.SetString("empty", "");
        Assert.True(prefs.Save());
        return prefs;
    }

    [Fact]
    public void Values_SurviveSaveAndLoad_WithTheirKind()
    {
        using var folder = new TempFolder();
        SavedSample(folder);

        var loaded = new Preferences(folder.Path);

        Assert.Equal(1, loaded.GetInt("firstTimeOpen"));
        Assert.Equal(-40, loaded.GetInt("volume"));
        Assert.Equal(2f, loaded.GetFloat("sensitivity"));
        Assert.Equal(0.1f, loaded.GetFloat("ratio"));
        Assert.True(float.IsNaN(loaded.GetFloat("unset")));
        Assert.Equal("a\"b\\c é 漢 \n", loaded.GetString("randomEmail"));
        // The fallback differs from the stored value, which proves that an empty string counts as
        // present and not as missing.
        Assert.Equal("", loaded.GetString("empty", "default"));
        // a whole float stays a float, an int is not readable as float, and so on
        Assert.Equal(-1, loaded.GetInt("sensitivity", -1));
        // Asking for a key under another kind gives the caller's fallback, with no conversion and
        // no exception.
        Assert.Equal(-1f, loaded.GetFloat("volume", -1f));
        Assert.Equal("none", loaded.GetString("volume", "none"));
        // Filling the values from disk must not count as a change, or SaveIfDirty would rewrite
        // the file after each start.
        Assert.False(loaded.IsDirty);
    }

    [Fact]
    public void Keys_CanChangeKindAndBeDeleted()
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("k", 3);
        // A key has one kind at a time: setting the string drops the int 3, so after the reload
        // GetInt("k") gives its default of 0.
        prefs.SetString("k", "three");
        prefs.SetInt("gone", 1);
        prefs.SetInt("other", 2);

        Assert.True(prefs.DeleteKey("gone"));
        // The result tells whether the key was there, so deleting it a second time gives false.
        Assert.False(prefs.DeleteKey("gone"));
        Assert.True(prefs.Save());

        var loaded = new Preferences(folder.Path);
        Assert.Equal(("three", 0), (loaded.GetString("k"), loaded.GetInt("k")));
        Assert.False(loaded.HasKey("gone"));
        Assert.Equal(7, loaded.GetInt("gone", 7));
        Assert.True(loaded.HasKey("other"));

        loaded.DeleteAll();
        Assert.False(loaded.HasKey("other"));
        Assert.True(loaded.Save());
        // Saving after DeleteAll has to replace the old content, or the keys would return at the
        // next load.
        Assert.False(new Preferences(folder.Path).HasKey("k"));
    }

    [Fact]
    public void SaveIfDirty_WritesOnlyAfterAChange()
    {
        using var folder = new TempFolder();
        var prefs = new Preferences(folder.Path);

        // True means that nothing failed, not that something was written: with no change there is
        // no file afterwards.
        Assert.True(prefs.SaveIfDirty());
        Assert.False(File.Exists(folder.File(MAIN_FILE)));

        prefs.SetInt("a", 1);
        Assert.True(prefs.IsDirty);
        Assert.True(prefs.SaveIfDirty());
        Assert.False(prefs.IsDirty);
        Assert.True(File.Exists(folder.File(MAIN_FILE)));

        prefs.SetInt("a", 1); // same value: nothing to save
        Assert.False(prefs.IsDirty);
    }

    [Fact]
    public void Nothing_ChangesUntilSaved()
    {
        using var folder = new TempFolder();
        SavedSample(folder);
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("volume", 5);

        // The new instance reads the disk and finds -40, while the 5 lives only in the memory of
        // prefs.
        Assert.Equal(-40, new Preferences(folder.Path).GetInt("volume"));
    }

    /// <summary>
    /// Contents from which no preferences object can be read at all, so the whole file is given up,
    /// unlike the files with a single bad value. The first item only names the case in a failure
    /// message. The array shows that valid JSON is not enough: the root must be an object.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenMainFiles()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "garbage", new byte[] { 0xFF, 0x00, 0x13, 0x37 } },
            { "not an object", Encoding.UTF8.GetBytes("[1,2,3]") },
            { "a mark and nothing else", new byte[] { 0xEF, 0xBB, 0xBF } },
        };
        return data;
    }

    // every file holds volume 7, speed 0.5 and lang "french" beside the bad value of "a"
    [Theory]
    [InlineData("int holding a fraction", "{'int':{'a':1.5,'volume':7},'float':{'speed':0.5},'string':{'lang':'french'}}")]
    [InlineData("int past the int range", "{'int':{'volume':7,'a':3000000000},'float':{'speed':0.5},'string':{'lang':'french'}}")]
    [InlineData("int holding text", "{'int':{'a':'1','volume':7},'float':{'speed':0.5},'string':{'lang':'french'}}")]
    [InlineData("float holding text", "{'int':{'volume':7},'float':{'a':'fast','speed':0.5},'string':{'lang':'french'}}")]
    [InlineData("float past the float range", "{'int':{'volume':7},'float':{'speed':0.5,'a':1e39},'string':{'lang':'french'}}")]
    [InlineData("string holding a number", "{'int':{'volume':7},'float':{'speed':0.5},'string':{'a':1,'lang':'french'}}")]
    [InlineData("string with a lone surrogate", "{'int':{'volume':7},'float':{'speed':0.5},'string':{'a':'\\ud800','lang':'french'}}")]
    [InlineData("key with a lone surrogate", "{'int':{'volume':7},'float':{'speed':0.5},'string':{'a\\udc00':'x','lang':'french'}}")]
    public void One_bad_value_is_dropped_with_a_warning_and_the_rest_kept(string why, string file)
    {
        using var folder = new TempFolder();
        // The rows use single quotes for legibility and become JSON here, so no value in them may
        // hold an apostrophe. Two rows are bad by range alone: 3000000000 is above the int maximum
        // of 2147483647, and 1e39 is above the float maximum of about 3.4e38.
        File.WriteAllText(folder.File(MAIN_FILE), file.Replace('\'', '"'));
        using var log = Log.Capture();

        var prefs = new Preferences(folder.Path);

        Assert.False(prefs.HasKey("a"), why);
        Assert.Equal((7, 0.5f, "french"), (prefs.GetInt("volume"), prefs.GetFloat("speed"), prefs.GetString("lang")));
        Assert.Contains(log.Messages(LogLevel.WARNING), m => m.Contains("dropped"));
        // The file stays under its own name: one bad value is no ground for moving it aside.
        Assert.Equal(new[] { MAIN_FILE }, folder.Names());
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read()
    {
        using var folder = new TempFolder();
        var body = Encoding.UTF8.GetBytes("{\"version\":1,\"int\":{\"volume\":7},\"string\":{\"lang\":\"français\"}}");
        // The mark goes in front of otherwise good JSON. The ç in the text takes two bytes in
        // UTF-8, so a wrong choice of encoding would show in the value.
        File.WriteAllBytes(folder.File(MAIN_FILE), new byte[] { 0xEF, 0xBB, 0xBF }.Concat(body).ToArray());
        using var log = Log.Capture();

        var prefs = new Preferences(folder.Path);

        Assert.Equal((7, "français"), (prefs.GetInt("volume"), prefs.GetString("lang")));
        Assert.Empty(log.Messages(LogLevel.WARNING));
        Assert.Equal(new[] { MAIN_FILE }, folder.Names());
    }

    [Theory]
    [MemberData(nameof(BrokenMainFiles))]
    public void CorruptFile_IsMovedAside_WithAWarning_AndDefaultsApply(string why, byte[] content)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File(MAIN_FILE), content);
        using var log = Log.Capture();

        var prefs = new Preferences(folder.Path);

        Assert.False(prefs.HasKey("a"), why);
        Assert.Equal(4, prefs.GetInt("a", 4));
        // Exactly one file is left, so the main file was renamed and not copied.
        string aside = Assert.Single(folder.Names());
        Assert.StartsWith(MAIN_FILE + ".corrupt-", aside);
        // The bytes must be untouched, so that what the file held can still be looked at or
        // rescued by hand.
        Assert.Equal(content, File.ReadAllBytes(folder.File(aside)));
        Assert.Contains(log.Messages(LogLevel.WARNING), m => m.Contains("could not be read") && m.Contains(aside));

        // the game goes on and saves a fresh file
        prefs.SetInt("a", 1);
        Assert.True(prefs.Save());
        Assert.Equal(1, new Preferences(folder.Path).GetInt("a"));
    }

    [Fact]
    public void TruncatedMainFile_FromAnInterruptedWrite_IsMovedAside()
    {
        using var folder = new TempFolder();
        SavedSample(folder);
        byte[] full = File.ReadAllBytes(folder.File(MAIN_FILE));
        // Half of the JSON lacks at least its closing brace, so it cannot parse, although it
        // starts out well.
        File.WriteAllBytes(folder.File(MAIN_FILE), full[..(full.Length / 2)]);

        var prefs = new Preferences(folder.Path);

        Assert.False(prefs.HasKey("volume"));
        Assert.Contains(folder.Names(), n => n.StartsWith(MAIN_FILE + ".corrupt-", StringComparison.Ordinal));
    }

    [Fact]
    public void SecondCorruptFile_DoesNotOverwriteTheFirstOneMovedAside()
    {
        using var folder = new TempFolder();
        // Two different broken texts, loaded one right after the other. A name taken from a coarse
        // clock alone could be the same for both, and the second move would then destroy the first
        // file.
        File.WriteAllText(folder.File(MAIN_FILE), "{");
        _ = new Preferences(folder.Path);
        File.WriteAllText(folder.File(MAIN_FILE), "}");
        _ = new Preferences(folder.Path);

        Assert.Equal(2, folder.Names().Count(n => n.Contains(".corrupt-")));
    }

    [Fact]
    public void PartialTempFile_LeftByACrashMidWrite_IsDropped_AndTheLastSaveStays()
    {
        using var folder = new TempFolder();
        SavedSample(folder);
        // The 9 differs from the saved -40, so the check on volume shows which of the two files
        // was used.
        File.WriteAllText(folder.File(TEMP_FILE), "{\"int\":{\"volume\":9");

        var prefs = new Preferences(folder.Path);

        Assert.Equal(-40, prefs.GetInt("volume"));
        Assert.Equal(new[] { MAIN_FILE }, folder.Names());
    }

    [Fact]
    public void CompleteTempFile_IsIgnored_WhenTheMainFileIsGood()
    {
        using var folder = new TempFolder();
        SavedSample(folder);
        // This text would parse, so the choice cannot rest on the temporary file being broken: a
        // good main file wins, and the leftover is deleted.
        File.WriteAllText(folder.File(TEMP_FILE), "{\"int\":{\"volume\":9}}");

        var prefs = new Preferences(folder.Path);

        Assert.Equal(-40, prefs.GetInt("volume"));
        Assert.Equal(new[] { MAIN_FILE }, folder.Names());
    }

    [Fact]
    public void CompleteTempFile_IsRecovered_WhenTheCrashCameBeforeTheFirstRename()
    {
        using var folder = new TempFolder();
        SavedSample(folder);
        // Gives the state just after the first save has written its temporary file in full and
        // before the rename: all the data is there, but no main file.
        File.Move(folder.File(MAIN_FILE), folder.File(TEMP_FILE));
        using var log = Log.Capture();

        var prefs = new Preferences(folder.Path);

        Assert.Equal(-40, prefs.GetInt("volume"));
        // Recovery also puts the file under its proper name, so the next start finds an ordinary
        // main file.
        Assert.Equal(new[] { MAIN_FILE }, folder.Names());
        Assert.Contains(log.Messages(LogLevel.WARNING), m => m.Contains("Recovered"));
    }

    [Fact]
    public void FailedSave_ReportsFalse_LogsAndKeepsTheValuesAndTheOldFile()
    {
        using var folder = new TempFolder();
        SavedSample(folder);
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("volume", 3);
        // a folder where the temporary file should go makes the write fail
        Directory.CreateDirectory(folder.File(TEMP_FILE));
        using var log = Log.Capture();

        Assert.False(prefs.Save());

        // The change must stay marked as unsaved, because the SaveIfDirty further down would
        // otherwise skip the retry.
        Assert.True(prefs.IsDirty);
        Assert.Equal(3, prefs.GetInt("volume"));
        Assert.Contains(log.Messages(LogLevel.ERROR), m => m.Contains("Could not save preferences"));
        // The obstacle has to go before the retry, which writes to this same path.
        Directory.Delete(folder.File(TEMP_FILE));
        // The failed save left the old main file whole, so a restart at this point would still
        // find -40.
        Assert.Equal(-40, new Preferences(folder.Path).GetInt("volume"));
        Assert.True(prefs.SaveIfDirty());
        Assert.Equal(3, new Preferences(folder.Path).GetInt("volume"));
    }

    [Fact]
    public void Save_CreatesTheFolder()
    {
        using var folder = new TempFolder();
        // Neither level exists yet. The constructor has to accept that, and Save has to create
        // both.
        var prefs = new Preferences(Path.Combine(folder.Path, "a", "b"));
        prefs.SetString("s", "x");

        Assert.True(prefs.Save());
        Assert.Equal("x", new Preferences(Path.Combine(folder.Path, "a", "b")).GetString("s"));
    }
}
