/*
 * Checks how a tile's variant number becomes something visible or usable: a moved part, a swapped
 * material, a chosen channel, a timed child or a replaced child object. Each test builds its
 * components in a fresh world, fills in the fields a designer would set, then calls SetVariant,
 * SetVariants or ApplyAll and reads the result. Where the number of variants follows from a list,
 * OnValidate has to run after the list is assigned and before a value is chosen. The timer tests
 * also need the host to run frames, since their state follows the level clock.
 */
using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Tests.Map;

public class TileVariantTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no tile, clock or pool entry
    /// made in one world is seen by the next case.
    /// </summary>
    private readonly World world = new();
    private readonly HeadlessHost host;

    public TileVariantTests() => host = new HeadlessHost(world);

    /// <summary>
    /// Puts the component on its own object in the test's world. OnValidate is left to the test,
    /// because the fields it reads are still at their defaults here.
    /// </summary>
    private T Make<T>(string name = "tile") where T : TileVariant, new()
    {
        var go = new GameObject(name, world);
        return go.AddComponent<T>();
    }

    [Theory]
    [InlineData(7, 3)]
    [InlineData(3, 3)]
    [InlineData(-2, 0)]
    public void Values_are_clamped_to_the_channel(int value, int applied)
    {
        var v = Make<TileVariant>();
        // Four variants allow 0 to 3, so 7 is cut to 3, 3 stays, and -2 is raised to 0.
        v.numberOfVariants = 4;
        v.SetVariant(value);
        Assert.Equal(applied, v.currentVariant);
    }

    [Theory]
    [InlineData(9, 1)]
    [InlineData(-3, 0)]
    public void The_editor_check_wraps_the_value_keeping_its_sign_then_clamps(int current, int expected)
    {
        var v = Make<TileVariant>();
        v.numberOfVariants = 4;
        // Written straight into the field, because SetVariant would clamp the number before
        // OnValidate saw it.
        v.currentVariant = current;
        // The remainder comes first: 9 % 4 is 1. In C# the remainder keeps the sign, so -3 % 4 is
        // -3, which the clamp then raises to 0; a wrap that ignored the sign would have given 1.
        v.OnValidate();
        Assert.Equal(expected, v.currentVariant);
    }

    [Fact]
    public void SetVariants_reads_its_own_channel_and_warns_for_items_without_variants()
    {
        var v = Make<TileVariant>();
        v.numberOfVariants = 5;
        v.variantChannel = 1;
        // Channel 1 reads the second entry, so the 4 in the first must have no effect.
        v.SetVariants(new[] { 4, 2 });
        Assert.Equal(2, v.currentVariant);
        // This array has no entry for channel 1. The tile keeps its 2 instead of falling back to
        // 0, unlike the null case below.
        v.SetVariants(new[] { 4 });
        Assert.Equal(2, v.currentVariant);

        // Capturing starts here so that the warning found below can come from the null call alone.
        using var cap = Log.Capture();
        v.SetVariants(null);
        Assert.Equal(0, v.currentVariant);
        Assert.Contains("Old variant system, setting default", cap.Messages(LogLevel.WARNING));
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(3, 4f)]
    public void A_placement_value_moves_the_part_that_many_cells_plus_one_ahead(int value, float z)
    {
        var v = Make<TransformPlacementTileVariant>();
        v.numberOfVariants = 4;
        var part = new GameObject("part", world);
        part.Transform.SetParent(v.Transform, false);
        v.transformToMove = part.Transform;
        var beam = new GameObject("beam", world).AddComponent<ScaleToTransform>();
        beam.Transform.SetParent(v.Transform, false);
        // The beam and the part share a parent and the beam stays at its origin, so the length to
        // reach equals the part's local z.
        beam.endPos = part.Transform;
        v.dependentTransforms = new[] { beam };

        v.SetVariant(value);

        Assert.Equal(new Vector3(0, 0, z), part.Transform.LocalPosition);
        // No frame has run since SetVariant, so the beam must be stretched within that call, after
        // the part has moved.
        Assert.Equal(z, beam.Transform.LocalScale.z, 3);
    }

    [Fact]
    public void MultiSwap_lights_value_plus_one_indicators_and_resets_the_rest()
    {
        var mats = Enumerable.Range(0, 5).Select(i => new Material(Shader.Find("lit")) { Name = "m" + i }).ToArray();
        var off = new Material(Shader.Find("lit")) { Name = "off" };
        var v = Make<MaterialTileVariant>();
        v.materialsVariants = new MaterialList("mats", mats);
        v.multiSwap = true;
        v.defaultMaterial = off;
        v.indicators = Enumerable.Range(0, 5).Select(i => new GameObject("i" + i, world).AddComponent<MeshRenderer>()).ToArray<Renderer>();
        // The count is not set by hand in this test, so OnValidate runs once the material list is
        // in place; without room for value 2 the next call would be clamped lower.
        v.OnValidate();

        v.SetVariant(2);

        // Value 2 lights 2 + 1 = 3 indicators, all with the material at index 2, and the remaining
        // two get the default.
        Assert.Equal(new[] { "m2", "m2", "m2", "off", "off" }, v.indicators.Select(r => r.SharedMaterial!.Name));
    }

    [Fact]
    public void A_single_swap_changes_one_slot_of_the_renderer()
    {
        var v = Make<MaterialTileVariant>();
        var r = v.GameObject.AddComponent<MeshRenderer>();
        var a = new Material(Shader.Find("lit")) { Name = "a" };
        var b = new Material(Shader.Find("lit")) { Name = "b" };
        // Both slots start with the same material, so a change to the wrong slot, or to both,
        // shows up in the comparison.
        r.SharedMaterials = new Material?[] { a, a };
        v.materialsVariants = new MaterialList("mats", a, b);
        v.materialIndex = 1;
        v.OnValidate();
        v.SetVariant(1);
        Assert.Equal(new[] { "a", "b" }, r.SharedMaterials.Select(m => m!.Name));
    }

    [Fact]
    public void A_button_variant_picks_its_channel_and_complains_without_channels()
    {
        var channels = new BoolVariableList("c", new BoolVariable("a"), new BoolVariable("b"), new BoolVariable("c"));
        var v = Make<ButtonTileVariant>();
        v.channels = channels;
        v.OnValidate();
        // The three entries of the channel list give the count; it is not assigned by the test.
        Assert.Equal(3, v.numberOfVariants);
        v.SetVariant(2);
        Assert.Same(channels.bools[2], v.selectedChannel);

        var lone = Make<ButtonTileVariant>();
        using var cap = Log.Capture();
        // Without a channel list the call must log an error and leave the channel null, not throw.
        lone.SetVariant(0);
        Assert.Null(lone.selectedChannel);
        Assert.Contains("ButtonTileVariant with null channels", cap.Messages(LogLevel.ERROR));
    }

    [Theory]
    [InlineData(0, 0.5f, false)]
    [InlineData(0, 1.05f, true)]
    [InlineData(0, 3.05f, false)]
    [InlineData(1, 1.05f, false)]
    [InlineData(1, 2.05f, true)]
    public void A_timer_starts_its_cycle_value_plus_one_seconds_after_the_level_clock(int value, float seconds, bool on)
    {
        var timer = Make<ActivateChildrenOnTimer>();
        timer.numberOfVariants = 3;
        // With a cycle of 4 and 2 seconds on, value 0 is on from second 1 to 3 and value 1 from
        // second 2 to 4. The test times sit 0.05 past a switch so that frame rounding cannot
        // decide the result.
        timer.cycleDuration = 4f;
        timer.onDuration = 2f;
        timer.anticipationDuration = 0.5f;
        var target = new GameObject("target", world);
        target.Transform.SetParent(timer.Transform, false);
        var warning = new GameObject("warning", world);
        warning.Transform.SetParent(timer.Transform, false);
        timer.targets = new[] { target.Transform };
        timer.anticipation = warning.Transform;
        timer.SetVariant(value);

        LevelClock.Of(world).lvlTime = 0f;
        host.RunFor(seconds);

        Assert.Equal(on, target.ActiveSelf);
        // the warning shows in the last half second before the targets come on
        float phase = (world.Time.Now - (value + 1) + 4f) % 4f;
        // Phase counts seconds since the targets last came on. Adding the cycle of 4 before the
        // remainder keeps it from going negative before the first start: value 1 at 1.05 seconds
        // gives (1.05 - 2 + 4) % 4 = 3.05, still short of 3.5, which is the cycle less the half
        // second of warning.
        Assert.Equal(phase > 3.5f, warning.ActiveSelf);
    }

    [Fact]
    public void A_frozen_level_clock_holds_timed_tiles_still()
    {
        var timer = Make<ActivateChildrenOnTimer>();
        var target = new GameObject("target", world);
        target.Transform.SetParent(timer.Transform, false);
        timer.targets = new[] { target.Transform };
        timer.SetVariant(0);
        var clock = LevelClock.Of(world);
        clock.freezeTime = true;

        // Value 0 comes on one second into the level, so three seconds would be well past the
        // start if the frozen clock still counted.
        host.RunFor(3f);
        Assert.False(target.ActiveSelf);

        clock.freezeTime = false;
        // The full second has to pass after the thaw; 1.1 seconds just covers it.
        host.RunFor(1.1f);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void A_pooled_tile_that_comes_back_shows_the_variants_it_had()
    {
        var template = GameObject.CreateTemplate("tile", world);
        var child = new GameObject("part", world);
        child.Transform.SetParent(template.Transform, false);
        var place = template.AddComponent<TransformPlacementTileVariant>();
        place.numberOfVariants = 4;
        place.transformToMove = child.Transform;
        var second = template.AddComponent<TileVariant>();
        second.variantChannel = 1;
        second.numberOfVariants = 3;

        var go = TilePool.Spawn(template, Vector3.Zero, Quaternion.Identity, null);
        // Channel 0 gives the placement 2, which puts the part at z = 3, and channel 1 gives the
        // second component 1.
        TileVariant.ApplyAll(go, new[] { 2, 1 });
        TilePool.Despawn(go);
        // The part is moved away by hand while the tile lies in the pool, so the position checked
        // below can only come from the variants being applied again on the second spawn.
        go.Transform.Find("part")!.LocalPosition = Vector3.Zero;

        var again = TilePool.Spawn(template, Vector3.One, Quaternion.Identity, null);

        Assert.Same(go, again);
        Assert.Equal(new Vector3(0, 0, 3), again.Transform.Find("part")!.LocalPosition);
        // Index 1 is the plain component: the placement, a TileVariant too, was added first.
        Assert.Equal(1, again.GetComponents<TileVariant>()[1].currentVariant);
    }

    [Fact]
    public void An_object_variant_swaps_its_child_for_the_chosen_template_in_the_object_layer()
    {
        var a = GameObject.CreateTemplate("A", world);
        var b = GameObject.CreateTemplate("B", world);
        var v = Make<GameObjectTileVariant>();
        v.GameObject.Layer = 3;
        v.variants = new[] { a, b };
        v.OnValidate();
        Assert.Equal(2, v.numberOfVariants);

        v.SetVariant(1);
        // With two templates, 5 is clamped to 1, so B is chosen twice in a row. The single child
        // found below shows that a new choice replaces the earlier child and does not add to it.
        v.SetVariant(5);

        var only = Assert.Single(v.Transform.Children);
        Assert.StartsWith("B", only.GameObject.Name);
        Assert.Equal(3, only.GameObject.Layer);
        Assert.Equal(Vector3.Zero, only.LocalPosition);
    }
}
