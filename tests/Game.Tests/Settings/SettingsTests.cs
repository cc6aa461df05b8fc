/*
 * Checks the logic behind the settings without the menu: rebinding keys, saving and restoring
 * them, muting, and reading stored switches. Install stands for one installation on disk, and each
 * call to its Start builds a fresh world on the same folder, so calling it again acts as a
 * restart. Rebinding tests start listening, press a key on the fake device and advance the input
 * clock through Frames before looking at the result. Changes reach the next start only after the
 * preferences have been saved.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Play;
using Vornak.Presentation;
using Vornak.UI;

namespace Vornak.Tests.Settings;

public class SettingsTests
{
    private sealed class Install : IDisposable
    {
        public readonly string folder = Path.Combine(Path.GetTempPath(), "vornak-settings-" + Guid.NewGuid().ToString("N"));
        public void Dispose() { if (Directory.Exists(folder)) Directory.Delete(folder, true); }

        /// <summary>One start of the game on this install: its preferences, fresh controls and the key page's logic.</summary>
        public (World world, FakeInputDevice device, InputSystem input, KeyMapSettings keys, Preferences prefs) Start()
        {
            // Nothing is carried over from an earlier start except the folder. The controls are
            // assigned before LoadUserBindings, which applies the saved overrides to them.
            var world = new World();
            var prefs = world.Services.Set(new Preferences(folder));
            var device = new FakeInputDevice();
            var input = world.Services.Set(new InputSystem(device));
            var controls = Bindings.CreateControls();
            input.AddAsset(controls);
            var keys = new GameObject("Keys", world).AddComponent<KeyMapSettings>();
            keys.controls = controls;
            keys.LoadUserBindings();
            return (world, device, input, keys, prefs);
        }
    }

    /// <summary>
    /// Shared by the tests of this class and only ever increased, so no input system sees its time
    /// run backwards.
    /// </summary>
    private static double time;

    private static void Frames(InputSystem input, int n = 1)
    {
        // Each frame is 0.05 s, so the four frames run after a key press give 0.2 s, enough for
        // the rebinding to settle on that key.
        for (int i = 0; i < n; i++) input.Update(time += 0.05);
    }

    [Fact]
    public void ARebindingRoundTripsThroughTheJsonAndSurvivesARestart()
    {
        using var install = new Install();
        var (_, device, input, keys, prefs) = install.Start();
        // first start: the untouched list is recorded, nothing is saved for the player
        Assert.Equal("", prefs.GetString(KeyMapSettings.USER_KEYS));
        Assert.Contains("\"bindings\":[]", prefs.GetString(KeyMapSettings.DEFAULT_KEYS));

        var suicide = keys.controls!.FindAction(Bindings.GAME_MAP + "/" + PlayerInputBinding.SUICIDE)!;
        // Starts as a real action, so finding null later proves that the callback ran and reported
        // no conflict.
        InputAction? taken = suicide;
        keys.StartRebinding(suicide, t => taken = t);
        Frames(input);
        device.PressKey(Key.G);
        Frames(input, 4);
        Assert.Null(taken);
        Assert.Equal("<Keyboard>/g", suicide.Bindings[0].EffectivePath);
        Assert.True(keys.dirty);
        // The map must be live again once the rebinding ends, or the game's keys would stay dead.
        Assert.True(suicide.ActionMap.Enabled);
        // SaveRebinds puts the overrides into the preferences and Save writes those to disk; the
        // next start needs both, in this order.
        keys.SaveRebinds();
        prefs.Save();

        var (_, _, _, again, _) = install.Start();
        var back = again.controls!.FindAction(Bindings.GAME_MAP + "/" + PlayerInputBinding.SUICIDE)!;
        Assert.Equal("<Keyboard>/g", back.Bindings[0].EffectivePath);

        // restoring the defaults empties "rebinds" and the next start plays the shipped keys
        again.RestoreDefaults();
        Assert.Equal("<Keyboard>/r", back.Bindings[0].EffectivePath);
        // Without this the file would still hold G, and the third start would load it again.
        again.World.Services.Get<Preferences>()!.Save();
        var (_, _, _, third, _) = install.Start();
        Assert.Equal("<Keyboard>/r", third.controls!.FindAction(Bindings.GAME_MAP + "/" + PlayerInputBinding.SUICIDE)!.Bindings[0].EffectivePath);
    }

    [Fact]
    public void EscapeCancelsAndAKeyOfAnotherActionIsNamed()
    {
        using var install = new Install();
        var (_, device, input, keys, _) = install.Start();
        var suicide = keys.controls!.FindAction(Bindings.GAME_MAP + "/" + PlayerInputBinding.SUICIDE)!;
        bool canceled = false;
        // The first callback fails the test if it runs, so Escape may only reach the second one,
        // for cancelling.
        keys.StartRebinding(suicide, _ => Assert.Fail("no rebinding on Escape"), () => canceled = true);
        Frames(input);
        device.PressKey(Key.ESCAPE);
        Frames(input, 4);
        // Escape is let go before the next rebinding, so Space is the only key down when that one
        // listens.
        device.ReleaseAll();
        Assert.True(canceled);
        Assert.Equal("<Keyboard>/r", suicide.Bindings[0].EffectivePath);
        Assert.True(suicide.ActionMap.Enabled);

        InputAction? taken = null;
        keys.StartRebinding(suicide, t => taken = t);
        Frames(input);
        device.PressKey(Key.SPACE);
        Frames(input, 4);
        Assert.Equal(PlayerInputBinding.CONTROL_OTHER_HALF, taken?.Name);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"bindings\":[{\"action\":\"Game/Nothing\",\"id\":\"no-such-id\",\"path\":\"<Keyboard>/g\"}]}")]
    public void AMalformedOrUnknownSaveMeansNoOverrides(string saved)
    {
        using var install = new Install();
        var (_, device, input, keys, prefs) = install.Start();
        var suicide = keys.controls!.FindAction(Bindings.GAME_MAP + "/" + PlayerInputBinding.SUICIDE)!;
        // An override is in place before the bad save is loaded. Getting R back shows that loading
        // clears existing overrides even when it finds nothing usable to apply.
        suicide.ApplyBindingOverride(0, "<Keyboard>/h");
        prefs.SetString(KeyMapSettings.USER_KEYS, saved);
        using (Log.Capture()) keys.LoadUserBindings();
        Assert.Equal("<Keyboard>/r", suicide.Bindings[0].EffectivePath);
    }

    /// <summary>
    /// The four letters form two swaps, so applying the mapping twice gives the first letter back:
    /// A to Q to A. Other letters, such as G, pass through.
    /// </summary>
    [Theory]
    [InlineData("A", "Q")]
    [InlineData("Q", "A")]
    [InlineData("W", "Z")]
    [InlineData("Z", "W")]
    [InlineData("G", "G")]
    public void FourKeysAreShownUnderAnotherName(string key, string shown) => Assert.Equal(shown, KeyMapSettings.DirtyRemapping(key));

    [Fact]
    public void ThePointersActionsAreNotListed()
    {
        var fly = Bindings.CreateControls().FindActionMap(Bindings.FLYING_CAMERA_MAP)!;
        var names = KeyMapSettings.ListedActions(fly).Select(a => a.Name).ToList();
        Assert.DoesNotContain("Click", names);
        Assert.DoesNotContain("Delta", names);
        Assert.Contains("Movement Key", names);
    }

    [Fact]
    public void MutingSetsTheMasterVolumeToMinus80DecibelsAndSilencesSources()
    {
        using var install = new Install();
        var (world, _, _, _, prefs) = install.Start();
        var mute = new BoolVariable("mute");
        var holder = new GameObject("Settings", world);
        // Ties the variable to the preferences under its own name, which is why toggling it shows
        // up as the integer "mute" below.
        holder.AddComponent<PlayerPrefPersistance>().boolVars = new[] { mute };
        var muting = holder.AddComponent<MuteAudio>();
        muting.mute = mute;
        new HeadlessHost(world).RunFrame();
        var mixer = GameAudio.Of(world).Mixer;
        Assert.True(mixer.GetFloat(GameAudio.VOLUME_PARAMETER, out float db));
        Assert.Equal(0f, db);
        muting.MuteToggle();
        mixer.GetFloat(GameAudio.VOLUME_PARAMETER, out db);
        Assert.Equal(-80f, db);
        // The gain is exactly zero, not just the 0.0001 that -80 decibels would amount to.
        Assert.Equal(0f, GameAudio.Of(world).Music.EffectiveGain);
        Assert.Equal(1, prefs.GetInt("mute"));
        muting.MuteToggle();
        mixer.GetFloat(GameAudio.VOLUME_PARAMETER, out db);
        Assert.Equal(0f, db);
        Assert.Equal(0, prefs.GetInt("mute"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void ABoolSettingReadsBackAsTrueOnlyFromOne(int stored, bool expected)
    {
        using var install = new Install();
        var (world, _, _, _, prefs) = install.Start();
        prefs.SetInt("mute", stored);
        // Starts as the opposite of the expected value, so the test passes only if the stored
        // number was really read. A stored 2 counts as false.
        var mute = new BoolVariable("mute", !expected);
        new GameObject("Settings", world).AddComponent<PlayerPrefPersistance>().boolVars = new[] { mute };
        new HeadlessHost(world).RunFrame();
        Assert.Equal(expected, mute.Value);
    }
}
