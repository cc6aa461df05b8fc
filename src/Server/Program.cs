/*
 * Parses the arguments, then either changes one account's admin claim directly in the store and
 * exits, or builds the server and runs it until shutdown. The usage text exits with 0, other parse
 * errors with 2.
 */
using Vornak.Backend;
using Vornak.Backend.Storage;
using Vornak.Server;

var (settings, admin, grant, error) = ServerSettings.Parse(args);
if (settings is null)
{
    Console.Error.WriteLine(error);
    return error == ServerSettings.USAGE ? 0 : 2;
}
if (admin is not null)
{
    IDocumentStore store = settings.Postgres is not null ? new PostgresStore(settings.Postgres) : new SqliteStore(settings.Sqlite!);
    await using var service = await VornakService.OpenAsync(store, new BackendOptions { OutboxFolder = settings.Outbox });
    await service.SetAdminAsync(admin, grant);
    Console.WriteLine((grant ? "Granted" : "Revoked") + " the admin claim of " + admin);
    return 0;
}
var app = await ServerApp.BuildAsync(settings);
await app.RunAsync();
return 0;
