/*
 * Exercises the service's nickname, completion, author reward and analytics functions: Normalize
 * is called directly, the rest goes through a Harness. Each of those tests opens its own service
 * over a fresh store and adds its own players. Call is used where success is expected, since a
 * refusal then throws and fails the test; Refusal is used where the error code is the result.
 * FakeVerifier reads the outcome of a run from the replay JSON, so a test chooses moves and
 * completion by writing them. A new player starts with 50 coins and 50 special coins, which is the
 * 50 in the expected totals. The concurrent tests run on both SQLite and PostgreSQL, because each
 * store has to keep the rule under contention.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;

namespace Vornak.Backend.Tests;

/// <summary>The nickname reservation, the reward functions and the analytics log.</summary>
public sealed class FunctionTests
{
    [Theory]
    [InlineData("  Zoë  ", "Zoë", "zoë")]
    [InlineData("Ｚｏｅ", "Zoe", "zoe")]
    [InlineData("Zo\u200Be", "Zoe", "zoe")]
    [InlineData("Big   \u00A0Boss", "Big Boss", "big boss")]
    [InlineData("e\u0301lan", "élan", "élan")]
    [InlineData("ＡＢＣ_-.", "ABC_-.", "abc_-.")]
    public void Nicknames_normalise(string raw, string display, string key)
    {
        var (d, k) = Functions.Nicknames.Normalize(raw);
        Assert.Equal(display, d);
        Assert.Equal(key, k);
    }

    /// <summary>
    /// Length is judged after normalising: the second row is long as typed, but only spaces and
    /// zero-width characters, so nothing is left of it. The third row has 21 letters. The others
    /// fail on a character, including a combining accent that has no letter before it to join.
    /// </summary>
    [Theory]
    [InlineData("ab")]
    [InlineData("   \u200B\u200B   ")]
    [InlineData("abcdefghijklmnopqrstu")]
    [InlineData("bad<script>")]
    [InlineData("dollar$")]
    [InlineData("\u0301abc")]
    [InlineData("emoji🙂")]
    public void Nicknames_outside_the_limits_are_refused(string raw) =>
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, Assert.Throws<ServiceException>(() => Functions.Nicknames.Normalize(raw)).Code);

    /// <summary>
    /// Twenty players ask at once for two spellings with the same key, "racer", so the reservation
    /// has to be decided by the key and by one atomic step in the store.
    /// </summary>
    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task One_nickname_one_player_even_in_a_race(StoreKind store)
    {
        await using var h = await Harness.OpenAsync(store);
        var players = new List<Player>();
        for (var i = 0; i < 20; i++)
            players.Add(await h.NewPlayer());
        // Refusal turns a success into null and a refusal into its code, so the one null in the
        // array marks the winner. Results keep the order of the players, which lets the index of
        // that null find the player below.
        var results = await Task.WhenAll(players.Select((p, i) => h.Refusal<NicknameReply>("setNickname", p, new NicknameRequest { Nickname = i % 2 == 0 ? "Racer" : "RACER\u200B" })));
        Assert.Equal(1, results.Count(r => r is null));
        Assert.All(results.Where(r => r is not null), r => Assert.Equal(ErrorCode.ALREADY_EXISTS, r));
        var winner = players[Array.IndexOf(results, null)];
        // The winner's own reservation is not counted against them, so they see 0 where another
        // player sees 1 for the same name. Spaces and case differ here to show that the count goes
        // by the key too.
        Assert.Equal(0, (await h.Call<CountReply>("countNickname", winner, new NicknameRequest { Nickname = "racer" })).Count);
        Assert.Equal(1, (await h.Call<CountReply>("countNickname", players.First(p => p != winner), new NicknameRequest { Nickname = " rAcer " })).Count);
        // The replies alone could hide a loser whose user document was changed before the refusal,
        // so the stored nicknames are counted as well.
        var nicknames = 0;
        foreach (var p in players)
            if (Values.AsString((await h.Fields(p, p.UserPath))!["Nickname"]) != "")
                nicknames++;
        Assert.Equal(1, nicknames);
    }

    /// <summary>
    /// The map is made while the player is still "First", so its author fields can only read
    /// "Second" if the rename reached existing maps. Both the shown name and the lower-case copy
    /// under heuristics have to follow.
    /// </summary>
    [Fact]
    public async Task A_new_nickname_frees_the_old_one_and_renames_the_author_of_the_maps()
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE);
        var p = await h.NewPlayer();
        var q = await h.NewPlayer();
        await h.Call<NicknameReply>("setNickname", p, new NicknameRequest { Nickname = "First" });
        var map = await h.NewMap(p, "Mine", published: 2);
        await h.Call<NicknameReply>("setNickname", p, new NicknameRequest { Nickname = "Second" });
        var fields = (await h.Fields(q, map))!;
        Assert.Equal("Second", Values.AsString(fields["OwnerName"]));
        Assert.Equal("second", Values.AsString(fields["heuristics"]!["h_ownerName"]));
        // Succeeds only if the rename released the key "first"; a refusal would throw here, so no
        // assertion is needed.
        await h.Call<NicknameReply>("setNickname", q, new NicknameRequest { Nickname = "first" });
    }

    /// <summary>
    /// Builds an official run in the replay form FakeVerifier reads. The raw string starts with two
    /// dollar signs, so single braces are literal JSON and only double braces insert a value.
    /// </summary>
    static CompleteMapRequest Official(int moves, bool completed = true, string map = "official/s1/01", double duration = 10) => new()
    {
        Mode = PlayMode.OFFICIAL,
        OfficialPath = map,
        Replay = $$"""{"completed":{{(completed ? "true" : "false")}},"moves":{{moves}},"duration":{{duration}}}""",
    };

    static async Task<long> Coins(Harness h, Player p) => Values.AsLong((await h.Fields(p, p.UserPath))!["Coins"])!.Value;

    /// <summary>
    /// Pay is the difference between what the new best score is worth and what was already paid: 1
    /// star pays 20, and rising to 3 stars pays the 10 that are missing from 30. The previous score
    /// comes from the service's record, with -1 for a map never completed.
    /// </summary>
    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Completions_pay_from_the_service_s_own_best_score(StoreKind store)
    {
        await using var h = await Harness.OpenAsync(store);
        var p = await h.NewPlayer();
        // solution 10 moves: 25 moves is ratio 0.4 (1 star), 10 moves 3 stars
        var first = await h.Call<CompleteMapReply>("completeMap", p, Official(25));
        Assert.Equal((1, -1, 20), (first.Stars, first.PreviousScore, first.Coins));
        var better = await h.Call<CompleteMapReply>("completeMap", p, Official(10));
        Assert.Equal((3, 1, 10), (better.Stars, better.PreviousScore, better.Coins));
        // Equalling the best score is accepted but pays 0, and the previous score is now 3.
        var same = await h.Call<CompleteMapReply>("completeMap", p, Official(10));
        Assert.Equal((3, 3, 0), (same.Stars, same.PreviousScore, same.Coins));
        // Three moves would be an excellent score, but the replay did not complete, so moves count
        // for nothing.
        var failed = await h.Call<CompleteMapReply>("completeMap", p, Official(3, completed: false));
        Assert.Equal((0, 0), (failed.Stars, failed.Coins));
        // no solution: 3 stars and the first-completion pay
        Assert.Equal(30, (await h.Call<CompleteMapReply>("completeMap", p, Official(99, map: "official/s1/02"))).Coins);
        Assert.Equal(50 + 20 + 10 + 30, await Coins(h, p));
        // One more repeat pays nothing, so the total in the reply has to equal the stored balance
        // of 110.
        Assert.Equal(50 + 20 + 10 + 30, (await h.Call<CompleteMapReply>("completeMap", p, Official(10))).TotalCoins);
    }

    /// <summary>
    /// Which of the twelve calls is paid is left open; only the sum is fixed. If reading the old
    /// score and writing the new one were not one transaction, several calls would see no score and
    /// each pay 30.
    /// </summary>
    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task The_same_completion_sent_at_once_many_times_pays_once(StoreKind store)
    {
        await using var h = await Harness.OpenAsync(store);
        var p = await h.NewPlayer();
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => h.Call<CompleteMapReply>("completeMap", p, Official(10))));
        Assert.Equal(30, replies.Sum(r => r.Coins));
        Assert.Equal(80, await Coins(h, p));
    }

    /// <summary>
    /// Eight calls alternate between two sessions of one account. The four maps hold 5, 6, 7 and 8
    /// coins, 26 in all, and 0, 1, 2 and 3 special coins less a malus of 1, so 5 in all.
    /// </summary>
    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Author_rewards_collected_from_two_devices_at_once_are_paid_once(StoreKind store)
    {
        await using var h = await Harness.OpenAsync(store);
        // one e-mail account signed in on two devices
        var credentials = new EmailCredentials { Email = "author@example.com", Password = "secret1" };
        var first = await h.Call<SessionReply>("register", null, credentials);
        var other = await h.Call<SessionReply>("signIn", null, credentials);
        var author = Player.Of(first);
        var second = Player.Of(other);
        var maps = new List<string[]>();
        for (var i = 0; i < 4; i++)
            maps.Add(await h.NewMap(author, "Map " + i, published: 2, d =>
            {
                d["PendingCoins"] = 5 + i;
                d["PendingSpecialCoins"] = i;
                d["PendingSpecialCoinsMalus"] = i == 3 ? 1 : 0;
            }));
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => h.Call<AuthorRewardsReply>("collectAuthorRewards", i % 2 == 0 ? author : second, new EmptyRequest())));
        Assert.Equal(5 + 6 + 7 + 8, replies.Sum(r => r.Coins));
        Assert.Equal(0 + 1 + 2 + 3 - 1, replies.Sum(r => r.SpecialCoins));
        // One call has to take all four maps together; a split between two calls would give the
        // right sums and still fail here.
        Assert.Single(replies, r => r.Maps.Count == 4);
        var user = (await h.Fields(author, author.UserPath))!;
        Assert.Equal(50 + 26, Values.AsLong(user["Coins"]));
        Assert.Equal(50 + 5, Values.AsLong(user["SpecialCoins"]));
        var paid = replies.Single(r => r.Maps.Count == 4);
        Assert.Equal((76L, 55L), (paid.TotalCoins, paid.TotalSpecialCoins));
        // The pending amounts are emptied along with the payment, otherwise the next collection
        // would pay them again.
        foreach (var map in maps)
        {
            var fields = (await h.Fields(author, map))!;
            Assert.Equal((0L, 0L, 0L), (Values.AsLong(fields["PendingCoins"]), Values.AsLong(fields["PendingSpecialCoins"]), Values.AsLong(fields["PendingSpecialCoinsMalus"])));
        }
    }

    /// <summary>
    /// The reply reports the full malus of 80, while the balance goes from 50 to 0 and stops there.
    /// SpecialCoins and TotalSpecialCoins therefore need not add up, and the ordinary coins are
    /// still paid: 50 + 3.
    /// </summary>
    [Fact]
    public async Task A_malus_larger_than_the_balance_leaves_no_special_coins_and_no_debt()
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE);
        var author = await h.NewPlayer();
        await h.NewMap(author, "Costly", published: 1, d => { d["PendingCoins"] = 3; d["PendingSpecialCoinsMalus"] = 80; });
        var reply = await h.Call<AuthorRewardsReply>("collectAuthorRewards", author, new EmptyRequest());
        Assert.Equal((3L, -80L, 53L, 0L), (reply.Coins, reply.SpecialCoins, reply.TotalCoins, reply.TotalSpecialCoins));
        Assert.Equal(0, Values.AsLong((await h.Fields(author, author.UserPath))!["SpecialCoins"]));
    }

    /// <summary>
    /// Follows one map through a stranger's run, the author's own run, the clean-up, the collection
    /// and a vote. The order matters: the 2 coins collected exist only because the stranger
    /// completed the map first.
    /// </summary>
    [Fact]
    public async Task Community_rewards_and_the_author_s_share()
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE);
        var author = await h.NewPlayer();
        var player = await h.NewPlayer();
        var map = await h.NewMap(author, "Hard one", published: 2, d => { d["SuccedingRatio"] = 0.2; d["Solution"] = new JsonObject { ["Moves"] = 10 }; });
        var request = new CompleteMapRequest { Mode = PlayMode.COMMUNITY, MapPath = map, Replay = """{"completed":true,"moves":10}""" };
        // base 30 × (1.5 − 0.2) = 39
        Assert.Equal(39, (await h.Call<CompleteMapReply>("completeMap", player, request)).Coins);
        // the author earns nothing on their own map, and collects what others' first completions put aside
        Assert.Equal(0, (await h.Call<CompleteMapReply>("completeMap", author, request)).Coins);
        // Being able to play a map gives no right to clean it; that stays with its author.
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<OkReply>("cleanMap", player, new CleanMapRequest { MapPath = map }));
        await h.Call<OkReply>("cleanMap", author, new CleanMapRequest { MapPath = map });
        var rewards = await h.Call<AuthorRewardsReply>("collectAuthorRewards", author, new EmptyRequest());
        Assert.Equal(2, rewards.Coins);
        Assert.Equal(52, await Coins(h, author));
        // Collecting again finds nothing pending and answers 0 instead of refusing.
        Assert.Equal(0, (await h.Call<AuthorRewardsReply>("collectAuthorRewards", author, new EmptyRequest())).Coins);
        var fields = (await h.Fields(author, map))!;
        Assert.Equal(0, Values.AsLong(fields["PendingCoins"]));
        // the checked completion counts on the map, and lets the player vote
        Assert.Equal(1, Values.AsLong(fields["TimesSucceded"]));
        await h.Call<OkReply>("voteForMap", player, new VoteRequest { MapPath = map, Vote = 2 });
        Assert.True(Values.TryGetTimestamp(fields["PendingCheckTime"], out _));
    }

    /// <summary>
    /// Covers each way a run can fail to be checked: a replay the verifier throws on, an unknown
    /// official map, someone else's draft, and 300,000 characters that are not a replay. The draft
    /// gets NOT_FOUND, the same answer as a map that does not exist.
    /// </summary>
    [Fact]
    public async Task Completions_the_service_cannot_check_pay_nothing()
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE);
        var p = await h.NewPlayer();
        var other = await h.NewPlayer();
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, await h.Refusal<CompleteMapReply>("completeMap", p, new CompleteMapRequest { Mode = PlayMode.OFFICIAL, OfficialPath = "official/s1/01", Replay = """{"fail":1}""" }));
        Assert.Equal(ErrorCode.NOT_FOUND, await h.Refusal<CompleteMapReply>("completeMap", p, Official(10, map: "official/none")));
        var draft = await h.NewMap(other, "Not published");
        Assert.Equal(ErrorCode.NOT_FOUND, await h.Refusal<CompleteMapReply>("completeMap", p, new CompleteMapRequest { Mode = PlayMode.COMMUNITY, MapPath = draft, Replay = """{"completed":true,"moves":1}""" }));
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, await h.Refusal<CompleteMapReply>("completeMap", p, new CompleteMapRequest { Mode = PlayMode.OFFICIAL, OfficialPath = "official/s1/01", Replay = new string('x', 300_000) }));
        Assert.Equal(50, await Coins(h, p));

        // The options callback runs after the test defaults are set, so this removes the verifier.
        // Without one the service answers UNAVAILABLE and does not accept the run on the client's
        // word.
        await using var blind = await Harness.OpenAsync(StoreKind.SQLITE, o => o.ReplayVerifier = null);
        var q = await blind.NewPlayer();
        Assert.Equal(ErrorCode.UNAVAILABLE, await blind.Refusal<CompleteMapReply>("completeMap", q, Official(10)));
    }

    /// <summary>
    /// The two maps differ in their Published state, 1 against 2, and in having a PvpCost. A run in
    /// PVP mode is refused on the second, and the author is refused on their own arena, where a
    /// community run would merely pay 0. The final 53 shows the one payment of 3.
    /// </summary>
    [Fact]
    public async Task Pvp_pays_special_coins_on_another_player_s_pvp_map()
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE);
        var author = await h.NewPlayer();
        var p = await h.NewPlayer();
        var pvp = await h.NewMap(author, "Arena", published: 1, d => d["PvpCost"] = 60);
        var run = new CompleteMapRequest { Mode = PlayMode.PVP, MapPath = pvp, Replay = """{"completed":true,"moves":4}""" };
        Assert.Equal(3, (await h.Call<CompleteMapReply>("completeMap", p, run)).SpecialCoins);
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<CompleteMapReply>("completeMap", author, run));
        var community = await h.NewMap(author, "Not pvp", published: 2);
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<CompleteMapReply>("completeMap", p, run.WithPath(community)));
        Assert.Equal(53, Values.AsLong((await h.Fields(p, p.UserPath))!["SpecialCoins"]));
    }

    /// <summary>
    /// A parameter holding an object is refused, as is a name with a space or punctuation like "!".
    /// The single event read back shows that neither refused event was kept and that a user
    /// property is not listed as an event.
    /// </summary>
    [Fact]
    public async Task Analytics_stay_with_their_player()
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE);
        var p = await h.NewPlayer();
        var q = await h.NewPlayer();
        await h.Call<OkReply>("logEvent", p, new AnalyticsEvent { Name = "level_start", Params = new JsonObject { ["current"] = 1, ["mapID"] = "official/s1/01" } });
        await h.Call<OkReply>("setUserProperty", p, new UserPropertyRequest { Name = "userAdmin", Value = "False" });
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, await h.Refusal<OkReply>("logEvent", p, new AnalyticsEvent { Name = "bad name!" }));
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, await h.Refusal<OkReply>("logEvent", p, new AnalyticsEvent { Name = "x", Params = new JsonObject { ["deep"] = new JsonObject() } }));
        var mine = await h.Call<AnalyticsReply>("readAnalytics", p, new EmptyRequest());
        Assert.Equal("level_start", Assert.Single(mine.Events).Name);
        Assert.Empty((await h.Call<AnalyticsReply>("readAnalytics", q, new EmptyRequest())).Events);
    }
}

static class RequestExtensions
{
    /// <summary>
    /// Returns a new request and leaves the given one unchanged, so a run can be reused. Only the
    /// mode and the replay are carried over: an official path or a link code on the original is
    /// dropped.
    /// </summary>
    public static CompleteMapRequest WithPath(this CompleteMapRequest r, string[] path) => new() { Mode = r.Mode, MapPath = path, Replay = r.Replay };
}
