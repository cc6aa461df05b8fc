/*
 * Tests sound playback, mixing and clip decoding without an audio device. The source tests step a
 * headless host in fixed frames and watch IsPlaying, Time and the voice count of the world's
 * AudioSystem, which shows that voices end by the clock and not by a device's report. One test
 * registers a recording device to see which calls reach it. The mixer tests check how decibels
 * become gains down the group tree, and the clip tests build WAV and Ogg bytes by hand so that
 * single header fields can be controlled.
 */
using System.Buffers.Binary;

namespace Vornak.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// One channel, with seconds * rate samples: 0.5 s at the default rate makes 500. The tests
    /// rely on the length, not on how it sounds.
    /// </summary>
    private static AudioClip Tone(float seconds, int rate = 1000)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(i * 0.3f) * 0.5f;
        return AudioClip.FromSamples("tone", s, 1, rate);
    }

    /// <summary>
    /// Frames last 0.05 s, so RunFor(0.4) is about eight of them. Run times in these tests stop
    /// clear of a clip's end by at least a frame, so rounding of the clock can't tip a result.
    /// </summary>
    private static (HeadlessHost host, AudioSource src) Source()
    {
        var host = new HeadlessHost(frameTime: 0.05);
        var src = new GameObject("speaker", host.World).AddComponent<AudioSource>();
        return (host, src);
    }

    [Fact]
    public void A_clip_stops_playing_when_its_length_has_passed()
    {
        var (host, src) = Source();
        src.Clip = Tone(0.5f);
        src.Play();
        Assert.True(src.IsPlaying);
        host.RunFor(0.4);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.4f, src.Time, 2);
        // 0.4 + 0.15 = 0.55 s, just past the clip's 0.5 s. The voice count must drop as well, or
        // finished sounds would pile up in the system.
        host.RunFor(0.15);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, AudioSystem.Of(host.World).VoiceCount);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_wraps()
    {
        var (host, src) = Source();
        src.Clip = Tone(0.5f);
        src.Loop = true;
        src.Play();
        // 1.2 s is two full passes of 0.5 s and 0.2 s into the third, which is the position
        // expected below.
        host.RunFor(1.2);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 2);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Sound_runs_on_real_time_while_game_time_is_paused_and_pitch_speeds_it_up()
    {
        var (host, src) = Source();
        // With the scale at 0 game time stands still, so a sound that followed it would still be
        // playing. At pitch 2 the 1 s clip is over after 0.5 s of real time, within the 0.55 s
        // run.
        host.World.Time.Scale = 0f;
        src.Clip = Tone(1f);
        src.Pitch = 2f;
        src.Play();
        host.RunFor(0.55);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_count_as_playing_and_stop_with_the_source()
    {
        // No Clip is set, so IsPlaying can be true here through the one-shots alone. After 0.4 s
        // the 0.3 s sound has ended and the 0.6 s one remains, and Stop must end that one too.
        var (host, src) = Source();
        src.PlayOneShot(Tone(0.3f));
        src.PlayOneShot(Tone(0.6f), 0.5f);
        Assert.True(src.IsPlaying);
        Assert.Equal(2, AudioSystem.Of(host.World).VoiceCount);
        host.RunFor(0.4);
        Assert.Equal(1, AudioSystem.Of(host.World).VoiceCount);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, AudioSystem.Of(host.World).VoiceCount);
    }

    [Fact]
    public void Pause_holds_the_position_and_play_restarts()
    {
        var (host, src) = Source();
        src.Clip = Tone(1f);
        src.Play();
        host.RunFor(0.3);
        src.Pause();
        Assert.False(src.IsPlaying);
        // The pause outlasts the whole 1 s clip, so a position that kept moving would show up as a
        // finished sound. UnPause goes on from 0.3, whereas Play starts again at 0.
        host.RunFor(2.0);
        src.UnPause();
        Assert.True(src.IsPlaying);
        Assert.Equal(0.3f, src.Time, 2);
        src.Play();
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void Disabled_source_refuses_to_play_and_disabling_stops_it()
    {
        var (host, src) = Source();
        src.Clip = Tone(1f);
        src.Play();
        src.Enabled = false;
        Assert.False(src.IsPlaying);
        // Capture begins after the disabling, so the warning found must come from the second Play,
        // which is ignored rather than throwing.
        using var cap = Log.Capture();
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.True(cap.Contains(LogLevel.WARNING, "disabled audio source"));
        Assert.NotNull(host);
    }

    [Fact]
    public void Play_clip_at_point_removes_its_object_after_the_clip()
    {
        var host = new HeadlessHost(frameTime: 0.05);
        var src = AudioSource.PlayClipAtPoint(Tone(0.3f), new Vector3(1, 2, 3), 0.7f, host.World)!;
        Assert.Equal("One shot audio", src.GameObject.Name);
        Assert.True(src.Transform.Position == new Vector3(1, 2, 3));
        Assert.True(src.IsPlaying);
        // The object is fetched while it is alive, since the source is removed along with it
        // during the run.
        var go = src.GameObject;
        host.RunFor(0.45);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void The_device_hears_starts_volume_changes_and_stops()
    {
        var device = new RecordingDevice();
        var (host, src) = Source();
        // The device has to be registered before Play, or the start would go unrecorded.
        host.World.Services.Set<IAudioDevice>(device);
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("MusicVolume", music);
        src.OutputAudioMixerGroup = music;
        src.Clip = Tone(0.2f);
        src.Volume = 0.5f;
        src.Play();
        Assert.Equal(1, device.Starts);
        // No frame has run yet, so Play itself must pass the volume to the device. A later mixer
        // change arrives with the next frame: -6.0206 dB is a gain of 0.5, and 0.5 * 0.5 = 0.25.
        Assert.Equal(0.5f, device.LastVolume, 3);
        mixer.SetFloat("MusicVolume", -6.0206f);
        host.RunFrames(1);
        Assert.Equal(0.25f, device.LastVolume, 3);
        host.RunFor(0.3);
        Assert.Equal(1, device.Stops);
    }

    /// <summary>
    /// Counts calls over all voices together, which is enough for a test that plays one sound.
    /// Pausing and restarting are not recorded.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public int Starts, Stops;
        public float LastVolume;
        public bool Start(AudioVoice voice) { Starts++; return true; }
        public void Stop(AudioVoice voice) => Stops++;
        public void SetPaused(AudioVoice voice, bool paused) { }
        public void SetParameters(AudioVoice voice, float volume, float pitch) => LastVolume = volume;
        public void Restart(AudioVoice voice) { }
    }
}

