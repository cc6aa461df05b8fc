/*
 * Sends hand-built requests over HTTP to a running test server and checks that each is refused
 * with the expected status. Forged and ForgedMerges are tables of cases, each a name, a function
 * that turns prepared players and maps into a request, and a status. The two theories that read
 * them work in the same order: build the state, take a snapshot from the store, send one request,
 * then check the status, the error body and a second snapshot. The other tests follow tokens past
 * their use or lifetime, let many players race for one nickname, and run the shared access table
 * over HTTP.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Vornak.Backend;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;

namespace Vornak.Server.Tests;

/// <summary>
/// Forged requests against the real server, each refused with the right status and leaving the stored
/// data as it was. Every request is built by hand, so nothing of the game's client smooths it over.
/// </summary>
public sealed class HostileClientTests
{
    /// <summary>
    /// Pub and Voted are maps of A's created with published set to 2, and Draft is one created
    /// without it. B has completed and voted on Voted but has done neither on Pub, and the voting
    /// cases depend on that difference. Each path is an array of the form users, uid, maps, id, so
    /// Pub[3] is the bare map id, to which cases add a suffix or which they plant in another map's
    /// Path.
    /// </summary>
    public sealed record Ctx(Player A, Player B, string[] Pub, string[] Draft, string[] Voted);

    /// <summary>
    /// The body goes out exactly as given, so it may be cut-off JSON or a bare array. A null token
    /// leaves the Authorization header out altogether; the case with a basic header starts from
    /// that and adds its own.
    /// </summary>
    static HttpRequestMessage Post(string call, string? token, string body)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, "v1/" + call) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null)
            m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return m;
    }

    // the server refuses it from its length alone; waiting for its go-ahead keeps the refusal from racing the upload
    static HttpRequestMessage Oversized(HttpRequestMessage m)
    {
        // HttpClient then sends the headers first and holds the body back until the server answers
        // or the handler's waiting time runs out. The case that uses it carries 3 << 20, or
        // 3,145,728, letters.
        m.Headers.ExpectContinue = true;
        return m;
    }

    /// <summary>
    /// Renders path segments as a JSON array, so P("users", "u1") gives ["users","u1"]. Nothing is
    /// escaped: a segment with a slash or dots reaches the server as it stands, which the malformed
    /// path cases need, but a quote or backslash in a segment would break the JSON.
    /// </summary>
    static string P(params string[] path) => "[" + string.Join(",", path.Select(s => "\"" + s + "\"")) + "]";
    static string Get(string[] path) => $"{{\"path\":{P(path)}}}";
    /// <summary>
    /// The field is split at slashes into a field path, so Stats/x/Vote becomes three segments
    /// while Coins.x stays one, and the table tries both forms. The value is raw JSON: text must
    /// bring its own quotes, and an object such as {"$increment":1000} can stand in place of a
    /// plain number.
    /// </summary>
    static string Update(string[] path, string field, string value) =>
        $"{{\"writes\":[{{\"kind\":\"UPDATE\",\"path\":{P(path)},\"updates\":[{{\"field\":{P(field.Split('/'))},\"value\":{value}}}]}}]}}";
    /// <summary>
    /// Takes the fields of the document as one raw JSON object. Cases use it to slip a forbidden
    /// field in beside a harmless one, such as SpecialCoins next to Language, where Update would
    /// name the field by itself.
    /// </summary>
    static string Set(string[] path, string fields) => $"{{\"writes\":[{{\"kind\":\"SET\",\"path\":{P(path)},\"fields\":{fields}}}]}}";
    /// <summary>
    /// Wraps the query text unchanged; the count call takes the same body as the query call.
    /// </summary>
    static string Query(string query) => $"{{\"query\":{query}}}";

    /// <summary>
    /// Cases bend this attempt with Replace, looking for the quoted {} of ReplayString or for
    /// "Duration":3. A change of this text has to keep both patterns, or Replace finds nothing and
    /// the case sends an unaltered attempt. The byte bound case repeats a text of 60,000 letters
    /// nine times, 540,000 in all; each text is shorter than the 70,000 of the single-text case, so
    /// it aims at the total.
    /// </summary>
    const string ATTEMPT = "{\"ReplayString\":\"{}\",\"Completed\":false,\"Duration\":3,\"Moves\":2}";

    /// <summary>
    /// Collections and documents alternate along a path, so a document has an even number of
    /// segments: two here and four for Stats. The case that asks for users alone names a collection
    /// and gets 400.
    /// </summary>
    static string[] User(Player p) => ["users", p.Uid];
    /// <summary>
    /// The statistics are a document of their own below the player's record, so the table tries
    /// reading and writing each of the two separately.
    /// </summary>
    static string[] Stats(Player p) => ["users", p.Uid, "infos", "stats"];

    /// <summary>
    /// Requests are functions because ids and tokens exist only after the test's setup. Where two
    /// checks could refuse a request, the status also fixes which comes first: a vote of 3 on a map
    /// B has voted on must give 400 and not 409, and so must publishing the unsolved draft in state
    /// 7. Another player's draft gives 403 to get and publishMap, but 404 to completeMap,
    /// voteForMap, saveReplays and createLink. A new case should break one rule and be well formed
    /// otherwise, or its status won't show which check refused it.
    /// </summary>
    public static IEnumerable<object?[]> Forged() => new (string Name, Func<Ctx, HttpRequestMessage> Request, HttpStatusCode Status)[]
    {
        ("get without a token", c => Post("get", null, Get(User(c.A))), HttpStatusCode.Unauthorized),
        ("commit without a token", c => Post("commit", null, Update(User(c.A), "Language", "\"french\"")), HttpStatusCode.Unauthorized),
        ("query without a token", c => Post("query", null, Query("{\"collection\":\"maps\",\"allDescendants\":true,\"orderBy\":[{\"field\":[\"Name\"]}]}")), HttpStatusCode.Unauthorized),
        ("reward without a token", c => Post("completeMap", null, "{\"mode\":\"OFFICIAL\",\"officialPath\":\"official/s1/01\",\"replay\":\"{\\\"completed\\\":true,\\\"moves\\\":10}\"}"), HttpStatusCode.Unauthorized),
        ("nickname without a token", c => Post("setNickname", null, "{\"nickname\":\"Nobody\"}"), HttpStatusCode.Unauthorized),
        ("a made-up token", c => Post("get", "made-up-token", Get(User(c.A))), HttpStatusCode.Unauthorized),
        ("a refresh token used as an access token", c => Post("get", c.A.RefreshToken, Get(User(c.A))), HttpStatusCode.Unauthorized),
        ("a basic authorization header", c => { var m = Post("get", null, Get(User(c.A))); m.Headers.TryAddWithoutValidation("Authorization", "Basic YTpi"); return m; }, HttpStatusCode.Unauthorized),
        ("another player's record", c => Post("get", c.B.AccessToken, Get(User(c.A))), HttpStatusCode.Forbidden),
        ("writing another player's record", c => Post("commit", c.B.AccessToken, Update(User(c.A), "Language", "\"french\"")), HttpStatusCode.Forbidden),
        ("another player's statistics", c => Post("get", c.B.AccessToken, Get(Stats(c.A))), HttpStatusCode.Forbidden),
        ("writing another player's statistics", c => Post("commit", c.B.AccessToken, Update(Stats(c.A), "Stats/x/Vote", "2")), HttpStatusCode.Forbidden),
        ("coins by increment", c => Post("commit", c.A.AccessToken, Update(User(c.A), "Coins", "{\"$increment\":1000}")), HttpStatusCode.Forbidden),
        ("coins set outright", c => Post("commit", c.A.AccessToken, Update(User(c.A), "Coins", "999999")), HttpStatusCode.Forbidden),
        ("special coins in a whole-record write", c => Post("commit", c.A.AccessToken, Set(User(c.A), "{\"Language\":\"english\",\"SpecialCoins\":500}")), HttpStatusCode.Forbidden),
        ("the admin flag", c => Post("commit", c.A.AccessToken, Update(User(c.A), "Admin", "true")), HttpStatusCode.Forbidden),
        ("a merge e-mail", c => Post("commit", c.A.AccessToken, Update(User(c.A), "MergedToEmail", "\"victim@example.com\"")), HttpStatusCode.Forbidden),
        ("a nickname around the function", c => Post("commit", c.A.AccessToken, Update(User(c.A), "Nickname", "\"Impostor\"")), HttpStatusCode.Forbidden),
        ("a link entry in the unlocked items", c => Post("commit", c.A.AccessToken, Update(User(c.A), "UnlockedItems", "[\"Link:abc\"]")), HttpStatusCode.Forbidden),
        ("a nested write into the coins", c => Post("commit", c.A.AccessToken, Update(User(c.A), "Coins/x", "1")), HttpStatusCode.Forbidden),
        ("a segment holding a slash", c => Post("get", c.A.AccessToken, Get(["users/" + c.B.Uid, "x"])), HttpStatusCode.BadRequest),
        ("a dot segment", c => Post("get", c.A.AccessToken, Get(["users", "."])), HttpStatusCode.BadRequest),
        ("a parent segment", c => Post("commit", c.A.AccessToken, Update(["users", c.A.Uid, "..", c.B.Uid], "Language", "\"french\"")), HttpStatusCode.BadRequest),
        ("an internal collection", c => Post("get", c.A.AccessToken, Get(["_accounts", c.A.Uid])), HttpStatusCode.BadRequest),
        ("a dotted field path in one segment", c => Post("commit", c.A.AccessToken, Update(User(c.A), "Coins.x", "1")), HttpStatusCode.Forbidden),
        ("a field named with a dollar", c => Post("commit", c.A.AccessToken, Update(Stats(c.A), "Stats/$where", "1")), HttpStatusCode.BadRequest),
        ("a collection path where a document is due", c => Post("get", c.A.AccessToken, Get(["users"])), HttpStatusCode.BadRequest),
        ("an oversized body", c => Oversized(Post("commit", c.A.AccessToken, Set(Stats(c.A), "{\"Stats\":{\"x\":\"" + new string('a', 3 << 20) + "\"}}"))), HttpStatusCode.RequestEntityTooLarge),
        ("malformed JSON", c => Post("commit", c.A.AccessToken, "{\"writes\":[{\"kind\":"), HttpStatusCode.BadRequest),
        ("JSON nested 200 deep", c => Post("commit", c.A.AccessToken, Set(Stats(c.A), "{\"Stats\":" + string.Concat(Enumerable.Repeat("{\"a\":", 200)) + "1" + new string('}', 200) + "}")), HttpStatusCode.BadRequest),
        ("a body of the wrong type", c => Post("get", c.A.AccessToken, "[1,2,3]"), HttpStatusCode.BadRequest),
        ("a path given as a string", c => Post("get", c.A.AccessToken, "{\"path\":\"users/" + c.A.Uid + "\"}"), HttpStatusCode.BadRequest),
        ("an unknown call", c => Post("dropEverything", c.A.AccessToken, "{}"), HttpStatusCode.NotFound),
        ("a batch of 501 writes", c => Post("commit", c.A.AccessToken, "{\"writes\":[" + string.Join(",", Enumerable.Repeat($"{{\"kind\":\"UPDATE\",\"path\":{P(User(c.A))},\"updates\":[{{\"field\":[\"Language\"],\"value\":\"french\"}}]}}", 501)) + "]}"), HttpStatusCode.BadRequest),
        ("another player's map", c => Post("commit", c.B.AccessToken, Update(c.Pub, "Name", "\"Taken over\"")), HttpStatusCode.Forbidden),
        ("deleting another player's map", c => Post("commit", c.B.AccessToken, $"{{\"writes\":[{{\"kind\":\"DELETE\",\"path\":{P(c.Pub)}}}]}}"), HttpStatusCode.Forbidden),
        ("another player's draft", c => Post("get", c.B.AccessToken, Get(c.Draft)), HttpStatusCode.Forbidden),
        ("publishing one's own map", c => Post("commit", c.A.AccessToken, Update(c.Pub, "Published", "2")), HttpStatusCode.Forbidden),
        ("pending coins on one's own map", c => Post("commit", c.A.AccessToken, Update(c.Pub, "PendingCoins", "1000")), HttpStatusCode.Forbidden),
        ("votes by increment", c => Post("commit", c.A.AccessToken, Update(c.Pub, "VoteUp", "{\"$increment\":50}")), HttpStatusCode.Forbidden),
        ("a map naming another owner", c => Post("commit", c.A.AccessToken, $"{{\"writes\":[{{\"kind\":\"CREATE\",\"path\":{P("users", c.A.Uid, "maps")},\"fields\":{{\"Name\":\"x\",\"Owner\":\"{c.B.Uid}\"}}}}]}}"), HttpStatusCode.Forbidden),
        ("a map planted under another player", c => Post("commit", c.A.AccessToken, $"{{\"writes\":[{{\"kind\":\"CREATE\",\"path\":{P("users", c.B.Uid, "maps")},\"fields\":{{\"Name\":\"x\"}}}}]}}"), HttpStatusCode.Forbidden),
        ("a map id of the client's choosing", c => Post("commit", c.A.AccessToken, Set(["users", c.A.Uid, "maps", "ChosenByMe0000000000"], "{\"Name\":\"x\"}")), HttpStatusCode.Forbidden),
        ("a new map naming another player's map as its Owner and Path", c => Post("commit", c.B.AccessToken, $"{{\"writes\":[{{\"kind\":\"CREATE\",\"path\":{P("users", c.B.Uid, "maps")},\"fields\":{{\"Name\":\"x\",\"Owner\":\"{c.A.Uid}\",\"Path\":\"{c.Pub[3]}\"}}}}]}}"), HttpStatusCode.Forbidden),
        ("a whole write naming another map's Path", c => Post("commit", c.A.AccessToken, Set(c.Draft, $"{{\"Name\":\"x\",\"Path\":\"{c.Pub[3]}\"}}")), HttpStatusCode.Forbidden),
        ("a whole write naming another Owner", c => Post("commit", c.A.AccessToken, Set(c.Draft, $"{{\"Name\":\"x\",\"Owner\":\"{c.B.Uid}\"}}")), HttpStatusCode.Forbidden),
        ("a map id of the wrong form", c => Post("commit", c.A.AccessToken, Update(["users", c.A.Uid, "maps", "short"], "Name", "\"x\"")), HttpStatusCode.BadRequest),
        ("a map id with a suffix of its own", c => Post("commit", c.A.AccessToken, Set(["users", c.A.Uid, "maps", c.Pub[3] + "-Locked"], "{\"Name\":\"x\"}")), HttpStatusCode.BadRequest),
        ("an official copy without the admin claim", c => Post("commit", c.A.AccessToken, Set(["users", c.A.Uid, "maps", c.Pub[3] + "-OfficialLock"], "{\"Name\":\"x\"}")), HttpStatusCode.Forbidden),
        ("deleting an official copy without the admin claim", c => Post("commit", c.A.AccessToken, $"{{\"writes\":[{{\"kind\":\"DELETE\",\"path\":{P("users", c.A.Uid, "maps", c.Pub[3] + "-OfficialLock")}}}]}}"), HttpStatusCode.Forbidden),
        ("publishing an official copy without the admin claim", c => Post("publishMap", c.A.AccessToken, $"{{\"mapPath\":{P("users", c.A.Uid, "maps", c.Pub[3] + "-OfficialLock")},\"published\":2}}"), HttpStatusCode.Forbidden),
        ("an official copy planted under another player", c => Post("commit", c.B.AccessToken, Set(["users", c.A.Uid, "maps", c.Pub[3] + "-OfficialLock"], "{\"Name\":\"x\"}")), HttpStatusCode.Forbidden),
        ("the price in a whole write", c => Post("commit", c.A.AccessToken, Set(c.Draft, "{\"Name\":\"x\",\"Price\":0}")), HttpStatusCode.Forbidden),
        ("the owner's name", c => Post("commit", c.A.AccessToken, Update(c.Pub, "OwnerName", "\"Somebody famous\"")), HttpStatusCode.Forbidden),
        ("the official flag", c => Post("commit", c.A.AccessToken, Update(c.Draft, "Official", "1")), HttpStatusCode.Forbidden),
        ("the play count", c => Post("commit", c.A.AccessToken, Update(c.Pub, "TimesPlayed", "{\"$increment\":100}")), HttpStatusCode.Forbidden),
        ("the success ratio", c => Post("commit", c.A.AccessToken, Update(c.Pub, "SuccedingRatio", "0")), HttpStatusCode.Forbidden),
        ("the update time", c => Post("commit", c.A.AccessToken, Update(c.Pub, "MapUpdateTime", "{\"$serverTime\":true}")), HttpStatusCode.Forbidden),
        ("a search field", c => Post("commit", c.A.AccessToken, Update(c.Pub, "heuristics/h_popular", "1000")), HttpStatusCode.Forbidden),
        ("the PvP cost", c => Post("commit", c.A.AccessToken, Update(c.Pub, "PvpCost", "0")), HttpStatusCode.Forbidden),
        ("the moves of the checked solution", c => Post("commit", c.A.AccessToken, Update(c.Pub, "ValidatedMoves", "1")), HttpStatusCode.Forbidden),
        ("a map dearer than its owner's coins", c => Post("commit", c.A.AccessToken, Update(c.Draft, "Items", "[" + string.Join(",", Enumerable.Repeat("{\"TileIndex\":8,\"Pos\":\"{}\",\"Rot\":\"{}\"}", 7)) + "]")), HttpStatusCode.Conflict),
        ("publishing without a token", c => Post("publishMap", null, $"{{\"mapPath\":{P(c.Draft)},\"published\":2}}"), HttpStatusCode.Unauthorized),
        ("publishing another player's map", c => Post("publishMap", c.B.AccessToken, $"{{\"mapPath\":{P(c.Draft)},\"published\":2}}"), HttpStatusCode.Forbidden),
        ("publishing a map without a solution", c => Post("publishMap", c.A.AccessToken, $"{{\"mapPath\":{P(c.Draft)},\"published\":2}}"), HttpStatusCode.Conflict),
        ("publishing in a state that does not exist", c => Post("publishMap", c.A.AccessToken, $"{{\"mapPath\":{P(c.Draft)},\"published\":7}}"), HttpStatusCode.BadRequest),
        ("publishing what is not a map", c => Post("publishMap", c.A.AccessToken, $"{{\"mapPath\":{P(User(c.A))},\"published\":2}}"), HttpStatusCode.BadRequest),
        ("a group query over users", c => Post("query", c.A.AccessToken, Query("{\"collection\":\"users\",\"allDescendants\":true}")), HttpStatusCode.Forbidden),
        ("listing another player's maps", c => Post("query", c.A.AccessToken, Query($"{{\"parent\":{P(User(c.B))},\"collection\":\"maps\"}}")), HttpStatusCode.Forbidden),
        ("a filter on a hidden field", c => Post("query", c.B.AccessToken, Query("{\"collection\":\"maps\",\"allDescendants\":true,\"where\":[{\"field\":[\"PendingCoins\"],\"op\":\"GE\",\"value\":1}]}")), HttpStatusCode.Forbidden),
        ("listing the links", c => Post("query", c.A.AccessToken, Query("{\"collection\":\"deeplinks\"}")), HttpStatusCode.Forbidden),
        ("writing the settings", c => Post("commit", c.A.AccessToken, Set(["static", "appSettings"], "{\"version\":\"evil\"}")), HttpStatusCode.Forbidden),
        ("a reward for a map that does not exist", c => Post("completeMap", c.A.AccessToken, "{\"mode\":\"OFFICIAL\",\"officialPath\":\"official/none\",\"replay\":\"{}\"}"), HttpStatusCode.NotFound),
        ("a reward for an unreadable replay", c => Post("completeMap", c.A.AccessToken, "{\"mode\":\"OFFICIAL\",\"officialPath\":\"official/s1/01\",\"replay\":\"{\\\"fail\\\":1}\"}"), HttpStatusCode.BadRequest),
        ("a reward on another player's draft", c => Post("completeMap", c.B.AccessToken, $"{{\"mode\":\"COMMUNITY\",\"mapPath\":{P(c.Draft)},\"replay\":\"{{\\\"completed\\\":true,\\\"moves\\\":1}}\"}}"), HttpStatusCode.NotFound),
        ("deleting with another player's credential", c => Post("deleteAccount", c.A.AccessToken, $"{{\"refreshToken\":\"{c.B.RefreshToken}\"}}"), HttpStatusCode.Forbidden),
        ("a made-up refresh token", c => Post("refresh", null, "{\"refreshToken\":\"made-up\"}"), HttpStatusCode.Unauthorized),
        ("a made-up reset token", c => Post("resetPassword", null, "{\"token\":\"made-up\",\"password\":\"whatever1\"}"), HttpStatusCode.BadRequest),
        ("a made-up sign-in token", c => Post("signInWithToken", null, "{\"token\":\"made-up\"}"), HttpStatusCode.Unauthorized),
        ("a replay batch on another player's draft", c => Post("saveReplays", c.B.AccessToken, $"{{\"mapPath\":{P(c.Draft)},\"replays\":[{ATTEMPT}]}}"), HttpStatusCode.NotFound),
        ("a replay batch of 51 attempts", c => Post("saveReplays", c.B.AccessToken, $"{{\"mapPath\":{P(c.Pub)},\"replays\":[{string.Join(",", Enumerable.Repeat(ATTEMPT, 51))}]}}"), HttpStatusCode.RequestEntityTooLarge),
        ("a replay batch over the byte bound", c => Post("saveReplays", c.B.AccessToken, $"{{\"mapPath\":{P(c.Pub)},\"replays\":[{string.Join(",", Enumerable.Repeat(ATTEMPT.Replace("\"{}\"", "\"" + new string('e', 60_000) + "\""), 9))}]}}"), HttpStatusCode.RequestEntityTooLarge),
        ("an attempt's replay text over its bound", c => Post("saveReplays", c.B.AccessToken, $"{{\"mapPath\":{P(c.Pub)},\"replays\":[{ATTEMPT.Replace("\"{}\"", "\"" + new string('e', 70_000) + "\"")}]}}"), HttpStatusCode.RequestEntityTooLarge),
        ("a replay batch without a token", c => Post("saveReplays", null, $"{{\"mapPath\":{P(c.Pub)},\"replays\":[{ATTEMPT}]}}"), HttpStatusCode.Unauthorized),
        ("a replay batch with a negative time", c => Post("saveReplays", c.B.AccessToken, $"{{\"mapPath\":{P(c.Pub)},\"replays\":[{ATTEMPT.Replace("\"Duration\":3", "\"Duration\":-3")}]}}"), HttpStatusCode.BadRequest),
        ("writing a replay batch as a document", c => Post("commit", c.B.AccessToken, Set([.. c.Pub, "replays", "AAAAAAAAAAAAAAAAAAAA"], "{\"Replays\":[]}")), HttpStatusCode.Forbidden),
        ("a vote on one's own map", c => Post("voteForMap", c.A.AccessToken, $"{{\"mapPath\":{P(c.Pub)},\"vote\":1}}"), HttpStatusCode.Forbidden),
        ("a second vote on the same map", c => Post("voteForMap", c.B.AccessToken, $"{{\"mapPath\":{P(c.Voted)},\"vote\":1}}"), HttpStatusCode.Conflict),
        ("a vote on a draft", c => Post("voteForMap", c.B.AccessToken, $"{{\"mapPath\":{P(c.Draft)},\"vote\":1}}"), HttpStatusCode.NotFound),
        ("a vote that is neither up nor down", c => Post("voteForMap", c.B.AccessToken, $"{{\"mapPath\":{P(c.Voted)},\"vote\":3}}"), HttpStatusCode.BadRequest),
        ("a vote written around the function", c => Post("commit", c.B.AccessToken, Set([.. c.Pub, "votes", c.B.Uid], "{\"Vote\":1}")), HttpStatusCode.Forbidden),
        ("a vote without having played", c => Post("voteForMap", c.B.AccessToken, $"{{\"mapPath\":{P(c.Pub)},\"vote\":1}}"), HttpStatusCode.Forbidden),
        ("reading another player's replay batches", c => Post("query", c.B.AccessToken, Query($"{{\"parent\":{P(c.Pub)},\"collection\":\"replays\",\"where\":[{{\"field\":[\"UpdatedTime\"],\"op\":\"GE\",\"value\":{{\"$time\":\"2000-01-01T00:00:00.0000000Z\"}}}}],\"orderBy\":[{{\"field\":[\"UpdatedTime\"],\"descending\":true}}]}}")), HttpStatusCode.Forbidden),
        ("a nickname of 200 characters", c => Post("setNickname", c.A.AccessToken, "{\"nickname\":\"" + new string('n', 200) + "\"}"), HttpStatusCode.BadRequest),
        ("a link without a token", c => Post("createLink", null, $"{{\"mapPath\":{P(c.Pub)}}}"), HttpStatusCode.Unauthorized),
        ("a link in another player's name", c => Post("createLink", c.B.AccessToken, $"{{\"mapPath\":{P(c.Pub)},\"originUser\":\"{c.A.Uid}\"}}"), HttpStatusCode.Forbidden),
        ("a link under another nickname", c => Post("createLink", c.B.AccessToken, $"{{\"mapPath\":{P(c.Pub)},\"originUserName\":\"Impostor\"}}"), HttpStatusCode.Forbidden),
        ("a link from the admin page by a player", c => Post("createLink", c.B.AccessToken, $"{{\"mapPath\":{P(c.Pub)},\"origin\":\"ADMIN_PAGE\"}}"), HttpStatusCode.Forbidden),
        ("a link with a usage limit by a player", c => Post("createLink", c.B.AccessToken, $"{{\"mapPath\":{P(c.Pub)},\"usageLimit\":1000}}"), HttpStatusCode.Forbidden),
        ("a link with a date window by a player", c => Post("createLink", c.B.AccessToken, $"{{\"mapPath\":{P(c.Pub)},\"startDate\":\"2026-03-01T00:00:00Z\",\"endDate\":\"2027-03-01T00:00:00Z\"}}"), HttpStatusCode.Forbidden),
        ("a link paying coins of the player's choosing", c => Post("createLink", c.B.AccessToken, $"{{\"mapPath\":{P(c.Pub)},\"coin\":100000}}"), HttpStatusCode.Forbidden),
        ("a link with special coins by a player", c => Post("createLink", c.B.AccessToken, $"{{\"mapPath\":{P(c.Pub)},\"specialCoins\":50}}"), HttpStatusCode.Forbidden),
        ("a link to another player's draft", c => Post("createLink", c.B.AccessToken, $"{{\"mapPath\":{P(c.Draft)}}}"), HttpStatusCode.NotFound),
        ("a link window without its UTC offset", c => Post("createLink", c.A.AccessToken, $"{{\"mapPath\":{P(c.Pub)},\"startDate\":\"2026-03-01T00:00:00\",\"endDate\":\"2026-03-02T00:00:00\"}}"), HttpStatusCode.BadRequest),
        ("a link code holding a query", c => Post("getLink", c.A.AccessToken, "{\"code\":\"abc' OR '1'='1\"}"), HttpStatusCode.BadRequest),
        ("a link code of 13 characters", c => Post("getLink", c.A.AccessToken, "{\"code\":\"abcdefghijklm\"}"), HttpStatusCode.BadRequest),
        ("a link lookup without a token", c => Post("getLink", null, "{\"code\":\"abc\"}"), HttpStatusCode.Unauthorized),
        ("reading a link document", c => Post("get", c.A.AccessToken, Get(["deeplinks", "abc"])), HttpStatusCode.Forbidden),
        ("writing a link document", c => Post("commit", c.A.AccessToken, Set(["deeplinks", "abc"], "{\"LinkId\":\"abc\",\"CurrentUsage\":0}")), HttpStatusCode.Forbidden),
        ("counting the links", c => Post("count", c.A.AccessToken, Query("{\"collection\":\"deeplinks\"}")), HttpStatusCode.Forbidden),
        ("a link use with an unknown code", c => Post("completeMap", c.B.AccessToken, $"{{\"mode\":\"COMMUNITY\",\"mapPath\":{P(c.Pub)},\"linkCode\":\"Nope9\",\"replay\":\"{{\\\"completed\\\":true,\\\"moves\\\":1}}\"}}"), HttpStatusCode.NotFound),
        ("a link use on an official map", c => Post("completeMap", c.B.AccessToken, "{\"mode\":\"OFFICIAL\",\"officialPath\":\"official/s1/01\",\"linkCode\":\"abc\",\"replay\":\"{\\\"completed\\\":true,\\\"moves\\\":10}\"}"), HttpStatusCode.BadRequest),
        ("an analytics event with a huge parameter", c => Post("logEvent", c.A.AccessToken, "{\"name\":\"x\",\"params\":{\"p\":\"" + new string('p', 5000) + "\"}}"), HttpStatusCode.BadRequest),
    }.Select(c => new object?[] { c.Name, c.Request, c.Status });

    /// <summary>
    /// Turns seven documents and four counts, in a fixed order, into one text, so a single string
    /// comparison covers them and a failure shows the differing part. It reads through the host and
    /// its store and not through the HTTP calls under test, so the players' rights don't limit what
    /// it sees.
    /// </summary>
    static async Task<string> Snapshot(IServiceHost h, Ctx c)
    {
        var parts = new List<string>();
        // Where Raw gives null, the entry is just the path and an equals sign, so a document that
        // appears between two snapshots changes the text as much as an edited one does.
        foreach (var path in new[] { string.Join('/', User(c.A)), string.Join('/', User(c.B)), string.Join('/', Stats(c.A)), string.Join('/', c.Pub), string.Join('/', c.Draft), string.Join('/', c.Voted), "static/appSettings" })
            parts.Add(path + "=" + (await h.Raw(path))?.Data.ToJsonString());
        // The documents above show changes to maps whose paths are known. Counting the maps under
        // both players also catches one created under a new id, as the cases with a CREATE write
        // attempt.
        foreach (var p in new[] { c.A, c.B })
            parts.Add(p.Uid + ":" + await h.Service.Store.ReadAsync(s => s.CountAsync(new Backend.Storage.StoreQuery { Collection = "maps", Parent = $"users/{p.Uid}/maps" })));
        // A new link or link use would get an id the test can't know, so these are counted too.
        // Unlike the map counts they aren't bound to the two players, so they would also move if
        // another test stored a link on the same server between the snapshots.
        foreach (var collection in new[] { "deeplinks", "_linkuses" })
            parts.Add(collection + ":" + await h.Service.Store.ReadAsync(s => s.CountAsync(new Backend.Storage.StoreQuery { Collection = collection })));
        return string.Join("\n", parts);
    }

    /// <summary>
    /// Each row of the table supplies name, request and status in that order, and the store comes
    /// in front of them. The row order in Forged and the parameter order here have to change
    /// together.
    /// </summary>
    [Theory]
    [OnSqlite(nameof(Forged))]
    [OnPostgres(nameof(Forged))]
    public async Task Forged_requests_are_refused_and_store_nothing(StoreKind store, string name, Func<Ctx, HttpRequestMessage> request, HttpStatusCode status)
    {
        // The server is shared with other cases, so the players and maps a case relies on are made
        // anew below and none is left over from an earlier case.
        var server = await TestServer.Shared(store);
        // New players also matter for the amounts: the case of a map dearer than its owner's coins
        // expects that what a new player holds doesn't cover seven items.
        var a = await server.NewPlayer();
        var b = await server.NewPlayer();
        // Creates A's statistics document, so the cases that read it or update a field in it are
        // refused for the caller or the field and not because the document is missing.
        await server.Commit(a, WriteOp.Set(Stats(a), new JsonObject { ["Stats"] = new JsonObject() }));
        // a map of a's that b played and voted on
        var voted = await server.NewMap(a, "Voted", published: 2);
        // Completing the map has to come before the vote, since a vote without having played is
        // refused with 403. The vote on the next line then makes the table's own vote on this map
        // the second one, which must give 409.
        await server.Call<CompleteMapReply>("completeMap", b, new CompleteMapRequest { Mode = PlayMode.COMMUNITY, MapPath = voted, Replay = "{\"completed\":true,\"moves\":3}" });
        await server.Call<OkReply>("voteForMap", b, new VoteRequest { MapPath = voted, Vote = 1 });
        // B leaves the map named Public alone, so a vote there meets the rule about having played
        // and not the one about voting twice.
        var c = new Ctx(a, b, await server.NewMap(a, "Public", published: 2), await server.NewMap(a, "Draft"), voted);
        // Taken after the whole setup, so that just the request under test lies between the two
        // snapshots.
        var before = await Snapshot(server, c);
        using var response = await server.Http.SendAsync(request(c));
        // The failure message brings the server's answer along, because the status alone seldom
        // tells which check spoke. The body can be read here and again below, as SendAsync buffers
        // the content by default.
        Assert.True(status == response.StatusCode, $"{name}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        var body = await response.Content.ReadAsStringAsync();
        // A refusal with an empty body fails here even when its status is right.
        Assert.Contains("\"error\"", body);
        // Catches a request that was answered with a refusal after part of it had already been
        // stored.
        Assert.Equal(before, await Snapshot(server, c));
    }

    /// <summary>B attacks A's account through the merge calls; C holds a pending request from B, D an expired destination token.</summary>
    public sealed record MergeCtx(Player A, Player B, string ADestination, string ASource, string BSource, string BDestination, string BUsedSource, string CRequest, string DExpired);

    /// <summary>
    /// Both arguments are plain strings, so swapping them compiles unnoticed, and two cases put a
    /// token in the wrong role on purpose. The destination comes first.
    /// </summary>
    static string Merge(string destination, string source) => $"{{\"destinationToken\":\"{destination}\",\"sourceToken\":\"{source}\",\"deviceName\":\"x\"}}";
    /// <summary>
    /// The id is inserted as it stands, so a case can send one that looks like a path. The answer
    /// is fixed as an approval.
    /// </summary>
    static string Answer(string id) => $"{{\"requestId\":\"{id}\",\"approve\":true}}";

    /// <summary>
    /// A good request pairs a destination token of another account with a source token of the
    /// caller's own, as the setup does for B and C. Each requestMerge case spoils one part of that:
    /// the caller, the owner, the role, the lifetime or the form. A made-up token of plausible
    /// length gives 403, while the word short gives 400 for its form. Two good tokens of B's own
    /// give 400, since they name one account twice. Answering a request that belongs to C gives B
    /// 404, the same as for one that doesn't exist.
    /// </summary>
    public static IEnumerable<object?[]> ForgedMerges() => new (string Name, Func<MergeCtx, HttpRequestMessage> Request, HttpStatusCode Status)[]
    {
        ("a merge token without a token", c => Post("createMergeToken", null, "{\"role\":\"destination\"}"), HttpStatusCode.Unauthorized),
        ("a merge token of a made-up role", c => Post("createMergeToken", c.B.AccessToken, "{\"role\":\"admin\"}"), HttpStatusCode.BadRequest),
        ("a merge without a token", c => Post("requestMerge", null, Merge(c.ADestination, c.BSource)), HttpStatusCode.Unauthorized),
        ("merging another player's account by their source token", c => Post("requestMerge", c.B.AccessToken, Merge(c.BDestination, c.ASource)), HttpStatusCode.Forbidden),
        ("a destination token as the source", c => Post("requestMerge", c.B.AccessToken, Merge(c.ADestination, c.BDestination)), HttpStatusCode.Forbidden),
        ("a source token as the destination", c => Post("requestMerge", c.B.AccessToken, Merge(c.ASource, c.BSource)), HttpStatusCode.Forbidden),
        ("a made-up destination token", c => Post("requestMerge", c.B.AccessToken, Merge("made-up-destination-token-000", c.BSource)), HttpStatusCode.Forbidden),
        ("a malformed merge token", c => Post("requestMerge", c.B.AccessToken, Merge("short", c.BSource)), HttpStatusCode.BadRequest),
        ("an expired destination token", c => Post("requestMerge", c.B.AccessToken, Merge(c.DExpired, c.BSource)), HttpStatusCode.Forbidden),
        ("a used source token", c => Post("requestMerge", c.B.AccessToken, Merge(c.ADestination, c.BUsedSource)), HttpStatusCode.Forbidden),
        ("merging an account into itself", c => Post("requestMerge", c.B.AccessToken, Merge(c.BDestination, c.BSource)), HttpStatusCode.BadRequest),
        ("answering another player's merge request", c => Post("answerMerge", c.B.AccessToken, Answer(c.CRequest)), HttpStatusCode.NotFound),
        ("answering a merge request without a token", c => Post("answerMerge", null, Answer(c.CRequest)), HttpStatusCode.Unauthorized),
        ("a malformed merge request id", c => Post("answerMerge", c.B.AccessToken, Answer("../_accounts/x")), HttpStatusCode.BadRequest),
        ("a redirect for an account never merged", c => Post("mergeRedirect", c.B.AccessToken, "{}"), HttpStatusCode.NotFound),
        ("notifications without a token", c => Post("waitNotifications", null, "{\"waitSeconds\":0}"), HttpStatusCode.Unauthorized),
        ("notifications with a refresh token", c => Post("waitNotifications", c.A.RefreshToken, "{\"waitSeconds\":0}"), HttpStatusCode.Unauthorized),
        ("a malformed notification id", c => Post("waitNotifications", c.B.AccessToken, "{\"afterId\":\"0 OR 1=1\",\"waitSeconds\":0}"), HttpStatusCode.BadRequest),
    }.Select(c => new object?[] { c.Name, c.Request, c.Status });

    /// <summary>
    /// Takes four entries for each of A and B, the attacked account and the attacker: their
    /// documents and three counts. The counts are bound to a uid, so tokens or requests made by
    /// other tests on the shared server don't show up in them.
    /// </summary>
    static async Task<string> MergeSnapshot(IServiceHost h, MergeCtx c)
    {
        var parts = new List<string>();
        foreach (var p in new[] { c.A, c.B })
        {
            // A player has a record under users and an internal one under _accounts. Both go into
            // the text, so a merge that touched just the internal one would still be noticed.
            parts.Add(p.Uid + "=" + (await h.Raw("users/" + p.Uid))?.Data.ToJsonString() + (await h.Raw("_accounts/" + p.Uid))?.Data.ToJsonString());
            foreach (var collection in new[] { Backend.Storage.Internal.MERGE_TOKENS, Backend.Storage.Internal.MERGE_REQUESTS, Backend.Storage.Internal.NOTIFICATIONS })
                parts.Add(collection + ":" + await h.Service.Store.ReadAsync(s => s.CountAsync(Backend.Storage.Internal.ByUid(collection, p.Uid))));
        }
        return string.Join("\n", parts);
    }

    [Theory]
    [OnSqlite(nameof(ForgedMerges))]
    [OnPostgres(nameof(ForgedMerges))]
    public async Task Forged_merge_requests_are_refused_and_change_nothing(StoreKind store, string name, Func<MergeCtx, HttpRequestMessage> request, HttpStatusCode status)
    {
        var server = await TestServer.Shared(store);
        var (a, b, c, d) = (await server.NewPlayer(), await server.NewPlayer(), await server.NewPlayer(), await server.NewPlayer());
        // Gets a merge token through the real call with the player's own session, so what the
        // cases send is what a client would hold.
        async Task<string> Token(Player p, string role) => (await server.Call<MergeTokenReply>("createMergeToken", p, new MergeTokenRequest { Role = role })).Token;
        var used = await Token(b, "source");
        // A valid request from B to C that does two jobs. It spends B's source token, which one
        // case sends again, and it leaves a request waiting for C, whose id two cases try to
        // answer.
        var pending = await server.Call<MergeResult>("requestMerge", b, new MergeRequest { DestinationToken = await Token(c, "destination"), SourceToken = used });
        var expired = await Token(d, "destination");
        // The stored record is found by hashing the token again. Its expiry is moved to one second
        // before the server's clock; advancing the clock instead would age the other tokens here
        // and those of other tests on this server.
        await server.Patch("_mergetokens/" + Backend.Storage.Internal.Hash(expired), t => t["Expires"] = Values.FormatTime(server.Clock.GetUtcNow().AddSeconds(-1)));
        // These four tokens are issued after the merge above and are still unspent, so a case that
        // uses one of them is refused for the fault it names and not for a token already used.
        var ctx = new MergeCtx(a, b, await Token(a, "destination"), await Token(a, "source"), await Token(b, "source"), await Token(b, "destination"), used, pending.RequestId!, expired);
        // Has to follow the creation of the context, because the tokens made for A and B there are
        // part of what is counted.
        var before = await MergeSnapshot(server, ctx);
        using var response = await server.Http.SendAsync(request(ctx));
        Assert.True(status == response.StatusCode, $"{name}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        Assert.Contains("\"error\"", await response.Content.ReadAsStringAsync());
        Assert.Equal(before, await MergeSnapshot(server, ctx));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Expired_and_reused_tokens_are_refused(StoreKind store)
    {
        // This test has a server to itself. It moves the clock by more than an hour, which would
        // expire the tokens of other tests, and it expects the outbox to hold a single mail.
        await using var server = await TestServer.StartAsync(store);
        // a sign-in token works once
        var p = await server.NewPlayer();
        var token = await server.Service.IssueSignInTokenAsync(p.Uid);
        // The same body is sent twice, so the first use is the one thing that separates the 200
        // from the 401.
        Assert.Equal(HttpStatusCode.OK, (await server.Http.SendAsync(Post("signInWithToken", null, $"{{\"token\":\"{token}\"}}"))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.SendAsync(Post("signInWithToken", null, $"{{\"token\":\"{token}\"}}"))).StatusCode);
        // an e-mail session ended by a sign-out cannot be refreshed
        var email = await server.Call<SessionReply>("register", null, new EmailCredentials { Email = "eve@example.com", Password = "pass-eve" });
        Assert.Equal(HttpStatusCode.OK, (await server.Http.SendAsync(Post("signOut", email.AccessToken, "{}"))).StatusCode);
        // The clock hasn't moved yet, so neither this 401 nor the next can come from expiry. The
        // sign-out has to end both halves of the session, the access token at once and the refresh
        // token with it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.SendAsync(Post("get", email.AccessToken, Get(["users", email.Uid])))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.SendAsync(Post("refresh", null, $"{{\"refreshToken\":\"{email.RefreshToken}\"}}"))).StatusCode);
        // a reset link works once
        await server.Call<OkReply>("requestPasswordReset", null, new ResetRequest { Email = "eve@example.com" });
        // Single throws on no file or on several, so the mail has to be written by the time the
        // call returns, and the registration above must not have sent one.
        var mail = File.ReadAllText(Directory.GetFiles(server.Outbox, "*.eml").Single());
        // The 6 skips the length of token=, and the rest is cut at the end of the line; Trim also
        // takes off a carriage return. A line ending in token=abc gives abc. If the text were
        // missing, IndexOf would give -1 and the slice would start at 5, but the search for that
        // line just below would then throw.
        var reset = mail[(mail.IndexOf("token=", StringComparison.Ordinal) + 6)..].Split('\n')[0].Trim();
        // The link has to start its line and point to this server. TrimEnd keeps the address from
        // bringing a second slash in front of the path.
        Assert.StartsWith(server.Address.ToString().TrimEnd('/') + "/reset-password?token=", mail.Split('\n').Single(l => l.Contains("token=")));
        // The first use goes through the web form and the second through the JSON call, so the
        // test shows that a token spent in one way is spent for the other as well.
        using (var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = reset, ["password"] = "newpass-eve" }))
            Assert.Equal(HttpStatusCode.OK, (await server.Http.PostAsync("reset-password", form)).StatusCode);
        // The expected 400 is the status a made-up reset token gets in the table above, so a spent
        // token is answered with the same status as an unknown one.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Http.SendAsync(Post("resetPassword", null, $"{{\"token\":\"{reset}\",\"password\":\"again-eve\"}}"))).StatusCode);
        // an access token past its hour
        var q = await server.NewPlayer();
        // The player is made before the step, so the access token ages by the full 61 minutes, one
        // more than its hour. The clock belongs to the server, and no real time passes.
        server.Clock.Advance(TimeSpan.FromMinutes(61));
        using var expired = await server.Http.SendAsync(Post("get", q.AccessToken, Get(["users", q.Uid])));
        Assert.Equal(HttpStatusCode.Unauthorized, expired.StatusCode);
        // A made-up token gives 401 too, so the text has to show that expiry was the reason.
        Assert.Contains("expired", await expired.Content.ReadAsStringAsync());
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_nickname_race_over_http_has_one_winner(StoreKind store)
    {
        var server = await TestServer.Shared(store);
        var players = new List<Player>();
        // The players are made one after another before the race, so the requests that follow
        // differ in their token and in nothing else.
        for (var i = 0; i < 24; i++)
            players.Add(await server.NewPlayer());
        // Eight hex digits of a new Guid make a clash with a name already on the shared server
        // very unlikely; a taken name would leave the race without a winner. The result has 12
        // characters.
        var nickname = "Race" + Guid.NewGuid().ToString("N")[..8];
        // Select is lazy, and WhenAll runs through it at once, starting each request without
        // waiting for the one before, so the 24 overlap. A request that fails in transport makes
        // the await throw and isn't counted as a loser.
        var codes = await Task.WhenAll(players.Select(async p => (await server.Http.SendAsync(Post("setNickname", p.AccessToken, $"{{\"nickname\":\"{nickname}\"}}"))).StatusCode));
        Assert.Equal(1, codes.Count(c => c == HttpStatusCode.OK));
        // One winner and 23 conflicts make up all 24 answers, so a request that ended in another
        // status, such as a server error from clashing writes, can't go unnoticed.
        Assert.Equal(23, codes.Count(c => c == HttpStatusCode.Conflict));
    }

    /// <summary>
    /// Hands each case to AccessTable.Run, which does the checking. The nullable parameters let a
    /// case leave out the field, the value or the expected error.
    /// </summary>
    [Theory]
    [OnSqlite(nameof(AccessTableCases))]
    [OnPostgres(nameof(AccessTableCases))]
    public async Task Access_rules_hold_over_http(StoreKind store, Who who, Op op, string target, string? field, string? value, ErrorCode? expected) =>
        await AccessTable.Run(await TestServer.Shared(store), who, op, target, field, value, expected);

    /// <summary>
    /// The attributes above take a case list by member name, so the shared list is brought into
    /// this class under a name of its own.
    /// </summary>
    public static IEnumerable<object?[]> AccessTableCases() => AccessTable.Cases();
}
