using System.Collections;
using System.Globalization;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Play;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Replays;

/// <summary>
/// The replay scene's player: plays the runtime replay list one replay after the other on the level
/// manager, shows who played each one, when, whether it succeeded and its place in the list, and lets the
/// player change the speed and step through the list. Where it goes at the end of the list depends on the
/// replay mode: the play scene after a solution or one's own last attempt, the menu after new replays of
/// one's own map, the editor after a replay validation.
/// </summary>
/// <remarks>
/// The speed selector's button i sets the time scale to i (0 pauses); the level clock, replay times and
/// timed tiles all run on scaled time, so a replay ends the same at every speed. A replay whose map is
/// missing or was changed after it was recorded is skipped with a message. Main thread only.
/// </remarks>
public sealed class ReplayUI : Component
{
    // wired by the scene builder as the component is added
    /// <summary>The runtime replay list: the playlist and its index.</summary>
    public ReplayList replays = null!;
    /// <summary>Its first map is the map under validation; a replay without a map plays on its current map.</summary>
    public MapList? runtimeMapList;
    public PersistentInfos infos = null!;
    /// <summary>The scene's level manager, in test mode.</summary>
    public GameManager gameManager = null!;
    public GameEvent? onLevelCompleted;
    public GameEvent? onPlayerDied;
    public RadioButtonsWithButtons? speedControl;
    public Button? next;
    public Button? previous;
    public Text? replayUserName;
    public Text? replayDate;
    /// <summary>"Completed" or "Failed".</summary>
    public LanguageTMPText? replayCompleted;
    /// <summary>Colours of the "Completed" and "Failed" texts.</summary>
    public Color completedColor = Color.White, failedColor = Color.White;
    /// <summary>"Replay: [[x]]/[[y]]".</summary>
    public LanguageTMPText? replayIndex;
    /// <summary>Analytics, the message strip and the scene loads.</summary>
    public PlayServices services = new();

    public const string REPLAY_INDEX = "Replay: [[x]]/[[y]]";

    private Action? validated, failedByDeath;
    private Action<int>? speedChanged;

    private int Count => replays.replays.Length;

    protected override void Start()
    {
        Time.Scale = 1f;
        speedChanged = SetSpeed;
        speedControl?.onSelected.AddListener(speedChanged);
        next?.onClick.AddListener(Next);
        previous?.onClick.AddListener(Previous);
        if (infos.replayMode == PersistentInfos.ReplayMode.EDITOR_REPLAY_VALIDATION)
        {
            speedControl?.Select(2);
            validated = OnValidated;
            failedByDeath = FailedValidation;
            onLevelCompleted?.AddListener(validated);
            onPlayerDied?.AddListener(failedByDeath);
        }
        StartCoroutine(Playback());
    }

    protected override void OnDisable() => Time.Scale = 1f;

    protected override void OnDestroy()
    {
        if (speedChanged is not null) speedControl?.onSelected.RemoveListener(speedChanged);
        if (validated is not null) onLevelCompleted?.RemoveListener(validated);
        if (failedByDeath is not null) onPlayerDied?.RemoveListener(failedByDeath);
    }

    /// <summary>The speed selector's choice: the time scale, 0 pausing.</summary>
    public void SetSpeed(int index) => Time.Scale = Math.Max(index, 0);

    public void Next()
    {
        replays.index++;
        Refreh();
        services.Log("press_next_replay");
    }

    public void Previous()
    {
        replays.index--;
        Refreh();
        services.Log("press_previous_replay");
    }

    /// <summary>
    /// Stops this component's routines and the level manager's playback, wherever they are, and plays again
    /// from the list's current index with a fresh block.
    /// </summary>
    public void Refreh()
    {
        StopAllCoroutines();
        gameManager.StopPlayback(freshBlock: true);
        StartCoroutine(Playback());
    }

    private IEnumerator Playback()
    {
        yield return EndCheck();
        // replays skipped one after the other: once every replay of the list was, there is nothing to show
        int skipped = 0;
        while (replays.index < Count)
        {
            var r = replays.replays[replays.index];
            var map = r?.map ?? CurrentListMap();
            string? why = ReplayChecks.WhyNotPlayable(r, map, gameManager.mapSerializer.startTile);
            if (why is null)
            {
                skipped = 0;
                Show(r!);
                services.Log("playing_replay", ("current", replays.index + 1), ("total", Count), ("replay_duration", r!.duration),
                    ("replay_completed", r.completed ? "True" : "False"), ("user_playing", r.userPlaying), ("mode", infos.replayMode.ToString()));
                // on the map it was checked against: a replay without a map would otherwise take the list's current one later
                r.map ??= map;
                ShowListMap(map!);
                yield return gameManager.StartCoroutine(gameManager.PlayReplay(r));
                yield return new WaitForSeconds(1f);
            }
            else
            {
                skipped++;
                Log.Warning(why + $" (replay {replays.index + 1} of {Count})", this);
                services.Toast(LanguageChoice.Of(World).Manager.GetTranslationDynamic(why));
            }
            replays.index++;
            yield return EndCheck();
            if (skipped >= Count) yield break;
        }
    }

