/*
 * Finds the repository on disk and describes its projects for the architecture tests. The static
 * fields do the work once: Root is found by climbing from the test binaries, then each project
 * file below src, tests and bench is read into a ProjectInfo. The tests pick projects by folder,
 * follow their references with Reached, and compare that with what AssemblyReferences finds in the
 * built files. Projects are linked by full path, so Read must bring paths and references into the
 * same form.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Xml.Linq;

namespace Vornak.Architecture.Tests;

/// <summary>A project of the repository as its project file states it, and its built assembly when there is one.</summary>
public sealed class ProjectInfo
{
    /// <summary>
    /// Full path of the project file, the key by which ByPath matches a reference to its project.
    /// </summary>
    public required string Path { get; init; }
    /// <summary>"src/Engine", "tests/Game.Tests"...</summary>
    public required string Folder { get; init; }
    public required string AssemblyName { get; init; }
    /// <summary>
    /// Full paths of the directly referenced project files, whereas PackageReferences holds the ids
    /// as written.
    /// </summary>
    public required IReadOnlyList<string> ProjectReferences { get; init; }
    public required IReadOnlyList<string> PackageReferences { get; init; }

    /// <summary>
    /// Lets the tests put a project straight into a failure message.
    /// </summary>
    public override string ToString() => Folder;
}

/// <summary>The repository's projects, found from the test binaries' folder upwards.</summary>
public static class Repository
{
    /// <summary>
    /// Must stay above Projects: static initializers run in textual order, and ReadProjects needs
    /// Root.
    /// </summary>
    public static readonly string Root = FindRoot();

    public static readonly IReadOnlyList<ProjectInfo> Projects = ReadProjects();

    /// <summary>
    /// Throws unless exactly one project has this folder, so a wrong constant in a test shows at
    /// once.
    /// </summary>
    public static ProjectInfo Project(string folder) => Projects.Single(p => p.Folder == folder);

    /// <summary>
    /// The added slash keeps "src" from also matching a folder such as "src2/X".
    /// </summary>
    public static IEnumerable<ProjectInfo> Under(string top) => Projects.Where(p => p.Folder.StartsWith(top + "/", StringComparison.Ordinal));

    /// <summary>Every project <paramref name="p"/> reaches through project references, itself left out.</summary>
    public static IReadOnlySet<ProjectInfo> Reached(ProjectInfo p)
    {
        var seen = new HashSet<ProjectInfo>();
        var todo = new Stack<ProjectInfo>(p.ProjectReferences.Select(ByPath));
        while (todo.Count > 0)
        {
            var next = todo.Pop();
            // A project reached by two ways is expanded once; this also ends the walk if listed
            // projects refer to each other in a circle.
            if (!seen.Add(next)) continue;
            foreach (var r in next.ProjectReferences) todo.Push(ByPath(r));
        }
        return seen;
    }

    /// <summary>
    /// The names of the assemblies the built assembly of <paramref name="p"/> references; null when it
    /// is not built in this configuration.
    /// </summary>
    public static IReadOnlyList<string>? AssemblyReferences(ProjectInfo p)
    {
        string? file = BuiltAssembly(p);
        if (file is null) return null;
        using var stream = File.OpenRead(file);
        using var pe = new PEReader(stream);
        // Reads the metadata without loading the assembly, so its own dependencies need not be
        // present. ToList must finish before the reader and the stream are disposed.
        var md = pe.GetMetadataReader();
        return md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToList();
    }

    /// <summary>The built assembly: beside these tests when referenced, else in the project's own output folder.</summary>
    public static string? BuiltAssembly(ProjectInfo p)
    {
        string here = System.IO.Path.Combine(AppContext.BaseDirectory, p.AssemblyName + ".dll");
        if (File.Exists(here)) return here;
        string bin = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(p.Path)!, "bin", Configuration);
        if (!Directory.Exists(bin)) return null;
        // One configuration may hold several builds, for instance one per target framework; the
        // newest is taken. Copies under "ref" are reference assemblies, not the built code. Null
        // when nothing is left.
        return Directory.EnumerateFiles(bin, p.AssemblyName + ".dll", SearchOption.AllDirectories)
            .Where(f => !f.Contains(System.IO.Path.DirectorySeparatorChar + "ref" + System.IO.Path.DirectorySeparatorChar))
            .OrderByDescending(File.GetLastWriteTimeUtc)
            .FirstOrDefault();
    }

    /// <summary>
    /// The configuration these tests were built in, so a Release run looks at Release output; Debug
    /// when the attribute is missing.
    /// </summary>
    private static string Configuration
        => typeof(Repository).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";

    // a reference outside src, tests and bench is read where it lies
    private static ProjectInfo ByPath(string path) => Projects.FirstOrDefault(p => p.Path == path) ?? Read(path);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Vornak.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Vornak.slnx not found above " + AppContext.BaseDirectory);
    }

    private static List<ProjectInfo> ReadProjects()
    {
        var list = new List<ProjectInfo>();
        foreach (string top in new[] { "src", "tests", "bench" })
        {
            string dir = System.IO.Path.Combine(Root, top);
            if (!Directory.Exists(dir)) continue;
            foreach (string file in Directory.EnumerateFiles(dir, "*.csproj", SearchOption.AllDirectories))
            {
                // Project files below an obj folder are build by-products and would show up as
                // extra projects.
                if (file.Contains(System.IO.Path.DirectorySeparatorChar + "obj" + System.IO.Path.DirectorySeparatorChar)) continue;
                list.Add(Read(file));
            }
        }
        return list;
    }

    private static ProjectInfo Read(string file)
    {
        var xml = XDocument.Load(file);
        string folder = System.IO.Path.GetDirectoryName(file)!;
        // Finds items at any depth, also inside conditional groups, without evaluating conditions.
        // OfType drops the nulls of items that have no Include, such as those with only Update.
        IEnumerable<string> Items(string kind) => xml.Descendants(kind).Select(e => (string?)e.Attribute("Include")).OfType<string>();
        // References are resolved against the project's own folder: "..\Engine\Engine.csproj" in
        // src/Game becomes the full path of src/Engine/Engine.csproj. Backslashes are replaced
        // first, as they do not separate folders on every platform. Without an AssemblyName
        // element the file name is used.
        return new ProjectInfo
        {
            Path = System.IO.Path.GetFullPath(file),
            Folder = System.IO.Path.GetRelativePath(Root, folder).Replace('\\', '/'),
            AssemblyName = xml.Descendants("AssemblyName").Select(e => e.Value.Trim()).FirstOrDefault()
                ?? System.IO.Path.GetFileNameWithoutExtension(file),
            ProjectReferences = Items("ProjectReference")
                .Select(r => System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, r.Replace('\\', System.IO.Path.DirectorySeparatorChar))))
                .ToList(),
            PackageReferences = Items("PackageReference").ToList(),
        };
    }
}
