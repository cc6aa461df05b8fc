/*
 * Holds the pooled state of tweens and turns a time into a shown value. The manager adds up
 * elapsed time and calls Render on tweens without a parent; Render picks the loop and the seconds
 * into it and hands both to ApplyAt. A Tweener captures its start values in Startup, once its
 * delay is over, then eases between start and end through Progress. A SequenceCore is a tween too,
 * but its ApplyAt walks a list of items and renders child tweens at their own offsets. User
 * callbacks may kill a tween midway, so active is tested again after them. Reset must run before
 * an object goes back to the pool.
 */
namespace Vornak.Engine;

/// <summary>What happens when a tween starts another loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    RESTART,
    /// <summary>Loops go forth and back in turn.</summary>
    YOYO,
    /// <summary>Each loop goes on from where the last one ended, by the same change.</summary>
    INCREMENTAL,
}

/// <summary>How a rotation tween gets to its end.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end orientation.</summary>
    FAST,
    /// <summary>Euler angles move from start to end as given, so 360 makes a full turn.</summary>
    FAST_BEYOND_360,
}

/// <summary>
/// The pooled state behind a <see cref="Tween"/> handle. Its value is a function of the time since it started,
/// so a tween lands exactly on its end value and a sequence can seek its children to any time.
/// </summary>
internal abstract class TweenCore
{
    /// <summary>
    /// In seconds. A float duration such as 0.1f is about 0.1000000015 as a double, so an elapsed
    /// time of 0.1 would miss the end by a hair and cost one more frame.
    /// </summary>
    private const double END_SLACK = 1e-6;

    // a tween is pooled by the manager that made it, for good
    internal readonly TweenManager manager;
    // bumped on recycle; stale handles and waiters compare it
    internal int version = 1;

    /// <summary>
    /// Both in seconds. The duration is that of one loop, without the delay; for a sequence it
    /// grows as items are added.
    /// </summary>
    internal float delay, duration;
    /// <summary>
    /// A negative count means endless.
    /// </summary>
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal float overshoot = Easing.DefaultOvershoot, period = Easing.DefaultPeriod;
    internal AnimationCurve? curve;
    internal bool unscaled, relative;
    /// <summary>
    /// Compared by reference when the manager kills, pauses or looks up tweens by target.
    /// </summary>
    internal object? target;
    /// <summary>
    /// Its destruction ends the tween silently, without onKill; it is also the context for logged
    /// callback errors.
    /// </summary>
    internal EngineObject? engineTarget;
    internal Action? onStart, onUpdate, onComplete, onKill;

    /// <summary>
    /// Active means alive and playing means time moves on, so a paused tween is active but not
    /// playing. completeFired stops onComplete from running twice when a tween is completed and
    /// then finished; pooled stops a second push to the pool.
    /// </summary>
    internal bool active, playing, startedUp, completeFired, pooled;
    /// <summary>
    /// Advanced by the manager's update for tweens without a parent. A child is shown at a time
    /// worked out from its sequence instead.
    /// </summary>
    internal double elapsed;
    /// <summary>
    /// The update of this frame adds no time, so the tween first shows its start.
    /// </summary>
    internal int createdFrame;
    /// <summary>
    /// While set, the manager's update skips this tween and compaction drops it from the list; it
    /// is recycled together with its sequence.
    /// </summary>
    internal SequenceCore? parent;
    internal TweenWait? waiter;

    protected TweenCore(TweenManager manager) => this.manager = manager;

    internal bool TargetGone => engineTarget is not null && engineTarget.IsDestroyed;

    /// <summary>Length of one run inside a sequence: delay plus all loops, endless loops counted once.</summary>
    internal double Span => delay + (double)duration * (loops < 0 ? 1 : loops);

