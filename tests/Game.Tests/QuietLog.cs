using System.Runtime.CompilerServices;
using Vornak.App;
using Vornak.Content;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Replays;
using Vornak.UI;

namespace Vornak.Tests;

internal static class QuietLog
{
    // tests read the log through captures; the console stays readable
    [ModuleInitializer]
    internal static void Init() => Vornak.Engine.Log.Enabled = false;
}
