/*
 * Checks the visual side of breaking tiles: colour pulses, parts and lamps that count down, baked
 * crumbling animations and models swapped through a pool. Each class has a builder that assembles
 * a tile in an FxWorld, and the tests then call the effect's handlers directly and step time.
 * Effects that animate a material work on a copy, exposed as animationMat, and put the shared
 * material back when they end, are hidden or are cleaned. Raising cleanMap returns a tile to its
 * intact look, and several tests then start it again to show that nothing is left over.
 */
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Presentation;

namespace Vornak.Tests.Presentation;

public class MaterialAnimationTests
{
    private static readonly Color Start = new(1f, 0f, 0f), End = new(0f, 0f, 1f);

    /// <summary>
    /// Builds the tile while it is inactive, so that the mesh, colours, duration and clean event
    /// are all in place when activation starts the component.
    /// </summary>
    private static MaterialAnimationOnPlayerOver Tile(FxWorld w, Material shared, bool onLeave = false)
    {
        var go = w.Go("Tile");
        go.SetActive(false);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        go.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var a = go.AddComponent<MaterialAnimationOnPlayerOver>();
        a.startColor = Start;
        a.endColor = End;
        a.duration = 1f;
        a.OnPlayerLeave = onLeave;
        a.onClean = w.cleanMap;
        go.SetActive(true);
        return a;
    }

    [Fact]
    public void Tiles_sharing_a_material_animate_their_own_copies_and_give_them_back_for_reuse()
    {
        using var w = new FxWorld();
        var shared = new Material(Shader.Find("lit")) { Name = "Ground" };
        var one = Tile(w, shared);
        var two = Tile(w, shared);
        var three = Tile(w, shared);
        w.host.RunFrame();
        // The handlers are given no player and no tile, so the animation has to work from the
        // component's own fields.
        one.OnPlayerOver(null!, null!);
        two.OnPlayerOver(null!, null!);
        var first = one.animationMat!;
        Assert.NotSame(first, two.animationMat);
        Assert.Same(first, one.renderer!.SharedMaterial);
        // The third tile has not been touched, so it must still draw with the shared material
        // while the other two use copies.
        Assert.Same(shared, three.renderer!.SharedMaterial);
        w.Run(0.5);
        // Halfway through the animation the shared material is still unlit, which shows that the
        // colours are written to the copies alone.
        Assert.Equal(Color.Black, shared.GetColor(Material.EmissionColorId));
        // Brings the total to 1.2 seconds, past the 1 second duration, so both copies have gone
        // back to the pool.
        w.Run(0.7);
        Assert.Null(one.animationMat);
        Assert.Same(shared, one.renderer.SharedMaterial);
        Assert.Same(shared, two.renderer!.SharedMaterial);
        three.OnPlayerOver(null!, null!);
        Assert.Same(first, three.animationMat);
        // Three tiles have animated, but only two copies exist, because the third tile took one
        // that had been returned.
        Assert.Equal(2, MaterialPool.Of(w.world).Count);
    }

    [Fact]
    public void Animating_on_leave_holds_the_start_colour_while_the_block_is_over_and_only_restores_when_hidden()
    {
        using var w = new FxWorld();
        var shared = new Material(Shader.Find("lit"));
        var a = Tile(w, shared, onLeave: true);
        w.host.RunFrame();
        a.OnPlayerOver(null!, null!);
        // Twice the animation's duration. A start colour that still holds shows that the clock
        // waits for the leave.
        w.Run(2.0);
        Assert.Equal(Start, a.animationMat!.GetColor(MaterialAnimationOnPlayerOver.EMISSION));
        a.OnPlayerLeaving(null!, null!);
        w.Run(0.5);
        Assert.NotEqual(Start, a.animationMat!.GetColor(MaterialAnimationOnPlayerOver.EMISSION));
        w.Run(0.7);
        Assert.Null(a.animationMat);

        a.OnPlayerOver(null!, null!);
        a.GameObject.SetActive(false);
        Assert.Same(shared, a.renderer!.SharedMaterial);
        // The tile was hidden while it held a copy and has already given it back. A leave that
        // arrives afterwards must not take a new one.
        a.OnPlayerLeaving(null!, null!);
        Assert.Null(a.animationMat);
    }
}

