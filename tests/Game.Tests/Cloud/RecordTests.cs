using System.Text.Json.Nodes;
using Vornak.Cloud;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Tests.Cloud;

using Map = Vornak.Maps.Map;

public class MapScoreTests
{
    private static MapScore S(bool succeeded, int moves = 10, float duration = 5f, int score = 0) =>
        new() { Succeded = succeeded, Moves = moves, Duration = duration, Score = score };

    [Theory]
    // a completion with many moves still beats any failure
    [InlineData(true, 99, 9f, false, 1, 1f, -1)]
    [InlineData(false, 1, 1f, true, 99, 9f, 1)]
    [InlineData(false, 1, 1f, false, 50, 9f, 0)]
    [InlineData(true, 8, 9f, true, 10, 1f, -1)]
    [InlineData(true, 10, 4f, true, 10, 5f, -1)]
    [InlineData(true, 10, 5f, true, 10, 5f, 0)]
    public void OrderingIsSucceededThenFewerMovesThenShorterDuration(bool aOk, int aMoves, float aTime, bool bOk, int bMoves, float bTime, int expected)
    {
        Assert.Equal(expected, Math.Sign(S(aOk, aMoves, aTime).CompareTo(S(bOk, bMoves, bTime))));
    }

    [Fact]
    public void GetBestOfKeepsTheFirstOnATie()
    {
        var a = S(false, score: 0);
        var b = S(false, score: 0);
        Assert.Same(a, MapScore.GetBestOf(a, b));
        var better = S(true, 3);
        Assert.Same(better, MapScore.GetBestOf(a, better));
    }

    [Fact]
    public void StatsKeepAttemptsBestFirstAndGiveMinusOneForAMapNeverPlayed()
    {
        var stats = new PlayerStats();
        var map = new Map { path = "abc" };
        Assert.Equal(-1, stats.GetScore(map));
        Assert.Null(stats.GetFullScore(map));

        stats.Add(map, S(false, score: 0));
        Assert.Equal(0, stats.GetScore(map));
        stats.Add(map, S(true, 12, 3f, 2));
        stats.Add(map, S(true, 9, 8f, 3));
        stats.Add(map, S(true, 9, 6f, 3));
        var scores = stats.Stats["abc"].Scores;
        Assert.Equal(new[] { (9, 6f), (9, 8f), (12, 3f), (10, 5f) }, scores.Select(s => (s.Moves, s.Duration)));
        Assert.Equal(3, stats.GetScore(map));
    }

    [Fact]
    public void StatisticsSurviveTheirDocument()
    {
        var stats = new PlayerStats();
        var map = new Map { path = "m1" };
        var when = new DateTime(2024, 3, 1, 12, 30, 0, DateTimeKind.Local);
        stats.Add(map, new MapScore { Succeded = true, Moves = 7, Duration = 4.5f, Score = 3, Time = when });
        stats.Stats["m1"].Vote = (int)MapVote.Down;

        var back = PlayerStats.FromDocument(JsonNode.Parse(stats.ToDocument().ToJsonString())!.AsObject());
        var s = back.GetFullScore(map)!;
        Assert.Equal((7, 4.5f, 3, true, when), (s.Moves, s.Duration, s.Score, s.Succeded, s.Time));
        Assert.Equal(2, back.Stats["m1"].Vote);
    }

    [Theory]
    [InlineData("{\"Stats\":{\"m\":{\"Scores\":[{\"Moves\":\"many\"}]}}}")]
    [InlineData("{\"Stats\":{\"m\":{\"Scores\":{}}}}")]
    [InlineData("{\"Stats\":[]}")]
    [InlineData("{\"Stats\":{\"m\":{\"Scores\":[{\"Duration\":1e999}]}}}")]
    public void AMalformedStatisticsDocumentIsRefused(string json)
    {
        Assert.Throws<BadDocumentException>(() => PlayerStats.FromDocument(JsonNode.Parse(json)!.AsObject()));
    }
}

public class ReviewPromptTests
{
    private sealed class Review : IStoreReview
    {
        public int asked;
        public void Prompt(ReviewDialog dialog) => asked++;
    }

    [Fact]
    public void ScoringAttemptsAskWhileThePlayerHasStatisticsForExactlyTwentyMaps()
    {
        using var install = new Install();
        var review = new Review();
        using var run = install.Start(b => b.storeReview = review);
        var stats = run.User!.stats;
        for (int i = 1; i < 20; i++) stats.Add(new Map { path = "m" + i }, new MapScore { Succeded = true, Score = 2 });
        Assert.Equal(0, review.asked);

        stats.Add(new Map { path = "m20" }, new MapScore { Score = 0 });
        Assert.Equal(0, review.asked);
        stats.Add(new Map { path = "m20" }, new MapScore { Succeded = true, Score = 1 });
        stats.Add(new Map { path = "m3" }, new MapScore { Succeded = true, Score = 3 });
        Assert.Equal(2, review.asked);
        stats.Add(new Map { path = "m21" }, new MapScore { Succeded = true, Score = 3 });
        Assert.Equal(2, review.asked);
        run.Until(() => run.transport.Events.Count(e => e.Name == "ask_for_review") == 2, "two review events");
    }
}

