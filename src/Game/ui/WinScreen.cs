using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>
/// The win screen of the play scene: fills its texts and buttons from the completed run and starts its
/// animation. The moves and times compare the run with the reference (the better of the stored solution
/// and the previous best); numbers are written in the culture of the game's language.
/// </summary>
public sealed class WinScreenUI : Component, IWinScreen
{
    /// <summary>The comments by the run's stars (0 to 3), as English texts.</summary>
    public static readonly string[] COMMENTS = { "Maybe next time", "You finally did it!", "Good job !", "Incredible !" };

    public WinScreenAnim? winScreenAnim;
    public Text? solutionMoves, solutionTime;
    public Text? playerMoves, playerPreviousMoves;
    public Text? playerTime, playerPreviousTime;
    public Button? playAgain, next, watchReplay, shareMap, menu;
    /// <summary>The level flow the buttons drive.</summary>
    public ILevelFlow? gameManager;
    /// <summary>Opens the link-creation page on a map; the share button says "not available yet" without it.</summary>
    public Action<Map>? createLinkPage;
    public Text? currentMapNameText, currentMapOwnerText;
    public VotingInterface? votingInterface;
    public string[] commentSucess = Array.Empty<string>();

    /// <summary>The map of the last win shown.</summary>
    public Map? LastMap { get; private set; }
    /// <summary>The reference result of the last win shown.</summary>
    public MapScore? Reference { get; private set; }

    protected override void Start()
    {
        if (!votingInterface.IsAlive()) votingInterface = GetComponentInChildren<VotingInterface>(true);
        playAgain.OrNull()?.onClick.AddListener(() =>
        {
            Clean();
            gameManager?.RestartLevel();
        });
        next.OrNull()?.onClick.AddListener(() =>
        {
            Clean();
            gameManager?.NextLevel();
        });
        watchReplay.OrNull()?.onClick.AddListener(() =>
        {
            // the screen stays when the replay scene is not in this build
            if (!SceneLoads.Of(World).IsAvailable(PersistentInfos.REPLAY_SCENE))
            {
                SceneLoads.SayNotAvailable(World);
                return;
            }
            Clean();
            gameManager?.WatchLastReplay();
        });
        menu.OrNull()?.onClick.AddListener(() => Menu.LoadMenuScene(World));
        if (commentSucess.Length == 0) commentSucess = (string[])COMMENTS.Clone();
        // a win shown in the frame the scene was built must not be hidden by the set-up
        if (!shown) Clean();
    }

    private bool shown;

    /// <summary>Hides the screen.</summary>
    public void Clean()
    {
        if (!winScreenAnim.IsAlive()) return;
        winScreenAnim.AnimateOut();
        winScreenAnim.GameObject.SetActive(false);
    }

    /// <summary>True while the screen shows.</summary>
    public bool IsShowing => winScreenAnim.IsAlive() && winScreenAnim.GameObject.ActiveInHierarchy;

    /// <summary>The comment for a star count; counts beyond the table take its last entry.</summary>
    public string CommentFor(int stars)
    {
        var table = commentSucess.Length > 0 ? commentSucess : COMMENTS;
        return table[Math.Clamp(stars, 0, table.Length - 1)];
    }

    /// <summary>
    /// The result to beat: the stored solution (none on a map without one), or the previous best when it
    /// succeeded and is better; the run itself when there is neither.
    /// </summary>
    public static MapScore ReferenceFor(Map map, MapScore run, MapScore? previous)
    {
        MapScore? reference = map.solution is { } s ? new MapScore { Moves = s.moves, Duration = s.duration, Succeded = true } : null;
        if (previous is { Succeded: true }) reference = reference is null ? previous : MapScore.GetBestOf(previous, reference);
        return reference ?? run;
    }

