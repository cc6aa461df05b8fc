using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Replays;

namespace Vornak.App;

/// <summary>
/// A headless run of the game for the tools: the virtual clock, frames as fast as the machine goes,
/// the run's catalogue and the shipped official maps.
/// </summary>
public sealed class HarnessRun
{
    public readonly HeadlessHost host;
    public readonly World world;
    public readonly PlayRun run;
    /// <summary>The official series, each map with its file.</summary>
    public readonly List<OfficialSeries.Serie> official = new();

    public HarnessRun(string? mapsFolder = null, float moveDuration = PlayerTemplates.MOVE_DURATION)
    {
        host = new HeadlessHost();
        world = host.World;
        GameSetup.Prepare(world);
        run = PlayRun.Create(world, null, moveDuration);
        // the checks and recorders play without the player's menus
        run.inGameMenus = false;
        string listPath = OfficialSeries.ListPath(mapsFolder ?? GameAssets.MapsFolder);
        if (File.Exists(listPath))
        {
            var problems = new List<string>();
            var read = OfficialSeries.Read(listPath, run.assets.tiles, problems, out string error);
            if (read is not null) official.AddRange(read);
            else Log.Error(error);
            foreach (var p in problems) Log.Error(p);
        }
        var all = new List<Map>();
        foreach (var s in official) all.AddRange(s.list.maps);
        run.assets.runtimeMapList.maps = all.ToArray();
        run.officialSeries = official.ConvertAll(s => s.list).ToArray();
    }

    public TileList Tiles => run.assets.tiles;

    /// <summary>The strict re-play of attempts in this run's world.</summary>
    public ReplayCheck Check => check ??= new ReplayCheck(host, run);

    private ReplayCheck? check;

    /// <summary>The official map whose path, or else whose name, is given; null when none.</summary>
    public Map? FindOfficial(string name, string path) => Find(AllOfficial(), name, path);

    public IEnumerable<Map> AllOfficial()
    {
        foreach (var s in official)
            foreach (var m in s.list.maps) yield return m;
    }

    /// <summary>The first map with the path when one is given, else the first with the name.</summary>
    public static Map? Find(IEnumerable<Map> maps, string name, string path)
    {
        if (!string.IsNullOrEmpty(path))
            foreach (var m in maps) if (m.path == path) return m;
        if (!string.IsNullOrEmpty(name))
            foreach (var m in maps) if (m.name == name) return m;
        return null;
    }

    /// <summary>Whether the map has a start tile, without which it can't be played.</summary>
    public static bool HasStart(Map map)
    {
        foreach (var item in map.items) if (item.tileIndex == Content.Tiles.START) return true;
        return false;
    }
}

/// <summary>
/// The regression checks of the command line: replay files against their maps, and the stored
/// solutions of maps.
/// </summary>
/// <remarks>
/// In a replay folder, files ending in ".txt" are replay files and files ending in ".json" are maps.
/// A replay file names its map by "mapPath" and "mapName": the map is the first, among the map files
/// of the same folder and then among the official maps, whose path equals "mapPath"; failing that,
/// whose name equals "mapName".
/// </remarks>
public static class ReplayHarness
{
    public const string REPLAY_EXTENSION = ".txt";
    public const string MAP_EXTENSION = ".json";
    public const string SCENE_NAME = "replay-tests";
    public const int SCENE_INDEX = 150;

    /// <summary>A line of the check's report.</summary>
    public sealed class Report
    {
        public readonly List<string> lines = new();
        public int passed, failed;
        public Action<string>? echo;

        public void Pass(string line) { passed++; Add(line); }
        public void Fail(string line) { failed++; Add(line); }

        public void Add(string line)
        {
            lines.Add(line);
            echo?.Invoke(line);
        }

        public string Summary => passed + " passed, " + failed + " failed";
    }

