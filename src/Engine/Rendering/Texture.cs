namespace Vornak.Engine;

public enum TextureWrapMode { REPEAT, CLAMP }
public enum FilterMode { POINT, BILINEAR }

/// <summary>How a texture's pixels reach the GPU: 8 bits per channel, or a full float per channel (data such as baked positions).</summary>
public enum TextureFormat { RGBA32, RGBA_FLOAT }

/// <summary>Base of textures the renderer can sample.</summary>
public abstract class Texture : ITexture
{
    protected Texture(int width, int height, string name)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be at least 1x1");
        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.REPEAT;
    public FilterMode FilterMode { get; set; } = FilterMode.BILINEAR;

    /// <summary>Bumped when the pixels change; the renderer uploads again.</summary>
    public int Version { get; protected set; }
}

/// <summary>
/// A CPU-readable image. Pixel (0, 0) is the bottom-left corner; rows go up. Changes made with
/// <see cref="SetPixel"/> reach the GPU after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color[] pixels;

    public Texture2D(int width, int height, string name = "Texture2D") : this(width, height, TextureFormat.RGBA32, name) { }

    public Texture2D(int width, int height, TextureFormat format, string name = "Texture2D") : base(width, height, name)
    {
        pixels = new Color[width * height];
        Format = format;
    }

    /// <summary>RGBA32 clamps each channel to 0..1 in 8 bits on upload; RGBA_FLOAT keeps the values as they are.</summary>
    public TextureFormat Format { get; }

    /// <summary>One colour all over.</summary>
    public static Texture2D Solid(int width, int height, Color color, string name = "Texture2D")
    {
        var t = new Texture2D(width, height, name);
        Array.Fill(t.pixels, color);
        return t;
    }

    /// <summary>The pixel at (x, y) from the bottom-left; outside coordinates wrap or clamp by <see cref="Texture.WrapMode"/>.</summary>
    public Color GetPixel(int x, int y)
    {
        // in range either way (effects sample a noise image per tile and frame)
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) return pixels[y * Width + x];
        if (WrapMode == TextureWrapMode.REPEAT)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        else
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
        }
        return pixels[y * Width + x];
    }

    /// <summary>Bilinear sample at normalised coordinates (0..1 from the bottom-left).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        Color b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(a, b, ty);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        pixels[y * Width + x] = c;
    }

    /// <summary>All pixels, row by row from the bottom (a copy).</summary>
    public Color[] GetPixels() => (Color[])pixels.Clone();

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {colors.Length}", nameof(colors));
        Array.Copy(colors, pixels, pixels.Length);
    }

    /// <summary>Direct access for the renderer and codecs, bottom row first.</summary>
    internal Color[] RawPixels => pixels;

    /// <summary>Marks the pixels as changed so the renderer uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        pixels = new Color[width * height];
        Version++;
    }

    /// <summary>
    /// Fills the texture from 8-bit RGBA bytes whose first row is the top of the picture (as images and screen
    /// captures come); the texture keeps its bottom-up order.
    /// </summary>
    public void SetTopDownRgba(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Not enough pixel data", nameof(rgba));
        if (width != Width || height != Height) Reinitialize(width, height);
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width * 4, dst = y * width;
            for (int x = 0; x < width; x++, src += 4)
                pixels[dst + x] = Color.FromBytes(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
        }
        Version++;
    }

    /// <summary>Same as <see cref="SetTopDownRgba"/> for data whose first row is the bottom (GL readbacks).</summary>
    public void SetBottomUpRgba(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Not enough pixel data", nameof(rgba));
        if (width != Width || height != Height) Reinitialize(width, height);
        for (int i = 0, s = 0; i < width * height; i++, s += 4)
            pixels[i] = Color.FromBytes(rgba[s], rgba[s + 1], rgba[s + 2], rgba[s + 3]);
        Version++;
    }

    /// <summary>8-bit RGBA, top row first.</summary>
    public byte[] GetTopDownRgba()
    {
        var data = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            int src = (Height - 1 - y) * Width, dst = y * Width * 4;
            for (int x = 0; x < Width; x++, dst += 4)
            {
                Color c = pixels[src + x];
                data[dst] = ToByte(c.r); data[dst + 1] = ToByte(c.g); data[dst + 2] = ToByte(c.b); data[dst + 3] = ToByte(c.a);
            }
        }
        return data;
    }

    public byte[] EncodeToPNG() => Png.Encode(GetTopDownRgba(), Width, Height);

    /// <summary>Replaces size and pixels with a PNG file's; false (texture unchanged) when the data isn't a PNG it can read.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!Png.TryDecode(data, out var rgba, out int w, out int h, out string? error))
        {
            Log.Warning($"Texture {Name}: cannot read image: {error}");
            return false;
        }
        SetTopDownRgba(rgba, w, h);
        return true;
    }

    /// <summary>Fills this texture with a render texture's pixels, through the renderer that drew it (false when none has).</summary>
    public bool ReadPixels(RenderTexture source) => source.Device?.ReadPixels(source, this) ?? false;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A texture cameras draw into; its pixels live on the GPU (read them with <see cref="Texture2D.ReadPixels"/>).</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24, string name = "RenderTexture") : base(width, height, name)
    {
        Depth = depth;
    }

    /// <summary>Bits of depth buffer; 0 for none.</summary>
    public int Depth { get; }

    /// <summary>Renderer-side handle.</summary>
    internal object? DeviceData { get; set; }

    /// <summary>The renderer holding the GPU side, set when it makes it; null before any draw and headless.</summary>
    internal IRenderDevice? Device { get; set; }

    /// <summary>Releases the GPU side; the renderer makes it again if a camera still uses it.</summary>
    public void Release()
    {
        Device?.Release(this);
        Version++;
    }
}