    public void SetWinScreen(Map m, Replay? winReplay, int earnings, MapScore? previousScore)
    {
        var anim = winScreenAnim;
        LastMap = m;
        shown = true;
        if (anim.IsAlive()) anim.GameObject.SetActive(true);
        int stars = Math.Clamp(winReplay?.score ?? 0, 0, 3);
        if (anim.IsAlive())
        {
            anim.earningScore = earnings;
            anim.totalLitStars = stars;
            if (anim.mapTitle.IsAlive()) anim.mapTitle.Value = currentMapNameText.IsAlive() ? currentMapNameText.Value : m.name ?? "";
            if (anim.mapOwner.IsAlive()) anim.mapOwner.Value = currentMapOwnerText.IsAlive() ? currentMapOwnerText.Value : "";
            if (anim.commentSucess.IsAlive()) Translated(anim.commentSucess).SetDynamicText(CommentFor(stars));
            anim.previousStars = previousScore?.Score ?? 0;
        }
        votingInterface.OrNull()?.Refresh();

        var culture = LanguageCulture.Of(World);
        var run = new MapScore { Moves = winReplay?.moves ?? 0, Duration = winReplay?.duration ?? 0f, Succeded = true };
        var reference = ReferenceFor(m, run, previousScore);
        Reference = reference;
        Set(solutionMoves, reference.Moves.ToString(culture));
        Set(solutionTime, reference.Duration.ToString("F2", culture));
        Set(playerMoves, winReplay is null ? "-" : run.Moves.ToString(culture));
        Set(playerTime, winReplay is null ? "-" : run.Duration.ToString("F2", culture));
        if (anim.IsAlive()) anim.isBestScore = run.CompareTo(reference) <= 0;
        if (previousScore is { Succeded: true } p)
        {
            Set(playerPreviousMoves, p.Moves.ToString(culture));
            Set(playerPreviousTime, p.Duration.ToString("F2", culture));
        }
        else
        {
            Set(playerPreviousMoves, "-");
            Set(playerPreviousTime, "-");
        }
        anim.OrNull()?.AnimateIn();

        if (shareMap.IsAlive())
        {
            shareMap.onClick.RemoveAllListeners();
            shareMap.onClick.AddListener(() =>
            {
                if (createLinkPage is null) SceneLoads.SayNotAvailable(World);
                else createLinkPage(m);
            });
        }
    }

    private static void Set(Text? text, string value)
    {
        if (text.IsAlive()) text.Value = value;
    }

    private static LanguageTMPText Translated(Text text) => text.GetComponent<LanguageTMPText>() ?? text.GameObject.AddComponent<LanguageTMPText>();
}

/// <summary>
/// The win screen's timed animation: panels slide in, the comment and the stars appear, the earnings count
/// up, then the moves and times and the buttons fade in. A best score gets a longer, festive variant.
/// Parts left unset are skipped.
/// </summary>
public sealed class WinScreenAnim : Component
{
    public Text? congratulation;
    public bool isBestScore;
    public Text? bestScore;
    public Image? starBestScore;
    public Text? commentSucess, commentBest, mapTitle, mapOwner;
    public Image? wingR1, wingR2, wingR3, wingL1, wingL2, wingL3;
    public Text? earningsScore;
    /// <summary>The run's coins as the final screen shows them, beside the results.</summary>
    public Text? earningsTotal;
    public int earningScore = 50;
    public Stars? stars;
    public int totalLitStars = 3;
    public int previousStars;
    public Image? top, bottom, blackOverlay;
    public CanvasGroup? overlayCanvas;
    /// <summary>The veil's alpha while the result shows.</summary>
    public float overlayStartAlpha = 0.85f;
    public Image? overlay, overlay2, overlay3, overlay4, overlay5;
    public CanvasGroup? earningsCanvasGroup, earnings2CanvasGroup;
    public AnimationCurve snapCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public CanvasGroup? movesCanvas, timeCanvas, buttonsCanvas, nextButton;
    public bool initialized;
    public Vector3 topInitialLocalPosition, bottomInitialLocalPosition;
    public AudioSource? woosh, scoreOpen, applause, earnings;
    public Image? m_Image;
    public Sprite[] m_SpriteArray = Array.Empty<Sprite>();
    public float m_Speed = 0.02f;
    public Image? bestscoreSprite;
    public Sprite[] bestScoreSprite_Array = Array.Empty<Sprite>();
    public float bestScoreSprite_Speed = 0.02f;

