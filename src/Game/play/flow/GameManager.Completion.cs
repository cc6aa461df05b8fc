using System.Collections;
using Vornak.Engine;
using Vornak.Localisation;
using Vornak.Maps;

namespace Vornak.Play;

// Completion: stars from the map's solution, the coin reward, what each play mode does with them, and
// the choice between the win screen and the next map.
public sealed partial class GameManager
{
    /// <summary>The completion routine, started by name when the end tile raises its event.</summary>
    private IEnumerator LevelCompleted()
    {
        var block = Block;
        AddOwner(block.OrNull()?.freeze);
        AddOwner(block.OrNull()?.immortal);
        CloseReplay(true);
        if (!string.IsNullOrEmpty(saveLastReplayFolder) && Recorder?.LastReplay is { } done && done.completed)
            ReplaySerializer.SaveReplay(done, saveLastReplayFolder);
        yield return new WaitForSeconds(1f);

        if (Recorder is null || !Recorder.ShouldStayOnMap())
        {
            // the best stored attempt, read before this run joins the statistics
            MapScore? best = services.SignedIn && map is not null ? services.account.GetFullScore(map) : null;
            int previous = best?.Score ?? -1;
            int stars = GetScore();
            int reward = GetReward(previous, stars);
            EndGameChecks(reward, stars);
            SaveReplay(stars);
            if (persistentInfos.replayMode == PersistentInfos.ReplayMode.NONE
                && persistentInfos.playMode != PersistentInfos.PlayMode.EDITOR_VALIDATION
                && services.winScreen is not null && map is not null)
            {
                services.winScreen.SetWinScreen(map, Recorder?.LastReplay, reward, best);
                yield break;
            }
            int count = runtimeMapList.maps.Length;
            runtimeMapList.index = count > 0 ? (runtimeMapList.index + 1) % count : 0;
        }
        yield return NextLevelCoroutine();
    }

    /// <summary>Stars of the attempt just closed against the map's stored solution; 3 without a solution.</summary>
    public int GetScore()
    {
        var solution = map?.solution;
        if (solution is null)
        {
            services.Toast(LanguageChoice.GetTranslationDynamic("Initial solution"));
            return 3;
        }
        int playerMoves = Recorder?.LastReplay?.moves ?? 0;
        return StarsFor(solution.moves, playerMoves);
    }

    /// <summary>Stars for a run of <paramref name="playerMoves"/> against a solution of <paramref name="solutionMoves"/>.</summary>
    public static int StarsFor(int solutionMoves, int playerMoves)
    {
        float ratio = playerMoves > 0 ? solutionMoves / (float)playerMoves : float.PositiveInfinity;
        Log.Info("Moves ratio:" + ratio + " " + solutionMoves + "/" + playerMoves);
        if (ratio < 0.3f) return 1;
        if (ratio < 0.5f) return 1;
        if (ratio < 0.8f) return 2;
        return 3;
    }

    /// <summary>Coins for the run; may end a link challenge on its last map.</summary>
    public int GetReward(int previousScore, int score)
    {
        int reward = BaseReward(previousScore, score);
        if (persistentInfos.playMode == PersistentInfos.PlayMode.COMMUNITY && reward > 0)
            reward = CommunityReward(reward, map?.succedingRatio ?? 0.0);
        if (persistentInfos.playMode == PersistentInfos.PlayMode.LINK_CHALLENGE && runtimeMapList.index >= runtimeMapList.maps.Length - 1)
        {
            persistentInfos.playMode = PersistentInfos.PlayMode.NONE;
            var link = persistentInfos.playingLink;
            if (link is not null && services.links is not null) reward += services.links.Use(link);
            // the completion pays the link's coins with the run's (EndGameChecks)
            completedLink = link;
            persistentInfos.playingLink = null;
        }
        return reward;
    }

    // the link challenge whose last map this completion ends, between GetReward and EndGameChecks
    private object? completedLink;

    /// <summary>10 for a first completion, plus 5 per star gained over the previous best.</summary>
    public static int BaseReward(int previousScore, int score)
    {
        int reward = previousScore == -1 ? 10 : 0;
        int gained = score - previousScore;
        if (gained >= 1) reward += 5 * gained;
        return reward;
    }

    /// <summary>Community maps that few players solve pay more: (1.5 − ratio) × base, kept within 5 to 50, rounded half to even.</summary>
    public static int CommunityReward(int baseReward, double succedingRatio)
    {
        float raw = (1.5f - (float)succedingRatio) * baseReward;
        return Mathf.RoundToInt(Mathf.Clamp(raw, 5f, 50f));
    }

    /// <summary>What the play mode does with the result: coins, special coins, the editor's validation upload, analytics.</summary>
    public void EndGameChecks(int reward, int score)
    {
        Log.Info("Reward:" + reward);
        var account = services.SignedIn ? services.account : null;
        switch (persistentInfos.playMode)
        {
            case PersistentInfos.PlayMode.OFFICIAL:
            case PersistentInfos.PlayMode.COMMUNITY:
                if (account is null) break;
                if (reward >= 1)
                {
                    services.Log("earn_virtual_currency", ("coins", reward));
                    if (map is not null) account.AddCoins(reward, map, Recorder?.LastReplay);
                }
                services.Log(persistentInfos.playMode == PersistentInfos.PlayMode.OFFICIAL ? "official_map_completed" : "community_map_completed",
                    ("mapId", map?.path ?? ""), ("score", score));
                break;
            case PersistentInfos.PlayMode.PVP:
                if (account is null || map is null) break;
                account.AddSpecialCoins(map.pvpCost >= account.SpecialCoins ? 3 : 2, map, Recorder?.LastReplay);
                break;
            case PersistentInfos.PlayMode.NONE when completedLink is not null:
                if (account is not null && map is not null && services.links is not null)
                {
                    if (reward >= 1) services.Log("earn_virtual_currency", ("coins", reward));
                    services.links.Claim(completedLink, reward, map, Recorder?.LastReplay);
                }
                break;
            case PersistentInfos.PlayMode.EDITOR_VALIDATION:
                if (map is not null)
                {
                    map.validated = true;
                    // the editor saves and replays the winning run: it must come back with the map
                    if (Recorder?.LastReplay is { } won) map.solution = won;
                    services.mapBackend?.UpdateMap(map, "Solution", Recorder?.LastReplay);
                }
                PlaySceneLoads.Load(World, PersistentInfos.EDITOR_SCENE, services);
                break;
        }
        completedLink = null;
    }
}
