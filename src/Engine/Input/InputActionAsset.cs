using System.Text;
using System.Text.Json;

namespace Vornak.Engine.Input;

/// <summary>
/// A set of action maps, as authored for the game. Add it to an <see cref="InputSystem"/> for its
/// actions to be updated. Binding overrides of all its actions are saved and loaded here as JSON.
/// </summary>
public sealed class InputActionAsset
{
    private readonly List<InputActionMap> maps = new();
    internal InputSystem? system;

    public InputActionAsset(string name = "Controls") { Name = name; }

    public string Name { get; }
    public IReadOnlyList<InputActionMap> ActionMaps => maps;

    /// <summary>The system that updates this asset, or null while it is not added to one.</summary>
    public InputSystem? System => system;

    public InputActionMap AddActionMap(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A map needs a name", nameof(name));
        if (name.Contains('/')) throw new ArgumentException("Map names cannot hold '/': " + name, nameof(name));
        if (FindActionMap(name) is not null) throw new ArgumentException("The asset already has a map named " + name, nameof(name));
        var map = new InputActionMap(this, name);
        maps.Add(map);
        return map;
    }

    /// <summary>The map of that name (case ignored), or null.</summary>
    public InputActionMap? FindActionMap(string name)
    {
        for (int i = 0; i < maps.Count; i++)
            if (string.Equals(maps[i].Name, name, StringComparison.OrdinalIgnoreCase)) return maps[i];
        return null;
    }

    /// <summary>Finds "Map/Action", or a bare action name in the first map that has it; null when missing.</summary>
    public InputAction? FindAction(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int slash = path.IndexOf('/');
        if (slash >= 0) return FindActionMap(path[..slash])?.FindAction(path[(slash + 1)..]);
        for (int i = 0; i < maps.Count; i++)
        {
            var a = maps[i].FindAction(path);
            if (a is not null) return a;
        }
        return null;
    }

    /// <summary>The action holding the binding with this id, with the binding's index; null when none does.</summary>
    public InputAction? FindBinding(string bindingId, out int bindingIndex)
    {
        foreach (var map in maps)
            foreach (var action in map.Actions)
            {
                bindingIndex = action.GetBindingIndex(bindingId);
                if (bindingIndex >= 0) return action;
            }
        bindingIndex = -1;
        return null;
    }

    /// <summary>True while any map is enabled.</summary>
    public bool Enabled
    {
        get
        {
            for (int i = 0; i < maps.Count; i++) if (maps[i].Enabled) return true;
            return false;
        }
    }

    public void Enable() { for (int i = 0; i < maps.Count; i++) maps[i].Enable(); }
    public void Disable() { for (int i = 0; i < maps.Count; i++) maps[i].Disable(); }

    public void RemoveAllBindingOverrides() { for (int i = 0; i < maps.Count; i++) maps[i].RemoveAllBindingOverrides(); }

    internal void Evaluate(InputState state, double time)
    {
        for (int i = 0; i < maps.Count; i++)
            if (maps[i].Enabled) maps[i].Evaluate(state, time);
    }

    /// <summary>
    /// The overrides of every binding as JSON: {"bindings":[{"action":"Map/Action","id":...,"path":...,
    /// "interactions":...,"processors":...}]}. With no overrides the list is empty.
    /// </summary>
    public string SaveBindingOverridesAsJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartArray("bindings");
            foreach (var map in maps)
                foreach (var action in map.Actions)
                    foreach (var b in action.Bindings)
                    {
                        if (!b.HasOverride) continue;
                        w.WriteStartObject();
                        w.WriteString("action", action.FullName);
                        w.WriteString("id", b.Id);
                        w.WriteString("path", b.OverridePath ?? "");
                        w.WriteString("interactions", b.OverrideInteractions ?? "");
                        w.WriteString("processors", b.OverrideProcessors ?? "");
                        w.WriteEndObject();
                    }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private readonly record struct SavedOverride(string Id, string? Action, string? Path, string? Interactions, string? Processors);

    /// <summary>
    /// Applies overrides saved by <see cref="SaveBindingOverridesAsJson"/>. Text that does not parse
    /// leaves every binding as it was and logs a warning; entries naming an unknown binding or control are
    /// skipped with a warning. Empty text means no overrides. Returns false only when nothing was applied
    /// because the text was unreadable.
    /// </summary>
    public bool LoadBindingOverridesFromJson(string? json, bool removeExisting = true)
    {
        var parsed = new List<SavedOverride>();
        if (!string.IsNullOrWhiteSpace(json) && !TryParseOverrides(json, parsed, out string? error))
        {
            Log.Warning("Could not load binding overrides: " + error);
            return false;
        }

        if (removeExisting) RemoveAllBindingOverrides();
        foreach (var o in parsed)
        {
            var action = FindBinding(o.Id, out int index);
            // ids are the contract; fall back on the action name only to say what went missing
            if (action is null)
            {
                Log.Warning("Binding override for unknown binding " + o.Id + (o.Action is null ? "" : " of " + o.Action) + " skipped");
                continue;
            }
            if (action.Bindings[index].IsComposite)
            {
                Log.Warning("Binding override on composite " + o.Id + " of " + action.FullName + " skipped");
                continue;
            }
            if (!string.IsNullOrEmpty(o.Path) && !InputControlPath.IsValid(o.Path))
            {
                Log.Warning("Binding override with unknown control path \"" + o.Path + "\" for " + action.FullName + " skipped");
                continue;
            }
            action.SetOverrideFromSave(index, o.Path, NullIfEmpty(o.Interactions), NullIfEmpty(o.Processors));
        }
        return true;
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private static bool TryParseOverrides(string json, List<SavedOverride> into, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "the text is not a JSON object"; return false; }
            if (!doc.RootElement.TryGetProperty("bindings", out var list))
            {
                error = "no \"bindings\" list";
                return false;
            }
            if (list.ValueKind == JsonValueKind.Null) return true;
            if (list.ValueKind != JsonValueKind.Array) { error = "\"bindings\" is not a list"; return false; }
            int n = 0;
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) { error = "entry " + n + " is not an object"; return false; }
                string? id = Str(e, "id");
                if (string.IsNullOrEmpty(id)) { error = "entry " + n + " has no \"id\""; return false; }
                // "path" missing keeps the authored path; "" switches the binding off
                string? path = e.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                into.Add(new SavedOverride(id, Str(e, "action"), path, Str(e, "interactions"), Str(e, "processors")));
                n++;
            }
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static string? Str(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            _ => throw new InvalidOperationException("\"" + name + "\" is not a text"),
        };
    }

    public override string ToString() => Name;
}
