using BenchmarkDotNet.Running;
using Vornak.Backend.Bench;

// "load-search" and "load-coins" run the many-client measurements; anything else goes to BenchmarkDotNet
if (args.Length > 0 && args[0] is "load-search" or "load-coins")
{
    var seconds = args.Length > 1 && int.TryParse(args[1], out var s) ? Math.Clamp(s, 1, 120) : args[0] == "load-coins" ? 30 : 20;
    if (args[0] == "load-search")
        await LoadRuns.SearchAsync(200, TimeSpan.FromSeconds(seconds));
    else
        await LoadRuns.CoinsAsync(200, TimeSpan.FromSeconds(seconds));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(EmbeddedSearchBenchmarks).Assembly).Run(args);
