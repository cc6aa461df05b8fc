using System.Net;
using System.Text;
using Vornak.Backend;

namespace Vornak.Server.Tests;

public sealed class ServerTests
{
    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_served_query_leaves_the_owner_fields_out_for_others(StoreKind store) =>
        await Backend.Tests.AccessTable.OwnerFieldsStayWithTheOwner(await TestServer.Shared(store));

    [Fact]
    public async Task Health_answers_and_the_settings_hold_the_version()
    {
        var server = await TestServer.Shared(StoreKind.SQLITE);
        using var health = await server.Http.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Contains("ok", await health.Content.ReadAsStringAsync());
        var p = await server.NewPlayer();
        Assert.Equal("alpha", (await server.Fields(p, "static", "appSettings"))!["version"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_limiter_counts_per_account_so_one_player_cannot_lock_out_the_rest()
    {
        await using var server = await TestServer.StartAsync(StoreKind.SQLITE, s =>
        {
            foreach (var k in s.PerMinute.Keys)
                s.PerMinute[k] = 100_000;
            s.PerMinute[RateClass.NICKNAME] = 12;
        });
        var greedy = await server.NewPlayer();
        var other = await server.NewPlayer();
        HttpRequestMessage Count(Player p)
        {
            var m = new HttpRequestMessage(HttpMethod.Post, "v1/countNickname") { Content = new StringContent("{\"nickname\":\"Someone\"}", Encoding.UTF8, "application/json") };
            m.Headers.Authorization = new("Bearer", p.AccessToken);
            return m;
        }
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 10; i++)
            codes.Add((await server.Http.SendAsync(Count(greedy))).StatusCode);
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.SendAsync(Count(other))).StatusCode);
    }

    [Fact]
    public void The_command_line_needs_one_store()
    {
        Assert.NotNull(ServerSettings.Parse(["--postgres", "Host=127.0.0.1"]).Settings);
        Assert.Equal("x.db", ServerSettings.Parse(["--sqlite", "x.db", "--urls", "http://127.0.0.1:1"]).Settings!.Sqlite);
        Assert.Null(ServerSettings.Parse([]).Settings);
        Assert.Null(ServerSettings.Parse(["--sqlite", "a", "--postgres", "b"]).Settings);
        Assert.Null(ServerSettings.Parse(["--bogus"]).Settings);
    }
}
