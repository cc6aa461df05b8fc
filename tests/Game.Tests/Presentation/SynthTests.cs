/*
 * Tests the sounds and music that are computed from a seed instead of being loaded. SoundBank
 * makes the effects and MusicSynth the tracks, both as plain float samples, so the checks can
 * measure length, peak and loudness directly. Repeatability is tested by comparing hashes of
 * samples made twice from the same seed. The last test takes finished clips through WAV bytes and
 * back.
 */
using Vornak.Presentation;

namespace Vornak.Tests.Presentation;

public class SynthTests
{
    /// <summary>
    /// Made on first use and shared by the tests, since synthesizing the whole set for each effect
    /// would be slow. The arrays must therefore be read and not changed.
    /// </summary>
    private static readonly Lazy<Dictionary<string, float[]>> Effects = new(() => SoundBank.Synthesize(SoundBank.DEFAULT_SEED));

    /// <summary>
    /// Gives one row per effect, so a failure names the effect that caused it.
    /// </summary>
    public static TheoryData<string> EffectNames()
    {
        var data = new TheoryData<string>();
        foreach (string n in Sounds.EFFECTS) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void EachEffectHasItsLengthStaysUnderFullScaleAndIsAudible(string name)
    {
        var samples = Effects.Value[name];
        Assert.Equal(Synth.Frames(SoundBank.EffectLength(name)), samples.Length);
        // The small allowance covers float rounding when a sound is scaled to exactly the peak.
        Assert.All(samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= Synth.PEAK + 1e-6f));
        Assert.True(Synth.Rms(samples) > 0.01, $"{name} is almost silent: RMS {Synth.Rms(samples)}");
    }

    /// <summary>
    /// Folds the samples into 32 bits in the manner of FNV-1a, but a whole sample at a time instead
    /// of a byte. A sample of 0.5 becomes 16383.5 and is rounded to 16384. The order counts, and
    /// the product is left to wrap.
    /// </summary>
    private static int Hash(float[] samples)
    {
        // over the 16-bit samples a WAV file holds, so rounding noise below one step does not count
        uint h = 2166136261;
        foreach (float s in samples) h = (h ^ (uint)(short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767)) * 16777619;
        return (int)h;
    }

    [Fact]
    public void TheSameSeedMakesTheSameSoundsAndAnotherSeedOthers()
    {
        var again = SoundBank.Synthesize(SoundBank.DEFAULT_SEED);
        var other = SoundBank.Synthesize(SoundBank.DEFAULT_SEED + 1);
        foreach (string name in Sounds.EFFECTS)
            Assert.Equal(Hash(Effects.Value[name]), Hash(again[name]));
        // noise-driven sounds change with the seed
        Assert.NotEqual(Hash(Effects.Value[Sounds.CRUMBLE]), Hash(other[Sounds.CRUMBLE]));
        Assert.NotEqual(Hash(Effects.Value[Sounds.DEATH]), Hash(other[Sounds.DEATH]));
    }

    [Fact]
    public void ATrackLastsWholeBarsBetweenAMinuteAndTwoAndStaysUnderFullScale()
    {
        var composer = new MusicSynth(42);
        var track = composer.RenderTrack(75);
        double seconds = (double)track.Length / Synth.SAMPLE_RATE;
        Assert.InRange(seconds, 60, 120);
        // The nearest whole number of bars is worked out from the length and turned back into
        // frames. An exact match proves that the track does not end inside a bar.
        int bars = (int)Math.Round(seconds / composer.BarSeconds);
        Assert.Equal(composer.FramesForBars(bars), track.Length);
        Assert.All(track, s => Assert.True(MathF.Abs(s) <= Synth.PEAK + 1e-6f));
        Assert.True(Synth.Rms(track) > 0.05);
        Assert.Equal(Hash(track), Hash(new MusicSynth(42).RenderTrack(75)));
        // every part audible: the body is louder than the pad-and-arpeggio outro
        Assert.True(Synth.Rms(track.AsSpan(track.Length / 3, track.Length / 3)) > Synth.Rms(track.AsSpan(track.Length - track.Length / 8)));
    }

    /// <summary>
    /// One request lies below the minute and one above two minutes, so both ends of the limit are
    /// covered.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(200)]
    public void TracksAskedTooShortOrTooLongStayBetweenAMinuteAndTwo(double asked)
    {
        var composer = new MusicSynth(7);
        double seconds = (double)composer.RenderTrack(asked).Length / Synth.SAMPLE_RATE;
        Assert.InRange(seconds, 60, 120);
    }

    [Fact]
    public void PiecesOfTheArrangementShareTempoKeyAndLength()
    {
        var composer = new MusicSynth(5);
        var bg = composer.Render(Sounds.PIECE_BARS, MusicSynth.Parts.PAD | MusicSynth.Parts.DRUMS);
        // The two pieces have different parts but the same number of bars, so their lengths must
        // agree for them to be played on top of each other.
        var solo = composer.Render(Sounds.PIECE_BARS, MusicSynth.Parts.LEAD, 3);
        Assert.Equal(composer.FramesForBars(Sounds.PIECE_BARS), bg.Length);
        Assert.Equal(bg.Length, solo.Length);
        Assert.True(Synth.Rms(solo) > 0.05);
        var again = new MusicSynth(5);
        // The first composer has already rendered twice, so this would also notice rendering that
        // altered its tempo or key.
        Assert.Equal((composer.Root, composer.Bpm, composer.IsMinor), (again.Root, again.Bpm, again.IsMinor));
    }

    [Fact]
    public void SawAndSquareEdgesAreRoundedSoHighNotesDoNotAlias()
    {
        // a 5 kHz saw: a naive one would jump by 2 in one sample at each edge
        var buffer = new float[Synth.SAMPLE_RATE / 10];
        Synth.Note(buffer, 0, 5000, 0.09, 1.0, Synth.Wave.SAW, new Synth.Adsr(0.0001, 0.0001, 1, 0.0001));
        float maxStep = 0;
        for (int i = 1; i < buffer.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(buffer[i] - buffer[i - 1]));
        Assert.True(maxStep < 1.5f, $"step {maxStep}");
    }

    [Fact]
    public void EveryEffectClipRoundTripsThroughItsWavBytes()
    {
        // An effect that could not be read back would give an error text, so that is checked
        // before the clip is used.
        foreach (var (name, clip) in SoundBank.Create(3).Clips)
        {
            var back = Vornak.Engine.AudioClip.FromWav(clip.ToWav(), name, out string? error);
            Assert.Null(error);
            Assert.Equal((clip.Samples, clip.Frequency), (back!.Samples, back.Frequency));
        }
    }
}
