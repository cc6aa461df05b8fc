using Vornak.Engine;
using Vornak.Engine.UI;

namespace Vornak.Presentation;

/// <summary>
/// The interface's one audio source, shared so that a new click cuts the last. A scene's first copy becomes
/// the world's source when there is none or the last one went with its scene.
/// </summary>
public sealed class UISounds : Component
{
    private sealed class Shared
    {
        public AudioSource? audio;
    }

    /// <summary>The world's live interface source, or null.</summary>
    public static AudioSource? Audio(World world) => world.Services.Get<Shared>()?.audio.OrNull();

    protected override void Start()
    {
        var shared = World.Services.GetOrAdd(() => new Shared());
        if (shared.audio.IsAlive()) return;
        var source = GameObject.GetOrAddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.OutputAudioMixerGroup ??= GameAudio.Of(World).Effects;
        shared.audio = source;
    }

    /// <summary>Stops the shared source and plays <paramref name="clip"/> on it; skipped while there is none.</summary>
    public static void Play(World world, AudioClip? clip)
    {
        var audio = Audio(world);
        if (clip is null || audio is null || !audio.IsActiveAndEnabled) return;
        audio.Stop();
        audio.Clip = clip;
        audio.Play();
    }
}

/// <summary>Plays a clip through the interface source when its button is clicked or its drop-down changes, and a hover clip on pointer entry.</summary>
public sealed class ButtonSound : Component, IPointerEnterHandler
{
    public AudioClip? clip;
    public AudioClip? hoverClip;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button is not null) button.onClick.AddListener(() => PlayClip(clip));
        else GetComponent<Dropdown>()?.onValueChanged.AddListener(_ => PlayClip(clip));
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (hoverClip is not null) PlayClip(hoverClip);
    }

    public void PlayClip(AudioClip? played) => UISounds.Play(World, played);

    /// <summary>Adds the game's click and hover sounds to every button and drop-down under <paramref name="root"/>.</summary>
    public static void AddToAll(GameObject root, SoundBank bank)
    {
        var found = new List<Selectable>();
        root.GetComponentsInChildren(true, found);
        foreach (var s in found)
        {
            if (s is not (Button or Dropdown) || s.GetComponent<ButtonSound>() is not null) continue;
            var sound = s.GameObject.AddComponent<ButtonSound>();
            sound.clip = bank[Sounds.CLICK];
            sound.hoverClip = bank[Sounds.HOVER];
        }
    }
}