    /// <summary>
    /// Builds the replay-test scene in <paramref name="world"/>: the play scene's parts with the level
    /// manager in test mode, and the harness on <paramref name="tests"/>.
    /// </summary>
    public static KerrowReplayTests BuildScene(World world, PlayRun run, ReplayTestFile[] tests)
    {
        var refs = PlayScene.Build(world, run);
        refs.gameManager.testMode = true;
        // physics alone, as the editor checks a solution: no repositioning, no immortal block
        run.assets.persistentInfos.replayMode = PersistentInfos.ReplayMode.EDITOR_REPLAY_VALIDATION;
        var go = new GameObject("ReplayTests", world);
        var harness = go.AddComponent<KerrowReplayTests>();
        harness.gameManager = refs.gameManager;
        harness.levelCompleted = run.assets.levelCompleted;
        harness.playerDied = run.assets.playerDied;
        harness.tests = tests;
        return harness;
    }

    /// <summary>Runs <paramref name="tests"/> headless to the end; a test the run gives up on is reported failed.</summary>
    public static List<ReplayTestResult> RunTests(HarnessRun h, ReplayTestFile[] tests, Action<ReplayTestResult>? onResult = null)
        => h.Check.Run(tests, onResult);

    /// <summary>
    /// The replay files of <paramref name="folder"/>, sorted by name, each with its map found by the
    /// rule above. Bad map files of the folder are reported as failures.
    /// </summary>
    public static ReplayTestFile[] CollectReplays(TileList tiles, IEnumerable<Map> official, string folder, Report report)
    {
        var problems = new List<string>();
        var files = FolderWalk.Files(folder, "", recurse: false, problems);
        foreach (var p in problems) report.Fail(p);
        var neighbours = new List<Map>();
        foreach (var f in files)
        {
            if (!f.EndsWith(MAP_EXTENSION, StringComparison.OrdinalIgnoreCase)) continue;
            if (OfficialSeries.TryReadMapFile(f, tiles, out var map, out _, out string error)) neighbours.Add(map);
            else report.Fail("The map " + Path.GetFileName(f) + " failed: " + error);
        }
        var tests = new List<ReplayTestFile>();
        foreach (var f in files)
        {
            if (!f.EndsWith(REPLAY_EXTENSION, StringComparison.OrdinalIgnoreCase)) continue;
            var t = new ReplayTestFile { name = Path.GetFileName(f) };
            tests.Add(t);
            try
            {
                t.text = File.ReadAllText(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                t.error = "the file can't be read: " + e.Message;
                continue;
            }
            if (!ReplaySerializer.TryRead(t.text, out _, out string name, out string path, out string why))
            {
                t.error = why;
                continue;
            }
            if (string.IsNullOrEmpty(name) && string.IsNullOrEmpty(path))
            {
                t.error = "the file names no map (no \"mapPath\" or \"mapName\")";
                continue;
            }
            t.map = HarnessRun.Find(neighbours, name, path) ?? HarnessRun.Find(official, name, path);
            if (t.map is null) t.error = $"the file names an unknown map (path \"{path}\", name \"{name}\")";
            else if (!HarnessRun.HasStart(t.map)) t.error = $"its map \"{t.map.name}\" has no start tile";
        }
        return tests.ToArray();
    }

    /// <summary>Checks every replay file of <paramref name="folder"/>; the report ends with "N passed, N failed".</summary>
    public static Report CheckReplays(string folder, Action<string>? echo = null, string? mapsFolder = null)
    {
        var report = new Report { echo = echo };
        if (!Directory.Exists(folder))
        {
            report.Fail("No replay folder " + folder);
            report.Add(report.Summary);
            return report;
        }
        var h = new HarnessRun(mapsFolder);
        var tests = CollectReplays(h.Tiles, h.AllOfficial(), folder, report);
        RunTests(h, tests, r => Record(report, r));
        report.Add(report.Summary);
        return report;
    }

    private static void Record(Report report, ReplayTestResult r)
    {
        if (r.passed) report.Pass(r.message);
        else report.Fail(r.message + Detail(r));
    }

    private static string Detail(ReplayTestResult r)
    {
        if (r.error is not null) return "";
        string wanted = r.shouldComplete ? "completion" : "death";
        string came = r.done ? wanted : r.failed ? (r.shouldComplete ? "death" : "completion") : "nothing";
        return FormattableString.Invariant($" [expected {wanted} at {r.expectedTime:0.00} s, {came} at {r.outcomeTime:0.00} s]");
    }

    /// <summary>
    /// The map files named by <paramref name="target"/>: a map file, a series list (its maps in order), or
    /// a folder (its series list when it has one, else every ".json" file under it but series lists).
    /// </summary>
    public static List<string> MapFiles(string target, out string error)
    {
        error = "";
        var files = new List<string>();
        if (Directory.Exists(target))
        {
            string list = Path.Combine(target, OfficialSeries.LIST);
            if (!File.Exists(list)) list = OfficialSeries.ListPath(target);
            if (File.Exists(list)) return MapFiles(list, out error);
            var problems = new List<string>();
            foreach (var f in FolderWalk.Files(target, MAP_EXTENSION, recurse: true, problems))
                if (Path.GetFileName(f) != OfficialSeries.LIST) files.Add(f);
            error = string.Join("; ", problems);
            return files;
        }
        if (!File.Exists(target))
        {
            error = "No map file or folder " + target;
            return files;
        }
        if (Path.GetFileName(target) == OfficialSeries.LIST)
        {
            if (OfficialSeries.ReadList(target, out error) is not { } series) return files;
            string folder = Path.GetDirectoryName(Path.GetFullPath(target)) ?? ".";
            var listed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in series)
                foreach (var m in s?.maps ?? Array.Empty<string>())
                    if (!string.IsNullOrEmpty(m) && listed.Add(Path.GetFullPath(Path.Combine(folder, m)))) files.Add(Path.Combine(folder, m));
            return files;
        }
        files.Add(target);
        return files;
    }

