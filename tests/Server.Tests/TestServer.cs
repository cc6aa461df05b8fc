/*
 * Builds and starts the real web application for tests, with a manual clock, a fake verifier and a
 * temporary outbox folder. StartAsync gives a test its own server, which the test must dispose;
 * Shared hands out one per store kind through Instances, so its data carries over between tests
 * and they should create their own players. Requests go through Transport or, when the status code
 * matters, through Call and Http.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Vornak.Backend;
using Vornak.Backend.Client;

namespace Vornak.Server.Tests;

/// <summary>The real server on a free loopback port, over a fresh store of a kind.</summary>
public sealed class TestServer : IServiceHost, IAsyncDisposable
{
    public required WebApplication App { get; init; }
    public required Uri Address { get; init; }
    public required IBackendTransport Transport { get; init; }
    public required HttpClient Http { get; init; }
    public required ManualClock Clock { get; init; }
    public required string Outbox { get; init; }
    public VornakService Service => App.Services.GetRequiredService<VornakService>();

    public static async Task<TestServer> StartAsync(StoreKind kind, Action<ServerSettings>? configure = null)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var store = TestStores.Open(kind, out var where);
        // The store is opened only to learn its location, then closed; the server opens it again
        // from settings.
        await store.DisposeAsync();
        var outbox = Directory.CreateTempSubdirectory("vornak-srv-outbox-").FullName;
        var settings = new ServerSettings
        {
            Urls = "http://127.0.0.1:0",
            QuietLogs = true,
            Outbox = outbox,
            Configure = o =>
            {
                // Only these four options are copied from the harness; others keep what the server
                // gives them.
                var t = Harness.TestOptions(clock, new FakeVerifier(), outbox, []);
                o.PasswordIterations = t.PasswordIterations;
                o.ReplayVerifier = t.ReplayVerifier;
                o.OfficialMaps = t.OfficialMaps;
                o.Languages = t.Languages;
            },
        };
        // the hostile suite sends many calls from one address and one account; its own test checks the limiter
        foreach (var k in settings.PerMinute.Keys)
            settings.PerMinute[k] = 100_000;
        if (kind == StoreKind.POSTGRES)
            settings.Postgres = where;
        else
            settings.Sqlite = where;
        // Runs after the defaults above, so a test can lower one limit or wrap Configure, and
        // before the build, which reads the settings.
        configure?.Invoke(settings);
        var app = await ServerApp.BuildAsync(settings, clock);
        await app.StartAsync();
        var address = ServerApp.Address(app);
        return new TestServer
        {
            App = app,
            Address = address,
            Transport = new HttpTransport(address),
            Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) },
            Clock = clock,
            Outbox = outbox,
        };
    }

    /// <summary>A raw call as a player, for tests that look at the status code itself.</summary>
    public static HttpRequestMessage Call(Player p, string path, string json)
    {
        // A request message can be sent only once, so callers build a new one for each call.
        var m = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        m.Headers.Authorization = new("Bearer", p.AccessToken);
        return m;
    }

    /// <summary>
    /// These servers start without a configure step, so they keep the limit of 100,000 for each
    /// kind.
    /// </summary>
    static readonly PerStore<TestServer> Instances = new(kind => StartAsync(kind));

    public static Task<TestServer> Shared(StoreKind kind) => Instances.Get(kind);

    public async ValueTask DisposeAsync()
    {
        // Both clients close before the app stops, so no connection of theirs is left for the
        // shutdown to wait on.
        Http.Dispose();
        await Transport.DisposeAsync();
        await App.StopAsync();
        await App.DisposeAsync();
    }
}
