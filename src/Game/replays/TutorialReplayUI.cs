using System.Collections;
using System.Globalization;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Play;
using Vornak.UI;

namespace Vornak.Replays;

/// <summary>
/// The tutorial scene's player: plays every replay of every queued tile tutorial on the level manager, with
/// the tile's translated name and icon and each replay's translated title and comment, then goes back to
/// the scene the player came from. Next, previous and skip step through the queue; the speed selector
/// sets the time scale as in the replay scene.
/// </summary>
/// <remarks>
/// Build its object inactive and activate it once the fields are set: at creation it puts the play state
/// in the tutorial mode, before anything of the scene starts. Leaving puts it back to live play, so the
/// scene the player returns to runs normally. Main thread only.
/// </remarks>
public sealed class TutorialReplayUI : Component
{
    // wired by the scene builder before its object is activated
    public RuntimeTutorialReplayList runtimeTutorialReplayList = null!;
    public int tutorialIndex;
    public int replayIndex;
    public PersistentInfos infos = null!;
    /// <summary>The scene's level manager, in test mode.</summary>
    public GameManager gameManager = null!;
    public RadioButtonsWithButtons? speedControl;
    public Button? next;
    public Button? previous;
    public Button? skip;
    /// <summary>"Replay: [[x]]/[[y]]".</summary>
    public LanguageTMPText? replayIndexText;
    public LanguageTMPText? tileName;
    public Image? tileIcon;
    public LanguageTMPText? title;
    public LanguageTMPText? comment;
    /// <summary>The sprite of an icon name; none leaves the icon hidden.</summary>
    public Func<string, Sprite?>? icons;
    /// <summary>Analytics and the message strip.</summary>
    public PlayServices services = new();

    private Action<int>? speedChanged;

    private TileTutorialReplays[] Queue => runtimeTutorialReplayList.tutoReplays;

    protected override void Awake()
    {
        if (infos is not null) infos.replayMode = PersistentInfos.ReplayMode.TUTORIAL;
    }

    protected override void Start()
    {
        Time.Scale = 1f;
        speedChanged = index => Time.Scale = Math.Max(index, 0);
        speedControl?.onSelected.AddListener(speedChanged);
        next?.onClick.AddListener(() =>
        {
            Next();
            services.Log("press_next_replay");
        });
        previous?.onClick.AddListener(() =>
        {
            StepBack();
            Refresh();
            services.Log("press_previous_replay");
        });
        skip?.onClick.AddListener(Skip);
        StartCoroutine(Playback());
    }

    protected override void OnDisable()
    {
        Time.Scale = 1f;
        if (infos is not null) infos.replayMode = PersistentInfos.ReplayMode.NONE;
    }

    protected override void OnDestroy()
    {
        if (speedChanged is not null) speedControl?.onSelected.RemoveListener(speedChanged);
    }

    private int ReplayCount(int tutorial) =>
        tutorial >= 0 && tutorial < Queue.Length && Queue[tutorial] is { } t ? t.tutorialReplays.Length : 0;

    /// <summary>The next replay, or the first of the next tutorial; after the last one the scene is left.</summary>
    public void Next()
    {
        replayIndex++;
        if (replayIndex >= ReplayCount(tutorialIndex))
        {
            tutorialIndex++;
            replayIndex = 0;
        }
        if (!IsTutoDone()) Refresh();
    }

    /// <summary>The previous replay, or the last of the previous tutorial; the very first stays the first.</summary>
    public void StepBack()
    {
        replayIndex--;
        if (replayIndex >= 0) return;
        tutorialIndex--;
        if (tutorialIndex < 0)
        {
            tutorialIndex = 0;
            replayIndex = 0;
        }
        else
        {
            replayIndex = ReplayCount(tutorialIndex) - 1;
        }
    }

    /// <summary>True, after leaving the scene, when the indexes point past the queue.</summary>
    public bool IsTutoDone()
    {
        bool inside = tutorialIndex >= 0 && tutorialIndex < Queue.Length && replayIndex >= 0 && replayIndex < ReplayCount(tutorialIndex);
        if (inside) return false;
        Skip();
        return true;
    }

    /// <summary>Stops this component's routines and the level manager's playback, then plays the current replay from its start.</summary>
    public void Refresh()
    {
        StopAllCoroutines();
        gameManager.StopPlayback(freshBlock: true);
        StartCoroutine(Playback());
    }

    /// <summary>Goes back to the scene the tutorials were opened from; the rest of the queue counts as seen.</summary>
    public void Skip()
    {
        int back = infos.previousSceneIndex;
        if (World.Scenes.Has(back))
        {
            World.Scenes.LoadScene(back);
            return;
        }
        Log.Warning($"No scene with build index {back} to go back to from the tutorials", this);
        if (World.Scenes.Has(PersistentInfos.MENU_SCENE)) World.Scenes.LoadScene(PersistentInfos.MENU_SCENE);
    }

    private IEnumerator Playback()
    {
        if (IsTutoDone()) yield break;
        var t = Queue[tutorialIndex];
        var entry = t.tutorialReplays[replayIndex];
        var r = entry?.replay;
        Show(t, entry);

        string? why = ReplayChecks.WhyNotPlayable(r, t.map, gameManager.mapSerializer.startTile);
        if (why is not null)
        {
            Log.Warning(why + $" (tutorial {t.Name}, replay {replayIndex + 1})", this);
            services.Toast(LanguageChoice.Of(World).Manager.GetTranslationDynamic(why));
            yield return new WaitForSeconds(1f);
            Next();
            yield break;
        }

        services.Log("playing_tuto_replay", ("current", replayIndex + 1), ("total", t.tutorialReplays.Length), ("replay_duration", r!.duration),
            ("replay_completed", r.completed ? "True" : "False"), ("user_playing", r.userPlaying), ("mode", infos.replayMode.ToString()));
        r.map = t.map;
        yield return gameManager.StartCoroutine(gameManager.PlayReplay(r));
        yield return new WaitForSeconds(1f);
        Next();
    }

    private void Show(TileTutorialReplays t, TutorialReplay? entry)
    {
        tileName.OrNull()?.SetDynamicText(t.tileName);
        if (tileIcon.IsAlive())
        {
            var sprite = icons?.Invoke(t.tileIcon);
            tileIcon.sprite = sprite;
            tileIcon.GameObject.SetActive(sprite is not null);
        }
        title.OrNull()?.SetDynamicText(entry?.name ?? "");
        comment.OrNull()?.SetDynamicText(entry?.comment ?? "");
        string x = (replayIndex + 1).ToString(CultureInfo.InvariantCulture), y = t.tutorialReplays.Length.ToString(CultureInfo.InvariantCulture);
        replayIndexText.OrNull()?.SetDynamicText(ReplayUI.REPLAY_INDEX, s => Placeholders.Replace(s, x, y));
    }
}
