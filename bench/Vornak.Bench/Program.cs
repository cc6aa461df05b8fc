using BenchmarkDotNet.Running;
using Vornak.App;
using Vornak.Content;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Replays;
using Vornak.UI;

namespace Vornak.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Vornak.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
