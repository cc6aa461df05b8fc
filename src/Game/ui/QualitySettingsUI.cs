using Vornak.Engine;
using Vornak.Engine.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>The frame rate last measured in a world, shared by the quality components.</summary>
public sealed class MeasuredFrameRate
{
    public int currentFps;

    public static MeasuredFrameRate Of(World world) => world.Services.GetOrAdd(() => new MeasuredFrameRate());
}

/// <summary>
/// Counts frames and, every <see cref="refreshDuration"/>, sets the world's measured rate to frames over
/// elapsed time, rounded half to even, and shows it with the physics-step rate.
/// </summary>
public sealed class FPSCounter : Component
{
    public float refreshDuration = 0.5f;
    public Text? fpsText;
    public Text? physicsText;

    private int frames, steps;
    private double since = double.NaN;

    public int currentFps => MeasuredFrameRate.Of(World).currentFps;

    // unscaled: a paused or fast-forwarded replay draws as many frames as any other
    protected override void Update()
    {
        double now = Time.UnscaledNowAsDouble;
        if (double.IsNaN(since))
        {
            since = now;
            return;
        }
        frames++;
        double elapsed = now - since;
        if (elapsed < refreshDuration || elapsed <= 0) return;
        int fps = (int)Math.Round(frames / elapsed, MidpointRounding.ToEven);
        MeasuredFrameRate.Of(World).currentFps = fps;
        if (fpsText.IsAlive()) fpsText.Value = fps.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (physicsText.IsAlive()) physicsText.Value = ((int)Math.Round(steps / elapsed, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        frames = 0;
        steps = 0;
        since = now;
    }

    protected override void FixedUpdate() => steps++;
}

/// <summary>
/// Lets the measured frame rate choose the quality: below <see cref="targetFps"/> one level down, above twice
/// it one level up, never more often than the current pause, which doubles once the quick changes are spent.
/// </summary>
public sealed class QualitySettingsUI : Component
{
    public Button? up, down;
    public Text? currentLevelName;
    public float minTimeBetweenChanges = 3f;
    public float targetFps = 25f;
    public float lastChange;
    public int quickChange = 5;
    public float changeDuration;
    /// <summary>Where the level reached is kept for the next start; optional.</summary>
    public IntVariable? selectedQuality;

    private QualitySettings Quality => QualitySettings.Of(World);

    /// <summary>The scene's automatic choice, or null.</summary>
    public static QualitySettingsUI? Of(World world) => world.Services.Get<QualitySettingsUI>().OrNull();

    protected override void Awake() => World.Services.Set(this);

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
    }

    /// <summary>The level in force (the world's, shared by every quality component).</summary>
    public int currentLevel => Quality.CurrentLevel;

    protected override void Start()
    {
        changeDuration = minTimeBetweenChanges;
        up.OrNull()?.onClick.AddListener(() => ChangeLevel(+1, false));
        down.OrNull()?.onClick.AddListener(() => ChangeLevel(-1, false));
        ChangeLevel(0, true);
    }

    public void ChangeLevel(int offset, bool force)
    {
        var quality = Quality;
        int previous = quality.CurrentLevel;
        int level = Math.Clamp(previous + offset, 0, quality.LevelCount - 1);
        if (level != previous || force)
        {
            if (quickChange > 0)
            {
                quickChange--;
                Log.Info("Quality: Quick change");
            }
            else changeDuration *= 2f;
            quality.SetQualityLevel(level, true);
            if (selectedQuality is not null) selectedQuality.Value = level;
            if (currentLevelName.IsAlive()) currentLevelName.Value = quality.NameOf(level);
        }
        else Log.Info("Quality: currentLevel == prevLevel:" + level + " - " + previous);
    }

    protected override void Update()
    {
        float now = Time.UnscaledNow;
        if (now - lastChange <= changeDuration) return;
        int fps = MeasuredFrameRate.Of(World).currentFps;
        // nothing measured yet
        if (fps <= 0) return;
        if (fps < targetFps) ChangeLevel(-1, false);
        else if (fps > 2f * targetFps) ChangeLevel(+1, false);
        else return;
        lastChange = now;
    }
}

/// <summary>
/// The quality picked by the player: the group's choice i, clamped to the levels, becomes the level in force
/// and the kept choice. Choosing a level ends the automatic choice.
/// </summary>
public sealed class QualitySettingsChoice : Component
{
    public const string PREFERENCE_KEY = "quality";
    public const string AUTO_PREFERENCE_KEY = "autoQuality";

    public IntVariable? selectedQuality;
    public RadioButtonsWithButtons? radioButtons;
    /// <summary>Set while the game chooses: a pick by the player clears it.</summary>
    public BoolVariable? autoQuality;
    /// <summary>Shown while the level in force wants a restart.</summary>
    public GameObject? restartNotice;

