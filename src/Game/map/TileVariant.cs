using Vornak.Engine;

namespace Vornak.Maps;

/// <summary>
/// Applies one integer value of a placed item (one variant channel) to a tile's template copy.
/// Tile logic reads the applied value back from <see cref="currentVariant"/>.
/// </summary>
public class TileVariant : Component
{
    /// <summary>How many values the channel offers: 0 to <see cref="numberOfVariants"/> - 1.</summary>
    public int numberOfVariants = 1;
    public int currentVariant;
    /// <summary>Which entry of an item's variant array this component reads.</summary>
    public int variantChannel;
    public string explanation = "";

    /// <summary>The authoring check: brings <see cref="currentVariant"/> into range and applies it.</summary>
    public virtual void OnValidate()
    {
        currentVariant %= Math.Max(numberOfVariants, 1);
        SetVariant(currentVariant);
    }

    /// <summary>Applies one value, clamped into the channel's range.</summary>
    public virtual void SetVariant(int selectedVariant)
    {
        currentVariant = Math.Clamp(selectedVariant, 0, Math.Max(numberOfVariants - 1, 0));
    }

    /// <summary>Applies this component's entry of an item's variant array; null is an item from before variants.</summary>
    public void SetVariants(int[]? variants)
    {
        if (variants is null)
        {
            Log.Warning("Old variant system, setting default", this);
            SetVariant(0);
            return;
        }
        if (variantChannel >= 0 && variantChannel < variants.Length) SetVariant(variants[variantChannel]);
    }

    // A pooled tile comes back enabled: re-apply what the whole chain held before.
    protected override void OnEnable()
    {
        var chain = GetComponentsInParent<TileVariant>(true);
        if (chain.Length == 0) return;
        var values = new int[chain.Length];
        foreach (var v in chain)
            if (v.variantChannel >= 0 && v.variantChannel < values.Length) values[v.variantChannel] = v.currentVariant;
        SetVariants(values);
    }

    /// <summary>Every variant component of a copy and its descendants, inactive ones included, takes the item's values.</summary>
    public static void ApplyAll(GameObject root, int[]? variants, List<TileVariant>? scratch = null)
    {
        scratch ??= new List<TileVariant>();
        root.GetComponentsInChildren(true, scratch);
        for (int i = 0; i < scratch.Count; i++) scratch[i].SetVariants(variants);
        scratch.Clear();
    }

    /// <summary>Whether the object belongs to a scene rather than to an authored template.</summary>
    protected bool InScene => !IsDestroyed && !Transform.Root.GameObject.IsTemplate;
}

/// <summary>
/// Moves a part <c>v + 1</c> cells ahead; the map reserves those cells on <see cref="lockLayers"/>.
/// Used for distances such as a moving tile's path or a teleport's destination.
/// </summary>
public class TransformPlacementTileVariant : TileVariant
{
    public Transform? transformToMove;
    public ScaleToTransform[] dependentTransforms = Array.Empty<ScaleToTransform>();
    public TileLayer[] lockLayers = Array.Empty<TileLayer>();

    public override void SetVariant(int selectedVariant)
    {
        base.SetVariant(selectedVariant);
        if (transformToMove.IsAlive()) transformToMove.LocalPosition = new Vector3(0f, 0f, selectedVariant + 1);
        foreach (var d in dependentTransforms)
            if (d) d.Refresh();
    }

    /// <summary>Forward of the moved part's parent in the template's own frame, as authored.</summary>
    public Vector3 AuthoredForward(GameObject? template)
    {
        if (!transformToMove.IsAlive()) return Vector3.Zero;
        Transform parent = transformToMove.Parent ?? transformToMove;
        Quaternion root = template.IsAlive() ? template.Transform.Rotation : Quaternion.Identity;
        return Quaternion.Inverse(root) * parent.Rotation * Vector3.Forward;
    }
}

/// <summary>Shows one child object: the template of the chosen value.</summary>
public class GameObjectTileVariant : TileVariant
{
    public GameObject[] variants = Array.Empty<GameObject>();

    public override void OnValidate()
    {
        numberOfVariants = variants.Length;
        currentVariant %= Math.Max(numberOfVariants, 1);
        SetVariant(currentVariant);
    }

    public override void SetVariant(int selectedVariant)
    {
        currentVariant = Math.Clamp(selectedVariant, 0, Math.Max(variants.Length - 1, 0));
        if (!InScene || variants.Length == 0) return;

        var t = Transform;
        if (t.ChildCount == 1) TilePool.Despawn(t.GetChild(0).GameObject);
        else
            for (int i = t.ChildCount - 1; i >= 0; i--) Destroy(t.GetChild(i).GameObject);

        var template = variants[currentVariant];
        if (!template) return;
        var child = TilePool.SpawnLocal(template, t);
        SetLayerRecursively(child.Transform, GameObject.Layer);
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i), layer);
    }
}

/// <summary>Picks the bool channel that a button drives or that a button-driven part follows.</summary>
public class ButtonTileVariant : TileVariant
{
    public BoolVariableList? channels;
    public BoolVariable? selectedChannel;

    public override void OnValidate()
    {
        if (channels is not null) numberOfVariants = channels.bools.Length;
        currentVariant %= Math.Max(numberOfVariants, 1);
        SetVariant(currentVariant);
    }

    public override void SetVariant(int selectedVariant)
    {
        base.SetVariant(selectedVariant);
        if (channels is null)
        {
            Log.Error("ButtonTileVariant with null channels", this);
            return;
        }
        if (currentVariant < channels.bools.Length) selectedChannel = channels.bools[currentVariant];
    }
}

/// <summary>
/// Switches its targets on and off on a cycle in phase with the level clock; the value shifts the
/// phase by <c>v + 1</c> seconds. An anticipation object shows just before the targets switch on.
/// </summary>
public class ActivateChildrenOnTimer : TileVariant
{
    public float cycleDuration = 4f;
    public float onDuration = 2f;
    public float onOffset = 1f;
    public Transform[] targets = Array.Empty<Transform>();
    public Transform? anticipation;
    public float anticipationDuration = 0.5f;

    private LevelClock? clock;

    public override void SetVariant(int selectedVariant)
    {
        base.SetVariant(selectedVariant);
        onOffset = selectedVariant + 1;
    }

    protected override void Update()
    {
        if (cycleDuration <= 0f) return;
        clock ??= LevelClock.Of(World);
        float phase = (Time.Now - clock.lvlTime - onOffset + cycleDuration) % cycleDuration;

        if (anticipation.IsAlive())
        {
            bool show = phase > cycleDuration - anticipationDuration;
            if (anticipation.GameObject.ActiveSelf != show) anticipation.GameObject.SetActive(show);
        }

        bool on = phase < onDuration;
        for (int i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            if (!target) continue;
            if (target.GameObject.ActiveSelf == on) break;
            target.GameObject.SetActive(on);
        }
    }
}

/// <summary>Stretches a model from its own position towards <see cref="endPos"/>, such as a teleport's beam.</summary>
public class ScaleToTransform : Component
{
    public Transform? endPos;
    public float offset;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (!endPos.IsAlive()) return;
        Vector3 d = endPos.Position - Transform.Position;
        if (d.SqrMagnitude > 1e-12f) Transform.Rotation = Quaternion.LookRotation(d, Vector3.Up);
        Vector3 s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.x, s.y, d.Magnitude + offset);
    }
}
