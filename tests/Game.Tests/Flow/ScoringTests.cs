/*
 * Covers what a completion is worth and what follows from it. The theories on stars, coins and
 * community rewards call GameManager's static functions with plain numbers. The PvP and link tests
 * load the play scene and call GetReward and EndGameChecks directly, without rolling a block, and
 * the editor test plays a real map to its end. Links and Backend are recording fakes put into the
 * run's services.
 */
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Tests.Flow;

using Map = Vornak.Maps.Map;

public class ScoringTests
{
    /// <summary>
    /// The ratio is solution moves divided by player moves. Exactly 0.5 still earns two stars,
    /// while 10/21, about 0.48, earns one; the step to three stars lies between 10/13 and 10/12.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 3)]  // same moves as the solution
    [InlineData(10, 20, 2)]  // twice as many: ratio 0.5
    [InlineData(10, 21, 1)]  // just under 0.5
    [InlineData(10, 12, 3)]  // 0.83
    [InlineData(10, 13, 2)]  // 0.77
    [InlineData(10, 40, 1)]  // 0.25, below 0.3
    [InlineData(10, 5, 3)]   // fewer moves than the solution
    public void StarsFollowTheRatioOfSolutionMovesToPlayerMoves(int solution, int player, int stars)
    {
        using var cap = Log.Capture();
        Assert.Equal(stars, GameManager.StarsFor(solution, player));
    }

    /// <summary>
    /// A previous value of -1 means no stored result, and the cases then fit 15 coins plus 5 per
    /// star, so three stars pay 30. Otherwise each star gained pays 5, as in 1 to 3 for 10, and an
    /// equal or lower result pays nothing.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, 30)]
    [InlineData(-1, 2, 25)]
    [InlineData(-1, 1, 20)]
    [InlineData(3, 3, 0)]   // second completion, same stars
    [InlineData(1, 3, 10)]  // two stars gained
    [InlineData(0, 2, 10)]  // only failures stored before
    [InlineData(3, 1, 0)]   // worse than before
    public void CoinsPayAFirstCompletionAndEveryStarGained(int previous, int stars, int coins)
        => Assert.Equal(coins, GameManager.BaseReward(previous, stars));

    /// <summary>
    /// The cases fit base * (1.5 - ratio), rounded half to even and kept within 5 to 50. For
    /// example, 30 at a ratio of 0.2 gives 30 * 1.3 = 39.
    /// </summary>
    [Theory]
    [InlineData(30, 1.0, 15)]
    [InlineData(30, 0.2, 39)]
    [InlineData(5, 1.0, 5)]    // 2.5 kept up to 5
    [InlineData(50, 0.0, 50)]  // 75 kept down to 50
    [InlineData(25, 1.0, 12)]  // 12.5: ties to even
    [InlineData(27, 1.0, 14)]  // 13.5: ties to even
    public void CommunityMapsThatFewSolvePayMore(int baseReward, double ratio, int coins)
        => Assert.Equal(coins, GameManager.CommunityReward(baseReward, ratio));

    [Theory]
    [InlineData(4, 4, 3)]
    [InlineData(4, 5, 2)]
    public void PvpPaysThreeSpecialCoinsWhenTheMapCostsAtLeastTheBalance(int cost, int balance, int gain)
    {
        using var f = new FlowWorld();
        f.A.runtimeMapList.maps = new[] { f.Line("a") };
        f.world.Scenes.LoadSceneImmediately(PersistentInfos.PLAY_SCENE);
        f.A.persistentInfos.playMode = PersistentInfos.PlayMode.PVP;
        f.account.SpecialCoins = balance;
        // The map is set by hand because only its pvpCost matters here; cost 4 against balance 4
        // pays 3, against balance 5 it pays 2.
        f.Gm.map = new Map { pvpCost = cost };
        f.Gm.EndGameChecks(0, 3);
        Assert.Equal(new[] { gain }, f.account.specialIncrements);
    }

    /// <summary>
    /// Counts the uses of a link and records each claimed reward; the fixed 40 makes the link's
    /// share easy to tell from the base reward.
    /// </summary>
    private sealed class Links : ILinkChallenges
    {
        public int uses;
        public readonly List<int> claims = new();
        public int Use(object link) { uses++; return 40; }
        public void Claim(object link, int reward, Map map, Replay? run) => claims.Add(reward);
    }

