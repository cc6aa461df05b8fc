/*
 * Pins down the contract of the observable object collections and of the plain named list. Watched
 * supplies a collection whose add and remove events are written to a string list, so a test can
 * compare contents and notifications together. The central rule is that a walk over an
 * ObjectCollection is unaffected by changes made during it, whereas a ListAsset refuses such
 * changes.
 */
namespace Vornak.Engine.Tests.Events;

public class CollectionTests
{
    /// <summary>
    /// Has no Equals of its own, so two items with one name remain different; the name only makes
    /// the event log readable.
    /// </summary>
    private sealed class Item(string name)
    {
        public override string ToString() => name;
    }

    private static (ObjectCollection<Item> set, List<string> events) Watched()
    {
        var set = new ObjectCollection<Item>("halves");
        var events = new List<string>();
        set.ItemAdded.AddListener(i => events.Add("+" + i));
        set.ItemRemoved.AddListener(i => events.Add("-" + i));
        return (set, events);
    }

    [Fact]
    public void AddRemoveClear_KeepOrder_AndRaiseTheirEvents()
    {
        var (set, events) = Watched();
        Item a = new("a"), b = new("b"), c = new("c");

        set.Add(a);
        set.Add(b);
        set.Add(c);
        Assert.True(set.Remove(b));
        Assert.False(set.Remove(b));
        Assert.Equal(new[] { a, c }, set.ToArray());
        Assert.Equal((2, a, c), (set.Count, set[0], set[1]));
        Assert.True(set.Contains(c));
        Assert.False(set.Contains(b));

        set.Clear();
        Assert.Empty(set);
        // The failed second removal of b leaves no trace, and Clear reports the remaining items
        // one by one in their stored order.
        Assert.Equal("+a +b +c -b -a -c", string.Join(" ", events));
    }

    [Fact]
    public void Contains_IsByIdentity_AndDuplicatesAreKept()
    {
        var (set, _) = Watched();
        var a = new Item("a");
        set.Add(a);
        set.Add(a);

        Assert.False(set.Contains(new Item("a")));
        // Removes one of the two entries, which is why the collection still contains a afterwards.
        Assert.True(set.Remove(a));
        Assert.True(set.Contains(a));
    }

    [Fact]
    public void AddingNull_IsRefusedWithAWarning()
    {
        var (set, events) = Watched();
        using var log = Log.Capture();

        Assert.False(set.Add(null!));

        Assert.Empty(set);
        Assert.Empty(events);
        // The warning has to carry the collection's name, so that a reader of the log can tell
        // which one refused the item.
        Assert.Contains(log.Messages(LogLevel.WARNING), m => m.Contains("halves"));
    }

    [Fact]
    public void Enumeration_WalksTheContentsAtItsStart_WhileItemsComeAndGo()
    {
        var (set, _) = Watched();
        Item a = new("a"), b = new("b"), c = new("c");
        set.Add(a);
        set.Add(b);
        set.Add(c);
        var walked = new List<Item>();

        foreach (Item item in set)
        {
            walked.Add(item);
            // b is removed before the walk reaches it and is still visited, while d, added at the
            // same moment, is not.
            if (item == a) { set.Remove(b); set.Add(new Item("d")); }
            if (item == c) set.Clear();
        }

        Assert.Equal(new[] { a, b, c }, walked);
        Assert.Empty(set);
    }

    [Fact]
    public void Enumeration_OfAnUnchangedCollection_AllocatesNothing()
    {
        var set = new ObjectCollection<Item>("s");
        for (int i = 0; i < 10; i++) set.Add(new Item(i.ToString()));
        // One walk before measuring, so that anything allocated once on first use is not counted.
        foreach (var _ in set) { }

        int n = 0;
        Assert.Equal(0, Allocations.LeastOf(3, () =>
        {
            // Reset inside the measured action, so the final count is 100 rounds of 10 items
            // however often the action is run.
            n = 0;
            for (int round = 0; round < 100; round++)
                foreach (var _ in set) n++;
        }));
        Assert.Equal(1000, n);
    }

    [Fact]
    public void GameObjectCollection_KeepsADestroyedObjectUntilRemoved()
    {
        var world = new World();
        var half = new GameObject("half", world);
        var set = new GameObjectCollection("halfPlayerCollection");
        set.Add(half);

        // Destruction does not take the object out of the collection; the owner must remove it,
        // and both lookup and removal must still work on the destroyed object.
        EngineObject.DestroyImmediate(half);

        Assert.True(set.Contains(half));
        Assert.True(set.Remove(half));
        Assert.Empty(set);
    }

    [Fact]
    public void ComponentCollection_HoldsComponents()
    {
        var world = new World();
        var go = new GameObject("tile", world);
        var set = new ComponentCollection<Transform>("transforms");

        set.Add(go.Transform);

        Assert.Same(go.Transform, Assert.Single(set));
    }

    [Fact]
    public void ListAsset_IsANamedList()
    {
        var channels = new ListAsset<BoolVariable>("channels", new[] { new BoolVariable("red"), new BoolVariable("blue") });
        channels.Add(new BoolVariable("green"));

        Assert.Equal("channels", channels.Name);
        Assert.Equal(new[] { "red", "blue", "green" }, channels.Select(v => v.Name));
        // Adding while walking throws here, so callers who need to change the list in a loop must
        // walk a copy.
        Assert.Throws<InvalidOperationException>(() => { foreach (var v in channels) channels.Add(v); });
    }
}
