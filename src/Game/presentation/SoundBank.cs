using Vornak.Engine;
using static Vornak.Presentation.Synth;

namespace Vornak.Presentation;

/// <summary>The names of the game's synthesized sounds.</summary>
public static class Sounds
{
    public const string CLICK = "click", HOVER = "hover", ROLL = "roll", REFUSED = "refused", FALL = "fall", DEATH = "death",
        RESPAWN = "respawn", SPLIT = "split", TELEPORT = "teleport", BUTTON = "button", CRUMBLE = "crumble", TICK = "tick",
        COMPLETION = "completion";

    public static readonly string[] EFFECTS = { CLICK, HOVER, ROLL, REFUSED, FALL, DEATH, RESPAWN, SPLIT, TELEPORT, BUTTON, CRUMBLE, TICK, COMPLETION };

    public const int MENU_TRACKS = 2, PLAY_TRACKS = 3;
    public const int BACKGROUND_PIECES = 3, SOLO_PIECES = 3;

    /// <summary>Bars of each piece of the two-channel arrangement.</summary>
    public const int PIECE_BARS = 4;
}

/// <summary>
/// The game's sound effects, synthesized from one seed; the world's bank (<see cref="Of"/>) is made the
/// first time it is asked for (a few tenths of a second of samples, quick to make).
/// </summary>
public sealed class SoundBank
{
    public const int DEFAULT_SEED = 20261230;

    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public int Seed { get; }

    private SoundBank(int seed, Dictionary<string, float[]> samples)
    {
        Seed = seed;
        foreach (var (name, data) in samples) clips[name] = AudioClip.FromSamples(name, data, 1, SAMPLE_RATE);
    }

    public IReadOnlyDictionary<string, AudioClip> Clips => clips;

    public AudioClip this[string name] => clips[name];

    /// <summary>The world's bank.</summary>
    public static SoundBank Of(World world) => world.Services.GetOrAdd(() => Create(DEFAULT_SEED));

    public static SoundBank Create(int seed) => new(seed, Synthesize(seed));

    /// <summary>All effect samples by name, mono at <see cref="SAMPLE_RATE"/>.</summary>
    public static Dictionary<string, float[]> Synthesize(int seed)
    {
        var all = new Dictionary<string, float[]>(StringComparer.Ordinal);
        foreach (string name in Sounds.EFFECTS) all[name] = Effect(name, seed);
        return all;
    }

    /// <summary>The length in seconds of each effect.</summary>
    public static double EffectLength(string name) => name switch
    {
        Sounds.CLICK => 0.06,
        Sounds.HOVER => 0.04,
        Sounds.ROLL => 0.2,
        Sounds.REFUSED => 0.3,
        Sounds.FALL => 0.9,
        Sounds.DEATH => 0.7,
        Sounds.RESPAWN => 0.5,
        Sounds.SPLIT => 0.45,
        Sounds.TELEPORT => 0.6,
        Sounds.BUTTON => 0.25,
        Sounds.CRUMBLE => 0.5,
        Sounds.TICK => 0.5,
        Sounds.COMPLETION => 1.2,
        _ => throw new ArgumentException("No effect named " + name, nameof(name)),
    };

