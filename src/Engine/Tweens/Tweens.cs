namespace Vornak.Engine;

/// <summary>Base of the objects that tweens can drive through an interface (materials, images, texts).</summary>
public interface ITweenTarget { }

/// <summary>Named float properties, such as a material's shader values.</summary>
public interface IFloatPropertyTarget : ITweenTarget
{
    float GetFloat(string name);
    void SetFloat(string name, float value);
}

/// <summary>Named colour properties, such as a material's "_EmissionColor".</summary>
public interface IColorPropertyTarget : ITweenTarget
{
    Color GetColor(string name);
    void SetColor(string name, Color value);
}

/// <summary>Something with one main colour (an image, a text), for colour and alpha fades.</summary>
public interface IColorTarget : ITweenTarget
{
    Color Color { get; set; }
}

/// <summary>Something filled from 0 to 1 (a radial or bar image).</summary>
public interface IFillTarget : ITweenTarget
{
    float FillAmount { get; set; }
}

/// <summary>Making and finding tweens in the current world.</summary>
public static class Tweens
{
    /// <summary>The tween system of the current world, added on first use.</summary>
    public static TweenManager Manager => World.Current.GetOrAddSystem<TweenManager>();

    internal static TweenManager ManagerOf(object? target) => target switch
    {
        Component c when c.GameObject is not null => c.World.GetOrAddSystem<TweenManager>(),
        GameObject go => go.World.GetOrAddSystem<TweenManager>(),
        _ => Manager,
    };

    internal static float CheckDuration(float duration) => float.IsFinite(duration) && duration > 0f ? duration : 0f;

    private static Tweener New(TweenKind kind, float duration, TweenManager? manager = null)
    {
        var t = (manager ?? Manager).NewTweener();
        t.kind = kind;
        t.duration = CheckDuration(duration);
        return t;
    }

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = New(TweenKind.FLOAT, duration);
        t.getFloat = getter;
        t.setFloat = setter;
        t.input = new Vector4(endValue, 0, 0, 0);
        return new Tween(t);
    }

    public static Tween To(Func<int> getter, Action<int> setter, int endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = New(TweenKind.INT, duration);
        t.getInt = getter;
        t.setInt = setter;
        t.endInt = endValue;
        return new Tween(t);
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = New(TweenKind.VECTOR2, duration);
        t.getVector2 = getter;
        t.setVector2 = setter;
        t.input = new Vector4(endValue.x, endValue.y, 0, 0);
        return new Tween(t);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = New(TweenKind.VECTOR3, duration);
        t.getVector3 = getter;
        t.setVector3 = setter;
        t.input = Tweener.V4(endValue);
        return new Tween(t);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = New(TweenKind.COLOR, duration);
        t.getColor = getter;
        t.setColor = setter;
        t.input = Tweener.V4(endValue);
        return new Tween(t);
    }

    /// <summary>An empty sequence in the current world.</summary>
    public static Sequence Sequence() => Manager.Sequence();

    /// <summary>Kills the tweens of a target (a transform, a game object's transform, a material...). Returns how many.</summary>
    public static int Kill(object target, bool complete = false) => target is null ? 0 : ManagerOf(target).Kill(target, complete);

    public static int Complete(object target) => Kill(target, true);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    public static bool IsTweening(object target) => target is not null && ManagerOf(target).IsTweening(target);

    public static int Pause(object target) => target is null ? 0 : ManagerOf(target).Pause(target);

    public static int Play(object target) => target is null ? 0 : ManagerOf(target).Play(target);

    #region Builders for the extension methods

    internal static Tweener OnTransform(Transform transform, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = New(kind, duration, transform.GameObject.World.GetOrAddSystem<TweenManager>());
        t.transform = transform;
        t.target = transform;
        t.engineTarget = transform;
        return t;
    }

    internal static Tweener OnTarget(ITweenTarget target, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = New(kind, duration, ManagerOf(target));
        t.target = target;
        t.engineTarget = target as EngineObject;
        return t;
    }

    #endregion
}

/// <summary>Tween shortcuts on transforms and tween targets.</summary>
public static class TweenExtensions
{
    private static Tween Move(Transform t, Vector3 to, float duration, bool local, int axis)
    {
        var c = Tweens.OnTransform(t, TweenKind.MOVE, duration);
        c.local = local;
        c.axis = axis;
        c.input = axis < 0 ? Tweener.V4(to) : new Vector4(to.x, 0, 0, 0);
        return new Tween(c);
    }

    public static Tween DOMove(this Transform t, Vector3 to, float duration) => Move(t, to, duration, false, -1);
    public static Tween DOLocalMove(this Transform t, Vector3 to, float duration) => Move(t, to, duration, true, -1);
    public static Tween DOMoveX(this Transform t, float to, float duration) => Move(t, new Vector3(to, 0, 0), duration, false, 0);
    public static Tween DOMoveY(this Transform t, float to, float duration) => Move(t, new Vector3(to, 0, 0), duration, false, 1);
    public static Tween DOMoveZ(this Transform t, float to, float duration) => Move(t, new Vector3(to, 0, 0), duration, false, 2);
    public static Tween DOLocalMoveX(this Transform t, float to, float duration) => Move(t, new Vector3(to, 0, 0), duration, true, 0);
    public static Tween DOLocalMoveY(this Transform t, float to, float duration) => Move(t, new Vector3(to, 0, 0), duration, true, 1);
    public static Tween DOLocalMoveZ(this Transform t, float to, float duration) => Move(t, new Vector3(to, 0, 0), duration, true, 2);

