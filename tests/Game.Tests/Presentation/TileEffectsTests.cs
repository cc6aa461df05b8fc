/*
 * Tests the visual behaviour of tiles: hints, floating, spawned effects, pulsing and lit
 * materials, moving models and models chosen by orientation. Components are built by hand in an
 * FxWorld, whose clock, object pool, log and map clean event the tests drive and inspect. Several
 * helpers switch an object off while its fields are set, since the components read them on being
 * enabled. Expected numbers follow from the inputs, for example a height of 0.2 from a white pixel
 * and a scale of 0.2.
 */
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Presentation;

namespace Vornak.Tests.Presentation;

public class TileEffectsTests
{
    /// <summary>
    /// Whether it is a half is set before the player is enabled. Standing is set after that, so
    /// nothing done on enabling can overwrite it.
    /// </summary>
    private static Player Block(FxWorld w, bool standing, bool half = false)
    {
        var go = w.Go("Block");
        go.SetActive(false);
        var p = go.AddComponent<Player>();
        p.isHalf = half;
        go.SetActive(true);
        p.standing = standing;
        return p;
    }

    /// <summary>
    /// Makes a template that blinks a given number of times when enabled and then goes back to the
    /// pool. The same template is both returned and passed out.
    /// </summary>
    private static GameObject Hint(FxWorld w, out GameObject template, int blinks = 3)
    {
        template = GameObject.CreateTemplate("Hint", w.world);
        template.AddComponent<BlinkOnEnable>().numberOfBlinks = blinks;
        new GameObject("Ghost", w.world).Transform.SetParent(template.Transform, false);
        return template;
    }

