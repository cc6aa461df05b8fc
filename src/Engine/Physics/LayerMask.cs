namespace Vornak.Engine;

/// <summary>
/// Layer indices the engine and game agree on. Layers 3, 6, 7 and 12 to 31 are free and unnamed until
/// <see cref="LayerMask.SetLayerName"/> names them.
/// </summary>
public static class Layers
{
    public const int DEFAULT = 0;
    public const int TRANSPARENT_FX = 1;
    public const int IGNORE_RAYCAST = 2;
    public const int WATER = 4;
    public const int UI = 5;
    /// <summary>The block and its halves.</summary>
    public const int PLAYER = 8;
    /// <summary>The editor's target plane.</summary>
    public const int EDITOR_RAYCAST = 9;
    /// <summary>The editor's tile preview, and the block while the free camera is in use.</summary>
    public const int GHOST = 10;
    /// <summary>The editor's tile showcase.</summary>
    public const int FRONT_OF_UI = 11;
}

/// <summary>A set of layers as a bit mask (bit i = layer i), plus the table of layer names.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string[] names = CreateNames();

    public int Value;

    public LayerMask(int value) { Value = value; }

    private static string[] CreateNames()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[Layers.DEFAULT] = "Default";
        n[Layers.TRANSPARENT_FX] = "TransparentFX";
        n[Layers.IGNORE_RAYCAST] = "Ignore Raycast";
        n[Layers.WATER] = "Water";
        n[Layers.UI] = "UI";
        n[Layers.PLAYER] = "Player";
        n[Layers.EDITOR_RAYCAST] = "EditorRaycast";
        n[Layers.GHOST] = "Ghost";
        n[Layers.FRONT_OF_UI] = "FrontOfUI";
        return n;
    }

    /// <summary>Index of the named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        lock (names)
        {
            for (int i = 0; i < names.Length; i++)
                if (names[i] == layerName) return i;
        }
        return -1;
    }

    /// <summary>Name of a layer; empty for an unnamed layer or an index outside 0..31.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer > 31) return "";
        lock (names) return names[layer];
    }

    /// <summary>Names a free layer (project set-up). The built-in names cannot be changed.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers run from 0 to 31");
        if (layer is Layers.DEFAULT or Layers.TRANSPARENT_FX or Layers.IGNORE_RAYCAST or Layers.WATER or Layers.UI
            or Layers.PLAYER or Layers.EDITOR_RAYCAST or Layers.GHOST or Layers.FRONT_OF_UI)
            throw new InvalidOperationException($"Layer {layer} is built in and keeps its name \"{LayerToName(layer)}\"");
        lock (names) names[layer] = name ?? "";
    }

    /// <summary>Mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public readonly bool Contains(int layer) => (uint)layer <= 31 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override readonly int GetHashCode() => Value;
    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
