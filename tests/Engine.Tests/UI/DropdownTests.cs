/*
 * Drives a dropdown with simulated clicks and checks its value, caption, events and list. The
 * shared builder sets up a canvas with the dropdown and an ordinary button beneath it. Tests then
 * click at fixed canvas positions, so the expected results depend on the sizes and offsets chosen
 * in the builder.
 */
using Vornak.Engine.UI;

namespace Vornak.Engine.Tests.UI;

using Text = Vornak.Engine.UI.Text;

public class DropdownTests
{
    /// <summary>
    /// With the dropdown centred at y 350, the button's centre is at y 170 and it spans 140 to 200.
    /// Four items of 30 take the list from 330 down to 210, so changing a size or offset here moves
    /// the click points the tests rely on.
    /// </summary>
    private static (UITestKit kit, Dropdown dropdown, Button under) Build(int optionCount = 4)
    {
        var kit = new UITestKit();
        // a button the open list covers: clicks outside the list must not reach it
        var underRt = kit.Element("under", size: new Vector2(200, 60), pos: new Vector2(0, -80));
        kit.With<Image>(underRt);
        var under = kit.With<Button>(underRt);
        var rt = kit.Element("dropdown", size: new Vector2(200, 40), pos: new Vector2(0, 100));
        kit.With<Image>(rt);
        var dd = kit.With<Dropdown>(rt);
        var caption = kit.Element("caption", rt.Transform);
        caption.Stretch(8, 0, 8, 0);
        dd.captionText = kit.With<Text>(caption);
        dd.itemHeight = 30;
        for (int i = 0; i < optionCount; i++) dd.options.Add(new Dropdown.OptionData("Option " + i));
        // The options were added straight to the list, so the caption is brought up to date by
        // hand.
        dd.RefreshShownValue();
        kit.Frame();
        return (kit, dd, under);
    }

    // dropdown centre is (500, 350) in canvas units; its list hangs below from y 330
    private static Vector2 ItemCentre(UITestKit kit, int index) => kit.Screen(500, 330 - 15 - index * 30);

    [Fact]
    public void PickingAnItemSetsTheValueAndCloses()
    {
        var (kit, dd, _) = Build();
        var values = new List<int>();
        dd.onValueChanged.AddListener(values.Add);
        Assert.Equal("Option 0", dd.captionText!.Value);

        kit.Click(kit.Screen(500, 350));
        Assert.True(dd.IsExpanded);
        var listCanvas = dd.ListObject!.GetComponent<Canvas>()!;
        // The open list has a canvas of its own, which must sort above the main one to be drawn
        // over its neighbours.
        Assert.True(listCanvas.SortingOrder > kit.canvas.SortingOrder);

        // Item 2 is centred at 330 − 15 − 60 = 255.
        kit.Click(ItemCentre(kit, 2));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("Option 2", dd.captionText.Value);
        Assert.Equal(new[] { 2 }, values);

        // picking the same value again: closes, no event
        kit.Click(kit.Screen(500, 350));
        kit.Click(ItemCentre(kit, 2));
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2 }, values);
    }

    [Theory]
    [InlineData(900f, 50f)]   // far corner
    [InlineData(500f, 150f)]  // over the button below the list's end: the blocker takes it
    [InlineData(500f, 350f)]  // the caption itself toggles it shut
    public void AClickOutsideClosesWithoutReachingWhatIsBelow(float x, float y)
    {
        var (kit, dd, under) = Build();
        int underClicks = 0;
        under.onClick.AddListener(() => underClicks++);
        kit.Click(kit.Screen(500, 350));
        Assert.True(dd.IsExpanded);
        kit.Click(kit.Screen(x, y));
        // Gives the closing one more frame before the list object is looked up by name.
        kit.Frame();
        Assert.False(dd.IsExpanded);
        Assert.Equal(0, dd.Value);
        Assert.Equal(0, underClicks);
        Assert.Null(GameObject.Find("Dropdown List", kit.host.World));
        // and once closed the button works again
        kit.Click(kit.Screen(500, 170));
        // Exactly one click counts: the one made after closing, and none from the click that
        // closed the list.
        Assert.Equal(1, underClicks);
    }

    [Fact]
    public void LongListsScrollAndValueIsClamped()
    {
        var (kit, dd, _) = Build(optionCount: 30);
        // Thirty items of 30 need 900 units, so a limit of 150 shows five. Item 25 starts 750 from
        // the top and is visible only if opening scrolls to it.
        dd.maxListHeight = 150;
        dd.Value = 25;
        dd.Show();
        kit.Frame();
        var panel = dd.ListObject!.Transform.Find("Panel")!.GameObject.GetComponent<RectTransform>()!;
        Assert.Equal(150, panel.WorldRect.height, 1);
        // the chosen item is in view
        var item = dd.ListObject.Transform.Find("Panel/Content/Item 25")!.GameObject.GetComponent<RectTransform>()!;
        Assert.True(item.WorldRect.y >= panel.WorldRect.y - 0.5f && item.WorldRect.YMax <= panel.WorldRect.YMax + 0.5f,
            $"{item.WorldRect} in {panel.WorldRect}");
        dd.Hide();
        // Out of range values go to the nearest valid index: 99 becomes 29 and −3 becomes 0.
        dd.Value = 99;
        Assert.Equal(29, dd.Value);
        dd.Value = -3;
        Assert.Equal(0, dd.Value);
    }
}