    /// <summary>True while a sequence runs.</summary>
    public bool Animating { get; private set; }

    /// <summary>The value the earnings count shows now.</summary>
    public int ShownEarnings { get; private set; }

    private Image?[] Wings => new[] { wingR1, wingR2, wingR3, wingL1, wingL2, wingL3 };

    /// <summary>Starts the whole sequence from a clean screen, stopping one that still runs.</summary>
    public void AnimateIn()
    {
        StopAllCoroutines();
        StartCoroutine(Sequence());
    }

    public void AnimateOut()
    {
        StopAllCoroutines();
        Animating = false;
        Clean();
    }

    /// <summary>The screen's hidden state: every part faded out, scaled to 0 or moved aside.</summary>
    public void Clean()
    {
        if (!initialized)
        {
            initialized = true;
            if (top.IsAlive()) topInitialLocalPosition = top.Transform.LocalPosition;
            if (bottom.IsAlive()) bottomInitialLocalPosition = bottom.Transform.LocalPosition;
        }
        stars.OrNull()?.InitAndClear();
        foreach (var g in new Graphic?[] { blackOverlay, overlay, overlay2, overlay3, overlay4, overlay5, starBestScore, earningsScore, mapTitle, mapOwner, top, bottom })
            Hide(g);
        foreach (var w in Wings) Hide(w);
        foreach (var c in new[] { earningsCanvasGroup, earnings2CanvasGroup, timeCanvas, movesCanvas, buttonsCanvas, nextButton })
            if (c.IsAlive()) { Tweens.Kill(c); c.Alpha = 0f; }
        // the veil starts dark again: a second win in the scene must not begin from the lighter scores veil
        if (overlayCanvas.IsAlive())
        {
            Tweens.Kill(overlayCanvas);
            overlayCanvas.Alpha = overlayStartAlpha;
        }
        foreach (var t in new Text?[] { congratulation, commentSucess, bestScore, commentBest })
            if (t.IsAlive()) { t.Transform.DOKill(); t.Transform.LocalScale = Vector3.Zero; }
        if (top.IsAlive()) { top.Transform.DOKill(); top.Transform.LocalPosition = topInitialLocalPosition - new Vector3(0, 200, 0); }
        if (bottom.IsAlive()) { bottom.Transform.DOKill(); bottom.Transform.LocalPosition = bottomInitialLocalPosition + new Vector3(0, 200, 0); }
        if (m_Image.IsAlive() && m_SpriteArray.Length > 0)
        {
            m_Image.GameObject.SetActive(true);
            m_Image.SetAlpha(0f);
            m_Image.sprite = m_SpriteArray[0];
        }
        if (bestscoreSprite.IsAlive() && bestScoreSprite_Array.Length > 0)
        {
            bestscoreSprite.GameObject.SetActive(true);
            bestscoreSprite.SetAlpha(0f);
            bestscoreSprite.sprite = bestScoreSprite_Array[0];
            bestscoreSprite.DOFade(1f, bestScoreSprite_Speed);
        }
    }

    private static void Hide(Graphic? g)
    {
        if (!g.IsAlive()) return;
        g.DOKill();
        g.SetAlpha(0f);
    }

    private IEnumerator Sequence()
    {
        Animating = true;
        Clean();
        if (blackOverlay.IsAlive())
        {
            var t = blackOverlay.DOFade(1f, 0.1f);
            yield return t.WaitForCompletion();
        }
        if (m_Image.IsAlive()) StartCoroutine(PlayAnimUI(m_Image, m_SpriteArray, m_Speed));
        yield return isBestScore ? BestSequence() : NormalSequence();
        yield return ScoresSequence();
        Animating = false;
    }

    private static void Play(AudioSource? source)
    {
        if (source.IsAlive()) source.Play();
    }

