namespace Vornak.Engine;

/// <summary>
/// A service driven by the world's loop (physics, tweens, input, audio...). Systems run in ascending
/// <see cref="Order"/> within each phase, after the components of that phase.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Lower runs first.</summary>
    public virtual int Order => 0;

    /// <summary>Start of a frame, before physics steps and updates (input sampling).</summary>
    protected internal virtual void FrameStart() { }

    /// <summary>After the components' FixedUpdate of one physics step.</summary>
    protected internal virtual void FixedStep() { }

    /// <summary>After the components' Update and the routines of the frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>After the components' LateUpdate.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>After drawing, before destroyed objects are torn down.</summary>
    protected internal virtual void EndOfFrame() { }

    /// <summary>An object is about to be torn down.</summary>
    protected internal virtual void ObjectDestroyed(GameObject go) { }
}
