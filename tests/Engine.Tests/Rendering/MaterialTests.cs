/*
 * Checks materials and how mesh renderers hold them. The first tests work on a bare Material:
 * values written under a name or an id land in the same property, unset properties have defaults,
 * and a copy keeps its own values. MakeRenderer then builds a renderer around a shared material,
 * and the later tests follow the point where reading Material swaps that shared object for the
 * renderer's own copy. The last test runs a HeadlessHost, because tweens advance as its frames
 * pass.
 */
namespace Vornak.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Properties_set_by_name_read_by_id_and_back()
    {
        var m = new Material(Shader.Find("lit"));
        int dissolve = Shader.PropertyToID("_DissolveAmount");
        m.SetFloat("_DissolveAmount", 0.4f);
        Assert.Equal(0.4f, m.GetFloat(dissolve));
        m.SetColor(Material.EmissionColorId, new Color(1, 0.5f, 0, 1));
        Assert.Equal(new Color(1, 0.5f, 0, 1), m.GetColor("_EmissionColor"));
        m.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector(Shader.PropertyToID("_Offset")));
        var tex = new Texture2D(2, 2);
        m.SetTexture("_NoiseTex", tex);
        Assert.Same(tex, m.GetTexture("_NoiseTex"));
        Assert.True(m.HasProperty("_NoiseTex"));
        Assert.False(m.HasProperty("_Nothing"));
    }

    [Fact]
    public void Ids_are_stable_and_distinct()
    {
        Assert.Equal(Shader.PropertyToID("_Color"), Shader.PropertyToID("_Color"));
        // Names are case sensitive, so two spellings that differ in one letter must not collapse
        // into one id.
        Assert.NotEqual(Shader.PropertyToID("_Color"), Shader.PropertyToID("_color"));
        Assert.Equal("_EmissionColor", Shader.PropertyName(Material.EmissionColorId));
    }

    [Fact]
    public void Unset_colours_read_as_an_untouched_property_would()
    {
        var m = new Material(Shader.Find("lit"));
        Assert.Equal(Color.White, m.Color);
        // The default depends on the property: the main colour starts white, while emission starts
        // black, so an untouched material does not glow. A float that was never set reads as 0
        // instead of throwing.
        Assert.Equal(Color.Black, m.GetColor("_EmissionColor"));
        Assert.Equal(0f, m.GetFloat("_Anything"));
    }

    [Fact]
    public void A_copy_is_independent_of_its_source()
    {
        var a = new Material(Shader.Find("lit")) { Color = Color.Red };
        a.SetFloat("_Glossiness", 0.2f);
        var b = new Material(a);
        b.Color = Color.Blue;
        b.SetFloat("_Glossiness", 0.9f);
        // Written to the source after the copy was taken, so finding it in b would mean that both
        // share one property table.
        a.SetFloat("_New", 1f);
        Assert.Equal(Color.Red, a.Color);
        Assert.Equal(0.2f, a.GetFloat("_Glossiness"));
        Assert.Equal(0.9f, b.GetFloat("_Glossiness"));
        Assert.False(b.HasProperty("_New"));
        Assert.Same(a.Shader, b.Shader);
    }

    [Fact]
    public void Render_queue_and_transparency()
    {
        Assert.False(new Material(Shader.Find("lit")).IsTransparent);
        Assert.True(new Material(Shader.Find("ghost")).IsTransparent);
        var m = new Material(Shader.Find("lit")) { Transparent = true };
        // Nothing has assigned RenderQueue yet, so 3000 follows from Transparent alone. The value
        // set next must win over it although the material stays transparent.
        Assert.Equal(3000, m.RenderQueue);
        m.RenderQueue = 2100;
        Assert.Equal(2100, m.RenderQueue);
    }

    /// <summary>
    /// Assigns through SharedMaterial, so the renderer holds the very object passed in and no copy
    /// exists until a test reads Material.
    /// </summary>
    private static MeshRenderer MakeRenderer(World world, Material shared)
    {
        var go = new GameObject("r", world);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Shared_material_changes_show_on_every_user_but_own_copies_stay_apart()
    {
        var world = new World();
        var shared = new Material(Shader.Find("lit")) { Name = "Tile" };
        var a = MakeRenderer(world, shared);
        var b = MakeRenderer(world, shared);

        shared.Color = Color.Green;
        Assert.Equal(Color.Green, a.SharedMaterial!.Color);
        Assert.Equal(Color.Green, b.SharedMaterial!.Color);

        // This read has a side effect: it creates the renderer's own copy and puts it in the slot.
        // From then on SharedMaterial returns that copy too, and a no longer follows changes to
        // shared.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal("Tile (Instance)", own.Name);
        own.Color = Color.Red;
        Assert.Equal(Color.Green, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // assigning a shared material drops the own copy
        a.SharedMaterial = shared;
        // Reading Material makes a fresh copy of shared, so the result is compared with the
        // earlier copy and not with shared itself.
        Assert.NotSame(own, a.Material);
    }

    [Fact]
    public void Copies_of_a_renderer_make_their_own_material_copy()
    {
        var world = new World();
        var shared = new Material(Shader.Find("lit"));
        var a = MakeRenderer(world, shared);
        var own = a.Material!;
        // The source already holds its own copy when it is cloned. The clone must not go on using
        // that object, or painting the clone blue would also repaint the source.
        var clone = EngineObject.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        Assert.NotSame(own, clone.Material);
        clone.Material!.Color = Color.Blue;
        Assert.Equal(Color.White, own.Color);
    }

    [Fact]
    public void Slot_materials_grow_and_copy()
    {
        var world = new World();
        var r = MakeRenderer(world, new Material(Shader.Find("lit")));
        var second = new Material(Shader.Find("unlit"));
        // The renderer starts with one slot. Writing index 2 grows it to three and leaves the
        // skipped index 1 null.
        r.SetSharedMaterial(2, second);
        Assert.Equal(3, r.MaterialCount);
        Assert.Null(r.GetSharedMaterial(1));
        var arr = r.SharedMaterials;
        arr[0] = null;
        Assert.NotNull(r.SharedMaterial); // the getter hands out a copy
        var own = r.Materials;
        // Reading Materials makes own copies slot by slot, just as Material does for the first
        // one, so slot 2 no longer holds second.
        Assert.NotSame(second, own[2]);
    }

    [Fact]
    public void Tweens_drive_material_properties_by_name()
    {
        var host = new HeadlessHost(frameTime: 0.1);
        var m = new Material(Shader.Find("dissolve"));
        m.DOFloat("_DissolveAmount", 1f, 1f);
        m.DOColor("_EmissionColor", Color.White, 1f);
        host.RunFor(0.5);
        // Half of the one-second tween has run. The wide range leaves room for easing and for the
        // 0.1 s frame step; the next run takes the total to 1.2 s, past the end, where the target
        // must be met.
        Assert.InRange(m.GetFloat("_DissolveAmount"), 0.2f, 0.8f);
        host.RunFor(0.7);
        Assert.Equal(1f, m.GetFloat("_DissolveAmount"), 3);
        Assert.Equal(Color.White, m.GetColor("_EmissionColor"));
    }
}
