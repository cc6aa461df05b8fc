using Vornak.Engine;
using Vornak.Play;

namespace Vornak.Presentation;

/// <summary>A tile's sounds: one of a few clips when the block arrives, another when the tile acts.</summary>
public sealed class TileSound : Component, IInteractiveTileVFX
{
    public AudioClip[] onPlayerOver = Array.Empty<AudioClip>();
    public AudioClip[] onStartUsing = Array.Empty<AudioClip>();
    public float volume = 0.5f;
    public bool stopOnPlayerLeaving;
    public AudioSource? audio;

    private SynthRandom? random;

    protected override void Awake()
    {
        audio = GetComponent<AudioSource>();
        if (audio is not null) audio.Volume = volume;
    }

    /// <summary>Plays on the tile's source, or once at the tile from a temporary source when it has none.</summary>
    public void Play(AudioClip clip)
    {
        if (audio.IsAlive() && audio.IsActiveAndEnabled)
        {
            audio.Clip = clip;
            audio.Play();
            return;
        }
        var shot = AudioSource.PlayClipAtPoint(clip, Transform.Position, volume, World);
        if (shot is not null) shot.OutputAudioMixerGroup = GameAudio.Of(World).Effects;
    }

    public void OnPlayerOver(InteractiveTile caller, Player p) => PlayOneOf(onPlayerOver);

    public void OnStartUsing(InteractiveTile? caller, Player p) => PlayOneOf(onStartUsing);

    public void OnPlayerLeaving(InteractiveTile caller, Player p)
    {
        // a tile meant to stop its sound may still have been built without a source
        if (stopOnPlayerLeaving && audio.IsAlive()) audio.Stop();
    }

    private void PlayOneOf(AudioClip[] clips)
    {
        if (clips.Length == 0) return;
        random ??= new SynthRandom(GameObject.GetHashCode());
        Play(clips[random.Next(0, clips.Length)]);
    }
}
