/*
 * Checks which element the pointer hits and which callbacks follow from it. Tests build
 * overlapping elements on a UITestKit and either ask the UISystem to Pick a point directly or move
 * the kit's pointer, where each move runs one frame. A frame has to run after the tree or a
 * transform changes and before picking. Images serve as the hit targets.
 */
using Vornak.Engine.UI;

namespace Vornak.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Records callbacks in arrival order in one list, so a test can compare the whole sequence and
    /// not just the counts.
    /// </summary>
    private sealed class Probe : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler, IDragHandler, IBeginDragHandler, IEndDragHandler
    {
        public readonly List<string> seen = new();
        public void OnPointerEnter(PointerEventData e) => seen.Add("enter");
        public void OnPointerExit(PointerEventData e) => seen.Add("exit");
        public void OnPointerClick(PointerEventData e) => seen.Add("click");
        public void OnBeginDrag(PointerEventData e) => seen.Add("begin");
        public void OnDrag(PointerEventData e) => seen.Add("drag");
        public void OnEndDrag(PointerEventData e) => seen.Add("end");
    }

    [Theory]
    [InlineData("top wins", "top")]
    [InlineData("top not a target", "bottom")]
    [InlineData("group blocks", "bottom")]
    [InlineData("outside mask", "bottom")]
    [InlineData("top inactive", "bottom")]
    [InlineData("sorting order", "other canvas")]
    public void PicksTopMostUnderMasksAndGroups(string situation, string expected)
    {
        var kit = new UITestKit();
        var bottom = kit.Element("bottom", size: new Vector2(400, 400));
        kit.With<Image>(bottom);
        // The holder has no Image and so is no target itself; it exists to carry the group or the
        // mask that affects its child.
        var holder = kit.Element("holder", size: new Vector2(400, 400));
        // An offset of 150 puts this element at x 600 to 700, around the picked point (650, 250),
        // which also lies on the bottom image.
        var top = kit.Element("top", holder.Transform, new Vector2(100, 100), new Vector2(150, 0));
        var img = kit.With<Image>(top);
        switch (situation)
        {
            case "top not a target": img.raycastTarget = false; break;
            // The group sits on the parent, so this checks that the setting reaches children.
            case "group blocks": kit.With<CanvasGroup>(holder).blocksRaycasts = false; break;
            case "outside mask":
                // Shrinks the holder to x 400 to 600, so the child lies wholly outside the mask
                // and must not be hit although it is still there.
                holder.SizeDelta = new Vector2(200, 200);
                kit.With<RectMask2D>(holder);
                break;
            case "top inactive": top.GameObject.SetActive(false); break;
            case "sorting order":
                var c2 = new GameObject("other canvas").AddComponent<Canvas>();
                // The higher order puts this canvas in front of the kit's own. Its image covers
                // the full 1000 by 500, so it wins at any point.
                c2.SortingOrder = 5;
                var full = new GameObject("other canvas");
                full.Transform.SetParent(c2.Transform, false);
                full.AddComponent<RectTransform>().SizeDelta = new Vector2(1000, 500);
                full.AddComponent<Image>();
                break;
        }
        kit.Frame();
        var picked = kit.ui.Pick(kit.Screen(650, 250));
        Assert.Equal(expected, picked?.GameObject.Name);
    }

    [Fact]
    public void ButtonClicksOnlyWhenInteractableAndReleasedOverIt()
    {
        var kit = new UITestKit();
        var rt = kit.Element("b", size: new Vector2(100, 100));
        kit.With<Image>(rt);
        var button = kit.With<Button>(rt);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        kit.Frame();
        var at = kit.Screen(500, 250);
        kit.Click(at);
        Assert.Equal(1, clicks);

        // press on it, release elsewhere: no click
        kit.MoveTo(at, true);
        kit.MoveTo(kit.Screen(10, 10), true);
        // The release happens over empty canvas; pressing on the button alone must not count.
        kit.MoveTo(kit.Screen(10, 10), false);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        kit.Click(at);
        Assert.Equal(1, clicks);
        // Switched back on so that the group added next is the only thing that can stop the click.
        button.Interactable = true;
        // The first child of the canvas is the button's own object, so group and button share one
        // GameObject here.
        kit.With<CanvasGroup>(kit.canvas.Transform.GetChild(0).GetComponent<RectTransform>()!).interactable = false;
        kit.Click(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void EnterExitAndDragOrder()
    {
        var kit = new UITestKit();
        var rt = kit.Element("p", size: new Vector2(200, 200));
        kit.With<Image>(rt);
        var probe = kit.With<Probe>(rt);
        kit.Frame();
        kit.MoveTo(kit.Screen(500, 250));
        kit.MoveTo(kit.Screen(500, 250), true);
        // The element spans x 400 to 600, so the pointer never leaves it while held. That is why
        // the release still gives a click, and gives it before the drag's end.
        kit.MoveTo(kit.Screen(530, 250), true);
        kit.MoveTo(kit.Screen(540, 250), true);
        kit.MoveTo(kit.Screen(540, 250), false);
        kit.MoveTo(kit.Screen(10, 10));
        Assert.Equal(new[] { "enter", "begin", "drag", "drag", "click", "end", "exit" }, probe.seen);
    }

    [Fact]
    public void ScaledElementPicksByItsDrawnSize()
    {
        var kit = new UITestKit();
        var rt = kit.Element("b", size: new Vector2(100, 100));
        kit.With<Image>(rt);
        rt.Transform.LocalScale = new Vector3(2, 2, 1);
        kit.Frame();
        // Scaled by 2 the element covers x 400 to 600 and includes 590; at scale 1 it ends at 550,
        // so the same point misses.
        Assert.NotNull(kit.ui.Pick(kit.Screen(590, 250)));
        rt.Transform.LocalScale = Vector3.One;
        kit.Frame();
        Assert.Null(kit.ui.Pick(kit.Screen(590, 250)));
    }
}
