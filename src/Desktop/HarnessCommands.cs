/*
 * Adds the command line switches for the headless checks, the recorders and the play scene. The
 * check switches don't run anything while the line is parsed: they hand a function to setMode, and
 * the caller runs it later and uses its result as the exit code. The play switches just fill a
 * PlayLaunch that is read after parsing.
 */
using Vornak.App;
using Vornak.Engine;
using Vornak.Presentation;

namespace Vornak.Desktop;

/// <summary>The command line of the headless checks and recorders: parses their switches and prints their reports.</summary>
public static class HarnessCommands
{
    /// <summary>Adds the harness switches; a chosen check hands its run to <paramref name="setMode"/>.</summary>
    public static void AddSwitches(CommandLine cli, Action<Func<int>> setMode)
    {
        // The value is captured in a nested function, so the work starts when the chosen mode is
        // invoked. Replay and solution switches go through Run for log handling and the exit code;
        // the sound export has its own.
        cli.Value("--check-replays", "DIR", "play every replay file of DIR against its map, headless; non-zero exit on a failure",
                v => setMode(() => Run(echo => ReplayHarness.CheckReplays(v, echo))))
            .Value("--check-map", "FILE", "play the stored solution of a map file (or of every map of a folder or series list), headless",
                v => setMode(() => Run(echo => ReplayHarness.CheckMaps(v, echo))))
            .Value("--record-solutions", "FILE", "play the \"moveHint\" of a map file (or folder, or series list) and store the run as its solution",
                v => setMode(() => Run(echo => ScriptedPlay.RecordSolutions(v, echo))))
            .Value("--record-replays", "LIST", "record the regression replays listed in LIST (file | map | moves | completed or died)",
                v => setMode(() => Run(echo => ScriptedPlay.RecordReplays(v, echo))))
            .Value("--write-sounds", "DIR", "write every synthesized sound effect and piece of music into DIR as WAV files",
                v => setMode(() => WriteSounds(v)));
    }

    /// <summary>
    /// Prints the path of each written file and returns 0. File and path errors become one line on
    /// the error stream and exit code 1; other exceptions pass through.
    /// </summary>
    private static int WriteSounds(string folder)
    {
        try
        {
            foreach (string file in SoundFiles.WriteAll(folder)) Console.WriteLine(file);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Cannot write the sounds into {folder}: {e.Message}");
            return 1;
        }
    }

    /// <summary>Adds the play scene's switches, which fill <paramref name="play"/>.</summary>
    public static void AddPlaySwitches(CommandLine cli, PlayLaunch play)
    {
        // The handlers store raw text without checking that the folder or file exists.
        cli.Switch("--touch-controls", "show the on-screen control panel", () => play.forceTouchControls = true)
            .Value("--save-last-replay", "DIR", "write the replay of every completed map into DIR", v => play.saveLastReplayFolder = v)
            .Value("--map", "FILE", "play this map file (or the maps of this folder) instead of the official series", v => play.mapOverride = v);
    }

    /// <summary>
    /// Turns a report into an exit code: no failures give 0, while one failure or twenty both give
    /// 1. The check gets a line printer for its progress.
    /// </summary>
    private static int Run(Func<Action<string>, ReplayHarness.Report> check)
    {
        // the game's own diagnostics would drown the report
        bool logged = Log.Enabled;
        // Logging comes back for exactly "1"; an unset variable or any other value keeps it off.
        Log.Enabled = Environment.GetEnvironmentVariable("VORNAK_HARNESS_LOG") == "1";
        try
        {
            var report = check(line => Console.WriteLine(line));
            return report.failed == 0 ? 0 : 1;
        }
        finally
        {
            // The switch is shared by the whole process, so the earlier value is restored even
            // when the check throws.
            Log.Enabled = logged;
        }
    }
}
