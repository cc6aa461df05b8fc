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
}