    /// <summary>Shows the tween at a time since it was started (its delay included). True once it has ended.</summary>
    internal bool Render(double t)
    {
        // During the delay an unstarted tween touches nothing, so its start value is read when the
        // delay ends, not when the tween was made.
        if (t < delay)
        {
            if (!startedUp) return false;
            t = delay; // a sequence rewound it: show its start
        }
        if (!startedUp)
        {
            // Set before Startup and onStart run, so a nested render from the callback can't start
            // the tween again.
            startedUp = true;
            Startup();
            TweenManager.Call(onStart, this);
            // onStart may have killed the tween; nothing must be written to the target after that.
            if (!active) return false;
        }
        double p = t - delay;
        double d = duration;
        // Without a length there is nothing to divide by, so the last loop's end shows at once.
        // With YOYO and two loops that is loop 1, which ends back at the start value.
        if (d <= 0)
        {
            ApplyAt(loops < 0 ? 0 : loops - 1, 0, 0);
            return true;
        }
        // With a duration of 0.5 and 3 loops this is reached at 1.5 seconds, and loop 2 is shown
        // at its full length. Passing d for the local time lands exactly on the end, however late
        // the frame is.
        if (loops >= 0 && p >= d * loops - END_SLACK)
        {
            ApplyAt(loops - 1, d, d);
            return true;
        }
        // With d = 0.5 and p = 1.25 this gives loop 2 and 0.25 seconds into it.
        long loop = (long)Math.Floor(p / d);
        if (loop < 0) loop = 0;
        double local = p - loop * d;
        // Rounding in the division can put the loop's start a hair past p.
        if (local < 0) local = 0;
        ApplyAt(loop, local, d);
        return false;
    }

    /// <summary>Shows the end of the last loop, or of the current one when loops are endless.</summary>
    internal void RenderEnd()
    {
        // A tween can be completed before its delay is over, and without Startup there would be no
        // start or end values to show.
        if (!startedUp)
        {
            startedUp = true;
            Startup();
            TweenManager.Call(onStart, this);
        }
        long loop;
        if (loops >= 0) loop = loops - 1;
        else
        {
            // Endless loops have no last one, so the loop running now is used: elapsed 1.5, delay
            // 0.25 and duration 0.5 give p = 1.25 and loop 2.
            double p = Math.Max(0, elapsed - delay);
            loop = duration > 0 ? (long)Math.Floor(p / duration) : 0;
        }
        ApplyAt(loop, duration, duration);
    }

    /// <summary>Captures start values the first time the tween runs past its delay.</summary>
    protected abstract void Startup();

    /// <summary>Shows a point of a loop: <paramref name="local"/> seconds into loop <paramref name="loop"/> of length <paramref name="d"/>.</summary>
    protected abstract void ApplyAt(long loop, double local, double d);

    /// <summary>Eased progress of a loop, the yoyo's way back included.</summary>
    protected float Progress(long loop, double local, double d)
    {
        float f = d > 0 ? (float)(local / d) : 1f;
        if (f > 1f) f = 1f;
        // Odd loops run back. Progress is mirrored before easing, so the way back retraces the way
        // out: a quarter into loop 1 is eased as 0.75.
        if (loopType == LoopType.YOYO && (loop & 1) == 1) f = 1f - f;
        if (curve is not null)
        {
            // A curve takes the place of the ease, and its own time range is stretched over the
            // loop. With keys from 2 to 6, progress 0.25 reads the curve at 3.
            float s = curve.StartTime, e = curve.EndTime;
            return curve.Evaluate(s + (e - s) * f);
        }
        return Easing.Evaluate(ease, f, overshoot, period);
    }

    /// <summary>
    /// Readies the object for its next use. The new version makes old handles and waiters mismatch,
    /// and clearing references keeps a pooled tween from holding on to targets and closures. The
    /// pooled flag is left to the manager, which sets it right after this call. A new field needs
    /// its default restored here, or it leaks into the next tween.
    /// </summary>
    internal virtual void Reset()
    {
        version++;
        delay = duration = 0f;
        loops = 1;
        loopType = LoopType.RESTART;
        ease = Ease.LINEAR;
        overshoot = Easing.DefaultOvershoot;
        period = Easing.DefaultPeriod;
        curve = null;
        unscaled = relative = false;
        target = null;
        engineTarget = null;
        onStart = onUpdate = onComplete = onKill = null;
        active = playing = startedUp = completeFired = false;
        elapsed = 0;
        parent = null;
        waiter = null;
    }
}