public class AudioMixerTests
{
    /// <summary>
    /// The gain is 10^(dB / 20), so -20 gives 0.1. At -80 that is 0.0001, which is 0 to the three
    /// decimals compared. Values outside MIN_DB to MAX_DB are clamped when set, and GetFloat
    /// returns the clamped one.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void Exposed_volumes_are_decibels(float db, float gain)
    {
        var mixer = new AudioMixer();
        var sfx = mixer.AddGroup("Sfx");
        mixer.ExposeVolume("SfxVolume", sfx);
        Assert.True(mixer.SetFloat("SfxVolume", db));
        Assert.True(mixer.GetFloat("SfxVolume", out float read));
        Assert.Equal(Math.Clamp(db, AudioMixer.MIN_DB, AudioMixer.MAX_DB), read, 3);
        Assert.Equal(gain, sfx.EffectiveGain, 3);
    }

    [Fact]
    public void Gains_multiply_down_the_tree_and_unknown_or_bad_values_are_refused()
    {
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music");
        var loops = mixer.AddGroup("Loops", music);
        mixer.ExposeVolume("Master", mixer.Master);
        mixer.ExposeVolume("Music", music);
        mixer.SetFloat("Master", -6.0206f);
        mixer.SetFloat("Music", -6.0206f);
        // Master and Music each halve the signal, so Loops, at its own full gain, ends at 0.5 *
        // 0.5 = 0.25.
        Assert.Equal(0.25f, loops.EffectiveGain, 3);
        Assert.Equal("Master/Music/Loops", loops.Path);
        Assert.Single(mixer.FindMatchingGroups("Music/Loops"));

        using var cap = Log.Capture();
        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.False(mixer.GetFloat("Nope", out _));
        // A refused NaN must leave the earlier value in place, as the read below confirms; stored,
        // it would spoil the gain of every group beneath.
        Assert.False(mixer.SetFloat("Music", float.NaN));
        Assert.True(mixer.GetFloat("Music", out float v));
        Assert.Equal(-6.0206f, v, 3);
        // Clearing returns Music to full gain, which leaves just Master's 0.5.
        Assert.True(mixer.ClearFloat("Music"));
        Assert.Equal(0.5f, loops.EffectiveGain, 3);
    }
}

