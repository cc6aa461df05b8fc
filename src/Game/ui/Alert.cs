using Vornak.Engine;
using Vornak.Engine.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>The parts of a one-button alert panel that code fills and hands to the carousel.</summary>
public sealed class SimpleAlertPageRefs : Component
{
    public Text? title, information;
    public Button? button;
    public Text? buttonText;

    protected override void Start() => Transform.LocalScale = Vector3.One;
}

/// <summary>A two-button confirmation box; its box is the first child of its object.</summary>
/// <remarks>The last one awake in a world is the world's (<see cref="Of"/>); <see cref="Instance"/> is the current world's.</remarks>
public sealed class Alert : Component
{
    /// <summary>The alert of the world running on this thread.</summary>
    public static Alert? Instance => WorldServices.InCurrentWorld<Alert>();

    /// <summary>The alert of <paramref name="world"/>, or null.</summary>
    public static Alert? Of(World world) => world.Services.Get<Alert>();

    public Text? title, information;
    public Button? cancel, ok;
    public Action? onOk, onCancel;

    private bool shownBeforeStart;

    private GameObject? Box => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

    /// <summary>True while the box shows.</summary>
    public bool IsShowing => Box.OrNull() is { ActiveSelf: true };

    protected override void Awake() => World.Services.Set(this);

    protected override void OnDestroy() => World.Services.Remove(this);

    protected override void Start()
    {
        ok.OrNull()?.onClick.AddListener(() =>
        {
            Box.OrNull()?.SetActive(false);
            onOk?.Invoke();
        });
        cancel.OrNull()?.onClick.AddListener(() =>
        {
            Box.OrNull()?.SetActive(false);
            onCancel?.Invoke();
        });
        // an alert asked for in the same frame as the scene was built must not be hidden by the set-up
        if (!shownBeforeStart) Box.OrNull()?.SetActive(false);
    }

    /// <summary>Shows the box with both texts; the cancel button only when <paramref name="onCancel"/> is given.</summary>
    public void ShowAlert(string title, string information, Action? onOk = null, Action? onCancel = null)
    {
        if (this.title.IsAlive()) this.title.Value = title ?? "";
        if (this.information.IsAlive()) this.information.Value = information ?? "";
        this.onOk = onOk;
        this.onCancel = onCancel;
        cancel.OrNull()?.GameObject.SetActive(onCancel is not null);
        shownBeforeStart = true;
        Box.OrNull()?.SetActive(true);
    }
}

/// <summary>A square that flies to a screen element and then pulses over it.</summary>
/// <remarks>The last one awake in a world is the world's (<see cref="Of"/>); <see cref="Instance"/> is the current world's.</remarks>
public sealed class HighlightGraphics : Component
{
    /// <summary>The highlight of the world running on this thread.</summary>
    public static HighlightGraphics? Instance => WorldServices.InCurrentWorld<HighlightGraphics>();

    /// <summary>The highlight of <paramref name="world"/>, or null.</summary>
    public static HighlightGraphics? Of(World world) => world.Services.Get<HighlightGraphics>();

    /// <summary>The square, with an image.</summary>
    public RectTransform? highlightSquare;

    /// <summary>Seconds of the flight.</summary>
    public float duration = 1f;

    /// <summary>Added to the target's extent in each direction.</summary>
    public const float MARGIN = 30f;

    protected override void Awake() => World.Services.Set(this);

    protected override void OnDestroy() => World.Services.Remove(this);

    /// <summary>Flies the square from where it is to <paramref name="targetRect"/>, then pulses it there.</summary>
    public void StartAnimation(RectTransform? targetRect) => StartCoroutine(Animate(targetRect));

    /// <summary>Stops the flight and the pulse and hides the square.</summary>
    public void Hide()
    {
        StopAllCoroutines();
        if (!highlightSquare.IsAlive()) return;
        highlightSquare.GetComponent<Image>()?.DOKill();
        highlightSquare.GameObject.SetActive(false);
    }

    private System.Collections.IEnumerator Animate(RectTransform? target)
    {
        var square = highlightSquare;
        if (!target.IsAlive() || !square.IsAlive()) yield break;
        square.GameObject.SetActive(true);
        // a square hidden until now has no rectangle yet
        World.GetSystem<UISystem>()?.Layout();
        var image = square.GetComponent<Image>();
        if (image.IsAlive())
        {
            image.DOKill();
            image.Color = new Color(1f, 1f, 1f, 0.5f);
        }
        Rect from = square.WorldRect;
        Vector2 startCenter = from.Center, startSize = from.Size;
        Rect to = target.WorldRect;
        Vector2 endCenter = to.Center, endSize = to.Size + new Vector2(MARGIN, MARGIN);
        Vector2 startAnchored = square.AnchoredPosition, startSizeDelta = square.SizeDelta;
        float d = duration > 0f ? duration : 0f;
        float elapsed = 0f;
        while (true)
        {
            elapsed += Time.Delta;
            float t = d > 0f ? Mathf.Clamp01(elapsed / d) : 1f;
            Place(square, startAnchored, startSizeDelta, startCenter, startSize,
                Vector2.Lerp(startCenter, endCenter, t), Vector2.Lerp(startSize, endSize, t));
            if (elapsed >= d) break;
            yield return null;
        }
        if (image.IsAlive()) image.DOColor(Color.White, 0.3f).SetLoops(-1, LoopType.YOYO);
    }

    // the square's rectangle moved and resized in canvas units, through its anchored position and size
    private static void Place(RectTransform square, Vector2 startAnchored, Vector2 startSizeDelta, Vector2 startCenter, Vector2 startSize, Vector2 center, Vector2 size)
    {
        Vector2 pivotOffset = square.Pivot - new Vector2(0.5f, 0.5f);
        Vector2 startPivot = startCenter + Vector2.Scale(pivotOffset, startSize);
        Vector2 pivot = center + Vector2.Scale(pivotOffset, size);
        square.AnchoredPosition = startAnchored + (pivot - startPivot);
        square.SizeDelta = startSizeDelta + (size - startSize);
    }
}
