/*
 * Tests the music side of the game: track changes with a fade, the shuffled playlist of a scene,
 * and the stepwise arrangement with solos. The fade and playlist tests build a Stage, a headless
 * world with one audio source and its manager on the same object, and advance it in frames of 0.02
 * s. Playlist adds a SceneMusic to that world, and a frame must run before its current track can
 * be read. The arrangement tests use worlds of their own with two sources and no manager. Expected
 * times follow from frame counts, so nothing waits on a real clock.
 */
using Vornak.Engine;
using Vornak.Presentation;

namespace Vornak.Tests.Presentation;

public class MusicTests
{
    private sealed class Stage
    {
        public readonly World world = new();
        public readonly HeadlessHost host;
        public readonly BackgroundMusicManager manager;
        public readonly AudioSource source;

        /// <summary>
        /// The source gets its volume before the manager joins the same object, so 0.8 is the
        /// nominal level that the fades must return to. With PlayOnAwake off, a test decides for
        /// itself when sound starts.
        /// </summary>
        public Stage(float volume = 0.8f)
        {
            host = new HeadlessHost(world, 1.0 / 50.0);
            var go = new GameObject("Music", world);
            source = go.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Volume = volume;
            manager = go.AddComponent<BackgroundMusicManager>();
        }

        /// <summary>
        /// One channel at 100 samples a second keeps clips small: the default 30 s is 3000 samples,
        /// and a 1 s clip is 100.
        /// </summary>
        public static AudioClip Clip(string name, float seconds = 30f) => AudioClip.Create(name, (int)(seconds * 100), 1, 100);
    }

    [Fact]
    public void AFadeTakesTwoSecondsSwitchesAtTheMiddleAndEndsAtTheNominalVolume()
    {
        var s = new Stage();
        var a = Stage.Clip("a");
        s.source.Clip = a;
        s.source.Play();
        var b = Stage.Clip("b");
        s.manager.PlayTrack(b);
        var volumes = new List<float>();
        float switchedAt = -1;
        // 150 frames of 0.02 s make 3 s, so the list also holds about a second of settled volume
        // after the fade.
        for (int frame = 0; frame < 150; frame++)
        {
            s.host.RunFrame();
            volumes.Add(s.source.Volume);
            // The frame index starts at zero, so time after a frame is (frame + 1) * 0.02: a swap
            // seen in frame 49 counts as 1.0 s. Only the first sighting is kept.
            if (switchedAt < 0 && s.source.Clip == b) switchedAt = (frame + 1) * 0.02f;
        }
        Assert.InRange(switchedAt, 0.95f, 1.1f);
        Assert.True(s.source.IsPlaying);
        // down to silence, then up, and never above the start
        int lowest = volumes.IndexOf(volumes.Min());
        Assert.Equal(0f, volumes[lowest]);
        for (int i = 1; i <= lowest; i++) Assert.True(volumes[i] <= volumes[i - 1] + 1e-6f);
        for (int i = lowest + 1; i < volumes.Count; i++) Assert.True(volumes[i] >= volumes[i - 1] - 1e-6f);
        Assert.All(volumes, v => Assert.True(v <= 0.8f + 1e-6f));
        // The search starts at the silent frame because the first frames of the fade-out may also
        // lie close to 0.8. Index 100 gives 2.0 s.
        int settled = volumes.FindIndex(lowest, v => MathF.Abs(v - 0.8f) < 1e-6f);
        Assert.InRange(settled * 0.02f, 1.9f, 2.15f);
        Assert.False(s.manager.IsFading);
        Assert.Equal(0.8f, s.source.Volume, 5);
    }

