/*
 * Tests a set of pieces that can burst apart, drift into an exploded view, crumble like a breaking
 * tile and return home. Each test builds a column of pieces through FxWorld, lowest first, and
 * counts which are loose or in place after given times. Routines returned by the set run on a
 * Runner, so the set does not own them. The crumbling tests call the set's breaking methods
 * directly, with the time step chosen to suit the interval between pieces.
 */
using Vornak.Engine;
using Vornak.Presentation;

namespace Vornak.Tests.Presentation;

public class RestorableExplosionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Explode_sets_every_piece_loose_a_falling_block_barely_and_without_lift(bool falling)
    {
        using var w = new FxWorld();
        var root = w.Go("Set");
        root.Transform.Position = new Vector3(0f, 5f, 0f);
        var set = w.PieceSet(root, 6);
        w.host.RunFrame();
        set.Explode(falling);
        for (int i = 0; i < set.PieceCount; i++)
        {
            Assert.True(FxWorld.Loose(set, i));
            Assert.Null(set.GetPiece(i).transform.Parent);
        }
        w.Run(0.1);
        // Pieces are stacked lowest first, so the last index is the top of the column and index 0
        // its foot.
        var top = set.GetPiece(set.PieceCount - 1).rb!;
        var bottom = set.GetPiece(0).rb!;
        if (falling)
        {
            // 0.2 of impulse on 1 kg, then gravity: all fall alike
            Assert.InRange(top.Velocity.y, -1.5f, -0.5f);
            Assert.InRange(MathF.Abs(top.Velocity.y - bottom.Velocity.y), 0f, 0.5f);
        }
        else
        {
            // the set's own force: out from the centre, lifted by the modifier
            Assert.True(top.Velocity.y > 3f, top.Velocity.ToString());
            Assert.True(bottom.Velocity.y > 0f, "the upward modifier lifts the lower pieces too: " + bottom.Velocity);
        }
    }

    [Fact]
    public void Clean_snaps_every_piece_back_even_in_the_middle_of_an_exploded_view()
    {
        using var w = new FxWorld();
        var root = w.Go("Set");
        var set = w.PieceSet(root, 4);
        w.host.RunFrame();
        var host = w.Go("Runner").AddComponent<Runner>();
        host.StartCoroutine(set.ExplodedView());
        w.Run(0.5);
        Assert.Contains(Enumerable.Range(0, 4), i => set.GetPiece(i).transform.Parent is null);
        set.Clean();
        // The routine belongs to another object, so Clean must also keep it from moving the pieces
        // again. Half a second more would show a leftover move, and the tween check covers the
        // last piece.
        w.Run(0.5);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(FxWorld.InPlace(set, i)));
        Assert.False(Tweens.IsTweening(set.GetPiece(3).transform));

        set.Explode(false);
        w.Run(0.3);
        // This time the pieces were thrown by physics, and no frame runs before the check: the
        // return must be immediate.
        set.Clean();
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(FxWorld.InPlace(set, i)));
    }

    /// <summary>
    /// Four pieces give 0.45 + 0.3 = 0.75 s and twelve about 0.92 s. For a single piece the formula
    /// gives a start of -0.3 s, so it sets off at once and only the 0.3 s move remains.
    /// </summary>
    public static TheoryData<int, double> SpreadCases => new()
    {
        // n pieces: the last starts at (n - 1) / n - 0.3 s, the routine ends 0.3 s later
        { 1, 0.3 },
        { 4, 0.75 },
        { 12, 1.0 - 1.0 / 12 },
    };

    [Theory]
    [MemberData(nameof(SpreadCases))]
    public void ExplodedView_and_RestorePos_take_about_a_second_spread_over_the_pieces(int n, double expected)
    {
        using var w = new FxWorld(0.01);
        var set = w.PieceSet(w.Go("Set"), n);
        var runner = w.Go("Runner").AddComponent<Runner>();
        w.host.RunFrame();
        float start = w.Now;
        var view = runner.StartCoroutine(set.ExplodedView());
        Assert.True(w.host.RunUntil(() => !view.IsRunning, 500));
        Assert.Equal(expected, w.Now - start, 1);
        // Every piece must really have moved, or the return below would prove nothing.
        Assert.All(Enumerable.Range(0, n), i => Assert.NotEqual(Vector3.Zero, set.GetPiece(i).transform.LocalPosition));

        start = w.Now;
        var back = runner.StartCoroutine(set.RestorePos());
        Assert.True(w.host.RunUntil(() => !back.IsRunning, 500));
        Assert.Equal(expected, w.Now - start, 1);
        Assert.All(Enumerable.Range(0, n), i => Assert.True(FxWorld.InPlace(set, i)));
    }

    [Fact]
    public void A_breaking_tile_drops_its_lower_pieces_over_the_timer_and_the_rest_when_it_breaks()
    {
        using var w = new FxWorld(0.01);
        var set = w.PieceSet(w.Go("Tile"), 12);
        set.forBreakable = true;
        set.onClean = w.cleanMap;
        // a breaking effect listens from its enabling
        set.Enabled = false;
        set.Enabled = true;
        w.host.RunFrame();
        set.OnStartBreaking(3f, onPlayerMove: false);
        // 12 - 5 = 7 pieces, one every 3/7 s, lowest first
        Assert.True(FxWorld.Loose(set, 0));
        Assert.False(FxWorld.Loose(set, 1));
        // Pieces go at 0, 3/7, 6/7 and 9/7 s. The wait ends 0.02 s after the fourth, so exactly
        // four are loose.
        w.Run(3.0 / 7 * 3 + 0.02);
        Assert.Equal(4, Enumerable.Range(0, 12).Count(i => FxWorld.Loose(set, i)));
        w.Run(3.0);
        // After about 4.3 s the timer is long over, yet the top five still hold.
        Assert.Equal(7, Enumerable.Range(0, 12).Count(i => FxWorld.Loose(set, i)));

        float before = w.Now;
        set.OnContinueBreaking(null!);
        // The five go at 0, 0.01, 0.02, 0.03 and 0.04 s, which fits into 0.049. If the seven loose
        // ones cost a wait too, the last would go only at 0.11 s.
        w.Run(0.049);
        // the five still held go one per hundredth of a second; the loose ones cost no wait
        Assert.Equal(12, Enumerable.Range(0, 12).Count(i => FxWorld.Loose(set, i)));
        Assert.True(w.Now - before < 0.06f);

        w.cleanMap.Raise();
        Assert.All(Enumerable.Range(0, 12), i => Assert.True(FxWorld.InPlace(set, i)));
    }

    /// <summary>
    /// Five pieces stay back until the break, so a tile of five has 5 - 5 = 0 to drop early, and
    /// one of three has -2, which must also mean none. The break then frees them all.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(3)]
    public void A_tile_of_no_more_pieces_than_its_top_ones_holds_until_it_breaks(int n)
    {
        using var w = new FxWorld();
        var set = w.PieceSet(w.Go("Tile"), n);
        set.forBreakable = true;
        w.host.RunFrame();
        set.OnStartBreaking(1f, onPlayerMove: true);
        w.Run(3.0);
        Assert.All(Enumerable.Range(0, n), i => Assert.True(FxWorld.InPlace(set, i)));
        set.OnContinueBreaking(null!);
        w.Run(0.2);
        Assert.All(Enumerable.Range(0, n), i => Assert.True(FxWorld.Loose(set, i)));
    }

    [Fact]
    public void Breaking_when_the_block_leaves_crumbles_for_two_seconds_whatever_the_timer()
    {
        using var w = new FxWorld(0.01);
        var set = w.PieceSet(w.Go("Tile"), 9);
        set.forBreakable = true;
        w.host.RunFrame();
        set.OnStartBreaking(5f, onPlayerMove: true);
        // 9 - 5 = 4 pieces over 2 s go at 0, 0.5, 1 and 1.5 s, so all four are loose here. Spread
        // over the 5 s timer they would be 1.25 s apart, and only two would have gone.
        w.Run(1.95);
        Assert.Equal(4, Enumerable.Range(0, 9).Count(i => FxWorld.Loose(set, i)));
        w.Run(0.1);
        Assert.Equal(4, Enumerable.Range(0, 9).Count(i => FxWorld.Loose(set, i)));
    }

    [Fact]
    public void Pieces_left_loose_come_home_when_their_model_goes_back_to_the_pool()
    {
        using var w = new FxWorld();
        var template = GameObject.CreateTemplate("Model", w.world);
        w.PieceSet(template, 4);
        var copy = w.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var set = copy.GetComponent<RestorableExplosion>()!;
        w.host.RunFrame();
        set.Explode(false);
        w.Run(0.2);
        // Loose pieces have left the model's hierarchy, so hiding the copy alone would not reach
        // them. They must be its children again right after the despawn, and therefore inactive
        // with it.
        w.Pool.Despawn(copy);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(FxWorld.InPlace(set, i)));
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(set.GetPiece(i).transform.GameObject.ActiveInHierarchy));
    }
}

/// <summary>Owns routines in tests.</summary>
internal sealed class Runner : Component { }
