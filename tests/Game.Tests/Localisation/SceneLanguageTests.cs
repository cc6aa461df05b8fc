/*
 * Runs the real play and demo scenes on a headless host and checks which language they come up in.
 * Launch builds a world over dataDir with a given LANG value; the test then opens a scene and
 * reads the manager's current language. Two launches in one test share dataDir, so a choice saved
 * by the first is what the second finds on disk. xUnit makes a new instance for each case, so
 * cases do not see each other's folder. The last test follows a system font through scene changes
 * by the length of the default font chain.
 */
using Vornak.App;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.Text;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;

namespace Vornak.Tests.Localisation;

/// <summary>The real scenes over the launcher's set-up: preferences in a data folder, the locale, "--language".</summary>
public sealed class SceneLanguageTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vornak-lang-" + Guid.NewGuid().ToString("N"));
    private readonly Log.LogCapture capture = Log.Capture();

    public void Dispose()
    {
        capture.Dispose();
        // A case that launches nothing may have made no folder. The DirectoryNotFoundException
        // that follows is an IOException, so it is swallowed here as well.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A world set up as the launcher sets one up, with <paramref name="lang"/> as the LANG variable.</summary>
    private (HeadlessHost host, LanguageManager manager, Preferences preferences) Launch(string? lang, string? startLanguage = null)
    {
        var host = new HeadlessHost();
        // The lookup answers for LANG and gives null for any other name, so the machine's own
        // locale variables do not reach the test through it.
        host.World.AddSystem(new Application(new InMemoryClipboard(), null, k => k == "LANG" ? lang : null));
        GameSetup.Prepare(host.World, dataDir);
        var preferences = GameSetup.OpenPreferences(host.World);
        var manager = GameSetup.UseLanguages(host.World, preferences, startLanguage);
        return (host, manager, preferences);
    }

    private static void OpenPlay(HeadlessHost host)
    {
        var run = PlayRun.Create(host.World);
        // Maps.Map needs its prefix: plain Map would bind to the namespace Vornak.Tests.Map.
        var m = new Maps.Map { name = "line" };
        m.Add(run.assets.Tile(Tiles.START), Vector3.Zero, null);
        m.Add(run.assets.Tile(Tiles.END), new Vector3(2, 0, 0), null);
        run.assets.runtimeMapList.maps = new[] { m };
        PlayScene.Register(host.World, run);
        host.World.Scenes.LoadSceneImmediately(PersistentInfos.PLAY_SCENE);
        host.RunFrames(3);
    }

    [Theory]
    [InlineData("fr_FR.UTF-8", null, null, "french")]
    [InlineData("de_AT.UTF-8", null, null, "german")]
    [InlineData("C", null, null, "english")]
    [InlineData("fr_FR.UTF-8", "japanese", null, "japanese")]
    [InlineData("fr_FR.UTF-8", "japanese", "hindi", "hindi")]
    public void The_play_scene_starts_in_the_command_line_then_the_saved_then_the_system_language(string lang, string? saved, string? start, string expected)
    {
        // The first launch stores the choice by selecting it in a running scene, and the second
        // launch reads it back from the same folder. With LANG french, japanese saved and hindi on
        // the command line, the second run shows hindi while the folder still holds japanese.
        if (saved is not null)
        {
            var (first, m, prefs) = Launch(lang);
            OpenPlay(first);
            Assert.True(m.SelectLanguage(saved));
        }

        var (host, manager, _) = Launch(lang, start);
        OpenPlay(host);

        Assert.Equal(expected, manager.CurrentLanguage);
        Assert.Same(manager, LanguageChoice.Of(host.World).Manager);
        // the command line's language is for this run only
        Assert.Equal(saved, new Preferences(dataDir).HasKey(LanguageManager.SELECTED_LANGUAGE_KEY) ? new Preferences(dataDir).GetString(LanguageManager.SELECTED_LANGUAGE_KEY) : null);
    }

    public static IEnumerable<object[]> Codes()
    {
        // The cases come from the shipped language list, so a language added there is tested
        // without a change here.
        var resources = new AssetTextResources(AssetDirectory.Find()!);
        foreach (string code in new LanguageManager(resources).ListedLanguages()) yield return new object[] { code };
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void The_command_line_language_holds_in_play_and_in_the_demo(string code)
    {
        // LANG stays English, so for any other code the result can't come from the system locale.
        // Play gets the code by way of LanguageOption, the demo gets it as it is.
        var (play, playManager, _) = Launch("en_US.UTF-8", GameSetup.LanguageOption(code));
        OpenPlay(play);
        Assert.Equal(code, playManager.CurrentLanguage);

        var (demo, demoManager, _) = Launch("en_US.UTF-8", code);
        LanguageDemo.Register(demo.World.Scenes);
        demo.World.Scenes.LoadSceneImmediately(LanguageDemo.SCENE_INDEX);
        demo.RunFrames(3);
        Assert.Equal(code, demoManager.CurrentLanguage);
    }

    [Theory]
    [InlineData("klingon")]
    [InlineData("")]
    [InlineData("../english")]
    public void An_unknown_command_line_language_is_refused_naming_the_offered_ones(string code)
    {
        var e = Assert.Throws<FormatException>(() => GameSetup.LanguageOption(code));
        Assert.Contains("is not a language of the game", e.Message);
        Assert.Contains("hindi", e.Message);
        // Case does not matter in a match, and the listed spelling comes back: "German" gives
        // "german".
        Assert.Equal("german", GameSetup.LanguageOption("German"));
    }

    [Fact]
    public void A_font_added_for_a_language_goes_with_the_scene_and_is_not_added_twice()
    {
        var (host, manager, _) = Launch("th_TH.UTF-8");
        var ui = UIFonts.Of(host.World);
        // only the shipped Latin font, so Thai needs a system font
        ui.Default = new FontChain(FontAssets.LoadDefault());
        var scenes = host.World.Scenes;
        // Scenes 200 to 202 each create one language component and 203 creates none, which
        // separates a font that the next scene brings back from one that is dropped for good.
        for (int i = 0; i < 3; i++) scenes.Register(200 + i, "language " + i, w => new GameObject("Language", w).AddComponent<LanguageChoiceComponent>());
        scenes.Register(203, "no language", _ => { });

        scenes.LoadSceneImmediately(200);
        Assert.Equal("thai", manager.CurrentLanguage);
        Assert.True(ui.Default.CanDraw("ไทย"), "no installed font draws Thai");
        // Two is the shipped font plus one added for Thai, so the test needs a machine with a font
        // that has the Thai letters.
        Assert.Equal(2, ui.Default.Count);

        // the next scene's manager starts: the font goes and comes back once for the language still shown
        scenes.LoadSceneImmediately(201);
        Assert.Equal(2, ui.Default.Count);

        manager.SelectLanguage("english");
        // English is selected before scene 201 ends, so its Thai font leaves and scene 202 adds
        // none.
        scenes.LoadSceneImmediately(202);
        Assert.Equal(1, ui.Default.Count);

        manager.SelectLanguage("thai");
        Assert.Equal(2, ui.Default.Count);
        // Selecting Thai in a running scene adds the font at once. Scene 203 has no component to
        // bring it back, so the count falls to 1 although no other language was selected.
        scenes.LoadSceneImmediately(203);
        Assert.Equal(1, ui.Default.Count);
    }
}
