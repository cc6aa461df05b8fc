using Vornak.Engine;

namespace Vornak;

/// <summary>
/// The command line of the replay harness: the headless checks and recorders, and the windowed
/// development scene "replay-tests" on the shipped replays.
/// </summary>
public static class Harness
{
    /// <summary>Folder of the shipped regression replays.</summary>
    public static string ReplaysFolder => Path.Combine(AppContext.BaseDirectory, "assets", "replays");

    /// <summary>Adds the harness switches; a chosen check hands its run to <paramref name="setMode"/>.</summary>
    public static void AddSwitches(CommandLine cli, Action<Func<int>> setMode)
    {
        cli.Value("--check-replays", "DIR", "play every replay file of DIR against its map, headless; non-zero exit on a failure",
                v => setMode(() => Run(echo => ReplayHarness.CheckReplays(v, echo))))
            .Value("--check-map", "FILE", "play the stored solution of a map file (or of every map of a folder or series list), headless",
                v => setMode(() => Run(echo => ReplayHarness.CheckMaps(v, echo))))
            .Value("--record-solutions", "FILE", "play the \"moveHint\" of a map file (or folder, or series list) and store the run as its solution",
                v => setMode(() => Run(echo => ScriptedPlay.RecordSolutions(v, echo))))
            .Value("--record-replays", "LIST", "record the regression replays listed in LIST (file | map | moves | completed or died)",
                v => setMode(() => Run(echo => ScriptedPlay.RecordReplays(v, echo))));
    }

    /// <summary>Registers the development scene that checks the shipped replays in the window.</summary>
    public static void Register(World world, PlayLaunch play)
    {
        world.Scenes.Register(ReplayHarness.SCENE_INDEX, ReplayHarness.SCENE_NAME, w =>
        {
            var run = play.run;
            if (run is null)
            {
                Log.Error("The replay tests need the shipped maps");
                return;
            }
            var report = new ReplayHarness.Report();
            var tests = Directory.Exists(ReplaysFolder)
                ? ReplayHarness.CollectReplays(run.assets.tiles, run.assets.runtimeMapList.maps, ReplaysFolder, report)
                : Array.Empty<ReplayTestFile>();
            foreach (var line in report.lines) Log.Error(line);
            ReplayHarness.BuildScene(w, run, tests);
        });
    }

    private static int Run(Func<Action<string>, ReplayHarness.Report> check)
    {
        // the game's own diagnostics would drown the report
        bool logged = Log.Enabled;
        Log.Enabled = Environment.GetEnvironmentVariable("VORNAK_HARNESS_LOG") == "1";
        try
        {
            var report = check(line => Console.WriteLine(line));
            return report.failed == 0 ? 0 : 1;
        }
        finally
        {
            Log.Enabled = logged;
        }
    }
}
