/*
 * Builds the web application that exposes each service call as a POST endpoint and answers failed
 * calls as JSON with a code and a message. BuildAsync sets up the options first, then the store
 * and the service, then the middleware, then the endpoints. For a request under /v1, the first
 * middleware authenticates and leaves a caller or an error in HttpContext.Items. The rate limiter
 * picks its bucket from that caller; Handle then reads both entries, parses the body, invokes the
 * call and writes the reply.
 */
using System.Net;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Vornak.App;
using Vornak.Backend;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;
using Vornak.Cloud;

namespace Vornak.Server;

/// <summary>
/// The service as JSON over HTTP: "POST /v1/{call}" for every call of <see cref="ServiceCalls"/>, with
/// the bearer token in the Authorization header; "/health"; and the password-reset page the reset mail links to.
/// </summary>
public static class ServerApp
{
    /// <summary>
    /// Keys into HttpContext.Items. The authentication step sets at most one of the two: the caller
    /// on success, or the ServiceException on failure.
    /// </summary>
    const string CALLER = "vornak.caller";
    const string AUTH_ERROR = "vornak.authError";

    public static async Task<WebApplication> BuildAsync(ServerSettings settings, TimeProvider? clock = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = settings.MaxRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.AddServerHeader = false;
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (settings.QuietLogs)
            builder.Logging.SetMinimumLevel(LogLevel.Warning);

        // Without an assets folder the server still starts, with no official maps and no language
        // codes.
        var assets = GameAssets.Find(settings.Assets);
        var options = new BackendOptions
        {
            OutboxFolder = settings.Outbox,
            Clock = clock ?? TimeProvider.System,
            OfficialMaps = assets is null ? new Dictionary<string, string>() : ServiceAssets.OfficialMaps(assets),
            Languages = assets is null ? new HashSet<string>() : ServiceAssets.Languages(assets),
            // completions and published solutions are re-played with the game's own rules, prices from its catalogue
            ReplayVerifier = new GameReplayVerifier(),
            TileCosts = GameReplayVerifier.TileCosts(),
        };
        // Runs after the defaults so it can replace them, and before the service opens. Log and
        // ResetLinkPrefix are assigned later, so values set here for those two are overwritten.
        settings.Configure?.Invoke(options);

        IDocumentStore store = settings.Postgres is not null ? new PostgresStore(settings.Postgres) : new SqliteStore(settings.Sqlite!);
        builder.Services.AddSingleton(options);
        // The factory runs when the service is first resolved, right after Build, so a store that
        // fails to open stops BuildAsync and not the first request. The log is connected before
        // OpenAsync so that messages from the opening are kept.
        builder.Services.AddSingleton(sp =>
        {
            var log = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Vornak");
            options.Log = m => log.LogInformation("{Message}", m);
            return VornakService.OpenAsync(store, options).GetAwaiter().GetResult();
        });
        builder.Services.AddRateLimiter(r => ConfigureLimits(r, settings));

        var app = builder.Build();
        var service = app.Services.GetRequiredService<VornakService>();
        // the reset mail links to where the server really listens (the port is known only once it runs)
        app.Lifetime.ApplicationStarted.Register(() => options.ResetLinkPrefix = Address(app) + "reset-password?token=");
        // open long polls would hold the shutdown until they time out
        app.Lifetime.ApplicationStopping.Register(service.EndWaits);
        app.Logger.LogInformation("Store: {Store}; official maps: {Maps}; replay check: {Check}",
            settings.Postgres is not null ? "PostgreSQL" : "SQLite " + settings.Sqlite, options.OfficialMaps.Count,
            options.ReplayVerifier is null ? "none (completions are not rewarded)" : "on");

        app.Use(async (ctx, next) =>
        {
            // who calls, before the limiter, so it can count per account
            if (ctx.Request.Path.StartsWithSegments("/v1"))
            {
                var header = ctx.Request.Headers.Authorization.ToString();
                try
                {
                    string? token = null;
                    // An absent header passes a null token on; "Bearer abc" gives "abc"; another
                    // scheme, or "bearer" in lower case, becomes an authentication error.
                    if (header.Length > 0)
                        token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..].Trim() : throw ServiceException.Unauthenticated("The Authorization header must hold a bearer token.");
                    ctx.Items[CALLER] = await service.AuthenticateAsync(token, ctx.RequestAborted);
                }
                catch (ServiceException e)
                {
                    // Stored, not thrown: calls that need no account must still work with a bad
                    // token, and the limiter must still count the request, in this case by
                    // address.
                    ctx.Items[AUTH_ERROR] = e;
                }
            }
            await next(ctx);
        });
        if (settings.RateLimiting)
            app.UseRateLimiter();

        app.MapGet("/health", async (CancellationToken ct) =>
        {
            try
            {
                // The document itself is ignored; the read only shows that the store answers.
                await service.Store.ReadAsync(s => s.GetAsync("static/appSettings"), ct);
                return Results.Json(new { status = "ok" });
            }
            catch (Exception)
            {
                return Results.Json(new { status = "unavailable" }, statusCode: 503);
            }
        });

