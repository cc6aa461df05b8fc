using Vornak.Engine;

namespace Vornak.Maps;

/// <summary>
/// The level clock of one world: <see cref="lvlTime"/> is the engine time of the last respawn, and while
/// <see cref="freezeTime"/> is set (a map change) it follows the current time, so the clock stands still.
/// Timed tiles, moving tiles and replay times count from it.
/// </summary>
public sealed class LevelClock : WorldSystem
{
    public float lvlTime;
    public bool freezeTime;
    /// <summary>Respawns so far: each restarts the clock.</summary>
    public int respawns;

    /// <summary>A respawn: the clock counts from now.</summary>
    public void Restart()
    {
        lvlTime = World.Time.Now;
        respawns++;
    }

    // before the components of the frame read it, so a frozen clock reads zero elapsed time
    public override int Order => -100;

    public static LevelClock Of(World world) => world.GetOrAddSystem<LevelClock>();

    /// <summary>Seconds on the level clock: engine time minus <see cref="lvlTime"/>.</summary>
    public float Elapsed => World.Time.Now - lvlTime;

    protected override void FrameStart()
    {
        if (freezeTime) lvlTime = World.Time.Now;
    }

    protected override void Update()
    {
        if (freezeTime) lvlTime = World.Time.Now;
    }
}
