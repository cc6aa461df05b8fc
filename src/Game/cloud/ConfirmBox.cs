/*
 * Builds the question box in code and returns its Alert with title and information still empty;
 * the caller supplies those texts and the two button actions through ShowAlert, and can keep the
 * box to ask again, as DeepLinkManager does.
 */
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Cloud;

/// <summary>A two-button question of its own, for a scene that has no confirmation box.</summary>
public static class ConfirmBox
{
    /// <summary>A confirmation box on a canvas of its own under <paramref name="parent"/>, drawn over the scene.</summary>
    public static Alert Build(World world, Transform parent, string okLabel, string cancelLabel)
    {
        // Only the button labels are translated here, once per build, so callers pass them in
        // English; the texts given to ShowAlert must come already translated.
        var language = LanguageChoice.Of(world).Manager;
        var canvas = UIFactory.CreateCanvas(world, "Confirm Canvas");
        canvas.Transform.SetParent(parent, false);
        canvas.SortingOrder = 100;
        var holder = UIFactory.Element("Confirm", canvas.Transform, Vector2.Zero);
        holder.Stretch();
        var box = UIFactory.CreatePanel(holder.Transform, "Box", new Color(0.95f, 0.96f, 1f), new Vector2(560f, 240f));
        Text Line(string name, int size, float y, float height)
        {
            // Width is fixed at 520 inside the 560-wide box, which leaves 40 units for the side
            // margins.
            var t = UIFactory.CreateText(box.Transform, "", size, TextAnchor.MIDDLE_CENTER, UIFactory.TextColor, new Vector2(520f, height));
            t.GameObject.Name = name;
            t.RectTransform.AnchoredPosition = new Vector2(0f, y);
            return t;
        }
        Button Choice(string name, string label, float x)
        {
            var b = UIFactory.CreateButton(box.Transform, language.GetTranslationDynamic(label), new Vector2(160f, 48f));
            b.GameObject.Name = name;
            // Both buttons share one row: 160 wide with centres at -100 and 100, they stay 40
            // units apart.
            b.GameObject.GetOrAddComponent<RectTransform>().AnchoredPosition = new Vector2(x, -70f);
            return b;
        }
        // The Alert sits on the stretched holder, the parent of the box, not on the box itself.
        var alert = holder.GameObject.AddComponent<Alert>();
        alert.title = Line("Title", 28, 70f, 44f);
        alert.information = Line("Information", 22, 5f, 80f);
        alert.ok = Choice("Ok", okLabel, -100f);
        alert.cancel = Choice("Cancel", cancelLabel, 100f);
        return alert;
    }
}
