/*
 * Drives an InputField the way a player would and checks its text, caret, selection, events and
 * drawn vertices. Field builds the widget tree on a fresh UITestKit; Press and Type then queue
 * keyboard input and run a frame, since queued input only reaches the field when a frame runs.
 * Most expectations therefore read state after a helper returns, while focus changes made by
 * direct calls are checked at once. A field must be activated or clicked before it takes keys.
 * Pointer tests work in canvas coordinates, where the field covers x 300 to 700 and y 230 to 270.
 */
using Vornak.Engine.UI;

namespace Vornak.Engine.Tests.UI;

using Text = Vornak.Engine.UI.Text;

public class InputFieldTests
{
    /// <summary>A field of 400×40 in the middle of the kit's canvas, with a text area that clips.</summary>
    private static (UITestKit kit, InputField field) Field(ContentType type = ContentType.STANDARD, int limit = 0)
    {
        // The Image gives the pointer something to hit, and the text sits under the masked area so
        // that overflow can scroll and clip. The closing frame lays everything out, so callers can
        // read rects and LastLayout straight away. A limit of 0 means no limit: the script rows
        // with 0 accept text of any length they type.
        var kit = new UITestKit();
        var rt = kit.Element("field", size: new Vector2(400, 40));
        kit.With<Image>(rt);
        var field = kit.With<InputField>(rt);
        var area = kit.Element("area", rt.Transform);
        area.Stretch(8, 4, 8, 4);
        kit.With<RectMask2D>(area);
        var placeholderRt = kit.Element("placeholder", area.Transform);
        placeholderRt.Stretch();
        var placeholder = kit.With<Text>(placeholderRt);
        placeholder.Value = "Type here";
        var textRt = kit.Element("text", area.Transform);
        textRt.Stretch();
        var text = kit.With<Text>(textRt);
        text.fontSize = 20;
        text.alignment = TextAnchor.MIDDLE_LEFT;
        field.textComponent = text;
        field.placeholder = placeholder;
        field.ContentType = type;
        field.characterLimit = limit;
        kit.Frame();
        return (kit, field);
    }

    /// <summary>
    /// Plain key presses with both modifiers up.
    /// </summary>
    private static void Press(UITestKit kit, params UIKey[] keys) => Press(kit, false, false, keys);

    private static void Press(UITestKit kit, bool shift, bool control, params UIKey[] keys)
    {
        // All keys given go into the same frame, so keys that must act one after another need
        // separate calls. Nothing here empties the pressed list; the expected results rely on the
        // frame using it up. The modifiers are state, not events, and must be reset or the next
        // press would still be shifted.
        var k = kit.ui.Keyboard;
        k.shift = shift;
        k.control = control;
        foreach (var key in keys) k.pressed.Add(key);
        kit.Frame();
        k.shift = k.control = false;
    }

    private static void Type(UITestKit kit, string s)
    {
        // Feeds whole code points rather than UTF-16 units, so an emoji arrives as one typed value
        // although it takes two chars in the field's text.
        foreach (var r in s.EnumerateRunes()) kit.ui.Keyboard.typed.Add(r.Value);
        kit.Frame();
    }