        foreach (var call in ServiceCalls.ALL.Values)
        {
            var endpoint = app.MapPost("/v1/" + call.Name, (HttpContext ctx) => Handle(ctx, service, call));
            // The policy name is the enum's text, the same one ConfigureLimits registers. Both
            // places skip NONE, so no endpoint asks for an unregistered policy, which would make
            // its requests fail.
            if (settings.RateLimiting && call.Rate != RateClass.NONE)
                endpoint.RequireRateLimiting(call.Rate.ToString());
        }
        app.MapFallback((HttpContext ctx) => Error(ctx, 404, ErrorCode.NOT_FOUND, "No such call."));

        ResetPage.Map(app, service);
        return app;
    }

    static void ConfigureLimits(RateLimiterOptions r, ServerSettings settings)
    {
        r.RejectionStatusCode = 429;
        r.OnRejected = async (ctx, ct) =>
            await Error(ctx.HttpContext, 429, ErrorCode.RESOURCE_EXHAUSTED, "Too many calls; wait a little.");
        foreach (var rate in Enum.GetValues<RateClass>())
        {
            if (rate == RateClass.NONE)
                continue;
            // Each rate class has its own bucket per partition key. With the default of 60 a
            // minute, a bucket holds 30 calls and regains 5 every 5 seconds. Math.Max keeps both
            // numbers at 1 or more, as the limiter requires: a setting of 10 would otherwise
            // regain 10 / 12 = 0. With no queue, a call that finds its bucket empty is rejected at
            // once.
            var perMinute = settings.PerMinute.GetValueOrDefault(rate, 60);
            r.AddPolicy(rate.ToString(), ctx => RateLimitPartition.GetTokenBucketLimiter(PartitionKey(ctx), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, perMinute / 2),
                TokensPerPeriod = Math.Max(1, perMinute / 12),
                ReplenishmentPeriod = TimeSpan.FromSeconds(5),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        }
    }

    /// <summary>Per account, so one player cannot lock out the rest; per address only for calls without a valid account.</summary>
    static string PartitionKey(HttpContext ctx) =>
        ctx.Items[CALLER] is Caller { Uid: string uid } ? "u:" + uid : "a:" + (ctx.Connection.RemoteIpAddress ?? IPAddress.None);

    static async Task Handle(HttpContext ctx, VornakService service, ServiceCall call)
    {
        try
        {
            // Reported only when the call needs an account; other calls go on as Caller.Anonymous,
            // because no caller was stored. Both account checks come before the body is read, so a
            // call refused here costs no parsing.
            if (call.SignedIn && ctx.Items[AUTH_ERROR] is ServiceException authError)
                throw authError;
            var caller = ctx.Items[CALLER] as Caller ?? Caller.Anonymous;
            if (call.SignedIn)
                caller.RequireUid();
            object? request;
            try
            {
                request = await JsonSerializer.DeserializeAsync(ctx.Request.Body, call.Request, ServiceCalls.JSON, ctx.RequestAborted);
            }
            catch (JsonException)
            {
                throw ServiceException.Invalid("The request body is not valid JSON for this call.");
            }
            catch (NotSupportedException)
            {
                throw ServiceException.Invalid("The request body is not valid JSON for this call.");
            }
            // A body holding the JSON literal null gets here; an empty body has already failed
            // above as invalid JSON.
            if (request is null)
                throw ServiceException.Invalid("The request body is missing.");
            var reply = await call.Invoke(service, caller, request, ctx.RequestAborted);
            ctx.Response.StatusCode = 200;
            await ctx.Response.WriteAsJsonAsync(reply, call.Reply, ServiceCalls.JSON, ctx.RequestAborted);
        }
        catch (ServiceException e)
        {
            await Error(ctx, ServiceException.StatusOf(e.Code), e.Code, e.Message);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            // Raised while reading a body larger than MaxRequestBodySize. This filtered clause
            // must stay above the general one, which answers 400.
            await Error(ctx, 413, ErrorCode.TOO_LARGE, "The request body is too large.");
        }
        catch (BadHttpRequestException)
        {
            await Error(ctx, 400, ErrorCode.INVALID_ARGUMENT, "The request is malformed.");
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // the caller went away
        }
        catch (Exception e)
        {
            // The exception goes to the log only; the caller gets a fixed text without internal
            // details.
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Vornak").LogError(e, "Call {Call} failed", call.Name);
            await Error(ctx, 500, ErrorCode.INTERNAL, "The service failed to handle the call.");
        }
    }

    static async Task Error(HttpContext ctx, int status, ErrorCode code, string message)
    {
        // Once the response has started, its status can no longer change and setting it would
        // throw, so a reply that breaks midway is left as it is.
        if (ctx.Response.HasStarted)
            return;
        ctx.Response.StatusCode = status;
        await ctx.Response.WriteAsJsonAsync(new { error = new { code = code.ToString(), message } }, ServiceCalls.JSON);
    }

    /// <summary>The address the server listens on once started (the real port when asked for port 0).</summary>
    public static Uri Address(WebApplication app) =>
        new(app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
}
