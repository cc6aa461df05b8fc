namespace Vornak.Presentation;

/// <summary>
/// Small seeded random source (xorshift*), so every synthesized sound is the same for the same seed on
/// every machine and run; System.Random's sequence is not promised across runtimes.
/// </summary>
public sealed class SynthRandom
{
    private ulong state;

    public SynthRandom(int seed) => state = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xBF58476D1CE4E5B9UL | 1UL;

    public ulong NextULong()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>0 ≤ value &lt; 1.</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>min ≤ value &lt; max.</summary>
    public int Next(int min, int max) => max <= min ? min : min + (int)(NextDouble() * (max - min));

    /// <summary>White noise in -1..1.</summary>
    public float Noise() => (float)(NextDouble() * 2.0 - 1.0);
}

/// <summary>
/// The building blocks of the game's sounds: band-limited oscillators (PolyBLEP edges, so saws and squares
/// don't alias), envelopes, filters and a mixing buffer that keeps the peak under full scale.
/// </summary>
public static class Synth
{
    public const int SAMPLE_RATE = 22050;
    /// <summary>Highest peak a finished clip may reach (about -1 dBFS).</summary>
    public const float PEAK = 0.89f;

    public static int Frames(double seconds) => (int)Math.Round(seconds * SAMPLE_RATE);

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    // the correction that rounds a step in a naive waveform
    private static double PolyBlep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1.0; }
        if (t > 1.0 - dt) { t = (t - 1.0) / dt; return t * t + t + t + 1.0; }
        return 0.0;
    }

    public enum Wave { SINE, TRIANGLE, SAW, SQUARE }

    /// <summary>One oscillator sample at <paramref name="phase"/> (0..1) advancing by <paramref name="dt"/> a sample.</summary>
    public static double Osc(Wave wave, double phase, double dt)
    {
        switch (wave)
        {
            case Wave.SINE: return Math.Sin(2 * Math.PI * phase);
            case Wave.TRIANGLE: return 1.0 - 4.0 * Math.Abs(phase - 0.5);
            case Wave.SAW: return 2.0 * phase - 1.0 - PolyBlep(phase, dt);
            default:
                double sq = phase < 0.5 ? 1.0 : -1.0;
                sq += PolyBlep(phase, dt);
                sq -= PolyBlep((phase + 0.5) % 1.0, dt);
                return sq;
        }
    }

    /// <summary>Attack, decay, sustain level, release; the note is <paramref name="length"/> seconds long before release.</summary>
    public readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
    {
        public double At(double t, double length)
        {
            if (t < 0) return 0;
            if (t < length)
            {
                if (t < Attack) return t / Attack;
                if (t < Attack + Decay) return 1.0 - (1.0 - Sustain) * (t - Attack) / Decay;
                return Sustain;
            }
            double held = At(Math.Min(length, Math.Max(0, length - 1e-9)), double.MaxValue);
            double r = (t - length) / Release;
            return r >= 1 ? 0 : held * (1 - r);
        }

        public double Total(double length) => length + Release;
    }

    /// <summary>Adds one note into <paramref name="buffer"/> from frame <paramref name="start"/>.</summary>
    public static void Note(float[] buffer, int start, double hz, double length, double gain, Wave wave, Adsr env,
        double detuneCents = 0, double cutoffHz = 0, double glideTo = 0)
    {
        int frames = Frames(env.Total(length));
        double phaseA = 0, phaseB = 0.37;
        double detune = Math.Pow(2, detuneCents / 1200.0);
        var lp = new OnePole(cutoffHz);
        for (int i = 0; i < frames; i++)
        {
            int o = start + i;
            if (o < 0) continue;
            if (o >= buffer.Length) break;
            double t = (double)i / SAMPLE_RATE;
            double f = glideTo > 0 ? hz * Math.Pow(glideTo / hz, Math.Min(1, t / env.Total(length))) : hz;
            double dt = f / SAMPLE_RATE;
            double s = Osc(wave, phaseA, dt);
            phaseA = (phaseA + dt) % 1.0;
            if (detuneCents != 0)
            {
                double dtB = dt * detune;
                s = 0.5 * (s + Osc(wave, phaseB, dtB));
                phaseB = (phaseB + dtB) % 1.0;
            }
            if (cutoffHz > 0) s = lp.Process(s);
            buffer[o] += (float)(s * gain * env.At(t, length));
        }
    }

    /// <summary>Filtered noise: a low-pass over white noise, with a high-pass below it when <paramref name="highPassHz"/> is set.</summary>
    public static void Noise(float[] buffer, int start, double length, double gain, Adsr env, SynthRandom random,
        double lowPassHz, double highPassHz = 0)
    {
        int frames = Frames(env.Total(length));
        var lp = new OnePole(lowPassHz);
        var lp2 = new OnePole(lowPassHz);
        var hp = new OnePole(highPassHz);
        for (int i = 0; i < frames; i++)
        {
            int o = start + i;
            if (o >= buffer.Length) break;
            double s = lp2.Process(lp.Process(random.Noise()));
            if (highPassHz > 0) s -= hp.Process(s);
            if (o < 0) continue;
            buffer[o] += (float)(s * gain * env.At((double)i / SAMPLE_RATE, length));
        }
    }

    /// <summary>A one-pole low-pass; a cutoff of 0 passes everything.</summary>
    public struct OnePole
    {
        private readonly double a;
        private double z;

        public OnePole(double cutoffHz)
        {
            a = cutoffHz <= 0 ? 1.0 : 1.0 - Math.Exp(-2.0 * Math.PI * Math.Min(cutoffHz, SAMPLE_RATE * 0.45) / SAMPLE_RATE);
            z = 0;
        }

        public double Process(double x) => z += a * (x - z);
    }

    /// <summary>Removes any offset, fades the ends by a few milliseconds and scales the peak to <see cref="PEAK"/> (or leaves it when already lower and <paramref name="onlyDown"/>).</summary>
    public static void Finish(float[] buffer, bool onlyDown = false)
    {
        double mean = 0;
        for (int i = 0; i < buffer.Length; i++) mean += buffer[i];
        mean /= Math.Max(1, buffer.Length);
        int fade = Math.Min(buffer.Length / 2, Frames(0.004));
        float peak = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float v = (float)(buffer[i] - mean);
            if (i < fade) v *= (float)i / fade;
            if (i >= buffer.Length - fade) v *= (float)(buffer.Length - 1 - i) / fade;
            buffer[i] = v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        if (peak <= 0) return;
        float scale = PEAK / peak;
        if (onlyDown && scale >= 1) return;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= scale;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float s in samples) sum += s * s;
        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }
}