    private Tween FadeGroup(CanvasGroup? group, float alpha, float duration, float delay = 0f)
    {
        if (!group.IsAlive()) return default;
        var g = group;
        return Tweens.To(() => g.Alpha, v => g.Alpha = v, alpha, duration).SetTarget(g).SetDelay(delay);
    }

    private static void Fade(Graphic? g, float alpha, float duration, float delay = 0f)
    {
        if (g.IsAlive()) g.DOFade(alpha, duration).SetDelay(delay);
    }

    private static Tween ScaleTo(Component? c, float scale, float duration, float delay = 0f, Ease ease = Ease.OUT_BACK)
    {
        if (!c.IsAlive()) return default;
        return c.Transform.DOScale(scale, duration).SetDelay(delay).SetEase(ease);
    }

    private void SlidePanels(float duration, float fadeDuration)
    {
        if (top.IsAlive())
        {
            top.Transform.DOLocalMoveY(topInitialLocalPosition.y, duration).SetEase(snapCurve);
            top.DOFade(1f, fadeDuration).SetEase(snapCurve);
        }
        if (bottom.IsAlive())
        {
            bottom.Transform.DOLocalMoveY(bottomInitialLocalPosition.y, fadeDuration).SetEase(snapCurve);
            bottom.DOFade(1f, fadeDuration).SetEase(snapCurve);
        }
    }

    private void Overlays(float duration, float delay)
    {
        Fade(overlay, 1f, duration, delay);
        foreach (var o in new[] { overlay2, overlay3, overlay4, overlay5 }) Fade(o, 0.9f, duration, delay);
    }

    private static IEnumerator Wait(Tween t, float fallback)
    {
        if (t.IsActive) yield return t.WaitForCompletion();
        else yield return new WaitForSeconds(fallback);
    }

    private IEnumerator NormalSequence()
    {
        const float d = 0.2f;
        stars.OrNull()?.InitAndClear();
        Play(woosh);
        if (top.IsAlive())
        {
            top.Transform.DOLocalMoveY(topInitialLocalPosition.y, 0.1f).SetEase(snapCurve);
            top.DOFade(1f, d).SetEase(snapCurve);
        }
        Overlays(d, 0.1f);
        FadeGroup(nextButton, 1f, 0.8f, 0.4f);
        if (bottom.IsAlive())
        {
            bottom.Transform.DOLocalMoveY(bottomInitialLocalPosition.y, d).SetEase(snapCurve);
            bottom.DOFade(1f, d).SetEase(snapCurve);
        }
        yield return Wait(ScaleTo(congratulation, 1f, 0.5f, 0.2f), 0.7f);

        ScaleTo(commentSucess, 1f, 0.3f, 0.2f);
        stars.OrNull()?.SetScore(totalLitStars, 0.2f, 0.2f, 1f, previousStars);
        float starsTime = totalLitStars * 0.2f + 0.2f;
        yield return new WaitForSeconds(starsTime);

        FadeGroup(earningsCanvasGroup, 1f, d, starsTime).SetEase(snapCurve);
        yield return new WaitForSeconds(starsTime);

        Fade(earningsScore, 1f, d);
        AnimateScore(earningScore, 2f);
        yield return new WaitForSeconds(2f);
        Play(scoreOpen);
        yield return new WaitForSeconds(0.5f);
    }

