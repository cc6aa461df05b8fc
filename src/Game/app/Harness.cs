using Vornak.Engine;
using Vornak.Replays;

namespace Vornak.App;

/// <summary>
/// The windowed development scene "replay-tests" on the shipped replays; the headless checks and
/// recorders are <see cref="ReplayHarness"/> and <see cref="ScriptedPlay"/>.
/// </summary>
public static class Harness
{
    /// <summary>Folder of the shipped regression replays.</summary>
    public static string ReplaysFolder => Path.Combine(AppContext.BaseDirectory, "assets", "replays");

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
}
