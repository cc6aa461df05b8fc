/*
 * Loads the language demo scene without a display and follows two of its texts through language
 * changes. The scene is registered and loaded, English is selected as a known start, and the title
 * and the "Made by" line are looked up once and kept. A click on the Arabic button and then a call
 * to NextLanguage must change those same text objects. The log is captured from before the load,
 * so an error at any later step fails the final check.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Tests.UI;

/// <summary>The demo screen headless: its texts follow the language chosen on it.</summary>
public class LanguageDemoTests
{
    [Fact]
    public void TextsSwitchLiveWhenALanguageButtonOrTheArrowsAreUsed()
    {
        var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        LanguageDemo.Register(scenes);
        // Loading goes by index, so the name must resolve to the constant used below.
        Assert.Equal(LanguageDemo.SCENE_INDEX, scenes.IndexOf(LanguageDemo.NAME));
        var manager = LanguageChoice.Of(host.World).Manager;
        using var cap = Log.Capture();
        scenes.LoadSceneImmediately(LanguageDemo.SCENE_INDEX);
        manager.SelectLanguage("english");
        host.RunFrames(5);
        var texts = host.World.FindObjectsOfType<LanguageTMPText>();
        // Single throws unless exactly one text matches, so the title is pinned by its parent's
        // name as well as its own.
        var title = texts.Single(t => t.GameObject.Name == "Title" && t.Transform.Parent!.GameObject.Name == "Canvas").text!;
        // The lookup uses the untranslated pattern, which still holds its placeholder; the shown
        // text has it filled, giving "Made by Vornak".
        var made = texts.Single(t => t.engValue == "Made by [[value]]").text!;
        Assert.Equal("Language", title.Value);
        Assert.Equal("Made by Vornak", made.Value);

        var arabic = host.World.FindObjectsOfType<Button>().Single(b => b.GetComponentInChildren<Text>()!.Value == "العربية");
        // No frame runs between the click and the checks, so the texts must change during the
        // click itself.
        arabic.Click();
        Assert.Equal("arabic", manager.CurrentLanguage);
        Assert.Equal(manager.GetTranslation("language"), title.Value);
        Assert.NotEqual("Language", title.Value);
        Assert.Contains("Vornak", made.Value);
        Assert.DoesNotContain("[[value]]", made.Value);

        manager.NextLanguage();
        // The expected title is asked from the manager, so the test does not depend on which
        // language comes after Arabic.
        Assert.Equal(manager.GetTranslation("language"), title.Value);
        host.RunFrames(10);
        // the user arrived after the reward strip started and has been followed
        Assert.NotNull(RewardToast.Instance!.User);
        Assert.Equal("10", RewardToast.Instance.amountText!.Value);
        Assert.True(Alert.Instance!.IsShowing);
        Assert.NotEqual("", Toast.Instance!.message!.Value);
        Assert.Empty(cap.Messages(LogLevel.ERROR));
    }
}
