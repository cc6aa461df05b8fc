namespace Vornak.Maps;

/// <summary>Reading the game's own text files, where a file that can't be read is a reason in words, never an exception.</summary>
public static class TextFiles
{
    /// <summary>The whole text of <paramref name="path"/>; false with the system's reason when it can't be read.</summary>
    public static bool TryRead(string path, out string text, out string reason)
    {
        try
        {
            text = File.ReadAllText(path);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            text = "";
            reason = e.Message;
            return false;
        }
    }
}