/// <summary>Which value a <see cref="Tweener"/> drives.</summary>
internal enum TweenKind
{
    /// <summary>
    /// Startup and ApplyAt both switch on the kind, so a new one needs a case in each.
    /// </summary>
    MOVE, ROTATE, ROTATE_QUATERNION, SCALE, PUNCH, SHAKE,
    FLOAT, INT, VECTOR2, VECTOR3, COLOR,
    FLOAT_PROPERTY, COLOR_PROPERTY, COLOR_TARGET, FADE, FILL,
}

/// <summary>
/// What a punch or shake moves, in local space whatever the tween's local flag says.
/// </summary>
internal enum TransformChannel { POSITION, ROTATION, SCALE }

/// <summary>One value going from a start to an end. A single class for every kind keeps the pool simple.</summary>
internal sealed class Tweener(TweenManager manager) : TweenCore(manager)
{
    internal TweenKind kind;
    internal Transform? transform;
    internal bool local;
    /// <summary>
    /// -1 moves the whole position; otherwise the index of the one component to drive.
    /// </summary>
    internal int axis = -1;
    internal RotateMode rotateMode;
    internal TransformChannel channel;

    // values packed in four floats: scalars in x, vectors in xyz, colours in xyzw
    internal Vector4 input, start, end, change;
    /// <summary>
    /// For INT, endInt holds the requested value until Startup, which adds the start to it if the
    /// tween is relative.
    /// </summary>
    internal int startInt, endInt;
    internal Quaternion startQ, endQ, inputQ;
    /// <summary>
    /// With rotDegrees, the turn from startQ to endQ, set by ShortestArc.
    /// </summary>
    internal Vector3 rotAxis;
    internal float rotDegrees;

    internal Func<float>? getFloat;
    internal Action<float>? setFloat;
    internal Func<int>? getInt;
    internal Action<int>? setInt;
    internal Func<Vector2>? getVector2;
    internal Action<Vector2>? setVector2;
    internal Func<Vector3>? getVector3;
    internal Action<Vector3>? setVector3;
    internal Func<Color>? getColor;
    internal Action<Color>? setColor;
    internal IFloatPropertyTarget? floatTarget;
    internal IColorPropertyTarget? colorPropertyTarget;
    internal IColorTarget? colorTarget;
    internal IFillTarget? fillTarget;
    internal string? propertyName;

    // punch and shake
    internal Vector3 strength;
    /// <summary>
    /// Number of swings for a punch, but swings per second for a shake.
    /// </summary>
    internal int vibrato;
    /// <summary>
    /// Elasticity scales a punch's backward swings; randomness is the largest angle, in degrees, by
    /// which a shake's direction strays from a straight reversal.
    /// </summary>
    internal float elasticity, randomness;
    internal bool fadeOut;
    internal Vector3[]? points;
    /// <summary>
    /// Segments of the shake path in use. The points array is reused and may be longer, so its
    /// length must not stand in for this.
    /// </summary>
    internal int segments;

