using System.Collections;
using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Play;

/// <summary>
/// The block's looks, as the block and its tiles drive them. The effects component implements it and
/// fills in <see cref="Player.playerEffects"/>; every caller skips the looks while that is unset.
/// </summary>
public interface IPlayerEffects
{
    /// <summary>Intact look at once.</summary>
    void CleanDeath();

    void DieAnimation(bool falling, bool fromDamage);

    IEnumerator RespawnAnimation();

    IEnumerator ExplodedView();

    IEnumerator RestorePosition();

    IEnumerator TeleportStartEffect();

    IEnumerator TeleportEndEffect();

    void BreakableGroundEffect(Vector3 pos);
}

/// <summary>What the block hands to the attempt recorder: every roll request, every swap, every new start.</summary>
public interface IReplayRecorder
{
    /// <summary>Stamps and appends an event (the recorder makes the time and position relative).</summary>
    void AddEvent(ReplayEvent e);

    /// <summary>Starts a new attempt; called by the respawn of a whole block.</summary>
    void StartNewReplay();
}

/// <summary>What the level flow asks of the attempt recorder: close, store, and the attempt closed last.</summary>
public interface IAttemptStore
{
    /// <summary>The attempt closed last, or the one replaced by the last new start.</summary>
    Replay? LastReplay { get; }

    /// <summary>Closes the attempt; one without events is discarded.</summary>
    void CloseReplay(Map? map, bool completed, string skinUsed, string filePath = "");

    /// <summary>Stores the closed attempt with its stars; a new attempt starts.</summary>
    void SaveReplay(Map? map, int score);

    /// <summary>True while the attempts author a tile tutorial: the level flow then stays on the map.</summary>
    bool ShouldStayOnMap();
}

/// <summary>
/// Where the block finds the scene's attempt recorder: the world's <see cref="IReplayRecorder"/> service,
/// which the replay manager sets at creation; a destroyed recorder counts as none.
/// </summary>
public static class ReplayRecorder
{
    /// <summary>The recorder of the world running on this thread.</summary>
    public static IReplayRecorder? Instance => WorldServices.InCurrentWorld<IReplayRecorder>();

    /// <summary>The recorder of <paramref name="world"/>, or null.</summary>
    public static IReplayRecorder? Of(World world) => world.Services.Get<IReplayRecorder>();
}

/// <summary>
/// The camera rig as the block sees it: which way "forward" currently is. The rig component on the
/// object of <see cref="Player.cameraFocusRef"/> implements it.
/// </summary>
public interface ICameraYawSource
{
    /// <summary>The rig's flat rotation as Euler angles in degrees.</summary>
    Vector3 TargetFlatRotation { get; }

    /// <summary>Raised with the rig's new flat rotation whenever it turns.</summary>
    GameEvent<Quaternion> CamRotationChanged { get; }
}

/// <summary>
/// An owner of the block's lists that, while it holds them, refuses the player's give-up: the level
/// flow during a completion or a restart, whose attempt records a give-up would overwrite.
/// </summary>
public interface IGiveUpGuard
{
    bool RefusesGiveUp { get; }
}
