using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Vornak.Engine.Input;

/// <summary>
/// A named action of a map, read from one or more bindings. The binding actuated the most drives it.
/// Listeners hear <see cref="started"/>, <see cref="performed"/> and <see cref="canceled"/> during
/// <see cref="InputSystem.Update"/>; the per-frame queries answer for the last update.
/// </summary>
public sealed class InputAction
{
    /// <summary>Actuation at which a button counts as pressed.</summary>
    public const float PRESS_POINT = 0.5f;
    // a little lower so an analog trigger resting at the press point does not flicker
    private const float RELEASE_POINT = PRESS_POINT * 0.75f;

    private readonly List<InputBinding> bindings = new();

    private InputActionPhase phase = InputActionPhase.WAITING;
    private Vector2 value;
    private string controlPath = "";
    private bool pressed, pressedThisFrame, releasedThisFrame, performedThisFrame;
    private bool waitForRelease;

    internal InputAction(InputActionMap map, string name, InputActionType type, InputValueType valueType)
    {
        ActionMap = map;
        Name = name;
        Type = type;
        ValueType = type == InputActionType.BUTTON ? InputValueType.FLOAT : valueType;
    }

    public string Name { get; }
    public InputActionType Type { get; }
    public InputValueType ValueType { get; }
    public InputActionMap ActionMap { get; }

    /// <summary>"Map/Action", the form saved overrides and <see cref="InputActionAsset.FindAction"/> use.</summary>
    public string FullName => ActionMap.Name + "/" + Name;

    public IReadOnlyList<InputBinding> Bindings => bindings;

    public bool Enabled => ActionMap.Enabled;

    public InputActionPhase Phase => Enabled ? phase : InputActionPhase.DISABLED;

    public event Action<InputCallbackContext>? started;
    public event Action<InputCallbackContext>? performed;
    public event Action<InputCallbackContext>? canceled;

    /// <summary>The press crossed <see cref="PRESS_POINT"/> in the last update.</summary>
    public bool WasPressedThisFrame() => Enabled && pressedThisFrame;

    public bool WasReleasedThisFrame() => Enabled && releasedThisFrame;

    public bool WasPerformedThisFrame() => Enabled && performedThisFrame;

    public bool IsPressed() => Enabled && pressed && !waitForRelease;

    /// <summary>
    /// The current value: float (a Vector2 action gives its length), Vector2 (a float action gives (v, 0)),
    /// bool (pressed) or double. Zero while the map is disabled.
    /// </summary>
    public T ReadValue<T>() where T : struct => ConvertValue<T>(this, Enabled && !waitForRelease ? value : Vector2.Zero);

    internal static T ConvertValue<T>(InputAction action, Vector2 v) where T : struct
    {
        bool isVector = action.ValueType == InputValueType.VECTOR2;
        if (typeof(T) == typeof(float)) { float f = isVector ? v.Magnitude : v.x; return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(Vector2)) return Unsafe.As<Vector2, T>(ref v);
        if (typeof(T) == typeof(double)) { double d = isVector ? v.Magnitude : v.x; return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(bool)) { bool b = (isVector ? v.Magnitude : MathF.Abs(v.x)) >= PRESS_POINT; return Unsafe.As<bool, T>(ref b); }
        throw new InvalidOperationException("Cannot read a " + typeof(T).Name + " from input action " + action.FullName);
    }

    // ---- bindings ----

    /// <summary>Adds a binding to a control path. Without an id, one is derived from the map, action and position, so it stays the same across runs.</summary>
    public InputBinding AddBinding(string path, string? id = null) => Add(path ?? "", null, null, false, id);

