/*
 * Checks how replay batches and maps are turned into stored documents and read back, without any
 * service. Helpers build a valid document, and the refusal tests change it in one place, so a
 * refusal can be put down to that change. Reading is all or nothing: it gives the whole object, or
 * false with a reason. Other tests cover splitting a batch for sending, estimating dates, and
 * which paths and ids count as a map's.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Cloud;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Replays;

namespace Vornak.Tests.Replays;

using Map = Vornak.Maps.Map;

public class ReplayBatchTests
{
    /// <summary>
    /// The rolls are one second apart from 0 and each is a single grid step, so the reader accepts
    /// them. Duration is independent of the events and serves as a label that tells attempts apart.
    /// </summary>
    private static Replay Attempt(float duration, int events = 2)
    {
        var r = new Replay { duration = duration, moves = events };
        for (int i = 0; i < events; i++) r.replayEvents.Add(new ReplayEvent { move = Vector3.Forward, time = i });
        return r;
    }

    /// <summary>
    /// A valid batch in stored form. It has no "CumulatedTime", which the reader accepts; one of
    /// the malformed cases adds it with a bad value.
    /// </summary>
    private static JsonObject Doc(params Replay[] attempts) => new()
    {
        ["NumberOfAttempts"] = attempts.Length,
        ["Replays"] = new JsonArray([.. attempts.Select(a => (JsonNode)FirebaseReplayList.AttemptToDocument(a)!)]),
        ["UserPlaying"] = "ann",
        ["UpdatedTime"] = Values.Timestamp(new DateTimeOffset(2026, 3, 1, 14, 0, 0, TimeSpan.Zero)),
    };

    [Fact]
    public void ABatchReadsBackAsItWasSentWithItsAttemptsInPlayingOrder()
    {
        Assert.True(FirebaseReplayList.TryFromDocument(Doc(Attempt(10), Attempt(20, 3)), out var batch, out string error), error);
        Assert.Equal(new[] { 10f, 20f }, batch.Replays.Select(r => r.duration));
        Assert.Equal(3, batch.Replays[1].replayEvents.Count);
        Assert.Equal("ann", batch.UserPlaying);
        // Stored as a UTC instant, read back as local time; comparing through LocalDateTime lets
        // the test pass in any time zone.
        Assert.Equal(new DateTimeOffset(2026, 3, 1, 14, 0, 0, TimeSpan.Zero).LocalDateTime, batch.UpdatedTime);
    }

    /// <summary>
    /// Each entry takes a fresh valid batch and returns it spoiled. 1e400 is well-formed JSON, so
    /// it parses, and the overflow appears only when it is read as a number. The two length cases
    /// go one past their limit, and the roll (3, 0, 1) is neither one cell long nor along one axis.
    /// </summary>
    public static TheoryData<string, Func<JsonObject, JsonObject>> Malformed => new()
    {
        { "a duration that is not a number", d => { d["Replays"]![0]!["Duration"] = "NaN"; return d; } },
        { "a total that is not finite", d => { d["CumulatedTime"] = JsonNode.Parse("1e400"); return d; } },
        { "a replay text with an infinite time", d => { d["Replays"]![0]!["ReplayString"] = "{\"replayEvents\":[{\"time\":1e400,\"move\":{\"x\":0,\"y\":0,\"z\":1}}]}"; return d; } },
        { "a replay text that names another type", d => { d["Replays"]![0]!["ReplayString"] = "{\"$type\":\"System.IO.FileInfo\",\"replayEvents\":{}}"; return d; } },
        { "a roll that is no grid step", d => { d["Replays"]![0]!["ReplayString"] = "{\"replayEvents\":[{\"move\":{\"x\":3,\"y\":0,\"z\":1}}]}"; return d; } },
        { "an over-long event list", d => { d["Replays"]![0]!["ReplayString"] = ReplaySerializer.ToJson(Attempt(1, FirebaseReplayList.MAX_EVENTS + 1)); return d; } },
        { "too many attempts", d => { d["Replays"] = new JsonArray([.. Enumerable.Range(0, FirebaseReplayList.MAX_ATTEMPTS + 1).Select(_ => (JsonNode)FirebaseReplayList.AttemptToDocument(Attempt(1))!)]); return d; } },
        { "an attempt that is no record", d => { d["Replays"]![0] = 5; return d; } },
        { "a count that is not whole", d => { d["NumberOfAttempts"] = 1.5; return d; } },
        { "a time that is no time", d => { d["UpdatedTime"] = "yesterday"; return d; } },
        { "no attempts at all", d => { d.Remove("Replays"); return d; } },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedBatchIsRefusedWhole(string what, Func<JsonObject, JsonObject> spoil)
    {
        // The second attempt is left intact in the cases that spoil only the first, yet no batch
        // comes back: good attempts are not rescued from a bad document.
        Assert.False(FirebaseReplayList.TryFromDocument(spoil(Doc(Attempt(1), Attempt(2))), out var batch, out string error), what);
        Assert.Null(batch);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void AttemptsGoInChunksTheServiceTakesAndOneTooLongToSendIsLeftOut()
    {
        var attempts = Enumerable.Range(0, 120).Select(i => Attempt(i)).ToList();
        // Sits between attempts 6 and 7 with a duration of 1, so if it were kept, or a neighbour
        // dropped in its place, the sequence of durations checked at the end would break.
        attempts.Insert(7, Attempt(1, 2000));
        var chunks = new FirebaseReplayList { Replays = attempts.ToArray() }.ToChunks(out int dropped);
        Assert.Equal(1, dropped);
        // The 120 attempts left after the drop, at most 50 to a chunk; the byte limit is checked
        // apart from the count.
        Assert.Equal(new[] { 50, 50, 20 }, chunks.Select(c => c.Count));
        Assert.All(chunks, c => Assert.True(Values.EncodedSize(c) <= FirebaseReplayList.MAX_BATCH_BYTES));
        Assert.Equal(Enumerable.Range(0, 120).Select(i => (double)i), chunks.SelectMany(c => c).Select(a => a!["Duration"]!.GetValue<double>()));
    }

    /// <summary>
    /// The batch time belongs to the first attempt, and each later one adds the duration before it
    /// plus 2 s: 0, then 10 + 2 = 12, then 12 + 20 + 2 = 34. The last duration, 30, moves nothing.
    /// </summary>
    [Fact]
    public void DatesAreEstimatedFromTheBatchTimeAndEachDurationPlusTwoSeconds()
    {
        var today = DateTime.Today;
        var batch = new FirebaseReplayList { Replays = [Attempt(10), Attempt(20), Attempt(30)], UpdatedTime = today.AddHours(14), UserPlaying = "bob" };
        var map = new Map();
        // The second argument is the present moment, one hour after the batch and on the same day,
        // so the dates are in the form used for today.
        batch.RestoreReplays(map, today.AddHours(15));
        string T(int s) => FirebaseReplayList.ShortDate(today.AddHours(14).AddSeconds(s), today);
        Assert.Equal(new[] { T(0), T(12), T(34) }, batch.Replays.Select(r => r.estimatedDate));
        Assert.All(batch.Replays, r => Assert.Same(map, r.map));
        Assert.All(batch.Replays, r => Assert.Equal("bob", r.userPlaying));
        // a batch of yesterday carries the date too
        Assert.EndsWith(today.AddDays(-1).ToString("d", System.Globalization.CultureInfo.CurrentCulture), FirebaseReplayList.ShortDate(today.AddDays(-1).AddHours(9), today));
    }
}

/// <summary>
/// Maps as stored documents: who owns them, what makes one unreadable, and which paths and ids are
/// a map's.
/// </summary>
public class MapDocumentTests
{
    private readonly GameAssets assets = GameAssets.Create(new World());

    private Map Line()
    {
        var m = new Map { name = "line" };
        m.Add(assets.Tile(Tiles.START), Vector3.Zero, null);
        m.Add(assets.Tile(Tiles.GROUND), new Vector3(1, 0, 0), null);
        m.Add(assets.Tile(Tiles.END), new Vector3(2, 0, 0), null);
        // Written by hand and not played; these tests need only its form, a completed record with
        // one grid step.
        m.solution = new Replay { moves = 1, completed = true, duration = 1, replayEvents = { new ReplayEvent { move = Vector3.Right } } };
        return m;
    }

    /// <summary>
    /// The path as segments: "users", the owner, "maps", then the map's id of 20 characters.
    /// </summary>
    private static readonly string[] Mine = ["users", "me", "maps", "AAAAAAAAAAAAAAAAAAAA"];

    /// <summary>
    /// Whoever writes a document controls its fields but not where it lies. So the false Owner and
    /// Path are ignored without an error, and the rest of the map is read as usual.
    /// </summary>
    [Fact]
    public void OwnerAndIdComeFromThePathNeverFromTheStoredFields()
    {
        var fields = MapDocument.ClientFields(Line());
        fields["Owner"] = "someoneElse";
        fields["Path"] = "BBBBBBBBBBBBBBBBBBBB";
        Assert.True(MapDocument.TryFromDocument(Mine, fields, assets.tiles, out var m, out string error), error);
        Assert.Equal("me", m.owner);
        Assert.Equal("AAAAAAAAAAAAAAAAAAAA", m.path);
        Assert.Equal(3, m.ItemCount);
        Assert.True(m.validated);
        Assert.Equal(1, m.solution!.moves);
    }

    /// <summary>
    /// Positions and rotations are stored as JSON text inside a string, so they can be malformed
    /// even when the document around them is sound. The oversized list uses DeepClone because a
    /// JsonNode can have only one parent, and adding the same node twice would throw.
    /// </summary>
    public static TheoryData<string, Func<JsonObject, JsonObject>> Forged => new()
    {
        { "a position that is not a vector text", d => { d["Items"]![0]!["Pos"] = "{\"x\":\"NaN\",\"y\":0,\"z\":0}"; return d; } },
        { "a position nested deeper", d => { d["Items"]![0]!["Pos"] = "{\"x\":{\"a\":1}}"; return d; } },
        { "a rotation of zero", d => { d["Items"]![0]!["Rot"] = "{\"x\":0,\"y\":0,\"z\":0,\"w\":0}"; return d; } },
        { "more items than a map holds", d => { d["Items"] = new JsonArray([.. Enumerable.Range(0, Map.MAX_ITEMS + 1).Select(_ => d["Items"]![0]!.DeepClone())]); return d; } },
        { "a published state the game does not know", d => { d["Published"] = 7; return d; } },
        { "a solution with a roll off the grid", d => { d["Solution"]!["ReplayString"] = "{\"replayEvents\":[{\"move\":{\"x\":0.5,\"y\":0,\"z\":0}}]}"; return d; } },
        { "a name that is no text", d => { d["Name"] = 3; return d; } },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void AForgedMapDocumentIsRefusedWhole(string what, Func<JsonObject, JsonObject> forge)
    {
        Assert.False(MapDocument.TryFromDocument(Mine, forge(MapDocument.ClientFields(Line())), assets.tiles, out _, out string error), what);
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// The fields are valid, so the path alone decides: too few segments, another collection, or an
    /// empty owner.
    /// </summary>
    [Theory]
    [InlineData("users", "me", "maps")]
    [InlineData("users", "me", "infos", "stats")]
    [InlineData("users", "", "maps", "AAAAAAAAAAAAAAAAAAAA")]
    public void ADocumentElsewhereIsNoMap(params string[] path) =>
        Assert.False(MapDocument.TryFromDocument(path, MapDocument.ClientFields(Line()), assets.tiles, out _, out _));

    /// <summary>
    /// A valid id has 20 characters, optionally followed by exactly "-OfficialLock", where upper
    /// and lower case matter. Dots and slashes are refused, so an id can't lead to another place in
    /// the path.
    /// </summary>
    [Theory]
    [InlineData("AAAAAAAAAAAAAAAAAAAA", true)]
    [InlineData("AAAAAAAAAAAAAAAAAAAA-OfficialLock", true)]
    [InlineData("AAAAAAAAAAAAAAAAAAA", false)]
    [InlineData("AAAAAAAAAAAAAAAAAAAA-officiallock", false)]
    [InlineData("../AAAAAAAAAAAAAAAAAA", false)]
    [InlineData("AAAAAAAAAA.AAAAAAAAA", false)]
    public void MapIdsHaveTheServicesForm(string id, bool valid)
    {
        Assert.Equal(valid, FirebaseUtils.IsMapId(id));
        // The path builder applies the same rule and gives null for a bad id, so callers must be
        // ready for null.
        Assert.Equal(valid, FirebaseUtils.MapDocPath(new Map { owner = "me", path = id }) is not null);
    }
}
