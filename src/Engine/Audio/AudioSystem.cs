namespace Vornak.Engine;

/// <summary>
/// Sound output. The engine keeps the play state on its clock; the device (the window's audio) only makes
/// the sound, so everything works, silently, without one.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts a voice from its <see cref="AudioVoice.Position"/>; false when it can't be played.</summary>
    bool Start(AudioVoice voice);
    void Stop(AudioVoice voice);
    void SetPaused(AudioVoice voice, bool paused);
    void SetParameters(AudioVoice voice, float volume, float pitch);

    /// <summary>A looping voice came round to its start.</summary>
    void Restart(AudioVoice voice);
}

/// <summary>One playing sound: a source's clip, or a one-shot.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        IsOneShot = oneShot;
        Loop = !oneShot && source.Loop;
    }

    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public float VolumeScale { get; }
    public bool IsOneShot { get; }
    public bool Loop { get; internal set; }

    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }
    public bool Paused { get; internal set; }
    public bool Finished { get; internal set; }

    internal int startFrame;
    internal float sentVolume = -1f, sentPitch = float.NaN;

    /// <summary>The device's own handle.</summary>
    public object? DeviceData { get; set; }

    public float Volume => Source.EffectiveVolume * VolumeScale;
}

/// <summary>Advances every playing voice on the unscaled clock (sound plays on when game time is paused).</summary>
public sealed class AudioSystem : WorldSystem
{
    private readonly List<AudioVoice> voices = new();
    private float masterVolume = 1f;

    /// <summary>The sound output the host gave the world through <see cref="World.Services"/>; null when silent.</summary>
    public IAudioDevice? Device => World.Services.Get<IAudioDevice>();

    public static AudioSystem Of(World world) => world.GetOrAddSystem<AudioSystem>();

    /// <summary>Volume of everything (the listener's), 0..1.</summary>
    public float MasterVolume { get => masterVolume; set => masterVolume = Mathf.Clamp01(value); }

    /// <summary>Pauses every voice (application pause).</summary>
    public bool Paused { get; set; }

    public int VoiceCount => voices.Count;
    public IReadOnlyList<AudioVoice> Voices => voices;

    internal AudioVoice Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        var v = new AudioVoice(source, clip, volumeScale, oneShot) { startFrame = World.Time.FrameCount };
        voices.Add(v);
        Device?.Start(v);
        Push(v);
        return v;
    }

    internal void Stop(AudioVoice v)
    {
        if (v.Finished) return;
        v.Finished = true;
        Device?.Stop(v);
        voices.Remove(v);
    }

    internal void SetPaused(AudioVoice v, bool paused)
    {
        if (v.Paused == paused) return;
        v.Paused = paused;
        Device?.SetPaused(v, paused);
    }

    protected internal override void Update()
    {
        double dt = World.Time.UnscaledDelta;
        int frame = World.Time.FrameCount;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Paused || Paused || v.startFrame == frame) { Push(v); continue; }
            v.Position += dt * MathF.Abs(v.Source.Pitch);
            double length = v.Clip.Length;
            if (v.Position >= length)
            {
                if (v.Loop && length > 0)
                {
                    v.Position %= length;
                    Device?.Restart(v);
                }
                else
                {
                    v.Finished = true;
                    Device?.Stop(v);
                    voices.RemoveAt(i);
                    v.Source.VoiceEnded(v);
                    continue;
                }
            }
            Push(v);
        }
    }

    // volume and pitch reach the device only when they change
    private void Push(AudioVoice v)
    {
        float vol = Paused ? 0f : v.Volume * masterVolume;
        float pitch = v.Source.Pitch;
        if (vol == v.sentVolume && pitch == v.sentPitch) return;
        v.sentVolume = vol;
        v.sentPitch = pitch;
        Device?.SetParameters(v, vol, pitch);
    }

    protected internal override void ObjectDestroyed(GameObject go)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (i < voices.Count && ReferenceEquals(voices[i].Source.GameObject, go)) voices[i].Source.Stop();
    }
}