public class FuturisticBreakingTileTests
{
    /// <summary>
    /// The effect sits on the skin, a child of the breakable root. Breaking the tile hides the
    /// skin, which also switches off the effect and makes it clean up.
    /// </summary>
    private static (FuturisticBreakingTile fx, Renderer[] parts, BreakableGround tile, Material shared) Build(FxWorld w, int parts)
    {
        var root = w.Go("Tile");
        root.SetActive(false);
        root.AddComponent<BoxCollider>();
        var ground = root.AddComponent<BreakableGround>();
        var skin = w.Go("Skin", root.Transform);
        ground.skin = skin.Transform;
        var shared = new Material(Shader.Find("lit")) { Name = "Slab" };
        skin.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        var slab = skin.AddComponent<MeshRenderer>();
        slab.SharedMaterial = shared;
        var countdown = Enumerable.Range(0, parts).Select(i =>
        {
            var go = w.Go("Part " + i, skin.Transform);
            go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One * 0.1f);
            return (Renderer)go.AddComponent<MeshRenderer>();
        }).ToArray();
        var fx = skin.AddComponent<FuturisticBreakingTile>();
        fx.animateMaterial = new Renderer[] { slab };
        fx.deactivateOnTimer = countdown;
        fx.startColor = Color.Black;
        fx.endColor = Color.White;
        fx.onClean = w.cleanMap;
        root.SetActive(true);
        w.host.RunFrame();
        return (fx, countdown, ground, shared);
    }

    /// <summary>
    /// Gives one digit per part, in array order, from the part's own active flag. A hidden parent
    /// does not change it, so "1110" means that only the last part was switched off.
    /// </summary>
    private static string Shown(Renderer[] parts) => string.Concat(parts.Select(p => p.GameObject.ActiveSelf ? "1" : "0"));

    [Fact]
    public void Four_parts_on_a_three_second_timer_go_off_every_0_75_s_last_first_with_a_pulse_each()
    {
        using var w = new FxWorld(0.01);
        var (fx, parts, tile, shared) = Build(w, 4);
        // Four parts share 3 seconds, so one goes out every 0.75 seconds, and each interval holds
        // one pulse from black to white and back.
        fx.OnStartBreaking(3f, playerMove: false);
        var copy = fx.animationMat!;
        Assert.NotSame(shared, copy);
        // one full pulse per part (it starts a frame late): bright half way, dark again at its end
        w.Run(0.385);
        // 0.385 seconds is half of a 0.75 second pulse plus the one 0.01 second frame by which it
        // starts late, so the red channel is at its peak.
        Assert.Equal(1f, copy.GetColor(MaterialAnimationOnPlayerOver.EMISSION).r, 1);
        Assert.Equal("1111", Shown(parts));
        w.Run(0.365);
        Assert.Equal(0f, copy.GetColor(MaterialAnimationOnPlayerOver.EMISSION).r, 1);
        // The total is now 0.76 seconds, just past the first 0.75 mark. The later runs land just
        // past 1.5 and 3 seconds in the same way.
        w.Run(0.01);
        Assert.Equal("1110", Shown(parts));
        w.Run(0.75);
        Assert.Equal("1100", Shown(parts));
        w.Run(1.5);
        Assert.Equal("0000", Shown(parts));

        tile.Break();
        Assert.False(tile.skin!.GameObject.ActiveSelf);
        Assert.Null(fx.animationMat);
        Assert.Same(shared, fx.animateMaterial[0].SharedMaterial);
        // the endless pulse went with it: the copy comes back to the pool at rest
        Assert.False(Tweens.IsTweening(copy));
        // The parts are switched back on even though the skin above them is hidden, so the tile is
        // complete when it is next shown.
        Assert.Equal("1111", Shown(parts));
    }

    [Fact]
    public void Breaking_when_the_block_leaves_hides_the_last_part_at_once_and_counts_nothing_down()
    {
        using var w = new FxWorld();
        var (fx, parts, _, _) = Build(w, 4);
        fx.OnStartBreaking(3f, playerMove: true);
        Assert.Equal("1110", Shown(parts));
        // Longer than the 3 seconds passed in, to show that no countdown runs in this mode.
        w.Run(4.0);
        Assert.Equal("1110", Shown(parts));
        w.cleanMap.Raise();
        Assert.Equal("1111", Shown(parts));
        Assert.Null(fx.animationMat);
    }
}

