/*
 * Builds one row as a template, holding a toggle, a switch and a two-button choice group, and
 * checks that its copies keep their widget events apart. Row assembles the template, Instantiate
 * makes two copies under the canvas, and each of the three rows gets listeners that write its own
 * name into one shared list. Clicking inside copy B must then leave B's entries in that list and
 * no others.
 */
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.UI;

namespace Vornak.Tests.UI;

public class CopiedWidgetTests
{
    // a row as lists of rows will be built: one template, copies under the canvas
    private static GameObject Row(UIFixture f)
    {
        // The row comes from CreateTemplate rather than the fixture's Object, so it does not hang
        // under the canvas; the copies are parented there when they are instantiated.
        var row = GameObject.CreateTemplate("row", f.World);
        row.AddComponent<RectTransform>();
        var toggle = f.Button("toggle", row.Transform);
        toggle.GameObject.AddComponent<ButtonToggle>();
        var sw = f.Button("switch", row.Transform);
        sw.GameObject.AddComponent<ButtonSwitch>();
        var choices = f.Object("choices", row.Transform);
        var group = choices.AddComponent<RadioButtonsWithButtons>();
        // Object returns an inactive object, so the group gets its buttons before it is activated
        // on the next line.
        group.buttons = new[] { f.Button("first", choices.Transform), f.Button("second", choices.Transform) };
        choices.SetActive(true);
        return row;
    }

    [Fact]
    public void ClickingInOneCopyOfARowFiresOnlyThatCopysWidgetEvents()
    {
        var f = new UIFixture();
        var template = Row(f);
        var fired = new List<string>();
        void Listen(GameObject row, string name)
        {
            // The search includes inactive children, so listening works on a row whatever its
            // active state.
            row.GetComponentInChildren<ButtonToggle>(true)!.onClickEvent.AddListener(_ => fired.Add(name + " toggle"));
            row.GetComponentInChildren<ButtonSwitch>(true)!.onClickEvent.AddListener(_ => fired.Add(name + " switch"));
            row.GetComponentInChildren<RadioButtonsWithButtons>(true)!.onSelected.AddListener(i => fired.Add($"{name} choice {i}"));
        }
        // The template is listened to before it is copied: if a copy shared or carried over its
        // listeners, a "template" entry would show up in the final list.
        Listen(template, "template");
        var a = EngineObject.Instantiate(template, f.canvas.Transform);
        var b = EngineObject.Instantiate(template, f.canvas.Transform);
        Listen(a, "A");
        Listen(b, "B");
        f.RunFor(0.5); // the switch shows its first state late
        // Entries raised while the widgets were starting are dropped, so the list holds just what
        // the three clicks cause.
        fired.Clear();

        // The choice button lies one level deeper, hence the path. It is the second of the group,
        // so it reports index 1.
        foreach (var name in new[] { "toggle", "switch", "second" })
            b.Transform.Find(name == "second" ? "choices/second" : name)!.GetComponent<Button>()!.Click();

        Assert.Equal(new[] { "B toggle", "B switch", "B choice 1" }, fired);
    }
}