    /// <summary>
    /// Cases that break go on to the shared end and change at the bottom; those that return have
    /// worked out their own end or need none.
    /// </summary>
    protected override void Startup()
    {
        switch (kind)
        {
            case TweenKind.MOVE when transform is { } t:
                {
                    Vector3 p = local ? t.LocalPosition : t.Position;
                    // A single axis is packed in x, whichever axis it is, so the input must carry
                    // its value in x as well.
                    start = axis < 0 ? V4(p) : new Vector4(p[axis], 0, 0, 0);
                    break;
                }
            case TweenKind.ROTATE when transform is { } t:
                {
                    startQ = local ? t.LocalRotation : t.Rotation;
                    Vector3 startEuler = startQ.EulerAngles;
                    start = V4(startEuler);
                    // A relative turn adds Euler angles component by component, unlike
                    // ROTATE_QUATERNION, which composes rotations.
                    Vector3 endEuler = relative ? startEuler + V3(input) : V3(input);
                    end = V4(endEuler);
                    change = end - start;
                    endQ = Quaternion.Euler(endEuler);
                    ShortestArc();
                    return;
                }
            case TweenKind.ROTATE_QUATERNION when transform is { } t:
                startQ = local ? t.LocalRotation : t.Rotation;
                // Multiplying on the right turns the object about its own axes as they stand at
                // the start.
                endQ = relative ? startQ * inputQ : inputQ;
                ShortestArc();
                return;
            case TweenKind.SCALE when transform is { } t: start = V4(t.LocalScale); break;
            case TweenKind.PUNCH or TweenKind.SHAKE when transform is { } t:
                startQ = t.LocalRotation;
                start = V4(channel switch
                {
                    TransformChannel.POSITION => t.LocalPosition,
                    TransformChannel.SCALE => t.LocalScale,
                    _ => Vector3.Zero,
                });
                // The path is drawn once per start, so further loops repeat the same shake.
                if (kind == TweenKind.SHAKE) MakeShakePoints();
                return;
            case TweenKind.FLOAT when getFloat is { } get: start = new Vector4(get(), 0, 0, 0); break;
            case TweenKind.INT when getInt is { } get:
                startInt = get();
                if (relative) endInt = startInt + endInt;
                return;
            case TweenKind.VECTOR2 when getVector2 is { } get: { Vector2 v = get(); start = new Vector4(v.x, v.y, 0, 0); break; }
            case TweenKind.VECTOR3 when getVector3 is { } get: start = V4(get()); break;
            case TweenKind.COLOR when getColor is { } get: start = V4(get()); break;
            case TweenKind.FLOAT_PROPERTY when floatTarget is { } ft && propertyName is { } name: start = new Vector4(ft.GetFloat(name), 0, 0, 0); break;
            case TweenKind.COLOR_PROPERTY when colorPropertyTarget is { } ct && propertyName is { } name: start = V4(ct.GetColor(name)); break;
            case TweenKind.COLOR_TARGET when colorTarget is { } ct: start = V4(ct.Color); break;
            case TweenKind.FADE when colorTarget is { } ct: start = new Vector4(ct.Color.a, 0, 0, 0); break;
            case TweenKind.FILL when fillTarget is { } ft: start = new Vector4(ft.FillAmount, 0, 0, 0); break;
        }
        end = relative ? start + input : input;
        change = end - start;
    }

    private void ShortestArc()
    {
        // The turn that takes startQ to endQ when multiplied on its right. As an angle and axis it
        // can be scaled by any factor, also past 1 for overshoot and incremental loops.
        Quaternion delta = Quaternion.Inverse(startQ) * endQ;
        delta.ToAngleAxis(out rotDegrees, out rotAxis);
    }