    // one editing script per row: "t:xyz" types ("~" a space), key names press keys (S- shift, C- control), "p:xyz" sets the clipboard
    [Theory]
    [InlineData(ContentType.STANDARD, 0, "t:hello", "hello", 5, 5)]
    [InlineData(ContentType.STANDARD, 0, "t:hello LEFT LEFT t:X", "helXlo", 4, 4)]
    [InlineData(ContentType.STANDARD, 0, "t:hello HOME t:>", ">hello", 1, 1)]
    [InlineData(ContentType.STANDARD, 0, "t:hello HOME END t:!", "hello!", 6, 6)]
    [InlineData(ContentType.STANDARD, 0, "t:hello S-LEFT S-LEFT", "hello", 3, 5)]
    [InlineData(ContentType.STANDARD, 0, "t:hello S-LEFT S-LEFT BACKSPACE", "hel", 3, 3)]
    [InlineData(ContentType.STANDARD, 0, "t:hello S-HOME t:J", "J", 1, 1)]
    [InlineData(ContentType.STANDARD, 0, "t:hello S-LEFT S-LEFT LEFT", "hello", 3, 3)]   // left collapses to the selection's start
    [InlineData(ContentType.STANDARD, 0, "t:hello S-HOME RIGHT", "hello", 5, 5)]
    [InlineData(ContentType.STANDARD, 0, "t:hello HOME DELETE DELETE", "llo", 0, 0)]
    [InlineData(ContentType.STANDARD, 0, "t:hello C-A t:new", "new", 3, 3)]
    [InlineData(ContentType.STANDARD, 0, "t:hello~world C-A C-X", "", 0, 0)]
    [InlineData(ContentType.STANDARD, 0, "t:hello LEFT LEFT S-LEFT S-LEFT C-C END C-V", "helloel", 7, 7)]
    [InlineData(ContentType.STANDARD, 0, "t:hello p:ABC S-LEFT S-LEFT S-LEFT C-V", "heABC", 5, 5)] // paste replaces the selection
    [InlineData(ContentType.STANDARD, 0, "p:one\ntwo\tthree t:> C-V", ">onetwothree", 12, 12)]      // single line: breaks and tabs dropped
    [InlineData(ContentType.STANDARD, 0, "t:a😀b LEFT LEFT BACKSPACE", "😀b", 0, 0)]              // never splits a surrogate pair
    [InlineData(ContentType.STANDARD, 0, "t:a😀b LEFT BACKSPACE", "ab", 1, 1)]
    [InlineData(ContentType.STANDARD, 5, "t:abcdefgh", "abcde", 5, 5)]
    [InlineData(ContentType.STANDARD, 5, "t:abc p:12345 C-V", "abc12", 5, 5)]                  // the limit cuts pasted text
    [InlineData(ContentType.STANDARD, 5, "t:abcde S-LEFT S-LEFT p:XYZ C-V", "abcXY", 5, 5)]    // room freed by the selection counts
    [InlineData(ContentType.INTEGER_NUMBER, 0, "t:-12a3.4-", "-1234", 5, 5)]
    [InlineData(ContentType.INTEGER_NUMBER, 0, "t:12 HOME t:-", "-12", 1, 1)]
    [InlineData(ContentType.INTEGER_NUMBER, 0, "t:-12 HOME t:5", "-12", 0, 0)]                  // nothing before the minus
    [InlineData(ContentType.INTEGER_NUMBER, 0, "p:4x2-1 C-V", "421", 3, 3)]
    [InlineData(ContentType.DECIMAL_NUMBER, 0, "t:3.14.15", "3.1415", 6, 6)]
    [InlineData(ContentType.DECIMAL_NUMBER, 0, "t:-0,5", "-0.5", 4, 4)]
    [InlineData(ContentType.PIN, 0, "t:12-34", "1234", 4, 4)]
    [InlineData(ContentType.ALPHANUMERIC, 0, "t:Zoë_42~ß!", "Zoë42ß", 6, 6)]
    [InlineData(ContentType.NAME, 0, "t:~~jean~~luc", "Jean Luc", 8, 8)]
    [InlineData(ContentType.NAME, 0, "t:o'NEILL", "O'neill", 7, 7)]
    [InlineData(ContentType.EMAIL_ADDRESS, 0, "t:a..b@@c~d.e", "a.b@cd.e", 8, 8)]
    public void EditingScript(ContentType type, int limit, string script, string expected, int caret, int anchor)
    {
        // Steps run strictly in order, each key or typed run in its own frame. Example with limit
        // 5: "abcde" is typed, two S-LEFT move the caret to 3 and leave the anchor at 5, and
        // pasting "XYZ" removes "de", which leaves room for two characters, giving "abcXY" with
        // both positions at 5.
        var (kit, field) = Field(type, limit);
        field.ActivateInputField();
        var app = Application.Of(kit.host.World);
        // The script is cut at single spaces, so a typed space has to be written "~". A newline or
        // tab inside a clipboard step does not split it, and "~" is not translated there.
        foreach (var step in script.Split(' '))
        {
            if (step.StartsWith("t:")) Type(kit, step[2..].Replace('~', ' '));
            else if (step.StartsWith("p:")) app.ClipboardText = step[2..];
            else
            {
                bool shift = step.StartsWith("S-"), control = step.StartsWith("C-");
                // Names must match UIKey members exactly, because Enum.Parse throws on a misspelt
                // one and the row then fails. "S-LEFT" loses its two-character prefix and parses
                // as LEFT.
                var key = Enum.Parse<UIKey>(shift || control ? step[2..] : step);
                Press(kit, shift, control, key);
            }
        }
        Assert.Equal(expected, field.Text);
        // Equal caret and anchor mean no selection; rows where they differ, such as 3 and 5, check
        // that the anchor stays put while shift moves the caret.
        Assert.Equal(caret, field.CaretPosition);
        Assert.Equal(anchor, field.SelectionAnchorPosition);
    }

