using Vornak.Engine;

namespace Vornak.Presentation;

/// <summary>
/// The world's mixer: the master group (its exposed volume is what muting sets) with a music group and an
/// effects group under it.
/// </summary>
public sealed class GameAudio
{
    public const string VOLUME_PARAMETER = "MasterVolume";

    public AudioMixer Mixer { get; } = new("Game");
    public AudioMixerGroup Music { get; }
    public AudioMixerGroup Effects { get; }

    private GameAudio()
    {
        Music = Mixer.AddGroup("Music");
        Effects = Mixer.AddGroup("Effects");
        Mixer.ExposeVolume(VOLUME_PARAMETER, Mixer.Master);
    }

    public static GameAudio Of(World world) => world.Services.GetOrAdd(() => new GameAudio());
}
