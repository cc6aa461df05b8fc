/*
 * Checks how textures store, read and encode pixels, using small images built in memory. Pixel (0,
 * 0) is the bottom-left corner, so the raw-byte tests feed the same bytes in both row orders and
 * look at which row lands at y = 0. The PNG tests encode a texture, load the bytes back or damage
 * them first, and compare pixels and size afterwards. Each test creates its own textures, so the
 * order of the tests doesn't matter.
 */
namespace Vornak.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Pixel_zero_zero_is_the_bottom_left_of_a_top_down_image()
    {
        // 2x2, top row red, green; bottom row blue, white
        byte[] rgba = { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 };
        var t = new Texture2D(1, 1);
        // The texture starts as 1x1, so this call must also resize it to 2x2.
        t.SetTopDownRgba(rgba, 2, 2);
        Assert.Equal(Color.Blue, t.GetPixel(0, 0));
        Assert.Equal(Color.White, t.GetPixel(1, 0));
        Assert.Equal(Color.Red, t.GetPixel(0, 1));
        Assert.Equal(rgba, t.GetTopDownRgba());
        // Read bottom-up, the first row of the array becomes y = 0, so red moves from (0, 1) to
        // (0, 0).
        t.SetBottomUpRgba(rgba, 2, 2);
        Assert.Equal(Color.Red, t.GetPixel(0, 0));
    }

    /// <summary>
    /// On a 4x4 texture REPEAT turns x = -1 into 3 and y = 5 into 1, while CLAMP gives 0 and 3.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.REPEAT, -1, 5, 3, 1)]
    [InlineData(TextureWrapMode.CLAMP, -1, 5, 0, 3)]
    public void Outside_reads_wrap_or_clamp(TextureWrapMode mode, int x, int y, int ex, int ey)
    {
        var t = new Texture2D(4, 4) { WrapMode = mode };
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++) t.SetPixel(i, j, new Color(i / 4f, j / 4f, 0));
        Assert.Equal(new Color(ex / 4f, ey / 4f, 0), t.GetPixel(x, y));
    }

    [Fact]
    public void Png_round_trip_and_file_loading()
    {
        var t = new Texture2D(5, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++) t.SetPixel(x, y, Color.FromBytes((byte)(x * 50), (byte)(y * 80), 7, (byte)(255 - x)));
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(t.EncodeToPNG()));
        Assert.Equal(5, back.Width);
        Assert.Equal(t.GetPixels(), back.GetPixels());
    }

    [Fact]
    public void Corrupt_png_is_refused_and_leaves_the_texture_alone()
    {
        var t = Texture2D.Solid(2, 2, Color.Red);
        var png = t.EncodeToPNG();
        // A PNG ends with a 12-byte IEND chunk, so cutting 20 bytes also removes 8 bytes from the
        // chunk before it.
        var cut = png[..(png.Length - 20)];
        png[40] ^= 0xFF;
        using var cap = Log.Capture();
        Assert.False(new Texture2D(1, 1).LoadImage(cut));
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3 }));
        Assert.Equal(Color.Red, t.GetPixel(1, 1));
        Assert.Equal(2, t.Width);
    }

    [Fact]
    public void Png_check_tells_a_picture_from_a_flat_colour()
    {
        Assert.Contains("one flat colour", PngCheck.Problem(Texture2D.Solid(8, 8, Color.Grey).EncodeToPNG()));
        var t = new Texture2D(8, 8);
        // The hue steps by 1/64 per pixel, which gives 64 different hues.
        for (int i = 0; i < 64; i++) t.SetPixel(i % 8, i / 8, Color.HSVToRGB(i / 64f, 1, 1));
        Assert.Null(PngCheck.Problem(t.EncodeToPNG()));
        Assert.Contains("not a readable PNG", PngCheck.Problem(new byte[] { 0 }));
    }
}
