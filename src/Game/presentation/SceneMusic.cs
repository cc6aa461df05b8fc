using System.Collections;
using Vornak.Engine;

namespace Vornak.Presentation;

/// <summary>
/// A scene's playlist: deals its tracks to the music player in a shuffled order, each once per pass, with a
/// long pause after each. The pauses run on the unscaled clock.
/// </summary>
public sealed class SceneMusic : Component
{
    public const string NO_PLAYER_MESSAGE = "Not playing music because the bgMusicManager is not there (you didn't load the menu)";

    public AudioClip[] tracks = Array.Empty<AudioClip>();
    public List<AudioClip> shuffleList = new();
    public AudioClip? currentTrack;
    public int seed = 1;

    private SynthRandom? random;
    private Routine? next;

    /// <summary>The seconds until the next track that were last scheduled.</summary>
    public float LastDelay { get; private set; }

    /// <summary>The extra pause, in whole seconds, while tracks of the pass remain and after the pass's last.</summary>
    public static (int min, int max) PauseRange(bool passEnded) => passEnded ? (30, 119) : (30, 59);

    private SynthRandom Random => random ??= new SynthRandom(seed);

    protected override void Start()
    {
        if (tracks.Length == 0) return;
        ResetShuffleList();
        PlayNextTrack();
    }

    public void ResetShuffleList() => shuffleList.AddRange(tracks);

    public void PlayNextTrack()
    {
        var player = BackgroundMusicManager.Of(World);
        if (!player.IsAlive())
        {
            Log.Info(NO_PLAYER_MESSAGE);
            return;
        }
        if (shuffleList.Count == 0) ResetShuffleList();
        // an empty playlist has nothing to deal
        if (shuffleList.Count == 0) return;
        int i = Random.Next(0, shuffleList.Count);
        var track = shuffleList[i];
        currentTrack = track;
        shuffleList.RemoveAt(i);
        player.PlayTrack(track);
        var (min, max) = PauseRange(shuffleList.Count == 0);
        LastDelay = track.Length + Random.Next(min, max + 1);
        if (next is not null) StopCoroutine(next);
        next = StartCoroutine(After(LastDelay));
    }

    private IEnumerator After(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        next = null;
        PlayNextTrack();
    }
}
