/*
 * Uses VornakClient as a game would: calls take a callback, and Await turns that into a task while
 * checking that it ran on the dispatcher thread. Await.Ok demands success; Await.On returns the
 * result so that errors can be examined. Clients built by Client share a database and a session
 * file in the test's folder, so disposing one and building another acts as a restart. Other tests
 * swap the transport for one that delays commits or for HTTP with canned handlers, which reaches
 * no network.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;

namespace Vornak.Backend.Tests;

/// <summary>The game's side of the client, driven headless against the embedded service.</summary>
public sealed class ClientTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so neither this thread nor the
    /// folder below is shared between tests.
    /// </summary>
    readonly ThreadDispatcher main = new();
    readonly string folder = Directory.CreateTempSubdirectory("vornak-client-").FullName;

    public void Dispose() => main.Dispose();

    /// <summary>
    /// Every call makes a new clock. A test that reopens the client or moves time must therefore
    /// keep one options object and pass it on.
    /// </summary>
    BackendOptions Options() => Harness.TestOptions(new ManualClock(DateTimeOffset.UtcNow), new FakeVerifier(), Path.Combine(folder, "outbox"), []);

    /// <summary>
    /// The fixed file names are what let a second client in the same folder find the database and
    /// the session of the first.
    /// </summary>
    VornakClient Client(BackendOptions options) => new(EmbeddedTransport.OnSqlite(Path.Combine(folder, "vornak.db"), options), main, Path.Combine(folder, "session.json"));

    [Fact]
    public async Task First_start_signs_in_and_later_starts_keep_the_same_record()
    {
        var options = Options();
        string uid;
        await using (var c = Client(options))
        {
            var changes = 0;
            c.SessionChanged += () => changes++;
            uid = await Await.Ok<string>(main, c.SignInDevice);
            Assert.Equal(AccountKind.DEVICE, c.Kind);
            await Await.Ok<string>(main, done => c.SetNickname("Keeper", done));
            Assert.Equal("alpha", await Await.Ok<string?>(main, c.GetServerVersion));
            Assert.True(changes >= 1);
        }
        // The session file lets its holder continue as this player, so it may be open to its owner
        // alone. The mode cannot be read on Windows.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "session.json")));
        await using (var c = Client(options))
        {
            // The first client is already disposed, so the uid can come only from what was left on
            // disk. Resume is used instead of SignInDevice to show that no new sign-in is needed.
            Assert.Equal(uid, await Await.Ok<string>(main, c.Resume));
            var user = await Await.Ok<DocumentSnapshot>(main, done => c.Get(["users", uid], done));
            Assert.Equal("Keeper", Values.AsString(user.Fields!["Nickname"]));
        }
    }

    [Fact]
    public async Task Signing_out_of_an_email_account_goes_back_to_the_generated_one()
    {
        await using var c = Client(Options());
        // The device account comes first so that there is a generated account to return to after
        // the e-mail one.
        var device = await Await.Ok<string>(main, c.SignInDevice);
        var email = await Await.Ok<string>(main, done => c.Register("dee@example.com", "pass-dee", done));
        // Registering opens a separate account; it does not attach the address to the device
        // account.
        Assert.NotEqual(device, email);
        Assert.Equal(AccountKind.EMAIL, c.Kind);
        await Await.Ok<bool>(main, done => c.SignOut(done));
        Assert.False(c.IsSignedIn);
        // Getting the same uid back shows that the device credentials outlived both the e-mail
        // session and the sign-out.
        Assert.Equal(device, await Await.Ok<string>(main, c.SignInDevice));
        // a wrong password is an error for the form, with a message
        var wrong = await Await.On<string>(main, done => c.SignIn("dee@example.com", "nope-nope", done));
        Assert.False(wrong.Ok);
        Assert.NotEmpty(wrong.Message);
    }

    [Fact]
    public async Task Deleting_the_generated_account_leaves_the_install_with_a_new_one()
    {
        await using var c = Client(Options());
        var first = await Await.Ok<string>(main, c.SignInDevice);
        // No address or password is passed, since a generated account has none that the player
        // could type in.
        await Await.Ok<bool>(main, done => c.DeleteAccount(null, null, done));
        // The replacement account is in place by the time the callback runs, without another
        // sign-in by the caller. The 50 coins checked below show that it has a fresh record.
        Assert.True(c.IsSignedIn);
        Assert.NotEqual(first, c.UserId);
        var user = await Await.Ok<DocumentSnapshot>(main, done => c.Get(["users", c.UserId!], done));
        Assert.Equal(50, Values.AsLong(user.Fields!["Coins"]));
    }

    [Fact]
    public async Task An_expired_access_token_is_renewed_without_the_caller_noticing()
    {
        var options = Options();
        var clock = (ManualClock)options.Clock;
        // Built by hand so that client and service read the same clock; otherwise one side would
        // not see the three hours pass. The null means no session file.
        await using var c = new VornakClient(EmbeddedTransport.OnSqlite(Path.Combine(folder, "vornak.db"), options), main, null, clock: clock);
        var uid = await Await.Ok<string>(main, c.SignInDevice);
        clock.Advance(TimeSpan.FromHours(3));
        Assert.True((await Await.On<DocumentSnapshot>(main, done => c.Get(["users", uid], done))).Ok);
    }

    [Fact]
    public async Task Links_replay_batches_and_the_clean_up_through_the_embedded_client()
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE);
        // The steps live in LinkClientScenario, which takes the harness and dispatcher as
        // arguments; this test supplies the embedded pair.
        await LinkClientScenario.Run(h, main);
    }

    [Fact]
    public async Task Writes_through_the_client_follow_the_rules()
    {
        await using var c = Client(Options());
        var uid = await Await.Ok<string>(main, c.SignInDevice);
        // Coins are out of reach for a player's own writes, so even a small increment is refused
        // with PERMISSION_DENIED.
        var coins = await Await.On<CommitReply>(main, done => c.Commit([WriteOp.Update(["users", uid], new FieldUpdate(Values.Increment(10), "Coins"))], done));
        Assert.Equal(ErrorCode.PERMISSION_DENIED, coins.Code);
        var fields = DocumentMapper.ToFields(new Settings { Language = "french" });
        // This Set has no merge and carries nothing but Language, yet Coins is still 50
        // afterwards: a full overwrite by the player does not remove the field the service
        // protects.
        await Await.Ok<CommitReply>(main, done => c.Commit([WriteOp.Set(["users", uid], fields)], done));
        var user = DocumentMapper.FromFields<UserView>((await Await.Ok<DocumentSnapshot>(main, done => c.Get(["users", uid], done))).Fields);
        Assert.Equal(("french", 50), (user!.Language, user.Coins));
    }

    /// <summary>Holds the first commit until a second one arrives (or a while has passed), so a later write could overtake it.</summary>
    sealed class SlowFirstCommit(IBackendTransport inner) : IBackendTransport
    {
        /// <summary>
        /// Continuations run asynchronously so that the first commit does not resume inside the
        /// call of the second one.
        /// </summary>
        readonly TaskCompletionSource second = new(TaskCreationOptions.RunContinuationsAsynchronously);
        int commits;

        public async Task<TReply> CallAsync<TReply>(string call, string? accessToken, object request, CancellationToken ct) where TReply : class
        {
            if (call == "commit")
            {
                // If the client sent both writes at once, the second would pass straight through
                // while the first was still held. If it sends them one after the other, the second
                // cannot arrive until the first returns, and the 300 ms delay is what ends the
                // wait; without it the test would hang.
                if (Interlocked.Increment(ref commits) == 1) await Task.WhenAny(second.Task, Task.Delay(300, ct));
                else second.TrySetResult();
            }
            return await inner.CallAsync<TReply>(call, accessToken, request, ct);
        }

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    [Fact]
    public async Task Writes_reach_the_service_in_the_order_they_were_made_even_when_the_first_is_slow()
    {
        await using var c = new VornakClient(new SlowFirstCommit(EmbeddedTransport.OnSqlite(Path.Combine(folder, "vornak.db"), Options())), main, null);
        var uid = await Await.Ok<string>(main, c.SignInDevice);
        // Not awaited yet, so the second write is made while the first is pending. Await.Ok runs
        // up to the client call before it returns, which fixes the order in which the two are
        // made.
        var first = Await.Ok<CommitReply>(main, done => c.Commit([WriteOp.Set(["users", uid], DocumentMapper.ToFields(new Settings { Language = "french" }), merge: true)], done));
        var second = Await.Ok<CommitReply>(main, done => c.Commit([WriteOp.Update(["users", uid], new FieldUpdate("english", "Language"))], done));
        await Task.WhenAll(first, second);
        var user = DocumentMapper.FromFields<UserView>((await Await.Ok<DocumentSnapshot>(main, done => c.Get(["users", uid], done))).Fields);
        // Reading "french" here would mean that the earlier write had landed last.
        Assert.Equal("english", user!.Language);
    }

    sealed class Settings { public string Language { get; set; } = ""; }
    /// <summary>
    /// The default "x" makes a missing Language distinguishable from one that was read, which the
    /// mapper test relies on.
    /// </summary>
    sealed class UserView { public string Language { get; set; } = "x"; public int Coins { get; set; } public DateTimeOffset When { get; set; } }

    [Fact]
    public void The_mapper_keeps_names_and_dates()
    {
        var when = new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
        var fields = DocumentMapper.ToFields(new UserView { Language = "english", Coins = 7, When = when });
        // Dates are written as an object with a "$time" key, in UTC with seven decimals, so they
        // can be told apart from plain strings.
        Assert.Equal("{\"Language\":\"english\",\"Coins\":7,\"When\":{\"$time\":\"2026-01-02T03:04:05.0000000Z\"}}", fields.ToJsonString());
        // A missing field keeps the default of its property and an unknown one is ignored:
        // Language stays "x", Coins becomes 3 and Extra is dropped.
        var back = DocumentMapper.FromFields<UserView>(new JsonObject { ["Coins"] = 3, ["Extra"] = 1 })!;
        Assert.Equal(("x", 3), (back.Language, back.Coins));
        // A value of the wrong type gives null for the whole object instead of an exception or a
        // half-filled result.
        Assert.Null(DocumentMapper.FromFields<UserView>(new JsonObject { ["Coins"] = "lots" }));
    }

    /// <summary>Answers every request with one fixed response.</summary>
    sealed class FixedHandler(HttpStatusCode status, string? body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = body is null ? null : new StringContent(body, Encoding.UTF8, "application/json") });
    }

    sealed class SlowHandler : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Waits on the request's token, so the transport's timeout can cancel it long before
            // the 30 seconds are over.
            await Task.Delay(TimeSpan.FromSeconds(30), ct);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }
    }

    /// <summary>
    /// Rows hold status, body and expected code. A 200 whose body is not a complete reply is
    /// BAD_ANSWER, even when it is valid JSON such as a session with nothing but a uid. A failing
    /// status takes the code from a structured error body, as with 403, and otherwise becomes
    /// UNAVAILABLE.
    /// </summary>
    public static IEnumerable<object?[]> BadAnswers() => new (HttpStatusCode, string?, ErrorCode)[]
    {
        (HttpStatusCode.OK, null, ErrorCode.BAD_ANSWER),
        (HttpStatusCode.OK, "", ErrorCode.BAD_ANSWER),
        (HttpStatusCode.OK, "{}", ErrorCode.BAD_ANSWER),
        (HttpStatusCode.OK, "<html>hello</html>", ErrorCode.BAD_ANSWER),
        (HttpStatusCode.OK, "{\"uid\":\"x\"}", ErrorCode.BAD_ANSWER),
        (HttpStatusCode.OK, "[1,2]", ErrorCode.BAD_ANSWER),
        (HttpStatusCode.OK, "{\"ok\":false}", ErrorCode.BAD_ANSWER),
        (HttpStatusCode.InternalServerError, "oops", ErrorCode.UNAVAILABLE),
        (HttpStatusCode.Forbidden, "{\"error\":{\"code\":\"PERMISSION_DENIED\",\"message\":\"no\"}}", ErrorCode.PERMISSION_DENIED),
        (HttpStatusCode.BadGateway, null, ErrorCode.UNAVAILABLE),
    }.Select(c => new object?[] { c.Item1, c.Item2, c.Item3 });

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_missing_or_malformed_answer_is_an_error_never_a_success(HttpStatusCode status, string? body, ErrorCode code)
    {
        // The handler answers in place of the network, so the address is never contacted.
        await using var c = new VornakClient(new HttpTransport(new Uri("http://127.0.0.1:9/"), handler: new FixedHandler(status, body)), main, null);
        var signIn = await Await.On<string>(main, c.SignInDevice);
        Assert.False(signIn.Ok);
        Assert.Equal(code, signIn.Code);
        // A call with a plain yes-or-no reply is tried too, as an empty or negative body could
        // easily pass for success there. Its code is left unchecked.
        var reset = await Await.On<bool>(main, done => c.RequestPasswordReset("a@example.com", done));
        Assert.False(reset.Ok);
    }

    [Fact]
    public async Task A_server_that_does_not_answer_in_time_is_an_error()
    {
        // The 200 ms limit is far below the handler's delay and the 30 seconds that Await.On
        // allows, so the error must come from the transport's own timeout.
        await using var c = new VornakClient(new HttpTransport(new Uri("http://127.0.0.1:9/"), TimeSpan.FromMilliseconds(200), new SlowHandler()), main, null);
        var r = await Await.On<string>(main, c.SignInDevice);
        Assert.Equal(ErrorCode.UNAVAILABLE, r.Code);
    }
}
