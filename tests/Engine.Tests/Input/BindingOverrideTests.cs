/*
 * Covers player rebinding: overrides laid over the default paths of an input asset, their saving
 * as JSON and their loading into another asset. Saved entries are matched by binding id, so ids
 * have to be unique and the same whenever the asset is built. An InputFixture provides a fresh
 * asset with a simulated device, and key changes reach the actions when a frame is run. Loading
 * separates text with the wrong structure, which is rejected whole, from single entries that do
 * not fit, which are skipped.
 */
using System.Text.Json;
using Vornak.Engine.Input;

namespace Vornak.Engine.Tests.Input;

public class BindingOverrideTests
{
    /// <summary>
    /// If an id changed between two builds of the asset, overrides saved by an earlier run would no
    /// longer find their binding.
    /// </summary>
    [Fact]
    public void Binding_ids_are_guids_that_stay_the_same_when_the_asset_is_built_again()
    {
        var a = new InputFixture();
        var b = new InputFixture();
        var ids = new HashSet<string>();
        foreach (var map in a.asset.ActionMaps)
            foreach (var action in map.Actions)
                for (int i = 0; i < action.Bindings.Count; i++)
                {
                    string id = action.Bindings[i].Id;
                    Assert.True(Guid.TryParse(id, out _));
                    // Add returns false for an id already seen, and the set spans all maps, so
                    // uniqueness holds across the asset and not just within one action.
                    Assert.True(ids.Add(id), "duplicate id " + id);
                    Assert.Equal(id, b.asset.FindAction(action.FullName)!.Bindings[i].Id);
                }
    }

    [Fact]
    public void Untouched_asset_saves_an_empty_list()
    {
        var f = new InputFixture();
        Assert.Equal("{\"bindings\":[]}", f.asset.SaveBindingOverridesAsJson());
    }

    [Fact]
    public void Overrides_survive_a_json_round_trip_into_a_fresh_asset()
    {
        var f = new InputFixture();
        f.moveUp.ApplyBindingOverride(0, "<Keyboard>/z");
        f.move.ApplyBindingOverride(1, "<Keyboard>/upArrow"); // the composite's "up" part
        f.suicide.ApplyBindingOverride(0, "");                // switched off
        string json = f.asset.SaveBindingOverridesAsJson();

        var root = JsonDocument.Parse(json).RootElement.GetProperty("bindings");
        Assert.Equal(3, root.GetArrayLength());
        var first = root[0];
        Assert.Equal("Game/Move Up", first.GetProperty("action").GetString());
        Assert.Equal(f.moveUp.Bindings[0].Id, first.GetProperty("id").GetString());
        Assert.Equal("<Keyboard>/z", first.GetProperty("path").GetString());
        Assert.Equal("", first.GetProperty("interactions").GetString());
        Assert.Equal("", first.GetProperty("processors").GetString());

        // A second fixture with no overrides of its own, so what it shows after loading can only
        // come from the JSON.
        var g = new InputFixture();
        Assert.True(g.asset.LoadBindingOverridesFromJson(json));
        // Saving again must give the same text, which also covers the entries not inspected one by
        // one above.
        Assert.Equal(json, g.asset.SaveBindingOverridesAsJson());
        Assert.Equal("<Keyboard>/z", g.moveUp.Bindings[0].EffectivePath);
        // The default path stays beside the override, which is what makes it possible to restore
        // it later.
        Assert.Equal("<Keyboard>/upArrow", g.moveUp.Bindings[0].Path);

        // Z drives the rebound Move Up, K no longer triggers Suicide, and the up arrow now feeds
        // the up part of Move, giving (0, 1).
        g.device.PressKey(Key.Z);
        g.device.PressKey(Key.K);
        g.device.PressKey(Key.UP_ARROW);
        g.Frame();
        Assert.True(g.moveUp.IsPressed());
        Assert.False(g.suicide.IsPressed());
        Assert.Equal(new Vector2(0, 1), g.move.ReadValue<Vector2>());
    }

    [Fact]
    public void Loading_replaces_existing_overrides_unless_asked_to_keep_them()
    {
        var f = new InputFixture();
        f.moveUp.ApplyBindingOverride(0, "<Keyboard>/z");
        // The JSON holds only the Move Up override; the next two lines then leave the asset with a
        // different one, on Suicide.
        string json = f.asset.SaveBindingOverridesAsJson();
        f.moveUp.RemoveAllBindingOverrides();
        f.suicide.ApplyBindingOverride(0, "<Keyboard>/x");

        // With removeExisting false, the Suicide override, which the JSON does not mention,
        // survives. The default call after it clears that override first.
        f.asset.LoadBindingOverridesFromJson(json, removeExisting: false);
        Assert.Equal("<Keyboard>/x", f.suicide.Bindings[0].EffectivePath);
        f.asset.LoadBindingOverridesFromJson(json);
        Assert.Null(f.suicide.Bindings[0].OverridePath);
        Assert.Equal("<Keyboard>/z", f.moveUp.Bindings[0].EffectivePath);

        // empty text is the saved form of "no overrides"
        Assert.True(f.asset.LoadBindingOverridesFromJson(""));
        Assert.Equal("{\"bindings\":[]}", f.asset.SaveBindingOverridesAsJson());
    }

