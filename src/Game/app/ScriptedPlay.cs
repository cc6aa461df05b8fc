using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.App;

/// <summary>
/// Plays a move string through the real play scene, as a player at the keyboard would, and keeps the
/// attempt that the game's own recorder made of it.
/// </summary>
/// <remarks>
/// Steps are the player's keys: 'U' the up arrow (away from the camera), 'D' down, 'L' left, 'R' right,
/// each turned by the camera's yaw as the game turns a key; 'S' swaps halves, '.' waits one second.
/// Spaces are ignored. Each step is given once the block is idle and unfrozen, as a player can only
/// act then.
/// </remarks>
public static class ScriptedPlay
{
    /// <summary>How an attempt ended.</summary>
    public sealed class Outcome
    {
        public bool completed;
        public bool died;
        /// <summary>The attempt as the game recorded and closed it.</summary>
        public Replay? replay;
        /// <summary>Steps of the move string given before the outcome.</summary>
        public int stepsPlayed;
        /// <summary>Why the attempt could not be played, or ended otherwise than expected.</summary>
        public string error = "";
    }

    /// <summary>Frames the block must stay idle before the next step: the tiles react in the steps after a roll.</summary>
    public const int SETTLE_FRAMES = 3;
    /// <summary>Seconds to wait for an outcome after the last step.</summary>
    public const float END_WAIT = 5f;

    /// <summary>Whether every character of <paramref name="moves"/> is a step; the first bad one otherwise.</summary>
    public static bool IsValid(string moves, out char bad)
    {
        foreach (char c in moves)
        {
            if ("UDLRS. ".IndexOf(c) < 0) { bad = c; return false; }
        }
        bad = '\0';
        return true;
    }

    /// <summary>Plays <paramref name="moves"/> on <paramref name="map"/> in the live play scene of <paramref name="h"/>.</summary>
    public static Outcome Play(HarnessRun h, Map map, string moves)
    {
        var outcome = new Outcome();
        if (!IsValid(moves, out char bad))
        {
            outcome.error = $"the moves hold '{bad}', which is not one of U D L R S .";
            return outcome;
        }
        if (!HarnessRun.HasStart(map))
        {
            outcome.error = "the map has no start tile";
            return outcome;
        }
        var a = h.run.assets;
        a.runtimeMapList.maps = new[] { map };
        a.runtimeMapList.index = 0;
        a.persistentInfos.replayMode = PersistentInfos.ReplayMode.NONE;
        a.persistentInfos.playMode = PersistentInfos.PlayMode.NONE;
        PlayScene.Register(h.world, h.run);
        h.world.Scenes.LoadSceneImmediately(PersistentInfos.PLAY_SCENE);
        var scene = h.run.scene ?? throw new InvalidOperationException("The play scene was not built");
        var gm = scene.gameManager;
        var clock = LevelClock.Of(h.world);
        var host = h.host;
        int perSecond = (int)Math.Ceiling(1.0 / host.FrameTime);

        bool completed = false, died = false;
        Action onCompleted = () => completed = true;
        Action onDied = () => died = true;
        a.levelCompleted.AddListener(onCompleted);
        a.playerDied.AddListener(onDied);
        try
        {
            int idle = 0;
            bool Ready()
            {
                bool ok = gm.Block is { } p && p.Enabled && p.freeze.Count == 0 && p.immortal.Count == 0
                    && !p.moving && !p.HasMovesToPlay() && !p.dead && !clock.freezeTime;
                idle = ok ? idle + 1 : 0;
                return idle >= SETTLE_FRAMES;
            }

            if (!host.RunUntil(Ready, 60 * perSecond))
            {
                outcome.error = "the block never became ready on the map";
                return outcome;
            }
            foreach (char c in moves)
            {
                if (c == ' ') continue;
                idle = 0;
                if (!host.RunUntil(() => completed || died || Ready(), 30 * perSecond))
                {
                    outcome.error = $"the block never became ready again before step {outcome.stepsPlayed + 1}";
                    return outcome;
                }
                if (completed || died) break;
                if (gm.Block is not { } p) break;
                Log.Info($"Step {c} from {p.Transform.Position} at {clock.Elapsed:0.00} s");
                switch (c)
                {
                    case '.':
                        host.RunFor(1.0);
                        break;
                    case 'S':
                        p.SwapAction();
                        break;
                    default:
                        p.MoveAction(Direction(c));
                        break;
                }
                outcome.stepsPlayed++;
            }
            if (!completed && !died) host.RunUntil(() => completed || died, (int)(END_WAIT * perSecond));
            outcome.completed = completed;
            outcome.died = died;
            if (!completed && !died) return outcome;
            // the level manager closes the attempt as soon as it hears the outcome
            var recorder = scene.replayManager;
            host.RunUntil(() => recorder.lastReplay is { } r && r.replayEvents.Count > 0 && r.completed == completed, 10);
            if (recorder.lastReplay is { } last && last.replayEvents.Count > 0 && last.completed == completed)
                outcome.replay = last;
            else
                outcome.error = "the game closed no attempt";
            return outcome;
        }
        finally
        {
            a.levelCompleted.RemoveListener(onCompleted);
            a.playerDied.RemoveListener(onDied);
        }
    }

