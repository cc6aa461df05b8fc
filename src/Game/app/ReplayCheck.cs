using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Presentation;
using Vornak.Replays;

namespace Vornak.App;

/// <summary>What the strict re-play of one recorded attempt found.</summary>
/// <param name="Completed">The block really stood on the end tile.</param>
/// <param name="Died">The block died (neither when the attempt ran out of time).</param>
/// <param name="Moves">Events played up to the outcome: rolls, refused rolls and swaps, as the game counts moves.</param>
/// <param name="LevelTime">Seconds on the level clock at the outcome, or when the check gave up.</param>
/// <param name="AsRecorded">The recorded outcome came again, within half a second of its recorded time.</param>
/// <param name="Message">The check's line for a report.</param>
/// <param name="Error">Why the attempt could not be played at all (bad times, no start tile), or null.</param>
public sealed record ReplayVerdict(bool Completed, bool Died, int Moves, float LevelTime, bool AsRecorded, string Message, string? Error)
{
    public static ReplayVerdict From(ReplayTestResult r) => new(r.completed, r.died, r.moves, r.outcomeTime, r.passed, r.message, r.error);
}

/// <summary>
/// Re-plays recorded attempts headless and says what they do, by physics alone, as the editor's
/// validation plays a solution: the block is never put back where the recording had it and nothing
/// makes it immortal, so a completion must really happen. The command line's checks and the online
/// service's check of uploaded solutions go through here.
/// </summary>
/// <remarks>
/// One instance owns one world on the virtual clock and runs on the thread that calls it; make one per
/// thread to check on several at once. The given maps and replays are not changed.
/// </remarks>
public sealed class ReplayCheck
{
    /// <summary>Frame time while the level clock stands still (a map change): nothing a check measures moves then.</summary>
    public const double MAP_CHANGE_FRAME_TIME = 0.25;

    private readonly HeadlessHost host;
    private readonly PlayRun run;

    /// <summary>A check with the game's own tile catalogue and block, in a world of its own that nobody sees.</summary>
    public ReplayCheck() : this(NewHost(), null)
    {
        // the float of the ground slabs moves only what is drawn (the cell's collider stays put), and it is
        // a third of a check's time: nothing is drawn here, so the slabs keep still
        foreach (var tile in Tiles.tiles)
            if (tile?.prefab is { } template)
                foreach (var fly in template.GetComponentsInChildren<FlyALittle>(true))
                    fly.Enabled = false;
    }

    internal ReplayCheck(HeadlessHost host, PlayRun? run)
    {
        this.host = host;
        this.run = run ?? PlayRun.Create(host.World);
        // a check plays without the player's menus
        this.run.inGameMenus = false;
    }

    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        GameSetup.Prepare(host.World);
        return host;
    }

    /// <summary>The catalogue the maps to check must be read with.</summary>
    public TileList Tiles => run.assets.tiles;

    /// <summary>Plays <paramref name="replay"/> on <paramref name="map"/> and says what happened.</summary>
    public ReplayVerdict Check(Map map, Replay replay) => Check(new[] { (map, replay) })[0];

    /// <summary>Plays each attempt on its map, one after the other in one scene, and says what each did.</summary>
    public IReadOnlyList<ReplayVerdict> Check(IReadOnlyList<(Map map, Replay replay)> attempts)
    {
        var tests = new ReplayTestFile[attempts.Count];
        for (int i = 0; i < tests.Length; i++)
        {
            var (map, replay) = attempts[i];
            var t = tests[i] = new ReplayTestFile { name = map.path ?? map.name ?? "map " + i };
            try
            {
                t.text = ReplaySerializer.ToJson(replay);
                // the map builder moves a map's items to the block: play a copy
                if (!Map.TryFromText(map.ToText(), Tiles, out var copy, out string error)) t.error = "the map can't be built: " + error;
                else if (!HarnessRun.HasStart(copy)) t.error = "the map has no start tile";
                else t.map = copy;
            }
            catch (JsonFormatException e)
            {
                t.error = "the replay can't be written: " + e.Message;
            }
        }
        var results = Run(tests);
        var verdicts = new ReplayVerdict[results.Count];
        for (int i = 0; i < verdicts.Length; i++) verdicts[i] = ReplayVerdict.From(results[i]);
        return verdicts;
    }

    /// <summary>Runs replay files in the harness scene to the end; a test the run gives up on is reported failed.</summary>
    public List<ReplayTestResult> Run(ReplayTestFile[] tests, Action<ReplayTestResult>? onResult = null)
    {
        KerrowReplayTests? harness = null;
        var world = host.World;
        world.Scenes.Register(ReplayHarness.SCENE_INDEX, ReplayHarness.SCENE_NAME, w => harness = ReplayHarness.BuildScene(w, run, tests));
        world.Scenes.LoadSceneImmediately(ReplayHarness.SCENE_INDEX);
        if (harness is null) throw new InvalidOperationException("The replay test scene was not built");
        harness.onResult = onResult;

        // a guard only, from each case's own limits: every case ends by itself within them
        double budget = world.Time.Now;
        foreach (var t in tests) budget += KerrowReplayTests.START_TIMEOUT + CaseLimit(t);
        var clock = LevelClock.Of(world);
        double frameTime = host.FrameTime;
        try
        {
            while (!harness.finished && world.Time.Now < budget)
            {
                host.FrameTime = clock.freezeTime ? MAP_CHANGE_FRAME_TIME : frameTime;
                host.RunFrame();
            }
        }
        finally
        {
            host.FrameTime = frameTime;
        }

        var results = new List<ReplayTestResult>(harness.results);
        for (int i = results.Count; i < tests.Length; i++)
        {
            var r = KerrowReplayTests.Unplayable(i, tests[i].name, "the harness ran out of time");
            results.Add(r);
            onResult?.Invoke(r);
        }
        return results;
    }

    private float CaseLimit(ReplayTestFile t)
    {
        if (t.error is not null || !ReplaySerializer.TryRead(t.text, out var r, out _) || KerrowReplayTests.TimesProblem(r) is not null) return 0f;
        return KerrowReplayTests.TimeLimit(r, t.map, run.blockTemplate.GetComponent<Player>()?.moveDuration ?? PlayerTemplates.MOVE_DURATION);
    }
}
