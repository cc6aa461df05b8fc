/*
 * Covers the translation tables from text to lookup and back, the reading of their asset files,
 * and the tools that build them. Parsing is tested through in-memory resources, so no files are
 * needed; the tests for saving, assets and tools work in uniquely named temp folders and delete
 * them in a finally block. Broken or missing input is expected to end in a warning and an empty
 * table, while asking for an unknown key throws.
 */
using Vornak.Engine;
using Vornak.Localisation;

namespace Vornak.Tests.Localisation;

public class LanguageDataTests
{
    [Fact]
    public void LoadsEntriesInOrderFirstDuplicateWinsAndReportsTheRequestedCode()
    {
        var res = new MemoryTextResources().Set("LangTxtRefs/french", """
            {"language":"something else","translations":[
              {"key":"a","value":"premier"},
              {"key":"b","value":"deux"},
              {"key":"a","value":"second"}
            ]}
            """);

        var data = new LanguageData("french", res);

        Assert.True(data.Loaded);
        // The code asked for is kept, not the "language" value inside the file.
        Assert.Equal("french", data.language);
        // The list keeps the duplicate in file order; only the lookup drops it, in favour of the
        // first entry.
        Assert.Equal(new[] { "a", "b", "a" }, data.translations.Select(t => t.key));
        Assert.Equal("premier", data.GetTranslation("a"));
        Assert.True(data.HasTranslation("b"));
        Assert.False(data.HasTranslation("c"));
    }

    [Fact]
    public void MissingKeyFailsWithTheKeyAndTheTableCode()
    {
        var data = LanguageData.FromJson("english", """{"translations":[]}""", out _)!;
        var e = Assert.Throws<MissingTranslationException>(() => data.GetTranslation("nope"));
        // The code passed to FromJson appears in brackets, so a failure tells which table lacks
        // the key.
        Assert.Equal("Missing translation for key: nope(english)", e.Message);
    }