    /// <summary>
    /// Plays the stored solution of each map named by <paramref name="target"/> (see <see cref="MapFiles"/>)
    /// and reports whether it completes, with its moves and time.
    /// </summary>
    public static Report CheckMaps(string target, Action<string>? echo = null, string? mapsFolder = null)
    {
        var report = new Report { echo = echo };
        var files = MapFiles(target, out string error);
        if (error.Length > 0) report.Fail(error);
        var h = new HarnessRun(mapsFolder);
        var tests = new List<ReplayTestFile>();
        var labels = new List<string>();
        var moves = new List<int>();
        foreach (var file in files)
        {
            string label = Path.GetRelativePath(Directory.GetCurrentDirectory(), file);
            if (!OfficialSeries.TryReadMapFile(file, h.Tiles, out var map, out _, out string why))
            {
                report.Fail("The map " + label + " failed: " + why);
                continue;
            }
            if (map.solution is null) { report.Fail("The map " + label + " failed: it has no stored solution"); continue; }
            if (!map.solution.completed) { report.Fail("The map " + label + " failed: its solution is not a completed run"); continue; }
            if (map.solution.replayEvents is null || map.solution.replayEvents.Count == 0) { report.Fail("The map " + label + " failed: its solution has no moves"); continue; }
            if (!HarnessRun.HasStart(map)) { report.Fail("The map " + label + " failed: it has no start tile"); continue; }
            string text;
            try
            {
                text = ReplaySerializer.ToJson(map.solution);
            }
            catch (JsonFormatException e)
            {
                report.Fail("The map " + label + " failed: its solution can't be written: " + e.Message);
                continue;
            }
            tests.Add(new ReplayTestFile { name = map.path ?? map.name ?? label, text = text, map = map });
            labels.Add(label);
            moves.Add(map.solution.moves);
        }
        RunTests(h, tests.ToArray(), r =>
        {
            if (r.passed)
                report.Pass(FormattableString.Invariant($"The map {labels[r.index]} passed: its solution completes in {moves[r.index]} moves, {r.outcomeTime:0.00} s"));
            else
                report.Fail("The map " + labels[r.index] + " failed: " + r.message + Detail(r));
        });
        report.Add(report.Summary);
        return report;
    }
}