public class BreakableTimerTests
{
    /// <summary>
    /// Puts the mode on channel 0 and the duration on channel 1, which the lamps also follow. The
    /// materials are named v0 to v2, so a lamp's look can be read back as a digit.
    /// </summary>
    private static (BreakableTimerMaterialTileVariant timer, BreakableGround tile, Material[] mats, Material off) Build(FxWorld w, int mode)
    {
        var root = w.Go("Tile");
        root.SetActive(false);
        root.AddComponent<BoxCollider>();
        var modeVariant = root.AddComponent<TileVariant>();
        modeVariant.numberOfVariants = 2;
        var duration = root.AddComponent<TileVariant>();
        duration.numberOfVariants = 3;
        duration.variantChannel = 1;
        var ground = root.AddComponent<BreakableGround>();
        ground.onCleanMap = w.cleanMap;
        var lamps = w.Go("Lamps", root.Transform);
        var mats = Enumerable.Range(0, 3).Select(i => new Material(Shader.Find("lit")) { Name = "v" + i }).ToArray();
        var off = new Material(Shader.Find("lit")) { Name = "off" };
        var timer = lamps.AddComponent<BreakableTimerMaterialTileVariant>();
        timer.multiSwap = true;
        timer.variantChannel = 1;
        timer.materialsVariants = new MaterialList("lamps", mats);
        timer.defaultMaterial = off;
        timer.indicators = Enumerable.Range(0, 3).Select(i => (Renderer)w.Go("Lamp " + i, lamps.Transform).AddComponent<MeshRenderer>()).ToArray();
        timer.onClean = w.cleanMap;
        timer.OnValidate();
        root.SetActive(true);
        // The array is ordered by channel: the mode first, then duration index 2, which the tile
        // reads as 3 seconds and the lamps as value 2.
        TileVariant.ApplyAll(root, new[] { mode, 2 });
        w.Run(0.1);
        return (timer, ground, mats, off);
    }

    /// <summary>
    /// Gives one character per lamp: "-" when its renderer is off, "o" for the off material,
    /// otherwise the digit from the material's name. "11o" means that two lamps show value 1 and
    /// the third is unlit.
    /// </summary>
    private static string Look(BreakableTimerMaterialTileVariant t, Material off)
        => string.Concat(t.indicators.Select(r => !r.Enabled ? "-" : r.SharedMaterial == off ? "o" : r.SharedMaterial!.Name[1..]));

