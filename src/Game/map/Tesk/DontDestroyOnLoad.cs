using Vornak.Engine;

namespace Vornak.Maps;

/// <summary>The first object of a variable lives for the whole run; later copies remove themselves.</summary>
public sealed class DontDestroyOnLoad : Component
{
    public GameObjectVariable? singleton;

    protected override void Awake()
    {
        if (singleton is not null && singleton.Value && singleton.Value != GameObject)
        {
            Destroy(GameObject);
            return;
        }
        if (singleton is not null) singleton.Value = GameObject;
        EngineObject.DontDestroyOnLoad(GameObject);
    }
}
