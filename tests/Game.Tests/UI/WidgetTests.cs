/*
 * Tests the small widget scripts in three groups: button groups with the page router, toggles and
 * switches with their keyboard shortcuts, and labels that show slider values or key names. Each
 * test makes a fresh fixture where it needs one, builds the widget on an inactive object, sets its
 * fields and then activates it, because the scripts read those fields when they start. Clicks are
 * made directly on buttons and key presses go through the fixture's fake keyboard. Results are
 * read from the raised events, the stored variables and the visible state.
 */
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Tests.UI;

public class SelectionGroupTests
{
    /// <summary>
    /// Two clearly different colours, so a button's normal colour tells whether the group has
    /// marked it.
    /// </summary>
    private static readonly Color On = new(0.2f, 0.4f, 0.9f), Off = new(0.9f, 0.9f, 0.9f);

    /// <summary>
    /// With fromChildren the buttons field is left unset and the group has to collect the buttons
    /// below it. The stored variable is assigned before activation, so its value can decide the
    /// first selection.
    /// </summary>
    private static RadioButtonsWithButtons Group(UIFixture f, int count, IntVariable? persistence = null, bool fromChildren = false)
    {
        var go = f.Object("group");
        var buttons = new Button[count];
        for (int i = 0; i < count; i++) buttons[i] = f.Button("choice " + i, go.Transform);
        var g = go.AddComponent<RadioButtonsWithButtons>();
        if (!fromChildren) g.buttons = buttons;
        g.selectedColor = On;
        g.notSelectedColor = Off;
        g.persistence = persistence;
        go.SetActive(true);
        return g;
    }

    [Fact]
    public void GroupRefreshedTwiceSelectsOnceForOneClick()
    {
        var f = new UIFixture();
        var g = Group(f, 3, fromChildren: true);
        // If Refresh added a click listener each time without removing the earlier one, the single
        // click below would be reported several times.
        g.Refresh();
        g.Refresh();
        var raised = new List<int>();
        g.onSelected.AddListener(raised.Add);

        g.buttons[1].Click();

        Assert.Equal(new[] { 1 }, raised);
        Assert.Equal(1, g.currentSelection);
        Assert.Equal(3, g.GetNumberOfButtons());
    }

    [Fact]
    public void PersistedChoiceIsMarkedAtCreation()
    {
        var f = new UIFixture();
        // Index 2 is the last of three buttons, so the expected colours are off, off, on.
        var stored = new IntVariable("quality", 2);
        var g = Group(f, 3, stored);

        Assert.Equal(2, g.currentSelection);
        Assert.Equal(new[] { Off, Off, On }, g.buttons.Select(b => b.colors.normalColor));
        Assert.Equal(On, g.buttons[2].colors.selectedColor);

        // The link works both ways: a later click writes its index back to the variable.
        g.buttons[0].Click();
        Assert.Equal(0, stored.Value);
    }

    [Fact]
    public void SelectingOutsideTheButtonsMarksNoneButIsStoredAndReported()
    {
        var f = new UIFixture();
        var stored = new IntVariable("choice");
        var g = Group(f, 2, stored);
        var raised = new List<int>();
        g.onSelected.AddListener(raised.Add);

        // Index 5 is past the two buttons. The group neither throws nor clamps it; it raises and
        // stores 5 and leaves both buttons unmarked.
        g.Select(5);

        Assert.Equal(new[] { 5 }, raised);
        Assert.Equal(5, stored.Value);
        Assert.All(g.buttons, b => Assert.Equal(Off, b.colors.normalColor));
    }

    /// <summary>
    /// Counts from zero up to more than the group holds: 7 on a group of three shows 3. The loop at
    /// the end checks that the shown ones are the first, not just that the number is right.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(7, 3)]
    public void EnableFirstShowsThatManyButtons(int n, int shown)
    {
        var f = new UIFixture();
        var g = Group(f, 3);
        g.EnableFirst(n);
        Assert.Equal(shown, g.buttons.Count(b => b.GameObject.ActiveSelf));
        for (int i = 0; i < shown; i++) Assert.True(g.buttons[i].GameObject.ActiveSelf);
    }

    [Fact]
    public void RouterDrivenByTheGroupShowsTheChosenPage()
    {
        var f = new UIFixture();
        var g = Group(f, 3);
        var pages = Enumerable.Range(0, 3).Select(i => f.Object("page " + i).Transform).ToArray();
        var go = f.Object("router");
        var router = go.AddComponent<PagesRouter>();
        router.pages = pages;
        // The router is linked to the group before activation, and with nothing stored it starts
        // on page 0.
        router.useRadioButtonsToUpdate = true;
        router.radioButtons = g;
        go.SetActive(true);
        Assert.Equal(0, router.CurrentPage);

        var raised = new List<int>();
        g.onSelected.AddListener(raised.Add);
        // A page given by its transform is resolved to index 2, and the router passes it on to the
        // group, so the selection changes and is raised once.
        router.ActivatePage(pages[2]);
        Assert.Equal(2, router.CurrentPage);
        Assert.Equal(2, g.currentSelection);
        // already the selection: shown directly, no second selection
        router.ActivatePage(2);
        Assert.Equal(new[] { 2 }, raised);

        // An index without a page leaves the router on no page, reported as -1.
        router.ActivatePage(9);
        Assert.Equal(-1, router.CurrentPage);
    }
}

