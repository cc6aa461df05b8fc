/*
 * Tests small scene components that react to being enabled, to an event or to a map clean: effect
 * cleanup, growing rings, blasts, timed displays, camera shake and an offset follower. Most
 * objects are built inactive, given their fields and then switched on, because these components
 * start their work on enabling. Time moves only through the FxWorld, so several checks straight
 * after a switch or a raised event show that the reaction needs no frame.
 */
using Vornak.Engine;
using Vornak.Presentation;

namespace Vornak.Tests.Presentation;

public class SceneHelpersTests
{
    [Fact]
    public void At_the_clean_shown_marked_effects_go_back_and_hidden_ones_stay_put()
    {
        using var w = new FxWorld();
        var manager = w.Go("Manager").AddComponent<DespawnOnCleanManager>();
        manager.onClean = w.cleanMap;
        var template = GameObject.CreateTemplate("Spark", w.world);
        template.AddComponent<DespawnOnClean>();
        var shown = w.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var holder = w.Go("Holder");
        // The second copy sits under a holder that is then switched off, so it is hidden through
        // its parent while still spawned from the pool.
        var hidden = w.Pool.Spawn(template, Vector3.One, Quaternion.Identity, holder.Transform);
        holder.SetActive(false);
        w.host.RunFrame();
        // a hidden marker is off the list: it let go when it went out of sight
        Assert.Equal(new[] { shown }, DespawnOnCleanManager.Effects(w.world));
        w.cleanMap.Raise();
        Assert.False(w.Pool.IsSpawned(shown));
        Assert.True(w.Pool.IsSpawned(hidden));
        // The clean must leave the hidden copy where it hangs, not merely keep it spawned.
        Assert.Same(holder.Transform, hidden.Transform.Parent);
        Assert.Empty(DespawnOnCleanManager.Effects(w.world));
    }

    [Fact]
    public void The_managers_of_a_scene_let_go_of_the_run_long_events_with_it()
    {
        // Both events are created outside the scene and outlive it, so a listener left behind
        // would go on hearing them after its object is gone.
        using var w = new FxWorld();
        var other = new GameEvent("levelCompleted");
        w.world.Scenes.Register(0, "play", world =>
        {
            var go = new GameObject("Effects", world);
            go.SetActive(false);
            go.AddComponent<DespawnOnCleanManager>().onClean = w.cleanMap;
            var show = go.AddComponent<ActivateOnEvent>();
            show.gameEvent = other;
            show.onClean = w.cleanMap;
            go.SetActive(true);
        });
        w.world.Scenes.Register(1, "menu", _ => { });
        w.world.Scenes.LoadSceneImmediately(0);
        w.host.RunFrame();
        // The two listeners are the despawn manager and the ActivateOnEvent, which also listens to
        // the other event.
        Assert.Equal(2, w.cleanMap.ListenerCount);
        w.world.Scenes.LoadSceneImmediately(1);
        Assert.Equal(0, w.cleanMap.ListenerCount);
        Assert.Equal(0, other.ListenerCount);
    }

