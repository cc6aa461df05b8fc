/*
 * Builds two pieces of message UI in code and returns the component that drives each: a toast
 * strip and an alert carousel. Both builders create the object inactive, add the component, fill
 * in its fields and only then activate it, so it starts with its references in place. Each call
 * builds a new set of objects, and nothing is kept here between calls.
 */
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>Builds the message strip and the alert carousel of a scene's canvas.</summary>
public static class MessageWidgets
{
    private static readonly Color Strip = new(0.05f, 0.06f, 0.1f, 0.85f);
    private static readonly Color Light = new(0.95f, 0.96f, 1f);

    /// <summary>The strip at the bottom centre of <paramref name="canvas"/>, hidden until a message comes.</summary>
    public static Toast BuildToast(Transform canvas)
    {
        var rt = UIFactory.Element("Toast", canvas, new Vector2(760, 64));
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(0, 60);
        // Keeps the toast component from starting before its message and background are assigned
        // below.
        rt.GameObject.SetActive(false);
        var fill = UIFactory.CreatePanel(rt.Transform, "Strip", Strip, Vector2.Zero, rounded: false);
        fill.RectTransform.Stretch();
        // The strip takes no pointer hits, so controls under it stay clickable.
        fill.raycastTarget = false;
        fill.type = ImageType.FILLED;
        fill.fillMethod = FillMethod.HORIZONTAL;
        // lines end in a newline: a one-line box aligned to its top keeps the first line in the middle
        var message = UIFactory.CreateText(rt.Transform, "", 26, TextAnchor.UPPER_CENTER, Light, new Vector2(740, 36));
        message.GameObject.Name = "Message";
        var toast = rt.GameObject.AddComponent<Toast>();
        toast.message = message;
        toast.bg = fill;
        rt.GameObject.SetActive(true);
        return toast;
    }

    /// <summary>The carousel in the middle of <paramref name="canvas"/>: its frame shows only while it holds panels.</summary>
    public static MultipleAlerts BuildCarousel(Transform canvas)
    {
        var root = UIFactory.Element("Alerts", canvas, Vector2.Zero);
        root.Stretch();
        root.GameObject.SetActive(false);
        // Must stay the first child of the root: the carousel takes child 0 as its frame and reads
        // its active state to tell whether it is showing.
        var frame = UIFactory.CreatePanel(root.Transform, "Frame", new Color(0.93f, 0.94f, 0.97f), new Vector2(620, 440));
        // Holds alert panels only, since the carousel counts and destroys its children; buttons
        // and progress text therefore sit beside it.
        var items = UIFactory.Element("Items", frame.Transform, new Vector2(580, 330));
        items.AnchoredPosition = new Vector2(0, 35);

        var alerts = root.GameObject.AddComponent<MultipleAlerts>();
        alerts.itemsParent = items.Transform;
        alerts.previous = Button(frame.Transform, "◀", new Vector2(-240, -180), 80, translate: false);
        alerts.next = Button(frame.Transform, "▶", new Vector2(240, -180), 80, translate: false);
        alerts.skipAll = Button(frame.Transform, "Skip all", new Vector2(0, -180), 200, translate: true);
        // Shares its position with the skip button; the carousel's refresh shows just one of the
        // two.
        alerts.collect = Button(frame.Transform, "Collect", new Vector2(0, -180), 200, translate: true);
        var progress = UIFactory.CreateText(frame.Transform, "", 20, TextAnchor.MIDDLE_CENTER, UIFactory.TextColor, new Vector2(120, 30));
        progress.GameObject.Name = "Progress";
        progress.RectTransform.AnchoredPosition = new Vector2(0, -140);
        alerts.progress = progress;
        frame.GameObject.SetActive(false);
        // Buttons must be assigned by now, because the carousel adds their click listeners once,
        // in Start, and skips missing ones.
        root.GameObject.SetActive(true);
        return alerts;
    }

    private static Button Button(Transform parent, string label, Vector2 position, float width, bool translate)
    {
        var b = UIFactory.CreateButton(parent, label, new Vector2(width, 50));
        b.GameObject.Name = label;
        b.GameObject.GetOrAddComponent<RectTransform>().AnchoredPosition = position;
        // The search includes inactive objects because the carousel's root is still inactive here.
        if (translate && b.GetComponentInChildren<Text>(true) is { } text)
        {
            var l = text.GameObject.AddComponent<LanguageTMPText>();
            l.Init();
            l.Refresh();
        }
        return b;
    }
}
