/*
 * Holds a scene object's state and its component list, and answers component queries on the
 * object, its descendants and its ancestors. Construction attaches a Transform first and, for a
 * registered object, adds it to the world as an active root. Adding components and changing the
 * active flag are passed to World, which carries out the resulting work. Queries read the live
 * component list and skip entries already marked destroyed, so they do not depend on when those
 * entries are removed.
 */
using System.Diagnostics.CodeAnalysis;

namespace Vornak.Engine;

/// <summary>
/// A scene object: a name, an active flag, a layer, a tag, a <see cref="Transform"/> and components.
/// </summary>
/// <remarks>
/// Created in the current <see cref="World"/> unless one is given. Components added to an object that is
/// active in the hierarchy get Awake and OnEnable at once; Start runs before their first frame update.
/// </remarks>
public sealed class GameObject : EngineObject
{
    private string name;
    internal readonly List<Component> components = new(4);
    internal bool activeSelf = true;
    /// <summary>
    /// The effective state, as opposed to activeSelf, which is the object's own flag. It starts
    /// true only for a registered object, which begins as a root with no parent that could be
    /// inactive.
    /// </summary>
    internal bool activeInHierarchy;
    internal bool persistent;
    internal bool pendingDestroy;
    internal bool unregistered;
    internal bool isTemplate;
    internal int sceneIndex;
    private int layer;

    public GameObject(string name = "GameObject", World? world = null) : this(name, world ?? World.Current, true) { }

    public GameObject(string name, params Type[] componentTypes) : this(name, World.Current, true)
    {
        // The types are attached in the order given to an object that is already active, so the
        // Awake of an earlier one runs before the later ones exist.
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal GameObject(string name, World world, bool register)
    {
        this.name = name;
        World = world;
        sceneIndex = world.Scenes.ActiveIndex;
        Transform = new Transform();
        Transform.Attach(this);
        // The Transform is listed by hand rather than through World.AttachComponent, and takes
        // slot 0, so component queries can find it like any other component.
        components.Add(Transform);
        if (register)
        {
            world.AddRoot(this);
            activeInHierarchy = true;
        }
        else
        {
            unregistered = true;
        }
    }

    public World World { get; }
    public Transform Transform { get; }
    public override string Name { get => name; set => name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index in [0, 31].</summary>
    public int Layer
    {
        get => layer;
        set
        {
            // The cast folds both bounds into one test: -1 becomes 4294967295 and fails just as 32
            // does.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31");
            if (layer == value) return;
            layer = value;
            // Renderers keep the layer as a single-bit mask, so layer 5 is stored as 32. The copy
            // has to be refreshed here whenever the index changes.
            foreach (var c in components)
                if (c is Renderer r) r.layerBit = 1 << value;
            World.GetSystem<PhysicsWorld>()?.OnLayerChanged(this);
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    /// <summary>Build index of the scene the object belongs to, or -1 when it survives scene loads.</summary>
    public int SceneIndex => persistent ? -1 : Transform.Root.GameObject.sceneIndex;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        // Setting the same value again does no work. Otherwise the flag is stored before World is
        // called, so the refresh sees the new value.
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        World.RefreshActive(this);
    }

    #region Components

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        World.AttachComponent(this, c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"Cannot create {type}"));
        World.AttachComponent(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in list order. T may be an interface, so the destroyed test is
        // made on the list entry rather than on the typed result.
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([MaybeNullWhen(false)] out T component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>
    /// The plain ?? is enough because GetComponent returns a real null when the only match is
    /// destroyed; a new component is then added.
    /// </summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // The caller's list is emptied first, so it can be reused between calls but does not
        // accumulate results.
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First match on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch. Otherwise its own components
        // come first, then each child's full subtree, so a grandchild under the first child is
        // found before the second child.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(this, includeInactive, result);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    /// <summary>
    /// Appends without clearing, since the recursion shares one list; the public callers supply an
    /// empty one. The order is the object's own components, then each child's subtree in turn.
    /// </summary>
    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy) return;
        foreach (var c in go.components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        foreach (var child in go.Transform.children) CollectInChildren(child.GameObject, includeInactive, result);
    }

    /// <summary>First match on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.parent)
        {
            // An inactive object is skipped but the climb goes on, because its ancestors may still
            // be active. An inactive child under an active parent therefore still finds the
            // parent's component.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        // Results run from this object up to the root, with the same skipping of inactive levels
        // as the single-result search.
        for (Transform? t = Transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            foreach (var c in t.GameObject.components)
                if (c is T x && !c.IsDestroyed) result.Add(x);
        }
        return result.ToArray();
    }

    #endregion

    /// <summary>
    /// Makes an inactive object that lives for the whole run, to be copied with Instantiate
    /// (a copy of a template starts active).
    /// </summary>
    public static GameObject CreateTemplate(string name, World? world = null)
    {
        // The object is deactivated while it holds only its Transform, so components added
        // afterwards join an inactive object and their Awake does not run on the template. Going
        // through SetActive rather than writing the flag lets World update the effective state
        // that the constructor set to true.
        var go = new GameObject(name, world ?? World.Current, true) { isTemplate = true, persistent = true };
        go.SetActive(false);
        return go;
    }

    public bool IsTemplate => isTemplate;

    /// <summary>Finds an active root or descendant by name in this object's world.</summary>
    public static GameObject? Find(string name, World? world = null) => (world ?? World.Current).Find(name);
}