    private IEnumerator BestSequence()
    {
        const float d = 0.5f;
        Play(woosh);
        SlidePanels(d, d);
        Overlays(d, 0.5f);
        yield return Wait(ScaleTo(bestScore, 1f, 0.5f), 0.5f);

        ScaleTo(commentBest, 1f, 0.5f);
        if (bestscoreSprite.IsAlive()) StartCoroutine(PlayAnimUI(bestscoreSprite, bestScoreSprite_Array, bestScoreSprite_Speed));
        Play(applause);
        float[] delays = { 0.3f, 0.5f, 0.7f };
        var right = new[] { wingR1, wingR2, wingR3 };
        var left = new[] { wingL1, wingL2, wingL3 };
        for (int i = 0; i < 3; i++)
        {
            WingIn(right[i], 100f, delays[i]);
            WingIn(left[i], -100f, delays[i]);
        }
        if (starBestScore.IsAlive())
        {
            starBestScore.DOFade(1f, 1f).SetDelay(1f);
            starBestScore.Transform.LocalScale = Vector3.Zero;
            ScaleTo(starBestScore, 1f, 0.5f, 1f);
        }
        FadeGroup(nextButton, 1f, 0.8f, 1.5f);
        FadeGroup(earningsCanvasGroup, 1f, d).SetEase(snapCurve);
        stars.OrNull()?.SetScore(totalLitStars, 0.2f, 0.2f, 0.6f, previousStars);
        yield return new WaitForSeconds(d);

        Fade(earningsScore, 1f, d);
        AnimateScore(earningScore, 1.5f);
        yield return new WaitForSeconds(2.5f);

        FadeGroup(nextButton, 1f, 0.8f, 0.4f);
        ScaleTo(bestScore, 0f, 0.3f, 0f, Ease.IN_BACK);
        ScaleTo(commentBest, 0f, 0.3f, 0f, Ease.IN_BACK);
        foreach (var w in Wings) Fade(w, 0f, 0.2f);
        yield return new WaitForSeconds(0.2f);
        Fade(wingL3, 0f, 0.2f);
        Play(scoreOpen);
        yield return new WaitForSeconds(0.5f);
    }

    private static void WingIn(Image? wing, float from, float delay)
    {
        if (!wing.IsAlive()) return;
        Vector3 place = wing.Transform.LocalPosition;
        wing.Transform.DOKill();
        wing.Transform.LocalPosition = place + new Vector3(from, 0, 0);
        wing.Transform.DOLocalMove(place, 1f).SetEase(Ease.OUT_BACK).SetDelay(delay);
        wing.DOFade(1f, 1f).SetDelay(delay);
    }

    private IEnumerator ScoresSequence()
    {
        const float d = 0.2f;
        FadeGroup(earningsCanvasGroup, 0f, 0.2f);
        FadeGroup(overlayCanvas, 0.55f, d);
        ScaleTo(congratulation, 0f, d, 0f, Ease.IN_BACK);
        ScaleTo(commentSucess, 0f, d, 0f, Ease.IN_BACK);
        if (top.IsAlive()) top.Transform.DOLocalMoveY(topInitialLocalPosition.y + 100, d).SetEase(Ease.IN_OUT_BACK);
        if (bottom.IsAlive()) bottom.Transform.DOLocalMoveY(bottomInitialLocalPosition.y - 100, d).SetEase(Ease.IN_OUT_BACK);
        yield return new WaitForSeconds(d);
        yield return Wait(FadeGroup(movesCanvas, 1f, d), d);
        yield return Wait(FadeGroup(timeCanvas, 1f, d), d);
        FadeGroup(buttonsCanvas, 1f, d);
        FadeGroup(earnings2CanvasGroup, 1f, d);
        Fade(mapTitle, 1f, d);
        Fade(mapOwner, 1f, d);
    }

    /// <summary>Counts the earnings text up from 0 to <paramref name="totalScore"/>.</summary>
    public void AnimateScore(int totalScore, float duration)
    {
        if (totalScore != 0) Play(earnings);
        ShownEarnings = 0;
        var culture = LanguageCulture.Of(World);
        void Show(int v)
        {
            ShownEarnings = v;
            if (earningsScore.IsAlive()) earningsScore.Value = (v > 0 ? "+" : "") + v.ToString(culture);
        }
        Show(0);
        if (earningsTotal.IsAlive()) earningsTotal.Value = (totalScore > 0 ? "+" : "") + totalScore.ToString(culture);
        Tweens.To(() => ShownEarnings, Show, totalScore, duration).SetEase(Ease.OUT_QUAD).SetTarget(this)
            .OnComplete(() => { if (earnings.IsAlive()) earnings.Stop(); });
    }