    /// <summary>Adds a composite ("2DVector" with parts up/down/left/right, or "1DAxis" with negative/positive); add its parts with <see cref="CompositeSyntax.With"/>.</summary>
    public CompositeSyntax AddCompositeBinding(string compositeType, string? id = null)
    {
        if (!string.Equals(compositeType, "2DVector", StringComparison.OrdinalIgnoreCase) && !string.Equals(compositeType, "1DAxis", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("Unknown composite \"" + compositeType + "\"; use 2DVector or 1DAxis", nameof(compositeType));
        var head = Add(compositeType, null, compositeType, false, id);
        return new CompositeSyntax(this, bindings.Count - 1, head);
    }

    public readonly struct CompositeSyntax
    {
        private readonly InputAction action;
        private readonly int headIndex;

        internal CompositeSyntax(InputAction action, int headIndex, InputBinding head) { this.action = action; this.headIndex = headIndex; Binding = head; }

        public InputBinding Binding { get; }

        /// <summary>Adds a part; parts must follow their composite directly.</summary>
        public CompositeSyntax With(string part, string path, string? id = null)
        {
            int last = action.bindings.Count - 1;
            if (last != headIndex && !(action.bindings[last].IsPartOfComposite && FindHead(action.bindings, last) == headIndex))
                throw new InvalidOperationException("Composite parts must be added right after their composite");
            action.Add(path ?? "", part.ToLowerInvariant(), null, true, id);
            return this;
        }
    }

    private InputBinding Add(string path, string? name, string? composite, bool isPart, string? id)
    {
        id ??= StableId(ActionMap.Name + "/" + Name + "#" + bindings.Count);
        var b = new InputBinding(this, id, path, name, composite, isPart);
        bindings.Add(b);
        BindingsChanged();
        return b;
    }

    private static string StableId(string seed)
    {
        Span<byte> hash = stackalloc byte[20];
        SHA1.HashData(Encoding.UTF8.GetBytes("vornak-input:" + seed), hash);
        // name-based layout: version 5, RFC variant
        hash[6] = (byte)((hash[6] & 0x0F) | 0x50);
        hash[8] = (byte)((hash[8] & 0x3F) | 0x80);
        return new Guid(hash[..16], bigEndian: true).ToString();
    }

    private static int FindHead(List<InputBinding> list, int index)
    {
        while (index >= 0 && list[index].IsPartOfComposite) index--;
        return index;
    }

    /// <summary>Index of the binding with this id, or -1.</summary>
    public int GetBindingIndex(string id)
    {
        for (int i = 0; i < bindings.Count; i++) if (string.Equals(bindings[i].Id, id, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>The binding that drives the action's first control: the first one that is not a composite head and names a known control; -1 when none.</summary>
    public int GetFirstControlBindingIndex()
    {
        for (int i = 0; i < bindings.Count; i++) if (!bindings[i].IsComposite && bindings[i].IsResolved) return i;
        return -1;
    }

    /// <summary>Shown name of one binding; a composite head shows its parts joined by "/".</summary>
    public string GetBindingDisplayString(int bindingIndex)
    {
        CheckIndex(bindingIndex);
        var b = bindings[bindingIndex];
        if (!b.IsComposite) return b.ToDisplayString();
        var sb = new StringBuilder();
        for (int i = bindingIndex + 1; i < bindings.Count && bindings[i].IsPartOfComposite; i++)
        {
            string part = bindings[i].ToDisplayString();
            if (part.Length == 0) continue;
            if (sb.Length > 0) sb.Append('/');
            sb.Append(part);
        }
        return sb.ToString();
    }

    /// <summary>Shown name of the action's first binding; empty when it has none.</summary>
    public string GetBindingDisplayString() => bindings.Count == 0 ? "" : GetBindingDisplayString(0);

    /// <summary>Makes a binding read another control until the override is removed. An empty path switches the binding off.</summary>
    public void ApplyBindingOverride(int bindingIndex, string path)
    {
        CheckIndex(bindingIndex);
        if (bindings[bindingIndex].IsComposite) throw new ArgumentException("A composite is overridden through its parts", nameof(bindingIndex));
        bindings[bindingIndex].SetOverride(path ?? "", null, null);
        BindingsChanged();
    }

    /// <summary>Applies an override to the binding with the given id; false when the action has no such binding.</summary>
    public bool ApplyBindingOverride(string bindingId, string path)
    {
        int i = GetBindingIndex(bindingId);
        if (i < 0 || bindings[i].IsComposite) return false;
        ApplyBindingOverride(i, path);
        return true;
    }

    public void RemoveBindingOverride(int bindingIndex)
    {
        CheckIndex(bindingIndex);
        if (!bindings[bindingIndex].HasOverride) return;
        bindings[bindingIndex].SetOverride(null, null, null);
        BindingsChanged();
    }

    public void RemoveAllBindingOverrides()
    {
        bool any = false;
        foreach (var b in bindings)
            if (b.HasOverride) { b.SetOverride(null, null, null); any = true; }
        if (any) BindingsChanged();
    }

    internal void SetOverrideFromSave(int bindingIndex, string? path, string? interactions, string? processors)
    {
        bindings[bindingIndex].SetOverride(path, interactions, processors);
        BindingsChanged();
    }

    private void CheckIndex(int bindingIndex)
    {
        if ((uint)bindingIndex >= (uint)bindings.Count)
            throw new ArgumentOutOfRangeException(nameof(bindingIndex), bindingIndex, FullName + " has " + bindings.Count + " bindings");
    }

    private void BindingsChanged()
    {
        if (Enabled) WaitForReleaseIfHeld();
    }

    /// <summary>
    /// Starts listening for the next control the player actuates and binds it to <paramref name="bindingIndex"/>.
    /// Without an index, the binding of the action's first control is rebound. Call <see cref="InputActionRebindingOperation.Start"/>.
    /// </summary>
    public InputActionRebindingOperation PerformInteractiveRebinding(int bindingIndex = -1)
    {
        if (bindingIndex < 0)
        {
            bindingIndex = GetFirstControlBindingIndex();
            if (bindingIndex < 0)
                for (int i = 0; i < bindings.Count && bindingIndex < 0; i++) if (!bindings[i].IsComposite) bindingIndex = i;
            if (bindingIndex < 0) { AddBinding(""); bindingIndex = bindings.Count - 1; }
        }
        CheckIndex(bindingIndex);
        if (bindings[bindingIndex].IsComposite) throw new ArgumentException("Rebind a part of the composite, not the composite itself", nameof(bindingIndex));
        return new InputActionRebindingOperation(this, bindingIndex);
    }

    // ---- per-frame evaluation ----

    internal void OnEnabled()
    {
        phase = InputActionPhase.WAITING;
        pressed = pressedThisFrame = releasedThisFrame = performedThisFrame = false;
        value = Vector2.Zero;
        waitForRelease = false;
        WaitForReleaseIfHeld();
    }

    internal void OnDisabled(double time)
    {
        bool inProgress = phase is InputActionPhase.STARTED or InputActionPhase.PERFORMED;
        phase = InputActionPhase.WAITING;
        pressed = pressedThisFrame = releasedThisFrame = performedThisFrame = false;
        value = Vector2.Zero;
        waitForRelease = false;
        // listeners that saw the start get to see the end, so nothing stays held
        if (inProgress) Raise(canceled, InputActionPhase.CANCELED, time);
    }

    internal void Evaluate(InputState state, double time)
    {
        pressedThisFrame = releasedThisFrame = performedThisFrame = false;
        float mag = Compute(state, out Vector2 v, out string path);

        bool wasPressed = pressed;
        if (!pressed && mag >= PRESS_POINT) pressed = true;
        else if (pressed && mag < RELEASE_POINT) pressed = false;

        if (waitForRelease)
        {
            if (pressed) { value = Vector2.Zero; return; }
            waitForRelease = false;
            wasPressed = false;
        }

        if (pressed && !wasPressed) pressedThisFrame = true;
        else if (!pressed && wasPressed) releasedThisFrame = true;

        bool changed = v.x != value.x || v.y != value.y;
        value = v;
        if (path.Length > 0) controlPath = path;

        if (Type == InputActionType.BUTTON)
        {
            if (pressedThisFrame)
            {
                phase = InputActionPhase.STARTED;
                if (!Raise(started, InputActionPhase.STARTED, time)) return;
                phase = InputActionPhase.PERFORMED;
                performedThisFrame = true;
                Raise(performed, InputActionPhase.PERFORMED, time);
            }
            else if (releasedThisFrame && phase == InputActionPhase.PERFORMED)
            {
                phase = InputActionPhase.WAITING;
                Raise(canceled, InputActionPhase.CANCELED, time);
            }
            return;
        }

        if (mag > 0f)
        {
            if (phase == InputActionPhase.WAITING)
            {
                phase = InputActionPhase.STARTED;
                if (!Raise(started, InputActionPhase.STARTED, time)) return;
                phase = InputActionPhase.PERFORMED;
                performedThisFrame = true;
                Raise(performed, InputActionPhase.PERFORMED, time);
            }
            else if (changed)
            {
                performedThisFrame = true;
                Raise(performed, InputActionPhase.PERFORMED, time);
            }
        }
        else if (phase == InputActionPhase.PERFORMED)
        {
            phase = InputActionPhase.WAITING;
            Raise(canceled, InputActionPhase.CANCELED, time);
        }
    }

    private float Compute(InputState state, out Vector2 v, out string path)
    {
        v = Vector2.Zero;
        path = "";
        float mag = 0f;
        bool isVector = ValueType == InputValueType.VECTOR2;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.IsPartOfComposite) continue;
            Vector2 bv;
            float bm;
            string bp;
            if (b.IsComposite)
            {
                bv = EvaluateComposite(i, state, out bp);
                if (!isVector && !b.isAxisComposite) bv = new Vector2(bv.Magnitude, 0f);
                bm = bv.Magnitude;
            }
            else
            {
                if (!b.control.IsValid) continue;
                bv = isVector ? b.control.ReadVector(state) : new Vector2(b.control.ReadFloat(state), 0f);
                bm = isVector ? bv.Magnitude : MathF.Abs(bv.x);
                bp = b.EffectivePath;
            }
            if (bm > mag) { mag = bm; v = bv; path = bp; }
        }
        return mag;
    }

    /// <summary>
    /// A button that is already held when the action is switched on or rebound must be let go before it
    /// fires: the key that completes a rebinding, or the one held while a menu closes, is not a new press.
    /// </summary>
    private void WaitForReleaseIfHeld()
    {
        var state = ActionMap.Asset.system?.LatestState;
        if (Type != InputActionType.BUTTON || state is null || phase != InputActionPhase.WAITING) return;
        if (Compute(state, out _, out _) >= PRESS_POINT) { waitForRelease = true; pressed = true; }
    }

    private Vector2 EvaluateComposite(int head, InputState state, out string path)
    {
        float up = 0, down = 0, left = 0, right = 0, positive = 0, negative = 0, best = 0;
        path = "";
        for (int i = head + 1; i < bindings.Count && bindings[i].IsPartOfComposite; i++)
        {
            var part = bindings[i];
            if (!part.control.IsValid) continue;
            float a = MathF.Min(part.control.ReadMagnitude(state), 1f);
            if (a <= 0f) continue;
            if (a > best) { best = a; path = part.EffectivePath; }
            switch (part.part)
            {
                case CompositePart.UP: up = MathF.Max(up, a); break;
                case CompositePart.DOWN: down = MathF.Max(down, a); break;
                case CompositePart.LEFT: left = MathF.Max(left, a); break;
                case CompositePart.RIGHT: right = MathF.Max(right, a); break;
                case CompositePart.POSITIVE: positive = MathF.Max(positive, a); break;
                case CompositePart.NEGATIVE: negative = MathF.Max(negative, a); break;
            }
        }
        if (bindings[head].isAxisComposite) return new Vector2(positive - negative, 0f);
        var v = new Vector2(right - left, up - down);
        // diagonals are as fast as straight moves
        float m = v.Magnitude;
        return m > 1f ? v / m : v;
    }

    /// <summary>Runs the listeners; false when one of them disabled the action, which ends this update for it.</summary>
    private bool Raise(Action<InputCallbackContext>? handler, InputActionPhase callbackPhase, double time)
    {
        if (handler is null) return Enabled;
        try
        {
            handler(new InputCallbackContext(this, callbackPhase, value, controlPath, time));
        }
        catch (Exception e)
        {
            Log.Error("Input callback of " + FullName + " failed: " + e.Message);
        }
        return Enabled;
    }

    public override string ToString() => FullName;
}
