/*
 * Fixes the behaviour of GameEvent, with and without a payload, when listeners subscribe,
 * unsubscribe, throw or raise again in the middle of a raise. Arrange gives one of the Harness
 * listeners a side effect by scenario name and then subscribes A, B and C; the theory raises twice
 * and compares the order of calls. The first raise shows what the change does to the walk in
 * progress, the second what it leaves behind. Other tests cover counting of subscriptions, null
 * arguments, logging and allocation.
 */
namespace Vornak.Engine.Tests.Events;

public class GameEventTests
{
    /// <summary>Three listeners A, B, C that record their calls; a case gives some of them a side effect.</summary>
    private sealed class Harness
    {
        public readonly GameEvent evt = new("levelCompleted");
        public readonly List<string> calls = new();
        public readonly Dictionary<string, Action> listeners = new();
        /// <summary>
        /// Looked up by listener name at the time of the call; a name without an entry only records
        /// itself.
        /// </summary>
        public readonly Dictionary<string, Action<Harness>> effects = new();

        public Action Make(string name)
        {
            Action listener = () =>
            {
                // Recorded before the effect runs, so a listener that throws still appears in the
                // call order.
                calls.Add(name);
                if (effects.TryGetValue(name, out var effect)) effect(this);
            };
            // Keeps the delegate so that effects can later remove or add this same instance.
            listeners[name] = listener;
            return listener;
        }

        public string RaiseAndRecord()
        {
            calls.Clear();
            evt.Raise();
            return string.Join(" ", calls);
        }
    }

    private static void Arrange(Harness h, string scenario)
    {
        // Captured by the effects and shared by both raises, so a guarded effect happens once per
        // test and not once per raise.
        bool once = false;
        switch (scenario)
        {
            case "plain": break;
            case "A unsubscribes itself": h.effects["A"] = x => x.evt.RemoveListener(x.listeners["A"]); break;
            case "C unsubscribes itself": h.effects["C"] = x => x.evt.RemoveListener(x.listeners["C"]); break;
            case "B unsubscribes the later C": h.effects["B"] = x => x.evt.RemoveListener(x.listeners["C"]); break;
            case "B unsubscribes the earlier A": h.effects["B"] = x => x.evt.RemoveListener(x.listeners["A"]); break;
            case "A subscribes D once": h.effects["A"] = x => { if (!once) { once = true; x.evt.AddListener(x.Make("D")); } }; break;
            case "A subscribes itself again once": h.effects["A"] = x => { if (!once) { once = true; x.evt.AddListener(x.listeners["A"]); } }; break;
            case "B throws": h.effects["B"] = _ => throw new InvalidOperationException("boom"); break;
            // The removal comes before the throw and must stand, so A is missing from the second
            // raise and only one error is logged.
            case "A throws after unsubscribing": h.effects["A"] = x => { x.evt.RemoveListener(x.listeners["A"]); throw new InvalidOperationException("boom"); }; break;
            case "B removes all": h.effects["B"] = x => x.evt.RemoveAllListeners(); break;
            // The inner raise runs to its end inside A's call: A, then A B C from within, then the
            // outer B C, giving A A B C B C.
            case "A raises again once": h.effects["A"] = x => { if (!once) { once = true; x.evt.Raise(); } }; break;
            // A misspelt scenario fails here instead of passing as a case without side effects.
            default: throw new ArgumentException(scenario);
        }
        // Subscribing in this order sets the expected call order.
        foreach (string name in new[] { "A", "B", "C" }) h.evt.AddListener(h.Make(name));
    }

    /// <summary>
    /// The columns are the scenario, the calls of the first raise, those of the second, and the
    /// errors logged over both. When B removes all, for example, C is still called in the first
    /// raise and nobody in the second; when B throws, it does so in both raises, hence 2.
    /// </summary>
    [Theory]
    [InlineData("plain", "A B C", "A B C", 0)]
    [InlineData("A unsubscribes itself", "A B C", "B C", 0)]
    [InlineData("C unsubscribes itself", "A B C", "A B", 0)]
    // a raise walks the listeners it started with
    [InlineData("B unsubscribes the later C", "A B C", "A B", 0)]
    [InlineData("B unsubscribes the earlier A", "A B C", "B C", 0)]
    [InlineData("A subscribes D once", "A B C", "A B C D", 0)]
    [InlineData("A subscribes itself again once", "A B C", "A B C A", 0)]
    [InlineData("B throws", "A B C", "A B C", 2)]
    [InlineData("A throws after unsubscribing", "A B C", "B C", 1)]
    [InlineData("B removes all", "A B C", "", 0)]
    [InlineData("A raises again once", "A A B C B C", "A B C", 0)]
    public void Raise_CallsTheListenersPresentAtItsStart(string scenario, string firstRaise, string secondRaise, int errors)
    {
        var h = new Harness();
        Arrange(h, scenario);
        using var log = Log.Capture();

        Assert.Equal(firstRaise, h.RaiseAndRecord());
        Assert.Equal(secondRaise, h.RaiseAndRecord());

        var logged = log.Messages(LogLevel.ERROR).ToArray();
        // The count has to be checked separately, because Assert.All also passes on an empty
        // array.
        Assert.Equal(errors, logged.Length);
        Assert.All(logged, m => Assert.Contains("levelCompleted", m));
        Assert.All(logged, m => Assert.Contains("boom", m));
    }

