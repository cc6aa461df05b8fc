/*
 * Converts between RGBA bytes and PNG files, with the whole image held in memory. Encoding writes
 * a header, a single compressed data chunk and an end chunk, each framed and checksummed by
 * WriteChunk. Decoding runs in two passes: it walks the chunks to collect the header, palette and
 * compressed data, then inflates row by row, undoing each row's filter before widening its pixels
 * to RGBA. TryDecode wraps that work and turns the listed exception types into an error text. The
 * signature and checksum table are filled once and then only read, so calls share no changing
 * state.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vornak.Engine;

/// <summary>PNG reading and writing for 8-bit images (grey, grey+alpha, RGB, RGBA, palette), non-interlaced.</summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Encodes RGBA bytes (top row first) as a PNG file.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        // A longer buffer is accepted; bytes past the last row are ignored.
        if (rgba.Length < width * height * 4) throw new ArgumentException("Not enough pixel data", nameof(rgba));
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // 8 bits per channel, colour type 6 (RGBA), then the standard compression and filter
        // methods and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);

        using var raw = new MemoryStream();
        // Disposing the stream writes the end of the zlib data, so this block must close before
        // raw is read; leaveOpen keeps raw usable after that.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 4;
            var line = new byte[stride + 1];
            // Starts as zeros, which is what the format takes as the row above the first one.
            var prev = new byte[stride];
            for (int y = 0; y < height; y++)
            {
                var row = rgba.Slice(y * stride, stride);
                // filter "up": cheap and good on renders, which change little from row to row
                line[0] = 2;
                // The cast wraps modulo 256: 5 under 10 is stored as 251, and decoding adds 10 to
                // get 261, which wraps back to 5.
                for (int i = 0; i < stride; i++) line[i + 1] = (byte)(row[i] - prev[i]);
                z.Write(line);
                row.CopyTo(prev);
            }
        }
        WriteChunk(ms, "IDAT", raw.ToArray());
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>Decodes a PNG file to RGBA bytes, top row first.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out byte[] rgba, out int width, out int height, out string? error)
    {
        rgba = Array.Empty<byte>();
        width = height = 0;
        error = null;
        try
        {
            // Passed by ref, so a failure part way can leave a size or a partly filled buffer
            // behind; only a true result makes them meaningful.
            return Decode(data, ref rgba, ref width, ref height, ref error);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            error = "corrupt data: " + e.Message;
            return false;
        }
    }

    private static bool Decode(ReadOnlySpan<byte> data, ref byte[] rgba, ref int width, ref int height, ref string? error)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) { error = "not a PNG file"; return false; }
        int pos = 8, bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        bool sawHeader = false;
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // Besides its body a chunk takes 12 bytes: length, type and checksum, 4 each. A
            // 13-byte header body thus moves pos from 8 to 33.
            if (len < 0 || pos + 12 + len > data.Length) { error = "truncated chunk"; return false; }
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            var body = data.Slice(pos + 8, len);
            pos += 12 + len;
            // Chunk types not listed here are skipped.
            switch (type)
            {
                case "IHDR":
                    if (len < 13) { error = "short header"; return false; }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8]; colorType = body[9]; interlace = body[12];
                    sawHeader = true;
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                // The compressed stream may be split over several chunks, so the bodies are joined
                // before inflating.
                case "IDAT": idat.Write(body); break;
                // A break leaves just the switch; moving pos to the end is what stops the loop.
                case "IEND": pos = data.Length; break;
            }
        }
        if (!sawHeader) { error = "no header"; return false; }
        // Multiplied as long so the check itself can't overflow. The cap of 64 Mi pixels keeps the
        // RGBA size at 256 MiB or less, within an int.
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) { error = $"bad size {width}x{height}"; return false; }
        if (bitDepth != 8 || interlace != 0) { error = $"unsupported format (depth {bitDepth}, interlace {interlace})"; return false; }
        // At 8 bits per channel this is also the bytes per pixel, which Unfilter needs to find the
        // left neighbour.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) { error = $"unsupported colour type {colorType}"; return false; }
        if (colorType == 3 && palette is null) { error = "palette missing"; return false; }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        var cur = new byte[stride];
        var prev = new byte[stride];
        rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = z.ReadByte();
            if (filter < 0) { error = "image data ends early"; return false; }
            z.ReadExactly(cur);
            Unfilter(filter, cur, prev, channels);
            int o = y * width * 4;
            for (int x = 0; x < width; x++, o += 4)
            {
                int s = x * channels;
                switch (colorType)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = cur[s + 1]; break;
                    case 2: rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = 255; break;
                    case 6: rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = cur[s + 3]; break;
                    case 3:
                        // Palette entries are three bytes: index 2 reads bytes 6 to 8.
                        int p = cur[s] * 3;
                        if (palette is null || p + 2 >= palette.Length) { error = "palette index out of range"; return false; }
                        rgba[o] = palette[p]; rgba[o + 1] = palette[p + 1]; rgba[o + 2] = palette[p + 2];
                        // The alpha table may be shorter than the palette; entries beyond its end
                        // are opaque.
                        rgba[o + 3] = paletteAlpha is not null && cur[s] < paletteAlpha.Length ? paletteAlpha[cur[s]] : (byte)255;
                        break;
                }
            }
            (cur, prev) = (prev, cur);
        }
        return true;
    }

    /// <summary>
    /// Restores cur in place, left to right, so cur[i - bpp] is already a final value when read.
    /// prev must hold the restored row above, and sums wrap as bytes.
    /// </summary>
    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                // The sum is an int, so it isn't cut before halving: 200 and 101 give 150.
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) / 2);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Picks the neighbour nearest to a + b - c, ties going to a, then b. With a =
                    // 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b
                    // is added.
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(body);
        // The checksum covers type and body but not the length; the running value passes from one
        // call to the next and is inverted once at the end.
        uint crc = Crc(head[4..], 0xFFFFFFFFu);
        crc = Crc(body, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works out the effect of each byte value over eight single-bit steps, so Crc needs
            // one lookup per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
