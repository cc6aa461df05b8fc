using Vornak.Engine;
using Vornak.Engine.UI;

namespace Vornak.UI;

/// <summary>
/// The star rating of map cards, official levels and the win screen. Each child of the widget is one star
/// slot; in a slot, child 0 is the empty star, child 1 the lit star, child 2 an optional frame and child 3
/// an optional star of the previous best score, drawn beneath the others.
/// </summary>
public sealed class Stars : Component
{
    public Image[]? starsOn;
    public Image[] starsOff = Array.Empty<Image>();
    public bool hasRects;
    public Image[] rects = Array.Empty<Image>();
    public bool hasPreviousScore;
    public Image[] previousStarsOn = Array.Empty<Image>();

    /// <summary>Number of star slots; 0 until first used.</summary>
    public int SlotCount => starsOn?.Length ?? 0;

    /// <summary>Lit stars asked for by the last <see cref="SetScore"/>, clamped to the slots; -1 when hidden.</summary>
    public int ShownScore { get; private set; } = -1;

    /// <summary>
    /// Shows <paramref name="playerScore"/> lit stars (more than the slots light them all) with staggered
    /// fades; a negative score hides the stars.
    /// </summary>
    public void SetScore(int playerScore, float duration, float offset, float delayBetweenLayers, int previousScore)
    {
        InitAndClear();
        if (playerScore < 0)
        {
            ShownScore = -1;
            HideAll();
            return;
        }
        ShownScore = Math.Min(playerScore, SlotCount);
        ShowRects(duration, offset, previousScore);
        ShowOffs(duration, offset, 0f);
        ShowOn(ShownScore, duration, offset, delayBetweenLayers);
    }

    /// <summary>Builds the slot arrays on first use, then shows every image at alpha 0 with its fades stopped.</summary>
    public void InitAndClear()
    {
        if (starsOn is null) Build();
        foreach (var set in new[] { starsOff, starsOn!, rects, previousStarsOn })
            foreach (var image in set)
            {
                if (!image.IsAlive()) continue;
                image.GameObject.SetActive(true);
                image.DOKill();
                image.SetAlpha(0f);
            }
    }

    private void Build()
    {
        int n = Transform.ChildCount;
        var off = new List<Image>();
        var on = new List<Image>();
        var frames = new List<Image>();
        var previous = new List<Image>();
        hasRects = n > 0 && Transform.GetChild(0).ChildCount > 2;
        hasPreviousScore = n > 0 && Transform.GetChild(0).ChildCount > 3;
        for (int i = 0; i < n; i++)
        {
            var slot = Transform.GetChild(i);
            off.Add(ImageAt(slot, 0));
            on.Add(ImageAt(slot, 1));
            if (hasRects) frames.Add(ImageAt(slot, 2));
            if (hasPreviousScore) previous.Add(ImageAt(slot, 3));
        }
        starsOff = off.ToArray();
        starsOn = on.ToArray();
        rects = frames.ToArray();
        previousStarsOn = previous.ToArray();
        // beneath the slot's other images
        foreach (var p in previousStarsOn) p.Transform.SetAsFirstSibling();
    }

    private static Image ImageAt(Transform slot, int index)
    {
        var child = slot.GetChild(index).GameObject;
        return child.GetComponent<Image>() ?? throw new InvalidOperationException($"Star slot {slot.GameObject.Name} has no image at child {index}");
    }

    /// <summary>Hides the empty star, the lit star and the frame of every slot.</summary>
    public void HideAll()
    {
        foreach (var set in new[] { starsOff, starsOn ?? Array.Empty<Image>(), rects })
            foreach (var image in set)
                if (image.IsAlive()) image.GameObject.SetActive(false);
    }

    /// <summary>Fades the frames in, and the previous-score stars of the first <paramref name="previousScore"/> slots.</summary>
    public void ShowRects(float duration, float offset, int previousScore)
    {
        if (!hasRects) return;
        for (int i = 0; i < rects.Length; i++)
        {
            Fade(rects[i], 1f, duration, i * offset);
            if (hasPreviousScore && i < previousStarsOn.Length)
            {
                if (i < previousScore) Fade(previousStarsOn[i], 1f, duration, i * offset + 0.1f);
                else Fade(previousStarsOn[i], 0f, duration, i * offset);
            }
        }
    }

    public void ShowOffs(float duration, float offset, float delay)
    {
        for (int i = 0; i < starsOff.Length; i++) Fade(starsOff[i], 1f, duration, i * offset + delay);
    }

    public void ShowOn(int score, float duration, float offset, float delay)
    {
        var on = starsOn ?? Array.Empty<Image>();
        for (int i = 0; i < on.Length && i < score; i++) Fade(on[i], 1f, duration, i * offset + delay);
    }

    private static void Fade(Image image, float alpha, float duration, float delay)
    {
        if (!image.IsAlive()) return;
        if (duration <= 0f && delay <= 0f)
        {
            image.SetAlpha(alpha);
            return;
        }
        image.DOFade(alpha, duration).SetDelay(delay);
    }
}

/// <summary>Alpha of a graphic at once.</summary>
public static class GraphicAlpha
{
    public static void SetAlpha(this Graphic g, float alpha)
    {
        var c = g.Color;
        c.a = alpha;
        g.Color = c;
    }

    public static float GetAlpha(this Graphic g) => g.Color.a;
}
