/*
 * Passes each call to the service client and hands its answer to the caller's callback in the
 * game's own types. Calls whose result types already match go straight through; link requests are
 * first turned into the service's form. Merge and notification answers go through Map, which keeps
 * a failed call's code and message and turns a missing or malformed value into BAD_ANSWER. The
 * class keeps no state between calls, so they need no order among themselves.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Vornak.Backend;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Wire = Vornak.Backend.Functions;

namespace Vornak.Cloud;

/// <summary>
/// The service's functions through the game's client. The calls the client does not offer yet are
/// refused at once, as <see cref="MissingCloudFunctions"/> refuses them.
/// </summary>
public sealed class ClientFunctions(IVornakClient client, Action<Action> post) : ICloudFunctions
{
    private readonly MissingCloudFunctions missing = new(post);

    /// <summary>
    /// Only success or failure matters here: an Ok answer becomes true without its value being
    /// looked at, so a null value is no failure, unlike in the calls that go through Map.
    /// </summary>
    public void PublishMap(string[] mapPath, int published, Action<Result<bool>> done) =>
        client.PublishMap(mapPath, published, r => done(r.Ok ? Result<bool>.Success(true) : Result<bool>.Failure(r.Code, r.Message)));

    public void SaveReplays(string[] mapPath, JsonArray attempts, Action<Result<string[]>> done) => client.SaveReplays(mapPath, attempts, done);
    public void CleanMap(string[] mapPath, Action<Result<bool>> done) => client.CleanMap(mapPath, done);
    public void CreateLink(LinkRequest request, Action<Result<JsonObject>> done) => client.CreateLink(ToService(request), done);
    public void GetLink(string code, Action<Result<JsonObject>> done) => client.GetLink(code, done);

    /// <summary>The service's form of a link request: the window's ends as instants with their offset.</summary>
    public static Wire.CreateLinkRequest ToService(LinkRequest r) => new()
    {
        MapPath = r.MapPath,
        Message = r.Message,
        Origin = r.Origin,
        Coin = r.Coin,
        UsageLimit = r.UsageLimit,
        StartDate = r.StartDate?.ToString("o", CultureInfo.InvariantCulture),
        EndDate = r.EndDate?.ToString("o", CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// An expiry that can't be parsed throws inside the conversion, where Map catches it, so the
    /// caller gets a BAD_ANSWER failure and no token without a known end.
    /// </summary>
    public void CreateMergeToken(string role, Action<Result<MergeToken>> done) =>
        client.CreateMergeToken(role, r => done(Map(r, t => Values.TryParseTime(t.Expires, out var expires)
            ? new MergeToken(t.Token, expires)
            : throw new FormatException("no expiry"))));

    public void RequestMerge(string destinationToken, string sourceToken, string deviceName, Action<Result<MergeReply>> done) =>
        client.RequestMerge(destinationToken, sourceToken, deviceName, r => done(Map(r, Reply)));

    public void AnswerMerge(string requestId, bool approve, Action<Result<MergeReply>> done) =>
        client.AnswerMerge(requestId, approve, r => done(Map(r, Reply)));

    public void WaitNotifications(string? afterId, Action<Result<IReadOnlyList<CloudNotification>>> done) =>
        client.WaitNotifications(afterId, r => done(Map(r, n => (IReadOnlyList<CloudNotification>)n.Notifications
            .Select(i =>
            {
                // Cloned because the time is added below: the client's own answer stays unchanged.
                var fields = (JsonObject)i.Fields.DeepClone();
                // Set by key, so it replaces a field already called "Time".
                fields["Time"] = i.Time;
                return new CloudNotification(i.Id, i.Kind, fields);
            })
            .ToList())));

    /// <summary>
    /// Ok here is the service's verdict on the merge, apart from the Ok of the surrounding result:
    /// a refused merge can arrive as a successful result holding a reply with Ok false, so callers
    /// check both.
    /// </summary>
    private static MergeReply Reply(Wire.MergeResult r) => new(r.Ok, r.Error, r.RequestId);

    // a reply the game cannot read is a failure like any other
    private static Result<TOut> Map<TIn, TOut>(Result<TIn> r, Func<TIn, TOut> convert)
    {
        // Convert never sees null: an Ok answer without a value ends here as BAD_ANSWER.
        if (!r.Ok || r.Value is null) return Result<TOut>.Failure(r.Ok ? ErrorCode.BAD_ANSWER : r.Code, r.Ok ? "The service's answer is missing." : r.Message);
        try { return Result<TOut>.Success(convert(r.Value)); }
        catch (FormatException) { return Result<TOut>.Failure(ErrorCode.BAD_ANSWER, "The service's answer is malformed."); }
    }
}
