using BenchmarkDotNet.Running;

namespace Vornak.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Vornak.Bench -- --filter '*'
    // under xvfb-run: dotnet run -c Release --project bench/Vornak.Bench -- --effects-side-by-side
    // or -- --play-view-side-by-side [DIR]
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == EffectsSideBySide.SWITCH)
        {
            EffectsSideBySide.Run();
            return;
        }
        if (args.Length > 0 && args[0] == PlayViewSideBySide.SWITCH)
        {
            PlayViewSideBySide.Run(args.Length > 1 ? args[1] : null);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
