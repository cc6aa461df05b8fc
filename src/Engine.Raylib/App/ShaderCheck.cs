/*
 * Runs a command-style check that prints one line per shader and a closing tally, and returns an
 * exit code. The GL window must exist before the renderer is built, and the finally block closes
 * it on each path after InitWindow.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vornak.Engine.Raylib;

/// <summary>Compiles every shader in the folder in a hidden window and reports each one.</summary>
public static class ShaderCheck
{
    /// <summary>0 when every shader compiled, 1 otherwise (also when none were found).</summary>
    public static int Run(string? directory = null, TextWriter? output = null)
    {
        output ??= Console.Out;
        if (!Display.IsAvailable())
        {
            output.WriteLine(Display.NO_DISPLAY_MESSAGE);
            return 1;
        }
        // Installed before the window opens, so warnings and errors from window creation already
        // reach the engine log.
        RaylibLog.Install();
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(64, 64, "shader check");
        try
        {
            if (!RL.IsWindowReady()) { output.WriteLine("Cannot open a window for the shader check"); return 1; }
            var renderer = new RaylibRenderer(directory);
            int count = 0;
            var failed = renderer.CheckAllShaders((name, ok, error) =>
            {
                // Counted here because the returned collection holds failures only; the total
                // tells "none failed" from "none found".
                count++;
                output.WriteLine(ok ? $"ok    {name}" : $"FAIL  {name}: {error}");
            });
            // The renderer goes before CloseWindow, while the GL context it used still exists.
            renderer.Dispose();
            if (count == 0)
            {
                output.WriteLine($"No shaders found in {renderer.Shaders.Directory}");
                return 1;
            }
            output.WriteLine(failed.Count == 0 ? $"{count} shaders compiled" : $"{failed.Count} of {count} shaders failed");
            return failed.Count == 0 ? 0 : 1;
        }
        finally { RL.CloseWindow(); }
    }
}
