using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vornak.Engine.Raylib;

/// <summary>
/// Sends Raylib's own messages to the engine log (warnings and errors only) and lets the shader loader
/// collect what the GL compiler said about one program.
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool installed;
    [ThreadStatic] private static List<string>? capture;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>Collects Raylib's messages until disposed.</summary>
    public static Capture BeginCapture() => new();

    public readonly struct Capture : IDisposable
    {
        public Capture() => capture = new List<string>();
        public string Text => capture is null ? "" : string.Join("\n", capture);
        public void Dispose() => capture = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (capture is not null)
            {
                capture.Add(message);
                return;
            }
            if (level >= (int)TraceLogLevel.Error) Log.Error("Raylib: " + message);
            else if (level == (int)TraceLogLevel.Warning) Log.Warning("Raylib: " + message);
        }
        catch
        {
            // never let an exception cross into native code
        }
    }
}
