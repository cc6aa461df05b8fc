using System.Text;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Vornak.Engine.Raylib;

/// <summary>A compiled GL program and its uniform locations by property id.</summary>
internal sealed class GpuShader
{
    private readonly Dictionary<int, int> locations = new();

    public GpuShader(string name, uint program, bool isFallback, Dictionary<int, Vector4>? defaults = null)
    {
        Name = name;
        Program = program;
        IsFallback = isFallback;
        Defaults = defaults ?? new Dictionary<int, Vector4>();
    }

    /// <summary>Initial values written in the GLSL (<c>uniform float _X = 0.5;</c>), by property id; a float sits in x.</summary>
    public Dictionary<int, Vector4> Defaults { get; }

    /// <summary>Material properties this program has had set; reset to their defaults for materials that lack them.</summary>
    public readonly List<(int id, bool isFloat)> touched = new();

    public string Name { get; }
    public uint Program { get; }
    public bool IsFallback { get; }

    /// <summary>Frame and camera pass the globals were last set for.</summary>
    public long globalsStamp = -1;
    public Material? lastMaterial;
    public int lastMaterialVersion;

    public unsafe int Location(int propertyId)
    {
        if (locations.TryGetValue(propertyId, out int loc)) return loc;
        string? name = Shader.PropertyName(propertyId);
        loc = -1;
        if (name is not null)
        {
            using var s = name.ToUtf8Buffer();
            loc = Rlgl.GetLocationUniform(Program, s.AsPointer());
        }
        locations.Add(propertyId, loc);
        return loc;
    }
}

