using static Vornak.Presentation.Synth;

namespace Vornak.Presentation;

/// <summary>
/// Writes the game's music from a seed: a key, a tempo and a chord progression, played by pads, bass,
/// an arpeggio or a lead, and noise drums. Tracks last 60 to 120 s; the pieces of the two-channel
/// arrangement share one tempo and key and last whole bars.
/// </summary>
public sealed class MusicSynth
{
    // scale degrees of the chords (0 = tonic) over a natural minor or major scale
    private static readonly int[][] Progressions =
    {
        new[] { 0, 5, 3, 4 }, new[] { 0, 3, 5, 4 }, new[] { 5, 3, 0, 4 }, new[] { 0, 4, 5, 3 }, new[] { 0, 2, 3, 4 },
    };
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };

    public int Root { get; }
    public bool IsMinor { get; }
    public double Bpm { get; }
    public int[] Progression { get; }

    private readonly SynthRandom random;

    public MusicSynth(int seed)
    {
        random = new SynthRandom(seed);
        Root = 45 + random.Next(0, 12);
        IsMinor = random.NextDouble() < 0.6;
        Bpm = 84 + random.Next(0, 9) * 4;
        Progression = Progressions[random.Next(0, Progressions.Length)];
    }

    public double BarSeconds => 4 * 60.0 / Bpm;

    /// <summary>Whole bars nearest to <paramref name="seconds"/>.</summary>
    public int BarsFor(double seconds) => Math.Max(1, (int)Math.Round(seconds / BarSeconds));

    public int FramesForBars(int bars) => Frames(bars * BarSeconds);

    private int Degree(int degree, int octave = 0)
    {
        var scale = IsMinor ? Minor : Major;
        int d = ((degree % 7) + 7) % 7;
        return Root + scale[d] + 12 * (octave + (int)Math.Floor(degree / 7.0));
    }

    // the chord of a bar: root, third and fifth over the scale
    private int[] Chord(int bar) { int d = Progression[bar % Progression.Length]; return new[] { Degree(d), Degree(d + 2), Degree(d + 4) }; }

    [Flags]
    public enum Parts { PAD = 1, BASS = 2, ARPEGGIO = 4, LEAD = 8, DRUMS = 16, ALL = 31 }

    /// <summary>Mono samples of <paramref name="bars"/> bars with the given parts.</summary>
    public float[] Render(int bars, Parts parts, int variation = 0) => Render(bars, _ => parts, variation);

    /// <summary>Mono samples of <paramref name="bars"/> bars, each bar with its own parts.</summary>
    public float[] Render(int bars, Func<int, Parts> partsOf, int variation = 0)
    {
        var buffer = new float[FramesForBars(bars)];
        var rnd = new SynthRandom(variation * 7919 + Root * 31 + (int)Bpm);
        double beat = 60.0 / Bpm;
        int leadSeed = rnd.Next(0, 7);
        for (int bar = 0; bar < bars; bar++)
        {
            int barStart = Frames(bar * BarSeconds);
            var chord = Chord(bar + variation);
            var parts = partsOf(bar);
            if (parts.HasFlag(Parts.PAD))
                foreach (int n in chord)
                    Note(buffer, barStart, MidiToHz(n + 12), BarSeconds - 0.2, 0.08, Wave.SAW, new Adsr(0.6, 0.4, 0.8, 0.6), detuneCents: 9, cutoffHz: 1100);
            if (parts.HasFlag(Parts.BASS))
                for (int b = 0; b < 4; b++)
                {
                    int note = chord[0] - 12 + (b == 3 && rnd.NextDouble() < 0.4 ? 7 : 0);
                    Note(buffer, barStart + Frames(b * beat), MidiToHz(note), beat * 0.7, 0.28, Wave.TRIANGLE, new Adsr(0.005, 0.1, 0.7, 0.08), cutoffHz: 600);
                }
            if (parts.HasFlag(Parts.ARPEGGIO))
                for (int s = 0; s < 8; s++)
                {
                    int note = chord[(s * (s % 2 == 0 ? 1 : 2)) % 3] + 24 + (s >= 6 ? 12 : 0);
                    Note(buffer, barStart + Frames(s * beat / 2), MidiToHz(note), beat * 0.2, 0.07, Wave.SQUARE, new Adsr(0.003, 0.12, 0.2, 0.1), cutoffHz: 2600);
                }
            if (parts.HasFlag(Parts.LEAD))
            {
                // a simple walk over the scale, resting now and then
                int degree = Progression[bar % Progression.Length] + 7 + leadSeed % 3;
                for (int s = 0; s < 4; s++)
                {
                    if (rnd.NextDouble() < 0.2) continue;
                    degree += rnd.Next(-2, 3);
                    Note(buffer, barStart + Frames(s * beat), MidiToHz(Degree(degree, 1)), beat * 0.8, 0.13, Wave.SQUARE,
                        new Adsr(0.02, 0.15, 0.6, 0.15), detuneCents: 6, cutoffHz: 2000);
                }
            }
            if (parts.HasFlag(Parts.DRUMS))
                for (int s = 0; s < 8; s++)
                {
                    int at = barStart + Frames(s * beat / 2);
                    if (s % 4 == 0 || (s == 7 && rnd.NextDouble() < 0.3))
                        Note(buffer, at, 110, 0.12, 0.45, Wave.SINE, new Adsr(0.002, 0.1, 0.0, 0.05), glideTo: 42);
                    if (s % 4 == 2)
                        Noise(buffer, at, 0.08, 0.3, new Adsr(0.001, 0.08, 0.0, 0.05), rnd, 4500, 600);
                    Noise(buffer, at, 0.02, 0.10, new Adsr(0.001, 0.03, 0.0, 0.02), rnd, 9000, 5000);
                }
        }
        Finish(buffer);
        return buffer;
    }

    /// <summary>A track of whole bars as near to <paramref name="seconds"/> as fit between 60 and 120 s, intro and outro thinner.</summary>
    public float[] RenderTrack(double seconds)
    {
        int bars = Math.Clamp(BarsFor(seconds), (int)Math.Ceiling(60 / BarSeconds), (int)Math.Floor(120 / BarSeconds));
        int quarter = Math.Max(1, bars / 4);
        return Render(bars, bar => bar < quarter ? Parts.PAD | Parts.BASS | Parts.ARPEGGIO
            : bar >= bars - quarter ? Parts.PAD | Parts.ARPEGGIO : Parts.ALL);
    }
}
