namespace Vornak.Engine;

/// <summary>
/// A named shared value. <see cref="Changed"/> is raised with the new value whenever the value
/// actually changes (compared with <see cref="AreEqual"/>); <see cref="SetValueAndForceNotify"/>
/// raises it even for the same value.
/// </summary>
/// <remarks>
/// Until the value is first set it follows <see cref="InitialValue"/>, so content code may create the
/// variable with an object initializer; <see cref="ResetToInitial"/> brings that state back.
/// </remarks>
public class Variable<T> : NamedAsset
{
    private T value;
    private T initialValue;
    private bool assigned;

    public Variable() : this("", default!) { }

    public Variable(string name, T initialValue = default!) : base(name)
    {
        this.initialValue = initialValue;
        value = initialValue;
        Changed = new GameEvent<T>(ChangedName());
    }

    /// <summary>Raised with the new value after it changed.</summary>
    public GameEvent<T> Changed { get; }

    public T Value
    {
        get => value;
        set
        {
            assigned = true;
            Apply(value, force: false);
        }
    }

    /// <summary>The value at start and after <see cref="ResetToInitial"/>.</summary>
    public T InitialValue
    {
        get => initialValue;
        set
        {
            initialValue = value;
            if (!assigned) Apply(value, force: false);
        }
    }

    /// <summary>Sets the value and raises <see cref="Changed"/> even when it is the same.</summary>
    public void SetValueAndForceNotify(T newValue)
    {
        assigned = true;
        Apply(newValue, force: true);
    }

    /// <summary>Back to <see cref="InitialValue"/>, notifying when that is a change.</summary>
    public void ResetToInitial()
    {
        assigned = false;
        Apply(initialValue, force: false);
    }

    /// <summary>Whether two values count as the same; exact equality by default.</summary>
    protected virtual bool AreEqual(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);

    protected override void OnRenamed()
    {
        if (Changed is not null) Changed.Name = ChangedName();
    }

    private string ChangedName() => Name + ".Changed";

    private void Apply(T newValue, bool force)
    {
        if (!force && AreEqual(value, newValue)) return;
        value = newValue;
        Changed.Raise(newValue);
    }

    public override string ToString() => $"{Name} = {value}";
}

public class IntVariable : Variable<int>
{
    public IntVariable() { }
    public IntVariable(string name, int initialValue = 0) : base(name, initialValue) { }
}

public class FloatVariable : Variable<float>
{
    public FloatVariable() { }
    public FloatVariable(string name, float initialValue = 0f) : base(name, initialValue) { }
}

public class BoolVariable : Variable<bool>
{
    public BoolVariable() { }
    public BoolVariable(string name, bool initialValue = false) : base(name, initialValue) { }
}

public class StringVariable : Variable<string>
{
    public StringVariable() : base("", "") { }
    public StringVariable(string name, string initialValue = "") : base(name, initialValue) { }
}

public class Vector3Variable : Variable<Vector3>
{
    public Vector3Variable() { }
    public Vector3Variable(string name, Vector3 initialValue = default) : base(name, initialValue) { }
}

/// <summary>Holds one scene object, such as the start tile's object published for the level flow.</summary>
public class GameObjectVariable : Variable<GameObject?>
{
    public GameObjectVariable() { }
    public GameObjectVariable(string name, GameObject? initialValue = null) : base(name, initialValue) { }
}