/// <summary>
/// Loads the programs in assets/shaders: "name.frag" with "name.vert" (or the shared "mesh.vert"), and
/// <c>#include "file"</c> lines replaced by that file. A program that fails to compile is reported with the
/// compiler's message and replaced by a plain magenta one, so the fault shows on screen.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    public const string FALLBACK_NAME = "fallback";

    private const string FALLBACK_VS = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 _ViewProj;
        void main() { gl_Position = _ViewProj * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    private const string FALLBACK_FS = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    private static readonly Regex UniformDefault = new(@"uniform\s+(float|vec4)\s+(\w+)\s*=\s*([^;]+);", RegexOptions.Compiled);
    private static readonly Regex VersionLine = new("^\\s*#version[^\\n]*", RegexOptions.Multiline | RegexOptions.Compiled);
    private static readonly Regex IncludeLine = new("^\\s*#include\\s+\"([^\"]+)\"\\s*$", RegexOptions.Multiline | RegexOptions.Compiled);

    private readonly Dictionary<Shader, GpuShader> loaded = new();
    private readonly Dictionary<(Shader, int, bool, bool, int, bool), GpuShader> flatLoaded = new();
    private GpuShader? fallback;

    public ShaderLibrary(string directory) => Directory = directory;

    public string Directory { get; }

    /// <summary>Default folder: assets/shaders next to the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "shaders");

    public GpuShader Fallback => fallback ??= Compile(FALLBACK_NAME, FALLBACK_VS, FALLBACK_FS, out _, isFallback: true)
        ?? throw new InvalidOperationException("The fallback shader does not compile: no usable OpenGL 3.3");

    public GpuShader Get(Shader shader)
    {
        if (loaded.TryGetValue(shader, out var gpu)) return gpu;
        gpu = Load(shader.Name, out string? error);
        if (gpu is null)
        {
            shader.IsSupported = false;
            shader.CompileError = error;
            Log.Error($"Shader \"{shader.Name}\" failed: {error}. Drawing it in magenta.");
            gpu = Fallback;
        }
        else
        {
            shader.IsSupported = true;
            shader.CompileError = null;
        }
        loaded.Add(shader, gpu);
        return gpu;
    }

    /// <summary>
    /// The program for flat-shaded meshes: "name.flat.frag" (with "name.flat.vert" or "mesh.vert"), which may
    /// light per vertex since a flat face has one normal. It is compiled for one fog mode (FOG_MODE, 0 to 3
    /// as in _FogParams.w; -1 leaves the choice to the uniform) and, for materials without a texture, with
    /// NO_MAIN_TEXTURE, for draws that cannot show the sun's highlight with NO_HIGHLIGHT, and for a highlight
    /// of a whole <paramref name="power"/> (1 to <see cref="Highlight.MAX_WHOLE_POWER"/>) with HIGHLIGHT_POWER:
    /// a pixel then runs only its own code, which is most of a frame on a software renderer. The plain program
    /// when there is no such file or it fails.
    /// </summary>
    public GpuShader GetFlat(Shader shader, int fogMode = -1, bool textured = true, bool highlight = true, int power = 0, bool flatBase = false)
    {
        if (!highlight) power = 0;
        var key = (shader, fogMode, textured, highlight, power, flatBase);
        if (flatLoaded.TryGetValue(key, out var gpu)) return gpu;
        gpu = Get(shader);
        string variant = shader.Name + ".flat";
        if (!gpu.IsFallback && File.Exists(Path.Combine(Directory, variant + ".frag")))
        {
            var v = Load(variant, out string? error, Defines(fogMode, textured, highlight, power, flatBase));
            if (v is not null) gpu = v;
            else Log.Warning($"Shader \"{variant}\" failed: {error}. Flat meshes use \"{shader.Name}\".");
        }
        flatLoaded.Add(key, gpu);
        return gpu;
    }

    /// <summary>The defines a program is compiled with, each with a label for reports: none, and for a flat program every variant <see cref="GetFlat"/> makes.</summary>
    public static IEnumerable<(string label, string defines)> Variants(string name)
    {
        yield return ("", "");
        if (!name.EndsWith(".flat", StringComparison.Ordinal)) yield break;
        for (int fog = 0; fog <= 3; fog++)
            foreach (bool textured in new[] { true, false })
                foreach (bool flatBase in new[] { false, true })
                {
                    string label = $"fog {fog}{(textured ? "" : ", no texture")}{(flatBase ? ", flat colour" : "")}";
                    foreach (bool highlight in new[] { true, false })
                        yield return ($" ({label}{(highlight ? "" : ", no highlight")})", Defines(fog, textured, highlight, 0, flatBase));
                    // every bit of the exponent set: each step of the squaring compiles
                    yield return ($" ({label}, power {Highlight.MAX_WHOLE_POWER})", Defines(fog, textured, true, Highlight.MAX_WHOLE_POWER, flatBase));
                }
    }

    private static string Defines(int fogMode, bool textured, bool highlight, int power, bool flatBase)
    {
        var defines = new StringBuilder();
        if (flatBase) defines.Append("#define FLAT_BASE\n");
        if (fogMode >= 0) defines.Append("#define FOG_MODE ").Append(fogMode).Append('\n');
        if (!textured) defines.Append("#define NO_MAIN_TEXTURE\n");
        if (!highlight) defines.Append("#define NO_HIGHLIGHT\n");
        else if (power > 0) defines.Append("#define HIGHLIGHT_POWER ").Append(power).Append('\n');
        return defines.ToString();
    }

    /// <summary>Names of the programs in the folder (one per .frag file).</summary>
    public IEnumerable<string> Names()
    {
        if (!System.IO.Directory.Exists(Directory)) yield break;
        foreach (var f in System.IO.Directory.GetFiles(Directory, "*.frag").Order(StringComparer.Ordinal))
            yield return Path.GetFileNameWithoutExtension(f);
    }

    /// <summary>Compiles one program from the folder, <paramref name="defines"/> after each stage's version line; null with the reason when it fails.</summary>
    public GpuShader? Load(string name, out string? error, string defines = "")
    {
        string fsPath = Path.Combine(Directory, name + ".frag");
        string vsPath = Path.Combine(Directory, name + ".vert");
        if (!File.Exists(vsPath)) vsPath = Path.Combine(Directory, "mesh.vert");
        if (!File.Exists(fsPath)) { error = $"no file {fsPath}"; return null; }
        if (!File.Exists(vsPath)) { error = $"no file {vsPath}"; return null; }
        string vs, fs;
        try
        {
            vs = Define(Preprocess(File.ReadAllText(vsPath), 0), defines);
            fs = Define(Preprocess(File.ReadAllText(fsPath), 0), defines);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = e.Message;
            return null;
        }
        return Compile(name, vs, fs, out error, isFallback: false);
    }

    // a #define must come after #version, which must be the first line
    private static string Define(string source, string defines)
    {
        if (defines.Length == 0) return source;
        var m = VersionLine.Match(source);
        int at = m.Success ? m.Index + m.Length : 0;
        return source.Insert(at, (m.Success ? "\n" : "") + defines);
    }

    private string Preprocess(string source, int depth)
    {
        if (depth > 8) throw new InvalidDataException("#include nested too deep");
        return IncludeLine.Replace(source, m =>
        {
            string file = Path.GetFileName(m.Groups[1].Value);
            string path = Path.Combine(Directory, file);
            if (!File.Exists(path)) throw new InvalidDataException($"#include \"{file}\": no such file");
            return Preprocess(File.ReadAllText(path), depth + 1);
        });
    }

    private static unsafe GpuShader? Compile(string name, string vs, string fs, out string? error, bool isFallback)
    {
        uint id;
        using (var log = RaylibLog.BeginCapture())
        {
            using var v = vs.ToUtf8Buffer();
            using var f = fs.ToUtf8Buffer();
            id = Rlgl.LoadShaderCode(v.AsPointer(), f.AsPointer());
            if (id == 0 || id == Rlgl.GetShaderIdDefault())
            {
                error = CompilerMessage(log.Text);
                return null;
            }
        }
        error = null;
        return new GpuShader(name, id, isFallback, ParseDefaults(fs + "\n" + vs));
    }

    /// <summary>Reads the initial values of float and vec4 uniforms so the renderer can put them back.</summary>
    internal static Dictionary<int, Vector4> ParseDefaults(string source)
    {
        var d = new Dictionary<int, Vector4>();
        foreach (Match m in UniformDefault.Matches(source))
        {
            string expr = m.Groups[3].Value.Trim();
            var inner = expr.StartsWith("vec4(", StringComparison.Ordinal) && expr.EndsWith(')') ? expr[5..^1] : expr;
            var parts = inner.Split(',', StringSplitOptions.TrimEntries);
            var v = new float[4];
            bool ok = true;
            for (int i = 0; i < parts.Length && i < 4; i++)
                ok &= float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v[i]);
            if (!ok) continue;
            // vec4(x) fills every component
            if (m.Groups[1].Value == "vec4" && parts.Length == 1) v[1] = v[2] = v[3] = v[0];
            d[Shader.PropertyToID(m.Groups[2].Value)] = new Vector4(v[0], v[1], v[2], v[3]);
        }
        return d;
    }

    // keep the compiler's own lines; drop Raylib's framing
    private static string CompilerMessage(string text)
    {
        var sb = new StringBuilder();
        foreach (var line in text.Split('\n'))
        {
            string l = line.Trim();
            if (l.Length == 0) continue;
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(l);
        }
        return sb.Length > 0 ? sb.ToString() : "compile or link error";
    }

    public void Dispose()
    {
        foreach (var s in loaded.Values.Concat(flatLoaded.Values).Distinct())
            if (!s.IsFallback) Rlgl.UnloadShaderProgram(s.Program);
        if (fallback is not null) Rlgl.UnloadShaderProgram(fallback.Program);
        loaded.Clear();
        flatLoaded.Clear();
        fallback = null;
    }
}