    protected override void ApplyAt(long loop, double local, double d)
    {
        // The manager tests parentless tweens for a destroyed target; this covers children, whose
        // sequence lives on.
        if (TargetGone) return;
        float e = Progress(loop, local, d);
        // Incremental loops add one whole change per finished loop: start 0, change 10, loop 2 and
        // e = 0.5 give k = 2.5 and the value 25.
        long inc = loopType == LoopType.INCREMENTAL ? loop : 0;
        // At the exact ends the stored values are used, since start + change can differ from end
        // by rounding. Later incremental loops end elsewhere, so they are left out.
        bool atEnd = inc == 0 && e == 1f;
        bool atStart = inc == 0 && e == 0f;
        // factor of the change; double keeps long incremental runs steady
        float k = (float)(inc + (double)e);

        switch (kind)
        {
            case TweenKind.MOVE when transform is { } t:
                {
                    if (axis < 0)
                    {
                        Vector3 v = atEnd ? V3(end) : atStart ? V3(start) : V3(start + change * k);
                        if (this.local) t.LocalPosition = v; else t.Position = v;
                    }
                    else
                    {
                        float s = atEnd ? end.x : atStart ? start.x : start.x + change.x * k;
                        // The position is read afresh, so other code or another tween can drive
                        // the other two axes meanwhile.
                        Vector3 v = this.local ? t.LocalPosition : t.Position;
                        v[axis] = s;
                        if (this.local) t.LocalPosition = v; else t.Position = v;
                    }
                    break;
                }
            case TweenKind.ROTATE or TweenKind.ROTATE_QUATERNION when transform is { } t:
                {
                    // FAST_BEYOND_360 blends the Euler angles themselves, so 0 to 360 passes 180
                    // halfway; otherwise the angle about the captured axis is scaled.
                    Quaternion q;
                    if (atEnd) q = endQ;
                    else if (atStart) q = startQ;
                    else if (kind == TweenKind.ROTATE && rotateMode == RotateMode.FAST_BEYOND_360) q = Quaternion.Euler(V3(start + change * k));
                    else q = startQ * Quaternion.AngleAxis(rotDegrees * k, rotAxis);
                    if (this.local) t.LocalRotation = q; else t.Rotation = q;
                    break;
                }
            case TweenKind.SCALE when transform is { } t:
                t.LocalScale = atEnd ? V3(end) : atStart ? V3(start) : V3(start + change * k);
                break;
            case TweenKind.PUNCH or TweenKind.SHAKE when transform is { } t:
                {
                    // Worked out from e rather than k, so incremental loops don't drift, and zero
                    // at both ends so the transform returns to where it began.
                    Vector3 offset = e >= 1f || e <= 0f ? Vector3.Zero : kind == TweenKind.PUNCH ? strength * PunchWave(e) : ShakeAt(e);
                    switch (channel)
                    {
                        case TransformChannel.POSITION: t.LocalPosition = V3(start) + offset; break;
                        case TransformChannel.SCALE: t.LocalScale = V3(start) + offset; break;
                        default: t.LocalRotation = e >= 1f || e <= 0f ? startQ : startQ * Quaternion.Euler(offset); break;
                    }
                    break;
                }
            case TweenKind.FLOAT when setFloat is { } set: set(Scalar(atEnd, atStart, k)); break;
            case TweenKind.INT when setInt is { } set:
                set(atEnd ? endInt : atStart ? startInt : Mathf.RoundToInt((float)(startInt + (double)(endInt - startInt) * k)));
                break;
            case TweenKind.VECTOR2 when setVector2 is { } set:
                {
                    Vector4 v = atEnd ? end : atStart ? start : start + change * k;
                    set(new Vector2(v.x, v.y));
                    break;
                }
            case TweenKind.VECTOR3 when setVector3 is { } set: set(atEnd ? V3(end) : atStart ? V3(start) : V3(start + change * k)); break;
            case TweenKind.COLOR when setColor is { } set: set(ColorOf(atEnd, atStart, k)); break;
            case TweenKind.FLOAT_PROPERTY when floatTarget is { } ft && propertyName is { } name: ft.SetFloat(name, Scalar(atEnd, atStart, k)); break;
            case TweenKind.COLOR_PROPERTY when colorPropertyTarget is { } ct && propertyName is { } name: ct.SetColor(name, ColorOf(atEnd, atStart, k)); break;
            case TweenKind.COLOR_TARGET when colorTarget is { } ct: ct.Color = ColorOf(atEnd, atStart, k); break;
            // Just the alpha is replaced; the colour is read each time so that changes to red,
            // green and blue survive.
            case TweenKind.FADE when colorTarget is { } ct: ct.Color = ct.Color.WithAlpha(Scalar(atEnd, atStart, k)); break;
            case TweenKind.FILL when fillTarget is { } ft: ft.FillAmount = Scalar(atEnd, atStart, k); break;
        }
    }

    private float Scalar(bool atEnd, bool atStart, float k) => atEnd ? end.x : atStart ? start.x : start.x + change.x * k;

    private Color ColorOf(bool atEnd, bool atStart, float k)
    {
        Vector4 v = atEnd ? end : atStart ? start : start + change * k;
        return new Color(v.x, v.y, v.z, v.w);
    }

