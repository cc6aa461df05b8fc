using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Vornak.Engine;

namespace Vornak.Maps;

/// <summary>
/// Replay texts and files.
/// </summary>
/// <remarks>
/// The JSON text of a replay is one object with "replayEvents" (each event: "pos" and "move" as objects
/// with "x", "y", "z", then "action" and "time"), "completed", "duration", "moves", "estimatedDate",
/// "userPlaying", "skinUsed" and "score", in that order; the map link is never written.
/// A replay file is that text with two more members at the end that name the map it was played on:
/// "mapName" (the map's name) and "mapPath" (its cloud path, empty for a map that was never saved).
/// Readers of plain replay texts skip those two members, and a text without them names no map.
/// </remarks>
public static class ReplaySerializer
{
    /// <summary>Folder of replay files written without a path; fixed, the same for every world.</summary>
    public static readonly string replayPath = Path.Combine("assets", "replays");

#pragma warning disable CS0649 // filled by the JSON reader
    private sealed class FileHeader
    {
        public string? mapName;
        public string? mapPath;
    }
#pragma warning restore CS0649

    /// <summary>The JSON text of <paramref name="replay"/>.</summary>
    public static string ToJson(Replay replay) => Json.ToJson(replay);

    /// <summary>The text of a replay file: the replay's JSON text followed by the name and path of its map.</summary>
    public static string ToFileText(Replay replay, Map? map = null)
    {
        map ??= replay.map;
        string text = ToJson(replay);
        int close = text.LastIndexOf('}');
        return text.Substring(0, close)
            + (text.EndsWith("{}", StringComparison.Ordinal) ? "" : ",")
            + "\"mapName\":" + Json.ToJson(map?.name ?? "")
            + ",\"mapPath\":" + Json.ToJson(map?.path ?? "")
            + "}";
    }

    /// <summary>
    /// Reads a replay text (a plain replay or a replay file). A text that does not parse, or that holds a
    /// missing event, a non-finite number or a roll that is not one step along a grid axis, fails with a
    /// message naming the fault.
    /// </summary>
    public static bool TryRead(string? text, [NotNullWhen(true)] out Replay? replay, out string mapName, out string mapPath, out string error)
    {
        replay = null;
        mapName = "";
        mapPath = "";
        if (!Json.TryFromJson<Replay>(text ?? "", out var read, out string why) || read is null)
        {
            error = "The replay text can't be read: " + (string.IsNullOrEmpty(why) ? "no replay in it" : why);
            return false;
        }
        if (!Check(read, out error)) return false;
        if (Json.TryFromJson<FileHeader>(text ?? "", out var header, out _) && header is not null)
        {
            mapName = header.mapName ?? "";
            mapPath = header.mapPath ?? "";
        }
        replay = read;
        return true;
    }

    public static bool TryRead(string? text, [NotNullWhen(true)] out Replay? replay, out string error)
        => TryRead(text, out replay, out _, out _, out error);

    private static bool Check(Replay r, out string error)
    {
        r.replayEvents ??= new List<ReplayEvent>();
        r.estimatedDate ??= "";
        r.userPlaying ??= "";
        r.skinUsed ??= "";
        if (!float.IsFinite(r.duration)) { error = "The replay's duration is not a number"; return false; }
        for (int i = 0; i < r.replayEvents.Count; i++)
        {
            var e = r.replayEvents[i];
            if (e is null) { error = $"Replay event {i} is missing"; return false; }
            if (!float.IsFinite(e.time) || !Finite(e.pos) || !Finite(e.move)) { error = $"Replay event {i} holds a number that is not finite"; return false; }
            if (!e.action && !IsGridStep(e.move)) { error = $"Replay event {i} rolls along {e.move}, not one step along a grid axis"; return false; }
        }
        error = "";
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    private static bool IsGridStep(Vector3 m)
    {
        float ax = MathF.Abs(m.x), ay = MathF.Abs(m.y), az = MathF.Abs(m.z);
        int ones = (MathF.Abs(ax - 1f) < 0.01f ? 1 : 0) + (MathF.Abs(ay - 1f) < 0.01f ? 1 : 0) + (MathF.Abs(az - 1f) < 0.01f ? 1 : 0);
        int zeros = (ax < 0.01f ? 1 : 0) + (ay < 0.01f ? 1 : 0) + (az < 0.01f ? 1 : 0);
        return ones == 1 && zeros == 2;
    }

    /// <summary>The file name of a replay written without a path: local time, map name and outcome.</summary>
    public static string DefaultFileName(Replay replay, DateTime now)
    {
        string name = (replay.map?.name ?? "") + " " + (replay.completed ? "completed" : "died");
        // a map name may hold characters no file system takes
        var invalid = Path.GetInvalidFileNameChars();
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (Array.IndexOf(invalid, chars[i]) >= 0) chars[i] = '_';
        return now.ToString("yyyy-dd-MM--HH-mm-ss", CultureInfo.InvariantCulture) + " on " + new string(chars) + ".txt";
    }

    /// <summary>
    /// Writes the replay file of <paramref name="replay"/>. An empty path means <see cref="replayPath"/> and
    /// <see cref="DefaultFileName"/>; a path naming an existing folder gets the default file name inside it.
    /// Returns the path written, or null with the error logged when the file can't be written.
    /// </summary>
    public static string? SaveReplay(Replay replay, string? path)
    {
        if (string.IsNullOrEmpty(path)) path = Path.Combine(replayPath, DefaultFileName(replay, DateTime.Now));
        else if (Directory.Exists(path)) path = Path.Combine(path, DefaultFileName(replay, DateTime.Now));
        Log.Info("SavingReplay at " + path);
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string text = ToFileText(replay);
            // write aside and move, so a failed write never leaves half a file under the name
            string temp = path + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or JsonFormatException)
        {
            Log.Error($"Replay file {path} can't be written: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a replay file; false with the reason when it is missing or bad.</summary>
    public static bool TryLoadFile(string path, [NotNullWhen(true)] out Replay? replay, out string mapName, out string mapPath, out string error)
    {
        replay = null;
        mapName = mapPath = "";
        if (!TextFiles.TryRead(path, out string text, out string reason))
        {
            error = $"Replay file {path} can't be read: {reason}";
            return false;
        }
        if (!TryRead(text, out replay, out mapName, out mapPath, out error))
        {
            error = $"Replay file {path}: {error}";
            return false;
        }
        return true;
    }
}
