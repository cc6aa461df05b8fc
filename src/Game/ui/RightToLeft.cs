using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>
/// Mirrors its object while the game's language is written right to left: a text aligned to the start of
/// its line moves to the other side, a row of a horizontal layout runs the other way, and, when asked, the
/// element's place (anchors, pivot, position) is mirrored in its parent. Authored left to right.
/// </summary>
public sealed class MirrorInRightToLeft : Component
{
    /// <summary>Mirror the element's place in its parent too.</summary>
    public bool mirrorPlace;

    private bool mirrored;
    private LanguageManager? listening;

    protected override void Awake()
    {
        listening = LanguageChoice.Of(World).Manager;
        listening.LanguageChanged += OnLanguageChanged;
    }

    // not at creation: a builder sets mirrorPlace after adding the component, and a scene built while a
    // right-to-left language is already on would otherwise mirror the text but leave its place
    protected override void Start() => Apply(LanguageCulture.IsRightToLeft(listening?.CurrentLanguage ?? ""));

    protected override void OnDestroy()
    {
        if (listening is not null) listening.LanguageChanged -= OnLanguageChanged;
        listening = null;
    }

    private void OnLanguageChanged(string code) => Apply(LanguageCulture.IsRightToLeft(code));

    /// <summary>True while the object is shown mirrored.</summary>
    public bool Mirrored => mirrored;

    private void Apply(bool rightToLeft)
    {
        if (rightToLeft == mirrored) return;
        mirrored = rightToLeft;
        if (GetComponent<Text>() is { } text) text.alignment = MirrorAlignment(text.alignment);
        if (GetComponent<HorizontalLayoutGroup>() is { } row)
        {
            row.reverseArrangement = !row.reverseArrangement;
            row.childAlignment = MirrorAlignment(row.childAlignment);
        }
        if (mirrorPlace && GetComponent<RectTransform>() is { } rt)
        {
            var min = rt.AnchorMin;
            var max = rt.AnchorMax;
            rt.AnchorMin = new Vector2(1f - max.x, min.y);
            rt.AnchorMax = new Vector2(1f - min.x, max.y);
            rt.Pivot = new Vector2(1f - rt.Pivot.x, rt.Pivot.y);
            rt.AnchoredPosition = new Vector2(-rt.AnchoredPosition.x, rt.AnchoredPosition.y);
        }
    }

    public static TextAnchor MirrorAlignment(TextAnchor a) => a switch
    {
        TextAnchor.UPPER_LEFT => TextAnchor.UPPER_RIGHT,
        TextAnchor.UPPER_RIGHT => TextAnchor.UPPER_LEFT,
        TextAnchor.MIDDLE_LEFT => TextAnchor.MIDDLE_RIGHT,
        TextAnchor.MIDDLE_RIGHT => TextAnchor.MIDDLE_LEFT,
        TextAnchor.LOWER_LEFT => TextAnchor.LOWER_RIGHT,
        TextAnchor.LOWER_RIGHT => TextAnchor.LOWER_LEFT,
        _ => a,
    };
}

/// <summary>
/// Keeps a scroll view's row content at least as wide as its view, so a row shorter than the view sits in
/// its middle (its layout centres the children) and a longer one scrolls.
/// </summary>
public sealed class CenteredScrollContent : Component
{
    public RectTransform? view;

    protected override void LateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null || !view.IsAlive()) return;
        float wanted = MathF.Max(view.WorldRect.width, LayoutUtility.GetPreferredSize(rt, 0));
        if (MathF.Abs(rt.SizeDelta.x - wanted) > 0.5f) rt.SizeDelta = new Vector2(wanted, rt.SizeDelta.y);
    }
}
