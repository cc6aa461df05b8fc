/*
 * Checks the client's side of shared links: reducing text to a code, validating codes and link
 * documents, deciding whether a link may be used, and sharing one. Those tests call DeepLink
 * directly, with the clock passed in where time matters. Lookup and creation run through the
 * game's backend with FakeLinks installed as its cloud functions, which records what it was asked
 * and posts its answers, so these tests wait for callbacks before looking at the records.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Vornak.Backend;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Vornak.Cloud;
using Vornak.Engine;

namespace Vornak.Tests.Cloud;

/// <summary>The service's link functions as a stand-in: links by code, each created with the next code.</summary>
internal sealed class FakeLinks(Action<Action> post) : ICloudFunctions
{
    /// <summary>
    /// Tests may add entries directly. Keys match exactly, so "ab3" does not find "Ab3".
    /// </summary>
    public readonly ConcurrentDictionary<string, JsonObject> byCode = new();
    /// <summary>
    /// Requests exactly as the client sent them, in order, with an absent coin still null.
    /// </summary>
    public readonly ConcurrentQueue<LinkRequest> created = new();
    /// <summary>
    /// Holds unmatched codes too, so a code missing from here was stopped before it reached the
    /// service.
    /// </summary>
    public readonly ConcurrentQueue<string> lookups = new();
    /// <summary>
    /// Answers the calls that have nothing to do with links.
    /// </summary>
    private readonly MissingCloudFunctions missing = new(post);
    private int next;

    /// <summary>
    /// Builds a document that DeepLink accepts, for tests to use whole or to spoil one field of.
    /// With no verdict, UsableError is still present but holds a JSON null.
    /// </summary>
    public static JsonObject Link(string code, int coin = 12, string? verdict = null) => new()
    {
        ["FullLink"] = code + "restOfTheId",
        ["LinkId"] = code,
        ["Content"] = new JsonObject { ["Message"] = "try it", ["Coin"] = coin, ["UserRef"] = "owner", ["MapRef"] = "AAAAAAAAAAAAAAAAAAAA" },
        ["Origin"] = "SHARE_MAP_BUTTON",
        ["UsableError"] = verdict,
    };

    public void CreateLink(LinkRequest request, Action<Result<JsonObject>> done)
    {
        created.Enqueue(request);
        // The first call gives "c01", the second "c02". Two digits after the letter make three
        // characters, the shortest code that IsCode accepts.
        string code = "c" + Interlocked.Increment(ref next).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        var link = Link(code, request.Coin ?? 0);
        byCode[code] = link;
        // The caller gets a clone, so changing the answer leaves the stored link alone. The
        // callback is handed to post instead of being run inside this call.
        post(() => done(Result<JsonObject>.Success((JsonObject)link.DeepClone())));
    }

    public void GetLink(string code, Action<Result<JsonObject>> done)
    {
        lookups.Enqueue(code);
        var r = byCode.TryGetValue(code, out var link) ? Result<JsonObject>.Success((JsonObject)link.DeepClone()) : Result<JsonObject>.Failure(ErrorCode.NOT_FOUND, "No such link.");
        post(() => done(r));
    }

    public void SaveReplays(string[] mapPath, JsonArray attempts, Action<Result<string[]>> done) => missing.SaveReplays(mapPath, attempts, done);
    public void PublishMap(string[] mapPath, int published, Action<Result<bool>> done) => missing.PublishMap(mapPath, published, done);
    public void CleanMap(string[] mapPath, Action<Result<bool>> done) => missing.CleanMap(mapPath, done);
    public void CreateMergeToken(string role, Action<Result<MergeToken>> done) => missing.CreateMergeToken(role, done);
    public void RequestMerge(string destinationToken, string sourceToken, string deviceName, Action<Result<MergeReply>> done) => missing.RequestMerge(destinationToken, sourceToken, deviceName, done);
    public void AnswerMerge(string requestId, bool approve, Action<Result<MergeReply>> done) => missing.AnswerMerge(requestId, approve, done);
    public void WaitNotifications(string? afterId, Action<Result<IReadOnlyList<CloudNotification>>> done) => missing.WaitNotifications(afterId, done);
}

public class LinkTests
{
    private static readonly CloudSettings Settings = new() { websiteAddress = "https://vornak.example.org" };

    /// <summary>
    /// The rows cover a bare code, one with spaces around it, both link forms, a trailing slash,
    /// and links in the middle of a sentence. Letter case must survive, since codes are
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("  Ab3X9 ", "Ab3X9")]
    [InlineData("vornakgame://sharemap/Ab3X9", "Ab3X9")]
    [InlineData("vornakgame://sharemap/Ab3X9/", "Ab3X9")]
    [InlineData("https://vornak.example.org/vornakgame/sharemap/?code=Ab3X9", "Ab3X9")]
    [InlineData("https://www.vornak.example.org/vornakgame/sharemap/?code=Ab3X9", "Ab3X9")]
    [InlineData("I bet you can't solve this awesome map ! Ann https://vornak.example.org/vornakgame/sharemap/?code=Ab3X9", "Ab3X9")]
    [InlineData("try vornakgame://sharemap/Ab3X9 now", "Ab3X9")]
    public void TypedCodesAppLinksAndWebLinksReduceToTheBareCode(string text, string code) =>
        Assert.Equal(code, DeepLink.CodeFrom(text, Settings));

    /// <summary>
    /// Lengths 3 and 12 pass while 2 and 13 fail. The last row shows that letters means A to Z
    /// only: "ä" is a letter in Unicode but is refused.
    /// </summary>
    [Theory]
    [InlineData("abc", true)]
    [InlineData("abcdefghijkl", true)]
    [InlineData("ab", false)]
    [InlineData("abcdefghijklm", false)]
    [InlineData("ab c", false)]
    [InlineData("abc/def", false)]
    [InlineData("abc\"}", false)]
    [InlineData("äbc", false)]
    public void ACodeHasThreeToTwelveLettersAndDigits(string code, bool valid) => Assert.Equal(valid, DeepLink.IsCode(code));

    /// <summary>
    /// Sets no usage limit and no service verdict, so the dates alone decide the result.
    /// </summary>
    private static DeepLink Windowed(DateTimeOffset start, DateTimeOffset end) => new()
    {
        LinkId = "abc",
        HasDateLimit = true,
        StartDate = start,
        EndDate = end,
    };

    /// <summary>
    /// The number is seconds after the start. The window lasts one hour, so 3600 is exactly its end
    /// and 3601 is the first second outside.
    /// </summary>
    public static TheoryData<string, int, DeepLink.Error> Window => new()
    {
        // the window ends at 18:00 in Tokyo; the player's clock reads the same instant in New York
        { "one second before the start", -1, DeepLink.Error.TOO_SOON },
        { "at the start", 0, DeepLink.Error.NONE },
        { "at the end", 3600, DeepLink.Error.NONE },
        { "one second after the end", 3601, DeepLink.Error.TOO_LATE },
    };

    [Theory]
    [MemberData(nameof(Window))]
    public void TheDateWindowComparesInstantsWhateverTheOffsetsAndHoldsBothEnds(string what, int seconds, DeepLink.Error expected)
    {
        // 17:00 at +9 is 08:00 UTC, which a clock at -5 shows as 03:00. Comparing the clock
        // readings would put the player 14 hours too early, although the instants are equal.
        var start = new DateTimeOffset(2026, 5, 1, 17, 0, 0, TimeSpan.FromHours(9));
        var link = Windowed(start, start.AddHours(1));
        var now = start.AddSeconds(seconds).ToOffset(TimeSpan.FromHours(-5));
        // A null user leaves out the once-per-player check. Assert.True is used because it can
        // print the row's description on failure.
        Assert.True(expected == link.CanUse(null, now), what);
    }

    [Fact]
    public void TheUsageLimitComesBeforeTheWindowAndEachPlayerUsesALinkOnceLimitedOrNot()
    {
        var now = DateTimeOffset.UtcNow;
        // This window closed two days ago and the limit is used up as well, so both refusals apply
        // and the result shows which one is tested first. A usage of 5 with a limit of 5 already
        // counts as reached.
        var full = Windowed(now.AddDays(-3), now.AddDays(-2));
        full.HasUsageLimit = true;
        full.UsageLimit = 5;
        full.CurrentUsage = 5;
        Assert.Equal(DeepLink.Error.MAX_USAGE_REACHED, full.CanUse(null, now));

        var user = new User();
        user.UnlockedItem(User.GetIdForDeepLink("abc"));
        // The link has neither limit nor dates, so only the player's unlocked item can refuse it;
        // the same player may still use "xyz".
        Assert.Equal(DeepLink.Error.USER_ALREADY_USED_IT, new DeepLink { LinkId = "abc" }.CanUse(user, now));
        Assert.Equal(DeepLink.Error.NONE, new DeepLink { LinkId = "xyz" }.CanUse(user, now));

        // the service's verdict is the answer when it gave one
        var judged = new DeepLink { LinkId = "abc", ServiceVerdict = DeepLink.Error.TOO_LATE };
        var analytics = new Vornak.Tests.Flow.FakeAnalytics();
        Assert.Equal(DeepLink.Error.TOO_LATE, judged.CanUse(null, now, analytics));
        Assert.Contains("failed_use_deep_link", analytics.events);
    }

    /// <summary>
    /// Each row spoils one field of an otherwise valid document: unknown names for the origin and
    /// the verdict, a code with a slash, text that is no date, and a number where an object
    /// belongs.
    /// </summary>
    [Theory]
    [InlineData("Origin", "\"SOMEWHERE\"")]
    [InlineData("LinkId", "\"a/b\"")]
    [InlineData("UsableError", "\"NOPE\"")]
    [InlineData("StartDate", "\"tomorrow\"")]
    [InlineData("Content", "5")]
    public void AMalformedLinkIsRefused(string field, string json)
    {
        var doc = FakeLinks.Link("abc");
        doc[field] = JsonNode.Parse(json);
        // Bad input is reported through the return value and an error text, not by an exception.
        Assert.False(DeepLink.TryFromDocument(doc, out _, out string error));
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// The fake needs the dispatcher of the run's world, so it is created in the prepare callback.
    /// That callback has run by the time Start returns, which is why links is no longer null. The
    /// caller owns both the install and the run.
    /// </summary>
    private static (Install install, CloudRun run, FakeLinks links) Start()
    {
        var install = new Install();
        FakeLinks? links = null;
        var run = install.Start(prepare: c => c.backend.Functions = links = new FakeLinks(MainThreadDispatcher.Of(c.World).Post));
        return (install, run, links!);
    }

    [Fact]
    public void ACodeIsLookedUpOnlyWhenWellFormedAndOneThatMatchesNoneGivesNone()
    {
        var (install, run, links) = Start();
        // Using variables are disposed in reverse order, so the run ends before the install it
        // works on.
        using var _ = install;
        using var __ = run;
        links.byCode["Ab3"] = FakeLinks.Link("Ab3");
        var answers = new List<DeepLink?>();
        run.backend.GetDeepLink("Ab3", answers.Add);
        run.backend.GetDeepLink("zzz", answers.Add);
        // This text is malformed, so it must be answered with null without any lookup.
        run.backend.GetDeepLink("a\"b/../c", answers.Add);
        run.Until(() => answers.Count == 3, "three answers");
        // The answers may come in any order, so the lookups are sorted and the answers counted
        // instead of being read by position.
        Assert.Equal(new[] { "Ab3", "zzz" }, links.lookups.Order());
        Assert.Equal(1, answers.Count(a => a is { LinkId: "Ab3", Content.Coin: 12 }));
        Assert.Equal(2, answers.Count(a => a is null));
    }

    [Fact]
    public void OnlyAnAdministratorsRequestCarriesLimitsAndItsOwnCoin()
    {
        var (install, run, links) = Start();
        using var _ = install;
        using var __ = run;
        // Both requests ask for the same 500 coins and limit of 3, so any difference in what is
        // sent comes from the Admin flag.
        DeepLink Ask() => new()
        {
            Content = new LinkContent { Message = "hi", Coin = 500, UserRef = run.Uid!, MapRef = "AAAAAAAAAAAAAAAAAAAA" },
            HasUsageLimit = true,
            UsageLimit = 3,
        };
        DeepLink? made = null;
        run.backend.CreateDeepLink(Ask(), l => made = l);
        run.Until(() => made is not null, "the link is made");
        var plain = Assert.Single(links.created);
        // Null rather than 500: an ordinary player's amount and limits are dropped before the
        // request leaves the client.
        Assert.Null(plain.Coin);
        Assert.Null(plain.UsageLimit);
        // The document path is put together from the content's UserRef and MapRef.
        Assert.Equal(new[] { "users", run.Uid!, "maps", "AAAAAAAAAAAAAAAAAAAA" }, plain.MapPath);
        Assert.Equal("c01", made!.LinkId);

        run.User!.Admin = true;
        // Must be cleared, or the next wait would end at once on the first link.
        made = null;
        run.backend.CreateDeepLink(Ask(), l => made = l);
        run.Until(() => made is not null, "the second link is made");
        var admin = links.created.Last();
        Assert.Equal(500, admin.Coin);
        Assert.Equal(3, admin.UsageLimit);
    }

    [Fact]
    public void SharingPutsTheMessageAndTheWebAddressOnTheClipboard()
    {
        var world = new World();
        var link = new DeepLink { LinkId = "Ab3", Content = new LinkContent { Message = "beat this" } };
        // Starts at -1 so that a 0 proves the callback ran. It is read without waiting, so Share
        // must call back before it returns.
        int result = -1;
        link.Share(world, Settings, false, r => result = r);
        Assert.Equal(0, result);
        Assert.Equal("beat this\nhttps://vornak.example.org/vornakgame/sharemap/?code=Ab3", Application.Of(world).ClipboardText);
        // An empty message must not leave a blank first line before the address. The call after it
        // also shows that the callback may be null.
        link.Content.Message = "";
        link.Share(world, Settings, false, null);
        Assert.Equal("https://vornak.example.org/vornakgame/sharemap/?code=Ab3", Application.Of(world).ClipboardText);
    }
}
