namespace Vornak.Engine;

/// <summary>
/// Base of the shared assets of the event and variable library: plain objects that content code
/// creates once and that live for the whole run. Settings keep their values under <see cref="Name"/>.
/// </summary>
public abstract class NamedAsset
{
    private string name;

    protected NamedAsset(string? name = null) => this.name = name ?? "";

    /// <summary>The asset's name; never null.</summary>
    public string Name
    {
        get => name;
        set { name = value ?? ""; OnRenamed(); }
    }

    protected virtual void OnRenamed() { }

    public override string ToString() => $"{name} ({GetType().Name})";
}
