using BenchmarkDotNet.Running;

namespace Vornak.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Vornak.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