    [Fact]
    public void TheLastMapOfALinkChallengeClaimsTheRunAndTheLinksCoinsOnceAndAMiddleMapNothing()
    {
        using var f = new FlowWorld();
        var links = new Links();
        f.run.services.links = links;
        f.A.runtimeMapList.maps = new[] { f.Line("a"), f.Line("b") };
        f.world.Scenes.LoadSceneImmediately(PersistentInfos.PLAY_SCENE);
        f.Gm.map = f.A.runtimeMapList.maps[0];
        f.A.persistentInfos.playMode = PersistentInfos.PlayMode.LINK_CHALLENGE;
        f.A.persistentInfos.playingLink = new object();
        // GetReward is evaluated first, as an argument, and EndGameChecks relies on that order. At
        // index 0 of two maps, the challenge is not finished and nothing may be claimed.
        f.Gm.EndGameChecks(f.Gm.GetReward(-1, 3), 3);
        Assert.Empty(links.claims);

        f.A.runtimeMapList.index = 1;
        f.Gm.EndGameChecks(f.Gm.GetReward(-1, 3), 3);
        // 70 is the 30 for a first three-star completion plus the link's 40. GetReward has cleared
        // playMode and playingLink by now, so the claim cannot depend on those two fields.
        Assert.Equal(new[] { 70 }, links.claims);
        // a later completion in the same scene is no longer the link's
        f.Gm.EndGameChecks(f.Gm.GetReward(0, 3), 3);
        Assert.Single(links.claims);
    }

    /// <summary>
    /// Index 0 is a middle map: the link stays unused and the mode is kept. Index 1 is the last:
    /// the link is used once, and both the mode and playingLink are cleared.
    /// </summary>
    [Theory]
    [InlineData(0, 0, PersistentInfos.PlayMode.LINK_CHALLENGE)]
    [InlineData(1, 1, PersistentInfos.PlayMode.NONE)]
    public void ALinkChallengePaysItsCoinsOnceOnItsLastMap(int index, int uses, PersistentInfos.PlayMode after)
    {
        using var f = new FlowWorld();
        var links = new Links();
        f.run.services.links = links;
        f.A.runtimeMapList.maps = new[] { f.Line("a"), f.Line("b") };
        f.world.Scenes.LoadSceneImmediately(PersistentInfos.PLAY_SCENE);
        f.A.runtimeMapList.index = index;
        f.A.persistentInfos.playMode = PersistentInfos.PlayMode.LINK_CHALLENGE;
        f.A.persistentInfos.playingLink = new object();
        int reward = f.Gm.GetReward(-1, 3);
        // Gives 30 with no use of the link and 30 + 40 = 70 with one.
        Assert.Equal(30 + 40 * uses, reward);
        Assert.Equal(uses, links.uses);
        Assert.Equal(after, f.A.persistentInfos.playMode);
        Assert.Equal(uses == 0, f.A.persistentInfos.playingLink is not null);
    }

    [Fact]
    public void EditorValidationMarksTheMapAndUploadsItsSolutionWithoutAWinScreen()
    {
        using var f = new FlowWorld();
        var uploads = new List<(string field, object? value)>();
        f.run.services.mapBackend = new Backend(uploads);
        int editorLoads = 0;
        // Stands in for the editor so that returning to it can be counted without building its
        // scene.
        f.world.Scenes.Register(PersistentInfos.EDITOR_SCENE, "Editor", _ => editorLoads++);
        var m = f.Line("a", path: "a", solutionMoves: 2);
        // The mode has to be set before Open and the two rolls, since the completion is handled
        // according to it.
        f.A.persistentInfos.playMode = PersistentInfos.PlayMode.EDITOR_VALIDATION;
        f.A.runtimeMapList.maps = new[] { m };
        f.Open();
        f.Move(Vector3.Forward);
        f.Move(Vector3.Forward);
        Assert.True(f.host.RunUntil(() => editorLoads > 0, 300), "the editor scene was not loaded");
        Assert.True(m.validated);
        var upload = Assert.Single(uploads);
        Assert.Equal("Solution", upload.field);
        // The uploaded value is the run just played, so its two moves match the two rolls above.
        Assert.True(upload.value is Replay { completed: true, moves: 2 });
    }

    private sealed class Backend(List<(string, object?)> uploads) : IMapBackend
    {
        public void UpdateMap(Map map, string field, object? value) => uploads.Add((field, value));
    }
}