    [Fact]
    public void Three_values_over_three_seconds_show_2_1_0_then_nothing_and_the_placed_value_stays()
    {
        using var w = new FxWorld(0.01);
        var (timer, tile, _, off) = Build(w, mode: 0);
        Assert.Equal("222", Look(timer, off));
        timer.OnStartBreaking(3f, playerMove: false);
        Assert.Equal("222", Look(timer, off));
        // Three values over 3 seconds give each value 1 second, and the extra 0.02 steps past the
        // change. Value n lights n + 1 lamps, so 2 shows "222", 1 shows "11o" and 0 shows "0oo".
        w.Run(1.02);
        Assert.Equal("11o", Look(timer, off));
        w.Run(1.0);
        Assert.Equal("0oo", Look(timer, off));
        w.Run(1.0);
        Assert.Equal("---", Look(timer, off));
        // the countdown only showed values: the map's value is still the one read back
        Assert.Equal(2, timer.currentVariant);
        Assert.Equal(3f, tile.GetDuration());

        w.cleanMap.Raise();
        Assert.Equal("222", Look(timer, off));
        // A second countdown after the clean has to start from the placed value again, not from
        // where the first one ended.
        timer.OnStartBreaking(3f, playerMove: false);
        w.Run(1.02);
        Assert.Equal("11o", Look(timer, off));
    }

    [Fact]
    public void A_tile_that_breaks_when_the_block_leaves_hides_its_timer_and_counts_nothing()
    {
        using var w = new FxWorld();
        var (timer, _, _, off) = Build(w, mode: 1);
        // The lamps are already dark before anything breaks, because this mode has no time to
        // show.
        Assert.Equal("---", Look(timer, off));
        timer.OnStartBreaking(3f, playerMove: true);
        w.Run(1.5);
        Assert.Equal("---", Look(timer, off));
        Assert.Equal(2, timer.currentVariant);
    }
}

public class HoudiniAnimTests
{
    /// <summary>
    /// Length of the baked animation. Frames are numbered from 1 and play at 24 a second at normal
    /// speed.
    /// </summary>
    private const int FRAMES = 60;

    private static (HoudiniAnimVariant anim, BreakableGround tile, Material shared) Build(FxWorld w, int mode)
    {
        var root = w.Go("Tile");
        root.SetActive(false);
        root.AddComponent<BoxCollider>();
        root.AddComponent<TileVariant>().numberOfVariants = 2;
        var ground = root.AddComponent<BreakableGround>();
        var skin = w.Go("Skin", root.Transform);
        ground.skin = skin.Transform;
        var mesh = MeshBuilder.Box(Vector3.One);
        // Every frame is baked with the same shape, since the tests read the frame number and
        // never the vertices.
        var tex = VertexAnimation.Bake(mesh, FRAMES, (f, v, r) => r);
        // Two separate materials over the same bake, so a test can tell by identity which one the
        // mode selected.
        var leave = VertexAnimation.CreateMaterial(tex, FRAMES, mesh.VertexCount, "leave");
        var timed = VertexAnimation.CreateMaterial(tex, FRAMES, mesh.VertexCount, "timed");
        skin.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = skin.AddComponent<MeshRenderer>();
        r.SharedMaterial = timed;
        var anim = skin.AddComponent<HoudiniAnimVariant>();
        anim.forBreakable = true;
        anim.renderer = r;
        anim.playerMoveAnim = leave;
        anim.timerAnim = timed;
        // The frame where the crumbling stops and waits for the break, which differs between the
        // two modes.
        anim.playerMoveBreakableAnimFrame = 30;
        anim.timerBreakableAnimFrame = 40;
        anim.onClean = w.cleanMap;
        root.SetActive(true);
        TileVariant.ApplyAll(root, new[] { mode });
        w.Run(0.1);
        return (anim, ground, mode == 1 ? leave : timed);
    }

