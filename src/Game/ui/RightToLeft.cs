using Vornak.Engine;
using Vornak.Engine.Text;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>
/// Mirrors its object while the game's language is written right to left: a text aligned to the start of
/// its line moves to the other side, a row of a horizontal layout or a grid runs the other way, an image that points
/// along the reading order shows its mirrored sprite, and, when asked, the element's place (anchors, pivot,
/// position) is mirrored in its parent, so a page whose elements all do so is mirrored as a whole.
/// Authored left to right.
/// </summary>
public sealed class MirrorInRightToLeft : Component
{
    private bool mirrorPlace, readingDirection;
    // what the language asks for, and what each part of the object shows now
    private bool mirrored, textMirrored, rowMirrored, gridMirrored, placeMirrored, spriteMirrored, directionSet;
    private LanguageManager? listening;
    private Sprite? authoredSprite, mirroredSprite;

    /// <summary>Mirror the element's place in its parent too; taking effect at once.</summary>
    public bool MirrorPlace
    {
        get => mirrorPlace;
        set
        {
            mirrorPlace = value;
            Sync();
        }
    }

    /// <summary>
    /// A translated text: its paragraphs run right to left in a right-to-left language, even when they start
    /// with a word of another script (a name); taking effect at once.
    /// </summary>
    public bool ReadingDirection
    {
        get => readingDirection;
        set
        {
            readingDirection = value;
            Sync();
        }
    }

    /// <summary>The sprite an image on this object shows right to left (an arrow that points the other way); taking effect at once.</summary>
    public Sprite? MirroredSprite
    {
        get => mirroredSprite;
        set
        {
            if (spriteMirrored && GetComponent<Image>() is { } image)
            {
                image.sprite = authoredSprite;
                spriteMirrored = false;
            }
            mirroredSprite = value;
            Sync();
        }
    }

    protected override void Awake()
    {
        listening = LanguageChoice.Of(World).Manager;
        listening.LanguageChanged += OnLanguageChanged;
        mirrored = LanguageCulture.IsRightToLeft(listening.CurrentLanguage);
        Sync();
    }

    // at creation: a builder that sets MirrorPlace (or a sprite) afterwards brings that part along at once,
    // so a scene built while a right-to-left language is on mirrors its places as well as its texts
    protected override void OnDestroy()
    {
        if (listening is not null) listening.LanguageChanged -= OnLanguageChanged;
        listening = null;
    }

    private void OnLanguageChanged(string code)
    {
        mirrored = LanguageCulture.IsRightToLeft(code);
        Sync();
    }

    /// <summary>True while the object is shown mirrored.</summary>
    public bool Mirrored => mirrored;

    /// <summary>Brings every part the object has (a text, a row, an image, its place) to the direction asked for, each once.</summary>
    public void Sync()
    {
        // before its first wake the language is not known yet
        if (listening is null) return;
        if (GetComponent<Text>() is { } text && textMirrored != mirrored)
        {
            text.alignment = MirrorAlignment(text.alignment);
            textMirrored = mirrored;
        }
        bool directionWanted = mirrored && readingDirection;
        if (GetComponent<Text>() is { } paragraph && directionSet != directionWanted)
        {
            paragraph.direction = directionWanted ? TextDirection.RIGHT_TO_LEFT : TextDirection.AUTO;
            directionSet = directionWanted;
        }
        if (GetComponent<HorizontalLayoutGroup>() is { } row && rowMirrored != mirrored)
        {
            row.reverseArrangement = !row.reverseArrangement;
            row.childAlignment = MirrorAlignment(row.childAlignment);
            rowMirrored = mirrored;
        }
        if (GetComponent<GridLayoutGroup>() is { } grid && gridMirrored != mirrored)
        {
            grid.startCorner = grid.startCorner switch
            {
                GridCorner.UPPER_LEFT => GridCorner.UPPER_RIGHT,
                GridCorner.UPPER_RIGHT => GridCorner.UPPER_LEFT,
                GridCorner.LOWER_LEFT => GridCorner.LOWER_RIGHT,
                _ => GridCorner.LOWER_LEFT,
            };
            grid.childAlignment = MirrorAlignment(grid.childAlignment);
            gridMirrored = mirrored;
        }
        bool spriteWanted = mirrored && mirroredSprite is not null;
        if (GetComponent<Image>() is { } image && spriteMirrored != spriteWanted)
        {
            if (spriteWanted)
            {
                authoredSprite = image.sprite;
                image.sprite = mirroredSprite;
            }
            else image.sprite = authoredSprite;
            spriteMirrored = spriteWanted;
        }
        bool placeWanted = mirrored && mirrorPlace;
        if (placeMirrored != placeWanted && GetComponent<RectTransform>() is { } rt)
        {
            var min = rt.AnchorMin;
            var max = rt.AnchorMax;
            rt.AnchorMin = new Vector2(1f - max.x, min.y);
            rt.AnchorMax = new Vector2(1f - min.x, max.y);
            rt.Pivot = new Vector2(1f - rt.Pivot.x, rt.Pivot.y);
            rt.AnchoredPosition = new Vector2(-rt.AnchoredPosition.x, rt.AnchoredPosition.y);
            placeMirrored = placeWanted;
        }
    }

    /// <summary>The mirroring of <paramref name="go"/>: its one component, added when missing (two would undo each other), brought up to date with what the object holds now.</summary>
    public static MirrorInRightToLeft On(GameObject go)
    {
        var m = go.GetComponent<MirrorInRightToLeft>();
        if (m is null) return go.AddComponent<MirrorInRightToLeft>();
        m.Sync();
        return m;
    }

    /// <summary>Makes <paramref name="c"/>'s element mirror its place in a right-to-left language.</summary>
    public static MirrorInRightToLeft Place(Component c)
    {
        var m = On(c.GameObject);
        m.MirrorPlace = true;
        return m;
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

/// <summary>
/// Keeps the whole reference area of its canvas on screen at any window size: a window wider than the
/// reference shape scales by its height, a narrower one by its width, so pages laid out for the reference
/// never leave the window and edge-anchored parts spread out.
/// </summary>
public sealed class ExpandCanvas : Component
{
    protected override void LateUpdate()
    {
        var scaler = GetComponent<CanvasScaler>();
        var ui = World.GetSystem<UISystem>();
        if (scaler is null || ui is null || scaler.referenceResolution.y <= 0f || ui.ScreenSize.y <= 0f) return;
        float reference = scaler.referenceResolution.x / scaler.referenceResolution.y;
        float screen = ui.ScreenSize.x / ui.ScreenSize.y;
        scaler.matchWidthOrHeight = screen >= reference ? 1f : 0f;
    }
}
