using System.Runtime.CompilerServices;

namespace Vornak.Engine.Tests;

internal static class QuietLog
{
    // tests read the log through captures; the console stays readable
    [ModuleInitializer]
    internal static void Init() => Log.Enabled = false;
}
