using System.Collections;
using Vornak.Engine;

namespace Vornak.Presentation;

/// <summary>
/// The one music player of the run: it survives scene loads, and a change of track fades the old one out
/// and the new one in, the clip switched at the middle. Fades run on the unscaled clock, so a paused or
/// sped-up replay neither freezes nor hurries them.
/// </summary>
public sealed class BackgroundMusicManager : Singleton<BackgroundMusicManager>
{
    /// <summary>Seconds of each half of a fade.</summary>
    public const float HALF_FADE = 1f;

    public AudioSource? audioSource;
    /// <summary>The volume the music plays at between fades.</summary>
    public float nominalVolume = 1f;

    private Routine? fade;

    /// <summary>The clip faded to last (the source's clip once the fade passed its middle).</summary>
    public AudioClip? Target { get; private set; }

    public bool IsFading => fade is { IsRunning: true };

    protected override void Awake()
    {
        base.Awake();
        if (!IsTheInstance) return;
        audioSource = GameObject.GetOrAddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
        audioSource.SpatialBlend = 0f;
        audioSource.OutputAudioMixerGroup ??= GameAudio.Of(World).Music;
        nominalVolume = audioSource.Volume;
    }

    /// <summary>Fades to <paramref name="track"/>; nothing for none or the clip already set or faded to.</summary>
    public void PlayTrack(AudioClip? track)
    {
        if (track is null || !audioSource.IsAlive()) return;
        if (ReferenceEquals(track, audioSource.Clip) && !IsFading) return;
        if (ReferenceEquals(track, Target) && IsFading) return;
        // a new fade takes over from the running one where it left the volume, and still ends at the nominal
        // volume: overlapping fades can't ratchet the music down
        if (fade is not null) StopCoroutine(fade);
        Target = track;
        fade = StartCoroutine(Fade(audioSource, track));
    }

    private IEnumerator Fade(AudioSource source, AudioClip track)
    {
        float s = nominalVolume;
        bool switched = ReferenceEquals(source.Clip, track) && source.IsPlaying;
        if (!switched)
        {
            float t = s > 0f ? 1f - Mathf.Clamp01(source.Volume / s) : 1f;
            while (t < 1f)
            {
                source.Volume = s * (1f - t);
                yield return null;
                t += Time.UnscaledDelta / HALF_FADE;
            }
            source.Stop();
            source.Clip = track;
            source.Volume = 0f;
            if (source.IsActiveAndEnabled) source.Play();
            yield return null;
        }
        float u = s > 0f ? Mathf.Clamp01(source.Volume / s) : 0f;
        while (true)
        {
            u += Time.UnscaledDelta / HALF_FADE;
            if (u >= 1f) break;
            source.Volume = s * u;
            yield return null;
        }
        source.Volume = s;
        fade = null;
    }
}
