using Vornak.Engine;

namespace Vornak.Maps;

/// <summary>Local file operations under the persistent data folder.</summary>
public static class FileManager
{
    public const string LOCAL_MAPS_DIR = "LocalMaps";
    public const string REPLAYS_DIR = "Replays";
    public const string USER_DATA = "userData.txt";

    private static string? persistentDataPath;

    /// <summary>The folder relative paths are joined to; the user's application data folder unless set.</summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath ??= System.IO.Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Vornak");
        set => persistentDataPath = value;
    }

    /// <summary>An absolute path stays as it is; a relative one is joined to <see cref="PersistentDataPath"/>.</summary>
    public static string FullPath(string filename)
        => System.IO.Path.IsPathRooted(filename) ? filename : System.IO.Path.Combine(PersistentDataPath, filename);

    public static bool WriteToFile(string filename, string content)
    {
        string path = FullPath(filename);
        Log.Info("Writing to " + path + " -> " + content);
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, content);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Failed to write to {0} with exception {1}", path, e));
            return false;
        }
    }

    public static bool LoadFromFile(string filename, out string content)
    {
        string path = FullPath(filename);
        content = "";
        if (!File.Exists(path)) return false;
        try
        {
            content = File.ReadAllText(path);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Failed to read from {0} with exception {1}", path, e));
            return false;
        }
    }

    public static void DeleteFile(string filename)
    {
        string path = FullPath(filename);
        if (File.Exists(path)) File.Delete(path);
    }

    public static bool FileExists(string filename) => File.Exists(FullPath(filename));

    /// <summary>The text of every file of the folder, in listing order; an unreadable file gives an empty entry.</summary>
    public static string[] ReadDirectory(string directory)
    {
        string dir = FullPath(directory);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        string[] files = Directory.GetFiles(dir);
        var result = new string[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            try { result[i] = File.ReadAllText(files[i]); }
            catch (Exception)
            {
                result[i] = "";
                Log.Error("Could not read file at path:" + files[i]);
            }
        }
        return result;
    }

    /// <summary>Every ".txt" of the path becomes " (num).txt"; unchanged for num of 0 or less.</summary>
    public static string CreatePathWithNum(string path, int num) => num <= 0 ? path : path.Replace(".txt", " (" + num + ").txt");

    /// <summary>The name itself when free, else the first free numbered name up to 100 (the one for 100 when all are taken).</summary>
    public static string FindUniquePath(string filename)
    {
        if (!FileExists(filename)) return filename;
        for (int n = 1; n <= 100; n++)
        {
            string candidate = CreatePathWithNum(filename, n);
            if (!FileExists(candidate)) return candidate;
        }
        return CreatePathWithNum(filename, 100);
    }
}
