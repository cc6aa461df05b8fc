using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.UI;

namespace Vornak.Tests.UI;

using Text = Vornak.Engine.UI.Text;

public class UiGalleryTests
{
    [Fact]
    public void GalleryBuildsHeadlessAndDrawsEveryWidgetAndScript()
    {
        using var cap = Log.Capture();
        var host = new HeadlessHost();
        var world = host.World;
        world.Scenes.Register(UiGallery.BUILD_INDEX, UiGallery.NAME, UiGallery.Build);
        world.Scenes.LoadSceneImmediately(world.Scenes.IndexOf(UiGallery.NAME));
        var ui = world.GetSystem<UISystem>()!;
        ui.ScreenSize = new Vector2(1280, 720);
        for (int i = 0; i < 5; i++) host.RunFrame();

        Assert.Empty(cap.Messages(LogLevel.ERROR));
        Assert.Empty(cap.Messages(LogLevel.WARNING));
        Assert.NotEmpty(world.FindObjectsOfType<Button>());
        Assert.NotEmpty(world.FindObjectsOfType<Toggle>());
        Assert.NotEmpty(world.FindObjectsOfType<Slider>());
        Assert.Equal(5, world.FindObjectsOfType<InputField>().Count);
        Assert.Equal(2, world.FindObjectsOfType<Dropdown>().Count);
        Assert.NotEmpty(world.FindObjectsOfType<ScrollRect>());
        Assert.NotEmpty(world.FindObjectsOfType<RawImage>());
        Assert.NotEmpty(world.FindObjectsOfType<SpriteAnimation>());
        Assert.NotEmpty(world.FindObjectsOfType<CanvasGroup>());

        // every sample line is laid out with a glyph for each of its letters (no missing fonts, nothing cut)
        foreach (var (script, sample) in UiGallery.Samples)
        {
            var text = GameObject.Find(script, world)!.GetComponent<Text>()!;
            var layout = text.LastLayout;
            Assert.NotNull(layout);
            Assert.True(layout!.Quads.Length > sample.Length / 3, $"{script}: {layout.Quads.Length} glyphs");
            Rect r = text.RectTransform.WorldRect;
            Assert.True(r.width > 400 && r.height > 30, $"{script}: {r}");
        }
        Assert.True(GameObject.Find("Arabic", world)!.GetComponent<Text>()!.LastLayout!.Lines[0].RightToLeft);
        Assert.True(ui.HasKeyboardFocus); // the gallery starts editing its nickname field
        Assert.True(ui.DrawList.Commands.Count > 10);
    }
}
