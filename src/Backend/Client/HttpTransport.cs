/*
 * Sends each call as a JSON POST and turns whatever comes back into either a complete reply or a
 * ServiceException. CallAsync runs in a fixed order: send under a time limit, read the body, map a
 * non-2xx status through ErrorOf, deserialize, then let ReplyCheck judge the values. Callers such
 * as VornakClient therefore decide by ErrorCode alone and see no HTTP status or JSON error. The
 * single HttpClient is set up in the constructor and shared by concurrent calls.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Vornak.Backend.Client;

/// <summary>
/// Calls a Vornak server over HTTP. Every answer is checked before it counts: a status other than 2xx,
/// a missing or unreadable body, or a reply without its required values is an error, never a success.
/// </summary>
public sealed class HttpTransport : IBackendTransport
{
    /// <summary>
    /// 8 &lt;&lt; 20 is 8,388,608 bytes. SendAsync buffers the body itself, so a larger answer
    /// fails there with an HttpRequestException and reaches the caller as UNAVAILABLE.
    /// </summary>
    public const int MAX_REPLY_BYTES = 8 << 20;
    /// <summary>Calls that may wait on the server before answering, and how long they are given.</summary>
    public static readonly IReadOnlyDictionary<string, TimeSpan> LONG_CALLS = new Dictionary<string, TimeSpan>
    {
        ["waitNotifications"] = TimeSpan.FromSeconds(45),
    };

    readonly HttpClient http;
    readonly TimeSpan timeout;

    public HttpTransport(Uri server, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        // Calls are resolved relative to this address, so a base path needs its trailing slash:
        // "/api/" gives "/api/v1/get", while "/api" gives "/v1/get".
        http.BaseAddress = server;
        this.timeout = timeout ?? TimeSpan.FromSeconds(15);
        // each call gets its own limit (a long poll waits longer than the rest)
        http.Timeout = Timeout.InfiniteTimeSpan;
        http.MaxResponseContentBufferSize = MAX_REPLY_BYTES;
    }

    public async Task<TReply> CallAsync<TReply>(string call, string? accessToken, object request, CancellationToken ct) where TReply : class
    {
        // The request is declared as object, so its runtime type is passed to the serializer
        // explicitly.
        using var message = new HttpRequestMessage(HttpMethod.Post, "v1/" + call)
        {
            Content = JsonContent.Create(request, request.GetType(), options: ServiceCalls.JSON),
        };
        if (accessToken is not null)
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // A long call can only raise the limit: with the default 15 s, "waitNotifications" gets 45
        // s, but a transport built with 60 s keeps 60 s for it too.
        limit.CancelAfter(LONG_CALLS.TryGetValue(call, out var longer) && longer > timeout ? longer : timeout);
        HttpResponseMessage response;
        try
        {
            // The linked token fires for the caller's cancellation and for the time limit alike.
            // Testing ct first tells them apart: CANCELLED if the caller asked for it, UNAVAILABLE
            // if time ran out.
            response = await http.SendAsync(message, limit.Token);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw new ServiceException(ErrorCode.CANCELLED, "The request was cancelled.");
        }
        catch (OperationCanceledException)
        {
            throw new ServiceException(ErrorCode.UNAVAILABLE, "The server did not answer in time.");
        }
        catch (HttpRequestException e)
        {
            throw new ServiceException(ErrorCode.UNAVAILABLE, "The server cannot be reached: " + e.Message);
        }
        using (response)
        {
            byte[] body;
            try
            {
                body = await response.Content.ReadAsByteArrayAsync(limit.Token);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                throw new ServiceException(ErrorCode.CANCELLED, "The request was cancelled.");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
            {
                throw new ServiceException(ErrorCode.UNAVAILABLE, "The server's answer was cut off.");
            }
            if (!response.IsSuccessStatusCode)
                throw ErrorOf(response.StatusCode, body);
            TReply? reply;
            try
            {
                // An empty body, a JSON null and unparsable text all become null here, so one
                // check below turns them into BAD_ANSWER.
                reply = body.Length == 0 ? null : JsonSerializer.Deserialize<TReply>(body, ServiceCalls.JSON);
            }
            catch (JsonException)
            {
                reply = null;
            }
            if (reply is null || !ReplyCheck.IsComplete(reply))
                throw new ServiceException(ErrorCode.BAD_ANSWER, "The server's answer is missing or malformed.");
            return reply;
        }
    }

    /// <summary>
    /// Prefers the service's own error, read from a body like
    /// {"error":{"code":"NOT_FOUND","message":"..."}}. A body that is not JSON, lacks a property or
    /// has an unknown code falls back to the status.
    /// </summary>
    static ServiceException ErrorOf(HttpStatusCode status, byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var error = doc.RootElement.GetProperty("error");
            if (Enum.TryParse<ErrorCode>(error.GetProperty("code").GetString(), out var code) && error.GetProperty("message").GetString() is string text)
                return new ServiceException(code, text);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // fall through to the status
        }
        // The named statuses must stay above the 4xx range, which would otherwise take them: 404
        // gives NOT_FOUND, 409 gives INVALID_ARGUMENT, 503 gives UNAVAILABLE. VornakClient
        // refreshes its token on UNAUTHENTICATED, so 401 has to keep its own code.
        var fallback = status switch
        {
            HttpStatusCode.Unauthorized => ErrorCode.UNAUTHENTICATED,
            HttpStatusCode.Forbidden => ErrorCode.PERMISSION_DENIED,
            HttpStatusCode.NotFound => ErrorCode.NOT_FOUND,
            HttpStatusCode.TooManyRequests => ErrorCode.RESOURCE_EXHAUSTED,
            HttpStatusCode.RequestEntityTooLarge => ErrorCode.TOO_LARGE,
            >= HttpStatusCode.BadRequest and < HttpStatusCode.InternalServerError => ErrorCode.INVALID_ARGUMENT,
            _ => ErrorCode.UNAVAILABLE,
        };
        return new ServiceException(fallback, $"The server refused the call ({(int)status}).");
    }

    /// <summary>
    /// Disposing the HttpClient also disposes the handler given to the constructor, so that handler
    /// must not be shared with something that outlives this transport.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        http.Dispose();
        return ValueTask.CompletedTask;
    }
}
