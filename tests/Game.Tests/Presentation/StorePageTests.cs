/*
 * Tests the skin store page, first alone in a small world and then inside the whole menu. Pressing
 * a store button previews a skin by changing the list's current skin, and pressing the select
 * button makes that preview the player's choice, saves it and reports it. The tests follow this
 * through the button states, the preferences and the recorded analytics events. The menu tests add
 * what opening and leaving the page does to the preview camera and to the graphics quality.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Play;
using Vornak.Presentation;
using Vornak.Tests.Cloud;
using Vornak.Tests.Flow;
using Vornak.UI;

namespace Vornak.Tests.Presentation;

public class StorePageTests
{
    /// <summary>
    /// Building the page already counts as opening it, so each test starts with "open_store"
    /// recorded and the first skin in use.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly FxWorld w = new(0.05);
        public readonly TempFolder folder = new();
        public readonly Preferences prefs;
        public readonly GameAssets a;
        public readonly FakeAnalytics analytics = new();
        public readonly StorePage page;

        public Fixture()
        {
            // The preferences are registered before the assets and the page are made, so a choice
            // is saved to this temporary folder.
            prefs = w.world.Services.Set(new Preferences(folder.path));
            a = GameAssets.Create(w.world);
            var canvas = UIFactory.CreateCanvas(w.world);
            page = SkinPage.Build(w.world, canvas.Transform, a, new PlayServices { analytics = analytics });
            // Highlights are compared with exactly 0 and 1, so the page is given 0.6 seconds to
            // come to rest first.
            w.Run(0.6);
        }

        public SkinStoreButton Button(int i) => page.storeButtons[i];
        /// <summary>
        /// The alpha of the button's image serves as its highlight: 1 for the skin on show and 0
        /// for the others.
        /// </summary>
        public float Highlight(int i) => Button(i).showingImage!.Color.a;
        public string Status(int i) => Button(i).statusText!.engValue;
        public bool SelectShown => page.selectShowing!.GameObject.ActiveSelf;

        public void Dispose()
        {
            w.Dispose();
            folder.Dispose();
        }
    }

    [Fact]
    public void Opening_marks_the_skin_in_use_and_highlights_it_with_nothing_to_select()
    {
        using var f = new Fixture();
        Assert.Equal(SkinCatalogue.Names.Length, f.page.storeButtons.Length);
        Assert.Equal(SkinStoreButton.USED, f.Status(0));
        // The range starts at 1 and is one shorter than the list, leaving out button 0, which is
        // the one in use.
        Assert.All(Enumerable.Range(1, f.page.storeButtons.Length - 1), i => Assert.Equal(SkinStoreButton.AVAILABLE, f.Status(i)));
        Assert.Equal(1f, f.Highlight(0));
        Assert.Equal(0f, f.Highlight(1));
        Assert.False(f.SelectShown);
        Assert.Equal(new[] { "open_store" }, f.analytics.events);
        Assert.True(f.page.cameraPreview!.GameObject.ActiveSelf);
        // The preview camera follows the page, so it stops showing as soon as the page is
        // disabled.
        f.page.Enabled = false;
        Assert.False(f.page.cameraPreview.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_preview_offers_the_choice_and_choosing_saves_it_once()
    {
        using var f = new Fixture();
        f.Button(4).button!.onClick.Invoke();
        f.w.Run(0.6);
        Assert.True(f.SelectShown);
        Assert.Equal(1f, f.Highlight(4));
        Assert.Equal(0f, f.Highlight(0));
        // A preview changes currentSkin while used stays at 0, and this difference is what brings
        // up the select button.
        Assert.Same(f.a.skins.skins[4], f.a.skins.currentSkin);
        Assert.Equal(0, f.a.skins.used);

        f.page.selectShowing!.onClick.Invoke();
        Assert.False(f.SelectShown);
        Assert.Equal(4, f.a.skins.used);
        Assert.Equal("skin_ice", f.prefs.GetString(SkinList.PREFERENCE));
        Assert.Equal(SkinStoreButton.USED, f.Status(4));
        Assert.Equal(SkinStoreButton.AVAILABLE, f.Status(0));
        // The whole list is compared, so a preview that was reported, or a choice reported twice,
        // would fail here.
        Assert.Equal(new[] { "open_store", "select_skin" }, f.analytics.events);

        // the skin in use, previewed again: nothing to select
        f.Button(2).button!.onClick.Invoke();
        Assert.True(f.SelectShown);
        f.Button(4).button!.onClick.Invoke();
        Assert.False(f.SelectShown);
    }

    [Fact]
    public void The_menus_skins_button_opens_the_page_and_its_preview_shows_only_there()
    {
        var world = new Vornak.Tests.Menu.MenuWorld();
        // a player with a nickname lands on the home page
        world.backend.nickname = "Ada";
        using var m = world.Open();
        // The page is searched for with inactive objects included, because it is not yet open.
        var page = m.World.FindObjectOfType<StorePage>(true)!;
        Assert.False(page.cameraPreview!.GameObject.ActiveSelf);
        m.Click("Skins");
        Assert.Equal(Vornak.Content.MenuScene.SKINS, m.Page);
        Assert.True(page.cameraPreview.GameObject.ActiveSelf);
        Assert.Equal(SkinStoreButton.USED, page.storeButtons[0].statusText!.engValue);
        Assert.True(m.Scene.pages.Back());
        // Going back is accepted at once, but the page change needs frames to take effect.
        m.Frames();
        Assert.Equal(Vornak.Content.MenuScene.HOME, m.Page);
        Assert.False(page.cameraPreview.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_skins_page_shows_at_the_finest_quality_and_leaving_it_gives_the_chosen_one_back()
    {
        var world = new Vornak.Tests.Menu.MenuWorld();
        world.backend.nickname = "Ada";
        using var m = world.Open();
        var quality = QualitySettings.Of(m.World);
        var chosen = world.setup.assets.selectedQuality;
        // The stored choice and the applied level are set separately, and both to 1. The page may
        // raise the applied level, but the stored one has to stay, as it is what leaving the page
        // returns to.
        chosen.Value = 1;
        quality.SetQualityLevel(1);
        m.Frames();
        Assert.Equal(1, quality.CurrentLevel);

        m.Click("Skins");
        Assert.Equal(quality.LevelCount - 1, quality.CurrentLevel);
        // showing the finest level is not a choice of the player's
        Assert.Equal(1, chosen.Value);

        Assert.True(m.Scene.pages.Back());
        m.Frames();
        Assert.Equal(1, quality.CurrentLevel);
        Assert.Equal(1, chosen.Value);
    }
}
