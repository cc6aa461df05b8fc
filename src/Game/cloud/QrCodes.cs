using QRCoder;
using Vornak.Engine;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Vornak.Cloud;

/// <summary>QR codes of account-linking tokens: drawn with QRCoder, read back from pictures with ZXing.</summary>
public static class QrCodes
{
    /// <summary>The largest picture file read (a photo of a screen is a few megabytes).</summary>
    public const int MAX_FILE_BYTES = 32 * 1024 * 1024;
    /// <summary>The largest picture decoded, in pixels per side.</summary>
    public const int MAX_SIDE = 8192;

    /// <summary>
    /// The QR code of the text at that size, as top-down RGBA (black modules on white, with the encoder's margin).
    /// Every module is the same whole number of pixels, centred: modules of uneven widths defeat readers.
    /// </summary>
    public static byte[] Encode(string textForEncoding, int width, int height)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(textForEncoding, QRCodeGenerator.ECCLevel.M);
        var modules = data.ModuleMatrix;
        int n = modules.Count;
        int cell = Math.Max(1, Math.Min(width, height) / n);
        int left = (width - cell * n) / 2, top = (height - cell * n) / 2;
        var rgba = new byte[width * height * 4];
        Array.Fill(rgba, (byte)255);
        for (int y = 0; y < height; y++)
        {
            int my = (y - top) / cell;
            if (y < top || my >= n) continue;
            var row = modules[my];
            for (int x = 0; x < width; x++)
            {
                int mx = (x - left) / cell;
                if (x < left || mx >= n || !row[mx]) continue;
                int i = (y * width + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 0;
            }
        }
        return rgba;
    }

    /// <summary>A 256 by 256 texture of the text as a QR code.</summary>
    public static Texture2D GenerateQRCode(string text)
    {
        var texture = new Texture2D(256, 256, "QR code") { FilterMode = FilterMode.POINT };
        texture.SetTopDownRgba(Encode(text, 256, 256), 256, 256);
        return texture;
    }

    /// <summary>The text of the QR code in a top-down RGBA picture, or null when none is found.</summary>
    public static string? Decode(byte[] rgba, int width, int height)
    {
        var source = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var formats = new List<BarcodeFormat> { BarcodeFormat.QR_CODE };
        // a photo needs the searching reader; a screenshot of the code alone is read as a pure code, which the
        // searching reader misses for about one token in fifty
        foreach (var pure in new[] { false, true })
        {
            var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true, [DecodeHintType.POSSIBLE_FORMATS] = formats };
            if (pure) hints[DecodeHintType.PURE_BARCODE] = true;
            try
            {
                if (new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), hints)?.Text is { } text) return text;
            }
            catch (Exception e) when (e is ReaderException or ArgumentException or IndexOutOfRangeException)
            {
                // not found this way
            }
        }
        return null;
    }

    /// <summary>
    /// Reads the QR code of a picture file (a screenshot or a photo of the other screen). False with the
    /// reason when the file can't be read, is no picture, or shows no QR code.
    /// </summary>
    public static bool TryScanFile(string path, ImageDecoder? decoder, out string text, out string error)
    {
        text = "";
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "There is no file at " + path; return false; }
            if (info.Length > MAX_FILE_BYTES) { error = "The picture is too large"; return false; }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "The picture can't be read: " + e.Message;
            return false;
        }
        byte[] rgba;
        int width, height;
        if (!Png.TryDecode(data, out rgba, out width, out height, out string? pngError))
        {
            if (decoder is null)
            {
                error = "Only PNG pictures can be read here: " + pngError;
                return false;
            }
            if (!decoder(data, Path.GetExtension(path).ToLowerInvariant(), out rgba, out width, out height, out string why))
            {
                error = "The picture can't be read: " + why;
                return false;
            }
        }
        if (width <= 0 || height <= 0 || width > MAX_SIDE || height > MAX_SIDE || rgba.Length < width * height * 4)
        {
            error = "The picture is too large";
            return false;
        }
        if (Decode(rgba, width, height) is not { } found)
        {
            error = "No QR code detected";
            return false;
        }
        text = found;
        error = "";
        return true;
    }
}
