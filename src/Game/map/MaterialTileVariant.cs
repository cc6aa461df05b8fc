using Vornak.Engine;

namespace Vornak.Maps;

/// <summary>An authored list of materials.</summary>
public sealed class MaterialList : NamedAsset
{
    public Material[] mats = Array.Empty<Material>();

    public MaterialList() { }
    public MaterialList(string name, params Material[] mats) : base(name) => this.mats = mats;
}

/// <summary>
/// Swaps one material slot of the object's renderer by value, or with <see cref="multiSwap"/> lights
/// the first <c>v + 1</c> indicators with material v and resets the rest to <see cref="defaultMaterial"/>.
/// </summary>
public class MaterialTileVariant : TileVariant
{
    public MaterialList? materialsVariants;
    public bool multiSwap;
    public int materialIndex;
    public Renderer[] indicators = Array.Empty<Renderer>();
    public Material? defaultMaterial;

    public override void OnValidate()
    {
        if (materialsVariants is not null && materialsVariants.mats.Length > 0) numberOfVariants = materialsVariants.mats.Length;
        base.OnValidate();
    }

    public override void SetVariant(int selectedVariant)
    {
        base.SetVariant(selectedVariant);
        Show(currentVariant);
    }

    /// <summary>Shows the look of <paramref name="value"/> without making it the placed value (a countdown's steps).</summary>
    public void Show(int value)
    {
        var mats = materialsVariants?.mats;
        Material? chosen = mats is not null && value >= 0 && value < mats.Length ? mats[value] : null;
        if (!multiSwap)
        {
            var renderer = GetComponent<Renderer>();
            if (renderer is not null && chosen is not null && materialIndex >= 0) renderer.SetSharedMaterial(materialIndex, chosen);
            return;
        }
        if (indicators is null) return;
        for (int i = 0; i < indicators.Length; i++)
        {
            var r = indicators[i];
            if (!r) continue;
            r.SharedMaterial = i <= value ? chosen : defaultMaterial;
        }
    }
}