    [Fact]
    public void CopyTakesTheSelectionButNothingFromAPassword()
    {
        var (kit, field) = Field();
        var app = Application.Of(kit.host.World);
        field.Text = "secret";
        field.ActivateInputField(); // selects all
        Press(kit, false, true, UIKey.C);
        Assert.Equal("secret", app.ClipboardText);

        // A marker value makes any later write to the clipboard visible.
        app.ClipboardText = "untouched";
        // The type changes while the field is focused and keeps its text, so the same "secret" is
        // now selected, copied and cut as a password.
        field.ContentType = ContentType.PASSWORD;
        Press(kit, false, true, UIKey.A);
        Press(kit, false, true, UIKey.C);
        Press(kit, false, true, UIKey.X);
        Assert.Equal("untouched", app.ClipboardText);
        // The refused cut must not delete the text either; only checking the clipboard would miss
        // that.
        Assert.Equal("secret", field.Text);
    }

    [Fact]
    public void PasswordShowsMaskAndPlaceholderFollowsEmptiness()
    {
        var (kit, field) = Field(ContentType.PASSWORD);
        // Holds because the frame at the end of Field already ran with empty text.
        Assert.True(field.placeholder!.Enabled);
        field.ActivateInputField();
        Type(kit, "hunter2");
        Assert.Equal("hunter2", field.Text);
        Assert.Equal("*******", field.textComponent!.Value);
        Assert.False(field.placeholder.Enabled);
        // One quad per mask character: the layout is built from the seven asterisks, not from the
        // real text.
        Assert.Equal(7, field.textComponent.LastLayout!.Quads.Length);
        field.ContentType = ContentType.STANDARD;
        // No frame runs after the type change, so the plain text has to be back by the time Value
        // is read.
        Assert.Equal("hunter2", field.textComponent.Value);
    }

    [Fact]
    public void EventsOnChangeEndAndEscape()
    {
        var (kit, field) = Field();
        var log = new List<string>();
        field.onValueChanged.AddListener(v => log.Add("change:" + v));
        field.onEndEdit.AddListener(v => log.Add("end:" + v));
        field.onSelect.AddListener(v => log.Add("select:" + v));
        field.onDeselect.AddListener(v => log.Add("deselect:" + v));
        field.onSubmit.AddListener(v => log.Add("submit:" + v));

        // Selecting also focuses the field, with no frame in between, and logs "select:" with the
        // still empty text.
        field.Select();
        Assert.True(field.IsFocused);
        Type(kit, "ab");
        // Enter logs submit before end and drops the focus, but the object stays selected, which
        // is why no deselect entry follows here.
        Press(kit, UIKey.ENTER);
        Assert.False(field.IsFocused);

        field.ActivateInputField();
        // Reactivating selects all of "ab", so "c" replaces it and the log shows "change:c" rather
        // than "change:abc".
        Type(kit, "c");
        // Escape restores the text held when this edit began. That counts as a change, so
        // "change:ab" comes before "end:ab", and no submit is logged.
        Press(kit, UIKey.ESCAPE); // gives back "ab"
        Assert.Equal("ab", field.Text);

        field.ActivateInputField();
        // Clearing the selection during an edit ends the edit first and deselects afterwards.
        kit.ui.SetSelectedGameObject(null);
        Assert.Equal(new[]
        {
            "select:", "change:a", "change:ab", "submit:ab", "end:ab",
            "change:c", "change:ab", "end:ab",
            "end:ab", "deselect:ab",
        }, log);
    }

