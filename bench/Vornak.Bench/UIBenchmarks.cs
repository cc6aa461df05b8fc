using BenchmarkDotNet.Attributes;
using Vornak.Engine;
using Vornak.Engine.UI;

namespace Vornak.Bench;

/// <summary>
/// A page of 200 widgets with text (buttons, toggles, sliders with labels, input fields) in a grid, under a
/// pointer that rests over one of them. Targets: layout and draw list at most 2 ms a frame, and no bytes
/// allocated by a steady frame.
/// </summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    public const int WIDGETS = 200;

    private HeadlessHost host = null!;
    private UISystem ui = null!;

    /// <summary>Builds the page in a world of its own; also used by the allocation check.</summary>
    public static (HeadlessHost host, UISystem ui) BuildPage()
    {
        var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas(host.World, "Bench Canvas");
        var ui = host.World.GetSystem<UISystem>()!;
        ui.ScreenSize = new Vector2(1920, 1080);
        var page = UIFactory.Element("Page", canvas.Transform, Vector2.Zero);
        page.Stretch(10, 10, 10, 10);
        var grid = page.GameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(240, 40);
        grid.spacing = new Vector2(8, 8);
        grid.constraint = GridConstraint.FIXED_COLUMN_COUNT;
        grid.constraintCount = 5;
        var p = page.Transform;
        for (int i = 0; i < WIDGETS; i++)
        {
            switch (i % 4)
            {
                case 0: UIFactory.CreateButton(p, "Button " + i, new Vector2(240, 40), 18); break;
                case 1: UIFactory.CreateToggle(p, "Toggle " + i, new Vector2(240, 40)).IsOn = i % 8 == 1; break;
                case 2:
                    {
                        var row = UIFactory.Element("Slider row", p, new Vector2(240, 40));
                        var s = UIFactory.CreateSlider(row.Transform, new Vector2(150, 30), 0, 100, i % 100);
                        s.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-40, 0);
                        var label = UIFactory.CreateText(row.Transform, (i % 100).ToString(), 18, TextAnchor.MIDDLE_RIGHT, null, new Vector2(60, 30));
                        label.RectTransform.AnchoredPosition = new Vector2(85, 0);
                        break;
                    }
                default:
                    UIFactory.CreateInputField(p, "Name", new Vector2(240, 40), 18).Text = "Field " + i;
                    break;
            }
        }
        // the pointer rests over the first button
        ui.Pointer = new UIPointerState { position = new Vector2(100, 25), present = true };
        for (int i = 0; i < 10; i++) host.RunFrame();
        return (host, ui);
    }

    [GlobalSetup]
    public void Setup() => (host, ui) = BuildPage();

    /// <summary>Layout of every canvas and the frame's draw list.</summary>
    [Benchmark]
    public int LayoutAndDraw()
    {
        ui.Layout();
        return ui.DrawList.VertexCount;
    }

    /// <summary>A whole world frame: pointer, hover, tints, layout and drawing.</summary>
    [Benchmark]
    public int SteadyFrame()
    {
        host.RunFrame();
        return ui.DrawList.Commands.Count;
    }
}
