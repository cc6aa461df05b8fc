using System.Buffers.Binary;

namespace Vornak.Engine;

/// <summary>
/// Sound data: PCM samples (interleaved, -1..1) made in code or read from a WAV file, or an OGG file whose
/// length and format are read here and whose samples the audio device decodes.
/// </summary>
public sealed class AudioClip
{
    private float[]? data;

    private AudioClip(string name, int samples, int channels, int frequency)
    {
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), "1 to 8 channels");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples));
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; set; }

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Whether the samples are held here (PCM and WAV); OGG clips leave them to the device.</summary>
    public bool HasSamples => data is not null;

    /// <summary>The file an OGG clip came from, for the device to decode.</summary>
    public string? SourcePath { get; private set; }

    /// <summary>Renderer-independent slot for the audio device's own data.</summary>
    internal object? DeviceData { get; set; }

    /// <summary>Changes when the samples change.</summary>
    public int Version { get; private set; }

    /// <summary>A silent clip of that many frames, to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
        => new(name, lengthSamples, channels, frequency) { data = new float[lengthSamples * channels] };

    /// <summary>A clip holding these interleaved samples (copied).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (interleaved.Length % channels != 0) throw new ArgumentException("Sample count must be a multiple of the channel count", nameof(interleaved));
        var clip = new AudioClip(name, interleaved.Length / channels, channels, frequency) { data = interleaved.ToArray() };
        return clip;
    }

    /// <summary>Copies samples out, from a frame offset; false for a clip without samples.</summary>
    public bool GetData(float[] into, int offsetSamples)
    {
        if (data is null) return false;
        int start = Math.Clamp(offsetSamples, 0, Samples) * Channels;
        int n = Math.Min(into.Length, data.Length - start);
        Array.Copy(data, start, into, 0, n);
        return true;
    }

    public bool SetData(float[] samples, int offsetSamples)
    {
        if (data is null) return false;
        int start = Math.Clamp(offsetSamples, 0, Samples) * Channels;
        int n = Math.Min(samples.Length, data.Length - start);
        Array.Copy(samples, 0, data, start, n);
        Version++;
        return true;
    }

    internal float[]? RawData => data;

    #region Files

    /// <summary>Reads a .wav or .ogg file; logs and returns null when it can't.</summary>
    public static AudioClip? Load(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read sound file {path}: {e.Message}");
            return null;
        }
        string ext = Path.GetExtension(path).ToLowerInvariant();
        AudioClip? clip = ext switch
        {
            ".wav" => FromWav(bytes, name, out string? err) ?? Fail(path, err),
            ".ogg" => FromOgg(bytes, name, out string? err) ?? Fail(path, err),
            _ => Fail(path, "unknown sound format " + ext),
        };
        if (clip is not null && ext == ".ogg") clip.SourcePath = Path.GetFullPath(path);
        return clip;
    }

    private static AudioClip? Fail(string path, string? error)
    {
        Log.Error($"Cannot load sound {path}: {error}");
        return null;
    }

    /// <summary>Decodes a RIFF WAVE file: PCM 8, 16, 24 or 32 bit, or 32-bit float.</summary>
    public static AudioClip? FromWav(ReadOnlySpan<byte> bytes, string name, out string? error)
    {
        error = null;
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a WAV file";
            return null;
        }
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFmt = false, haveData = false;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]);
            int bodyStart = pos + 8;
            // a data chunk may claim more than the file holds (streams written without a final size)
            int bodyLen = (int)Math.Min(size, bytes.Length - bodyStart);
            var body = bytes.Slice(bodyStart, bodyLen);
            if (id.SequenceEqual("fmt "u8))
            {
                if (bodyLen < 16) { error = "short format chunk"; return null; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE && bodyLen >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = body;
                haveData = true;
            }
            pos = bodyStart + bodyLen + (bodyLen & 1);
        }
        if (!haveFmt || !haveData) { error = haveFmt ? "no data chunk" : "no format chunk"; return null; }
        if (channels < 1 || channels > 8 || rate < 1) { error = $"bad format: {channels} channels at {rate} Hz"; return null; }
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
        {
            error = $"unsupported encoding {format} with {bits} bits";
            return null;
        }
        int bytesPer = bits / 8;
        int frames = pcm.Length / (bytesPer * channels);
        var samples = new float[frames * channels];
        for (int i = 0, o = 0; i < samples.Length; i++, o += bytesPer)
        {
            samples[i] = bits switch
            {
                8 => (pcm[o] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(pcm[o..]) / 32768f,
                24 => ((pcm[o] | (pcm[o + 1] << 8) | (pcm[o + 2] << 16)) << 8 >> 8) / 8388608f,
                _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(pcm[o..]) : BinaryPrimitives.ReadInt32LittleEndian(pcm[o..]) / 2147483648f,
            };
        }
        return new AudioClip(name, frames, channels, rate) { data = samples };
    }

    /// <summary>Writes 16-bit PCM WAV bytes of a clip with samples.</summary>
    public byte[] ToWav()
    {
        if (data is null) throw new InvalidOperationException($"Clip {Name} holds no samples");
        var bytes = new byte[44 + data.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Frequency * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data.Length * 2);
        for (int i = 0; i < data.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Clamp((int)MathF.Round(data[i] * 32767f), -32768, 32767));
        return bytes;
    }

    /// <summary>
    /// Reads an Ogg Vorbis file's channels, rate and length (from the last page's granule position) without
    /// decoding it; the device decodes when it plays.
    /// </summary>
    public static AudioClip? FromOgg(ReadOnlySpan<byte> bytes, string name, out string? error)
    {
        error = null;
        int pos = 0, channels = 0, rate = 0;
        long lastGranule = -1;
        uint serial = 0;
        bool first = true;
        while (pos + 27 <= bytes.Length)
        {
            if (!bytes.Slice(pos, 4).SequenceEqual("OggS"u8)) { error = $"bad page at byte {pos}"; return null; }
            long granule = BinaryPrimitives.ReadInt64LittleEndian(bytes[(pos + 6)..]);
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 14)..]);
            int segments = bytes[pos + 26];
            if (pos + 27 + segments > bytes.Length) { error = "truncated page"; return null; }
            int bodyLen = 0;
            for (int i = 0; i < segments; i++) bodyLen += bytes[pos + 27 + i];
            int body = pos + 27 + segments;
            if (body + bodyLen > bytes.Length) { error = "truncated page"; return null; }
            if (first)
            {
                // identification header: 0x01 "vorbis" version(4) channels(1) rate(4)
                if (bodyLen < 16 || bytes[body] != 1 || !bytes.Slice(body + 1, 6).SequenceEqual("vorbis"u8)) { error = "not an Ogg Vorbis stream"; return null; }
                channels = bytes[body + 11];
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 12)..]);
                serial = pageSerial;
                first = false;
            }
            else if (pageSerial == serial && granule >= 0)
            {
                lastGranule = granule;
            }
            pos = body + bodyLen;
        }
        if (first) { error = "empty file"; return null; }
        if (channels < 1 || channels > 8 || rate < 1) { error = $"bad format: {channels} channels at {rate} Hz"; return null; }
        if (lastGranule < 0) lastGranule = 0;
        return new AudioClip(name, (int)Math.Min(lastGranule, int.MaxValue), channels, rate);
    }

    #endregion

    public override string ToString() => $"{Name} ({Length:F2} s, {Channels} ch, {Frequency} Hz)";
}
