namespace Vornak.App;

/// <summary>
/// The files the checks read from a folder: every real folder is entered once however many links lead
/// to it, every real file is listed once, and a folder or link that can't be read is a problem named in
/// words, never an exception.
/// </summary>
public static class FolderWalk
{
    /// <summary>
    /// The files of <paramref name="folder"/> whose names end in <paramref name="extension"/> (all files
    /// when it is empty), with those of its sub-folders when <paramref name="recurse"/> is set, in ordinal
    /// order of their paths. What can't be read is added to <paramref name="problems"/>.
    /// </summary>
    public static List<string> Files(string folder, string extension, bool recurse, List<string> problems)
        => Files(folder, extension, recurse, problems, d => d.GetFileSystemInfos());

    /// <summary>The same, listing each folder with <paramref name="list"/>.</summary>
    public static List<string> Files(string folder, string extension, bool recurse, List<string> problems, Func<DirectoryInfo, FileSystemInfo[]> list)
    {
        var files = new List<string>();
        var seenFolders = new HashSet<string>(StringComparer.Ordinal);
        var seenFiles = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(folder);
        while (pending.Count > 0)
        {
            string dir = pending.Pop();
            if (!seenFolders.Add(RealPath(new DirectoryInfo(dir)))) continue;
            FileSystemInfo[] entries;
            try
            {
                entries = list(new DirectoryInfo(dir));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
            {
                problems.Add($"The folder {dir} can't be read: {e.Message}");
                continue;
            }
            foreach (var entry in entries)
            {
                if (entry is DirectoryInfo sub)
                {
                    if (recurse) pending.Push(sub.FullName);
                    continue;
                }
                if (extension.Length > 0 && !entry.Name.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) continue;
                if (seenFiles.Add(RealPath(entry))) files.Add(entry.FullName);
            }
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    // where a link finally leads; a link that leads nowhere or can't be read stands for itself
    private static string RealPath(FileSystemInfo info)
    {
        try
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath((target ?? info).FullName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(info.FullName));
        }
    }
}
