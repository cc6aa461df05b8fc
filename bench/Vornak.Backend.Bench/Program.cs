using BenchmarkDotNet.Running;
using Vornak.Backend.Bench;

// "load-embedded", "load-search" and "load-coins" time each request of a bounded run; "explain" prints the plans; anything else goes to BenchmarkDotNet
if (args.Length > 0 && args[0] == "explain")
{
    await Explain.RunAsync();
    return;
}
if (args.Length > 0 && args[0] == "load-embedded")
{
    await LoadRuns.EmbeddedAsync(20_000);
    return;
}
if (args.Length > 0 && args[0] is "load-search" or "load-coins")
{
    var seconds = args.Length > 1 && int.TryParse(args[1], out var s) ? Math.Clamp(s, 1, 120) : args[0] == "load-coins" ? 30 : 20;
    var clients = args.Length > 2 && int.TryParse(args[2], out var c) ? Math.Clamp(c, 1, 200) : 200;
    if (args[0] == "load-search")
        await LoadRuns.SearchAsync(clients, TimeSpan.FromSeconds(seconds));
    else
        await LoadRuns.CoinsAsync(clients, TimeSpan.FromSeconds(seconds));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(EmbeddedSearchBenchmarks).Assembly).Run(args);
