namespace Vornak.Engine;

/// <summary>
/// Runs the world's tweens in the Update phase, after components and routines, on scaled time
/// (or unscaled time for tweens set so). Tween state is pooled: a steady frame allocates nothing.
/// </summary>
/// <remarks>
/// A tween made during a frame first shows its start in that frame's update and ends in the first frame at or past
/// its start plus its delay and duration, as a routine waiting the same seconds would.
/// </remarks>
public sealed class TweenManager : WorldSystem
{
    private readonly List<TweenCore> tweens = new(256);
    private readonly Stack<Tweener> freeTweeners = new();
    private readonly Stack<SequenceCore> freeSequences = new();
    private double lastNow, lastUnscaledNow;
    private bool clockStarted;
    private uint random = 0x9E3779B9u;

    /// <summary>Ease of new tweens that set none.</summary>
    public Ease DefaultEase { get; set; } = Ease.OUT_QUAD;

    /// <summary>Tweens that are alive (playing or paused), sequence children not counted.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++)
                if (tweens[i].active && tweens[i].parent is null) n++;
            return n;
        }
    }

    /// <summary>Restarts the generator behind shakes, so the same calls shake the same way.</summary>
    public void SetSeed(int seed)
    {
        random = (uint)seed;
        if (random == 0) random = 0x9E3779B9u;
    }

    #region Creation

    internal Tweener NewTweener()
    {
        var t = freeTweeners.Count > 0 ? freeTweeners.Pop() : new Tweener(this);
        Activate(t);
        return t;
    }

    internal SequenceCore NewSequence()
    {
        var s = freeSequences.Count > 0 ? freeSequences.Pop() : new SequenceCore(this);
        Activate(s);
        s.ease = Ease.LINEAR;
        return s;
    }

    private void Activate(TweenCore t)
    {
        StartClock();
        t.pooled = false;
        t.active = true;
        t.playing = true;
        t.ease = DefaultEase;
        t.createdFrame = World.Time.FrameCount;
        tweens.Add(t);
    }

    private void StartClock()
    {
        if (clockStarted) return;
        clockStarted = true;
        lastNow = World.Time.NowAsDouble;
        lastUnscaledNow = World.Time.UnscaledNowAsDouble;
    }

    /// <summary>An empty sequence to fill with Append, Join and Insert.</summary>
    public Sequence Sequence() => new(NewSequence());

    #endregion

    #region Loop

    protected internal override void Update()
    {
        StartClock();
        var time = World.Time;
        double now = time.NowAsDouble, unscaledNow = time.UnscaledNowAsDouble;
        double dt = now - lastNow, udt = unscaledNow - lastUnscaledNow;
        lastNow = now;
        lastUnscaledNow = unscaledNow;
        int frame = time.FrameCount;

        // tweens made by callbacks in this loop join it at once, with no time passed
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.active || t.parent is not null) continue;
            if (t.TargetGone) { KillCore(t, false, silent: true); continue; }
            if (!t.playing) continue;
            t.elapsed += t.createdFrame == frame ? 0 : t.unscaled ? udt : dt;
            bool done;
            try { done = t.Render(t.elapsed); }
            catch (Exception e)
            {
                Log.Error($"Tween failed and was killed: {e}");
                KillCore(t, false, silent: true);
                continue;
            }
            if (!t.active) continue;
            Call(t.onUpdate, t);
            if (done && t.active) Finish(t);
        }
        Compact();
    }

    private void Finish(TweenCore t)
    {
        if (!t.completeFired)
        {
            t.completeFired = true;
            Call(t.onComplete, t);
        }
        KillCore(t, false, silent: false);
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (t.parent is not null) continue; // its sequence drives and owns it now
            if (!t.active) { Recycle(t); continue; }
            tweens[w++] = t;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }

    private void Recycle(TweenCore t)
    {
        if (t.pooled) return; // a sequence's child may be met again in the list after its sequence
        if (t is SequenceCore s)
        {
            foreach (var item in s.items)
                if (item.tween is not null) Recycle(item.tween);
        }
        t.Reset();
        t.pooled = true;
        if (t is Tweener tw) freeTweeners.Push(tw);
        else if (t is SequenceCore sq) freeSequences.Push(sq);
    }

    internal static void Call(Action? action, TweenCore t)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Log.Error($"Tween callback failed: {e}", t.engineTarget); }
    }

    #endregion

    #region Control

    /// <summary>Ends a tween: completing shows its end and calls OnComplete first; OnKill always runs.</summary>
    internal void KillCore(TweenCore t, bool complete, bool silent = false)
    {
        if (!t.active) return;
        if (complete && !t.TargetGone)
        {
            try { t.RenderEnd(); }
            catch (Exception e) { Log.Error($"Tween failed while completing: {e}"); }
            if (!t.active) return; // a callback inside killed it
            if (!t.completeFired)
            {
                t.completeFired = true;
                Call(t.onComplete, t);
            }
            if (!t.active) return;
        }
        t.active = false;
        t.playing = false;
        if (t is SequenceCore s)
        {
            foreach (var item in s.items)
            {
                if (item.tween is { active: true } child)
                {
                    child.active = false;
                    child.playing = false;
                    if (!silent) Call(child.onKill, child);
                }
            }
        }
        if (!silent) Call(t.onKill, t);
        // recycled at the next compaction, so a handle used in this frame still sees a dead tween
    }

    private static bool Matches(TweenCore t, object target)
    {
        if (ReferenceEquals(t.target, target)) return true;
        // killing an object's tweens means those of its transform too
        return target is GameObject go && ReferenceEquals(t.target, go.Transform);
    }

    /// <summary>Kills the tweens of a target (optionally completing them first). Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target is null) return 0;
        int n = 0;
        // callbacks may add tweens; those are not this call's business
        int count = tweens.Count;
        for (int i = 0; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.active || t.parent is not null || !Matches(t, target)) continue;
            KillCore(t, complete);
            n++;
        }
        return n;
    }

    /// <summary>Sends the tweens of a target to their end and kills them. Returns how many.</summary>
    public int Complete(object target) => Kill(target, true);

    public int KillAll(bool complete = false)
    {
        int n = 0;
        int count = tweens.Count;
        for (int i = 0; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.active || t.parent is not null) continue;
            KillCore(t, complete);
            n++;
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        if (target is null) return false;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.active && t.parent is null && Matches(t, target)) return true;
        }
        return false;
    }

    public int Pause(object target) => SetPlaying(target, false);
    public int Play(object target) => SetPlaying(target, true);

    private int SetPlaying(object target, bool playing)
    {
        if (target is null) return 0;
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.active || t.parent is not null || !Matches(t, target)) continue;
            t.playing = playing;
            n++;
        }
        return n;
    }

    #endregion

    #region Random

    // xorshift: cheap and the same on every machine, so shakes replay alike
    internal float NextFloat()
    {
        uint x = random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    internal Vector3 RandomDirection()
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(NextFloat() * 2f - 1f, NextFloat() * 2f - 1f, NextFloat() * 2f - 1f);
            float m = v.SqrMagnitude;
            if (m > 1e-4f && m <= 1f) return v / MathF.Sqrt(m);
        }
        return Vector3.Up;
    }

    #endregion
}
