using System.Collections;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.App;

/// <summary>
/// Moments of the effects staged for a screenshot ("--stage NAME"): the play scene opens on a small map of the
/// stage's own, the block does what the stage needs, and the clock stops in the middle of the look, so a picture
/// taken at any later frame shows it. "skins" opens the skin page instead.
/// </summary>
public static class EffectStages
{
    public const string DEATH = "death", RESPAWN = "respawn", BREAKING = "breaking", EXPLODED = "exploded", SKINS = "skins";

    public static readonly string[] Names = { DEATH, RESPAWN, BREAKING, EXPLODED, SKINS };

    /// <summary>Prepares <paramref name="stage"/> on the run and returns the scene to open first.</summary>
    public static int Install(World world, PlayRun run, string stage)
    {
        if (stage == SKINS)
        {
            // the page with a skin other than the player's previewed, so its choice shows
            world.Scenes.SceneLoaded += index =>
            {
                if (index == SkinPage.BUILD_INDEX) new GameObject("Stage", world).AddComponent<PagePreview>();
            };
            return SkinPage.BUILD_INDEX;
        }
        if (Array.IndexOf(Names, stage) < 0) throw new ArgumentException($"No stage \"{stage}\"", nameof(stage));
        var a = run.assets;
        run.newTileTutorials = false;
        a.runtimeMapList.maps = new[] { stage == EXPLODED ? TeleportMap(a) : BreakableMap(a, "Stage: " + stage) };
        a.runtimeMapList.index = 0;
        world.Scenes.SceneLoaded += index =>
        {
            if (index != PersistentInfos.PLAY_SCENE || run.scene is not { } scene) return;
            var stager = new GameObject("Stage", world).AddComponent<Stager>();
            stager.gameManager = scene.gameManager;
            stager.stage = stage;
        };
        return PersistentInfos.PLAY_SCENE;
    }

    /// <summary>Checks a stage name for the command line.</summary>
    public static string Option(string text)
    {
        if (Array.IndexOf(Names, text) >= 0) return text;
        throw new FormatException($"\"{text}\" is not a stage (one of {string.Join(", ", Names)})");
    }

    // a strip of ground three cells wide with the tiles of the stage in its middle row
    private static Map Strip(GameAssets a, string name, int length, Func<int, (int tile, int[]? variants)?> middle)
    {
        var m = new Map { name = name };
        for (int x = 0; x < length; x++)
            for (int z = -1; z <= 1; z++)
            {
                var special = z == 0 ? middle(x) : null;
                var (tile, variants) = special ?? (Tiles.GROUND, null);
                m.Add(a.Tile(tile), new Vector3(x, 0, z), variants);
            }
        return m;
    }

    // two tiles that break as the block leaves them, then one on a timer where it stands up (the death and
    // respawn stages play on it too, each under its own name)
    private static Map BreakableMap(GameAssets a, string name) => Strip(a, name, 7, x => x switch
    {
        0 => (Tiles.START, null),
        1 or 2 => (Tiles.BREAKABLE, new[] { 1, 0 }),
        3 => (Tiles.BREAKABLE, new[] { 0, 2 }),
        6 => (Tiles.END, null),
        _ => null,
    });

    private static Map TeleportMap(GameAssets a)
    {
        var m = Strip(a, "Stage: exploded view", 6, x => x switch
        {
            0 => (Tiles.START, null),
            3 => (Tiles.TELEPORT, new[] { 2 }),
            5 => (Tiles.END, null),
            _ => null,
        });
        for (int z = 2; z <= 4; z++) m.Add(a.Tile(Tiles.GROUND), new Vector3(3, 0, z), null);
        return m;
    }

    /// <summary>Previews the lava skin on the skin page once it stands.</summary>
    private sealed class PagePreview : Component
    {
        public const int SKIN = 2;

        protected override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            yield return new WaitForSeconds(0.5f);
            World.FindObjectOfType<UI.StorePage>()?.Preview(SKIN);
        }
    }

    /// <summary>Plays the stage once the block can move, then stops the clock on the look.</summary>
    private sealed class Stager : Component
    {
        public GameManager? gameManager;
        public string stage = DEATH;

        protected override void Start() => StartCoroutine(Run());

        private Player? Block => gameManager ? gameManager!.Block : null;

        private bool Ready => Block is { } p && p.freeze.Count == 0 && p.immortal.Count == 0 && !p.moving && !LevelClock.Of(World).freezeTime;

        private IEnumerator Run()
        {
            while (!Ready) yield return null;
            yield return new WaitForSeconds(0.3f);
            switch (stage)
            {
                case DEATH:
                    Block?.Die(false, false);
                    yield return new WaitForSeconds(0.62f);
                    break;
                case RESPAWN:
                    Block?.Die(false, false);
                    // the level flow waits a second, then the body comes back over one more
                    yield return new WaitForSeconds(1.55f);
                    break;
                case BREAKING:
                    yield return Roll();
                    yield return Roll();
                    yield return new WaitForSeconds(1.4f);
                    break;
                case EXPLODED:
                    yield return Roll();
                    yield return Roll();
                    yield return new WaitForSeconds(0.9f);
                    break;
            }
            Time.Scale = 0f;
        }

        // one roll towards +x, whichever way the camera looks
        private IEnumerator Roll()
        {
            while (!Ready) yield return null;
            var p = Block!;
            p.MoveAction(Quaternion.Inverse(p.moveOffset) * Vector3.Right);
            yield return new WaitForSeconds(0.05f);
            while (Block is { moving: true }) yield return null;
        }
    }
}
