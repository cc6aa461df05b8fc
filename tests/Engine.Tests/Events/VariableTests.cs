/*
 * Checks when the typed variables notify their listeners and how their value relates to their
 * initial value. Watched returns an IntVariable along with the list its Changed event fills, so a
 * test can compare the final value with the exact notifications. Setting an equal value is silent,
 * and a variable that has not been set reads through to its initial value.
 */
namespace Vornak.Engine.Tests.Events;

public class VariableTests
{
    private static (IntVariable variable, List<int> seen) Watched(int initial = 0)
    {
        var variable = new IntVariable("moves", initial);
        var seen = new List<int>();
        variable.Changed.AddListener(seen.Add);
        return (variable, seen);
    }

    /// <summary>
    /// Each row gives the action, the value afterwards and the values notified. Reset follows the
    /// same rule as a set: from 9 back to 3 notifies 3, while a reset at 3 is silent.
    /// </summary>
    [Theory]
    [InlineData("set a new value", 5, new[] { 5 })]
    [InlineData("set the same value", 0, new int[0])]
    [InlineData("force the same value", 0, new[] { 0 })]
    [InlineData("set twice the same", 7, new[] { 7 })]
    [InlineData("reset after a change", 3, new[] { 9, 3 })]
    [InlineData("reset without a change", 3, new int[0])]
    public void Changed_IsRaisedOnlyForRealChanges(string action, int finalValue, int[] notified)
    {
        // Reset rows start at 3, so that returning to the initial value can be told apart from
        // falling back to zero.
        var (variable, seen) = Watched(initial: action.StartsWith("reset") ? 3 : 0);

        switch (action)
        {
            case "set a new value": variable.Value = 5; break;
            case "set the same value": variable.Value = 0; break;
            case "force the same value": variable.SetValueAndForceNotify(0); break;
            case "set twice the same": variable.Value = 7; variable.Value = 7; break;
            case "reset after a change": variable.Value = 9; variable.ResetToInitial(); break;
            case "reset without a change": variable.ResetToInitial(); break;
        }

        Assert.Equal(finalValue, variable.Value);
        Assert.Equal(notified, seen);
    }

    [Fact]
    public void Value_FollowsInitialValue_UntilFirstSet()
    {
        var variable = new IntVariable { Name = "volume", InitialValue = 4 };
        Assert.Equal(4, variable.Value);

        variable.Value = 6;
        // Once a value has been set, changing the initial value no longer shows through.
        variable.InitialValue = 2;
        Assert.Equal(6, variable.Value);

        // Reset does more than copy the initial value: it links the two again, so the later change
        // to 1 is visible at once.
        variable.ResetToInitial();
        variable.InitialValue = 1;
        Assert.Equal(1, variable.Value);
    }

    [Fact]
    public void FloatVariable_TreatsNaNAsUnchanged()
    {
        var variable = new FloatVariable("speed");
        int count = 0;
        variable.Changed.AddListener(_ => count++);

        // NaN is not equal to itself under ==, so a comparison with that operator would notify on
        // both sets; only the first counts as a change.
        variable.Value = float.NaN;
        variable.Value = float.NaN;

        Assert.Equal(1, count);
    }

    [Fact]
    public void Listener_SeesTheNewValue_AndMaySetItAgain()
    {
        var variable = new BoolVariable("channel");
        var seen = new List<(bool arg, bool value)>();
        variable.Changed.AddListener(v =>
        {
            seen.Add((v, variable.Value));
            // This set runs inside the notification for true and raises a nested one for false,
            // where the condition stops the chain.
            if (v) variable.Value = false; // a button that springs back
        });

        variable.Value = true;

        Assert.Equal(new[] { (true, true), (false, false) }, seen);
        Assert.False(variable.Value);
    }

    [Fact]
    public void NamedVariables_StartFromSensibleDefaults()
    {
        Assert.Equal("", new StringVariable().Value);
        Assert.Equal("", new StringVariable("lang").Value);
        Assert.Equal(Vector3.Zero, new Vector3Variable("startPos").Value);
        Assert.Null(new GameObjectVariable("startPosition").Value);
        // The event takes its name from the variable, which lets a log entry about the event be
        // traced to it.
        Assert.Equal("startPosition.Changed", new GameObjectVariable("startPosition").Changed.Name);
    }

    [Fact]
    public void GameObjectVariable_NotifiesWhenTheObjectChanges()
    {
        var world = new World();
        var a = new GameObject("a", world);
        var b = new GameObject("b", world);
        var variable = new GameObjectVariable("cameraFocusRef");
        var seen = new List<GameObject?>();
        variable.Changed.AddListener(seen.Add);

        variable.Value = a;
        variable.Value = a;
        variable.Value = b;
        // Clearing the reference is a change like any other, and listeners must accept a null
        // argument.
        variable.Value = null;

        Assert.Equal(new GameObject?[] { a, b, null }, seen);
    }
}
