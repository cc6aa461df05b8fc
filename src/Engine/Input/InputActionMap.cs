namespace Vornak.Engine.Input;

/// <summary>A named group of actions switched on and off together ("Game", "Editor", "UI"...).</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> actions = new();

    internal InputActionMap(InputActionAsset asset, string name)
    {
        Asset = asset;
        Name = name;
    }

    public string Name { get; }
    public InputActionAsset Asset { get; }
    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>Maps start disabled; a disabled map's actions fire nothing and read as released.</summary>
    public bool Enabled { get; private set; }

    public InputAction AddAction(string name, InputActionType type = InputActionType.BUTTON, InputValueType valueType = InputValueType.FLOAT, string? binding = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An action needs a name", nameof(name));
        if (name.Contains('/')) throw new ArgumentException("Action names cannot hold '/': " + name, nameof(name));
        if (FindAction(name) is not null) throw new ArgumentException("Map " + Name + " already has an action named " + name, nameof(name));
        var action = new InputAction(this, name, type, valueType);
        actions.Add(action);
        if (binding is not null) action.AddBinding(binding);
        return action;
    }

    /// <summary>The action of that name (case ignored), or null.</summary>
    public InputAction? FindAction(string name)
    {
        for (int i = 0; i < actions.Count; i++)
            if (string.Equals(actions[i].Name, name, StringComparison.OrdinalIgnoreCase)) return actions[i];
        return null;
    }

    public void Enable()
    {
        if (Enabled) return;
        Enabled = true;
        for (int i = 0; i < actions.Count; i++) actions[i].OnEnabled();
    }

    /// <summary>Disables the map; actions in progress hear <c>canceled</c> first.</summary>
    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        double time = Asset.system?.Time ?? 0.0;
        for (int i = 0; i < actions.Count; i++) actions[i].OnDisabled(time);
    }

    public void RemoveAllBindingOverrides()
    {
        for (int i = 0; i < actions.Count; i++) actions[i].RemoveAllBindingOverrides();
    }

    internal void Evaluate(InputState state, double time)
    {
        // a listener may switch the map off mid-update; the remaining actions then stay quiet
        for (int i = 0; i < actions.Count && Enabled; i++) actions[i].Evaluate(state, time);
    }

    public override string ToString() => Name;
}
