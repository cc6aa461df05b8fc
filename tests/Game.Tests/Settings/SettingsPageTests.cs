/*
 * Plays the settings page through the menu as a player would, by clicks, keys and pad buttons, and
 * checks both what the page shows and what the world's settings became. Run builds one start of
 * the game on a preferences folder; a test that needs a restart disposes one Run and opens another
 * on the same folder, so only what was written to disk carries over. Keys reach the game by two
 * routes, the fake input device and the UI keyboard, and the rebinding tests feed both where the
 * two could conflict. The last test opens the same settings from within play instead of from the
 * menu.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Play;
using Vornak.Tests.Menu;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Tests.Settings;

/// <summary>The settings page in the menu, headless: keys, language, quality and muting, and a restart.</summary>
public class SettingsPageTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance for each test case, so the folder is shared by the runs
    /// within one case and by no other.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vornak-settings-page-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that saves nothing may leave no folder, and deleting a missing one would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private sealed class Run : IDisposable
    {
        public readonly MenuWorld m;
        public readonly FakeInputDevice device = new();
        public readonly Preferences prefs;

        /// <summary>
        /// Preferences, input system and controls must be registered before Open, because opening
        /// the menu already applies saved values such as the quality level and muting.
        /// </summary>
        public Run(string folder)
        {
            m = new MenuWorld();
            m.backend.nickname = "Ada";
            prefs = m.World.Services.Set(new Preferences(folder));
            m.World.Services.Set(new InputSystem(device)).AddAsset(m.flow.run.controls);
            m.World.GetOrAddSystem<InputPump>();
            m.setup.controls = m.flow.run.controls;
            m.Open();
        }

        public SettingsPage.Refs Page => m.Scene.settings;

        public void OpenSettings()
        {
            m.Click("Settings");
            Assert.Equal(MenuScene.SETTINGS, m.Page);
        }

        /// <summary>
        /// Looks the row up afresh on each call, since switching tabs changes the list. Single
        /// throws if the action has no row or more than one.
        /// </summary>
        public RebindingDisplay Row(string action) => Page.keys.Rows.Single(r => r.action!.Name == action);

        /// <summary>
        /// Holds the key long enough for the rebinding to accept it, then releases it and runs two
        /// more frames, so the next press starts with nothing held.
        /// </summary>
        public void Press(Key key)
        {
            device.PressKey(key);
            // past the wait for a better match
            m.Frames(12);
            device.ReleaseAll();
            m.Frames(2);
        }

        public InputAction Action(string map, string name) => m.flow.run.controls.FindAction(map + "/" + name)!;

        public void Dispose() => m.Dispose();
    }

    [Fact]
    public void AKeyChosenOnThePageIsSavedAndPlaysAfterARestartWhileEscapeCancelsWithoutLeaving()
    {
        using (var run = new Run(folder))
        {
            run.OpenSettings();
            var listed = KeyMapSettings.ListedActions(run.m.flow.run.controls.FindActionMap(Bindings.GAME_MAP)!).Select(a => a.Name);
            // Rows must match the listed actions in order as well as in content.
            Assert.Equal(listed, run.Page.keys.Rows.Select(r => r.action!.Name));

            var row = run.Row(PlayerInputBinding.SUICIDE);
            Assert.Equal("R", row.bindingDisplayNameText!.Value);
            row.startRebindObject!.Click();
            run.m.Frames();
            Assert.True(row.waitingForInputObject!.ActiveSelf);
            Assert.False(row.startRebindObject.GameObject.ActiveSelf);

            // Escape is the awaited key's, not the menu's way back
            run.m.UI.Keyboard.pressed.Add(UIKey.ESCAPE);
            // The key is now down on both routes. If the menu handled its own copy, the page would
            // be HOME after these frames.
            run.Press(Key.ESCAPE);
            Assert.Equal(MenuScene.SETTINGS, run.m.Page);
            Assert.Equal("R", row.bindingDisplayNameText.Value);
            Assert.False(row.waitingForInputObject.ActiveSelf);

            row.startRebindObject.Click();
            run.m.Frames();
            run.Press(Key.G);
            Assert.Equal("G", row.bindingDisplayNameText.Value);
            // G belongs to no other action, so no warning is shown.
            Assert.Equal("", run.Page.keys.message!.Value);

            // a key of another action is said so
            var left = run.Row(Bindings.ROTATE_CAMERA_LEFT);
            left.startRebindObject!.Click();
            run.m.Frames();
            // Space already belongs to another action. The page names that action but still
            // applies the key, as the second run shows when it finds space on the camera action.
            run.Press(Key.SPACE);
            Assert.Contains(PlayerInputBinding.CONTROL_OTHER_HALF, run.Page.keys.message!.Value);

            // the other map's tab lists its own actions, and the choices made so far stay
            run.m.ButtonNamed(Bindings.FLYING_CAMERA_MAP).Click();
            run.m.Frames();
            Assert.Contains(run.Page.keys.Rows, r => r.action!.Name == "Movement Key");
            Assert.DoesNotContain(run.Page.keys.Rows, r => r.action!.Name is "Click" or "Delta");
            // Read from the controls rather than from a row, as the list now shows the other map.
            Assert.Equal("<Keyboard>/g", run.Action(Bindings.GAME_MAP, PlayerInputBinding.SUICIDE).Bindings[0].EffectivePath);

            run.m.Click("Save");
            Assert.Equal(MenuScene.HOME, run.m.Page);
            // Writes the preferences to the folder; the second run has nothing else to read the
            // keys from.
            run.prefs.Save();
        }

        using (var again = new Run(folder))
        {
            // the scene's own start loads the saved keys before any page opens
            var keys = new GameObject("Keys", again.m.World).AddComponent<KeyMapSettings>();
            keys.controls = again.m.flow.run.controls;
            // The controls must be assigned first, since the saved overrides are applied to them.
            keys.LoadUserBindings();
            Assert.Equal("<Keyboard>/g", again.Action(Bindings.GAME_MAP, PlayerInputBinding.SUICIDE).Bindings[0].EffectivePath);
            Assert.Equal("<Keyboard>/space", again.Action(Bindings.GAME_MAP, Bindings.ROTATE_CAMERA_LEFT).Bindings[0].EffectivePath);

            again.OpenSettings();
            again.m.Click("Restore defaults");
            Assert.Equal("R", again.Row(PlayerInputBinding.SUICIDE).bindingDisplayNameText!.Value);
            // Restoring empties the saved keys at once, without a click on Save.
            Assert.Equal("", again.prefs.GetString(KeyMapSettings.USER_KEYS));
        }
    }

    [Fact]
    public void TheKeyboardAloneOpensThePageRebindsAKeyAndComesBack()
    {
        using var run = new Run(folder);
        // Keyboard navigation needs a starting point, so the Settings button is selected by hand;
        // everything after it is done with keys.
        run.m.UI.SetSelectedGameObject(run.m.ButtonNamed("Settings").GameObject);
        run.m.Key(UIKey.ENTER);
        Assert.Equal(MenuScene.SETTINGS, run.m.Page);
        // Tab walks to the first row's button; Enter starts listening there
        for (int i = 0; i < 40 && run.m.Scene.navigation.Selected?.GameObject.Name != "Change"; i++) run.m.Key(UIKey.TAB);
        // The walk gives up after 40 steps, so broken navigation fails on the name below instead
        // of looping forever.
        var change = run.m.Scene.navigation.Selected!;
        Assert.Equal("Change", change.GameObject.Name);
        var row = change.GetComponentInParent<RebindingDisplay>()!;
        run.m.Key(UIKey.ENTER);
        Assert.True(row.waitingForInputObject!.ActiveSelf);
        // Enter, while awaited, is a key like any other and does not press the menu's buttons
        run.m.UI.Keyboard.pressed.Add(UIKey.ENTER);
        // Enter is down for the menu as well as for the device. Had the menu taken it, the
        // selected button would have been pressed again.
        run.Press(Key.ENTER);
        Assert.Equal("<Keyboard>/enter", row.action!.Bindings[row.action.GetFirstControlBindingIndex()].EffectivePath);
        Assert.Equal(MenuScene.SETTINGS, run.m.Page);
        // With no key awaited any more, Escape is the menu's way back again.
        run.m.Key(UIKey.ESCAPE);
        Assert.Equal(MenuScene.HOME, run.m.Page);
    }

    [Fact]
    public void APadButtonCanBeTheNewKey()
    {
        using var run = new Run(folder);
        run.OpenSettings();
        var row = run.Row(PlayerInputBinding.SUICIDE);
        row.startRebindObject!.Click();
        run.m.Frames();
        run.device.PressGamepadButton(GamepadButton.EAST);
        // The Press helper knows only keyboard keys, so its hold and release frames are repeated
        // here for the pad button.
        run.m.Frames(12);
        run.device.ReleaseGamepadButton(GamepadButton.EAST);
        run.m.Frames(2);
        Assert.StartsWith("<Gamepad>/", run.Action(Bindings.GAME_MAP, PlayerInputBinding.SUICIDE).Bindings[0].EffectivePath);
        Assert.False(row.waitingForInputObject!.ActiveSelf);
    }

    // a key's name is a word of the language; a letter stays the letter, a number pad key keeps its sign
    [Theory]
    [InlineData("french", "Flèche haut", "Espace", "Pavé num. 6", "Bouton droit")]
    [InlineData("japanese", "上矢印", "スペース", "テンキー6", "右ボタン")]
    [InlineData("arabic", "سهم لأعلى", "مسافة", "لوحة الأرقام 6", "الزر الأيمن")]
    public void KeyNamesShowInTheLanguageAndFollowASwitch(string language, string up, string space, string numpad, string padEast)
    {
        using var run = new Run(folder);
        run.OpenSettings();
        var manager = LanguageChoice.Of(run.m.World).Manager;
        Assert.True(manager.SelectLanguage(language));
        run.m.Frames();
        // Finds the row again on each call, so the text read is the one shown after the latest
        // switch or rebinding.
        string Shown(string action) => run.Row(action).bindingDisplayNameText!.Value;
        Assert.Equal(up, Shown(PlayerInputBinding.MOVE_UP));
        Assert.Equal(space, Shown(PlayerInputBinding.CONTROL_OTHER_HALF));
        // A letter has no translation, so R reads the same in each of the three languages.
        Assert.Equal("R", Shown(PlayerInputBinding.SUICIDE));

        var suicide = run.Row(PlayerInputBinding.SUICIDE);
        suicide.startRebindObject!.Click();
        run.m.Frames();
        run.Press(Key.NUMPAD6);
        Assert.Equal(numpad, Shown(PlayerInputBinding.SUICIDE));
        suicide.startRebindObject.Click();
        run.m.Frames();
        run.device.PressGamepadButton(GamepadButton.EAST);
        run.m.Frames(12);
        run.device.ReleaseGamepadButton(GamepadButton.EAST);
        run.m.Frames(2);
        Assert.Equal(padEast, Shown(PlayerInputBinding.SUICIDE));

        Assert.True(manager.SelectLanguage(LanguageManager.ENGLISH));
        run.m.Frames();
        // Neither binding was touched since the switch, so the English names show that existing
        // rows are relabelled when the language changes.
        Assert.Equal("Up Arrow", Shown(PlayerInputBinding.MOVE_UP));
        Assert.Equal("Button East", Shown(PlayerInputBinding.SUICIDE));
    }

    // every key or pad button the page can show, in every language, fits its label whole
    [Fact]
    public void NoKeyNameIsCutInAnyLanguage()
    {
        using var run = new Run(folder);
        // Set before the page opens, so the labels are laid out at this size from the start.
        run.m.UI.ScreenSize = new Vector2(1280, 720);
        run.OpenSettings();
        // Gathers the names of keyboard keys, pad buttons and some mouse and pad axes. Empty names
        // are dropped and repeats merged, so each distinct text is tried once per language.
        var names = Enum.GetValues<Key>().Where(k => k != Key.NONE).Select(InputControlPath.KeyDisplayName)
            .Concat(Enum.GetValues<GamepadButton>().Select(b => InputControlPath.ToHumanReadableString(InputControlPath.GamepadButtonPath(b))))
            .Concat(new[] { "<Mouse>/leftButton", "<Mouse>/rightButton", "<Mouse>/middleButton", "<Mouse>/scroll/y", "<Gamepad>/leftTrigger", "<Gamepad>/rightStick/right" }.Select(InputControlPath.ToHumanReadableString))
            .Where(n => n.Length > 0).Distinct().ToArray();
        // the rows the list shows without scrolling
        var labels = run.Page.keys.Rows.Take(6).Select(r => r.bindingDisplayNameText!).ToArray();
        var manager = LanguageChoice.Of(run.m.World).Manager;
        // Collects the failures instead of stopping at the first, so one run reports each name
        // that is cut, with its language and shown text.
        var cut = new List<string>();
        foreach (var language in manager.SupportedLanguages)
        {
            manager.SelectLanguage(language);
            // If a switch failed quietly, the loop would measure the previous language again and
            // prove nothing about this one.
            Assert.Equal(language, manager.CurrentLanguage);
            // With six labels, names go up six at a time and one frame lays them all out. The last
            // group may be smaller, so the loops run to the group's length and leave the remaining
            // labels alone.
            foreach (var chunk in names.Chunk(labels.Length))
            {
                for (int i = 0; i < chunk.Length; i++) KeyNameRemap.Show(labels[i], chunk[i]);
                run.m.Frames(1);
                // The pattern requires a layout that exists and is not truncated, so a label that
                // was never laid out counts as cut too.
                for (int i = 0; i < chunk.Length; i++)
                    if (labels[i].LastLayout is not { Truncated: false }) cut.Add(language + ": " + chunk[i] + " as " + labels[i].Value);
            }
        }
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }

    [Fact]
    public void CancelThrowsAwayTheKeysChosenSinceTheLastSave()
    {
        using var run = new Run(folder);
        run.OpenSettings();
        var row = run.Row(PlayerInputBinding.SUICIDE);
        row.startRebindObject!.Click();
        run.m.Frames();
        run.Press(Key.H);
        // The new key is in force before anything is saved, so Cancel has to undo it and not
        // merely skip the saving.
        Assert.Equal("<Keyboard>/h", run.Action(Bindings.GAME_MAP, PlayerInputBinding.SUICIDE).Bindings[0].EffectivePath);
        run.m.Click("Cancel");
        Assert.Equal(MenuScene.HOME, run.m.Page);
        Assert.Equal("<Keyboard>/r", run.Action(Bindings.GAME_MAP, PlayerInputBinding.SUICIDE).Bindings[0].EffectivePath);
    }

    [Fact]
    public void ALanguageButtonShowsItsOwnNameAndSwitchesTheTextsAtOnce()
    {
        using var run = new Run(folder);
        run.OpenSettings();
        run.m.Click(SettingsPage.LANGUAGE);
        var japanese = run.m.ButtonNamed("Japanese");
        // Checked before any switch: the names are in their own scripts while the menu still shows
        // another language.
        Assert.Equal("日本語", japanese.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("العربية", run.m.ButtonNamed("Arabic").GetComponentInChildren<Text>()!.Value);
        japanese.Click();
        run.m.Frames();
        var manager = LanguageChoice.Of(run.m.World).Manager;
        Assert.Equal("japanese", manager.CurrentLanguage);
        Assert.Equal(manager.GetTranslation("graphics"), run.m.ButtonNamed(SettingsPage.GRAPHICS).GetComponentInChildren<Text>()!.Value);
        // Guards the comparison above, which would also hold if the lookup fell back to the
        // English word.
        Assert.NotEqual("Graphics", manager.GetTranslation("graphics"));
        // The selection is an index into the buttons, so it is turned back into a button before
        // comparing.
        Assert.Equal(japanese, run.Page.languages.radioButtons!.buttons[run.Page.languages.radioButtons.currentSelection]);
    }

    /// <summary>
    /// Notes each path before passing the request on, so paths that load nothing are recorded as
    /// well.
    /// </summary>
    private sealed class RecordingResources : ITextResources
    {
        private readonly ITextResources inner;
        public readonly List<string> asked = new();
        public RecordingResources(ITextResources inner) { this.inner = inner; }
        public string? Load(string path) { asked.Add(path); return inner.Load(path); }
    }

    [Theory]
    [InlineData("../../../etc/passwd")]
    [InlineData("english/../../secret")]
    [InlineData("/tmp/french")]
    [InlineData("klingon")]
    public void ALanguageCodeOutsideTheSupportedListNeverReachesAPath(string code)
    {
        var res = new RecordingResources(Localisation.TestTables.Resources());
        // The code is tried twice: here as the stored language that Start reads, and below as a
        // direct choice.
        var manager = new LanguageManager(res, new InMemoryLanguageSettings(code, null));
        using (Log.Capture())
        {
            manager.Start();
            Assert.False(manager.SelectLanguage(code));
        }
        Assert.Equal(LanguageManager.ENGLISH, manager.CurrentLanguage);
        // Outer slashes are trimmed so that a code joined into a longer path is still found:
        // "/tmp/french" is searched for as "tmp/french". The check for ".." also catches a path
        // built from only part of the code.
        Assert.DoesNotContain(res.asked, p => p.Contains(code.Trim('/'), StringComparison.OrdinalIgnoreCase) || p.Contains(".."));
    }

    [Fact]
    public void AQualityPickAndMutingSurviveARestart()
    {
        using (var run = new Run(folder))
        {
            run.OpenSettings();
            run.m.Click(SettingsPage.GRAPHICS);
            run.m.ButtonNamed("Low").Click();
            run.m.Frames();
            var quality = QualitySettings.Of(run.m.World);
            // "Low" is level 1, not 0, and is a level with effects off.
            Assert.Equal(1, quality.CurrentLevel);
            Assert.False(quality.Current.Effects);

            run.m.Click(SettingsPage.SOUND);
            run.m.Click("Mute");
            Assert.True(run.m.flow.A.mute.Value);
            Assert.True(run.m.ButtonNamed(SettingsPage.UNMUTE).GameObject.ActiveInHierarchy);
            // The page's Save button is not clicked: the pick and the muting are already in the
            // preferences, and this writes them to disk.
            run.prefs.Save();
        }
        using (var again = new Run(folder))
        {
            // Checked before the settings page opens, so the level must have been restored by the
            // start and not by the page.
            Assert.Equal(1, QualitySettings.Of(again.m.World).CurrentLevel);
            Assert.True(again.m.flow.A.mute.Value);
            again.OpenSettings();
            again.m.Click(SettingsPage.GRAPHICS);
            // the kept pick is the one marked
            Assert.Equal(1, again.Page.quality.radioButtons!.currentSelection);
        }
    }

    [Fact]
    public void ALevelThatNeedsARestartSaysSo()
    {
        using var run = new Run(folder);
        // the window opened without anti-aliasing
        QualitySettings.Of(run.m.World).DeviceAntialiasing = false;
        run.OpenSettings();
        run.m.Click(SettingsPage.GRAPHICS);
        var notice = run.Page.quality.restartNotice!;
        // The level in use at this point does without anti-aliasing, so the notice starts hidden.
        // Only Ultra, of the levels tried here, brings it up.
        Assert.False(notice.ActiveSelf);
        run.m.ButtonNamed("Ultra").Click();
        run.m.Frames();
        Assert.True(notice.ActiveSelf);
        run.m.ButtonNamed("Medium").Click();
        run.m.Frames();
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void LettingTheGameChooseFollowsTheMeasuredRateAndAPickEndsIt()
    {
        using var run = new Run(folder);
        run.OpenSettings();
        run.m.Click(SettingsPage.GRAPHICS);
        run.m.Click(SettingsPage.LET_THE_GAME_CHOOSE);
        Assert.True(run.m.flow.A.autoQuality.Value);
        var automatic = QualitySettingsUI.Of(run.m.World)!;
        Assert.True(automatic.Enabled);

        var quality = QualitySettings.Of(run.m.World);
        int before = quality.CurrentLevel;
        MeasuredFrameRate.Of(run.m.World).currentFps = 12;
        // Puts the last change far in the past, so the pause between changes is over and a single
        // frame is enough. A rate of 12 is below 25 and therefore lowers the level by one.
        automatic.lastChange = -1000f;
        run.m.Frames();
        Assert.Equal(before - 1, quality.CurrentLevel);
        // the mark follows the game's choice, and the level reached is kept
        Assert.Equal(before - 1, run.Page.quality.radioButtons!.currentSelection);
        Assert.Equal(before - 1, run.m.flow.A.selectedQuality.Value);
        Assert.True(run.m.flow.A.autoQuality.Value);

        // A pick by hand both sets the level and switches the automatic choice off, otherwise the
        // rate of 12 would pull the level down again.
        run.m.ButtonNamed("Ultra").Click();
        run.m.Frames();
        Assert.False(run.m.flow.A.autoQuality.Value);
        Assert.False(automatic.Enabled);
        Assert.Equal(quality.LevelCount - 1, quality.CurrentLevel);
    }

    [Fact]
    public void InPlayTheSettingsOpenFromTheBarWithTheGamesKeysOffUntilClosed()
    {
        using var flow = new Flow.FlowWorld(true);
        flow.run.assets.runtimeMapList.maps = new[] { flow.Line("line") };
        flow.Open();
        var menus = flow.Scene.menus!;
        var game = flow.run.controls.FindActionMap(Bindings.GAME_MAP)!;
        // Shows that the keys were on before opening, so finding them off afterwards is the
        // popup's doing.
        Assert.True(game.Enabled);
        menus.settings.Click();
        flow.host.RunFrames(3);
        Assert.True(menus.settingsPopup.ActiveSelf);
        Assert.False(game.Enabled);
        // the keys' rows are there for the game's map
        Assert.Contains(menus.settingsPopup.GetComponentsInChildren<RebindingDisplay>(false), r => r.action!.Name == PlayerInputBinding.SUICIDE);
        // The search starts at the popup, so a Close button elsewhere in the scene cannot be
        // clicked by mistake.
        menus.settingsPopup.GetComponentsInChildren<Button>(false).First(b => b.GameObject.Name == "Close").Click();
        flow.host.RunFrames(2);
        Assert.False(menus.settingsPopup.ActiveSelf);
        Assert.True(game.Enabled);
    }
}
