/*
 * Checks the server's own layer: health, settings, owner-only fields, rate limits and the command
 * line. Tests that need no special settings borrow the shared server for their store kind and
 * leave it running, while the limiter test starts its own with a lower limit. The command-line
 * tests call ServerSettings.Parse directly and start no server.
 */
using System.Net;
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
        // The shared server's limits are far too high to reach, so this test needs its own. With
        // 12 per minute, some of ten quick calls must already get 429, while the other player's
        // single call still gets 200.
        await using var server = await TestServer.StartAsync(StoreKind.SQLITE, s => s.PerMinute[RateClass.NICKNAME] = 12);
        var greedy = await server.NewPlayer();
        var other = await server.NewPlayer();
        static HttpRequestMessage Count(Player p) => TestServer.Call(p, "v1/countNickname", "{\"nickname\":\"Someone\"}");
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
        // Neither store, both stores, or an unknown option each yield null Settings instead of a
        // default or a guess.
        Assert.Null(ServerSettings.Parse([]).Settings);
        Assert.Null(ServerSettings.Parse(["--sqlite", "a", "--postgres", "b"]).Settings);
        Assert.Null(ServerSettings.Parse(["--bogus"]).Settings);
    }

    [Fact]
    public void A_per_minute_limit_changes_only_its_kind()
    {
        var defaults = new ServerSettings().PerMinute;
        // The option may be repeated, and the names match in either case: "query" sets QUERY and
        // "SIGN_IN" sets SIGN_IN. The remaining kinds must equal those of a fresh ServerSettings.
        var s = ServerSettings.Parse(["--sqlite", "x.db", "--per-minute", "query=5000", "--per-minute", "SIGN_IN=40"]).Settings!;
        Assert.Equal(5000, s.PerMinute[RateClass.QUERY]);
        Assert.Equal(40, s.PerMinute[RateClass.SIGN_IN]);
        Assert.All(defaults.Where(d => d.Key is not (RateClass.QUERY or RateClass.SIGN_IN)), d => Assert.Equal(d.Value, s.PerMinute[d.Key]));
    }

    [Theory]
    [InlineData("query")]
    [InlineData("query=")]
    [InlineData("query=0")]
    [InlineData("query=-5")]
    [InlineData("query=1e9")]
    [InlineData("query=99999999999")]
    [InlineData("none=10")]
    [InlineData("3=10")]
    [InlineData("=10")]
    [InlineData("everything=10")]
    public void A_malformed_per_minute_limit_is_refused(string limit)
    {
        // The cases cover a missing "=", a missing number or name, zero, a negative, an exponent,
        // a number beyond 32 bits, and a digit in place of a name. The error must mention the
        // option.
        var (settings, _, _, error) = ServerSettings.Parse(["--sqlite", "x.db", "--per-minute", limit]);
        Assert.Null(settings);
        Assert.Contains("--per-minute", error);
    }
}