    [Fact]
    public void Breaking_on_leave_crumbles_to_frame_30_in_1_25_s_then_breaks_at_24_frames_a_second()
    {
        using var w = new FxWorld(0.01);
        var (anim, tile, shared) = Build(w, mode: 1);
        Assert.Same(shared, anim.renderer!.SharedMaterial);
        // The 3 seconds are not used in this mode: the length comes from the stop frame, 30 / 24 =
        // 1.25 seconds.
        anim.OnStartBreaking(3f, onPlayerMove: true);
        var copy = anim.animationMat!;
        Assert.Equal(1.25f, anim.duration, 3);
        // Going from frame 1 to frame 30 is 29 steps, while 1.25 seconds at 24 frames a second
        // would play 30. The speed is therefore 29 / 30.
        Assert.Equal(29f / 30f, copy.GetFloat("_playbackSpeed"), 4);
        Assert.Equal(1f, VertexAnimation.FrameAt(copy, w.Now), 3);
        w.Run(0.6);
        Assert.Equal(1f + 0.6f * 24f * 29f / 30f, VertexAnimation.FrameAt(copy, w.Now), 0);
        w.Run(0.7);
        // 1.3 seconds have passed, more than the 1.25 the crumbling takes, so the animation is
        // holding its stop frame.
        Assert.Equal(30f, VertexAnimation.FrameAt(copy, w.Now), 3);

        // The break carries on from frame 30 at normal speed, so half a second adds 12 frames and
        // shows frame 42.
        anim.OnContinueBreaking(tile);
        Assert.Equal(29f / 24f, anim.duration, 3);
        Assert.Equal(1f, copy.GetFloat("_playbackSpeed"), 4);
        w.Run(0.5);
        Assert.Equal(30f + 12f, VertexAnimation.FrameAt(copy, w.Now), 0);
        // 1.3 seconds since the break, past its length of 29 / 24, about 1.21. The animation's end
        // hides the skin, and that returns the copy.
        w.Run(0.8);
        Assert.False(tile.skin!.GameObject.ActiveSelf);
        Assert.Null(anim.animationMat);
        Assert.Same(shared, anim.renderer.SharedMaterial);
    }

    [Fact]
    public void On_the_timer_the_crumbling_lasts_the_timer_and_a_clean_shows_the_intact_frame()
    {
        using var w = new FxWorld(0.01);
        var (anim, _, shared) = Build(w, mode: 0);
        anim.OnStartBreaking(2f, onPlayerMove: false);
        var copy = anim.animationMat!;
        // Frame 1 to frame 40 is 39 steps, and 2 seconds at 24 frames a second would play 48, so
        // playback slows to 39 / 48 to fill the timer.
        Assert.Equal(39f / 48f, copy.GetFloat("_playbackSpeed"), 4);
        w.Run(2.1);
        Assert.Equal(40f, VertexAnimation.FrameAt(copy, w.Now), 3);
        w.cleanMap.Raise();
        Assert.Null(anim.animationMat);
        // The test still holds the copy after it was given back. It must be at frame 1, or the
        // next tile to take it would begin already crumbled.
        Assert.Equal(1f, copy.GetFloat("_displayFrame"));
        Assert.Same(shared, anim.renderer!.SharedMaterial);
    }

    /// <summary>
    /// The two edges of speed = (until - 1) / (24 * seconds). Zero seconds would divide 29 by 0,
    /// and an end frame of 1 leaves no steps to play.
    /// </summary>
    [Theory]
    [InlineData(0f, 30)]
    [InlineData(2f, 1)]
    public void No_length_or_no_frames_to_play_shows_the_end_frame_and_never_writes_a_bad_number(float seconds, int until)
    {
        using var w = new FxWorld(0.01);
        var (anim, _, _) = Build(w, mode: 0);
        anim.timerBreakableAnimFrame = until;
        anim.OnStartBreaking(seconds, onPlayerMove: false);
        var copy = anim.animationMat!;
        // Looks at each playback value on the copy, since an infinity or NaN in any of them would
        // break the frame shown. The property name is the failure message.
        foreach (var name in new[] { "_playbackSpeed", "_gameTimeAtFirstFrame", "_displayFrame", "_B_autoPlayback" })
            Assert.True(float.IsFinite(copy.GetFloat(name)), name);
        w.Run(0.1);
        Assert.Equal(until, VertexAnimation.FrameAt(copy, w.Now), 3);
    }
}

