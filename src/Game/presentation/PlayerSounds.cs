using Vornak.Engine;
using Vornak.Play;

namespace Vornak.Presentation;

/// <summary>
/// The block's sounds: one clip per game event, played only while the block (or half) is the one under
/// control, and silenced when the map is cleaned.
/// </summary>
public sealed class PlayerSounds : Component
{
    [Serializable]
    public sealed class EventSounds
    {
        public GameEvent? gameEvent;
        public AudioClip? clip;
        public float volume = 0.5f;
    }

    public EventSounds[] sounds = Array.Empty<EventSounds>();
    public GameEvent? onClean;
    public List<Action> listeners = new();
    public AudioSource? audioSource;
    public Player? p;

    protected override void OnEnable()
    {
        p = GetComponentInParent<Player>(includeInactive: true);
        audioSource = GetComponent<AudioSource>();
        if (audioSource is null)
        {
            audioSource = GameObject.AddComponent<AudioSource>();
            audioSource.PlayOnAwake = false;
        }
        audioSource.OutputAudioMixerGroup ??= GameAudio.Of(World).Effects;
        listeners.Clear();
        Action clean = () => { if (audioSource.IsAlive()) audioSource.Stop(); };
        listeners.Add(clean);
        onClean?.AddListener(clean);
        foreach (var entry in sounds)
        {
            Action play = () => Play(entry);
            listeners.Add(play);
            entry.gameEvent?.AddListener(play);
        }
    }

    protected override void OnDisable()
    {
        if (listeners.Count > 0) onClean?.RemoveListener(listeners[0]);
        for (int i = 0; i < sounds.Length && i + 1 < listeners.Count; i++) sounds[i].gameEvent?.RemoveListener(listeners[i + 1]);
        listeners.Clear();
    }

    private void Play(EventSounds entry)
    {
        // a half that is not under control hears the same events, but only the controlled one sounds
        if (!p.IsAlive() || !p.Enabled || !audioSource.IsAlive() || !audioSource.IsActiveAndEnabled || entry.clip is null) return;
        audioSource.Stop();
        audioSource.Clip = entry.clip;
        audioSource.Volume = entry.volume;
        audioSource.Play();
    }
}
