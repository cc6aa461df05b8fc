namespace Vornak.Backend.Client;

/// <summary>
/// Carries one call of the service (a name of <see cref="ServiceCalls"/>) with the access token of the
/// session, if any. A refusal or failure comes back as a <see cref="ServiceException"/>, never as a reply.
/// </summary>
public interface IBackendTransport : IAsyncDisposable
{
    Task<TReply> CallAsync<TReply>(string call, string? accessToken, object request, CancellationToken ct) where TReply : class;
}

/// <summary>Runs the calls in this process, on a service over a local SQLite file.</summary>
public sealed class EmbeddedTransport : IBackendTransport
{
    readonly Lazy<Task<VornakService>> service;

    public EmbeddedTransport(Func<Task<VornakService>> open) => service = new(open, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A service over the file <paramref name="databaseFile"/> (created on first use).</summary>
    public static EmbeddedTransport OnSqlite(string databaseFile, BackendOptions options) =>
        new(() => VornakService.OpenAsync(new Storage.SqliteStore(databaseFile), options));

    public Task<VornakService> Service => service.Value;

    public async Task<TReply> CallAsync<TReply>(string call, string? accessToken, object request, CancellationToken ct) where TReply : class
    {
        if (!ServiceCalls.ALL.TryGetValue(call, out var entry) || entry.Reply != typeof(TReply) || !entry.Request.IsInstanceOfType(request))
            throw new ServiceException(ErrorCode.INVALID_ARGUMENT, "Unknown call: " + call);
        var s = await service.Value;
        var caller = entry.SignedIn ? await s.AuthenticateAsync(accessToken, ct) : Rules.Caller.Anonymous;
        // the service must not keep or change objects the caller still holds
        var copy = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(request, entry.Request, ServiceCalls.JSON);
        var req = System.Text.Json.JsonSerializer.Deserialize(copy, entry.Request, ServiceCalls.JSON)!;
        return (TReply)await entry.Invoke(s, caller, req, ct);
    }

    public async ValueTask DisposeAsync()
    {
        if (service.IsValueCreated)
        {
            try
            {
                await (await service.Value).DisposeAsync();
            }
            catch (Exception)
            {
                // it never opened
            }
        }
    }
}
