namespace Vornak.Engine.UI;

/// <summary>A region of a texture, with borders for nine-slice drawing.</summary>
public sealed class Sprite
{
    public string name = "sprite";
    public ITexture? texture;

    /// <summary>Region in texture pixels, y up from the texture's bottom.</summary>
    public Rect rect;

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border;

    public float pixelsPerUnit = 100f;

    public Sprite() { }

    public Sprite(string name, ITexture? texture, Rect rect, Vector4 border = default)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.border = border;
    }

    public static Sprite Create(string name, ITexture texture) => new(name, texture, new Rect(0, 0, texture.Width, texture.Height));

    public override string ToString() => name;
}

/// <summary>Base of everything a canvas draws; a raycast target can be picked by the pointer.</summary>
public abstract class Graphic : Component, IColorTarget
{
    private Color color = Color.White;
    private Color tint = Color.White;
    private Color tintFrom, tintTo;
    private float tintElapsed, tintDuration;
    private bool tintUnscaled;

    public bool raycastTarget = true;

    public Color Color { get => color; set => color = value; }

    /// <summary>Colour drawn: the colour times the cross-fade tint.</summary>
    public Color DrawColor => color * tint;

    public RectTransform RectTransform => GameObject.GetOrAddComponent<RectTransform>();

    protected internal override void Awake() => GameObject.GetOrAddComponent<RectTransform>();

    /// <summary>Fades the tint to a colour, as button states do.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.a = tint.a;
        if (duration <= 0f) { tint = target; tintDuration = 0f; return; }
        tintFrom = tint;
        tintTo = target;
        tintElapsed = 0f;
        tintDuration = duration;
        tintUnscaled = ignoreTimeScale;
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        Color target = tint;
        target.a = alpha;
        CrossFadeColor(target, duration, ignoreTimeScale, true);
    }

    internal void AdvanceTint(GameTime time)
    {
        if (tintDuration <= 0f) return;
        tintElapsed += tintUnscaled ? time.UnscaledDelta : time.Delta;
        float t = Mathf.Clamp01(tintElapsed / tintDuration);
        tint = Color.Lerp(tintFrom, tintTo, t);
        if (t >= 1f) tintDuration = 0f;
    }

    /// <summary>Preferred size for layout; -1 when it has none.</summary>
    public virtual Vector2 PreferredSize => new(-1f, -1f);

    /// <summary>Writes the triangles of the graphic into the draw list.</summary>
    protected internal abstract void Populate(UIDrawList list, in UIDrawContext ctx);
}

/// <summary>Where and how a graphic is drawn this frame.</summary>
public readonly struct UIDrawContext
{
    public readonly Rect rect;         // display rect, canvas units
    public readonly Color color;       // draw colour with canvas-group alpha applied
    public readonly float scale;       // screen pixels per canvas unit
    public readonly float screenHeight;

    public UIDrawContext(Rect rect, Color color, float scale, float screenHeight)
    {
        this.rect = rect; this.color = color; this.scale = scale; this.screenHeight = screenHeight;
    }

    /// <summary>Canvas units (y up) to screen pixels (y down).</summary>
    public Vector2 ToScreen(float x, float y) => new(x * scale, screenHeight - y * scale);
}

public enum ImageType { SIMPLE, SLICED, TILED, FILLED }
public enum FillMethod { HORIZONTAL, VERTICAL, RADIAL_90, RADIAL_180, RADIAL_360 }

/// <summary>A sprite (or a plain colour) in a rectangle: simple, nine-sliced or filled.</summary>
public class Image : Graphic, IFillTarget
{
    public Sprite? sprite;
    public ImageType type = ImageType.SIMPLE;
    public FillMethod fillMethod = FillMethod.HORIZONTAL;

    /// <summary>For horizontal: 0 left, 1 right; vertical: 0 bottom, 1 top; radial 360: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;

    public bool fillClockwise = true;
    public bool preserveAspect;
    public bool fillCenter = true;
    private float fillAmount = 1f;

