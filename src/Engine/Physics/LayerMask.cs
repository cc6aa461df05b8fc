namespace Vornak.Engine;

/// <summary>
/// The engine's own layers. Layer 0 is where every object starts; it and layers 3 and 6 to 31 stay
/// unnamed until the game names them (<see cref="LayerMask.SetLayerName"/>).
/// </summary>
public static class Layers
{
    public const int DEFAULT = 0;
    public const int TRANSPARENT_FX = 1;
    public const int IGNORE_RAYCAST = 2;
    public const int WATER = 4;
    public const int UI = 5;
}

/// <summary>A set of layers as a bit mask (bit i = layer i), plus the table of layer names.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string[] Names = CreateNames();

    public int Value;

    public LayerMask(int value) { Value = value; }

    private static string[] CreateNames()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[Layers.TRANSPARENT_FX] = "TransparentFX";
        n[Layers.IGNORE_RAYCAST] = "Ignore Raycast";
        n[Layers.WATER] = "Water";
        n[Layers.UI] = "UI";
        return n;
    }

    /// <summary>Index of the named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        lock (Names)
        {
            for (int i = 0; i < Names.Length; i++)
                if (Names[i] == layerName) return i;
        }
        return -1;
    }

    /// <summary>Name of a layer; empty for an unnamed layer or an index outside 0..31.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer > 31) return "";
        lock (Names) return Names[layer];
    }

    /// <summary>
    /// Names a free layer (the game's set-up, once per process or again with the same name, so worlds
    /// on several threads may each do it). A layer keeps its first name, and a name marks one layer only.
    /// </summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers run from 0 to 31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Names)
        {
            if (Names[layer] == name) return;
            if (Names[layer] != "") throw new InvalidOperationException($"Layer {layer} is already named \"{Names[layer]}\"");
            int other = Array.IndexOf(Names, name);
            if (other >= 0) throw new InvalidOperationException($"The name \"{name}\" is already layer {other}'s");
            Names[layer] = name;
        }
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
