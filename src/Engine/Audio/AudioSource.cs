namespace Vornak.Engine;

/// <summary>
/// Plays clips from its object: one main clip (<see cref="Play"/>, <see cref="Stop"/>, looping or not) and
/// any number of overlapping one-shots. Play state follows the unscaled clock: a clip that is not looping
/// stops playing when its length has passed.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f, pitch = 1f;
    private AudioVoice? main;
    private readonly List<AudioVoice> oneShots = new();

    public AudioClip? Clip { get; set; }

    public float Volume { get => volume; set => volume = Mathf.Clamp01(value); }

    /// <summary>Playback speed; 1 is normal.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Mathf.Clamp(value, -3f, 3f) : 1f; }

    public bool Loop
    {
        get => loop;
        set { loop = value; if (main is not null) main.Loop = value; }
    }
    private bool loop;

    public bool Mute { get; set; }

    /// <summary>Play the clip when the component is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 plays flat, 1 fully positional (kept for the game's settings; sound is not panned yet).</summary>
    public float SpatialBlend { get; set; }

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>The main clip or a one-shot is playing (paused counts as not playing).</summary>
    public bool IsPlaying => (main is not null && !main.Paused) || oneShots.Count > 0;

    /// <summary>Seconds into the main clip.</summary>
    public new float Time
    {
        get => main is null ? 0f : (float)main.Position;
        set { if (main is not null && Clip is not null) main.Position = Mathf.Clamp(value, 0f, Clip.Length); }
    }

    /// <summary>Volume after mute and the mixer group.</summary>
    public float EffectiveVolume => Mute ? 0f : volume * (OutputAudioMixerGroup?.EffectiveGain ?? 1f);

    private AudioSystem Audio => AudioSystem.Of(World);

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();

    protected internal override void OnCloned(CloneMap map)
    {
        main = null;
        oneShots.Clear();
    }

    /// <summary>Plays <see cref="Clip"/> from the start, replacing what the main clip was playing.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source", this);
            return;
        }
        StopMain();
        if (Clip is null) return;
        main = Audio.Start(this, Clip, 1f, oneShot: false);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        if (oneShots.Count == 0 || GameObject is null) return;
        var audio = Audio;
        for (int i = oneShots.Count - 1; i >= 0; i--) audio.Stop(oneShots[i]);
        oneShots.Clear();
    }

    public void Pause()
    {
        if (main is not null) Audio.SetPaused(main, true);
    }

    public void UnPause()
    {
        if (main is not null) Audio.SetPaused(main, false);
    }

    /// <summary>Plays a clip over whatever plays, at volume × <paramref name="volumeScale"/>; Stop ends it too.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source", this);
            return;
        }
        oneShots.Add(Audio.Start(this, clip, Mathf.Clamp01(volumeScale), oneShot: true));
    }

    /// <summary>
    /// Plays a clip once at a world position from a temporary object ("One shot audio") that removes itself
    /// when the clip ends; it cannot be stopped.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f, World? world = null)
    {
        if (clip is null) return null;
        var w = world ?? World.Current;
        var go = new GameObject("One shot audio", w);
        go.Transform.Position = position;
        var src = go.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = clip;
        src.Volume = volume;
        src.SpatialBlend = 1f;
        src.Play();
        // destruction delays run on scaled time; keep the object for the clip's real length
        float scale = w.Time.Scale < 0.01f ? 0.01f : w.Time.Scale;
        Destroy(go, clip.Length * scale);
        return src;
    }

    private void StopMain()
    {
        if (main is null) return;
        Audio.Stop(main);
        main = null;
    }

    internal void VoiceEnded(AudioVoice v)
    {
        if (ReferenceEquals(v, main)) main = null;
        else oneShots.Remove(v);
    }
}