    /// <summary>
    /// The rows go from broken syntax through a wrong root, a missing or mistyped list and an entry
    /// that is no object, to an id that is absent or not a string.
    /// </summary>
    [Theory]
    [InlineData("{\"bindings\":[{\"id\":")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"other\":[]}")]
    [InlineData("{\"bindings\":{}}")]
    [InlineData("{\"bindings\":[42]}")]
    [InlineData("{\"bindings\":[{\"path\":\"<Keyboard>/q\"}]}")]
    [InlineData("{\"bindings\":[{\"id\":7,\"path\":\"<Keyboard>/q\"}]}")]
    public void Malformed_json_logs_a_warning_and_changes_nothing(string json)
    {
        var f = new InputFixture();
        f.moveUp.ApplyBindingOverride(0, "<Keyboard>/z");
        string before = f.asset.SaveBindingOverridesAsJson();
        using var cap = Log.Capture();

        Assert.False(f.asset.LoadBindingOverridesFromJson(json));

        Assert.True(cap.Contains(LogLevel.WARNING, "Could not load binding overrides"));
        // Loading normally replaces existing overrides, so the text must be checked before
        // anything is removed, or this one would be lost.
        Assert.Equal(before, f.asset.SaveBindingOverridesAsJson());
    }

    [Fact]
    public void Entries_for_unknown_bindings_or_controls_are_skipped_and_the_rest_applied()
    {
        var f = new InputFixture();
        string good = f.moveUp.Bindings[0].Id;
        string composite = f.move.Bindings[0].Id;
        // Three entries that cannot be applied come first: an unknown action, a control that does
        // not exist and the composite itself, which takes no path of its own. The valid one is
        // last, so it is reached only if loading carries on past them.
        string json = "{\"bindings\":["
            + "{\"action\":\"Game/Gone\",\"id\":\"" + Guid.Empty + "\",\"path\":\"<Keyboard>/q\"},"
            + "{\"action\":\"Game/Suicide\",\"id\":\"" + f.suicide.Bindings[0].Id + "\",\"path\":\"<Keyboard>/nope\"},"
            + "{\"action\":\"Game/Move\",\"id\":\"" + composite + "\",\"path\":\"<Keyboard>/q\"},"
            + "{\"action\":\"Game/Move Up\",\"id\":\"" + good + "\",\"path\":\"<Keyboard>/q\"}]}";
        using var cap = Log.Capture();

        Assert.True(f.asset.LoadBindingOverridesFromJson(json));

        // One warning per skipped entry, though the load as a whole still returns true.
        Assert.Equal(3, cap.Messages(LogLevel.WARNING).Count());
        Assert.Equal("<Keyboard>/q", f.moveUp.Bindings[0].EffectivePath);
        Assert.Equal("<Keyboard>/k", f.suicide.Bindings[0].EffectivePath);
    }

    [Fact]
    public void Removing_one_override_restores_that_binding_only()
    {
        var f = new InputFixture();
        f.moveUp.ApplyBindingOverride(0, "<Keyboard>/z");
        f.moveUp.ApplyBindingOverride(1, "<Gamepad>/buttonSouth");
        f.moveUp.RemoveBindingOverride(0);
        Assert.Equal("<Keyboard>/upArrow", f.moveUp.Bindings[0].EffectivePath);
        Assert.Equal("<Gamepad>/buttonSouth", f.moveUp.Bindings[1].EffectivePath);
        f.asset.RemoveAllBindingOverrides();
        Assert.False(f.moveUp.Bindings[1].HasOverride);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.moveUp.RemoveBindingOverride(5));
        // Index 0 of Move is the composite, not one of its parts. Assert.Throws wants the exact
        // type, so an out of range error would not pass here.
        Assert.Throws<ArgumentException>(() => f.move.ApplyBindingOverride(0, "<Keyboard>/q"));
    }

    [Fact]
    public void Overriding_onto_a_held_key_waits_for_a_fresh_press()
    {
        var f = new InputFixture();
        int performed = 0;
        f.moveUp.performed += _ => performed++;
        f.device.PressKey(Key.Z);
        f.Frame();
        // Z is already down when it becomes the binding. Without the wait, the key a player
        // presses to choose a binding would trigger the action at once.
        f.moveUp.ApplyBindingOverride(0, "<Keyboard>/z");
        f.Frames(2);
        Assert.Equal(0, performed);
        // The release has to be seen by a frame of its own before the next press counts as new.
        f.device.ReleaseKey(Key.Z);
        f.Frame();
        f.device.PressKey(Key.Z);
        f.Frame();
        Assert.Equal(1, performed);
    }
}