    [Fact]
    public void A_lying_block_sees_the_standing_hint_at_once_then_not_again_for_five_seconds()
    {
        using var w = new FxWorld(0.05);
        Hint(w, out var template);
        var tile = w.Go("End").AddComponent<ShouldBeStandingGhost>();
        tile.playerBlinkPrefab = template;
        var lying = Block(w, standing: false);
        w.host.RunFrame();
        // The hint is spawned as a child of the tile, so the child count tells whether it is
        // showing.
        tile.OnPlayerOver(null!, lying);
        Assert.Equal(1, tile.Transform.ChildCount);
        w.Run(1.5);
        Assert.Equal(0, tile.Transform.ChildCount); // the blink handed itself back
        // About 1.5 seconds after the first hint the wait is still on. The 4 seconds that follow
        // bring it to about 5.5, past the five, and the hint may show again.
        tile.OnPlayerOver(null!, lying);
        Assert.Equal(0, tile.Transform.ChildCount);
        w.Run(4.0);
        tile.OnPlayerOver(null!, lying);
        Assert.Equal(1, tile.Transform.ChildCount);

        var upright = Block(w, standing: true);
        // Six seconds clear both the last hint and the wait, so the missing hint below is due to
        // the block standing.
        w.Run(6.0);
        tile.OnPlayerOver(null!, upright);
        Assert.Equal(0, tile.Transform.ChildCount);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_half_sees_the_hint_unless_the_tile_takes_halves(bool worksWithHalf, int hints)
    {
        using var w = new FxWorld();
        Hint(w, out var template);
        var tile = w.Go("Teleport").AddComponent<ShouldBeStandingGhost>();
        tile.playerBlinkPrefab = template;
        tile.worksWithHalf = worksWithHalf;
        // A half that is not standing would get the hint by default; worksWithHalf is what holds
        // it back.
        tile.OnPlayerOver(null!, Block(w, standing: false, half: true));
        Assert.Equal(hints, tile.Transform.ChildCount);
    }

    /// <summary>
    /// Builds a model whose height is easy to predict. The noise is white throughout, so the height
    /// is 0 + 1 × 0.2 wherever the tile stands, until a test paints other pixels.
    /// </summary>
    private static FlyALittle Floating(FxWorld w, Transform parent)
    {
        var noise = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) noise.SetPixel(x, y, new Color(1f, 1f, 1f));
        var go = w.Go("Model", parent);
        go.SetActive(false);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("lit"));
        var fly = go.AddComponent<FlyALittle>();
        fly.noiseTexture = noise;
        fly.posOffset = 0f;
        fly.posScale = 0.2f;
        // With this speed a frame of 0.02 seconds covers 4 × 0.02 = 0.08 of the distance left to
        // the target.
        fly.targetReachSpeed = 4f;
        fly.onClean = w.cleanMap;
        go.SetActive(true);
        return fly;
    }

    /// <summary>
    /// The whole part of each coordinate is taken modulo 4, the size of the image. So 5.5 gives 5
    /// and then 1, while -1.5 gives -1, whose remainder -1 is wrapped to 3, and -6.2 gives -6, then
    /// -2, then 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 1, 2)]
    [InlineData(5.5f, 7.9f, 1, 3)]       // the image repeats over the map
    [InlineData(-1.5f, -6.2f, 3, 2)]     // below zero: the whole part's remainder, wrapped
    [InlineData(3e9f, 2f, 0, 2)]         // past what an int holds
    public void A_floating_tile_rises_by_the_noise_pixel_under_it(float x, float z, int px, int py)
    {
        using var w = new FxWorld();
        var tile = w.Go("Tile");
        tile.Transform.Position = new Vector3(x, 0f, z);
        var fly = Floating(w, tile.Transform);
        // every pixel its own brightness
        for (int j = 0; j < 4; j++) for (int i = 0; i < 4; i++) fly.noiseTexture!.SetPixel(i, j, new Color((j * 4 + i) / 16f, (j * 4 + i) / 16f, (j * 4 + i) / 16f));
        // The image must not drift, or the pixel would depend on time as well as on the position.
        fly.textureSpeed = Vector2.Zero;
        w.host.RunFrame();
        Assert.Equal(0.2f * ((py * 4 + px) / 16f), fly.FloatPosition.y, 4);
    }

    [Fact]
    public void A_floating_tile_is_drawn_raised_in_its_parents_space_and_its_model_stays_put()
    {
        using var w = new FxWorld();
        var tile = w.Go("Tile");
        tile.Transform.Position = new Vector3(3f, 1f, 2f);
        tile.Transform.Rotation = Quaternion.Euler(0f, 0f, 90f);
        tile.Transform.LocalScale = Vector3.One * 2f;
        var fly = Floating(w, tile.Transform);
        var renderer = fly.GetComponent<MeshRenderer>()!;
        w.host.RunFrame();
        // the parent's up is the world's -x, twice as long
        Assert.True((renderer.DrawOffset - new Vector3(-0.4f, 0f, 0f)).Magnitude < 1e-4f, $"drawn {renderer.DrawOffset} away");
        // The height is kept in the renderer's draw offset, not in the transform, so anything that
        // reads the model's position sees it unraised.
        Assert.Equal(Vector3.Zero, fly.Transform.LocalPosition);
        Assert.False(renderer.MayBatchStatically);
        // back in the pool it draws where the model is
        fly.GameObject.SetActive(false);
        // The offset sits on the renderer and would outlast the component's own work, so it has to
        // be cleared on disabling.
        Assert.Equal(Vector3.Zero, renderer.DrawOffset);
    }

    [Fact]
    public void A_floating_tile_out_of_view_waits_and_catches_up_once_drawn()
    {
        using var w = new FxWorld(0.02);
        var fly = Floating(w, w.Go("Tile").Transform);
        var cam = w.Go("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 2f, -10f);
        var rw = RenderWorld.Of(w.world);
        var list = new DrawList();
        // The draw list is built after the update, so the tile learns in one frame whether it was
        // seen in the frame before. That is why turning the camera takes effect a frame late in
        // both directions.
        void Frame() { w.host.RunFrame(); rw.BuildDrawList(cam, list); }
        Frame();
        Assert.Equal(0.2f, fly.FloatPosition.y, 4);
        fly.OnPlayerOver(null!, null!);
        // looking away: it keeps its height while nobody sees it
        cam.Transform.Rotation = Quaternion.Euler(0f, 180f, 0f);
        Frame();   // still seen in the frame before: one step down
        float h = fly.FloatPosition.y;
        // One step takes the height from 0.2 to 0.2 × 0.92 = 0.184, which lies inside this range.
        Assert.InRange(h, 0.1f, 0.199f);
        for (int i = 0; i < 50; i++) Frame();
        Assert.Equal(h, fly.FloatPosition.y);
        // seen again, it is where a second of sinking takes it
        cam.Transform.Rotation = Quaternion.Identity;
        // The first frame merely puts the tile back in the draw list. The second updates it with
        // the second it missed, which is enough to reach the ground.
        Frame();
        Frame();
        Assert.Equal(0f, fly.FloatPosition.y, 3);
    }

    [Fact]
    public void A_floating_tile_starts_at_its_height_sinks_under_the_block_and_rises_after_it()
    {
        using var w = new FxWorld(0.02);
        var fly = Floating(w, w.Go("Tile").Transform);
        w.host.RunFrame();
        Assert.Equal(0.2f, fly.FloatPosition.y, 4); // the first frame jumps to the target
        fly.OnPlayerOver(null!, null!);
        w.host.RunFrame();
        // From 0.2 one frame covers 0.08 of the way down to 0, leaving 0.184.
        Assert.Equal(0.2f * (1f - 4f * 0.02f), fly.FloatPosition.y, 3);
        w.Run(3.0);
        Assert.Equal(0f, fly.FloatPosition.y, 3);
        // The block is never reported as leaving here, so the map clean has to release the tile.
        w.cleanMap.Raise();
        w.Run(0.2);
        // Ten frames leave 0.92 to the tenth power, about 0.43, of the distance, so the height is
        // near 0.113: on its way, but neither still down nor already up.
        Assert.InRange(fly.FloatPosition.y, 0.02f, 0.19f);
        w.Run(3.0);
        Assert.Equal(0.2f, fly.FloatPosition.y, 3);
    }

    [Fact]
    public void An_effect_that_stands_in_for_a_part_spawns_once_until_the_map_is_cleaned_and_goes_at_the_clean()
    {
        using var w = new FxWorld();
        // The effect is returned at the clean through this manager, so the world needs one.
        w.Go("Manager").AddComponent<DespawnOnCleanManager>().onClean = w.cleanMap;
        var effect = GameObject.CreateTemplate("Sparks", w.world);
        var tile = w.Go("Button");
        tile.SetActive(false);
        var part = w.Go("Knob", tile.Transform);
        var spawn = tile.AddComponent<SpawnEffect>();
        spawn.effectPrefab = effect;
        // Ten seconds is longer than the test runs, so the effect cannot end by its own time and
        // the clean must be what removes it.
        spawn.duration = 10f;
        spawn.onStartUsing = true;
        spawn.replaceGameObject = true;
        spawn.toBeReplaced = part;
        spawn.onClean = w.cleanMap;
        tile.SetActive(true);
        w.host.RunFrame();
        spawn.OnStartUsing(null, null!);
        // The second use comes while the part is still replaced, so it spawns nothing and the
        // count stays at 1.
        spawn.OnStartUsing(null, null!);
        Assert.Equal(1, w.Pool.CountSpawned);
        Assert.False(part.ActiveSelf);
        // Child 0 is the knob, which is hidden but still there, so the effect is child 1.
        var fx = tile.Transform.GetChild(1).GameObject;
        Assert.NotNull(fx.GetComponent<DespawnOnClean>());
        w.cleanMap.Raise();
        Assert.True(part.ActiveSelf);
        Assert.False(w.Pool.IsSpawned(fx));
        // The clean also makes the tile ready to spawn its effect again.
        spawn.OnStartUsing(null, null!);
        Assert.Equal(1, w.Pool.CountSpawned);
    }

    [Fact]
    public void A_blink_of_no_blinks_goes_back_during_its_own_spawn_and_comes_out_again_next_time()
    {
        using var w = new FxWorld();
        // With no blinks to show, the hint returns to the pool while SpawnEffect is still in the
        // middle of spawning it.
        Hint(w, out var template, blinks: 0);
        var tile = w.Go("Split");
        var spawn = tile.AddComponent<SpawnEffect>();
        spawn.effectPrefab = template;
        spawn.duration = 2f;
        spawn.onPlayerOver = true;
        spawn.OnPlayerOver(null!, null!);
        Assert.Equal(0, w.Pool.CountSpawned);
        Assert.Equal(1, w.Pool.CountFree(template));
        spawn.OnPlayerOver(null!, null!);
        // Still one free copy, not two: the second spawn took the first copy out again and got it
        // back.
        Assert.Equal(1, w.Pool.CountFree(template));
        // Runs past the effect's duration of 2 seconds. A timed return of the copy that is already
        // back would be logged as an error.
        w.Run(3.0);
        Assert.Empty(w.log.Messages(LogLevel.ERROR));
    }

    /// <summary>
    /// The factor is 2 to the power of curve value × multiplier: 2^-1 = 0.5, 2^(1 × 2) = 4 and 2^1
    /// = 2.
    /// </summary>
    public static TheoryData<float, float, float, float> PulseCases => new()
    {
        // cycle, curve value, multiplier, expected factor on the initial colour
        { 2f, -1f, 1f, 0.5f },
        { 2f, 1f, 2f, 4f },
        { 0f, 1f, 1f, 2f }, // no cycle: phase 0, and no NaN
    };

    [Theory]
    [MemberData(nameof(PulseCases))]
    public void The_global_pulse_is_two_to_the_curve_and_rests_when_it_goes(float cycle, float value, float multiplier, float factor)
    {
        using var w = new FxWorld();
        var mat = new Material(Shader.Find("lit"));
        var initial = new Color(0.2f, 0.4f, 0.1f);
        var pulse = w.Go("Pulse").AddComponent<GlobalMaterialAnimation>();
        pulse.mats = new[] { mat };
        pulse.initialColor = initial;
        pulse.cycleDuration = cycle;
        pulse.curveMultiplier = multiplier;
        // Both keys have the same value, so the result does not depend on where in the cycle the
        // pulse is after 0.3 seconds.
        pulse.curve = new AnimationCurve(new Keyframe(0f, value), new Keyframe(1f, value));
        w.Run(0.3);
        var c = mat.GetColor(Material.EmissionColorId);
        Assert.Equal(initial.g * factor, c.g, 4);
        // The factor applies to the colour but not to its alpha, which stays 1.
        Assert.Equal(1f, c.a);
        // The material is shared and outlives the component, so disabling has to put the initial
        // colour back.
        pulse.Enabled = false;
        Assert.Equal(initial, mat.GetColor(Material.EmissionColorId));
    }

    [Fact]
    public void Each_button_channel_lights_its_own_material_and_lets_go_of_the_channels_with_its_scene()
    {
        using var w = new FxWorld();
        // The channels are made outside the scene and outlive it, so a listener left on them would
        // keep the old scene's component in use.
        var channels = new BoolVariableList("channels", new BoolVariable("c1"), new BoolVariable("c2"), new BoolVariable("c3"));
        var mats = Enumerable.Range(0, 3).Select(i => new Material(Shader.Find("lit"))).ToArray();
        w.world.Scenes.Register(0, "play", world =>
        {
            var b = new GameObject("Buttons", world).AddComponent<ButtonsMaterialsStates>();
            b.buttons = channels;
            b.mats = new MaterialList("mats", mats);
            b.colors = new ColorList("colors", new Color(1f, 0f, 0f), new Color(0f, 1f, 0f), new Color(0f, 0f, 1f));
            b.onEmissive = 2f;
            b.offEmissive = 0f;
        });
        w.world.Scenes.Register(1, "other", _ => { });
        w.world.Scenes.LoadSceneImmediately(0);
        // The time lets the materials reach their colours before they are compared exactly.
        w.Run(0.6);
        Assert.Equal(Color.Black, mats[1].GetColor(Material.EmissionColorId));
        // Only the second channel is on, so the first and third materials must stay black, which
        // is their colour times the off value of 0.
        channels.bools[1].Value = true;
        w.Run(0.6);
        // value e × e = 4: brighter than white, the hue kept
        Assert.Equal(new Color(0f, 4f, 0f), mats[1].GetColor(Material.EmissionColorId));
        Assert.Equal(Color.Black, mats[0].GetColor(Material.EmissionColorId));
        Assert.Equal(Color.Black, mats[2].GetColor(Material.EmissionColorId));

        w.world.Scenes.LoadSceneImmediately(1);
        Assert.All(channels.bools, c => Assert.Equal(0, c.Changed.ListenerCount));
    }

    [Fact]
    public void A_movement_of_no_cycle_holds_still_instead_of_writing_a_bad_position()
    {
        using var w = new FxWorld();
        var m = w.Go("Bob").AddComponent<Movement>();
        // Dividing the time by this cycle would give no usable number. The phase is taken as 0
        // instead, where the curve is 0.5, so the model rests at 0.5 along up.
        m.cycleDuration = 0f;
        m.dir = Vector3.Up;
        m.dirMultiplier = new AnimationCurve(new Keyframe(0f, 0.5f), new Keyframe(1f, 1f));
        w.Run(0.5);
        Assert.True(m.Transform.LocalPosition.IsFinite());
        Assert.Equal(0.5f, m.Transform.LocalPosition.y, 4);
    }

    /// <summary>
    /// Pitch tips the forward direction: -90 points it up and 90 down. A roll of 90 leaves forward
    /// level but lays the tile on its side, and there is no model for that.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "lateral")]
    [InlineData(-90f, 0f, "up")]
    [InlineData(90f, 0f, "down")]
    [InlineData(0f, 90f, null)]
    public void The_model_follows_the_tiles_orientation(float pitch, float roll, string? expected)
    {
        using var w = new FxWorld();
        var lateral = GameObject.CreateTemplate("lateral", w.world);
        var up = GameObject.CreateTemplate("up", w.world);
        var down = GameObject.CreateTemplate("down", w.world);
        var go = w.Go("Laser");
        go.SetActive(false);
        // The rotation is set while the object is off, because the model is picked when it is
        // enabled.
        go.Transform.Rotation = Quaternion.Euler(pitch, 0f, roll);
        var skin = go.AddComponent<RotationDependentSkin>();
        skin.lateralPrefab = lateral;
        skin.upPrefab = up;
        skin.downPrefab = down;
        go.SetActive(true);
        if (expected is null)
        {
            // Without a fitting model the tile stays empty and an error is logged, rather than a
            // wrong model being shown.
            Assert.Equal(0, go.Transform.ChildCount);
            Assert.True(w.log.Contains(LogLevel.ERROR, RotationDependentSkin.NO_MODEL));
            return;
        }
        Assert.Equal(expected, w.Pool.TemplateOf(go.Transform.GetChild(0).GameObject)!.Name);
    }
}