    private bool reflecting;

    protected override void Start()
    {
        if (!radioButtons.IsAlive()) return;
        radioButtons.onSelected.AddListener(OnSelected);
        QualitySettings.Of(World).Changed += Reflect;
        int saved = selectedQuality?.Value ?? QualitySettings.Of(World).CurrentLevel;
        reflecting = autoQuality is { Value: true };
        radioButtons.Select(saved);
        reflecting = false;
    }

    protected override void OnDestroy()
    {
        if (radioButtons.IsAlive()) radioButtons.onSelected.RemoveListener(OnSelected);
        QualitySettings.Of(World).Changed -= Reflect;
    }

    private void OnSelected(int i)
    {
        var quality = QualitySettings.Of(World);
        int level = Math.Clamp(i, 0, quality.LevelCount - 1);
        if (!reflecting)
        {
            if (autoQuality is not null) autoQuality.Value = false;
            if (selectedQuality is not null) selectedQuality.Value = level;
            if (level != quality.CurrentLevel || level != i)
            {
                Log.Info("Setting quality to " + quality.NameOf(level) + " (" + level + ")");
                quality.SetQualityLevel(level, true);
            }
        }
        ShowRestart();
    }

    // the game's own changes move the mark without counting as the player's pick
    private void Reflect(int level)
    {
        if (radioButtons.IsAlive() && radioButtons.currentSelection != level)
        {
            reflecting = true;
            radioButtons.Select(level);
            reflecting = false;
        }
        ShowRestart();
    }

    private void ShowRestart()
    {
        if (restartNotice.IsAlive()) restartNotice.SetActive(QualitySettings.Of(World).RestartNeeded);
    }
}

/// <summary>The finest quality while shown; back to the chosen one, clamped, when hidden.</summary>
public sealed class TemporaryUltraQuality : Component
{
    public IntVariable? qualityLevel;

    protected override void OnEnable()
    {
        var quality = QualitySettings.Of(World);
        quality.SetQualityLevel(quality.LevelCount - 1, true);
    }

    protected override void OnDisable()
    {
        if (qualityLevel is null) return;
        QualitySettings.Of(World).SetQualityLevel(qualityLevel.Value, true);
    }
}

/// <summary>
/// The "let the game choose" switch: marks its button while the game chooses and runs the automatic choice
/// (with its frame counter) only then.
/// </summary>
public sealed class AutoQualitySwitch : Component
{
    public BoolVariable? autoQuality;
    public Button? button;
    public QualitySettingsUI? automatic;
    public Color onColor = new(0.55f, 0.8f, 1f);
    public Color offColor = Color.White;

    protected override void Start()
    {
        automatic ??= QualitySettingsUI.Of(World);
        button.OrNull()?.onClick.AddListener(TurnOn);
        autoQuality?.Changed.AddListener(Show);
        Show(autoQuality?.Value ?? false);
    }

    protected override void OnDestroy() => autoQuality?.Changed.RemoveListener(Show);

    public void TurnOn()
    {
        if (autoQuality is not null) autoQuality.Value = true;
    }

    private void Show(bool on)
    {
        if (automatic.IsAlive()) automatic.Enabled = on;
        if (!button.IsAlive()) return;
        var colors = button.colors;
        colors.normalColor = on ? onColor : offColor;
        colors.selectedColor = colors.normalColor;
        button.colors = colors;
        button.Interactable = button.Interactable;
    }
}

/// <summary>
/// Applies the kept quality at the scene's start and, while the game chooses it, measures the frame rate and
/// lets <see cref="QualitySettingsUI"/> move it (the level reached is kept).
/// </summary>
public sealed class SavedQuality : Component
{
    public IntVariable? selectedQuality;
    public BoolVariable? autoQuality;

    private QualitySettingsUI? automatic;

    /// <summary>Wires the variables and adds the measuring components beside this one, the automatic choice off until started.</summary>
    public void Set(IntVariable selected, BoolVariable auto)
    {
        selectedQuality = selected;
        autoQuality = auto;
        GameObject.AddComponent<FPSCounter>();
        automatic = GameObject.AddComponent<QualitySettingsUI>();
        automatic.selectedQuality = selected;
        automatic.Enabled = false;
    }

    // after the preferences have filled the variables (their component comes first)
    protected override void Start()
    {
        if (selectedQuality is not null) QualitySettings.Of(World).SetQualityLevel(selectedQuality.Value, true);
        autoQuality?.Changed.AddListener(Follow);
        Follow(autoQuality?.Value ?? false);
    }

    protected override void OnDestroy() => autoQuality?.Changed.RemoveListener(Follow);

    private void Follow(bool on)
    {
        if (automatic.IsAlive()) automatic.Enabled = on;
    }
}
