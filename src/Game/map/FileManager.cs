using Vornak.Engine;

namespace Vornak.Maps;

/// <summary>Local file operations under a world's data folder, the one its host gives it.</summary>
public sealed class FileManager
{
    public const string LOCAL_MAPS_DIR = "LocalMaps";
    public const string REPLAYS_DIR = "Replays";
    public const string USER_DATA = "userData.txt";

    public FileManager(string persistentDataPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        PersistentDataPath = System.IO.Path.GetFullPath(persistentDataPath);
    }

    /// <summary>The world's file operations, in the data folder of its application.</summary>
    public static FileManager Of(World world) => world.Services.GetOrAdd(() => new FileManager(Application.Of(world).PersistentDataPath));

    /// <summary>The folder relative paths are joined to.</summary>
    public string PersistentDataPath { get; }

    /// <summary>An absolute path stays as it is; a relative one is joined to <see cref="PersistentDataPath"/>.</summary>
    public string FullPath(string filename)
        => System.IO.Path.IsPathRooted(filename) ? filename : System.IO.Path.Combine(PersistentDataPath, filename);

    public bool WriteToFile(string filename, string content)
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

    public bool LoadFromFile(string filename, out string content)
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

    public void DeleteFile(string filename)
    {
        string path = FullPath(filename);
        if (File.Exists(path)) File.Delete(path);
    }

    public bool FileExists(string filename) => File.Exists(FullPath(filename));

    /// <summary>The text of every file of the folder, in listing order; an unreadable file gives an empty entry.</summary>
    public string[] ReadDirectory(string directory)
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
    public string FindUniquePath(string filename)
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