    private static float[] Effect(string name, int seed)
    {
        var rnd = new SynthRandom(seed ^ StableHash(name));
        double len = EffectLength(name);
        var b = new float[Frames(len)];
        var pluck = new Adsr(0.002, 0.05, 0.0, 0.02);
        switch (name)
        {
            case Sounds.CLICK:
                Note(b, 0, 1400, 0.02, 0.6, Wave.SINE, new Adsr(0.001, 0.03, 0, 0.02));
                Noise(b, 0, 0.005, 0.3, new Adsr(0.0005, 0.005, 0, 0.004), rnd, 8000, 2000);
                break;
            case Sounds.HOVER:
                Note(b, 0, 2100, 0.015, 0.3, Wave.SINE, new Adsr(0.003, 0.02, 0, 0.015));
                break;
            case Sounds.ROLL:
                Noise(b, 0, 0.12, 0.8, new Adsr(0.004, 0.1, 0.2, 0.07), rnd, 700, 60);
                Note(b, 0, 90, 0.08, 0.5, Wave.SINE, new Adsr(0.002, 0.08, 0, 0.05), glideTo: 55);
                break;
            case Sounds.REFUSED:
                Note(b, 0, 220, 0.09, 0.35, Wave.SQUARE, pluck, cutoffHz: 1500);
                Note(b, Frames(0.12), 165, 0.12, 0.35, Wave.SQUARE, new Adsr(0.002, 0.1, 0.2, 0.05), cutoffHz: 1200);
                break;
            case Sounds.FALL:
                Note(b, 0, 700, 0.7, 0.4, Wave.TRIANGLE, new Adsr(0.02, 0.3, 0.6, 0.18), glideTo: 90);
                Noise(b, 0, 0.7, 0.15, new Adsr(0.2, 0.3, 0.5, 0.18), rnd, 1500, 300);
                break;
            case Sounds.DEATH:
                Noise(b, 0, 0.3, 0.9, new Adsr(0.002, 0.25, 0.2, 0.35), rnd, 1800, 80);
                Note(b, 0, 110, 0.4, 0.4, Wave.SAW, new Adsr(0.005, 0.3, 0.3, 0.25), cutoffHz: 500, glideTo: 45);
                break;
            case Sounds.RESPAWN:
                for (int i = 0; i < 4; i++)
                    Note(b, Frames(i * 0.08), MidiToHz(60 + new[] { 0, 4, 7, 12 }[i]), 0.06, 0.3, Wave.TRIANGLE, new Adsr(0.005, 0.08, 0.3, 0.12));
                break;
            case Sounds.SPLIT:
                Note(b, 0, 440, 0.3, 0.3, Wave.SQUARE, new Adsr(0.005, 0.1, 0.5, 0.12), cutoffHz: 2500, glideTo: 660);
                Note(b, 0, 440, 0.3, 0.3, Wave.SQUARE, new Adsr(0.005, 0.1, 0.5, 0.12), cutoffHz: 2500, glideTo: 293);
                break;
            case Sounds.TELEPORT:
                Note(b, 0, 300, 0.45, 0.35, Wave.SINE, new Adsr(0.05, 0.2, 0.6, 0.14), glideTo: 1800);
                Note(b, 0, 303, 0.45, 0.2, Wave.TRIANGLE, new Adsr(0.05, 0.2, 0.6, 0.14), glideTo: 1850);
                Noise(b, 0, 0.4, 0.08, new Adsr(0.1, 0.2, 0.4, 0.15), rnd, 6000, 2000);
                break;
            case Sounds.BUTTON:
                Noise(b, 0, 0.01, 0.5, new Adsr(0.001, 0.01, 0, 0.01), rnd, 5000, 500);
                Note(b, Frames(0.02), 880, 0.1, 0.3, Wave.TRIANGLE, new Adsr(0.003, 0.08, 0.3, 0.1));
                break;
            case Sounds.CRUMBLE:
                for (int i = 0; i < 9; i++)
                    Noise(b, Frames(rnd.NextDouble() * 0.35), 0.02, 0.4 + 0.4 * rnd.NextDouble(), new Adsr(0.001, 0.04, 0, 0.04), rnd, 2500, 150);
                Noise(b, 0, 0.35, 0.2, new Adsr(0.02, 0.2, 0.3, 0.12), rnd, 400, 40);
                break;
            case Sounds.TICK:
                Note(b, 0, 1800, 0.01, 0.5, Wave.SINE, new Adsr(0.0005, 0.02, 0, 0.02));
                Note(b, 0, 2700, 0.005, 0.2, Wave.SINE, new Adsr(0.0005, 0.01, 0, 0.01));
                break;
            case Sounds.COMPLETION:
                int[] notes = { 72, 76, 79, 84 };
                for (int i = 0; i < notes.Length; i++)
                    Note(b, Frames(i * 0.09), MidiToHz(notes[i]), 0.7 - i * 0.09, 0.22, Wave.TRIANGLE, new Adsr(0.005, 0.2, 0.5, 0.3), detuneCents: 5);
                break;
        }
        Finish(b);
        return b;
    }

    /// <summary>A hash of a name that is the same in every run (string.GetHashCode is not).</summary>
    public static int StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return (int)h;
    }
}

