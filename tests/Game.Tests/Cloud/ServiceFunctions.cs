using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Vornak.Backend;
using Vornak.Backend.Client;
using Vornak.Backend.Functions;
using Vornak.Cloud;

namespace Vornak.Tests.Cloud;

/// <summary>
/// The service's functions for a test run: the ones the service has are called on it under the run's own
/// session (the token the client last used); the rest answer from <see cref="fake"/>, or are refused.
/// </summary>
internal sealed class ServiceFunctions(TestTransport transport, Action<Action> post, ICloudFunctions? fake = null) : ICloudFunctions
{
    public readonly ConcurrentQueue<(string call, object request)> calls = new();
    private readonly ICloudFunctions missing = new MissingCloudFunctions(post);
    private ICloudFunctions Fake => fake ?? missing;

    private void Call<TReply, T>(string name, object request, Func<TReply, T> value, Action<Result<T>> done) where TReply : class
    {
        calls.Enqueue((name, request));
        _ = Task.Run(async () =>
        {
            Result<T> r;
            try { r = Result<T>.Success(value(await transport.CallAsync<TReply>(name, transport.lastToken, request, CancellationToken.None))); }
            catch (ServiceException e) { r = Result<T>.Failure(e); }
            post(() => done(r));
        });
    }

    public void SaveReplays(string[] mapPath, JsonArray attempts, Action<Result<string[]>> done) =>
        Call<SaveReplaysReply, string[]>("saveReplays", new SaveReplaysRequest { MapPath = mapPath, Replays = attempts }, r => r.Path, done);

    public void CleanMap(string[] mapPath, Action<Result<bool>> done) =>
        Call<OkReply, bool>("cleanMap", new CleanMapRequest { MapPath = mapPath }, r => r.Ok, done);

    public void PublishMap(string[] mapPath, int published, Action<Result<bool>> done) =>
        Call<PublishMapReply, bool>("publishMap", new PublishMapRequest { MapPath = mapPath, Published = published }, _ => true, done);

    public void CreateLink(LinkRequest request, Action<Result<JsonObject>> done) =>
        Call<LinkReply, JsonObject>("createLink", ClientFunctions.ToService(request), r => r.Link!, done);

    public void GetLink(string code, Action<Result<JsonObject>> done) =>
        Call<LinkReply, JsonObject>("getLink", new GetLinkRequest { Code = code }, r => r.Link!, done);

    public void CreateMergeToken(string role, Action<Result<MergeToken>> done) => Fake.CreateMergeToken(role, done);
    public void RequestMerge(string destinationToken, string sourceToken, string deviceName, Action<Result<MergeReply>> done) => Fake.RequestMerge(destinationToken, sourceToken, deviceName, done);
    public void AnswerMerge(string requestId, bool approve, Action<Result<MergeReply>> done) => Fake.AnswerMerge(requestId, approve, done);
    public void WaitNotifications(string? afterId, Action<Result<IReadOnlyList<CloudNotification>>> done) => Fake.WaitNotifications(afterId, done);
}