    [Fact]
    public void KeysGoToTheFocusedFieldOnlyAndFocusIsReported()
    {
        var (kit, a) = Field();
        // An offset of 150 from the canvas centre puts this field at y 380 to 420, clear of the
        // first one and under the click at (500, 400).
        var rt = kit.Element("second", size: new Vector2(400, 40), pos: new Vector2(0, 150));
        kit.With<Image>(rt);
        var b = kit.With<InputField>(rt);
        var brt = kit.Element("btext", rt.Transform);
        brt.Stretch();
        b.textComponent = kit.With<Text>(brt);
        kit.Frame();

        Assert.False(kit.ui.HasKeyboardFocus);
        Type(kit, "lost"); // nobody focused
        Assert.Equal("", a.Text);

        a.ActivateInputField();
        Assert.True(kit.ui.HasKeyboardFocus);
        Type(kit, "one");

        // clicking the other field moves the focus (and ends the first edit)
        kit.Click(kit.Screen(500, 400));
        Assert.False(a.IsFocused);
        Assert.True(b.IsFocused);
        Type(kit, "two");
        // "one" and not "lostone": keys typed while nothing had focus are dropped, not kept for
        // the next focused field.
        Assert.Equal("one", a.Text);
        Assert.Equal("two", b.Text);

        // a click on nothing ends the edit: the game gets its keys back
        kit.Click(kit.Screen(20, 20));
        Assert.False(kit.ui.HasKeyboardFocus);
        Type(kit, "three");
        Assert.Equal("two", b.Text);

        b.ActivateInputField();
        b.DeactivateInputField();
        Assert.False(kit.ui.HasKeyboardFocus);
        // Focus and selection are separate states: deactivating gives up the keyboard but leaves
        // the object selected.
        Assert.Same(b.GameObject, kit.ui.CurrentSelected);
    }

    [Fact]
    public void ClickPlacesTheCaretAndDragSelects()
    {
        var (kit, field) = Field();
        field.Text = "abcdefghij";
        kit.Frame();
        // Layout and rect are captured once after the frame that laid out the new text. They stay
        // valid because the text never changes in this test and is short enough not to scroll.
        var layout = field.textComponent!.LastLayout!;
        Rect textRect = field.textComponent.RectTransform.DisplayRect;
        // screen x of the gap before a character: between its ink and the previous one's
        float Gap(int index)
        {
            float left = 0, right = 0;
            foreach (var q in layout.Quads)
            {
                if (q.CharIndex == index - 1) left = q.Destination.XMax;
                if (q.CharIndex == index) right = q.Destination.x;
            }
            return textRect.x + (left + right) * 0.5f;
        }
        float y = 250;
        kit.Click(kit.Screen(Gap(3), y));
        Assert.True(field.IsFocused);
        Assert.Equal(3, field.CaretPosition);
        Assert.False(field.HasSelection);

        // press before "c", drag past "g"
        kit.MoveTo(kit.Screen(Gap(2), y), true);
        kit.MoveTo(kit.Screen(Gap(5), y), true);
        kit.MoveTo(kit.Screen(Gap(7), y), true);
        kit.MoveTo(kit.Screen(Gap(7), y), false);
        Assert.Equal("cdefg", field.SelectedText);

        // far right of the text: the end
        kit.Click(kit.Screen(590, y));
        Assert.Equal(10, field.CaretPosition);
    }

    [Fact]
    public void CaretAndSelectionAreDrawnOnlyWhileFocused()
    {
        var (kit, field) = Field();
        field.Text = "abc def";
        kit.Frame();
        // Baseline with text but no focus; the later counts are compared with it, so nothing else
        // on the canvas may change in between.
        int idle = kit.ui.DrawList.VertexCount;
        field.onFocusSelectAll = true;
        field.ActivateInputField();
        kit.Frame();
        // Six vertices are one quad of two triangles, so with everything selected there is no
        // extra caret quad on top.
        Assert.Equal(idle + 6, kit.ui.DrawList.VertexCount); // the selection quad
        // Reads the quad as the last six vertices, which depends on the selection being drawn
        // after everything else.
        var sel = kit.ui.DrawList.Vertices[^6..].ToArray();
        float minX = sel.Min(v => v.position.x), maxX = sel.Max(v => v.position.x);
        var quads = field.textComponent!.LastLayout!.Quads.ToArray();
        Rect text = field.textComponent.RectTransform.DisplayRect;
        // The left edge may lie anywhere between the rect's edge and the first glyph's ink, with a
        // pixel of slack, because a glyph need not start exactly at the rect.
        Assert.InRange(minX, text.x - 1, text.x + quads[0].Destination.x + 1);
        Assert.True(maxX >= text.x + quads[^1].Destination.XMax, $"{maxX}");
        field.DeactivateInputField();
        kit.Frame();
        Assert.Equal(idle, kit.ui.DrawList.VertexCount);
    }

