/*
 * Tests the architecture from three sources: project files and built assemblies, both read through
 * Repository, the text of the game's source files, and the compiled game types, scanned by
 * TypeReferences. Where a test can find several faults it gathers them in a list and asserts once
 * at the end, so one run shows them all. The cycle test turns type uses into a graph of folders
 * and lets StronglyConnected find the groups that depend on each other. It names folders by
 * namespace, which works because another test ties each folder to one namespace.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Vornak.Architecture.Tests;

/// <summary>
/// The layers keep their places: the engine knows nothing of what runs on it, only the Raylib layer
/// and the launcher see Raylib, and the game's folders depend on one another without a cycle.
/// </summary>
public class LayerTests
{
    /// <summary>
    /// Serves both as the package id in project files and as the assembly name in metadata.
    /// </summary>
    private const string RAYLIB = "Raylib-cs";
    /// <summary>
    /// These paths are written as ProjectInfo.Folder is, relative to the root with forward slashes;
    /// Repository.Project throws when none matches, so a moved project must be changed here too.
    /// </summary>
    private const string ENGINE = "src/Engine";
    private const string RAYLIB_LAYER = "src/Engine.Raylib";
    private const string GAME = "src/Game";
    private const string LAUNCHER = "src/Desktop";

    /// <summary>The game's folders and their namespaces (Vornak.&lt;name&gt;).</summary>
    private static readonly Dictionary<string, string> GameFolders = new()
    {
        ["app"] = "App",
        ["cloud"] = "Cloud",
        ["content"] = "Content",
        ["editor"] = "Editor",
        ["localisation"] = "Localisation",
        ["map"] = "Maps",
        ["play"] = "Play",
        ["presentation"] = "Presentation",
        ["replays"] = "Replays",
        ["ui"] = "UI",
    };

    /// <summary>
    /// Looks at the project file and at the built assembly: the first shows a reference that is
    /// declared, the second one that the compiled code really carries.
    /// </summary>
    [Fact]
    public void The_engine_references_nothing_of_ours()
    {
        var engine = Repository.Project(ENGINE);
        Assert.Empty(engine.ProjectReferences);
        var refs = Repository.AssemblyReferences(engine);
        // Null means the engine is not built; the test then fails instead of passing with nothing
        // examined.
        Assert.NotNull(refs);
        Assert.DoesNotContain(refs!, r => r.StartsWith("Vornak", StringComparison.Ordinal) || r == RAYLIB);
    }

    [Fact]
    public void Only_the_raylib_layer_and_the_launcher_see_raylib()
    {
        var allowed = new[] { RAYLIB_LAYER, LAUNCHER };
        var raylibLayer = Repository.Project(RAYLIB_LAYER);
        var faults = new List<string>();
        foreach (var p in Repository.Under("src"))
        {
            if (allowed.Contains(p.Folder)) continue;
            if (p.PackageReferences.Contains(RAYLIB)) faults.Add($"{p} has a package reference to {RAYLIB}");
            // Reached follows references through other projects, so an indirect path counts as
            // well. Contains compares instances, which works because Repository hands out the same
            // ProjectInfo for a project each time.
            if (Repository.Reached(p).Contains(raylibLayer)) faults.Add($"{p} reaches {RAYLIB_LAYER} through its project references");
            var refs = Repository.AssemblyReferences(p);
            // A project that is not built has no list here and is judged by its project file
            // alone.
            if (refs is not null && refs.Any(r => r == RAYLIB || r == raylibLayer.AssemblyName))
                faults.Add($"{p}'s assembly references {RAYLIB} or {raylibLayer.AssemblyName}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // the ones allowed are found and built, so the check above is not vacuous
        Assert.Contains(RAYLIB, Repository.AssemblyReferences(raylibLayer)!);
        Assert.Contains(raylibLayer.AssemblyName, Repository.AssemblyReferences(Repository.Project(LAUNCHER))!);
    }

    [Fact]
    public void Only_the_tests_of_the_raylib_layer_and_of_the_launcher_reach_them()
    {
        var raylibLayer = Repository.Project(RAYLIB_LAYER);
        var launcher = Repository.Project(LAUNCHER);
        var faults = new List<string>();
        foreach (var p in Repository.Under("tests"))
        {
            if (p.Folder is "tests/Engine.Raylib.Tests" or "tests/Desktop.Tests" or "tests/Architecture.Tests") continue;
            var reached = Repository.Reached(p);
            // Two separate checks, since a project that reaches the launcher may reach the Raylib
            // layer as well and then gets both lines.
            if (reached.Contains(launcher)) faults.Add($"{p} reaches the launcher");
            if (reached.Contains(raylibLayer) || p.PackageReferences.Contains(RAYLIB)) faults.Add($"{p} reaches Raylib");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Works on source text: a file under map/ may declare Vornak.Maps and nothing else, so even
    /// Vornak.Maps.Something is a fault. A new folder must first be added to GameFolders.
    /// </summary>
    [Fact]
    public void Each_game_folder_is_one_namespace()
    {
        string root = Path.Combine(Repository.Root, GAME);
        // Multiline lets ^ match at the start of each line. The ending takes both "namespace X;"
        // and "namespace X {", and \s* also spans a line break before the brace.
        var declared = new Regex(@"^namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline);
        var faults = new List<string>();
        foreach (string file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Build output holds generated sources that do not follow the folder rule.
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            string top = relative.Split('/')[0];
            // For a file directly in the root, top is the file's own name, so this must come
            // before the table lookup or the message would call it a folder.
            if (!relative.Contains('/')) { faults.Add($"{relative} sits outside the game's folders"); continue; }
            if (!GameFolders.TryGetValue(top, out string? name)) { faults.Add($"{top}/ has no namespace in this test's table"); continue; }
            foreach (Match m in declared.Matches(File.ReadAllText(file)))
                if (m.Groups[1].Value != "Vornak." + name) faults.Add($"{relative} declares {m.Groups[1].Value}, not Vornak.{name}");
        }
        // A folder missing from the table adds the same message for each of its files; Distinct
        // leaves one.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void The_game_folders_depend_on_one_another_without_a_cycle()
    {
        var game = Assembly.Load(Repository.Project(GAME).AssemblyName);
        // folder -> folder it uses -> one type that does, for the message
        var edges = new Dictionary<string, Dictionary<string, string>>();
        foreach (var type in game.GetTypes())
        {
            string? from = FolderOf(type);
            if (from is null) continue;
            foreach (var used in TypeReferences.Of(type))
            {
                if (used.Assembly != game) continue;
                string? to = FolderOf(used);
                // Uses within a folder are dropped, so the graph has no edge from a node to
                // itself.
                if (to is null || to == from) continue;
                var targets = edges.TryGetValue(from, out var t) ? t : edges[from] = new();
                // TryAdd keeps the first example found for a pair of folders; one is enough to
                // explain the edge.
                targets.TryAdd(to, $"{type.FullName} uses {used.FullName}");
            }
        }
        // A component of one folder is no cycle; two or more means each can reach the others.
        var cycles = StronglyConnected(edges).Where(c => c.Count > 1).ToList();
        var lines = new List<string>();
        foreach (var c in cycles)
        {
            lines.Add("cycle: " + string.Join(", ", c.Order()));
            // Looking up edges[from] cannot fail: a folder in a component of two or more has at
            // least one outgoing edge.
            foreach (var from in c.Order())
                foreach (var (to, why) in edges[from])
                    if (c.Contains(to)) lines.Add($"  {from} -> {to}: {why}");
        }
        Assert.True(cycles.Count == 0, string.Join("\n", lines));
        Assert.NotEmpty(edges); // the scan sees the folders at all
    }

    /// <summary>
    /// Climbs from a nested type to its outermost one and takes the second part of the namespace:
    /// Vornak.Maps gives "Maps", not the directory name "map". The prefix test guarantees that this
    /// part exists; types elsewhere give null and are ignored.
    /// </summary>
    private static string? FolderOf(Type t)
    {
        while (t.DeclaringType is not null) t = t.DeclaringType;
        string? ns = t.Namespace;
        if (ns is null || !ns.StartsWith("Vornak.", StringComparison.Ordinal)) return null;
        return ns.Split('.')[1];
    }

    /// <summary>Tarjan's strongly connected components of the folder graph.</summary>
    private static List<HashSet<string>> StronglyConnected(Dictionary<string, Dictionary<string, string>> edges)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<HashSet<string>>();
        // Folders that are only used, and use none themselves, are not keys of edges, so the
        // targets are added.
        var nodes = edges.Keys.Concat(edges.Values.SelectMany(v => v.Keys)).Distinct().ToList();

        // For App -> Maps -> App, App gets index 0 and Maps 1. Maps finds App on the stack, so its
        // low becomes 0 and it returns without popping; App's low stays 0, equal to its index, so
        // it pops both as one component.
        void Visit(string v)
        {
            // The right side is evaluated before the entry is added, so the first node gets 0, the
            // next 1, and so on.
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            if (edges.TryGetValue(v, out var targets))
                foreach (var w in targets.Keys)
                {
                    // A visited node that has left the stack belongs to a finished component and
                    // must not lower low[v], or separate components would run together.
                    if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                    else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
                }
            if (low[v] != index[v]) return;
            var component = new HashSet<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); component.Add(x); } while (x != v);
            result.Add(component);
        }

        foreach (var n in nodes) if (!index.ContainsKey(n)) Visit(n);
        return result;
    }
}