public class AudioClipTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Wav_round_trip_keeps_format_and_samples(int channels)
    {
        // Samples counts per channel: a stereo clip of 400 floats still reports 200. The values
        // stay between -0.5 and 0.48, clear of clipping, and are compared to three decimals to
        // allow for rounding in the stored format.
        var samples = new float[200 * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = (i % 50) / 50f - 0.5f;
        var clip = AudioClip.FromSamples("t", samples, channels, 22050);
        var back = AudioClip.FromWav(clip.ToWav(), "t", out string? error)!;
        Assert.Null(error);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(22050, back.Frequency);
        Assert.Equal(200, back.Samples);
        var read = new float[samples.Length];
        Assert.True(back.GetData(read, 0));
        for (int i = 0; i < read.Length; i++) Assert.Equal(samples[i], read[i], 3);
    }

    [Fact]
    public void Wav_of_8_and_24_bits_and_odd_chunks_decode()
    {
        // Writes a mono PCM file by hand. The RIFF size is left at 0, so the reader can't depend
        // on it. The extra LIST chunk states 3 bytes but takes up 4, because chunks are padded to
        // even length; a reader that skipped 3 would miss the "fmt " after it.
        byte[] Wav(int bits, byte[] data, bool extraChunk)
        {
            var ms = new MemoryStream();
            var w = new BinaryWriter(ms);
            w.Write("RIFF"u8.ToArray()); w.Write(0); w.Write("WAVE"u8.ToArray());
            if (extraChunk) { w.Write("LIST"u8.ToArray()); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
            w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(8000 * bits / 8); w.Write((short)(bits / 8)); w.Write((short)bits);
            w.Write("data"u8.ToArray()); w.Write(data.Length); w.Write(data);
            return ms.ToArray();
        }
        // 8-bit samples are unsigned around 128: 255 gives (255 - 128) / 128 and 0 gives -1.
        // 24-bit ones are signed and little-endian: 0x400000 / 0x800000 = 0.5, and 0xC00000 is its
        // negative.
        var c8 = AudioClip.FromWav(Wav(8, new byte[] { 128, 255, 0 }, true), "a", out _)!;
        var d = new float[3];
        c8.GetData(d, 0);
        Assert.Equal(new[] { 0f, 127f / 128f, -1f }, d);
        var c24 = AudioClip.FromWav(Wav(24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }, false), "b", out _)!;
        var e = new float[2];
        c24.GetData(e, 0);
        Assert.Equal(0.5f, e[0], 4);
        Assert.Equal(-0.5f, e[1], 4);
    }

    /// <summary>
    /// The second case is a valid RIFF header with no chunks after it, so it passes the first check
    /// and fails for lack of a format.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "not a WAV")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no format")]
    public void Bad_wav_gives_a_reason_not_a_crash(byte[] bytes, string reason)
    {
        Assert.Null(AudioClip.FromWav(bytes, "x", out string? error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Builds one page: a 27-byte header, a segment table with one entry, then the body. That
    /// single entry holds the body's length, so a body must stay under 255 bytes. The checksum
    /// stays 0, so these pages suit a reader that doesn't verify it.
    /// </summary>
    private static byte[] OggPage(long granule, uint serial, byte[] body)
    {
        var page = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        return page;
    }

    [Fact]
    public void Ogg_length_comes_from_the_last_granule_without_decoding()
    {
        // A Vorbis identification packet: type 1, the name, a version of 0, then channels at byte
        // 11 and sample rate at byte 12.
        var ident = new byte[30];
        ident[0] = 1;
        "vorbis"u8.CopyTo(ident.AsSpan(1));
        ident[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(12), 44100);
        // A granule of -1 means that no packet ends on the page, so it must not be taken for a
        // position. The last page gives 44100 * 3 samples, or 3 s at this rate.
        var file = OggPage(0, 7, ident).Concat(OggPage(-1, 7, new byte[10])).Concat(OggPage(44100 * 3, 7, new byte[10])).ToArray();
        var clip = AudioClip.FromOgg(file, "music", out string? error)!;
        Assert.Null(error);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(3f, clip.Length, 3);
        Assert.False(clip.HasSamples);

        // The first page is 58 bytes, so 40 cut it inside the identification packet, before the
        // sample rate.
        Assert.Null(AudioClip.FromOgg(file.AsSpan(0, 40), "cut", out error));
        Assert.NotNull(error);
        Assert.Null(AudioClip.FromOgg("OggS but not really an ogg file at all"u8, "junk", out error));
    }

    [Fact]
    public void Missing_file_logs_and_returns_null()
    {
        // A missing file is reported through the log, with its name, and null; callers get no
        // exception.
        using var cap = Log.Capture();
        Assert.Null(AudioClip.Load("/nonexistent/sound.wav"));
        Assert.True(cap.Contains(LogLevel.ERROR, "sound.wav"));
    }
}
