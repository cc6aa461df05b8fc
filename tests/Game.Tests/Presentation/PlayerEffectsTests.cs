/*
 * Checks how a player model changes between its intact body, its broken pieces and the teleport
 * effect. Build makes a small model without a block above it, and the tests drive its death,
 * respawn, exploded view and map clean on simulated time. The Runner component owns the respawn
 * routines, while the exploded view and the teleport run on the effects component itself. The
 * teleport test instead spawns a block from the run's templates, since the effect needs a real
 * player to measure from.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Play;
using Vornak.Presentation;

namespace Vornak.Tests.Presentation;

public class PlayerEffectsTests
{
    private sealed class Model
    {
        public required PlayerEffects fx;
        public required RestorableExplosion set;
        public required Material mat;
        public required Runner runner;
        public float Dissolve => mat.GetFloat(PlayerEffects.DISSOLVE_AMOUNT);
        /// <summary>
        /// Both halves must hold: with body and broken model shown together, the look does not
        /// count as intact.
        /// </summary>
        public bool Intact => fx.alive!.ActiveSelf && !fx.dead!.ActiveSelf;
        public bool AllInPlace => Enumerable.Range(0, set.PieceCount).All(i => FxWorld.InPlace(set, i));
    }

    // intact body and a broken one of four pieces, as the preview has it (no block above)
    private static Model Build(FxWorld w, bool dissolving)
    {
        var root = w.Go("Model");
        // The root stays inactive while the fields are filled, so the component is enabled with
        // its body, pieces and clean event already in place.
        root.SetActive(false);
        var alive = w.Go("Alive", root.Transform);
        var dead = w.Go("Dead", root.Transform);
        var set = w.PieceSet(w.Go("Cube", dead.Transform), 4);
        dead.SetActive(false);
        var mat = new Material(Shader.Find("dissolve"));
        var fx = root.AddComponent<PlayerEffects>();
        fx.alive = alive;
        fx.dead = dead;
        fx.deadExplosions = new[] { set };
        fx.onClean = w.cleanMap;
        // The material is returned in the model either way, but the effects know of it only in the
        // dissolving case.
        if (dissolving) fx.playerDissolveMats = new[] { mat };
        root.SetActive(true);
        return new Model { fx = fx, set = set, mat = mat, runner = w.Go("Runner").AddComponent<Runner>() };
    }

    [Fact]
    public void A_death_dissolves_from_half_a_second_to_0_8_and_a_respawn_inside_it_brings_everything_back()
    {
        using var w = new FxWorld(0.01);
        var m = Build(w, dissolving: true);
        Assert.True(m.Intact);
        m.fx.DieAnimation(false, false);
        Assert.False(m.Intact);
        Assert.True(FxWorld.Loose(m.set, 0));
        // 0.49 s is just short of the start at 0.5, so the amount is still zero; 0.35 s more makes
        // 0.84, past the end at 0.8.
        w.Run(0.49);
        Assert.Equal(0f, m.Dissolve);
        w.Run(0.35);
        Assert.Equal(1f, m.Dissolve);

        // again, cut short by a respawn half way through the dissolve
        m.fx.CleanDeath();
        m.fx.DieAnimation(false, false);
        // 0.65 s is the middle of the stretch from 0.5 to 0.8. The wide range below leaves room
        // for whatever curve the dissolve follows.
        w.Run(0.65);
        float mid = m.Dissolve;
        Assert.InRange(mid, 0.05f, 0.95f);
        float start = w.Now;
        var respawn = m.runner.StartCoroutine(m.fx.RespawnAnimation());
        // No frame has run since the routine started, so the body and the pieces must be back
        // before its first wait.
        Assert.True(m.Intact);
        Assert.True(m.AllInPlace);
        w.Run(0.3);
        // The amount must run down from where the death left it, not jump to 1 or straight to 0.
        // It reaches zero by the time the routine ends, about a second after its start.
        Assert.InRange(m.Dissolve, 0.0001f, mid);
        Assert.True(w.host.RunUntil(() => !respawn.IsRunning, 300));
        Assert.Equal(1.0, w.Now - start, 1);
        Assert.Equal(0f, m.Dissolve);
    }

    [Fact]
    public void Without_dissolving_materials_the_pieces_fly_back_before_the_body_returns()
    {
        using var w = new FxWorld(0.01);
        var m = Build(w, dissolving: false);
        m.fx.DieAnimation(false, false);
        w.Run(0.4);
        float start = w.Now;
        var respawn = m.runner.StartCoroutine(m.fx.RespawnAnimation());
        // Half a second in, the pieces are still on their way, so the broken model must still be
        // showing. Four pieces need about 0.75 s to return.
        w.Run(0.5);
        Assert.False(m.Intact);
        Assert.True(w.host.RunUntil(() => !respawn.IsRunning, 300));
        Assert.True(m.Intact);
        Assert.True(m.AllInPlace);
        Assert.InRange(w.Now - start, 0.7f, 1.1f);
    }

    [Fact]
    public void A_respawn_with_no_death_look_resets_at_once_and_waits_a_second()
    {
        using var w = new FxWorld(0.01);
        var m = Build(w, dissolving: false);
        float start = w.Now;
        // No death came first, so there is nothing to fly back and the body must show before time
        // moves; the routine still lasts its second.
        var respawn = m.runner.StartCoroutine(m.fx.RespawnAnimation());
        Assert.True(m.Intact);
        Assert.True(w.host.RunUntil(() => !respawn.IsRunning, 300));
        Assert.Equal(1.0, w.Now - start, 1);
    }

    [Fact]
    public void A_map_clean_in_an_exploded_view_shows_the_body_and_leaves_the_pieces_where_they_are()
    {
        using var w = new FxWorld(0.01);
        var m = Build(w, dissolving: true);
        var view = m.fx.StartCoroutine(m.fx.ExplodedView());
        // With four pieces the last one sets off at about 0.45 s, so at 0.6 s all have left and
        // some are still moving.
        w.Run(0.6);
        w.cleanMap.Raise();
        Assert.False(view.IsRunning);
        Assert.True(m.Intact);
        // the scatter moves already under way end; nothing brings the pieces back
        w.Run(0.35);
        var scattered = m.set.GetPiece(3).transform.Position;
        w.Run(0.5);
        // Equal positions half a second apart prove that the piece rests, and the missing parent
        // proves that it was not taken home. CleanDeath is what gathers the pieces.
        Assert.Equal(scattered, m.set.GetPiece(3).transform.Position);
        Assert.Null(m.set.GetPiece(3).transform.Parent);
        m.fx.CleanDeath();
        Assert.True(m.AllInPlace);
    }

    [Fact]
    public void The_preview_has_no_block_it_says_so_and_keeps_the_intact_look()
    {
        using var w = new FxWorld();
        var m = Build(w, dissolving: true);
        Assert.True(w.log.Contains(LogLevel.WARNING, PlayerEffects.NO_PLAYER));
        Assert.Null(m.fx.player);
        Assert.True(m.Intact);
    }

    /// <summary>
    /// Both rows lead to the same floor height: a standing block at 1.5 minus 1 gives 0.5, and a
    /// half at 1 minus 0.5 gives 0.5. The effect is stretched to the height of what stands there, 2
    /// or 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 2f)]
    [InlineData(true, 0.5f, 1f)]
    public void A_teleport_puts_its_effect_on_the_floor_under_a_standing_block_or_a_half(bool half, float below, float height)
    {
        using var w = new FxWorld();
        var run = PlayRun.Create(w.world);
        var at = new Vector3(3f, half ? 1f : 1.5f, 2f);
        var p = w.Pool.Spawn(half ? run.halfTemplate : run.blockTemplate, at, Quaternion.Identity).GetComponent<Player>()!;
        var fx = (PlayerEffects)p.playerEffects!;
        w.host.RunFrame();
        Assert.Same(p, fx.player);
        var teleport = fx.StartCoroutine(fx.TeleportStartEffect());
        var effect = FindSpawned(w, run.assets.effects.teleportStart);
        Assert.NotNull(effect);
        Assert.Equal(at - new Vector3(0f, below, 0f), effect!.Position);
        Assert.Equal(new Vector3(1f, height, 1f), effect.LocalScale);
        Assert.True(w.host.RunUntil(() => !teleport.IsRunning, 300));
        // The effect outlives the routine and must be back in the pool 2.1 s later.
        w.Run(2.1);
        Assert.False(w.Pool.IsSpawned(effect.GameObject));
    }

    /// <summary>
    /// The routine does not hand out its effect, so the copy is found by asking the pool which
    /// template an object came from. A copy already returned does not count; with no match the
    /// result is null.
    /// </summary>
    private static Transform? FindSpawned(FxWorld w, GameObject template)
    {
        foreach (var r in w.world.FindObjectsOfType<Transform>(true))
            if (w.Pool.TemplateOf(r.GameObject) == template && w.Pool.IsSpawned(r.GameObject)) return r;
        return null;
    }
}
