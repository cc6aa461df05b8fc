using System.Text;

namespace Vornak.Engine.UI;

/// <summary>What an input field accepts; the password kinds also mask the text.</summary>
public enum ContentType { STANDARD, INTEGER_NUMBER, DECIMAL_NUMBER, ALPHANUMERIC, NAME, EMAIL_ADDRESS, PASSWORD, PIN }

/// <summary>How the text is shown: as typed, or one mask character per character.</summary>
public enum InputType { STANDARD, PASSWORD }

/// <summary>
/// A single-line text field: caret, selection by pointer and shift+arrows, clipboard, content types,
/// a character limit, password masking and a placeholder. While focused it takes the keyboard, so
/// <see cref="UISystem.HasKeyboardFocus"/> is true and game shortcuts should stay quiet.
/// </summary>
/// <remarks>
/// Indexes are UTF-16 positions in <see cref="Text"/>; the caret never stops inside a surrogate pair or
/// before a combining mark. The shown text is <see cref="textComponent"/>; the caret and selection are drawn
/// by an <see cref="InputFieldCaret"/> placed after it (made on start when missing).
/// </remarks>
public sealed class InputField : Selectable, IKeyboardHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private string text = "";
    private string textAtFocus = "";
    private int caret, anchor;
    private bool focused;
    private float blinkStart;
    private float appliedScroll;
    private ContentType contentType = ContentType.STANDARD;
    private readonly StringBuilder edit = new();
    private float[] caretX = new float[32];
    private int caretCount = -1;

    /// <summary>Shows the text (masked in password mode).</summary>
    public Text? textComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;

    public InputType inputType = InputType.STANDARD;
    public char asteriskChar = '*';

    /// <summary>At most this many UTF-16 units; 0 for no limit.</summary>
    public int characterLimit;

    public bool readOnly;

    /// <summary>Focus from code or keyboard selects the whole text; focus by a click puts the caret there.</summary>
    public bool onFocusSelectAll = true;

    public Color caretColor = new(0.12f, 0.12f, 0.14f, 1f);
    public Color selectionColor = new(0.55f, 0.72f, 1f, 0.55f);
    public float caretWidth = 2f;

    /// <summary>Seconds per on-off cycle of the caret; 0 keeps it on.</summary>
    public float caretBlinkRate = 1.06f;

    /// <summary>Raised with the new text after every change the user makes (and text set from code).</summary>
    public UIEvent<string> onValueChanged = new();

    /// <summary>Raised with the text when editing ends (Enter, Escape, focus lost).</summary>
    public UIEvent<string> onEndEdit = new();

    /// <summary>Raised with the text on Enter.</summary>
    public UIEvent<string> onSubmit = new();

    public UIEvent<string> onSelect = new();
    public UIEvent<string> onDeselect = new();

    public ContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            inputType = value is ContentType.PASSWORD or ContentType.PIN ? InputType.PASSWORD : InputType.STANDARD;
            SetText(text, false, true);
        }
    }

    /// <summary>The text; set from code it goes through the content type and the limit.</summary>
    public string Text
    {
        get => text;
        set => SetText(value ?? "", true, false);
    }

    /// <summary>Sets the text without raising <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false, false);

    /// <summary>True while the field is being edited.</summary>
    public bool IsFocused => focused;

    public bool WantsKeyboard => focused && IsActiveAndEnabled;

    public int CaretPosition
    {
        get => caret;
        set { caret = anchor = SnapToCluster(Math.Clamp(value, 0, text.Length)); ResetBlink(); }
    }

    public int SelectionAnchorPosition
    {
        get => anchor;
        set { anchor = SnapToCluster(Math.Clamp(value, 0, text.Length)); ResetBlink(); }
    }

    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public bool HasSelection => caret != anchor;
    public string SelectedText => HasSelection ? text.Substring(SelectionStart, SelectionEnd - SelectionStart) : "";

    #region Focus

    protected internal override void Start()
    {
        base.Start();
        if (textComponent.IsAlive())
        {
            textComponent.wrap = false;
            textComponent.raycastTarget = false;
            if (textComponent.Transform.Parent is { } area && area.GameObject.GetComponent<InputFieldCaret>() is null
                && GetComponentInChildren<InputFieldCaret>(true) is null)
            {
                var go = new GameObject("Caret", World);
                go.Transform.SetParent(area, false);
                go.Transform.SetSiblingIndex(textComponent.Transform.GetSiblingIndex() + 1);
                var rt = go.AddComponent<RectTransform>();
                rt.Stretch();
                go.AddComponent<InputFieldCaret>().field = this;
            }
        }
        UpdateShownText();
    }

    /// <summary>Selects the field and starts editing.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var ui = World.GetSystem<UISystem>();
        if (ui is not null && !ReferenceEquals(ui.CurrentSelected, GameObject)) ui.SetSelectedGameObject(GameObject);
        Focus(onFocusSelectAll);
    }

    /// <summary>Ends editing (raising <see cref="onEndEdit"/>); the field stays selected.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        anchor = caret;
        ResetScroll();
        onEndEdit.Invoke(text);
    }

    /// <summary>Makes the field the UI's selection, which starts editing.</summary>
    public void Select() => World.GetSystem<UISystem>()?.SetSelectedGameObject(GameObject);

    private void Focus(bool selectAll)
    {
        if (focused) return;
        focused = true;
        textAtFocus = text;
        caret = text.Length;
        anchor = selectAll ? 0 : caret;
        ResetBlink();
    }

    public override void OnSelect()
    {
        base.OnSelect();
        onSelect.Invoke(text);
        if (IsActiveAndEnabled && IsInteractable()) Focus(onFocusSelectAll);
    }

    public override void OnDeselect()
    {
        DeactivateInputField();
        onDeselect.Invoke(text);
        base.OnDeselect();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    #endregion

    #region Pointer

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.button != PointerButton.LEFT || !IsInteractable()) return;
        bool wasFocused = focused;
        Focus(false);
        int at = IndexAtScreen(e.position);
        if (at < 0) return;
        var keys = World.GetSystem<UISystem>()?.Keyboard;
        caret = at;
        // shift+click extends the selection of a field already being edited
        if (!(wasFocused && keys is { shift: true })) anchor = at;
        ResetBlink();
    }

    public void OnBeginDrag(PointerEventData e) => OnDrag(e);

    public void OnDrag(PointerEventData e)
    {
        if (!focused || e.button != PointerButton.LEFT) return;
        int at = IndexAtScreen(e.position);
        if (at < 0) return;
        caret = at;
        ResetBlink();
    }

    public void OnEndDrag(PointerEventData e) { }

    #endregion

    #region Keyboard

    public void OnKeyboard(UIKeyboardState k)
    {
        if (!focused) return;
        if (k.control)
        {
            if (k.Pressed(UIKey.A)) { anchor = 0; caret = text.Length; ResetBlink(); }
            if (k.Pressed(UIKey.C)) Copy();
            if (k.Pressed(UIKey.X)) Cut();
            if (k.Pressed(UIKey.V)) Paste();
        }
        if (k.Pressed(UIKey.LEFT)) MoveCaret(k.control ? WordStartBefore(caret) : PrevIndex(caret), k.shift, -1);
        if (k.Pressed(UIKey.RIGHT)) MoveCaret(k.control ? WordEndAfter(caret) : NextIndex(caret), k.shift, 1);
        if (k.Pressed(UIKey.HOME) || k.Pressed(UIKey.UP)) MoveCaret(0, k.shift, 0);
        if (k.Pressed(UIKey.END) || k.Pressed(UIKey.DOWN)) MoveCaret(text.Length, k.shift, 0);
        if (k.Pressed(UIKey.BACKSPACE)) Backspace();
        if (k.Pressed(UIKey.DELETE)) DeleteForward();
        if (!k.control)
            for (int i = 0; i < k.typed.Count; i++) TypeCodepoint(k.typed[i]);
        if (k.Pressed(UIKey.ENTER))
        {
            onSubmit.Invoke(text);
            DeactivateInputField();
        }
        else if (k.Pressed(UIKey.ESCAPE))
        {
            // Escape gives back the text the edit started from
            if (text != textAtFocus) SetText(textAtFocus, true, true);
            DeactivateInputField();
        }
    }

    private void MoveCaret(int to, bool extend, int collapseSide)
    {
        if (!extend && HasSelection && collapseSide != 0)
            to = collapseSide < 0 ? SelectionStart : SelectionEnd;
        caret = to;
        if (!extend) anchor = caret;
        ResetBlink();
    }

    private void Backspace()
    {
        if (readOnly) return;
        if (HasSelection) { ReplaceSelection(""); return; }
        if (caret == 0) return;
        anchor = PrevIndex(caret);
        ReplaceSelection("");
    }

    private void DeleteForward()
    {
        if (readOnly) return;
        if (HasSelection) { ReplaceSelection(""); return; }
        if (caret >= text.Length) return;
        anchor = NextIndex(caret);
        ReplaceSelection("");
    }

    private IClipboard Clipboard => Application.Of(World).Clipboard;

    /// <summary>Copies the selection; nothing in password mode.</summary>
    public void Copy()
    {
        if (!HasSelection || inputType == InputType.PASSWORD) return;
        Clipboard.Text = SelectedText;
    }

    public void Cut()
    {
        if (!HasSelection || inputType == InputType.PASSWORD || readOnly) return;
        Clipboard.Text = SelectedText;
        ReplaceSelection("");
    }

    /// <summary>Pastes the clipboard over the selection, filtered like typing.</summary>
    public void Paste()
    {
        if (readOnly) return;
        string clip;
        try { clip = Clipboard.Text ?? ""; }
        catch (Exception e)
        {
            Log.Warning($"Clipboard could not be read: {e.Message}", this);
            return;
        }
        ReplaceSelection(clip);
    }

    private void TypeCodepoint(int cp)
    {
        if (readOnly || cp < 0x20 || cp == 0x7F || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) return;
        Span<char> units = stackalloc char[2];
        int n = new Rune(cp).EncodeToUtf16(units);
        ReplaceSelection(units[..n]);
    }

    /// <summary>Replaces the selection (or inserts at the caret) with text filtered by the content type and limit.</summary>
    public void ReplaceSelection(ReadOnlySpan<char> insert)
    {
        int start = SelectionStart, end = SelectionEnd;
        edit.Clear();
        edit.Append(text, 0, start);
        edit.Append(text, end, text.Length - end);
        int pos = start;
        int limit = characterLimit > 0 ? characterLimit : int.MaxValue;
        Span<char> pair = stackalloc char[2];
        for (int i = 0; i < insert.Length;)
        {
            int cp;
            int units = 1;
            if (char.IsHighSurrogate(insert[i]) && i + 1 < insert.Length && char.IsLowSurrogate(insert[i + 1]))
            {
                cp = char.ConvertToUtf32(insert[i], insert[i + 1]);
                units = 2;
            }
            else cp = insert[i];
            i += units;
            if (cp < 0x20 || cp == 0x7F || (cp >= 0xD800 && cp <= 0xDFFF)) continue; // single line: no breaks or tabs
            int accepted = Validate(edit, pos, cp);
            if (accepted == 0) continue;
            int len = accepted > 0xFFFF ? 2 : 1;
            if (edit.Length + len > limit) break;
            if (len == 1) edit.Insert(pos, (char)accepted);
            else
            {
                new Rune(accepted).EncodeToUtf16(pair);
                edit.Insert(pos, pair[0]).Insert(pos + 1, pair[1]);
            }
            pos += len;
        }
        string result = edit.ToString();
        caret = anchor = pos;
        ResetBlink();
        if (result != text)
        {
            text = result;
            UpdateShownText();
            onValueChanged.Invoke(text);
        }
    }

    private void SetText(string value, bool notify, bool force)
    {
        if (!force && value == text) return;
        edit.Clear();
        int limit = characterLimit > 0 ? characterLimit : int.MaxValue;
        for (int i = 0; i < value.Length;)
        {
            int cp = char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])
                ? char.ConvertToUtf32(value[i], value[i + 1]) : value[i];
            i += cp > 0xFFFF ? 2 : 1;
            if (cp < 0x20 || cp == 0x7F || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            int accepted = Validate(edit, edit.Length, cp);
            if (accepted == 0) continue;
            int len = accepted > 0xFFFF ? 2 : 1;
            if (edit.Length + len > limit) break;
            edit.Append(char.ConvertFromUtf32(accepted));
        }
        string result = edit.ToString();
        bool changed = result != text;
        text = result;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        UpdateShownText();
        if (changed && notify) onValueChanged.Invoke(text);
    }

    /// <summary>The codepoint to insert at <paramref name="pos"/> of <paramref name="s"/>, or 0 to refuse it.</summary>
    private int Validate(StringBuilder s, int pos, int cp)
    {
        char prev = pos > 0 ? s[pos - 1] : '\0';
        char next = pos < s.Length ? s[pos] : '\0';
        bool isAscii = cp < 0x80;
        bool digit = cp is >= '0' and <= '9';
        switch (contentType)
        {
            case ContentType.INTEGER_NUMBER:
            case ContentType.DECIMAL_NUMBER:
                // nothing goes in front of a leading minus
                if (pos == 0 && s.Length > 0 && s[0] == '-') return 0;
                if (digit) return cp;
                if (cp == '-') return pos == 0 ? cp : 0;
                if (contentType == ContentType.DECIMAL_NUMBER && (cp == '.' || cp == ','))
                    return IndexOf(s, '.') < 0 ? '.' : 0;
                return 0;
            case ContentType.PIN:
                return digit ? cp : 0;
            case ContentType.ALPHANUMERIC:
                return Rune.IsLetterOrDigit(new Rune(cp)) ? cp : 0;
            case ContentType.NAME:
                if (Rune.IsLetter(new Rune(cp)))
                {
                    bool wordStart = pos == 0 || prev == ' ' || prev == '-';
                    return wordStart ? Rune.ToUpperInvariant(new Rune(cp)).Value : Rune.ToLowerInvariant(new Rune(cp)).Value;
                }
                if (cp == ' ') return pos > 0 && prev != ' ' && prev != '\'' && prev != '-' && next != ' ' ? cp : 0;
                if (cp == '\'') return pos > 0 && char.IsLetter(prev) && IndexOf(s, '\'') < 0 && next != '\'' ? cp : 0;
                if (cp == '-') return pos > 0 && char.IsLetter(prev) && next != '-' ? cp : 0;
                return 0;
            case ContentType.EMAIL_ADDRESS:
                if (!isAscii) return 0;
                if (char.IsAsciiLetterOrDigit((char)cp)) return cp;
                if (cp == '@') return IndexOf(s, '@') < 0 ? cp : 0;
                if (cp == '.') return pos > 0 && prev != '.' && next != '.' ? cp : 0;
                return "!#$%&'*+-/=?^_`{|}~".IndexOf((char)cp) >= 0 ? cp : 0;
            default:
                return cp;
        }
    }

    private static int IndexOf(StringBuilder s, char c)
    {
        for (int i = 0; i < s.Length; i++)
            if (s[i] == c) return i;
        return -1;
    }

    #endregion

    #region Indexes

    private static bool IsClusterContinuation(string s, int i)
    {
        if (i <= 0 || i >= s.Length) return false;
        char c = s[i];
        if (char.IsLowSurrogate(c) && char.IsHighSurrogate(s[i - 1])) return true;
        if (c == '\u200D' || (c >= '\uFE00' && c <= '\uFE0F')) return true;
        var cat = char.GetUnicodeCategory(c);
        return cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;
    }

    private int SnapToCluster(int i)
    {
        while (i > 0 && IsClusterContinuation(text, i)) i--;
        return i;
    }

    private int NextIndex(int i)
    {
        if (i >= text.Length) return text.Length;
        i++;
        while (i < text.Length && IsClusterContinuation(text, i)) i++;
        return i;
    }

    private int PrevIndex(int i)
    {
        if (i <= 0) return 0;
        i--;
        while (i > 0 && IsClusterContinuation(text, i)) i--;
        return i;
    }

    private int WordStartBefore(int i)
    {
        if (inputType == InputType.PASSWORD) return 0;
        while (i > 0 && char.IsWhiteSpace(text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(text[i - 1])) i--;
        return i;
    }

    private int WordEndAfter(int i)
    {
        if (inputType == InputType.PASSWORD) return text.Length;
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
        return i;
    }

    #endregion

    #region Display

    private void ResetBlink() => blinkStart = GameObject is null ? 0f : World.Time.UnscaledNow;

    internal bool CaretVisibleNow
    {
        get
        {
            if (caretBlinkRate <= 0f) return true;
            float t = World.Time.UnscaledNow - blinkStart;
            return t % caretBlinkRate < caretBlinkRate * 0.5f;
        }
    }

    private void UpdateShownText()
    {
        if (placeholder.IsAlive()) placeholder.Enabled = text.Length == 0;
        if (!textComponent.IsAlive()) return;
        textComponent.Value = inputType == InputType.PASSWORD ? new string(asteriskChar, text.Length) : text;
        caretCount = -1;
    }

    private void ResetScroll()
    {
        if (appliedScroll == 0f || !textComponent.IsAlive()) return;
        var rt = textComponent.RectTransform;
        rt.AnchoredPosition += new Vector2(appliedScroll, 0);
        appliedScroll = 0f;
    }

    /// <summary>
    /// Caret x of every index of the shown text, in screen pixels from the text rectangle's left edge, from
    /// the text's last layout. Glyph quads give the ink of drawn characters; spaces and other blank
    /// characters share the gaps between them, trailing ones a space's advance each.
    /// </summary>
    private bool ComputeCaretPositions(out float lineTop, out float lineBottom)
    {
        lineTop = lineBottom = 0f;
        if (!textComponent.IsAlive()) return false;
        var fonts = textComponent.EffectiveFont;
        if (fonts is null || fonts.Count == 0) return false;
        string shown = textComponent.Value;
        int n = shown.Length;
        if (caretX.Length < n + 1) caretX = new float[Math.Max(n + 1, caretX.Length * 2)];
        float scale = textComponent.LastScale;
        Rect r = textComponent.RectTransform.DisplayRect;
        float w = r.width * scale, h = r.height * scale;
        var primary = fonts.Primary;
        var layout = textComponent.LastLayout;
        int align = (int)textComponent.alignment;
        if (n == 0 || layout is null || layout.Lines.Length == 0)
        {
            int size = Math.Max(1, (int)MathF.Round(textComponent.fontSize * scale));
            float lh = primary.LineHeight * size * (textComponent.lineSpacing > 0 ? textComponent.lineSpacing : 1f);
            float top = (align / 3) switch { 0 => 0f, 1 => MathF.Round((h - lh) * 0.5f), _ => MathF.Round(h - lh) };
            float x = (align % 3) switch { 0 => 0f, 1 => MathF.Round(w * 0.5f), _ => w };
            for (int i = 0; i <= n; i++) caretX[i] = x;
            lineTop = top;
            lineBottom = top + primary.LineHeight * size;
            caretCount = n + 1;
            return true;
        }
        var line = layout.Lines[0];
        float fontSize = layout.FontSize;
        lineTop = line.Baseline - primary.Ascender * fontSize;
        lineBottom = line.Baseline - primary.Descender * fontSize;
        float space = primary.TryGetGlyph(' ', out uint sg) ? primary.GetAdvance(sg) * fontSize : fontSize * 0.25f;
        bool rtl = line.RightToLeft;
        float sign = rtl ? -1f : 1f;

        // ink per character in "reading" coordinates (x grows in the reading direction)
        Span<float> inkL = n <= 512 ? stackalloc float[n] : new float[n];
        Span<float> inkR = n <= 512 ? stackalloc float[n] : new float[n];
        inkL.Fill(float.PositiveInfinity);
        inkR.Fill(float.NegativeInfinity);
        foreach (ref readonly var q in layout.Quads)
        {
            int c = q.CharIndex;
            if ((uint)c >= (uint)n) continue;
            float a = q.Destination.x * sign, b = q.Destination.XMax * sign;
            float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
            if (lo < inkL[c]) inkL[c] = lo;
            if (hi > inkR[c]) inkR[c] = hi;
        }
        float start = rtl ? -(line.X + line.Width) : line.X;
        int prevInked = -1;
        float prevEdge = start;
        for (int i = 0; i < n; i++)
        {
            if (float.IsPositiveInfinity(inkL[i])) continue;
            // boundaries prevInked+1 .. i share the gap before this character
            int count = i - prevInked;
            float gapL = prevEdge, gapR = inkL[i];
            if (gapR < gapL) gapR = gapL;
            for (int j = 0; j < count; j++)
            {
                // leading blanks run from the line's start to the first ink; inner ones sit inside the gap
                float t = prevInked < 0 ? (count == 1 ? 0f : (float)j / (count - 1)) : (j + 0.5f) / count;
                caretX[prevInked + 1 + j] = gapL + (gapR - gapL) * t;
            }
            prevInked = i;
            prevEdge = inkR[i];
        }
        // after the last drawn character: a space's advance per blank
        for (int b = prevInked + 1, k = 0; b <= n; b++, k++)
            caretX[b] = prevInked < 0 ? start + space * k : prevEdge + 1f + space * k;
        if (rtl)
            for (int i = 0; i <= n; i++) caretX[i] = -caretX[i];
        caretCount = n + 1;
        return true;
    }

    /// <summary>Index nearest to a screen point (y down), or -1 when the text has not been laid out.</summary>
    public int IndexAtScreen(Vector2 screen)
    {
        if (!textComponent.IsAlive()) return -1;
        var canvas = GetComponentInParent<Canvas>();
        var ui = World.GetSystem<UISystem>();
        if (canvas is null || ui is null) return -1;
        if (!ComputeCaretPositions(out _, out _)) return -1;
        Rect r = textComponent.RectTransform.DisplayRect;
        Vector2 topLeft = canvas.CanvasToScreen(new Vector2(r.x, r.YMax), ui.ScreenSize.y);
        float x = screen.x - topLeft.x;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i <= text.Length && i < caretCount; i++)
        {
            if (IsClusterContinuation(text, i)) continue;
            float d = MathF.Abs(caretX[i] - x);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Draws the selection and the caret after the text; keeps the caret inside the visible area.</summary>
    internal void PopulateCaret(UIDrawList list, in UIDrawContext ctx)
    {
        if (!focused || !textComponent.IsAlive() || !textComponent.IsActiveAndEnabled) return;
        if (!ComputeCaretPositions(out float top, out float bottom)) return;
        Rect r = textComponent.RectTransform.DisplayRect;
        Vector2 tl = ctx.ToScreen(r.x, r.YMax);
        int c = Math.Min(caret, caretCount - 1), a = Math.Min(anchor, caretCount - 1);
        float y0 = tl.y + top, y1 = tl.y + bottom;
        Color alpha = new(1, 1, 1, ctx.color.a);
        if (c != a)
        {
            float x0 = tl.x + MathF.Min(caretX[c], caretX[a]), x1 = tl.x + MathF.Max(caretX[c], caretX[a]);
            FillRect(list, x0, y0, x1, y1, selectionColor * alpha);
        }
        else if (CaretVisibleNow)
        {
            float x = MathF.Round(tl.x + caretX[c]);
            float cw = MathF.Max(1f, MathF.Round(caretWidth * ctx.scale));
            FillRect(list, x - MathF.Floor(cw * 0.5f), y0, x - MathF.Floor(cw * 0.5f) + cw, y1, caretColor * alpha);
        }
        KeepCaretVisible(caretX[c] / MathF.Max(1e-4f, ctx.scale));
    }

    private static void FillRect(UIDrawList list, float x0, float y0, float x1, float y1, Color col)
    {
        if (col.a <= 0f) return;
        list.AddQuad(null,
            new UIVertex(new Vector2(x0, y1), Vector2.Zero, col),
            new UIVertex(new Vector2(x0, y0), new Vector2(0, 1), col),
            new UIVertex(new Vector2(x1, y0), Vector2.One, col),
            new UIVertex(new Vector2(x1, y1), new Vector2(1, 0), col));
    }

    // scrolls the text sideways (canvas units) so the caret stays in the area that clips it
    private void KeepCaretVisible(float caretFromTextLeft)
    {
        if (!textComponent.IsAlive()) return;
        var trt = textComponent.RectTransform;
        var view = trt.ParentRectTransform;
        if (view is null) return;
        Rect v = view.DisplayRect, t = trt.DisplayRect;
        if (v.width <= 0) return;
        float unscrolledLeft = t.x + appliedScroll;
        float caretAt = unscrolledLeft + caretFromTextLeft - appliedScroll;
        float scroll = appliedScroll;
        const float margin = 2f;
        if (caretAt > v.XMax - margin) scroll += caretAt - (v.XMax - margin);
        else if (caretAt < v.x + margin) scroll -= (v.x + margin) - caretAt;
        // don't leave empty room on the right once the text got shorter
        float textEnd = caretCount > 0 ? caretX[caretCount - 1] / MathF.Max(1e-4f, textComponent.LastScale) : 0f;
        float maxScroll = MathF.Max(0f, unscrolledLeft + textEnd + margin - v.XMax);
        scroll = Math.Clamp(scroll, 0f, MathF.Max(maxScroll, 0f));
        if (MathF.Abs(scroll - appliedScroll) < 0.01f) return;
        trt.AnchoredPosition += new Vector2(appliedScroll - scroll, 0);
        appliedScroll = scroll;
    }

    #endregion
}

/// <summary>Draws an input field's caret and selection; sits just after the field's text.</summary>
public sealed class InputFieldCaret : Graphic
{
    public InputField? field;

    protected internal override void Awake()
    {
        base.Awake();
        raycastTarget = false;
    }

    protected internal override void Populate(UIDrawList list, in UIDrawContext ctx) => field?.PopulateCaret(list, ctx);
}