    private Map? CurrentListMap()
    {
        var list = runtimeMapList;
        if (list is null || list.index < 0 || list.index >= list.maps.Length) return null;
        return list.maps[list.index];
    }

    // the map on screen is the list's current one, so the menu bar names it
    private void ShowListMap(Map map)
    {
        if (runtimeMapList is null) return;
        int at = Array.IndexOf(runtimeMapList.maps, map);
        if (at >= 0) runtimeMapList.index = at;
    }

    private void Show(Replay r)
    {
        if (replayUserName.IsAlive()) replayUserName.Value = r.userPlaying;
        if (replayDate.IsAlive()) replayDate.Value = r.estimatedDate;
        if (replayCompleted.IsAlive())
        {
            replayCompleted.SetDynamicText(r.completed ? "Completed" : "Failed");
            if (replayCompleted.text.IsAlive()) replayCompleted.text.Color = r.completed ? completedColor : failedColor;
        }
        string x = (replays.index + 1).ToString(CultureInfo.InvariantCulture), y = Count.ToString(CultureInfo.InvariantCulture);
        replayIndex.OrNull()?.SetDynamicText(REPLAY_INDEX, t => Placeholders.Replace(t, x, y));
    }

    /// <summary>
    /// Past the last replay (or on an empty list), the mode's ending; then the index is brought back into
    /// the list: stepping back from the first stays on it, stepping past the last goes round to the first.
    /// </summary>
    private IEnumerator EndCheck()
    {
        int count = Count;
        if (replays.index == count || count == 0)
        {
            switch (infos.replayMode)
            {
                case PersistentInfos.ReplayMode.SOLUTION:
                    infos.replayMode = PersistentInfos.ReplayMode.NONE;
                    PlaySceneLoads.Load(World, PersistentInfos.PLAY_SCENE, services);
                    yield break;
                case PersistentInfos.ReplayMode.OUR_LAST:
                    // the play scene brings the win screen back on this mode
                    PlaySceneLoads.Load(World, PersistentInfos.PLAY_SCENE, services);
                    yield break;
                case PersistentInfos.ReplayMode.EDITOR_REPLAY_VALIDATION:
                    yield return new WaitForSeconds(2f);
                    FailedValidation();
                    yield break;
                case PersistentInfos.ReplayMode.WATCH_FROM_NOTIF:
                    // the list goes round only in a build without a menu: nothing plays on into a leaving scene
                    if (PlaySceneLoads.Load(World, PersistentInfos.MENU_SCENE, services)) yield break;
                    break;
            }
        }
        if (count == 0)
        {
            replays.index = 0;
            yield break;
        }
        if (replays.index < 0) replays.index = 0;
        replays.index = (replays.index + count) % count;
    }

    // a validation ends once: a death after the end tile, or the list's end after either, changes nothing
    private bool Validating => infos.replayMode == PersistentInfos.ReplayMode.EDITOR_REPLAY_VALIDATION;

    private void OnValidated()
    {
        if (!Validating) return;
        infos.replayMode = PersistentInfos.ReplayMode.NONE;
        if (runtimeMapList is { maps.Length: > 0 }) runtimeMapList.maps[0].validated = true;
        Invoke(nameof(LoadEditor), 1f);
    }

    /// <summary>Ends a failed replay validation: the map loses its solution and its validation, and the editor opens again.</summary>
    public void FailedValidation()
    {
        if (!Validating) return;
        services.Log("replay_failed_map_validation");
        infos.replayMode = PersistentInfos.ReplayMode.NONE;
        if (runtimeMapList is { maps.Length: > 0 })
        {
            var m = runtimeMapList.maps[0];
            m.solution = null;
            m.validated = false;
        }
        Invoke(nameof(LoadEditor), 1f);
    }

    private void LoadEditor() => PlaySceneLoads.Load(World, PersistentInfos.EDITOR_SCENE, services);
}
