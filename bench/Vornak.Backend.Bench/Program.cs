using BenchmarkDotNet.Running;
using Vornak.Backend.Bench;

// "load-embedded", "load-search" and "load-coins" time each request of a bounded run; "links" runs the link rush a few rounds on each store
// and prints its counts; "explain" prints the plans; anything else goes to BenchmarkDotNet
if (args.Length > 0 && args[0] == "explain")
{
    await Explain.RunAsync();
    return;
}
if (args.Length > 0 && args[0] == "links")
{
    foreach (var open in new Func<Task<LinkRush>>[] { LinkRush.EmbeddedAsync, LinkRush.OverHttpAsync })
    {
        await using var rush = await open();
        for (var i = 0; i < 3; i++)
        {
            var (map, code) = await rush.PrepareAsync();
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var replies = await rush.RushAsync(map, code);
            var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            Console.WriteLine($"{await rush.CheckAsync(code, replies)}; {ms:0} ms");
        }
    }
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