    [Fact]
    public void OverlappingFadesNeverRatchetTheVolumeDown()
    {
        var s = new Stage();
        s.source.Clip = Stage.Clip("first");
        s.source.Play();
        // each change starts halfway through the last one's fade-out
        for (int i = 0; i < 6; i++)
        {
            s.manager.PlayTrack(Stage.Clip("track " + i));
            s.host.RunFor(0.5);
        }
        s.host.RunFor(3);
        // A fade that took the volume of the moment as its target would end lower after each
        // interrupted change; six in a row make such a loss plain.
        Assert.Equal(0.8f, s.source.Volume, 5);
        Assert.Equal("track 5", s.source.Clip!.Name);
        // and a change during the fade-in comes back to the same volume
        s.manager.PlayTrack(Stage.Clip("x"));
        // After 1.5 s the swap to x is half a second past, so y arrives while the volume is still
        // rising.
        s.host.RunFor(1.5);
        s.manager.PlayTrack(Stage.Clip("y"));
        s.host.RunFor(3);
        Assert.Equal(0.8f, s.source.Volume, 5);
        Assert.Equal("y", s.source.Clip!.Name);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(4f)]
    public void FadesRunOnTheUnscaledClock(float timeScale)
    {
        var s = new Stage();
        s.source.Clip = Stage.Clip("a");
        s.source.Play();
        // At scale 0 a fade on scaled time would stand still, and at 4 the first half second would
        // count as two and the swap would already be done. Only unscaled time passes both checks.
        s.world.Time.Scale = timeScale;
        var b = Stage.Clip("b");
        s.manager.PlayTrack(b);
        s.host.RunFor(0.5);
        Assert.NotSame(b, s.source.Clip);
        // This brings the total to 2.3 s, past the end of a two-second fade.
        s.host.RunFor(1.8);
        Assert.Same(b, s.source.Clip);
        Assert.Equal(0.8f, s.source.Volume, 5);
    }

    [Fact]
    public void TheClipAlreadySetOrNoneChangesNothingAndASecondPlayerRemovesItself()
    {
        var s = new Stage();
        var a = Stage.Clip("a", 1f);
        s.source.Clip = a;
        s.host.RunFor(2);
        // Neither call may start a fade: the first names the clip the source already holds, though
        // it was never played, and the second names none.
        s.manager.PlayTrack(a);
        s.manager.PlayTrack(null);
        Assert.False(s.manager.IsFading);
        // The newcomer shares the world with the first manager. It is gone after one frame, and
        // the lookup by world still yields the first.
        var second = new GameObject("Music 2", s.world).AddComponent<BackgroundMusicManager>();
        s.host.RunFrame();
        Assert.False(second.IsAlive());
        Assert.Same(s.manager, BackgroundMusicManager.Of(s.world));
    }

    /// <summary>
    /// Seed and tracks are set before the first frame, so callers must run one afterwards. Clips
    /// last 1 s, which makes the pause simply the delay minus one.
    /// </summary>
    private static SceneMusic Playlist(Stage s, int tracks, int seed = 9)
    {
        var music = new GameObject("SceneMusic", s.world).AddComponent<SceneMusic>();
        music.seed = seed;
        music.tracks = Enumerable.Range(0, tracks).Select(i => Stage.Clip("t" + i, 1f)).ToArray();
        return music;
    }

    [Fact]
    public void APassPlaysEachTrackOnceInASeededOrderWithPausesInTheirBounds()
    {
        // Each call starts from a fresh world, so equal orders can come only from equal seeds.
        // Advancing by hand skips the waiting; track and delay are read together before the next
        // call replaces them. Twelve reads over four tracks cover three passes.
        List<string> Order(int seed, out List<float> delays)
        {
            var s = new Stage();
            var music = Playlist(s, 4, seed);
            s.host.RunFrame();
            var order = new List<string>();
            delays = new List<float>();
            for (int i = 0; i < 12; i++)
            {
                order.Add(music.currentTrack!.Name);
                delays.Add(music.LastDelay);
                music.PlayNextTrack();
            }
            return order;
        }
        var order = Order(9, out var delays);
        // Sorting each group of four drops the order and leaves the question whether a pass holds
        // every track exactly once.
        for (int pass = 0; pass < 3; pass++)
            Assert.Equal(new[] { "t0", "t1", "t2", "t3" }, order.Skip(pass * 4).Take(4).Order());
        Assert.Equal(order, Order(9, out _));
        Assert.NotEqual(order, Order(10, out _));
        for (int i = 0; i < delays.Count; i++)
        {
            // a 1 s track, then whole seconds: 30-59 inside a pass, 30-119 after its last track
            float pause = delays[i] - 1f;
            Assert.Equal(MathF.Round(pause), pause, 4);
            // Indexes 3, 7 and 11 close their passes, so the longer range applies to them.
            if (i % 4 == 3) Assert.InRange(pause, 30, 119);
            else Assert.InRange(pause, 30, 59);
        }
    }

    [Theory]
    [InlineData(false, 30, 59)]
    [InlineData(true, 30, 119)]
    public void PauseRanges(bool passEnded, int min, int max) => Assert.Equal((min, max), SceneMusic.PauseRange(passEnded));

