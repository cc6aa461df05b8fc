using Vornak.Maps;

namespace Vornak.Editor;

/// <summary>How a map write ended.</summary>
public enum SaveOutcome { SAVED = 0, SIGNED_OUT = 1, UNREACHABLE = 2, REFUSED = 3 }

/// <summary>The end of one map write: its outcome and, for a refusal, the service's reason.</summary>
public readonly record struct SaveResult(SaveOutcome outcome, string reason = "")
{
    public static readonly SaveResult Saved = new(SaveOutcome.SAVED);
    public bool Ok => outcome == SaveOutcome.SAVED;
}

/// <summary>
/// Where the editor keeps its maps: the online service. Each call answers exactly once on the main
/// thread, after the service confirmed or refused (or could not be reached).
/// </summary>
public interface IEditorMapStore
{
    /// <summary>
    /// Writes the whole map as a new document; on success the map has its owner and <see cref="Map.path"/>.
    /// Nothing of the map is changed on a failure.
    /// </summary>
    void WriteMap(Map map, Action<SaveResult> done);

    /// <summary>Writes the named fields of a map that has a path ("Items", "Name", "Solution", "Pvp").</summary>
    void UpdateMap(Map map, IReadOnlyList<string> fields, Action<SaveResult> done);
}

/// <summary>The messages of the editor's saving, in English (they are their own translation keys).</summary>
public static class SaveMessages
{
    public const string SAVED = "Map '[[value]]' Saved !";
    public const string SIGNED_OUT = "You must be logged in to save maps";
    public const string UNREACHABLE = "The service can't be reached: your map is not saved";
    public const string REFUSED = "The service refused to save your map";
    public const string SAVING = "Saving...";
    public const string NEED_START = "Your map must have a start tile";
    public const string NEED_END = "Your map must have an end tile";
    public const string NEED_VALIDATION = "Your map must be validated if you want to publish it (you need to play it once)";
    public const string NEED_NAME = "Don't forget to give a name to your map";
    public const string NO_MONEY = "You do not have enough ressources for that";
    public const string UNSAVED_TITLE = "Unsaved changes";
    public const string UNSAVED_TEXT = "Your map has changes that are not saved. Leave anyway?";

    /// <summary>The message that tells the player how a save ended.</summary>
    public static string For(SaveResult result) => result.outcome switch
    {
        SaveOutcome.SAVED => SAVED,
        SaveOutcome.SIGNED_OUT => SIGNED_OUT,
        SaveOutcome.UNREACHABLE => UNREACHABLE,
        _ => REFUSED,
    };
}
