using Vornak.Engine;

namespace Vornak.UI;

/// <summary>
/// Keeps setting variables in the preferences under their asset names: texts and integers as such, bools
/// as 1 and 0. Values are read at creation and written on every change.
/// </summary>
public sealed class PlayerPrefPersistance : Component
{
    public StringVariable[] stringVars = Array.Empty<StringVariable>();
    public IntVariable[] intVars = Array.Empty<IntVariable>();
    public BoolVariable[] boolVars = Array.Empty<BoolVariable>();
    public KeyMapSettings? keyMapSettings;

    // at the first frame: the scene builder fills the lists after adding the component
    protected override void Start()
    {
        var prefs = World.Services.Get<Preferences>();
        if (prefs is not null)
        {
            foreach (var v in stringVars)
            {
                v.Value = prefs.GetString(v.Name, v.Value ?? "");
                Listen(v, s => prefs.SetString(v.Name, s ?? ""));
            }
            foreach (var v in intVars)
            {
                v.Value = prefs.GetInt(v.Name, v.Value);
                Listen(v, i => prefs.SetInt(v.Name, i));
            }
            foreach (var v in boolVars)
            {
                v.Value = prefs.GetInt(v.Name, v.Value ? 1 : 0) == 1;
                Listen(v, b => prefs.SetInt(v.Name, b ? 1 : 0));
            }
        }
        keyMapSettings?.LoadUserBindings();
    }

    // the variables outlive the scene: its listeners go with it
    private readonly List<Action> unsubscribe = new();

    private void Listen<T>(Variable<T> v, Action<T> store)
    {
        v.Changed.AddListener(store);
        unsubscribe.Add(() => v.Changed.RemoveListener(store));
    }

    protected override void OnDestroy()
    {
        foreach (var u in unsubscribe) u();
        unsubscribe.Clear();
    }
}
