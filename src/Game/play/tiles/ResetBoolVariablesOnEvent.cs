using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Play;

/// <summary>Sets a whole list of bool channels to one value at every map clean, and once more at teardown.</summary>
public sealed class ResetBoolVariablesOnEvent : Component
{
    public GameEvent? onClean;
    public BoolVariableList? listToReset;
    public bool defaultValue;

    protected override void Start()
    {
        onClean?.AddListener(Clean);
        Clean();
    }

    protected override void OnDestroy()
    {
        onClean?.RemoveListener(Clean);
        Clean();
    }

    public void Clean()
    {
        if (listToReset is null) return;
        foreach (var b in listToReset.bools)
            if (b is not null) b.Value = defaultValue;
    }
}
