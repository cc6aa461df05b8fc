/*
 * Measures the laid-out rectangles of controls in a headless menu and win screen, for several
 * window sizes and both reading directions. The menu tests set the language before opening, then
 * change the page, the language or ScreenSize, run a few frames so that the layout follows, and
 * only then read DisplayRect. Rectangles are compared with the canvas's PixelRect, or with each
 * other for order and overlap.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.UI;

namespace Vornak.Tests.Menu;

/// <summary>Every page at the window sizes a player may pick, in three scripts: nothing leaves the window, no two controls overlap.</summary>
public class MenuLayoutTests
{
    /// <summary>
    /// Three languages by five sizes give fifteen cases, from 800x600 at 4:3 to the very wide
    /// 2560x1080.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        foreach (string language in new[] { "english", "arabic", "japanese" })
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768), (800, 600), (2560, 1080) })
                yield return new object[] { language, w, h };
    }

    /// <summary>
    /// Edges may touch or cross by up to one pixel. With a ending at 100, b starting at 99.5 is
    /// clear because 99.5 &lt; 99 is false, while b starting at 98 overlaps if the heights meet
    /// too.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.x < b.XMax - 1f && b.x < a.XMax - 1f && a.y < b.YMax - 1f && b.y < a.YMax - 1f;

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryPageStaysInTheWindowWithoutControlsOverEachOther(string language, int width, int height)
    {
        using var m = new MenuWorld();
        m.backend.nickname = "Ada";
        LanguageChoice.Of(m.World).StartLanguage = language;
        m.Open();
        m.UI.ScreenSize = new Vector2(width, height);
        m.Frames(2);
        // Faults are collected rather than asserted one at a time, so a failure lists the trouble
        // on each page at that size.
        var faults = new List<string>();
        foreach (string name in MenuScene.PageNames)
        {
            m.Scene.pages.Open(name);
            m.Frames(3);
            var canvas = m.Scene.canvas.PixelRect;
            var controls = m.Scene.navigation.Controls();
            foreach (var c in controls)
            {
                Rect r = c.GetComponent<RectTransform>()!.DisplayRect;
                // Half a pixel of slack on each side keeps rounding from counting as a fault.
                if (r.x < canvas.x - 0.5f || r.y < canvas.y - 0.5f || r.XMax > canvas.XMax + 0.5f || r.YMax > canvas.YMax + 0.5f)
                    faults.Add($"{name}: {c.GameObject.Name} at {r} leaves the window {canvas}");
            }
            // Starting j after i compares each pair once and no control with itself; four controls
            // make six pairs.
            for (int i = 0; i < controls.Count; i++)
                for (int j = i + 1; j < controls.Count; j++)
                {
                    Rect a = controls[i].GetComponent<RectTransform>()!.DisplayRect, b = controls[j].GetComponent<RectTransform>()!.DisplayRect;
                    if (Overlap(a, b)) faults.Add($"{name}: {controls[i].GameObject.Name} and {controls[j].GameObject.Name} overlap");
                }
            // Goes home in between, so the next page is opened from the home page and not from the
            // one just measured.
            if (name != MenuScene.HOME) m.Scene.pages.Open(MenuScene.HOME);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("english")]
    [InlineData("arabic")]
    public void RightToLeftMirrorsThePlacesAndTheReadingOrder(string language)
    {
        using var m = new MenuWorld();
        m.backend.nickname = "Ada";
        LanguageChoice.Of(m.World).StartLanguage = language;
        m.Open();
        bool rtl = language == "arabic";
        var burger = m.ButtonNamed("Burger").GetComponent<RectTransform>()!.DisplayRect;
        // Comparing a bool with the order covers both languages in one line: Arabic must have the
        // burger in the right half, English must not.
        Assert.Equal(rtl, burger.x > m.Scene.canvas.PixelRect.width / 2f);
        // the first control in reading order is the burger, at the start of the line either way
        Assert.Equal("Burger", m.Scene.navigation.Controls()[0].GameObject.Name);
        // the home page's grid of buttons fills its rows from the start of the line
        Rect Home(string name) => m.ButtonNamed(name).GetComponent<RectTransform>()!.DisplayRect;
        Assert.Equal(rtl, Home("My maps").x > Home("Create a map").x);
        Assert.Equal(rtl, Home("Settings").x > Home("Quit").x);

        m.Scene.pages.Open(MenuScene.OFFICIALS);
        m.Frames(3);
        var previous = m.Scene.officials.previous!.GetComponent<RectTransform>()!.DisplayRect;
        var next = m.Scene.officials.next!.GetComponent<RectTransform>()!.DisplayRect;
        Assert.Equal(rtl, previous.x > next.x);
        var cards = m.Scene.officials.levelsParent!.Transform;
        var first = cards.GetChild(0).GameObject.GetComponent<RectTransform>()!.DisplayRect;
        var second = cards.GetChild(1).GameObject.GetComponent<RectTransform>()!.DisplayRect;
        Assert.Equal(rtl, first.x > second.x);

        // the skins' cards fill their rows from the start of the line, the preview after them
        m.Scene.pages.Open(MenuScene.SKINS);
        m.Frames(3);
        var store = m.Scene.canvas.GetComponentInChildren<StorePage>(true)!;
        Rect Card(int i) => store.storeButtons[i].GetComponent<RectTransform>()!.DisplayRect;
        Assert.Equal(rtl, Card(0).x > Card(1).x);
        Assert.Equal(rtl, Card(2).x > Card(3).x);
        var preview = store.Transform.Find("Preview frame")!.GetComponent<RectTransform>()!.DisplayRect;
        Assert.Equal(rtl, preview.x > Card(0).x);
        m.Scene.pages.Open(MenuScene.OFFICIALS);
        m.Frames(3);

        // and back when the language changes while the page shows
        LanguageChoice.Of(m.World).Manager.SelectLanguageWithoutSaving(rtl ? "english" : "arabic");
        m.Frames(3);
        // The places are read again because the rectangles above describe the old layout, and the
        // expected order is now the opposite of the starting one.
        previous = m.Scene.officials.previous!.GetComponent<RectTransform>()!.DisplayRect;
        next = m.Scene.officials.next!.GetComponent<RectTransform>()!.DisplayRect;
        Assert.Equal(!rtl, previous.x > next.x);
        LanguageChoice.Of(m.World).Manager.SelectLanguageWithoutSaving("english");
    }

    [Fact]
    public void TheWinScreenStaysInTheWindowAtEverySize()
    {
        using var m = new MenuWorld();
        m.flow.A.runtimeMapList.maps = new[] { m.flow.Line("a", path: "official/x/01", solutionMoves: 2) };
        m.flow.Open();
        var menus = m.flow.Scene.menus!;
        // The screen is handed a finished two-move run directly, so it can be measured without
        // playing the map.
        menus.winScreen.SetWinScreen(m.flow.A.runtimeMapList.maps[0], new Replay { moves = 2, duration = 1f, score = 3, completed = true }, 30, null);
        // Lets the screen's animation play out first, so the buttons are measured at rest.
        m.Host.RunFor(8);
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (800, 600), (2560, 1080) })
        {
            m.UI.ScreenSize = new Vector2(w, h);
            m.Frames(2);
            var canvas = menus.canvas.PixelRect;
            // False leaves out inactive buttons, so only shown ones have to fit.
            foreach (var b in menus.canvas.GetComponentsInChildren<Button>(false))
            {
                Rect r = b.GetComponent<RectTransform>()!.DisplayRect;
                Assert.True(r.x >= canvas.x - 0.5f && r.XMax <= canvas.XMax + 0.5f && r.y >= canvas.y - 0.5f && r.YMax <= canvas.YMax + 0.5f,
                    $"{b.GameObject.Name} at {r} leaves {canvas} at {w}x{h}");
            }
        }
    }
}