public class MultipleBreakableItemsTests
{
    /// <summary>
    /// A minimal effect that only counts its calls. Being a Component, it can sit on a template and
    /// is copied along with each spawned model.
    /// </summary>
    private sealed class Counting : Component, IBreakableTileVFX
    {
        public int starts, breaks;
        public void OnStartBreaking(float duration, bool onPlayerMove) => starts++;
        public void OnContinueBreaking(BreakableGround caller) => breaks++;
    }

    [Fact]
    public void The_breaking_model_hears_every_start_the_break_goes_to_its_first_effect_and_a_clean_brings_the_intact_one()
    {
        using var w = new FxWorld();
        var intact = GameObject.CreateTemplate("Intact", w.world);
        var breaking = GameObject.CreateTemplate("Breaking", w.world);
        breaking.AddComponent<Counting>();
        var child = new GameObject("Inner", w.world);
        child.Transform.SetParent(breaking.Transform, false);
        // One counter on the model's root and one on a child, so the test can tell a call sent to
        // all effects from one sent to the first alone.
        child.AddComponent<Counting>();

        var tile = w.Go("Tile");
        tile.SetActive(false);
        var items = tile.AddComponent<MultipleBreakableItems>();
        items.notUsedPrefab = intact;
        items.breakingPrefab = breaking;
        items.onClean = w.cleanMap;
        items.despawnDuration = 0.5f;
        tile.SetActive(true);
        Assert.Equal(MultipleBreakableItems.NOT_USED, items.state);
        // The model is a spawned instance, so it is identified by asking the pool which template
        // it came from.
        Assert.Same(intact, w.Pool.TemplateOf(tile.Transform.GetChild(0).GameObject));

        items.OnStartBreaking(2f, false);
        Assert.Equal(MultipleBreakableItems.BREAKING, items.state);
        // Fetched again after the start, because the intact model has been replaced by an instance
        // of the breaking one.
        var model = tile.Transform.GetChild(0).GameObject;
        var effects = model.GetComponentsInChildren<Counting>(true);
        Assert.All(effects, c => Assert.Equal(1, c.starts));
        items.OnContinueBreaking(null!);
        // The root's effect is listed before the child's, so 1 and 0 mean that the break reached
        // the root alone.
        Assert.Equal(new[] { 1, 0 }, effects.Select(c => c.breaks));
        // Just past the 0.5 second despawnDuration, after which the broken model is gone and the
        // tile has no child.
        w.Run(0.6);
        Assert.Equal(MultipleBreakableItems.EMPTY, items.state);
        Assert.Equal(0, tile.Transform.ChildCount);

        w.cleanMap.Raise();
        Assert.Equal(MultipleBreakableItems.NOT_USED, items.state);
        Assert.Same(intact, w.Pool.TemplateOf(tile.Transform.GetChild(0).GameObject));
    }

    [Fact]
    public void A_pooled_tile_used_again_shows_its_intact_model_again()
    {
        using var w = new FxWorld();
        var intact = GameObject.CreateTemplate("Intact", w.world);
        var template = GameObject.CreateTemplate("Tile", w.world);
        var t = template.AddComponent<MultipleBreakableItems>();
        t.notUsedPrefab = intact;
        t.onClean = w.cleanMap;
        var tile = w.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(1, tile.Transform.ChildCount);
        // the tile goes back with its model, and comes out again
        w.Pool.Despawn(tile);
        var again = w.Pool.Spawn(template, Vector3.One, Quaternion.Identity);
        // The pool hands back the same object, so anything left from its first use would show in
        // the checks below.
        Assert.Same(tile, again);
        // Exactly one child: the model was neither lost when the tile went back nor added a second
        // time when it came out.
        Assert.Equal(1, again.Transform.ChildCount);
        Assert.Equal(MultipleBreakableItems.NOT_USED, again.GetComponent<MultipleBreakableItems>()!.state);
    }
}
