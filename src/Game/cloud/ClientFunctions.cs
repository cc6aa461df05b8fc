using System.Text.Json.Nodes;
using Vornak.Backend.Client;

namespace Vornak.Cloud;

/// <summary>
/// The service's functions through the game's client. The calls the client does not offer yet are
/// refused at once, as <see cref="MissingCloudFunctions"/> refuses them.
/// </summary>
public sealed class ClientFunctions(IVornakClient client, Action<Action> post) : ICloudFunctions
{
    private readonly MissingCloudFunctions missing = new(post);

    public void PublishMap(string[] mapPath, int published, Action<Result<bool>> done) =>
        client.PublishMap(mapPath, published, r => done(r.Ok ? Result<bool>.Success(true) : Result<bool>.Failure(r.Code, r.Message)));

    public void SaveReplays(string[] mapPath, JsonArray attempts, Action<Result<string[]>> done) => missing.SaveReplays(mapPath, attempts, done);
    public void CleanMap(string[] mapPath, Action<Result<bool>> done) => missing.CleanMap(mapPath, done);
    public void CreateLink(LinkRequest request, Action<Result<JsonObject>> done) => missing.CreateLink(request, done);
    public void GetLink(string code, Action<Result<JsonObject>> done) => missing.GetLink(code, done);
    public void CreateMergeToken(string role, Action<Result<MergeToken>> done) => missing.CreateMergeToken(role, done);
    public void RequestMerge(string destinationToken, string sourceToken, string deviceName, Action<Result<MergeReply>> done) =>
        missing.RequestMerge(destinationToken, sourceToken, deviceName, done);
    public void AnswerMerge(string requestId, bool approve, Action<Result<MergeReply>> done) => missing.AnswerMerge(requestId, approve, done);
    public void WaitNotifications(string? afterId, Action<Result<IReadOnlyList<CloudNotification>>> done) => missing.WaitNotifications(afterId, done);
}