    /// <summary>
    /// Swings out along the punch and back, <see cref="vibrato"/> times, each smaller than the last;
    /// swings against the punch are scaled by the elasticity. Zero at both ends.
    /// </summary>
    private float PunchWave(float e)
    {
        // At least one swing, which also keeps the division below from being by zero. With 4
        // swings and e = 0.375, u is 1.5: halfway through swing 1, amplitude 0.75, giving -0.75
        // times the elasticity.
        int n = Math.Max(1, vibrato);
        float u = e * n;
        int swing = (int)MathF.Floor(u);
        if (swing >= n) return 0f;
        float f = u - swing;
        float amplitude = (float)(n - swing) / n;
        float sign = (swing & 1) == 0 ? 1f : -elasticity;
        return amplitude * sign * MathF.Sin(MathF.PI * f);
    }

    private void MakeShakePoints()
    {
        // Vibrato 10 over 0.5 seconds gives 5 segments. Two is the least, as both ends are zero
        // and one point between them must move.
        int count = Math.Max(2, (int)MathF.Round(vibrato * duration));
        segments = count;
        if (points is null || points.Length < count + 1) points = new Vector3[count + 1];
        points[0] = Vector3.Zero;
        points[count] = Vector3.Zero;
        Vector3 dir = manager.RandomDirection();
        for (int i = 1; i < count; i++)
        {
            if (i > 1)
            {
                // head back the other way, turned by up to the randomness
                Vector3 side = Vector3.Cross(dir, manager.RandomDirection());
                // A drawn direction nearly parallel to dir gives no usable axis. Up is tried next,
                // then right for when dir is itself vertical.
                if (side.SqrMagnitude < 1e-8f) side = Vector3.Cross(dir, Vector3.Up);
                if (side.SqrMagnitude < 1e-8f) side = Vector3.Cross(dir, Vector3.Right);
                float angle = (manager.NextFloat() * 2f - 1f) * randomness;
                dir = (Quaternion.AngleAxis(angle, side) * -dir).Normalized;
            }
            // With 5 segments the inner points get strengths 1, 0.8, 0.6 and 0.4, and then the
            // path closes at zero.
            float decay = fadeOut ? 1f - (float)(i - 1) / count : 1f;
            points[i] = Vector3.Scale(dir, strength) * decay;
        }
    }

    private Vector3 ShakeAt(float e)
    {
        float s = e * segments;
        int i = (int)MathF.Floor(s);
        // At e = 1 the index equals segments and there is no next point to blend with. With 5
        // segments, e = 0.5 falls halfway between points 2 and 3.
        if (points is null || i >= segments || i < 0) return Vector3.Zero;
        return Vector3.LerpUnclamped(points[i], points[i + 1], s - i);
    }

    internal static Vector4 V4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    internal static Vector4 V4(Color c) => new(c.r, c.g, c.b, c.a);
    internal static Vector3 V3(Vector4 v) => new(v.x, v.y, v.z);

    internal override void Reset()
    {
        base.Reset();
        kind = TweenKind.FLOAT;
        transform = null;
        local = false;
        axis = -1;
        rotateMode = RotateMode.FAST;
        channel = TransformChannel.POSITION;
        input = start = end = change = default;
        startInt = endInt = 0;
        startQ = endQ = inputQ = Quaternion.Identity;
        getFloat = null; setFloat = null; getInt = null; setInt = null;
        getVector2 = null; setVector2 = null; getVector3 = null; setVector3 = null;
        getColor = null; setColor = null;
        floatTarget = null; colorPropertyTarget = null; colorTarget = null; fillTarget = null;
        propertyName = null;
        strength = default;
        vibrato = 0;
        elasticity = randomness = 0f;
        fadeOut = false;
        segments = 0;
        // points array kept for reuse
    }
}

/// <summary>A timeline of tweens and callbacks, driven as one tween.</summary>
internal sealed class SequenceCore(TweenManager manager) : TweenCore(manager)
{
    /// <summary>
    /// A struct, so code that takes one from the list changes a copy and must store it back.
    /// </summary>
    internal struct Item
    {
        public TweenCore? tween;
        public Action? callback;
        /// <summary>
        /// Start on the sequence's timeline, in seconds.
        /// </summary>
        public double at;
        /// <summary>
        /// Taken from the child when it is added; changing the child's delay, duration or loops
        /// later doesn't update it.
        /// </summary>
        public double span;
        /// <summary>
        /// Finished or called in the current forward pass; cleared when the loop changes.
        /// </summary>
        public bool done;
    }

