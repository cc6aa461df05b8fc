using Vornak.Engine;

namespace Vornak.Presentation;

/// <summary>Mutes everything through the mixer's exposed volume: -80 dB when muted, 0 dB otherwise.</summary>
public sealed class MuteAudio : Component
{
    public BoolVariable? mute;
    public AudioMixer? audioMixer;
    public string VolumeParameterName = GameAudio.VOLUME_PARAMETER;
    /// <summary>Shown while muted (and hidden otherwise), and the other way round.</summary>
    public GameObject[] mutedState = Array.Empty<GameObject>(), unmutedState = Array.Empty<GameObject>();

    protected override void Start() => Refresh();

    public void MuteToggle()
    {
        if (mute is null) return;
        mute.Value = !mute.Value;
        Refresh();
    }

    public void Refresh()
    {
        var mixer = audioMixer ?? GameAudio.Of(World).Mixer;
        bool muted = mute is { Value: true };
        mixer.SetFloat(VolumeParameterName, muted ? AudioMixer.MIN_DB : 0f);
        foreach (var go in mutedState)
            if (go.IsAlive()) go.SetActive(muted);
        foreach (var go in unmutedState)
            if (go.IsAlive()) go.SetActive(!muted);
    }
}