public class ShortcutAndSwitchTests
{
    /// <summary>
    /// Builds a switch with a movable knob and a shortcut on the same button, all wired before
    /// activation, so no InitFromCode call is needed here.
    /// </summary>
    private static (Button button, ButtonSwitch sw, ButtonShortcut shortcut) Switch(UIFixture f, InputAction action)
    {
        var go = f.Object("switch");
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var knob = f.Object("knob", go.Transform);
        knob.AddComponent<Image>();
        knob.SetActive(true);
        // The knob starts left of the centre, which gives the off position a mirrored place on the
        // other side.
        knob.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-20, 0);
        var sw = go.AddComponent<ButtonSwitch>();
        sw.circleTransform = knob.GetComponent<RectTransform>();
        var shortcut = go.AddComponent<ButtonShortcut>();
        shortcut.shortcut = action;
        go.SetActive(true);
        // past the switch's delayed first refresh
        f.RunFor(0.5);
        return (button, sw, shortcut);
    }

    [Fact]
    public void SwitchShortcutHoldsTheSwitchOnlyWhileTheKeyIsDown()
    {
        var f = new UIFixture();
        var (_, sw, _) = Switch(f, f.Action("Toggle", "<Keyboard>/t"));
        var events = new List<bool>();
        sw.onClickEvent.AddListener(events.Add);

        // The switch follows the key: pressing turns it on and releasing turns it off, so one key
        // stroke raises two events.
        f.Press(Key.T);
        Assert.True(sw.isToggled);
        f.Release(Key.T);
        Assert.False(sw.isToggled);
        Assert.Equal(new[] { true, false }, events);
    }

    [Fact]
    public void SwitchStoresItsStateAndSlidesTheKnobToTheMirroredPlace()
    {
        var f = new UIFixture();
        var stored = new BoolVariable("mute");
        var (button, sw, _) = Switch(f, f.Action("Toggle", "<Keyboard>/t"));
        // Assigned after the switch has started, so the variable is written by the click and not
        // by the start.
        sw.persistent = stored;
        button.Click();
        // Gives the knob time to finish its slide before its place is read.
        f.RunFor(0.5);
        Assert.True(stored.Value);
        // The knob must end at the negated x of the off position, so an off x of -20 would give
        // 20. The last argument compares to three decimals.
        Assert.Equal(-sw.offSliderPos.x, sw.circleTransform!.Transform.LocalPosition.x, 3);
    }

    /// <summary>
    /// Two ways to block a widget: on the button itself, or through a group on the canvas above it.
    /// </summary>
    public static IEnumerable<object[]> Blockers() => new[] { new object[] { "button" }, new object[] { "canvas group" } };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void ShortcutDoesNothingOnAWidgetThatIsNotInteractable(string blocker)
    {
        var f = new UIFixture();
        var action = f.Action("Toggle", "<Keyboard>/t");
        var (button, sw, _) = Switch(f, action);
        var plain = f.Button("plain");
        var plainShortcut = plain.GameObject.AddComponent<ButtonShortcut>();
        plainShortcut.shortcut = action;
        // The fixture's button is already active, so the component was added before it had an
        // action; this call wires it afterwards.
        plainShortcut.InitFromCode();
        int clicks = 0;
        plain.onClick.AddListener(() => clicks++);
        var events = new List<bool>();
        sw.onClickEvent.AddListener(events.Add);

        // The canvas group is added to the parent of both widgets, so one setting has to reach the
        // switch and the plain button.
        if (blocker == "button") { button.Interactable = false; plain.Interactable = false; }
        else f.canvas.GameObject.AddComponent<CanvasGroup>().interactable = false;

        f.Press(Key.T);
        f.Release(Key.T);

        Assert.Equal(0, clicks);
        Assert.Empty(events);
        Assert.False(sw.isToggled);
    }

    [Fact]
    public void ShortcutOfADisabledComponentIsUnsubscribedUnlessWiredFromCode()
    {
        var f = new UIFixture();
        var action = f.Action("Go", "<Keyboard>/g");
        var scene = f.Button("scene");
        var coded = f.Button("coded");
        var s1 = scene.GameObject.AddComponent<ButtonShortcut>();
        s1.shortcut = action;
        // The component came alive on an active button without an action. Turning it off and on
        // again makes it subscribe with the action now set.
        s1.Enabled = false;
        s1.Enabled = true;
        var s2 = coded.GameObject.AddComponent<ButtonShortcut>();
        s2.shortcut = action;
        s2.InitFromCode();
        int sceneClicks = 0, codedClicks = 0;
        scene.onClick.AddListener(() => sceneClicks++);
        coded.onClick.AddListener(() => codedClicks++);

        s1.Enabled = false;
        // Both are disabled before the key press. The scene shortcut has dropped its subscription,
        // while the one wired through InitFromCode keeps it and still clicks once.
        s2.Enabled = false;
        f.Press(Key.G);
        f.Release(Key.G);

        Assert.Equal(0, sceneClicks);
        Assert.Equal(1, codedClicks);
    }

    [Fact]
    public void ToggleSetToTheSameStateStillWritesAndReports()
    {
        var f = new UIFixture();
        var go = f.Object("toggle");
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        var t = go.AddComponent<ButtonToggle>();
        var stored = new BoolVariable("fly");
        t.persistent = stored;
        t.toggledSprite = new Sprite { name = "on" };
        t.defaultSprite = new Sprite { name = "off" };
        go.SetActive(true);
        f.Frames(2);
        // Brings the toggle to true before anyone listens, so the list records only the second,
        // unchanged call.
        t.SetToggle(true);
        var events = new List<bool>();
        t.onClickEvent.AddListener(events.Add);

        t.SetToggle(true);

        // Setting an unchanged state is not skipped: the event is raised again, and the stored
        // value and sprite still match it.
        Assert.Equal(new[] { true }, events);
        Assert.True(stored.Value);
        Assert.Equal("on", go.GetComponent<Image>()!.sprite!.name);
    }
}