    internal readonly List<Item> items = new();
    /// <summary>
    /// Start of the item added last, which need not be the latest in time.
    /// </summary>
    internal double lastStart;
    /// <summary>
    /// The pass shown last, or -1 before the first, when there is nothing to finish or rewind.
    /// </summary>
    private long currentLoop = -1;

    internal void Add(TweenCore? tween, Action? callback, double at)
    {
        double span = tween?.Span ?? 0;
        items.Add(new Item { tween = tween, callback = callback, at = at, span = span });
        lastStart = at;
        // The duration stretches to the furthest end: an item at 1 with span 2 makes it at least
        // 3. A callback has no span but can still stretch it.
        if (at + span > duration) duration = (float)(at + span);
    }

    /// <summary>
    /// Children capture their own start values when they are first rendered past their delays,
    /// after earlier items have moved the target.
    /// </summary>
    protected override void Startup() { }

    /// <summary>
    /// Uses raw time and never Progress, so an ease or curve on the sequence has no effect here;
    /// children apply their own.
    /// </summary>
    protected override void ApplyAt(long loop, double local, double d)
    {
        bool yoyo = loopType == LoopType.YOYO;
        bool back = yoyo && (loop & 1) == 1;
        if (loop != currentLoop)
        {
            if (currentLoop >= 0)
            {
                // finish the pass we were in before starting the next one
                bool wasBack = yoyo && (currentLoop & 1) == 1;
                // A frame can step over the loop's end. Going from 0.9 to 1.1 in a one second
                // loop, this first runs what lies in the last 0.1, and the new pass then starts at
                // 0.1.
                if (wasBack) Backward(0); else Forward(d);
                if (!active) return;
                // A yoyo is already where its next pass begins, so it isn't rewound.
                if (!yoyo) Rewind();
                ClearFlags();
            }
            currentLoop = loop;
        }
        // On the way back the position counts down: 0.25 into a loop of length 1 shows 0.75.
        if (back) Backward(d - local); else Forward(local);
    }

    private void Forward(double pos)
    {
        for (int i = 0; i < items.Count; i++)
        {
            Item it = items[i];
            if (it.done) continue;
            double local = pos - it.at;
            if (local < 0) continue;
            if (it.callback is not null)
            {
                // Marked and stored before the call, so the callback can't be run again by a
                // nested render.
                it.done = true;
                items[i] = it;
                TweenManager.Call(it.callback, this);
                if (!active) return;
                continue;
            }
            if (it.tween is not { } child) continue;
            // An endless child never reports its end, so passing its span of one loop counts as
            // finished. The time is capped at the span so a late frame can't carry it into another
            // loop.
            bool finished = child.Render(Math.Min(local, it.span)) || local >= it.span;
            if (finished)
            {
                it.done = true;
                items[i] = it;
                TweenManager.Call(child.onComplete, child);
                if (!active) return;
            }
        }
    }

    /// <summary>
    /// Runs from last to first so that, where two children drive the same value, the earlier one
    /// has the final word. Callbacks are not run on the way back, and children that never started
    /// are left alone, since rendering could start them.
    /// </summary>
    private void Backward(double pos)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var child = items[i].tween;
            if (child is null || !child.startedUp) continue;
            // Before its start a child shows its beginning, and past its end its final state.
            child.Render(Math.Clamp(pos - items[i].at, 0, items[i].span));
        }
    }

    /// <summary>
    /// Last to first matters here: if one child moves 0 to 5 and the next 5 to 10, the second puts
    /// back 5 and then the first 0.
    /// </summary>
    private void Rewind()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var child = items[i].tween;
            if (child is not null && child.startedUp) child.Render(0);
        }
    }

    private void ClearFlags()
    {
        for (int i = 0; i < items.Count; i++)
        {
            Item it = items[i];
            it.done = false;
            items[i] = it;
        }
    }

    /// <summary>
    /// The manager recycles the children before calling this, because clearing the list drops the
    /// references to them.
    /// </summary>
    internal override void Reset()
    {
        base.Reset();
        items.Clear();
        lastStart = 0;
        currentLoop = -1;
    }
}
