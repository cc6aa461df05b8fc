namespace Vornak.Engine;

/// <summary>
/// A shader by name ("lit", "dissolve", "vat", "ghost", "unlit", "sky", "particles"); the renderer loads the program
/// from assets/shaders. Property names map to process-wide ids through <see cref="PropertyToID"/>.
/// </summary>
public sealed class Shader
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> IdNames = new();

    private Shader(string name) => Name = name;

    public string Name { get; }

    /// <summary>Render queue materials of this shader start with (2000 opaque, 3000 transparent).</summary>
    public int RenderQueue { get; set; } = (int)Engine.RenderQueue.GEOMETRY;

    /// <summary>
    /// Whether renderers of this shader that stay put may be merged into world-space chunk meshes. Off for
    /// shaders that read object-space positions (a merged mesh has none).
    /// </summary>
    public bool AllowsStaticBatching { get; set; } = true;

    /// <summary>Set by the renderer: false when the program failed to compile and the fallback draws instead.</summary>
    public bool IsSupported { get; internal set; } = true;

    /// <summary>The compiler's message when the program failed.</summary>
    public string? CompileError { get; internal set; }

    /// <summary>The shader of that name, made on first use.</summary>
    public static Shader Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (!ByName.TryGetValue(name, out var s))
            {
                s = new Shader(name);
                if (name is "ghost" or "particles") s.RenderQueue = (int)Engine.RenderQueue.TRANSPARENT;
                // the dissolve noise is pinned to the model's own space, and baked animations index the
                // model's own vertices: a merged mesh has neither
                if (name is "dissolve" or VertexAnimation.SHADER) s.AllowsStaticBatching = false;
                ByName.Add(name, s);
            }
            return s;
        }
    }

    /// <summary>Every shader asked for so far.</summary>
    public static Shader[] All { get { lock (Gate) return ByName.Values.ToArray(); } }

    /// <summary>A stable id for a property name, the same for every material and shader in the process.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out int id))
            {
                id = IdNames.Count;
                Ids.Add(name, id);
                IdNames.Add(name);
            }
            return id;
        }
    }

    /// <summary>The name behind an id, or null for an id never handed out.</summary>
    public static string? PropertyName(int id)
    {
        lock (Gate) return (uint)id < (uint)IdNames.Count ? IdNames[id] : null;
    }

    public override string ToString() => Name;
}

/// <summary>Common render queue values; lower draws first.</summary>
public enum RenderQueue
{
    BACKGROUND = 1000,
    GEOMETRY = 2000,
    ALPHA_TEST = 2450,
    TRANSPARENT = 3000,
    OVERLAY = 4000,
}