public class LabelTests
{
    /// <summary>
    /// The shown number is (value + offset) * ratio: (0.25 + 0.5) * 10 = 7.5. Rounding sends halves
    /// to the even neighbour, so 2.5 gives 2, 3.5 gives 4 and 7.5 gives 8. Without rounding, two
    /// decimals are shown.
    /// </summary>
    [Theory]
    [InlineData(2.5f, true, 0f, 1f, "2")]
    [InlineData(3.5f, true, 0f, 1f, "4")]
    [InlineData(-2.5f, true, 0f, 1f, "-2")]
    [InlineData(2.5f, false, 0f, 1f, "2.50")]
    [InlineData(0.25f, true, 0.5f, 10f, "8")]
    [InlineData(0.25f, false, 0.5f, 10f, "7.50")]
    public void SliderLabel(float value, bool roundToInt, float offset, float ratio, string shown) =>
        Assert.Equal(shown, SliderTextValue.Format(value, offset, ratio, roundToInt));

    [Fact]
    public void SliderLabelFollowsTheSliderAndTreatsAZeroRatioAsOne()
    {
        var f = new UIFixture();
        var go = f.Object("slider");
        var slider = go.AddComponent<Slider>();
        // The maximum is raised before the value is set, so that 2.5 and later 3.5 lie within the
        // slider's range.
        slider.maxValue = 10f;
        slider.Value = 2.5f;
        var label = f.Object("label").AddComponent<Text>();
        var s = go.AddComponent<SliderTextValue>();
        s.value = label;
        // Multiplying by this ratio as it stands would show zero for any value; the label must
        // read 2.50 instead.
        s.ratio = 0f;
        go.SetActive(true);
        f.Frames(2);
        Assert.Equal("2.50", label.Value);
        slider.Value = 3.5f;
        // No frame runs after the change, so the label has to update from the slider's change
        // itself.
        Assert.Equal("3.50", label.Value);
    }

    /// <summary>
    /// A and Q swap, as do W and Z, and each pair is tested in both directions. Names outside these
    /// pairs, such as "Space", come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("A", "Q")]
    [InlineData("Q", "A")]
    [InlineData("W", "Z")]
    [InlineData("Z", "W")]
    [InlineData("Space", "Space")]
    [InlineData("Up Arrow", "Up Arrow")]
    public void KeyNamesAreRemapped(string key, string shown) => Assert.Equal(shown, KeyNameRemap.DirtyRemapping(key));

    [Fact]
    public void BindingLabelShowsTheRemappedKey()
    {
        var f = new UIFixture();
        var action = f.Action("Move Up", "<Keyboard>/w");
        var go = f.Object("label");
        var text = go.AddComponent<Text>();
        // The action is set while the object is still inactive, so the label has it when it
        // starts.
        go.AddComponent<SetActionCurrenBinding>().action = action;
        go.SetActive(true);
        f.Frames(2);
        Assert.Equal(KeyNameRemap.DirtyRemapping(action.GetBindingDisplayString(0)), text.Value);
        // The line above derives its expected text with the same remapping the label is tested
        // for; this fixed "Z" for the W key also catches a mistake in the remapping itself.
        Assert.Equal("Z", text.Value);
    }
}