    [Fact]
    public void Shown_and_hidden_quickly_it_grows_from_nothing_each_time()
    {
        using var w = new FxWorld(0.02);
        var go = w.Go("Ring");
        go.SetActive(false);
        go.Transform.LocalScale = Vector3.Zero;
        go.AddComponent<ScaleOnEnable>().scaleDuration = 0.5f;
        go.SetActive(true);
        // 0.2 s of a 0.5 s growth leaves the ring part way, so hiding it now interrupts a move
        // that is still running.
        w.Run(0.2);
        Assert.InRange(go.Transform.LocalScale.x, 0.1f, 0.95f);
        go.SetActive(false);
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
        go.SetActive(true);
        w.host.RunFrame();
        // One frame of 0.02 s after the second showing, the scale must be near zero. A growth that
        // resumed from the earlier size would be larger.
        Assert.InRange(go.Transform.LocalScale.x, 0f, 0.2f);
        w.Run(0.6);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void A_blast_pushes_the_bodies_of_every_layer_round_it_and_nothing_beyond_its_radius()
    {
        using var w = new FxWorld();
        Rigidbody Body(Vector3 at, int layer)
        {
            var go = w.Go("Body");
            go.Layer = layer;
            go.Transform.Position = at;
            go.AddComponent<BoxCollider>().Size = Vector3.One * 0.5f;
            var rb = go.AddComponent<Rigidbody>();
            // Without gravity, a body's velocity comes from the blast alone, and the distant one
            // can be compared with exact zero.
            rb.UseGravity = false;
            return rb;
        }
        var near = Body(new Vector3(1f, 0f, 0f), 0);
        var ignored = Body(new Vector3(-1f, 0f, 0f), 2); // "Ignore Raycast"
        // At 6 units it lies well outside the radius of 3, while the other two stand 1 unit away
        // on opposite sides and must be pushed in opposite directions.
        var far = Body(new Vector3(6f, 0f, 0f), 0);
        w.host.RunFrame();
        var blast = w.Go("Blast");
        blast.SetActive(false);
        var e = blast.AddComponent<ExplosionForceOnEnabled>();
        e.force = 5f;
        e.radius = 3f;
        blast.SetActive(true);
        w.Run(0.05);
        Assert.True(near.Velocity.x > 1f);
        Assert.True(ignored.Velocity.x < -1f);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void Children_show_on_the_event_for_a_while_and_a_second_event_restarts_the_while()
    {
        using var w = new FxWorld(0.05);
        var raised = new GameEvent("won");
        var go = w.Go("Celebration");
        go.SetActive(false);
        var child = w.Go("Sparks", go.Transform);
        var deeper = w.Go("More", child.Transform);
        var show = go.AddComponent<ActivateOnEvent>();
        show.gameEvent = raised;
        show.onClean = w.cleanMap;
        show.deactivateAfterDuration = 1f;
        go.SetActive(true);
        Assert.False(child.ActiveSelf);
        raised.Raise();
        Assert.True(child.ActiveSelf && deeper.ActiveSelf);
        w.Run(0.7);
        raised.Raise();
        w.Run(0.7);
        // 1.4 s after the first event but only 0.7 s after the second, the children still show, so
        // the second must have restarted the one-second count. Another 0.4 s makes 1.1 and hides
        // them.
        Assert.True(child.ActiveSelf);
        w.Run(0.4);
        Assert.False(child.ActiveSelf || deeper.ActiveSelf);
        raised.Raise();
        // The clean comes right after the event, so the child must hide without waiting for its
        // time to run out.
        w.cleanMap.Raise();
        Assert.False(child.ActiveSelf);
    }

    [Fact]
    public void A_shake_cut_short_puts_the_camera_back_where_it_was()
    {
        using var w = new FxWorld(0.02);
        var cam = w.Go("Tilt");
        // A home away from the origin tells a true restore from a reset to zero.
        cam.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var shake = w.Go("Shake");
        shake.SetActive(false);
        shake.AddComponent<CameraShake>().camera = new GameObjectVariable("cam", cam);
        shake.SetActive(true);
        w.Run(0.1);
        Assert.NotEqual(new Vector3(0f, 2f, 0f), cam.Transform.LocalPosition);
        // Switching the shake off mid-way must restore the camera at once; no frame runs before
        // the check.
        shake.SetActive(false);
        Assert.Equal(new Vector3(0f, 2f, 0f), cam.Transform.LocalPosition);
    }

    [Fact]
    public void A_follower_keeps_its_world_offset_through_moves_but_not_turns()
    {
        using var w = new FxWorld();
        var reference = w.Go("Block");
        var follower = w.Go("Shadow");
        // The offset is the distance to the reference when the follower is enabled, here one unit
        // down.
        follower.Transform.Position = new Vector3(0f, -1f, 0f);
        follower.SetActive(false);
        follower.AddComponent<KeepWorldOffset>().referencePos = reference.Transform;
        follower.SetActive(true);
        // Move and turn come together. Had the offset turned by the 90 degrees as well, the
        // follower would end up beside the reference instead of one unit below it.
        reference.Transform.SetPositionAndRotation(new Vector3(3f, 0f, 2f), Quaternion.Euler(0f, 0f, 90f));
        w.host.RunFrame();
        Assert.Equal(new Vector3(3f, -1f, 2f), follower.Transform.Position);
        Assert.Equal(Quaternion.Identity, follower.Transform.Rotation);
    }
}