/// <summary>
/// The game's music, synthesized from one seed: the menu's and play's tracks, and the pieces of the
/// two-channel arrangement (one key and tempo, whole bars). Made on a worker (<see cref="Start"/>): tens of
/// seconds of samples take a moment, and the game plays on meanwhile.
/// </summary>
public sealed class MusicBank
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public int Seed { get; }
    public AudioClip[] MenuTracks { get; }
    public AudioClip[] PlayTracks { get; }
    public AudioClip[] BackgroundPieces { get; }
    public AudioClip SoloBackground { get; }
    public AudioClip[] SoloPieces { get; }

    private MusicBank(int seed, Dictionary<string, float[]> samples)
    {
        Seed = seed;
        foreach (var (name, data) in samples) clips[name] = AudioClip.FromSamples(name, data, 1, SAMPLE_RATE);
        MenuTracks = Many("menu_track_", Sounds.MENU_TRACKS);
        PlayTracks = Many("play_track_", Sounds.PLAY_TRACKS);
        BackgroundPieces = Many("piece_background_", Sounds.BACKGROUND_PIECES);
        SoloPieces = Many("piece_solo_", Sounds.SOLO_PIECES);
        SoloBackground = clips["piece_solo_background"];
    }

    private AudioClip[] Many(string prefix, int count)
    {
        var a = new AudioClip[count];
        for (int i = 0; i < count; i++) a[i] = clips[prefix + i];
        return a;
    }

    public IReadOnlyDictionary<string, AudioClip> Clips => clips;

    public static MusicBank Create(int seed = SoundBank.DEFAULT_SEED) => new(seed, Synthesize(seed));

    private sealed class Pending(Task<MusicBank> task)
    {
        public readonly Task<MusicBank> task = task;
    }

    /// <summary>Starts making the world's music on a worker, once.</summary>
    public static void Start(World world, int seed = SoundBank.DEFAULT_SEED)
        => world.Services.GetOrAdd(() => new Pending(Task.Run(() => Create(seed))));

    /// <summary>Gives the world a bank made already (tests, tools).</summary>
    public static void Install(World world, MusicBank bank) => world.Services.Set(new Pending(Task.FromResult(bank)));

    /// <summary>The world's music once it is made; null before, or when it was never started or failed.</summary>
    public static MusicBank? Ready(World world)
    {
        var pending = world.Services.Get<Pending>();
        if (pending is null || !pending.task.IsCompleted) return null;
        if (pending.task.IsCompletedSuccessfully) return pending.task.Result;
        Log.Error("The music could not be made: " + pending.task.Exception?.GetBaseException().Message);
        world.Services.Remove(pending);
        return null;
    }

    /// <summary>All samples by clip name, mono at <see cref="SAMPLE_RATE"/>.</summary>
    public static Dictionary<string, float[]> Synthesize(int seed)
    {
        var all = new Dictionary<string, float[]>(StringComparer.Ordinal);
        for (int i = 0; i < Sounds.MENU_TRACKS; i++) all["menu_track_" + i] = new MusicSynth(seed + 100 + i).RenderTrack(70 + 15 * i);
        for (int i = 0; i < Sounds.PLAY_TRACKS; i++) all["play_track_" + i] = new MusicSynth(seed + 200 + i).RenderTrack(80 + 12 * i);
        // one composer for every piece: the same key and tempo, so any piece follows any other
        var pieces = new MusicSynth(seed + 300);
        const MusicSynth.Parts bg = MusicSynth.Parts.PAD | MusicSynth.Parts.BASS | MusicSynth.Parts.DRUMS;
        for (int i = 0; i < Sounds.BACKGROUND_PIECES; i++)
            all["piece_background_" + i] = pieces.Render(Sounds.PIECE_BARS, i == 0 ? bg : bg | MusicSynth.Parts.ARPEGGIO, i);
        all["piece_solo_background"] = pieces.Render(Sounds.PIECE_BARS, MusicSynth.Parts.PAD | MusicSynth.Parts.BASS, 0);
        for (int i = 0; i < Sounds.SOLO_PIECES; i++) all["piece_solo_" + i] = pieces.Render(Sounds.PIECE_BARS, MusicSynth.Parts.LEAD, 10 + i);
        return all;
    }
}

/// <summary>Writes synthesized clips as WAV files, to listen to them and check them.</summary>
public static class SoundFiles
{
    /// <summary>Every effect and every piece of music of <paramref name="seed"/> as "name.wav" in <paramref name="folder"/>; the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string folder, int seed = SoundBank.DEFAULT_SEED)
    {
        Directory.CreateDirectory(folder);
        var clips = SoundBank.Create(seed).Clips.Concat(MusicBank.Create(seed).Clips);
        var written = new List<string>();
        foreach (var (name, clip) in clips.OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            string path = Path.Combine(folder, name + ".wav");
            File.WriteAllBytes(path, clip.ToWav());
            written.Add(path);
        }
        return written;
    }
}
