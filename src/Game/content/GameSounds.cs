using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Presentation;

namespace Vornak.Content;

/// <summary>Where the game's sounds go: the block's events, the tiles, the interface and each scene's music.</summary>
public static class GameSounds
{
    public const float MUSIC_VOLUME = 0.45f;

    /// <summary>The block's sound for each of its events, on a block or half template.</summary>
    public static PlayerSounds AddToBlock(GameObject template, PlayerAssets pa, GameEvent cleanMap, SoundBank bank)
    {
        var sounds = template.AddComponent<PlayerSounds>();
        sounds.onClean = cleanMap;
        sounds.sounds = new[]
        {
            Entry(pa.playerRolled, bank[Sounds.ROLL], 0.35f),
            Entry(pa.moveRefused, bank[Sounds.REFUSED], 0.4f),
            Entry(pa.playerDied, bank[Sounds.DEATH], 0.5f),
            Entry(pa.playerFell, bank[Sounds.FALL], 0.5f),
            Entry(pa.playerRespawn, bank[Sounds.RESPAWN], 0.4f),
            Entry(pa.levelCompleted, bank[Sounds.COMPLETION], 0.6f),
        };
        return sounds;
    }

    private static PlayerSounds.EventSounds Entry(GameEvent e, AudioClip clip, float volume) => new() { gameEvent = e, clip = clip, volume = volume };

    /// <summary>The tiles' sounds: crumbling ground, the timer's ticks while the block waits on it, and the acting tiles.</summary>
    public static void AddToTiles(TileList tiles, SoundBank bank)
    {
        Add(tiles, Tiles.BREAKABLE, over: bank[Sounds.CRUMBLE]);
        Add(tiles, Tiles.SPLIT, use: bank[Sounds.SPLIT]);
        Add(tiles, Tiles.BUTTON, use: bank[Sounds.BUTTON]);
        Add(tiles, Tiles.TELEPORT, use: bank[Sounds.TELEPORT]);
        var timed = Add(tiles, Tiles.TIMED, over: bank[Sounds.TICK], loopingSource: true);
        if (timed is not null) timed.stopOnPlayerLeaving = true;
    }

    private static TileSound? Add(TileList tiles, int index, AudioClip? over = null, AudioClip? use = null, bool loopingSource = false)
    {
        // beside the tile's logic, which calls the effects of its own object and below
        var template = tiles.Get(index)?.prefab?.GetComponentInChildren<InteractiveTile>(true)?.GameObject;
        if (!template.IsAlive() || template.GetComponent<TileSound>() is not null) return null;
        if (loopingSource)
        {
            var source = template.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Loop = true;
        }
        var sound = template.AddComponent<TileSound>();
        if (over is not null) sound.onPlayerOver = new[] { over };
        if (use is not null) sound.onStartUsing = new[] { use };
        return sound;
    }

    /// <summary>
    /// The music player (made by the first scene that wants music, kept for the run) and this scene's
    /// playlist, dealt as soon as the music, made on a worker, is ready.
    /// </summary>
    public static void AddMusic(World world, Func<MusicBank, AudioClip[]> tracks, int seed)
    {
        if (!BackgroundMusicManager.Of(world).IsAlive())
        {
            var go = new GameObject("BackgroundMusicManager", world);
            var source = go.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Volume = MUSIC_VOLUME;
            go.AddComponent<BackgroundMusicManager>();
        }
        var holder = new GameObject("SceneMusic", world);
        holder.AddComponent<WhenMusicReady>().Deal = bank =>
        {
            var music = holder.AddComponent<SceneMusic>();
            music.seed = seed;
            music.tracks = tracks(bank);
        };
    }

    /// <summary>Waits for the world's music, then hands it over once.</summary>
    private sealed class WhenMusicReady : Component
    {
        public Action<MusicBank>? Deal;

        protected override void Update()
        {
            var bank = MusicBank.Ready(World);
            if (bank is null) return;
            Enabled = false;
            Deal?.Invoke(bank);
        }
    }

    /// <summary>The interface source of a scene and the click and hover sounds of every button and drop-down under <paramref name="root"/>.</summary>
    public static void AddInterface(GameObject root, SoundBank bank)
    {
        ButtonSound.AddToAll(root, bank);
        if (root.GetComponentInChildren<UISounds>(true) is not null) return;
        var holder = new GameObject("UISounds", root.World);
        holder.Transform.SetParent(root.Transform, false);
        holder.AddComponent<UISounds>();
    }

    /// <summary>
    /// The settings every scene applies from its start: the saved mute setting through the mixer, the saved
    /// graphics quality (or the game's choice of it) and, given the controls, the saved key bindings.
    /// </summary>
    public static void AddSettings(World world, GameAssets assets, Engine.Input.InputActionAsset? controls)
    {
        var go = new GameObject("Settings", world);
        var persistance = go.AddComponent<UI.PlayerPrefPersistance>();
        persistance.boolVars = new[] { assets.mute, assets.autoQuality };
        persistance.intVars = new[] { assets.selectedQuality };
        go.AddComponent<UI.SavedQuality>().Set(assets.selectedQuality, assets.autoQuality);
        if (controls is not null)
        {
            var keys = go.AddComponent<UI.KeyMapSettings>();
            keys.controls = controls;
            persistance.keyMapSettings = keys;
        }
        go.AddComponent<MuteAudio>().mute = assets.mute;
    }
}