    public static Vector3 Direction(char c) => c switch
    {
        'U' => Vector3.Forward,
        'D' => Vector3.Back,
        'R' => Vector3.Right,
        'L' => Vector3.Left,
        _ => Vector3.Zero,
    };

    /// <summary>What an outcome says, for a report line.</summary>
    public static string Describe(Outcome o, int steps)
    {
        if (o.error.Length > 0 && !o.completed && !o.died) return o.error;
        string end = o.completed ? "completes" : o.died ? "dies" : "ends with the block still on the map";
        string when = o.stepsPlayed < steps ? $" after {o.stepsPlayed} of its {steps} steps" : "";
        return end + when + (o.error.Length > 0 ? " (" + o.error + ")" : "");
    }

    private static int StepCount(string moves)
    {
        int n = 0;
        foreach (char c in moves) if (c != ' ') n++;
        return n;
    }

#pragma warning disable CS0649 // filled by the JSON reader
    private sealed class HintOnly
    {
        public string? moveHint;
    }
#pragma warning restore CS0649

    /// <summary>
    /// Records the solution of the map file: plays its "moveHint" and, when the attempt completes after
    /// the last step, writes the recorded attempt into the file as its "solution", keeping the rest of the
    /// file. The file is left as it was otherwise.
    /// </summary>
    public static bool RecordSolution(string file, out string message, string? mapsFolder = null)
    {
        string label = Path.GetRelativePath(Directory.GetCurrentDirectory(), file);
        var h = new HarnessRun(mapsFolder);
        if (!OfficialSeries.TryReadMapFile(file, h.Tiles, out var map, out string text, out string error))
        {
            message = "The map " + label + " failed: " + error;
            return false;
        }
        string hint = Json.TryFromJson<HintOnly>(text, out var read, out _) ? read?.moveHint ?? "" : "";
        if (StepCount(hint) == 0)
        {
            message = "The map " + label + " failed: it has no \"moveHint\" to play";
            return false;
        }
        var o = Play(h, map, hint);
        int steps = StepCount(hint);
        if (!o.completed || o.replay is null || o.stepsPlayed < steps)
        {
            message = "The map " + label + " failed: its hint " + hint + " " + Describe(o, steps);
            return false;
        }
        var solution = o.replay;
        // the reference run scores itself full marks
        solution.score = 3;
        if (!TryWriteMember(file, text, "solution", ReplaySerializer.ToJson(solution), out error))
        {
            message = "The map " + label + " failed: " + error;
            return false;
        }
        message = FormattableString.Invariant($"The map {label} recorded: {solution.moves} moves, {solution.duration:0.00} s");
        return true;
    }

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Sets one member of the JSON object in <paramref name="file"/>, keeping the others as they are.</summary>
    public static bool TryWriteMember(string file, string text, string member, string valueJson, out string error)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject root)
            {
                error = "the file is not a JSON object";
                return false;
            }
            root[member] = JsonNode.Parse(valueJson);
            string temp = file + ".tmp";
            // write aside and move, so a failed write never leaves half a map under the name
            File.WriteAllText(temp, root.ToJsonString(WriteOptions) + "\n");
            File.Move(temp, file, overwrite: true);
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error = "the file can't be written: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// Records the solution of each map named by <paramref name="target"/> (a file, a folder or a series
    /// list); the report ends with "N passed, N failed".
    /// </summary>
    public static ReplayHarness.Report RecordSolutions(string target, Action<string>? echo = null, string? mapsFolder = null)
    {
        var report = new ReplayHarness.Report { echo = echo };
        var files = ReplayHarness.MapFiles(target, out string error);
        if (error.Length > 0) report.Fail(error);
        foreach (var f in files)
        {
            if (RecordSolution(f, out string message, mapsFolder)) report.Pass(message);
            else report.Fail(message);
        }
        report.Add(report.Summary);
        return report;
    }

    /// <summary>
    /// Records the regression replays listed in <paramref name="listFile"/>, one per line:
    /// "file | map | moves | completed or died" ('#' starts a comment). The map is a map file of the
    /// list's folder (by file name, path or name) or an official map (by path or name); each replay file
    /// is written beside the list with <see cref="ReplaySerializer.SaveReplay"/>.
    /// </summary>
    public static ReplayHarness.Report RecordReplays(string listFile, Action<string>? echo = null, string? mapsFolder = null)
    {
        var report = new ReplayHarness.Report { echo = echo };
        string[] lines;
        try
        {
            lines = File.ReadAllLines(listFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            report.Fail($"The list {listFile} can't be read: {e.Message}");
            report.Add(report.Summary);
            return report;
        }
        string folder = Path.GetDirectoryName(Path.GetFullPath(listFile)) ?? ".";
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split('|');
            for (int i = 0; i < parts.Length; i++) parts[i] = parts[i].Trim();
            if (parts.Length != 4 || (parts[3] != "completed" && parts[3] != "died") || !parts[0].EndsWith(ReplayHarness.REPLAY_EXTENSION, StringComparison.Ordinal))
            {
                report.Fail($"Line {n + 1} of {listFile} is not \"file.txt | map | moves | completed or died\"");
                continue;
            }
            string name = parts[0], mapRef = parts[1], moves = parts[2];
            bool wantCompleted = parts[3] == "completed";
            var h = new HarnessRun(mapsFolder);
            var map = FindMap(h, folder, mapRef, out string why);
            if (map is null)
            {
                report.Fail($"The replay {name} failed: {why}");
                continue;
            }
            var o = Play(h, map, moves);
            if (o.replay is null || o.completed != wantCompleted || o.stepsPlayed < StepCount(moves))
            {
                report.Fail($"The replay {name} failed: {moves} on {mapRef} {Describe(o, StepCount(moves))}, not {parts[3]}");
                continue;
            }
            if (ReplaySerializer.SaveReplay(o.replay, Path.Combine(folder, name)) is null)
            {
                report.Fail($"The replay {name} failed: it can't be written");
                continue;
            }
            report.Pass(FormattableString.Invariant($"The replay {name} recorded: {parts[3]} after {o.replay.moves} moves, {o.replay.duration:0.00} s"));
        }
        report.Add(report.Summary);
        return report;
    }

    private static Map? FindMap(HarnessRun h, string folder, string mapRef, out string error)
    {
        error = "";
        string file = Path.Combine(folder, mapRef);
        if (mapRef.EndsWith(ReplayHarness.MAP_EXTENSION, StringComparison.OrdinalIgnoreCase) && File.Exists(file))
        {
            if (OfficialSeries.TryReadMapFile(file, h.Tiles, out var fromFile, out _, out error)) return fromFile;
            return null;
        }
        var neighbours = new List<Map>();
        foreach (var f in Directory.GetFiles(folder, "*" + ReplayHarness.MAP_EXTENSION))
            if (OfficialSeries.TryReadMapFile(f, h.Tiles, out var m, out _, out _)) neighbours.Add(m);
        var map = HarnessRun.Find(neighbours, mapRef, mapRef) ?? h.FindOfficial(mapRef, mapRef);
        if (map is null) error = $"no map \"{mapRef}\" beside the list or among the official maps";
        return map;
    }
}