    [Fact]
    public void TheNextTrackComesAfterTheTrackAndThePauseOnTheUnscaledClock()
    {
        var s = new Stage();
        var music = Playlist(s, 3);
        s.host.RunFrame();
        var first = music.currentTrack;
        float delay = music.LastDelay;
        s.world.Time.Scale = 0f;
        // The delay covers both track and pause, so stopping 0.5 s short must find the first track
        // still current. One second more lands 0.5 s beyond it. The second track of a pass cannot
        // equal the first, so NotSame is a sound check.
        s.host.RunFor(delay - 0.5);
        Assert.Same(first, music.currentTrack);
        s.host.RunFor(1);
        Assert.NotSame(first, music.currentTrack);
    }

    [Fact]
    public void EmptyPlaylistsAndAMissingPlayerStaySilent()
    {
        var s = new Stage();
        var empty = Playlist(s, 0);
        s.host.RunFrame();
        empty.PlayNextTrack();
        Assert.Null(empty.currentTrack);

        // This world has a playlist but no manager. The capture opens before the first frame
        // because the message is logged during it.
        var alone = new World();
        var host = new HeadlessHost(alone);
        var music = new GameObject("SceneMusic", alone).AddComponent<SceneMusic>();
        music.tracks = new[] { Stage.Clip("t") };
        using (var log = Log.Capture())
        {
            host.RunFrame();
            Assert.True(log.Contains(LogLevel.INFO, SceneMusic.NO_PLAYER_MESSAGE));
        }
        Assert.Null(music.currentTrack);
    }

    /// <summary>
    /// In ten steps the solos fall on indexes 2, 4, 6 and 8. In three steps index 2 is the last one
    /// and stays plain, so the plan has no solo.
    /// </summary>
    public static TheoryData<int, string> Plans() => new()
    {
        { 10, "..S.S.S.S." },
        { 3, "..." },
        { 1, "." },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void TheArrangementPlaysItsStepsInOrder(int steps, string plan)
    {
        // The rule is checked by itself first; the run below must then produce the same string
        // through the audio sources.
        Assert.Equal(plan, string.Concat(Enumerable.Range(0, steps).Select(i => MultiChanelsMusic.IsSoloStep(i, steps) ? "S" : ".")));

        var world = new World();
        var host = new HeadlessHost(world, 1.0 / 50.0);
        var go = new GameObject("Arrangement", world);
        var arrangement = go.AddComponent<MultiChanelsMusic>();
        arrangement.bgMusic = new GameObject("bg", world).AddComponent<AudioSource>();
        arrangement.soloMusic = new GameObject("solo", world).AddComponent<AudioSource>();
        arrangement.bgMusic.PlayOnAwake = arrangement.soloMusic.PlayOnAwake = false;
        arrangement.bgMusicClips = new[] { Stage.Clip("bg0", 2f), Stage.Clip("bg1", 2f) };
        arrangement.soloMusicClips = new[] { Stage.Clip("solo0", 2f), Stage.Clip("solo1", 2f) };
        arrangement.solobgClip = Stage.Clip("under", 2f);
        arrangement.numberOfLoops = steps;
        arrangement.PlayMusic();
        var seen = new List<string>();
        host.RunUntil(() =>
        {
            // The mark is S while the background source holds the clip kept for solos. The
            // clipIndex in front tells two neighbouring plain steps apart, so each step is
            // recorded once however many frames it lasts.
            string step = arrangement.clipIndex + (arrangement.bgMusic.Clip?.Name == "under" ? "S" : ".");
            if (arrangement.IsRunning && (seen.Count == 0 || seen[^1] != step)) seen.Add(step);
            return !arrangement.IsRunning;
        }, 5000);
        // The last character of an entry is its mark, so joining them rebuilds the plan without
        // the indexes.
        Assert.Equal(plan, string.Concat(seen.Select(x => x[^1])));
        Assert.Equal(plan.Count(c => c == 'S'), arrangement.soloIndex);
        Assert.False(arrangement.bgMusic.IsPlaying);
    }

    [Fact]
    public void TheArrangementWithoutPiecesRefusesToStart()
    {
        var world = new World();
        var arrangement = new GameObject("Arrangement", world).AddComponent<MultiChanelsMusic>();
        arrangement.bgMusic = new GameObject("bg", world).AddComponent<AudioSource>();
        arrangement.soloMusic = new GameObject("solo", world).AddComponent<AudioSource>();
        // Both sources are present but no clips were given, and the start must leave nothing
        // running.
        arrangement.PlayMusic();
        Assert.False(arrangement.IsRunning);
    }
}
