using System.Runtime.CompilerServices;

namespace Vornak.Tests;

internal static class QuietLog
{
    // tests read the log through captures; the console stays readable
    [ModuleInitializer]
    internal static void Init() => Vornak.Engine.Log.Enabled = false;
}
