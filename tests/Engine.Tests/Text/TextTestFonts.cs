using Vornak.Engine.Text;

namespace Vornak.Engine.Tests.Text;

/// <summary>Fonts for the text tests: the shipped one always, system ones when installed.</summary>
internal static class TextTestFonts
{
    private const string DEJAVU_DIR = "/usr/share/fonts/truetype/dejavu/";
    private static readonly object Gate = new();
    private static readonly Dictionary<string, FontFace?> SystemFaces = new();

    public static FontFace Sans => FontAssets.LoadDefault();

    /// <summary>A DejaVu file from the system's fonts-dejavu-core, or null when it is not installed.</summary>
    public static FontFace? SystemDejaVu(string file)
    {
        lock (Gate)
        {
            if (SystemFaces.TryGetValue(file, out var face)) return face;
            string path = DEJAVU_DIR + file;
            face = File.Exists(path) ? FontFace.Load(path) : null;
            SystemFaces[file] = face;
            return face;
        }
    }

    public static string? SystemDejaVuPath(string file) => File.Exists(DEJAVU_DIR + file) ? DEJAVU_DIR + file : null;

    /// <summary>
    /// Packs whole .ttf files into one .ttc collection: a 'ttcf' header pointing at each font's table
    /// directory, each font copied after it with its table offsets moved by where it now starts.
    /// </summary>
    public static byte[] BuildCollection(params byte[][] fonts)
    {
        int headerSize = 12 + 4 * fonts.Length;
        var bases = new int[fonts.Length];
        int offset = Align4(headerSize);
        for (int i = 0; i < fonts.Length; i++)
        {
            bases[i] = offset;
            offset = Align4(offset + fonts[i].Length);
        }
        var result = new byte[offset];
        WriteU32(result, 0, 0x74746366); // 'ttcf'
        WriteU32(result, 4, 0x00010000);
        WriteU32(result, 8, (uint)fonts.Length);
        for (int i = 0; i < fonts.Length; i++)
        {
            WriteU32(result, 12 + 4 * i, (uint)bases[i]);
            fonts[i].CopyTo(result, bases[i]);
            int tables = (fonts[i][4] << 8) | fonts[i][5];
            for (int t = 0; t < tables; t++)
            {
                int record = bases[i] + 12 + 16 * t;
                uint tableOffset = ReadU32(result, record + 8);
                WriteU32(result, record + 8, tableOffset + (uint)bases[i]);
            }
        }
        return result;
    }

    private static int Align4(int v) => (v + 3) & ~3;
    private static uint ReadU32(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
    private static void WriteU32(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}

/// <summary>A fact that is skipped, saying why, when fontconfig finds no font for the script.</summary>
public sealed class ScriptFontFactAttribute : FactAttribute
{
    public ScriptFontFactAttribute(TextScript script)
    {
        if (SystemFonts.FindForScript(script) == null)
            Skip = $"No installed font for {script} (fontconfig found none; install fonts-noto-core / fonts-noto-cjk)";
    }
}

/// <summary>A fact that is skipped when a fonts-dejavu-core file is missing from the system.</summary>
public sealed class SystemDejaVuFactAttribute : FactAttribute
{
    public SystemDejaVuFactAttribute(params string[] files)
    {
        foreach (var f in files)
            if (TextTestFonts.SystemDejaVuPath(f) == null) { Skip = $"System font {f} is not installed (fonts-dejavu-core)"; break; }
    }
}