    /// <summary>Plays a sprite sequence once, then hides the image.</summary>
    public IEnumerator PlayAnimUI(Image? targetImage, Sprite[] spriteArray, float speed)
    {
        if (!targetImage.IsAlive() || spriteArray.Length == 0) yield break;
        yield return targetImage.DOFade(1f, 0.2f).WaitForCompletion();
        for (int i = 0; i < spriteArray.Length; i++)
        {
            targetImage.sprite = spriteArray[i];
            yield return new WaitForSeconds(speed);
        }
        targetImage.GameObject.SetActive(false);
    }
}

/// <summary>
/// The vote buttons of the win screen: one vote per map, through the service's vote function. Without a
/// signed-in user with a loaded record the buttons are hidden; a vote already cast shows its marker.
/// </summary>
public sealed class VotingInterface : Component
{
    public MapList runtimeMapList = null!;
    public GameEvent? mapLoaded;
    public Button? voteUp, voteDown;
    public GameObject? votedUp, votedDown;
    public IMenuBackend? backend;
    /// <summary>Why the last vote was not counted, shown as the service said it.</summary>
    public Text? message;

    private Action? onMapLoaded;
    private bool sending;

    private IMenuBackend? Backend => backend ?? MenuBackends.Of(World);

    protected override void Start()
    {
        voteUp.OrNull()?.onClick.AddListener(() => Vote(MapVoteChoice.UP));
        voteDown.OrNull()?.onClick.AddListener(() => Vote(MapVoteChoice.DOWN));
        foreach (var go in new[] { voteUp?.GameObject, voteDown?.GameObject, votedUp, votedDown }) go.OrNull()?.SetActive(false);
        Refresh();
    }

    protected override void OnEnable()
    {
        onMapLoaded ??= Refresh;
        mapLoaded?.AddListener(onMapLoaded);
        Refresh();
    }

    protected override void OnDisable()
    {
        if (onMapLoaded is not null) mapLoaded?.RemoveListener(onMapLoaded);
    }

    private Map? CurrentMap()
    {
        var maps = runtimeMapList.maps;
        return runtimeMapList.index >= 0 && runtimeMapList.index < maps.Length ? maps[runtimeMapList.index] : null;
    }

    /// <summary>True when the player may vote on the current map: a signed-in player with a loaded record, on a map the service takes votes on.</summary>
    private static bool CanVote([NotNullWhen(true)] IMenuBackend? b, [NotNullWhen(true)] Map? map) =>
        b is { Online: true, IsUserConnected: true, IsUserLoaded: true } && map is not null && b.CanVote(map);

    /// <summary>Shows the buttons, the marker of the vote cast, or nothing without a signed-in user.</summary>
    public void Refresh()
    {
        var b = Backend;
        var map = CurrentMap();
        if (!CanVote(b, map))
        {
            SetShown(false, false, false);
            return;
        }
        var vote = b.GetVote(map);
        if (vote == MapVoteChoice.NONE) SetShown(!sending, false, false);
        else SetShown(false, vote == MapVoteChoice.UP, vote == MapVoteChoice.DOWN);
    }

    private void SetShown(bool buttons, bool up, bool down)
    {
        voteUp.OrNull()?.GameObject.SetActive(buttons);
        voteDown.OrNull()?.GameObject.SetActive(buttons);
        votedUp.OrNull()?.SetActive(up);
        votedDown.OrNull()?.SetActive(down);
    }

    /// <summary>Sends the vote, once: a map already voted for logs "Already voted for this map" and sends nothing.</summary>
    public void Vote(MapVoteChoice vote)
    {
        var b = Backend;
        var map = CurrentMap();
        // the same rule as the buttons: a hidden button never votes
        if (!CanVote(b, map) || vote == MapVoteChoice.NONE || sending) return;
        if (b.GetVote(map) != MapVoteChoice.NONE)
        {
            Log.Error("Already voted for this map");
            return;
        }
        sending = true;
        Refresh();
        b.Vote(map, vote, error =>
        {
            sending = false;
            if (IsDestroyed) return;
            if (message.IsAlive()) message.Value = error;
            Refresh();
        });
    }
}