    [Fact]
    public void LongTextScrollsToKeepTheCaretInside()
    {
        var (kit, field) = Field();
        field.ActivateInputField();
        // Sixty wide letters at size 20 are far longer than the 400 unit field, so the text has to
        // scroll. The extra frames let the offset settle before vertices are read.
        Type(kit, new string('W', 60));
        kit.Frame();
        kit.Frame();
        var area = field.textComponent!.RectTransform.ParentRectTransform!.DisplayRect;
        var caretQuad = kit.ui.DrawList.Vertices[^6..].ToArray();
        float caretX = caretQuad.Max(v => v.position.x);
        Assert.InRange(caretX, area.x, area.XMax + 1);
        Press(kit, UIKey.HOME);
        kit.Frame();
        kit.Frame();
        // Scrolling moves the text's own rect. It is stretched over the area without insets, so
        // equal left edges mean the offset is back to zero.
        Assert.Equal(area.x, field.textComponent.RectTransform.DisplayRect.x, 1);
    }

    [Fact]
    public void TextFromCodeIsFilteredAndClampsTheCaret()
    {
        var (kit, field) = Field(ContentType.INTEGER_NUMBER, 4);
        int changes = 0;
        field.onValueChanged.AddListener(_ => changes++);
        // Filtering comes before the limit: "12ab345" becomes "12345" and is then cut to "1234".
        // Cutting first would have left only "12".
        field.Text = "12ab345";
        Assert.Equal("1234", field.Text);
        field.CaretPosition = 99;
        Assert.Equal(4, field.CaretPosition);
        field.SetTextWithoutNotify("9");
        // The count is still 1, from the first assignment. The silent one raised no event, yet
        // pulled the caret back from 4 to 1.
        Assert.Equal(1, changes);
        Assert.Equal(1, field.CaretPosition);
    }

    [Theory]
    [InlineData("abc def", false)]
    [InlineData("שלום עולם", true)]
    public void CaretStepsFollowTheReadingDirection(string value, bool rightToLeft)
    {
        var (kit, field) = Field();
        field.Text = value;
        field.ActivateInputField();
        // Stops the blinking, so the caret is in the draw list on each pass and the last six
        // vertices are its quad.
        field.caretBlinkRate = 0f;
        var xs = new List<float>();
        // Runs to Length inclusive, as a text of n characters has n + 1 caret positions.
        for (int i = 0; i <= value.Length; i++)
        {
            field.CaretPosition = i;
            kit.Frame();
            var caret = kit.ui.DrawList.Vertices[^6..].ToArray();
            xs.Add(caret.Min(v => v.position.x));
        }
        for (int i = 1; i < xs.Count; i++)
            Assert.True(rightToLeft ? xs[i] < xs[i - 1] : xs[i] > xs[i - 1], string.Join(", ", xs));
        // clicking where the caret was drawn puts it back there
        field.CaretPosition = 0;
        // The x was read from drawn vertices and is already in screen space; y 250 is the middle
        // of 500 and needs no flipping either.
        kit.Click(new Vector2(xs[3] + 1, 250));
        Assert.Equal(3, field.CaretPosition);
    }

    [Fact]
    public void ReadOnlyAndNonInteractableFieldsDoNotEdit()
    {
        var (kit, field) = Field();
        field.Text = "fixed";
        field.readOnly = true;
        // Activation selects the whole text, so an edit that got through would replace or delete
        // all of "fixed".
        field.ActivateInputField();
        Type(kit, "x");
        Press(kit, UIKey.BACKSPACE);
        Assert.Equal("fixed", field.Text);
        // Ends this edit so that the last check starts from an unfocused field.
        field.DeactivateInputField();

        field.readOnly = false;
        field.Interactable = false;
        field.ActivateInputField();
        Assert.False(field.IsFocused);
    }
}
