/*
 * These tests drive the link calls over HTTP against servers they start and dispose themselves.
 * One runs the shared client scenario on each store kind, with a dispatcher that lives as long as
 * the test instance; the other lowers the limit for link calls and counts refusals.
 */
using System.Net;
using Vornak.Backend;

namespace Vornak.Server.Tests;

public sealed class LinkServerTests : IDisposable
{
    readonly ThreadDispatcher main = new();

    public void Dispose() => main.Dispose();

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Links_replay_batches_and_the_clean_up_through_the_client_over_http(StoreKind store)
    {
        await using var server = await TestServer.StartAsync(store);
        await LinkClientScenario.Run(server, main);
    }

    [Fact]
    public async Task Code_lookups_are_few_per_player_so_nobody_walks_through_the_codes()
    {
        // Ten quick lookups, "aaa" to "aaj", must bring both 404 and 429, so a setting of 12 does
        // not admit twelve at once.
        await using var server = await TestServer.StartAsync(StoreKind.SQLITE, s => s.PerMinute[RateClass.LINKS] = 12);
        var walker = await server.NewPlayer();
        var other = await server.NewPlayer();
        static HttpRequestMessage Lookup(Player p, string code) => TestServer.Call(p, "v1/getLink", $"{{\"code\":\"{code}\"}}");
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 10; i++)
            codes.Add((await server.Http.SendAsync(Lookup(walker, "aa" + (char)('a' + i)))).StatusCode);
        Assert.Contains(HttpStatusCode.NotFound, codes);
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        // The same HttpClient sends this, so a limit kept per address would answer 429 here.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.SendAsync(Lookup(other, "zzz"))).StatusCode);
    }
}
