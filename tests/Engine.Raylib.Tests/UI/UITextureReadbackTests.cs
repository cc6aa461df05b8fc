using Raylib_cs;
using Vornak.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Vornak.Engine.Raylib.Tests.UI;

/// <summary>Images drawn by the UI show their own texture's pixels, whatever the order of uploads and draws.</summary>
[Collection(WindowCollection.NAME)]
public class UITextureReadbackTests
{
    private const int W = 256, H = 96, TEX = 48, ICON = 32, Y = 30;
    private const int LEFT_X = 40, RIGHT_X = 180;

    // a bar down one half: which half tells the two textures, and a mirrored or swapped draw, apart
    private static Texture2D Bar(string name, bool left)
    {
        var t = new Texture2D(TEX, TEX, name) { WrapMode = TextureWrapMode.CLAMP };
        for (int y = 0; y < TEX; y++)
            for (int x = 0; x < TEX; x++)
            {
                bool on = y >= 8 && y < TEX - 8 && (left ? x >= 8 && x < 20 : x >= TEX - 20 && x < TEX - 8);
                t.SetPixel(x, y, on ? Color.White : new Color(1, 1, 1, 0));
            }
        t.Apply();
        return t;
    }

    private static void Quad(UIDrawList list, ITexture tex, float x, float y, float size, Color tint)
    {
        list.AddQuad(tex,
            new UIVertex(new Vector2(x, y + size), new Vector2(0, 0), tint),
            new UIVertex(new Vector2(x, y), new Vector2(0, 1), tint),
            new UIVertex(new Vector2(x + size, y), new Vector2(1, 1), tint),
            new UIVertex(new Vector2(x + size, y + size), new Vector2(1, 0), tint));
    }

    // mean red of a column band of the icon at x0, screen rows from the top
    private static float Band(byte[] px, int x0, int from, int to)
    {
        float sum = 0;
        int n = 0;
        for (int y = Y + 10; y < Y + ICON - 10; y++)
            for (int x = x0 + from; x < x0 + to; x++) { sum += px[(y * W + x) * 4]; n++; }
        return sum / n / 255f;
    }

    // an arrow button on each side, as the series arrows of a page: a panel and a smaller icon on it;
    // a right-to-left page uploads and draws the right-hand icon first
    [DisplayTheory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Each_icon_shows_its_own_texture(bool uploadRightFirst, bool drawRightFirst)
    {
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(W, H, "ui texture test");
        var renderer = new RaylibRenderer(Path.Combine(AppContext.BaseDirectory, "assets", "shaders"));
        var w = new World();
        var ui = w.GetOrAddSystem<UISystem>();
        var overlay = new RaylibUIRenderer(w, renderer);
        try
        {
            var left = Bar("left", true);
            var right = Bar("right", false);
            var panel = UIFactory.RoundedSprite.texture!;
            var panelColour = new Color(0.2f, 0.2f, 0.5f, 1f);
            var bad = new List<string>();
            for (int frame = 0; frame < 3; frame++)
            {
                ui.DrawList.Clear();
                if (frame == 0)
                {
                    // the first frame sends the textures in the order asked, without drawing them
                    Quad(ui.DrawList, uploadRightFirst ? right : left, 0, 0, 0, Color.White);
                    Quad(ui.DrawList, uploadRightFirst ? left : right, 0, 0, 0, Color.White);
                }
                var order = drawRightFirst ? new[] { (right, RIGHT_X), (left, LEFT_X) } : new[] { (left, LEFT_X), (right, RIGHT_X) };
                foreach (var (tex, x) in order)
                {
                    Quad(ui.DrawList, panel, x - 10, Y - 10, ICON + 20, panelColour);
                    Quad(ui.DrawList, tex, x, Y, ICON, Color.White);
                }
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                overlay.DrawOverlay(W, H);
                var px = renderer.ReadScreen(out _, out _);
                RL.EndDrawing();
                foreach (var (tex, x) in order)
                {
                    float l = Band(px, x, 2, 12), r = Band(px, x, ICON - 12, ICON - 2);
                    bool ok = tex == left ? l > r + 0.3f : r > l + 0.3f;
                    if (!ok) bad.Add($"frame {frame}: the {tex.Name} icon shows {l:0.00} on its left and {r:0.00} on its right");
                }
            }
            Assert.Empty(bad);
        }
        finally
        {
            overlay.Dispose();
            renderer.Dispose();
            RL.CloseWindow();
        }
    }
}