    /// <summary>
    /// Two subscriptions of one delegate give 2 calls, then 1 after a removal, then 0 after the
    /// next: 3 in total. The removal in between that finds nothing returns false.
    /// </summary>
    [Fact]
    public void RemoveListener_TakesOneSubscriptionAtATime()
    {
        var evt = new GameEvent("mapLoaded");
        int count = 0;
        Action listener = () => count++;
        evt.AddListener(listener);
        evt.AddListener(listener);

        evt.Raise();
        Assert.True(evt.RemoveListener(listener));
        evt.Raise();
        Assert.True(evt.RemoveListener(listener));
        Assert.False(evt.RemoveListener(listener));
        evt.Raise();

        Assert.Equal(3, count);
        Assert.Equal(0, evt.ListenerCount);
    }

    [Fact]
    public void Raise_WithNoListenersLeft_CallsNobody_AndKeepsNothingForLaterListeners()
    {
        var evt = new GameEvent("cleanMap");
        var typed = new GameEvent<int>("score");
        int calls = 0;
        Action listener = () => calls++;
        Action<int> typedListener = v => calls += v;
        evt.AddListener(listener);
        typed.AddListener(typedListener);
        // Both events once had a listener and are now empty, which is a different state from never
        // having had one.
        Assert.True(evt.RemoveListener(listener));
        Assert.True(typed.RemoveListener(typedListener));

        evt.Raise();
        typed.Raise(3);
        Assert.Equal(0, calls);
        Assert.Equal(0, evt.ListenerCount);
        Assert.Equal(0, typed.ListenerCount);

        // a listener added after a raise hears only the raises that follow
        evt.AddListener(listener);
        typed.AddListener(typedListener);
        Assert.Equal(0, calls);
        evt.Raise();
        typed.Raise(3);
        // The untyped listener adds 1 and the typed one adds its payload of 3.
        Assert.Equal(4, calls);
        // A lambda written anew is another delegate, even with the same body, so it matches no
        // subscription; callers must keep the instance they added.
        Assert.False(evt.RemoveListener(() => calls++));
    }

    /// <summary>
    /// The throwing second listener must not keep the value from the third. It stays subscribed, so
    /// it fails once for each of the two raises, and both errors name the event and the exception's
    /// text.
    /// </summary>
    [Fact]
    public void PayloadEvent_DeliversTheValue_AndSurvivesAThrowingListener()
    {
        var evt = new GameEvent<string>("playerDied");
        var seen = new List<string>();
        evt.AddListener(v => seen.Add("1:" + v));
        evt.AddListener(_ => throw new FormatException("bad"));
        Action<string> third = v => { seen.Add("3:" + v); evt.RemoveListener(null!); };
        evt.AddListener(third);
        using var log = Log.Capture();

        evt.Raise("lava");
        evt.RemoveListener(third);
        evt.Raise("fall");

        Assert.Equal(new[] { "1:lava", "3:lava", "1:fall" }, seen);
        Assert.Equal(2, log.Messages(LogLevel.ERROR).Count(m => m.Contains("playerDied") && m.Contains("bad")));
    }

    /// <summary>
    /// The null is rejected when subscribing, where the faulty caller is still on the stack, and
    /// not later during a raise.
    /// </summary>
    [Fact]
    public void AddListener_RefusesNull()
    {
        Assert.Throws<ArgumentNullException>(() => new GameEvent("e").AddListener(null!));
        Assert.Throws<ArgumentNullException>(() => new GameEvent<int>("e").AddListener(null!));
    }

    [Fact]
    public void Raise_WithUnchangedListeners_AllocatesNothing()
    {
        var evt = new GameEvent("e");
        var typed = new GameEvent<Vector3>("t");
        int count = 0;
        for (int i = 0; i < 10; i++)
        {
            evt.AddListener(() => count++);
            typed.AddListener(_ => count++);
        }
        // These first raises happen outside the measurement, so work done once after the listeners
        // changed is not counted; they bring count to 20.
        evt.Raise();
        typed.Raise(Vector3.One);

        int start = count;
        long allocated = Allocations.LeastOf(3, () =>
        {
            // Going back to the starting count keeps repeated runs from adding up: 20 plus 1000
            // rounds of 20 calls is 20020.
            count = start;
            for (int i = 0; i < 1000; i++)
            {
                evt.Raise();
                typed.Raise(Vector3.One);
            }
        });

        Assert.Equal(0, allocated);
        Assert.Equal(20020, count);
    }
}
