using Vornak.Engine;
using Vornak.Engine.Input;

namespace Vornak.Maps;

/// <summary>
/// The play state that travels across scene loads: how the next play or replay scene behaves, the
/// official series, the link challenge being played and the scene to return to from the tutorials.
/// One instance lives for the whole run and is never saved.
/// </summary>
public sealed class PersistentInfos : NamedAsset
{
    public enum PlayMode { NONE = 0, OFFICIAL = 1, PVP = 2, COMMUNITY = 3, EDITOR_VALIDATION = 4, LINK_CHALLENGE = 5 }

    public enum ReplayMode { NONE = 0, SOLUTION = 1, EDITOR_REPLAY_VALIDATION = 2, WATCH_FROM_NOTIF = 3, TUTORIAL = 4, OUR_LAST = 5 }

    /// <summary>Scene build indexes.</summary>
    public const int MENU_SCENE = 0, PLAY_SCENE = 1, EDITOR_SCENE = 2, REPLAY_SCENE = 3, TUTORIAL_SCENE = 4;

    public PlayMode playMode;
    public ReplayMode replayMode;
    public int officialLevelsSerie;
    /// <summary>The link challenge being played, or null.</summary>
    public object? playingLink;
    /// <summary>Build index of the scene to return to from the tutorial scene.</summary>
    public int previousSceneIndex;

    public PersistentInfos() { }
    public PersistentInfos(string name) : base(name) { }

    /// <summary>Drops the link challenge and both modes; the series and the scene to return to stay.</summary>
    public void Clean()
    {
        playingLink = null;
        playMode = PlayMode.NONE;
        replayMode = ReplayMode.NONE;
    }

    /// <summary>Loads the scene of <see cref="previousSceneIndex"/> at the end of the frame.</summary>
    public void GoToLastScene(World world) => world.Scenes.LoadScene(previousSceneIndex);
}

/// <summary>Loads a scene when a key goes down.</summary>
public sealed class LoadScene : Component
{
    public int sceneBuildIndex;
    public Key onKey = Key.NONE;

    protected override void Update()
    {
        var input = InputSystem.Of(World);
        if (input is null || !input.WasKeyPressedThisFrame(onKey)) return;
        if (World.Scenes.Has(sceneBuildIndex)) World.Scenes.LoadScene(sceneBuildIndex);
        else Log.Error($"No scene with build index {sceneBuildIndex} to load", this);
    }
}
