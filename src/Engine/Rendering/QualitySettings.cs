namespace Vornak.Engine;

/// <summary>One graphics quality level: what the renderer and the effects do at it.</summary>
public sealed record QualityLevel(string Name, float RenderScale, bool Effects, bool VSync, bool Antialiasing);

/// <summary>
/// The graphics quality of a world: a fixed list of levels and the one in force. Render scale, effects and
/// vsync follow a change at once (the device reads them every frame); anti-aliasing is chosen when the window
/// opens, so a level that wants another one says a restart is needed.
/// </summary>
public sealed class QualitySettings : WorldSystem
{
    /// <summary>The levels from the cheapest to the finest.</summary>
    public static readonly IReadOnlyList<QualityLevel> DefaultLevels = new[]
    {
        new QualityLevel("Very Low", 0.5f, false, false, false),
        new QualityLevel("Low", 0.75f, false, true, false),
        new QualityLevel("Medium", 1f, true, true, false),
        new QualityLevel("High", 1f, true, true, false),
        new QualityLevel("Very High", 1f, true, true, true),
        new QualityLevel("Ultra", 1f, true, true, true),
    };

    /// <summary>The level a fresh install starts at.</summary>
    public const int DEFAULT_LEVEL = 3;

    private IReadOnlyList<QualityLevel> levels = DefaultLevels;

    public static QualitySettings Of(World world) => world.GetOrAddSystem<QualitySettings>();

    public IReadOnlyList<QualityLevel> Levels
    {
        get => levels;
        set
        {
            if (value is null || value.Count == 0) throw new ArgumentException("A quality list needs at least one level");
            levels = value;
            CurrentLevel = Math.Clamp(CurrentLevel, 0, levels.Count - 1);
        }
    }

    public int LevelCount => levels.Count;

    /// <summary>Index of the level in force.</summary>
    public int CurrentLevel { get; private set; } = DEFAULT_LEVEL;

    public QualityLevel Current => levels[CurrentLevel];

    /// <summary>Whether the window has anti-aliasing: set by the device when it opens; unknown (no device) needs no restart.</summary>
    public bool? DeviceAntialiasing { get; set; }

    /// <summary>The level in force asks for something only a restart brings.</summary>
    public bool RestartNeeded => DeviceAntialiasing is { } aa && aa != Current.Antialiasing;

    /// <summary>Raised after every change of level, with the new index.</summary>
    public event Action<int>? Changed;

    /// <summary>Clamps <paramref name="level"/> to the list and makes it the level in force; returns the index set.</summary>
    /// <param name="applyExpensiveChanges">Kept for callers that distinguish it: every live change here is cheap enough.</param>
    public int SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges;
        int clamped = Math.Clamp(level, 0, levels.Count - 1);
        CurrentLevel = clamped;
        Changed?.Invoke(clamped);
        return clamped;
    }

    public string NameOf(int level) => levels[Math.Clamp(level, 0, levels.Count - 1)].Name;
}
