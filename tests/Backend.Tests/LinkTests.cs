/*
 * Checks link challenges from creation to payment, through the createLink, getLink and completeMap
 * calls. The helpers build on each other: SharedMap prepares a map, Request and Code make a link
 * to it, Lookup reads it as a given player, and Run builds the completion that uses it. Replies
 * are compared with the stored link, read straight from the store because clients may not reach
 * it. Tests that need their own clock, options or an empty store open a Harness; the others use
 * the shared one and so count links before and after or look only at their own. Unless a test says
 * otherwise a solution has 12 moves, which is also what a link pays.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Tests;

/// <summary>Link challenges: made by the service, looked up by code with its verdict, used and paid with a checked completion.</summary>
public sealed class LinkTests
{
    /// <summary>
    /// Serves as the solution's claimed moves, the moves the check found, the moves of a default
    /// run and the expected coins. Tests that must tell these apart override one of them.
    /// </summary>
    const int SOLUTION = 12;

    /// <summary>A map whose solution the service checked (as publishing does) and found <paramref name="validated"/> moves long.</summary>
    static Task<string[]> SharedMap(IServiceHost h, Player author, int published = 2, int? validated = SOLUTION) =>
        h.NewMap(author, "Shared", published, d =>
        {
            // The claimed moves and the validated moves are separate fields: the first is the
            // solution's own statement, the second the result of the check. With null the
            // validated field is left out, as on a map never checked.
            d["Solution"] = new JsonObject { ["Moves"] = SOLUTION };
            if (validated is not null)
                d[Publishing.VALIDATED_MOVES] = validated;
        });

    /// <summary>
    /// The change runs last, so it can override the map and message as well as add fields.
    /// </summary>
    static CreateLinkRequest Request(string[] map, Action<CreateLinkRequest>? change = null)
    {
        var r = new CreateLinkRequest { MapPath = map, Message = "I bet you can't solve this awesome map !" };
        change?.Invoke(r);
        return r;
    }

    static async Task<string> Code(IServiceHost h, Player p, CreateLinkRequest r) =>
        Values.AsString((await h.Call<LinkReply>("createLink", p, r)).Link!["LinkId"])!;

    /// <summary>
    /// The verdict in UsableError depends on who asks, so the player passed here matters as much as
    /// the code.
    /// </summary>
    static async Task<JsonObject> Lookup(IServiceHost h, Player p, string code) =>
        (await h.Call<LinkReply>("getLink", p, new GetLinkRequest { Code = code })).Link!;

    /// <summary>
    /// With a null code this is an ordinary community run that uses no link.
    /// </summary>
    static CompleteMapRequest Run(string[] map, string? code, bool completed = true, int moves = SOLUTION) => new()
    {
        Mode = PlayMode.COMMUNITY,
        MapPath = map,
        LinkCode = code,
        Replay = $$"""{"completed":{{(completed ? "true" : "false")}},"moves":{{moves}}}""",
    };

    static async Task<long> Coins(IServiceHost h, Player p) => Values.AsLong((await h.Fields(p, p.UserPath))!["Coins"])!.Value;

    /// <summary>
    /// Counts in the store itself, since a query from a client on this collection is refused.
    /// </summary>
    static Task<long> Count(IServiceHost h, string collection) =>
        h.Service.Store.ReadAsync(s => s.CountAsync(new StoreQuery { Collection = collection }));

    /// <summary>
    /// Three players keep the roles apart: the map's author, the player who shares it and the one
    /// who reads the link. OriginUser has to be the sharer while UserRef is the author, which a
    /// test with one player could not show.
    /// </summary>
    [Fact]
    public async Task The_service_makes_the_link_in_its_creator_s_name()
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE);
        var author = await h.NewPlayer();
        var creator = await h.NewPlayer();
        var reader = await h.NewPlayer();
        await h.Call<NicknameReply>("setNickname", creator, new NicknameRequest { Nickname = "Sharer" });
        var map = await SharedMap(h, author);

        var link = (await h.Call<LinkReply>("createLink", creator, Request(map))).Link!;
        var code = Values.AsString(link["LinkId"])!;
        // In a fresh store the shortest length, three characters, is free.
        Assert.Matches("^[A-Za-z0-9]{3}$", code);
        Assert.Equal("vornakgame://sharemap/" + code, Values.AsString(link["FullLink"]));
        Assert.Equal("https://vornak.example.org/vornakgame/sharemap/?code=" + code, Values.AsString(link["WebLink"]));
        Assert.Equal((creator.Uid, "Sharer", "SHARE_MAP_BUTTON"), (Values.AsString(link["OriginUser"]), Values.AsString(link["OriginUserName"]), Values.AsString(link["Origin"])));
        // the coins are the solution's moves; no limits, no uses
        Assert.Equal((SOLUTION, author.Uid, map[3]), (Values.AsLong(link["Content"]!["Coin"]), Values.AsString(link["Content"]!["UserRef"]), Values.AsString(link["Content"]!["MapRef"])));
        Assert.Equal((false, false, 0L), ((bool)link["HasUsageLimit"]!, (bool)link["HasDateLimit"]!, Values.AsLong(link["CurrentUsage"])!.Value));

        var read = await Lookup(h, reader, code);
        Assert.Equal("NONE", Values.AsString(read["UsableError"]));
        // The content is compared as JSON text, so the reader has to get the same fields with the
        // same values in the same order as the creator got.
        Assert.Equal(link["Content"].Json(), read["Content"].Json());

        // The unknown code is chosen to differ from the one just made, which could by chance be
        // "zzz".
        Assert.Equal(ErrorCode.NOT_FOUND, await h.Refusal<LinkReply>("getLink", reader, new GetLinkRequest { Code = code == "zzz" ? "yyy" : "zzz" }));
        // an author may share a draft of their own; nobody else's
        var draft = await h.NewMap(author, "Draft");
        await h.Call<LinkReply>("createLink", author, Request(draft));
        // A draft that belongs to someone else is answered like a missing map, so the reply does
        // not reveal that it exists.
        Assert.Equal(ErrorCode.NOT_FOUND, await h.Refusal<LinkReply>("createLink", creator, Request(draft)));
    }

    /// <summary>
    /// A code has 3 to 12 letters or digits. The rows break this with 2 characters, with 13, and
    /// with a dash, slashes and dots, or a space. All get INVALID_ARGUMENT, where a well-formed
    /// unknown code gets NOT_FOUND.
    /// </summary>
    [Theory]
    [InlineData("ab")]
    [InlineData("abcdefghijklm")]
    [InlineData("abc-d")]
    [InlineData("abc/../x")]
    [InlineData("ab c")]
    [InlineData("")]
    public async Task Malformed_codes_are_refused_before_any_lookup(string code)
    {
        var h = await Harness.Shared(StoreKind.SQLITE);
        var p = await h.NewPlayer();
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, await h.Refusal<LinkReply>("getLink", p, new GetLinkRequest { Code = code }));
        // The same check guards the code sent along with a run, although the run and its map are
        // in order.
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, await h.Refusal<CompleteMapReply>("completeMap", p, Run(await SharedMap(h, p), code)));
    }

    /// <summary>
    /// Each row sets inputs that only an administrator may use. The name is there for the failure
    /// message, and the change is a delegate so that the same row can be applied to several fresh
    /// requests.
    /// </summary>
    public static IEnumerable<object?[]> PlayerOnlyInputs() => new (string Name, Action<CreateLinkRequest> Change)[]
    {
        ("the admin page's origin", r => r.Origin = "ADMIN_PAGE"),
        ("a usage limit", r => r.UsageLimit = 5),
        ("a date window", r => { r.StartDate = "2026-03-01T00:00:00Z"; r.EndDate = "2026-04-01T00:00:00Z"; }),
        ("a coin of one's choosing", r => r.Coin = 500),
        ("special coins", r => r.SpecialCoins = 3),
    }.Select(c => new object?[] { c.Name, c.Change });

    /// <summary>
    /// Sends the same request twice, first as a player and then as an administrator, so that the
    /// role is the only thing that can explain the different outcome. The player is even the map's
    /// author, which does not help.
    /// </summary>
    [Theory]
    [OnSqlite(nameof(PlayerOnlyInputs))]
    public async Task Admin_inputs_are_refused_to_players_and_kept_for_administrators(StoreKind store, string name, Action<CreateLinkRequest> change)
    {
        var h = await Harness.Shared(store);
        var player = await h.NewPlayer();
        var admin = await h.NewAdmin();
        var map = await SharedMap(h, player);
        var before = await Count(h, Links.COLLECTION);
        Assert.True(ErrorCode.PERMISSION_DENIED == await h.Refusal<LinkReply>("createLink", player, Request(map, change)), name);
        // A refusal has to come before anything is written, so the number of links stays the same.
        Assert.Equal(before, await Count(h, Links.COLLECTION));
        var link = (await h.Call<LinkReply>("createLink", admin, Request(map, change))).Link!;
        // Applying the change to another fresh request gives the expected values. Fields the row
        // leaves null fall back to the service's defaults: the share button as origin, the
        // solution's moves as coins and no special coins.
        var expected = Request(map, change);
        Assert.Equal(expected.Origin ?? "SHARE_MAP_BUTTON", Values.AsString(link["Origin"]));
        Assert.Equal(expected.UsageLimit is not null, (bool)link["HasUsageLimit"]!);
        Assert.Equal(expected.StartDate is not null, (bool)link["HasDateLimit"]!);
        // A chosen coin is stored as given, 500 here; the limit to the solution's moves applies
        // only when the link is paid.
        Assert.Equal(expected.Coin ?? SOLUTION, Values.AsLong(link["Content"]!["Coin"]));
        Assert.Equal(expected.SpecialCoins ?? 0, Values.AsLong(link["Content"]!["SpecialCoins"]));
    }

    /// <summary>
    /// Each row spoils one valid request and names the error it must get. The function receives the
    /// administrator who sends the request, another player and the request. Claiming another
    /// identity is PERMISSION_DENIED, a well-formed path to no map is NOT_FOUND, and a value that
    /// makes no sense is INVALID_ARGUMENT.
    /// </summary>
    public static IEnumerable<object?[]> ForgedCreations() => new (string Name, Func<Player, Player, CreateLinkRequest, CreateLinkRequest> Forge, ErrorCode Code)[]
    {
        ("another player's id as the origin", (me, other, r) => { r.OriginUser = other.Uid; return r; }, ErrorCode.PERMISSION_DENIED),
        ("another nickname as the origin", (me, other, r) => { r.OriginUserName = "Impostor"; return r; }, ErrorCode.PERMISSION_DENIED),
        ("an origin the game does not know", (me, other, r) => { r.Origin = "EVERYWHERE"; return r; }, ErrorCode.INVALID_ARGUMENT),
        ("a path that names no map", (me, other, r) => { r.MapPath = ["users", other.Uid]; return r; }, ErrorCode.INVALID_ARGUMENT),
        ("a map that does not exist", (me, other, r) => { r.MapPath = ["users", other.Uid, "maps", "AAAAAAAAAAAAAAAAAAAA"]; return r; }, ErrorCode.NOT_FOUND),
        ("a message of 5000 characters", (me, other, r) => { r.Message = new string('m', 5000); return r; }, ErrorCode.INVALID_ARGUMENT),
        ("negative coins", (me, other, r) => { r.Coin = -5; return r; }, ErrorCode.INVALID_ARGUMENT),
        ("a window without its UTC offset", (me, other, r) => { r.StartDate = "2026-03-01T00:00:00"; r.EndDate = "2026-04-01T00:00:00"; return r; }, ErrorCode.INVALID_ARGUMENT),
        ("a window with one end", (me, other, r) => { r.StartDate = "2026-03-01T00:00:00Z"; return r; }, ErrorCode.INVALID_ARGUMENT),
        ("a window ending before it starts", (me, other, r) => { r.StartDate = "2026-04-01T00:00:00Z"; r.EndDate = "2026-03-01T00:00:00Z"; return r; }, ErrorCode.INVALID_ARGUMENT),
        ("a usage limit of 0", (me, other, r) => { r.UsageLimit = 0; return r; }, ErrorCode.INVALID_ARGUMENT),
    }.Select(c => new object?[] { c.Name, c.Forge, c.Code });

    /// <summary>
    /// The sender is an administrator, so a refusal cannot come from a missing right to set limits,
    /// dates or coins; it has to come from the forged value itself.
    /// </summary>
    [Theory]
    [OnSqlite(nameof(ForgedCreations))]
    [OnPostgres(nameof(ForgedCreations))]
    public async Task Forged_link_creations_are_refused_even_to_an_administrator(StoreKind store, string name, Func<Player, Player, CreateLinkRequest, CreateLinkRequest> forge, ErrorCode code)
    {
        var h = await Harness.Shared(store);
        var admin = await h.NewAdmin();
        var other = await h.NewPlayer();
        var map = await SharedMap(h, other);
        var before = await Count(h, Links.COLLECTION);
        // Assert.True is used in place of Assert.Equal because it takes a message, which names the
        // failing row.
        Assert.True(code == await h.Refusal<LinkReply>("createLink", admin, forge(admin, other, Request(map))), name);
        Assert.Equal(before, await Count(h, Links.COLLECTION));
    }

    /// <summary>
    /// The one candidate has 12 characters and a code uses its first 3 to 12, so exactly ten codes
    /// exist. Of fourteen simultaneous creations ten must succeed and four run out.
    /// </summary>
    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Links_made_at_once_never_share_a_code(StoreKind store)
    {
        // every link starts from the same candidate, so each must take the next free length
        await using var h = await Harness.OpenAsync(store, o => o.LinkCodeCandidates = () => "Abc123Def456");
        var author = await h.NewPlayer();
        var map = await SharedMap(h, author);
        var creators = new List<Player>();
        for (var i = 0; i < 14; i++)
            creators.Add(await h.NewPlayer());
        // Only running out of codes is turned into null; another refusal would surface and fail
        // the test. The results stay in the order of the creators.
        var results = await Task.WhenAll(creators.Select(async p =>
        {
            try { return (await h.Call<LinkReply>("createLink", p, Request(map))).Link!; }
            catch (ServiceException e) when (e.Code == ErrorCode.RESOURCE_EXHAUSTED) { return null; }
        }));
        var codes = results.Where(l => l is not null).Select(l => Values.AsString(l!["LinkId"])!).ToList();
        // Which creator got which length depends on the race, so both lists are sorted before they
        // are compared.
        Assert.Equal(Enumerable.Range(3, 10).Select(n => "Abc123Def456"[..n]).Order(), codes.Order());
        Assert.Equal(10, await Count(h, Links.COLLECTION));
        // Looks each link up again and checks its creator. A link overwritten by a later one with
        // the same code would show the wrong player here, even if the replies looked right.
        foreach (var (link, creator) in results.Zip(creators).Where(x => x.First is not null))
            Assert.Equal(creator.Uid, Values.AsString((await Lookup(h, author, Values.AsString(link!["LinkId"])!))["OriginUser"]));
    }

    // the clock starts at 2026-03-01 12:00 UTC; the window is written in two other offsets
    const string START = "2026-03-01T21:00:00+09:00"; // 12:00 UTC
    /// <summary>
    /// As text this end sorts before the start, 09:30 against 21:00, so only a comparison of
    /// instants finds a window of two and a half hours.
    /// </summary>
    const string END = "2026-03-01T09:30:00-05:00"; // 14:30 UTC

    /// <summary>
    /// Both ends belong to the window: at 0 ms and at exactly 9,000,000 ms the link works, one
    /// millisecond outside either end it does not.
    /// </summary>
    [Theory]
    [InlineData(-1, "TOO_SOON")]
    [InlineData(0, "NONE")]
    [InlineData(2.5 * 3600 * 1000, "NONE")]
    [InlineData(2.5 * 3600 * 1000 + 1, "TOO_LATE")]
    [InlineData(30.0 * 24 * 3600 * 1000, "TOO_LATE")]
    public async Task The_window_is_read_on_the_service_clock_whatever_offset_it_was_written_in(double millisecondsAfterStart, string verdict)
    {
        // The last row moves the clock 30 days, so the access tokens must live longer than that or
        // the calls would fail on the session and not on the link.
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE, o => o.AccessTokenLifetime = TimeSpan.FromDays(60));
        var admin = await h.NewAdmin();
        var player = await h.NewPlayer();
        var map = await SharedMap(h, admin);
        // Steps 10 ms before the start, so the link is made while its window is still closed and
        // the second step always goes forward: for the row with -1 it is 10 - 1 = 9 ms, which ends
        // 1 ms before the start.
        h.Clock.Advance(TimeSpan.FromMilliseconds(-10));
        var code = await Code(h, admin, Request(map, r => { r.StartDate = START; r.EndDate = END; }));
        h.Clock.Advance(TimeSpan.FromMilliseconds(10 + millisecondsAfterStart));

        Assert.Equal(verdict, Values.AsString((await Lookup(h, player, code))["UsableError"]));
        // An unusable link does not refuse the run. The completion goes through, and the reply
        // carries the verdict with 0 link coins; only a use that was granted raises CurrentUsage.
        var reply = await h.Call<CompleteMapReply>("completeMap", player, Run(map, code));
        Assert.Equal(verdict == "NONE" ? null : verdict, reply.LinkError);
        Assert.Equal(verdict == "NONE" ? SOLUTION : 0, reply.LinkCoins);
        Assert.Equal(verdict == "NONE" ? 1 : 0, Values.AsLong((await h.Raw(Links.PathOf(code)))!.Data["CurrentUsage"]));
    }

    /// <summary>
    /// Players a and b take the two uses, and c comes too late. The test then shows which rule is
    /// reported when two apply, and that being refused by one link does not stop c from using
    /// another.
    /// </summary>
    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_limited_link_counts_its_uses_and_each_player_uses_a_link_once(StoreKind store)
    {
        var h = await Harness.Shared(store);
        var admin = await h.NewAdmin();
        var author = await h.NewPlayer();
        var (a, b, c) = (await h.NewPlayer(), await h.NewPlayer(), await h.NewPlayer());
        var map = await SharedMap(h, author);
        var limited = await Code(h, admin, Request(map, r => r.UsageLimit = 2));

        var first = await h.Call<CompleteMapReply>("completeMap", a, Run(map, limited));
        // the run's reward (community, first completion with 3 stars) and the link's coins, both held by the service
        Assert.Equal((SOLUTION, (string?)null), (first.LinkCoins, first.LinkError));
        // Coins holds only the run's own reward, so the link's 12 are added separately to reach
        // the total.
        Assert.Equal(50 + first.Coins + SOLUTION, first.TotalCoins);
        Assert.Equal(first.TotalCoins, await Coins(h, a));
        // The use is also recorded on the player's own document, under the link's code.
        Assert.Contains("Link:" + limited, ((JsonArray)(await h.Fields(a, a.UserPath))!["UnlockedItems"]!).Select(i => Values.AsString(i)));

        // The second attempt is told apart from a full link: one use is still free here, so the
        // reason is the player.
        var again = await h.Call<CompleteMapReply>("completeMap", a, Run(map, limited));
        Assert.Equal((0, "USER_ALREADY_USED_IT"), (again.LinkCoins, again.LinkError));
        Assert.Null((await h.Call<CompleteMapReply>("completeMap", b, Run(map, limited))).LinkError);
        var late = await h.Call<CompleteMapReply>("completeMap", c, Run(map, limited));
        Assert.Equal((0, "MAX_USAGE_REACHED"), (late.LinkCoins, late.LinkError));
        // the usage limit is told first, even to a player who used it
        Assert.Equal("MAX_USAGE_REACHED", Values.AsString((await Lookup(h, a, limited))["UsableError"]));
        // Still 2, so neither a's second try nor c's late one was counted.
        Assert.Equal(2, Values.AsLong((await Lookup(h, c, limited))["CurrentUsage"]));

        // a link without a limit is still used once per player
        var open = await Code(h, admin, Request(map));
        Assert.Null((await h.Call<CompleteMapReply>("completeMap", c, Run(map, open))).LinkError);
        Assert.Equal("USER_ALREADY_USED_IT", Values.AsString((await Lookup(h, c, open))["UsableError"]));
        Assert.Equal("USER_ALREADY_USED_IT", (await h.Call<CompleteMapReply>("completeMap", c, Run(map, open))).LinkError);
    }

    /// <summary>
    /// Goes through the ways to get coins out of a link without earning them. One player's runs
    /// build on each other here, so the order of the steps matters.
    /// </summary>
    [Fact]
    public async Task Link_coins_come_only_with_a_checked_run_on_the_link_s_map_and_never_exceed_its_solution()
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE);
        var admin = await h.NewAdmin();
        var author = await h.NewPlayer();
        var creator = await h.NewPlayer();
        var player = await h.NewPlayer();
        var map = await SharedMap(h, author);
        var rich = await Code(h, admin, Request(map, r => r.Coin = 1000));
        var other = await SharedMap(h, author);

        // a failed run uses nothing; a run on another map, or an official one, is refused with the link
        var failed = await h.Call<CompleteMapReply>("completeMap", player, Run(map, rich, completed: false));
        Assert.Equal((false, 0, (string?)null), (failed.Completed, failed.LinkCoins, failed.LinkError));
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, await h.Refusal<CompleteMapReply>("completeMap", player, Run(other, rich)));
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, await h.Refusal<CompleteMapReply>("completeMap", player,
            new CompleteMapRequest { Mode = PlayMode.OFFICIAL, OfficialPath = "official/s1/01", LinkCode = rich, Replay = """{"completed":true,"moves":10}""" }));
        // The code is well formed but unknown, and the whole run is refused, unlike a run with a
        // known link that is merely expired or used up.
        Assert.Equal(ErrorCode.NOT_FOUND, await h.Refusal<CompleteMapReply>("completeMap", player, Run(map, "Nope9")));
        // None of the four attempts above consumed a use, so the link is still open for the paid
        // run that follows.
        Assert.Equal(0, Values.AsLong((await h.Raw(Links.PathOf(rich)))!.Data["CurrentUsage"]));

        // the admin's 1000 are clamped to the solution's moves
        Assert.Equal(SOLUTION, (await h.Call<CompleteMapReply>("completeMap", player, Run(map, rich))).LinkCoins);
        // a second link to the same map pays that player nothing more
        var second = await Code(h, creator, Request(map));
        // The error is null because this link is usable and was not used by this player before;
        // only the payment is withheld, since this map has already paid them through a link.
        var twice = await h.Call<CompleteMapReply>("completeMap", player, Run(map, second));
        Assert.Equal((0, (string?)null), (twice.LinkCoins, twice.LinkError));
        // nor do the link's own creator and the map's author mint coins with it
        Assert.Equal(0, (await h.Call<CompleteMapReply>("completeMap", creator, Run(map, second))).LinkCoins);
        Assert.Equal(0, (await h.Call<CompleteMapReply>("completeMap", author, Run(map, second))).LinkCoins);
        // the moves the service's check found are the bound, whatever the solution claims; an unchecked map pays nothing
        var shorter = await SharedMap(h, author, validated: 7);
        // The run takes 12 moves and the solution claims 12, but the check found 7, so 7 are paid.
        Assert.Equal(7, (await h.Call<CompleteMapReply>("completeMap", player, Run(shorter, await Code(h, admin, Request(shorter))))).LinkCoins);
        var unverified = await SharedMap(h, author, validated: null);
        // With no validated moves there is no bound to pay up to, so the link works without error
        // and pays 0.
        var claimed = await h.Call<CompleteMapReply>("completeMap", player, Run(unverified, await Code(h, admin, Request(unverified))));
        Assert.Equal((0, (string?)null), (claimed.LinkCoins, claimed.LinkError));
        // without a map path the link names its map
        var third = await Code(h, admin, Request(other));
        // This map is another one by the same author, and the player has not been paid for it, so
        // the full 12 are due. It also shows that the earlier refused run on it left no trace.
        var bare = Run(other, third);
        bare.MapPath = null;
        Assert.Equal(SOLUTION, (await h.Call<CompleteMapReply>("completeMap", player, bare)).LinkCoins);
    }

    /// <summary>
    /// Forty players compete for ten uses. The check of the limit, the count and the payment have
    /// to be one transaction: if two runs could read the same count, more than ten would be paid.
    /// </summary>
    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Players_racing_for_a_limited_link_get_exactly_its_uses(StoreKind store)
    {
        var h = await Harness.Shared(store);
        var admin = await h.NewAdmin();
        var author = await h.NewPlayer();
        var map = await SharedMap(h, author);
        var code = await Code(h, admin, Request(map, r => r.UsageLimit = 10));
        var players = new List<Player>();
        for (var i = 0; i < 40; i++)
            players.Add(await h.NewPlayer());
        var replies = await Task.WhenAll(players.Select(p => h.Call<CompleteMapReply>("completeMap", p, Run(map, code))));
        Assert.Equal(10, replies.Count(r => r.LinkError is null));
        Assert.Equal(30, replies.Count(r => r.LinkError == "MAX_USAGE_REACHED"));
        Assert.Equal(10 * SOLUTION, replies.Sum(r => r.LinkCoins));
        Assert.Equal(10, Values.AsLong((await h.Raw(Links.PathOf(code)))!.Data["CurrentUsage"]));
        // Works out the link's payment from the stored balances: what remains after the starting
        // 50 and the run's own reward, which r.Coins reports apart from the link. The replies
        // could be right while the balances are not, so both are checked.
        long paid = 0;
        foreach (var (p, r) in players.Zip(replies))
            paid += await Coins(h, p) - 50 - r.Coins;
        Assert.Equal(10 * SOLUTION, paid);
    }

    /// <summary>
    /// The player tried here created the link and owns its map, yet get, update, remove and query
    /// are all refused. If CurrentUsage could be written directly, a usage limit could be reset at
    /// will.
    /// </summary>
    [Fact]
    public async Task Clients_reach_no_link_document_directly()
    {
        var h = await Harness.Shared(StoreKind.SQLITE);
        var p = await h.NewPlayer();
        var code = await Code(h, p, Request(await SharedMap(h, p)));
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<DocumentSnapshot>("get", p, new GetRequest { Path = ["deeplinks", code] }));
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<CommitReply>("commit", p, new CommitRequest { Writes = [WriteOp.Update(["deeplinks", code], new FieldUpdate(JsonValue.Create(0), "CurrentUsage"))] }));
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<CommitReply>("commit", p, new CommitRequest { Writes = [WriteOp.Remove(["deeplinks", code])] }));
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<QueryReply>("query", p, new QueryRequest { Query = new DocumentQuery { Collection = "deeplinks" } }));
        // Reads past the rules to confirm that the document still exists and is unchanged after
        // the refused update and removal.
        Assert.Equal(0, Values.AsLong((await h.Raw(Links.PathOf(code)))!.Data["CurrentUsage"]));
    }
}