    public float FillAmount { get => fillAmount; set => fillAmount = Mathf.Clamp01(value); }

    public override Vector2 PreferredSize => sprite is null ? base.PreferredSize : sprite.rect.Size;

    /// <summary>Sets the rectangle to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(0, sprite.rect.width);
        rt.SetSizeWithCurrentAnchors(1, sprite.rect.height);
    }

    protected internal override void Populate(UIDrawList list, in UIDrawContext ctx)
    {
        Rect r = ctx.rect;
        Rect uv = SpriteUv(sprite);
        if (preserveAspect && sprite is not null && sprite.rect.height > 0 && r.height > 0)
        {
            float spriteAspect = sprite.rect.width / sprite.rect.height;
            float rectAspect = r.width / r.height;
            if (spriteAspect > rectAspect) { float h = r.width / spriteAspect; r = new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h); }
            else { float w = r.height * spriteAspect; r = new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height); }
        }
        var tex = sprite?.texture;
        switch (type)
        {
            case ImageType.SLICED when sprite is not null && sprite.border != Vector4.Zero:
                UIMesh.Sliced(list, tex, r, uv, sprite, ctx, fillCenter);
                break;
            case ImageType.FILLED:
                UIMesh.Filled(list, tex, r, uv, fillMethod, fillOrigin, fillAmount, fillClockwise, ctx);
                break;
            default:
                UIMesh.Quad(list, tex, r, uv, ctx);
                break;
        }
    }

    internal static Rect SpriteUv(Sprite? s)
    {
        if (s?.texture is null || s.texture.Width == 0 || s.texture.Height == 0) return new Rect(0, 0, 1, 1);
        float w = s.texture.Width, h = s.texture.Height;
        return new Rect(s.rect.x / w, s.rect.y / h, s.rect.width / w, s.rect.height / h);
    }
}

/// <summary>A whole texture (a render texture, a camera feed, a QR code) with a UV rectangle.</summary>
public sealed class RawImage : Graphic
{
    public ITexture? texture;
    public Rect uvRect = new(0, 0, 1, 1);

    public override Vector2 PreferredSize => texture is null ? base.PreferredSize : new Vector2(texture.Width, texture.Height);

    protected internal override void Populate(UIDrawList list, in UIDrawContext ctx) => UIMesh.Quad(list, texture, ctx.rect, uvRect, ctx);
}

/// <summary>Alpha, interactivity and pointer blocking over a subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    public float Alpha { get => alpha; set => alpha = Mathf.Clamp01(value); }
}

/// <summary>Clips the drawing and picking of its descendants to its rectangle.</summary>
public sealed class RectMask2D : Component
{
    protected internal override void Awake() => GameObject.GetOrAddComponent<RectTransform>();
}

/// <summary>Cycles an image through sprite frames.</summary>
public sealed class SpriteAnimation : Component
{
    public Image? image;
    public Sprite[] frames = Array.Empty<Sprite>();
    public float framesPerSecond = 12f;
    public bool loop = true;
    public bool unscaledTime;
    private float elapsed;

    public int CurrentFrame { get; private set; }

    protected internal override void OnEnable()
    {
        elapsed = 0f;
        CurrentFrame = 0;
        if (!image.IsAlive()) image = GetComponent<Image>();
        if (image.IsAlive() && frames.Length > 0) image.sprite = frames[0];
    }

    protected internal override void Update()
    {
        if (!image.IsAlive() || frames.Length == 0 || framesPerSecond <= 0f) return;
        elapsed += unscaledTime ? Time.UnscaledDelta : Time.Delta;
        int frame = (int)(elapsed * framesPerSecond);
        frame = loop ? frame % frames.Length : Math.Min(frame, frames.Length - 1);
        if (frame != CurrentFrame)
        {
            CurrentFrame = frame;
            image.sprite = frames[frame];
        }
    }
}
