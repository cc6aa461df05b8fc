using Vornak.Engine;

namespace Vornak.Presentation;

/// <summary>Mutes everything through the mixer's exposed volume: -80 dB when muted, 0 dB otherwise.</summary>
public sealed class MuteAudio : Component
{
    public BoolVariable? mute;
    public AudioMixer? audioMixer;
    public string VolumeParameterName = GameAudio.VOLUME_PARAMETER;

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
        mixer.SetFloat(VolumeParameterName, mute is { Value: true } ? AudioMixer.MIN_DB : 0f);
    }
}
