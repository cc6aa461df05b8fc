using System.Diagnostics.CodeAnalysis;

namespace Vornak.Engine.Input;

internal enum CompositePart : byte { NONE, UP, DOWN, LEFT, RIGHT, POSITIVE, NEGATIVE }

/// <summary>
/// One binding of an action: a control path, or the head of a composite whose parts follow it in the
/// action's binding list. An override path replaces the authored path until it is removed.
/// </summary>
public sealed class InputBinding
{
    internal ControlRef control;
    internal readonly bool isAxisComposite;
    internal readonly CompositePart part;

    internal InputBinding(InputAction action, string id, string path, string? name, string? compositeType, bool isPart)
    {
        Action = action;
        Id = id;
        Path = path;
        Name = name ?? "";
        CompositeType = compositeType;
        IsPartOfComposite = isPart;
        isAxisComposite = string.Equals(compositeType, "1DAxis", StringComparison.OrdinalIgnoreCase);
        part = !isPart ? CompositePart.NONE : Name switch
        {
            "up" => CompositePart.UP,
            "down" => CompositePart.DOWN,
            "left" => CompositePart.LEFT,
            "right" => CompositePart.RIGHT,
            "positive" => CompositePart.POSITIVE,
            "negative" => CompositePart.NEGATIVE,
            _ => CompositePart.NONE,
        };
        if (isPart && part == CompositePart.NONE) Log.Warning("Unknown composite part \"" + Name + "\" in " + action.FullName);
        Resolve();
    }

    public InputAction Action { get; }

    /// <summary>Stable id (a Guid string) that saved overrides refer to.</summary>
    public string Id { get; }

    /// <summary>The authored path; for a composite head, the composite's kind ("2DVector", "1DAxis").</summary>
    public string Path { get; }

    /// <summary>Part name inside a composite ("up", "down", "left", "right", "negative", "positive"); empty otherwise.</summary>
    public string Name { get; }

    internal string? CompositeType { get; }

    [MemberNotNullWhen(true, nameof(CompositeType))]
    public bool IsComposite => CompositeType is not null;
    public bool IsPartOfComposite { get; }

    /// <summary>The path set by an override, or null when none. An empty string switches the binding off.</summary>
    public string? OverridePath { get; private set; }
    public string? OverrideInteractions { get; internal set; }
    public string? OverrideProcessors { get; internal set; }

    public bool HasOverride => OverridePath is not null || OverrideInteractions is not null || OverrideProcessors is not null;

    /// <summary>The path the binding reads now: the override when there is one, else the authored path.</summary>
    public string EffectivePath => OverridePath ?? Path;

    /// <summary>True when the effective path names a control the system can read.</summary>
    public bool IsResolved => control.IsValid;

    internal void SetOverride(string? path, string? interactions, string? processors)
    {
        OverridePath = path;
        OverrideInteractions = interactions;
        OverrideProcessors = processors;
        Resolve();
    }

    private void Resolve()
    {
        control = IsComposite ? default : InputControlPath.Parse(EffectivePath);
        if (!IsComposite && !control.IsValid && !string.IsNullOrEmpty(EffectivePath))
            Log.Warning("Unknown control path \"" + EffectivePath + "\" in a binding of " + Action.FullName);
    }

    /// <summary>The control's name as shown to the player ("A", "Up Arrow", "Left Button").</summary>
    public string ToDisplayString() => IsComposite ? "" : InputControlPath.ToHumanReadableString(EffectivePath);

    public override string ToString() => IsComposite ? CompositeType : (IsPartOfComposite ? Name + ":" : "") + EffectivePath;
}
