/*
 * Runs a timed background-and-solo arrangement as one coroutine over two audio sources. PlayMusic
 * checks the inputs and restarts the routine, which shuffles both clip arrays and then walks the
 * steps, with IsSoloStep choosing each step's kind. Clip lengths set the pace, and the public
 * indices show progress.
 */
using System.Collections;
using Vornak.Engine;

namespace Vornak.Presentation;

/// <summary>
/// A two-channel arrangement: background pieces on plain steps, and on solo steps a solo over its own
/// background, for a fixed number of steps. Steps wait on the unscaled clock.
/// </summary>
public sealed class MultiChanelsMusic : Component
{
    public AudioSource? bgMusic;
    public AudioSource? soloMusic;
    public AudioClip[] bgMusicClips = Array.Empty<AudioClip>();
    public AudioClip? solobgClip;
    public AudioClip[] soloMusicClips = Array.Empty<AudioClip>();
    public int numberOfLoops = 10;
    /// <summary>
    /// Holds the step number, not a wrapped array index, so it can exceed the length of
    /// bgMusicClips.
    /// </summary>
    public int clipIndex;
    public int soloIndex;
    public int seed = 1;

    private Routine? running;

    /// <summary>Whether step <paramref name="i"/> of <paramref name="steps"/> carries a solo: even steps from 2, never the last.</summary>
    public static bool IsSoloStep(int i, int steps) => i % 2 == 0 && i >= 2 && i < steps - 1;

    public bool IsRunning => running is { IsRunning: true };

    public void PlayMusic()
    {
        // Empty arrays must stop here, because the routine takes remainders by their lengths.
        if (!bgMusic.IsAlive() || !soloMusic.IsAlive() || bgMusicClips.Length == 0 || soloMusicClips.Length == 0 || solobgClip is null)
        {
            Log.Warning("The two-channel music needs both sources, a background piece, a solo and the solo's background", this);
            return;
        }
        // Two live routines would fight over the same sources.
        if (running is not null) StopCoroutine(running);
        running = StartCoroutine(Arrangement(bgMusic, soloMusic, solobgClip));
    }

    private IEnumerator Arrangement(AudioSource bg, AudioSource solo, AudioClip soloBackground)
    {
        var random = new SynthRandom(seed);
        // Shuffling happens in place, so a replay with the same seed starts from the order the
        // previous run left.
        Shuffle(bgMusicClips, random);
        Shuffle(soloMusicClips, random);
        soloIndex = 0;
        for (int i = 0; i < numberOfLoops; i++)
        {
            clipIndex = i;
            // With 10 steps, solos fall on 2, 4, 6 and 8.
            if (!IsSoloStep(i, numberOfLoops))
            {
                solo.Stop();
                // Solo steps use up indices too: with 3 clips and 10 steps, the plain steps play
                // 0, 1, 0, 2, 1, 0.
                var piece = bgMusicClips[i % bgMusicClips.Length];
                Play(bg, piece);
                yield return new WaitForSecondsRealtime(piece.Length);
            }
            else
            {
                Play(solo, soloMusicClips[soloIndex % soloMusicClips.Length]);
                Play(bg, soloBackground);
                soloIndex++;
                // The step lasts whole background lengths: a 20 s solo over an 8 s background is
                // checked at 8, 16 and 24 s.
                do yield return new WaitForSecondsRealtime(soloBackground.Length);
                while (solo.IsPlaying);
            }
        }
        bg.Stop();
        running = null;
    }

    private static void Play(AudioSource source, AudioClip clip)
    {
        source.Clip = clip;
        if (source.IsActiveAndEnabled) source.Play();
    }

    private static void Shuffle(AudioClip[] clips, SynthRandom random)
    {
        for (int i = clips.Length - 1; i > 0; i--)
        {
            int j = random.Next(0, i + 1);
            (clips[i], clips[j]) = (clips[j], clips[i]);
        }
    }
}