    private static Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        var c = Tweens.OnTransform(t, TweenKind.ROTATE, duration);
        c.local = local;
        c.rotateMode = mode;
        c.input = Tweener.V4(euler);
        return new Tween(c);
    }

    /// <summary>Turns to world Euler angles, the shortest way unless the mode says otherwise.</summary>
    public static Tween DORotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.FAST) => Rotate(t, euler, duration, mode, false);
    public static Tween DOLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.FAST) => Rotate(t, euler, duration, mode, true);

    private static Tween RotateQuaternion(Transform t, Quaternion to, float duration, bool local)
    {
        var c = Tweens.OnTransform(t, TweenKind.ROTATE_QUATERNION, duration);
        c.local = local;
        c.inputQ = Quaternion.Normalize(to);
        return new Tween(c);
    }

    public static Tween DORotateQuaternion(this Transform t, Quaternion to, float duration) => RotateQuaternion(t, to, duration, false);
    public static Tween DOLocalRotateQuaternion(this Transform t, Quaternion to, float duration) => RotateQuaternion(t, to, duration, true);

    /// <summary>Scales the local scale to a vector.</summary>
    public static Tween DOScale(this Transform t, Vector3 to, float duration)
    {
        var c = Tweens.OnTransform(t, TweenKind.SCALE, duration);
        c.input = Tweener.V4(to);
        return new Tween(c);
    }

    public static Tween DOScale(this Transform t, float to, float duration) => DOScale(t, new Vector3(to, to, to), duration);

    private static Tween Punch(Transform t, TransformChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var c = Tweens.OnTransform(t, TweenKind.PUNCH, duration);
        c.channel = channel;
        c.strength = punch;
        c.vibrato = Math.Max(1, vibrato);
        c.elasticity = Mathf.Clamp01(elasticity);
        return new Tween(c);
    }

    /// <summary>
    /// Kicks the local scale by <paramref name="punch"/> and swings back to where it was, <paramref name="vibrato"/> swings
    /// in all; <paramref name="elasticity"/> (0 to 1) is how far swings go past the start.
    /// </summary>
    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(t, TransformChannel.SCALE, punch, duration, vibrato, elasticity);

    public static Tween DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(t, TransformChannel.POSITION, punch, duration, vibrato, elasticity);

    /// <summary>As <see cref="DOPunchScale"/>, on the local rotation, the punch in Euler degrees.</summary>
    public static Tween DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(t, TransformChannel.ROTATION, punch, duration, vibrato, elasticity);

    private static Tween Shake(Transform t, TransformChannel channel, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var c = Tweens.OnTransform(t, TweenKind.SHAKE, duration);
        c.channel = channel;
        c.strength = strength;
        c.vibrato = Math.Max(1, vibrato);
        c.randomness = Mathf.Clamp(randomness, 0f, 180f);
        c.fadeOut = fadeOut;
        return new Tween(c);
    }

    /// <summary>
    /// Shakes the local position and comes back to it: about <paramref name="vibrato"/> jolts a second, each turned by up to
    /// <paramref name="randomness"/> degrees from the way back, shrinking to nothing when <paramref name="fadeOut"/>.
    /// The directions come from the tween system's seeded generator.
    /// </summary>
    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(t, TransformChannel.POSITION, duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut);

    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(t, TransformChannel.POSITION, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>As <see cref="DOShakePosition(Transform, float, float, int, float, bool)"/>, on the local rotation, strength in degrees.</summary>
    public static Tween DOShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(t, TransformChannel.ROTATION, duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut);

    public static Tween DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(t, TransformChannel.SCALE, duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut);

    /// <summary>Kills the transform's tweens, at their end with <paramref name="complete"/>. Returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => t is null ? 0 : t.GameObject.World.GetOrAddSystem<TweenManager>().Kill(t, complete);

    public static int DOComplete(this Transform t) => DOKill(t, true);

    public static Tween DOFloat(this IFloatPropertyTarget target, string name, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(name);
        var c = Tweens.OnTarget(target, TweenKind.FLOAT_PROPERTY, duration);
        c.floatTarget = target;
        c.propertyName = name;
        c.input = new Vector4(to, 0, 0, 0);
        return new Tween(c);
    }

    public static Tween DOColor(this IColorPropertyTarget target, string name, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(name);
        var c = Tweens.OnTarget(target, TweenKind.COLOR_PROPERTY, duration);
        c.colorPropertyTarget = target;
        c.propertyName = name;
        c.input = Tweener.V4(to);
        return new Tween(c);
    }

    public static Tween DOColor(this IColorTarget target, Color to, float duration)
    {
        var c = Tweens.OnTarget(target, TweenKind.COLOR_TARGET, duration);
        c.colorTarget = target;
        c.input = Tweener.V4(to);
        return new Tween(c);
    }

    /// <summary>Tweens the alpha of the colour only.</summary>
    public static Tween DOFade(this IColorTarget target, float alpha, float duration)
    {
        var c = Tweens.OnTarget(target, TweenKind.FADE, duration);
        c.colorTarget = target;
        c.input = new Vector4(alpha, 0, 0, 0);
        return new Tween(c);
    }

    public static Tween DOFillAmount(this IFillTarget target, float to, float duration)
    {
        var c = Tweens.OnTarget(target, TweenKind.FILL, duration);
        c.fillTarget = target;
        c.input = new Vector4(Mathf.Clamp01(to), 0, 0, 0);
        return new Tween(c);
    }

    /// <summary>Kills the target's tweens, at their end with <paramref name="complete"/>. Returns how many.</summary>
    public static int DOKill(this ITweenTarget target, bool complete = false) => Tweens.Kill(target, complete);

    public static int DOComplete(this ITweenTarget target) => Tweens.Kill(target, true);
}
