/*
 * Tests what Instantiate does with the fields of a component when it copies a template. Keeper has
 * fields for the kinds of value that need a decision: collections that refer to the template's own
 * child, shared assets, and delegates bound inside or outside the template. The tests change or
 * use one copy and then look at the other copy and the template, since wrongly shared state shows
 * up there. The last test does the same with UI widgets, whose listeners must not travel from one
 * copy to another.
 */
using System.Collections.Concurrent;
using System.Collections.ObjectModel;
using Vornak.Engine.Tests.UI;
using Vornak.Engine.UI;

namespace Vornak.Engine.Tests.Core;

public class Keeper : Component
{
    public Transform? child;
    /// <summary>
    /// Several collections here are built with a comparer of their own. A copy made with the
    /// default one would hold the same items but answer lookups differently.
    /// </summary>
    public Dictionary<Transform, int> byPart = new(ReferenceEqualityComparer.Instance);
    public Dictionary<string, List<Transform>> groups = new(StringComparer.OrdinalIgnoreCase);
    public HashSet<string> seen = new(StringComparer.OrdinalIgnoreCase);
    public SortedSet<int> order = new();
    public Queue<int> queue = new();
    public Stack<int> stack = new();
    public LinkedList<Transform> chain = new();
    public IReadOnlyList<int> table = new ReadOnlyCollection<int>(new[] { 1, 2, 3 });
    public GameEvent shared = new("shared");

    public Action? own;
    public Action? outside;
    public Action? captured;
    public Action? mixed;
    public event Action? Changed;

    public int calls;
    public void Hit() => calls++;
    /// <summary>
    /// An event's subscribers can be read just from inside the declaring class, so the tests get
    /// their number through this.
    /// </summary>
    public int Listeners => Changed?.GetInvocationList().Length ?? 0;
}

/// <summary>
/// Holds a collection type that copying doesn't support, so that Instantiate has something to
/// refuse.
/// </summary>
public class Unshareable : Component
{
    public ConcurrentQueue<int> pending = new();
}

public class CopyTests
{
    /// <summary>
    /// Fills a Keeper so that its field, dictionary key, nested list and linked list refer to the
    /// same child transform. In a copy they must all point to the copy's child instead.
    /// </summary>
    private static (GameObject template, Keeper keeper) Template()
    {
        new HeadlessHost();
        var template = GameObject.CreateTemplate("t");
        var child = new GameObject("child");
        child.Transform.SetParent(template.Transform, false);
        var k = template.AddComponent<Keeper>();
        k.child = child.Transform;
        k.byPart[child.Transform] = 7;
        k.groups["A"] = new List<Transform> { child.Transform };
        k.seen.Add("x");
        k.order.UnionWith(new[] { 3, 1, 2 });
        foreach (int i in new[] { 1, 2, 3 }) { k.queue.Enqueue(i); k.stack.Push(i); }
        k.chain.AddLast(child.Transform);
        return (template, k);
    }

    [Fact]
    public void CollectionsAreCopiedPerCopyWithTheirItemsPointingIntoIt()
    {
        var (template, k) = Template();
        var a = EngineObject.Instantiate(template).GetComponent<Keeper>()!;
        var b = EngineObject.Instantiate(template).GetComponent<Keeper>()!;

        // These edits touch copy a alone. Clearing the list inside groups also tests depth: had
        // the dictionary been copied but not its lists, b's "A" entry would now be empty.
        a.byPart[a.child!] = 1;
        a.seen.Add("y");
        a.queue.Dequeue();
        a.groups["a"].Clear();

        Assert.Equal(7, b.byPart[b.child!]);
        Assert.Same(b.child, Assert.Single(b.byPart.Keys));
        Assert.Same(b.child, Assert.Single(b.groups["A"]));
        Assert.Same(k.child, Assert.Single(k.groups["a"])); // the comparer came along
        Assert.Equal(new[] { "x" }, b.seen);
        Assert.Contains("X", b.seen);
        Assert.Equal(new[] { 1, 2, 3 }, b.order);
        Assert.Equal(new[] { 1, 2, 3 }, b.queue);
        Assert.Equal(new[] { 2, 3 }, a.queue);
        // A stack lists its newest item first. Pushing the items in that order into a new stack
        // would turn them round, so this catches a copy that reads 1, 2, 3.
        Assert.Equal(new[] { 3, 2, 1 }, b.stack);
        Assert.Same(b.child, b.chain.First!.Value);
        Assert.Equal(new[] { 1, 2, 3 }, k.queue);
        Assert.Same(k.table, b.table); // read-only: nothing to tie together
        Assert.Same(k.shared, b.shared); // an asset is the channel between objects
    }

