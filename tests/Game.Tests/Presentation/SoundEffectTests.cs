/*
 * Tests when interface, tile and block sounds start and stop, by looking at the voices of the
 * world's AudioSystem rather than at any output. Button clicks go from a ButtonSound to the
 * scene's UISounds, tiles play through a TileSound, and blocks through the PlayerSounds that
 * GameSounds puts on their templates. Small clips made in code are told apart by name. A headless
 * host moves time on, so a test states how many frames or seconds pass between a cause and the
 * voices it checks.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Play;
using Vornak.Presentation;
using Vornak.Tests.Play;

namespace Vornak.Tests.Presentation;

public class SoundEffectTests
{
    /// <summary>
    /// At 100 samples a second in one channel, the default second is 100 samples. The low rate
    /// keeps the clips tiny, and their content does not matter here.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 1f) => AudioClip.Create(name, (int)(seconds * 100), 1, 100);

    /// <summary>
    /// The query runs again each time an assertion walks it, so it reflects the voices at that
    /// moment.
    /// </summary>
    private static IEnumerable<AudioVoice> Playing(World world, string clip) => AudioSystem.Of(world).Voices.Where(v => v.Clip.Name == clip);

    /// <summary>
    /// Builds two buttons with their own clips but no UISounds. The tests add that themselves,
    /// because its absence is one of the cases.
    /// </summary>
    private static (World world, HeadlessHost host, Button a, Button b) Interface()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var canvas = UIFactory.CreateCanvas(world, "Canvas");
        var a = UIFactory.CreateButton(canvas.Transform, "A", new Vector2(100, 40), 20);
        var b = UIFactory.CreateButton(canvas.Transform, "B", new Vector2(100, 40), 20);
        a.GameObject.AddComponent<ButtonSound>().clip = Clip("click a");
        b.GameObject.AddComponent<ButtonSound>().clip = Clip("click b");
        return (world, host, a, b);
    }

    [Fact]
    public void ASecondClickCutsTheFirst()
    {
        var (world, host, a, b) = Interface();
        new GameObject("UISounds", world).AddComponent<UISounds>();
        host.RunFrame();
        a.onClick.Invoke();
        host.RunFrame();
        Assert.Single(Playing(world, "click a"));
        // Both clicks go through the one interface source, so starting the second clip ends the
        // first, although that still had most of its second left.
        b.onClick.Invoke();
        host.RunFrame();
        Assert.Empty(Playing(world, "click a"));
        Assert.Single(Playing(world, "click b"));
    }

    [Fact]
    public void ClicksWithoutAnInterfaceSourceOrAfterItsSceneWentAreSkipped()
    {
        var (world, host, a, _) = Interface();
        host.RunFrame();
        a.onClick.Invoke();
        Assert.Equal(0, AudioSystem.Of(world).VoiceCount);

        var holder = new GameObject("UISounds", world);
        holder.AddComponent<UISounds>();
        host.RunFrame();
        // Destroying at once, rather than at the end of a frame, makes sure the source is gone
        // when the click comes. The buttons outlive it and must not play through what is left of
        // it.
        EngineObject.DestroyImmediate(holder);
        a.onClick.Invoke();
        Assert.Equal(0, AudioSystem.Of(world).VoiceCount);

        // the next scene's copy takes over
        new GameObject("UISounds", world).AddComponent<UISounds>();
        host.RunFrame();
        a.onClick.Invoke();
        Assert.Single(Playing(world, "click a"));
    }

    [Fact]
    public void ATileWithoutASourceSoundsFromAOneShotAndLeavingItIsSafe()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var tileGo = new GameObject("Tile", world);
        var sound = tileGo.AddComponent<TileSound>();
        sound.onStartUsing = new[] { Clip("use") };
        sound.stopOnPlayerLeaving = true;
        host.RunFrame();
        // The tile has no AudioSource of its own, so the clip is played by a temporary object,
        // which is looked up by name below.
        sound.OnStartUsing(null, null!);
        Assert.Single(Playing(world, "use"));
        Assert.NotNull(world.FindObjectsOfType<AudioSource>().FirstOrDefault(s => s.GameObject.Name == "One shot audio"));
        // There is no source to stop, so stopOnPlayerLeaving has no effect and the one-shot goes
        // on. That is why one voice remains at the end.
        sound.OnPlayerLeaving(null!, null!);
        // empty lists play nothing
        sound.OnPlayerOver(null!, null!);
        Assert.Single(AudioSystem.Of(world).Voices);
    }

    [Fact]
    public void ATileWithASourceStopsItWhenTheBlockLeaves()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var tileGo = new GameObject("Tile", world);
        var source = tileGo.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        // Looping keeps the one-second clip going after the two seconds run below, so the silence
        // afterwards comes from leaving the tile and not from the clip running out.
        source.Loop = true;
        var sound = tileGo.AddComponent<TileSound>();
        sound.onPlayerOver = new[] { Clip("tick") };
        sound.stopOnPlayerLeaving = true;
        host.RunFrame();
        sound.OnPlayerOver(null!, null!);
        host.RunFor(2);
        Assert.True(source.IsPlaying);
        sound.OnPlayerLeaving(null!, null!);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The sounds are added to the whole and the half block templates before anything is spawned,
    /// so each block spawned from them carries its own.
    /// </summary>
    private static PlayWorld SoundingWorld()
    {
        var w = new PlayWorld(0.2f);
        var bank = SoundBank.Of(w.world);
        foreach (var t in new[] { w.blockTemplate, w.halfTemplate }) GameSounds.AddToBlock(t, w.assets, w.cleanMap, bank);
        return w;
    }

    [Fact]
    public void RollsAndRefusedMovesSoundAndTheMapCleanSilencesThem()
    {
        var w = SoundingWorld();
        w.GroundRow(0, 4);
        var block = w.SpawnOn(1, 0, 0);
        // A second lets the spawned block settle, so that the queued move is taken as a roll.
        w.host.RunFor(1);
        block.moves.Enqueue(Vector3.Right);
        // Stops at the first frame in which the roll is heard. Running a fixed time instead could
        // miss a short sound.
        w.host.RunUntil(() => Playing(w.world, Sounds.ROLL).Any(), 200);
        Assert.Single(Playing(w.world, Sounds.ROLL));
        // No frame runs between the raise and the check: the clean has to silence the block at
        // once.
        w.cleanMap.Raise();
        Assert.Empty(Playing(w.world, Sounds.ROLL));
    }

    [Fact]
    public void OfTwoHalvesOnlyTheControlledOneSounds()
    {
        var w = SoundingWorld();
        w.GroundRow(0, 6);
        var tile = w.Tile<SplitTile>(3, 0, 0);
        tile.onClean = w.cleanMap;
        tile.pos1 = Marker(tile, new Vector3(-1f, 0f, 0f));
        tile.pos2 = Marker(tile, new Vector3(1f, 0f, 0f));
        w.SpawnOn(3, 0, 0);
        // The split takes time, so this waits until the tile has finished and both halves are
        // listed.
        w.host.RunUntil(() => !tile.splitting && w.assets.halfPlayers.Count == 2, 200);
        w.host.RunFor(1);
        // False sorts before true, so ordering by "not enabled" puts the half under control first.
        // The checks below rely on that order.
        var halves = w.assets.halfPlayers.Select(g => g.GetComponent<Player>()!).OrderBy(h => !h.Enabled).ToArray();
        var sources = halves.Select(h => h.GetComponent<AudioSource>()!).ToArray();
        // Stopping both sources first means that whatever plays after the raise was started by it.
        // The same is done again after the swap.
        foreach (var s in sources) s.Stop();
        w.assets.playerRolled.Raise();
        Assert.Equal(new[] { true, false }, halves.Select(h => h.Enabled));
        Assert.Equal(new[] { true, false }, sources.Select(s => s.IsPlaying));
        // the other half, once it has control, sounds instead
        halves[0].SwapHalf();
        w.host.RunFor(0.5);
        foreach (var s in sources) s.Stop();
        w.assets.playerRolled.Raise();
        Assert.Equal(new[] { false, true }, sources.Select(s => s.IsPlaying));
    }

    /// <summary>
    /// Parents the marker without keeping its world position and then places it, so local is an
    /// offset in the tile's own space: (-1, 0, 0) is one unit to the tile's left.
    /// </summary>
    private static Transform Marker(Component parent, Vector3 local)
    {
        var m = new GameObject("Marker", parent.World);
        m.Transform.SetParent(parent.Transform, false);
        m.Transform.LocalPosition = local;
        return m.Transform;
    }

    [Fact]
    public void ListenersComingAndGoingDuringARaiseAreSafe()
    {
        var w = SoundingWorld();
        w.GroundRow(0, 4);
        var block = w.SpawnOn(1, 0, 0);
        w.host.RunFor(1);
        var sounds = block.GetComponent<PlayerSounds>()!;
        // a listener that turns the block's sounds off and on again while the event runs
        w.assets.playerRespawn.AddListener(() => { sounds.Enabled = false; sounds.Enabled = true; });
        w.assets.playerRespawn.Raise();
        w.assets.playerRespawn.Raise();
        // After two such raises the list must be back to its normal size, one entry more than
        // there are sounds. An entry added twice would make it larger, a lost one smaller, and a
        // double entry would also be heard as a second voice.
        Assert.Equal(1 + sounds.sounds.Length, sounds.listeners.Count);
        Assert.Single(Playing(w.world, Sounds.RESPAWN));
    }
}