public class UserRecordTests
{
    [Fact]
    public void UnlockedItemsHoldEachIdOnce()
    {
        var u = new User();
        u.UnlockedItem(User.GetIdForTuto("Split"));
        u.UnlockedItem(User.GetIdForTuto("Split"));
        u.UnlockedItems = new[] { "a", "a", "b" };
        Assert.Equal(new[] { "a", "b" }, u.UnlockedItems.OrderBy(x => x));
        Assert.Equal("Link:abc", User.GetIdForDeepLink("abc"));
        Assert.Equal("SawTile:12", User.GetIdForNewTile(12));
    }

    [Fact]
    public void AMissingFieldKeepsItsDefaultAndAWrongKindRefusesTheDocument()
    {
        var u = User.FromDocument(new JsonObject { ["Nickname"] = "Ann", ["Coins"] = 80.0 });
        Assert.Equal(("Ann", 80, 50, ""), (u.Nickname, u.Coins, u.SpecialCoins, u.Language));
        Assert.Null(u.MergedToEmail);
        Assert.Throws<BadDocumentException>(() => User.FromDocument(new JsonObject { ["Coins"] = "80" }));
        Assert.Throws<BadDocumentException>(() => User.FromDocument(new JsonObject { ["UnlockedItems"] = new JsonArray(1, 2) }));
    }

    [Fact]
    public void TheWholeRecordSendsOnlyWhatAClientMayWrite()
    {
        var u = new User { Coins = 900, Admin = true, Nickname = "Ann", Language = "french", MergedToEmail = "x" };
        u.UnlockedItems = new[] { User.GetIdForDeepLink("abc"), User.GetIdForTuto("Split") };
        var fields = u.ClientFields();
        Assert.Equal(new[] { "DeviceToken", "Language", "UnlockedItems" }, fields.Select(kv => kv.Key).OrderBy(k => k));
        // the link entries go as loaded: the service keeps them and refuses a list that changes them
        Assert.Equal(new[] { "Link:abc", "Tuto:Split" }, fields["UnlockedItems"]!.AsArray().Select(i => i!.GetValue<string>()).OrderBy(x => x));
    }
}

public class StatisticsKeyTests
{
    [Theory]
    [InlineData("AbC123", true)]
    [InlineData("official/s2/08", true)]
    [InlineData("", false)]
    [InlineData("$time", false)]
    [InlineData("a\nb", false)]
    public void AMapPathIsOneKeyOfTheStatisticsUnlessTheServiceCouldNotHoldIt(string path, bool sent)
    {
        Assert.Equal(sent, PlayerStats.IsFieldKey(path));
    }
}

public class CloudEndpointTests
{
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("TRUE", false)]
    [InlineData(" true", false)]
    [InlineData("1", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyTheExactTextTruePointsTheGameAtTheLoopbackEmulator(string? value, bool emulator)
    {
        using var log = Vornak.Engine.Log.Capture();
        Assert.True(CloudEndpoint.TryResolve(null, name => name == CloudEndpoint.EMULATOR_VARIABLE ? value : null, null, out var endpoint, out _));
        Assert.Equal(emulator, endpoint.Emulator);
        Assert.Equal(!emulator, endpoint.Embedded);
        if (emulator) Assert.True(CloudEndpoint.IsLoopback(endpoint.ServerUrl!));
        Assert.Equal(emulator, log.Contains(Vornak.Engine.LogLevel.INFO, "Running On Emulator"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("https://play.example.org", true)]
    [InlineData("http://play.example.org", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://user:secret@play.example.org", false)]
    [InlineData("not an address", false)]
    public void AServerAddressMustBeHttpsUnlessItIsThisMachine(string url, bool accepted)
    {
        bool ok = CloudEndpoint.TryResolve(url, _ => "true", null, out var endpoint, out string? error);
        Assert.Equal(accepted, ok);
        if (accepted) Assert.Equal(new Uri(url), endpoint.ServerUrl);
        else Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void WithoutAnyChoiceTheServiceIsEmbeddedAndTheSettingsAddressComesAfterTheEmulator()
    {
        Assert.True(CloudEndpoint.TryResolve(null, _ => null, null, out var embedded, out _));
        Assert.True(embedded.Embedded);
        Assert.True(CloudEndpoint.TryResolve(null, _ => null, "https://a.example.org", out var fromSettings, out _));
        Assert.Equal("a.example.org", fromSettings.ServerUrl!.Host);
        Assert.True(CloudEndpoint.TryResolve(null, _ => "true", "https://a.example.org", out var emulator, out _));
        Assert.True(emulator.Emulator);
    }
}
