/*
 * Looks for texts that the default language table lacks by showing the menu's pages and a win
 * screen while the log is captured. Texts met on the way are found through the error messages
 * written for missing keys, while RunTimeTexts and the win comments are looked up directly. Both
 * kinds of finding end in one list, which must be empty.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.UI;

namespace Vornak.Tests.Menu;

/// <summary>Every text the menu and the play scene's menus show is in the translation tables.</summary>
public class MenuTextsTests
{
    // what the pages say at run time besides their authored texts
    private static readonly string[] RunTimeTexts =
    {
        SceneLoads.NOT_AVAILABLE, Vornak.UI.Menu.NO_PVP_MAP, Vornak.UI.Menu.PVP_TOO_STRONG, Vornak.UI.Menu.NICKNAME_EMPTY,
        Vornak.UI.Menu.NICKNAME_TOO_LONG, Vornak.UI.Menu.SERVICE_NEEDED, LoginUI.SIGN_IN_FAILED, LoginUI.REGISTER_FAILED,
        LoginUI.RESET_ANSWER, LoginUI.DELETE_FAILED, LoginUI.FILL_BOTH, LoginUI.FILL_EMAIL, "Coins:", "SpecialCoins:",
        "This map can't be voted for", Vornak.Cloud.CloudMenuBackend.PVP_MISSING, Vornak.Cloud.CloudMenuBackend.NOT_SIGNED_IN,
        "Made by [[value]]",
    };

    [Fact]
    public void EveryPageAndTheWinScreenShowOnlyTextsTheEnglishTableHas()
    {
        // The capture starts before the world is built, so errors logged during its construction
        // count as well.
        using var log = Log.Capture();
        using (var m = new MenuWorld())
        {
            m.backend.nickname = "Ada";
            m.Open();
            foreach (var name in MenuScene.PageNames)
            {
                m.Scene.pages.Open(name);
                m.Frames();
            }
            m.flow.A.runtimeMapList.maps = new[] { m.series[0].maps[0] };
            m.flow.Open();
            var win = m.flow.Scene.menus!.winScreen;
            // One completion can't be relied on to show every comment, so each is checked against
            // the table by its key.
            foreach (string comment in WinScreenUI.COMMENTS) Assert.True(LanguageChoice.Manager.DefaultLanguageData.HasTranslation(LanguageChoice.GetKey(comment)), comment);
            win.SetWinScreen(m.series[0].maps[0], new Replay { moves = 2, duration = 1f, score = 3, completed = true }, 30, null);
            // Texts may appear late in the win animation, so it gets eight seconds to play.
            m.Host.RunFor(8);
        }
        var english = LanguageChoice.Manager.DefaultLanguageData;
        var missing = RunTimeTexts.Where(t => !english.HasTranslation(LanguageChoice.GetKey(t))).ToList();
        // A missing translation is recognised by an error message that starts with {"key"; other
        // errors are ignored here. Changing that message's format would blind this half of the
        // check.
        missing.AddRange(log.Messages(LogLevel.ERROR).Where(e => e.StartsWith("{\"key\"", StringComparison.Ordinal)));
        Assert.True(missing.Count == 0, "Missing from english.json:\n" + string.Join("\n", missing.Distinct()));
    }
}
