namespace Vornak.Engine;

/// <summary>
/// A handle to a running tween. Tween state is pooled and reused, so a handle goes stale once its tween has ended:
/// every call on a stale or default handle does nothing, and it reads as not active. Keeping a handle to stop a
/// tween later is therefore always safe, even long after it finished.
/// </summary>
/// <remarks>Settings (delay, ease, loops, relative) only take effect before the tween has started moving.</remarks>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? core;
    internal readonly int version;

    internal Tween(TweenCore core)
    {
        this.core = core;
        version = core.version;
    }

    internal TweenCore? Live => core is not null && core.version == version ? core : null;

    // timing of a tween that has begun moving, or that a sequence has placed, is frozen
    private TweenCore? Editable => Live is { active: true, startedUp: false, parent: null } c ? c : null;

    /// <summary>Not yet ended (killed or completed); a paused tween is active.</summary>
    public bool IsActive => Live is { active: true };

    public bool IsPlaying => Live is { active: true, playing: true } c && (c.parent is null || c.parent.playing);

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public float Duration => Live?.duration ?? 0f;

    public float Delay => Live?.delay ?? 0f;

    public int Loops => Live?.loops ?? 0;

    /// <summary>Seconds since the tween was made, its delay included.</summary>
    public float Elapsed => (float)(Live?.elapsed ?? 0);

    public object? Target => Live?.target;

    public Tween SetDelay(float seconds)
    {
        if (Editable is { } c) c.delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (Live is { active: true } c) { c.ease = ease; c.curve = null; }
        return this;
    }

    /// <param name="overshoot">Back eases: how far past the end; elastic eases: the amplitude.</param>
    /// <param name="period">Elastic eases: the oscillation period as a fraction of the duration.</param>
    public Tween SetEase(Ease ease, float overshoot, float period = Easing.DefaultPeriod)
    {
        if (Live is { active: true } c)
        {
            c.ease = ease;
            c.curve = null;
            c.overshoot = overshoot;
            c.period = period;
        }
        return this;
    }

    /// <summary>Eases along a curve, read over its keys' time range.</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        if (Live is { active: true } c) c.curve = curve;
        return this;
    }

    /// <param name="loops">How many times to play; -1 for endless.</param>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.RESTART)
    {
        if (Editable is { } c)
        {
            c.loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.loopType = loopType;
        }
        return this;
    }

    /// <summary>The end value is taken as an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { active: true, startedUp: false } c) c.relative = relative;
        return this;
    }

    /// <summary>Runs on unscaled time, so it goes on while the game is paused.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        if (Live is { active: true } c) c.unscaled = unscaled;
        return this;
    }

    /// <summary>The object that <see cref="Tweens.Kill"/> and friends find it by. A destroyed engine object kills it.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { active: true } c)
        {
            c.target = target;
            c.engineTarget = target as EngineObject;
        }
        return this;
    }

    public Tween OnStart(Action? action)
    {
        if (Live is { active: true } c) c.onStart = action;
        return this;
    }

    /// <summary>After every frame's update of the value.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (Live is { active: true } c) c.onUpdate = action;
        return this;
    }

    /// <summary>Once, when the tween reaches its end or is completed. Not called when it is killed.</summary>
    public Tween OnComplete(Action? action)
    {
        if (Live is { active: true } c) c.onComplete = action;
        return this;
    }

    /// <summary>When the tween ends for any reason, after OnComplete. Not called for a destroyed target.</summary>
    public Tween OnKill(Action? action)
    {
        if (Live is { active: true } c) c.onKill = action;
        return this;
    }

    public Tween Pause()
    {
        if (Live is { active: true } c) c.playing = false;
        return this;
    }

    public Tween Play()
    {
        if (Live is { active: true } c) c.playing = true;
        return this;
    }

    /// <summary>Ends the tween where it is, or at its end with <paramref name="complete"/>. Tweens inside a sequence are ended through it.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { active: true, parent: null } c) c.manager.KillCore(c, complete);
    }

    /// <summary>Jumps to the end (of the current loop when endless), calls OnComplete and ends.</summary>
    public void Complete() => Kill(true);

    /// <summary>Yield it in a routine to wait until the tween ends, completed or killed.</summary>
    public CustomYieldInstruction WaitForCompletion()
    {
        var c = Live;
        if (c is null || !c.active) return TweenWait.Done;
        return c.waiter ??= new TweenWait(c);
    }

    public bool Equals(Tween other) => ReferenceEquals(core, other.core) && version == other.version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(core, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>Waits for a tween to end; released as well when the tween is killed.</summary>
public sealed class TweenWait : CustomYieldInstruction
{
    internal static readonly TweenWait Done = new(null);

    private readonly TweenCore? core;
    private readonly int version;

    internal TweenWait(TweenCore? core)
    {
        this.core = core;
        version = core?.version ?? 0;
    }

    public override bool KeepWaiting => core is not null && core.version == version && core.active;
}

/// <summary>
/// A handle to a timeline of tweens and callbacks that plays as one tween. Fill it before its first frame:
/// once it has started, Append and friends are refused. Tweens put in a sequence are driven by it only.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween handle;

    internal Sequence(SequenceCore core) => handle = new Tween(core);

    private SequenceCore? Open
    {
        get
        {
            if (handle.Live is not SequenceCore { active: true } s) return null;
            if (s.startedUp)
            {
                Log.Warning("A sequence cannot change once it has started");
                return null;
            }
            return s;
        }
    }

    public static implicit operator Tween(Sequence s) => s.handle;

    public bool IsActive => handle.IsActive;
    public bool IsPlaying => handle.IsPlaying;

    /// <summary>Length of one loop, from the start of the first item to the end of the last.</summary>
    public float Duration => handle.Duration;

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        if (Open is { } s && Adopt(s, tween) is { } c) s.Add(c, null, s.duration);
        return this;
    }

    /// <summary>Adds a tween at the same time as the last one appended or inserted.</summary>
    public Sequence Join(Tween tween)
    {
        if (Open is { } s && Adopt(s, tween) is { } c) s.Add(c, null, s.lastStart);
        return this;
    }

    /// <summary>Adds a tween at a time from the sequence's start, leaving the end where it is unless the tween reaches past it.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        if (Open is { } s && Adopt(s, tween) is { } c) s.Add(c, null, Math.Max(0f, atTime));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Open is { } s && float.IsFinite(seconds) && seconds > 0f)
        {
            s.duration += seconds;
            s.lastStart = s.duration;
        }
        return this;
    }

    /// <summary>Calls an action when the sequence gets to its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (Open is { } s && callback is not null)
        {
            double at = s.duration;
            s.items.Add(new SequenceCore.Item { callback = callback, at = at });
        }
        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (Open is { } s && callback is not null)
        {
            double at = Math.Max(0f, atTime);
            s.items.Add(new SequenceCore.Item { callback = callback, at = at });
            if (at > s.duration) s.duration = (float)at;
        }
        return this;
    }

    private static TweenCore? Adopt(SequenceCore s, Tween tween)
    {
        var c = tween.Live;
        if (c is null || !c.active)
        {
            Log.Warning("A tween that has ended cannot join a sequence");
            return null;
        }
        if (c.parent is not null || ReferenceEquals(c, s))
        {
            Log.Warning("A tween can be in one sequence only");
            return null;
        }
        if (c.manager != s.manager)
        {
            Log.Warning("A tween cannot join a sequence of another world");
            return null;
        }
        for (var p = s; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, c))
            {
                Log.Warning("A sequence cannot contain itself");
                return null;
            }
        }
        if (c.loops < 0) Log.Warning("Endless loops inside a sequence play once");
        c.parent = s;
        return c;
    }

    public Sequence SetDelay(float seconds) { handle.SetDelay(seconds); return this; }
    public Sequence SetLoops(int loops, LoopType loopType = LoopType.RESTART) { handle.SetLoops(loops, loopType); return this; }
    public Sequence SetUpdate(bool unscaled) { handle.SetUpdate(unscaled); return this; }
    public Sequence SetTarget(object? target) { handle.SetTarget(target); return this; }
    public Sequence OnStart(Action? action) { handle.OnStart(action); return this; }
    public Sequence OnUpdate(Action? action) { handle.OnUpdate(action); return this; }
    public Sequence OnComplete(Action? action) { handle.OnComplete(action); return this; }
    public Sequence OnKill(Action? action) { handle.OnKill(action); return this; }
    public Sequence Pause() { handle.Pause(); return this; }
    public Sequence Play() { handle.Play(); return this; }
    public void Kill(bool complete = false) => handle.Kill(complete);
    public void Complete() => handle.Complete();
    public CustomYieldInstruction WaitForCompletion() => handle.WaitForCompletion();

    public bool Equals(Sequence other) => handle.Equals(other.handle);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => handle.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