    /// <summary>
    /// Covers text that is not JSON, an array at the top, a missing translations member,
    /// translations that are not an array, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("{\"language\":\"x\"}")]
    [InlineData("{\"translations\":{\"key\":\"a\"}}")]
    [InlineData("")]
    public void FileThatWontParseWarnsAndLeavesAnEmptyLookup(string text)
    {
        using var cap = Log.Capture();
        var data = new LanguageData("german", new MemoryTextResources().Set("LangTxtRefs/german", text));

        Assert.False(data.Loaded);
        Assert.Empty(data.translationDictionary);
        // The warning has to carry the resource path, so a broken table can be found from the log.
        Assert.Contains(cap.Messages(LogLevel.WARNING), m => m.Contains("LangTxtRefs/german", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingFileWarnsWithoutThrowing()
    {
        using var cap = Log.Capture();
        var data = new LanguageData("klingon", new MemoryTextResources());
        Assert.False(data.Loaded);
        Assert.True(cap.Contains(LogLevel.WARNING, "LangTxtRefs/klingon is missing"));
    }

    [Fact]
    public void BadEntriesAreSkippedAndPastedLinesWithTrailingCommaParse()
    {
        using var cap = Log.Capture();
        // The three middle entries lack a value, have a number for a key, or are not objects. The
        // comma after the last entry is also allowed, so "last" must still be read.
        const string json = """
            {"translations":[
              {"key":"ok","value":"fine"},
              {"key":"nokey-value"},
              {"key":3,"value":"number key"},
              "loose text",
              {"key":"last","value":"still read"},
            ]}
            """;
        Assert.True(LanguageData.TryParse(json, out var entries, out _));
        Assert.Equal(new[] { "ok", "last" }, entries.Select(t => t.key));
        // One warning for each skipped entry, and none for the trailing comma.
        Assert.Equal(3, cap.Messages(LogLevel.WARNING).Count());
    }

    [Fact]
    public void JsonRoundTripsEscapesAndNonLatinText()
    {
        var data = new LanguageData
        {
            language = "japanese",
            translations = new()
        {
            new("quote", "He said \"hi\"\nthen \\ left"),
            new("jp", "よくできました！"),
        }
        };
        string json = data.ToJson();
        Assert.Contains("よくできました！", json);

        var back = LanguageData.FromJson("japanese", json, out _)!;
        Assert.Equal("He said \"hi\"\nthen \\ left", back.GetTranslation("quote"));
        Assert.Equal("よくできました！", back.GetTranslation("jp"));
    }

    [Fact]
    public void SaveWritesTheTableUnderLang()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vornak-lang-" + Guid.NewGuid().ToString("N"));
        try
        {
            var data = new LanguageData { language = "English - rebaked" };
            string file = data.Save(dir);
            // Save adds the Lang folder below the given directory, creating what is missing, and
            // returns the full path of the file.
            Assert.Equal(Path.Combine(dir, "Lang", "English - rebaked.json"), file);
            var back = LanguageData.FromJson("x", File.ReadAllText(file), out _)!;
            // No translations were set above, so this entry comes from LanguageData itself: a new
            // table starts with the pair "key" and "value".
            Assert.Equal("value", back.GetTranslation("key"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}

public class LanguageResourcesTests
{
    /// <summary>
    /// Parent steps, a rooted path, backslashes and an empty path must each give null, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("LangTxtRefs/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("LangTxtRefs\\..\\x")]
    [InlineData("")]
    public void AssetResourcesRefusePathsLeavingTheFolder(string path)
    {
        using var cap = Log.Capture();
        var res = new AssetTextResources(Path.GetTempPath());
        Assert.Null(res.Load(path));
    }

    [Fact]
    public void ReadsJsonOrTxtAndFindsAssetsWalkingUp()
    {
        string root = Path.Combine(Path.GetTempPath(), "vornak-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            string assets = Path.Combine(root, "assets");
            Directory.CreateDirectory(Path.Combine(assets, "LangTxtRefs"));
            File.WriteAllText(Path.Combine(assets, "LangTxtRefs", "english.json"), "J");
            File.WriteAllText(Path.Combine(assets, "LangTxtRefs", "french.txt"), "T");
            string deep = Path.Combine(root, "a", "b");
            Directory.CreateDirectory(deep);
            string noAssets = Path.Combine(root, "a");

            // The first start folder has no assets folder of its own, but its parent has, so the
            // search succeeds one level up.
            Assert.Equal(assets, AssetDirectory.Find(noAssets, deep));
            // The root holds the assets folder directly, so it is found without climbing.
            Assert.Equal(assets, AssetDirectory.Find(root, "/"));

            var res = new AssetTextResources(assets);
            Assert.Equal("J", res.Load("LangTxtRefs/english"));
            // The caller gives no extension: english exists only as .json and french only as .txt,
            // and both load.
            Assert.Equal("T", res.Load("LangTxtRefs/french"));
            Assert.Null(res.Load("LangTxtRefs/german"));
        }
        finally { Directory.Delete(root, true); }
    }
}

public class LanguageTableToolsTests
{
    [Fact]
    public void CreateTxtAssetsCopiesJsonTablesAndListsThem()
    {
        string root = Path.Combine(Path.GetTempPath(), "vornak-tools-" + Guid.NewGuid().ToString("N"));
        try
        {
            string lang = Path.Combine(root, "Lang");
            Directory.CreateDirectory(lang);
            File.WriteAllText(Path.Combine(lang, "french.json"), "{}");
            File.WriteAllText(Path.Combine(lang, "english.json"), "{\"translations\":[]}");
            File.WriteAllText(Path.Combine(lang, "notes.md"), "ignored");

            var names = LanguageTableTools.CreateTxtAssets(lang, Path.Combine(root, "LangTxtRefs"));

            // The names come back without extensions and in alphabetical order, although french
            // was written first.
            Assert.Equal(new[] { "english", "french" }, names);
            // The content is copied unchanged into a .txt file, and the target folder did not
            // exist before the call.
            Assert.Equal("{\"translations\":[]}", File.ReadAllText(Path.Combine(root, "LangTxtRefs", "english.txt")));
            Assert.False(File.Exists(Path.Combine(root, "LangTxtRefs", "notes.txt")));
        }
        finally { if (Directory.Exists(root)) Directory.Delete(root, true); }
    }

    [Fact]
    public void CollectStringsBuildsARebakedTableAndRefusesAKeyTwice()
    {
        using var cap = Log.Capture();
        var table = LanguageTableTools.CollectStrings(new[] { ("play", "Play"), ("quit", "Quit") });
        Assert.Equal("English - rebaked", table.language);
        Assert.Equal("Quit", table.GetTranslation("quit"));

        // Unlike loading, where the first duplicate wins with no error, collecting stops at a
        // repeated key and names it in the message.
        var e = Assert.Throws<InvalidOperationException>(() => LanguageTableTools.CollectStrings(new[] { ("play", "Play"), ("play", "PLAY") }));
        Assert.Contains("play", e.Message);
    }
}