    [Fact]
    public void DelegatesBoundToTheOriginalAreDroppedAndOthersKept()
    {
        var (template, k) = Template();
        var outsider = new GameObject("outsider").AddComponent<Keeper>();
        int local = 0;
        // The delegates differ in what they reach. own is bound to k directly, and captured
        // reaches k through its closure, so in a copy both would act on the template. outside has
        // nothing to do with k, and mixed joins one of each kind.
        k.own = k.Hit;
        k.outside = outsider.Hit;
        k.captured = () => { local++; k.Hit(); };
        k.mixed = (Action)k.Hit + outsider.Hit;
        k.Changed += outsider.Hit;

        var copy = EngineObject.Instantiate(template).GetComponent<Keeper>()!;

        Assert.Null(copy.own);
        Assert.Null(copy.captured);
        Assert.Same(k.outside, copy.outside);
        // Calling it shows which half survived: k.Hit was taken out of the list and outsider.Hit
        // stayed, so the outsider counts one call and k none.
        copy.mixed!();
        Assert.Equal(0, k.calls);
        Assert.Equal(1, outsider.calls);
        Assert.Equal(0, copy.Listeners); // a C# event's subscribers were the original's
        Assert.Equal(1, k.Listeners);
    }

    [Fact]
    public void ACollectionThatCannotBeCopiedIsRefusedByName()
    {
        new HeadlessHost();
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<Unshareable>();

        var e = Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(template));

        Assert.Contains("Unshareable.pending", e.Message);
        Assert.Contains("ConcurrentQueue<Int32>", e.Message);
        // A refused copy must leave nothing behind, so no half-built object may be found under the
        // name a clone would have had.
        Assert.Null(GameObject.Find("t(Clone)"));
    }

    /// <summary>
    /// Adds the widget for a kind to the given rect. The dropdown gets two options so that index 1
    /// exists, and the scroll view gets content 400 high so that there is something to scroll in a
    /// 100-high view. An unknown kind also ends up as a scroll view.
    /// </summary>
    private static Component Widget(string kind, RectTransform rt)
    {
        rt.GameObject.AddComponent<Image>();
        switch (kind)
        {
            case "button": return rt.GameObject.AddComponent<Button>();
            case "toggle": return rt.GameObject.AddComponent<Toggle>();
            case "slider": return rt.GameObject.AddComponent<Slider>();
            case "dropdown":
                var d = rt.GameObject.AddComponent<Dropdown>();
                d.options.Add(new Dropdown.OptionData("a"));
                d.options.Add(new Dropdown.OptionData("b"));
                return d;
            default:
                var view = rt.GameObject.AddComponent<ScrollRect>();
                var content = new GameObject("content");
                content.Transform.SetParent(rt.Transform, false);
                view.content = content.AddComponent<RectTransform>();
                view.content.SizeDelta = new Vector2(100, 400);
                return view;
        }
    }

    /// <summary>
    /// Drops the value that some events pass, so one plain action serves for all widgets. A type
    /// missing from the switch would get no listener and no error.
    /// </summary>
    private static void Listen(Component w, Action listener)
    {
        switch (w)
        {
            case Button b: b.onClick.AddListener(listener); break;
            case Toggle t: t.onValueChanged.AddListener(_ => listener()); break;
            case Slider s: s.onValueChanged.AddListener(_ => listener()); break;
            case Dropdown d: d.onValueChanged.AddListener(_ => listener()); break;
            case ScrollRect v: v.onValueChanged.AddListener(_ => listener()); break;
        }
    }

    // copy B stands at canvas point (700, 250)
    private static void Use(UITestKit kit, Component w)
    {
        // Button and toggle are used through a real pointer click, which depends on where copy B
        // stands; the others are changed through their properties. If the copies move in the test,
        // the click point has to follow.
        switch (w)
        {
            case Button or Toggle: kit.Click(kit.Screen(700, 250)); break;
            case Slider s: s.Value = 0.5f; break;
            case Dropdown d: d.Value = 1; break;
            case ScrollRect v: v.VerticalNormalizedPosition = 0f; break;
        }
    }

    [Theory]
    [InlineData("button")]
    [InlineData("toggle")]
    [InlineData("slider")]
    [InlineData("dropdown")]
    [InlineData("scroll view")]
    public void UsingOneCopyOfAWidgetFiresOnlyThatCopysListeners(string kind)
    {
        var kit = new UITestKit();
        var template = GameObject.CreateTemplate(kind);
        var rt = template.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(100, 100);
        var w = Widget(kind, rt);
        var fired = new List<string>();
        // This listener is added before copying, so if listeners were carried over, "template"
        // would appear in the list when a copy is used.
        Listen(w, () => fired.Add("template"));

        // ToArray makes both copies now. The Select is lazy and would otherwise instantiate again
        // each time it was read.
        var copies = new[] { -200f, 200f }.Select(x =>
        {
            var go = EngineObject.Instantiate(template, kit.canvas.Transform);
            go.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, 0);
            return (Component)go.GetComponent(w.GetType())!;
        }).ToArray();
        Listen(copies[0], () => fired.Add("A"));
        Listen(copies[1], () => fired.Add("B"));
        kit.Frame();

        Use(kit, copies[1]);

        // The exact list rules out three faults at once: a listener of A or the template firing,
        // B's not firing, and B's firing twice.
        Assert.Equal(new[] { "B" }, fired);
    }
}
