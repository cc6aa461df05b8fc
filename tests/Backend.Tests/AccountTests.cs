/*
 * Calls the account functions by name through a Harness and checks the replies, plus the stored
 * records, the log and the mail outbox where a reply alone would not show the effect. Harness.Call
 * expects success, while Harness.Refusal hands back the error code of a call that must fail; a
 * null second argument sends the request without a session. The theories take the store kind as an
 * argument, so the same steps run against SQLite and Postgres. Expiry is tested by advancing the
 * harness clock, without real waiting. ResetToken reads the newest mail in the outbox, so a reset
 * has to be requested before it is called.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;

namespace Vornak.Backend.Tests;

/// <summary>Device and e-mail accounts, sessions, password reset, sign-in tokens and account deletion.</summary>
public sealed class AccountTests
{
    [Fact]
    public async Task A_device_account_gets_a_long_random_token_and_a_fresh_record()
    {
        // This harness is not disposed here, so the checks look solely at the two players created
        // in this test.
        var h = await Harness.Shared(StoreKind.SQLITE);
        var a = await h.NewPlayer();
        var b = await h.NewPlayer();
        Assert.NotEqual(a.RefreshToken, b.RefreshToken);
        // Turns URL-safe base64 back into the standard alphabet and adds one padding sign. One
        // sign fits a token whose byte count leaves 2 when divided by 3: 32 bytes give 43
        // characters, 44 with the sign. A 16-byte token has 22 characters and would need two, so
        // FromBase64String would throw.
        Assert.True(Convert.FromBase64String(a.RefreshToken.Replace('-', '+').Replace('_', '/') + "=").Length >= 16);
        var user = (await h.Fields(a, a.UserPath))!;
        Assert.Equal(50, Values.AsLong(user["Coins"]));
        Assert.Equal(50, Values.AsLong(user["SpecialCoins"]));
        Assert.Equal("", Values.AsString(user["Nickname"]));
        // the store keeps only a hash of the token
        var raw = await h.Service.Store.ReadAsync(s => s.QueryAsync(Storage.Internal.ByUid(Storage.Internal.REFRESH, a.Uid)));
        // Looks in the path as well as in the data, because a token used as a document key would
        // leak just as much as one kept in a field.
        Assert.DoesNotContain(raw, d => d.Path.Contains(a.RefreshToken) || d.Data.ToJsonString().Contains(a.RefreshToken));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Email_accounts_sign_in_and_refuse_wrong_passwords_alike(StoreKind store)
    {
        await using var h = await Harness.OpenAsync(store);
        // The spaces and capitals are deliberate: the next sign-in uses the trimmed, lower-case
        // form and must reach the same uid, so addresses are normalised before they are stored or
        // compared.
        var reg = await h.Call<SessionReply>("register", null, new EmailCredentials { Email = " Ana@Example.com ", Password = "secret1" });
        Assert.Equal(AccountKind.EMAIL, reg.Kind);
        var again = await h.Call<SessionReply>("signIn", null, new EmailCredentials { Email = "ana@example.com", Password = "secret1" });
        Assert.Equal(reg.Uid, again.Uid);
        // A taken address is refused even with a different password, so registering can neither
        // replace a password nor act as a sign-in.
        Assert.Equal(ErrorCode.ALREADY_EXISTS, await h.Refusal<SessionReply>("register", null, new EmailCredentials { Email = "ana@example.com", Password = "another" }));
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, await h.Refusal<SessionReply>("register", null, new EmailCredentials { Email = "not-an-address", Password = "secret1" }));
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, await h.Refusal<SessionReply>("register", null, new EmailCredentials { Email = "bo@example.com", Password = "123" }));
        // Blocks on the task to get at the exception text, since Refusal yields just the code.
        // ThrowsAsync accepts exactly ServiceException, so another exception type fails the test
        // here.
        string Message(Func<Task> call) => Assert.ThrowsAsync<ServiceException>(call).Result.Message;
        var wrong = Message(() => h.Call<SessionReply>("signIn", null, new EmailCredentials { Email = "ana@example.com", Password = "nope-nope" }));
        var unknown = Message(() => h.Call<SessionReply>("signIn", null, new EmailCredentials { Email = "who@example.com", Password = "nope-nope" }));
        // The whole message is compared, as a different wording for an unknown address would tell
        // the caller which addresses have accounts.
        Assert.Equal(wrong, unknown);
        // the address is nowhere in the log
        Assert.DoesNotContain(h.Log, l => l.Contains("ana@example.com", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Access_tokens_expire_and_refresh_tokens_renew_them(StoreKind store)
    {
        await using var h = await Harness.OpenAsync(store);
        var p = await h.NewPlayer();
        // At 61 minutes the access token has run out, while the refresh token handed out with it
        // must still be accepted below.
        h.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(ErrorCode.UNAUTHENTICATED, await h.Refusal<DocumentSnapshot>("get", p, new GetRequest { Path = p.UserPath }));
        var renewed = await h.Call<SessionReply>("refresh", null, new RefreshRequest { RefreshToken = p.RefreshToken });
        // The with-expression makes a copy carrying the new access token; p itself keeps the old
        // one, which the next check needs.
        Assert.NotNull(await h.Fields(p with { AccessToken = renewed.AccessToken }, p.UserPath));
        // the replaced access token no longer works
        Assert.Equal(ErrorCode.UNAUTHENTICATED, await h.Refusal<DocumentSnapshot>("get", p, new GetRequest { Path = p.UserPath }));
        Assert.Equal(ErrorCode.UNAUTHENTICATED, await h.Refusal<SessionReply>("refresh", null, new RefreshRequest { RefreshToken = "made-up" }));
    }

    /// <summary>
    /// Each name selects an account and a way of ending its token in the two switches below. A new
    /// name without a case in the second switch would leave the token valid, and the final check
    /// would fail.
    /// </summary>
    public static readonly TheoryData<string> Revocations = ["device sign-out", "e-mail sign-out", "password reset", "deletion", "renewal", "admin withdrawn"];

    /// <summary>A token that was just used (so the server remembers it) is refused on the very next call after each way it ends.</summary>
    [Theory]
    [OnSqlite(nameof(Revocations))]
    [OnPostgres(nameof(Revocations))]
    public async Task A_token_in_use_is_refused_at_once_when_it_ends(StoreKind store, string how)
    {
        await using var h = await Harness.OpenAsync(store);
        var owner = await h.NewPlayer();
        // The map belongs to another player and is unpublished, so p can read it through admin
        // rights but not through ownership.
        var hidden = await h.NewMap(owner, "Not yet", published: 0);
        // The two e-mail cases need an account with a password, and the reset case later asks for
        // a mail to this same address.
        var p = how switch
        {
            "e-mail sign-out" or "password reset" => await Registered(h, "gil@example.com"),
            "admin withdrawn" => await h.NewAdmin(),
            _ => await h.NewPlayer(),
        };
        // This read is what puts the token into use. Without it the refusal at the end would say
        // nothing about a token the server already remembers.
        Assert.NotNull(await h.Fields(p, p.UserPath));
        if (how == "admin withdrawn")
            Assert.NotNull(await h.Fields(p, hidden));
        switch (how)
        {
            case "device sign-out" or "e-mail sign-out":
                await h.Call<OkReply>("signOut", p, new EmptyRequest());
                break;
            case "password reset":
                await h.Call<OkReply>("requestPasswordReset", null, new ResetRequest { Email = "gil@example.com" });
                await h.Call<OkReply>("resetPassword", null, new NewPasswordRequest { Token = ResetToken(h), Password = "new-pass" });
                break;
            case "deletion":
                await h.Call<OkReply>("deleteAccount", p, new DeleteAccountRequest { RefreshToken = p.RefreshToken });
                break;
            case "renewal":
                // The reply with the new access token is dropped on purpose: p still holds the
                // replaced one, and that is the one tested below.
                await h.Call<SessionReply>("refresh", null, new RefreshRequest { RefreshToken = p.RefreshToken });
                break;
            case "admin withdrawn":
                // Withdrawing admin rights leaves the session itself alive. The expected code is
                // therefore PERMISSION_DENIED on the hidden map, and the return skips the
                // UNAUTHENTICATED check shared by the other cases.
                await h.Service.SetAdminAsync(p.Uid, false);
                Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<DocumentSnapshot>("get", p, new GetRequest { Path = hidden }));
                return;
        }
        Assert.Equal(ErrorCode.UNAUTHENTICATED, await h.Refusal<DocumentSnapshot>("get", p, new GetRequest { Path = p.UserPath }));
    }

    /// <summary>
    /// Registers an address with the password "old-pass" and wraps the session reply as a Player,
    /// so that e-mail accounts go through the same steps as device accounts.
    /// </summary>
    static async Task<Player> Registered(Harness h, string email)
    {
        var s = await h.Call<SessionReply>("register", null, new EmailCredentials { Email = email, Password = "old-pass" });
        return Player.Of(s);
    }

    /// <summary>
    /// Takes the newest mail by write time, so with several mails in the outbox the latest request
    /// counts. Single throws unless exactly one line holds the link. The slice starts 6 characters
    /// after the start of "token=", and Trim drops the carriage return left by splitting on the
    /// line feed: "reset-password?token=abc" followed by a carriage return gives "abc".
    /// </summary>
    static string ResetToken(Harness h)
    {
        var mail = Directory.GetFiles(h.Outbox, "*.eml").OrderBy(File.GetLastWriteTimeUtc).Last();
        var text = File.ReadAllText(mail);
        var link = text.Split('\n').Single(l => l.Contains("reset-password?token="));
        return link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..].Trim();
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_reset_link_goes_to_the_outbox_works_once_and_ends_the_other_sessions(StoreKind store)
    {
        await using var h = await Harness.OpenAsync(store);
        var creds = new EmailCredentials { Email = "cid@example.com", Password = "old-pass" };
        var first = await h.Call<SessionReply>("register", null, creds);
        await h.Call<OkReply>("requestPasswordReset", null, new ResetRequest { Email = "cid@example.com" });
        // an unknown address gets the same answer and no mail
        await h.Call<OkReply>("requestPasswordReset", null, new ResetRequest { Email = "nobody@example.com" });
        Assert.Single(Directory.GetFiles(h.Outbox, "*.eml"));
        // The mail holds a working token, so its file must be readable and writable by the owner
        // alone. Unix file modes are not supported on Windows, hence the condition.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Directory.GetFiles(h.Outbox)[0]));
        var token = ResetToken(h);
        // Checked before the token is spent, and the token must not show up in the log, where it
        // would let a reader set a new password.
        Assert.DoesNotContain(h.Log, l => l.Contains(token));

        await h.Call<OkReply>("resetPassword", null, new NewPasswordRequest { Token = token, Password = "new-pass" });
        // The second use fails with INVALID_ARGUMENT rather than UNAUTHENTICATED, because a reset
        // token is an argument of the request and not a session. The sign-in with "new-pass" below
        // shows that "third-pass" was not stored.
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, await h.Refusal<OkReply>("resetPassword", null, new NewPasswordRequest { Token = token, Password = "third-pass" }));
        // The session from the registration ends with the reset, so whoever held the old refresh
        // token cannot carry on with it.
        Assert.Equal(ErrorCode.UNAUTHENTICATED, await h.Refusal<SessionReply>("refresh", null, new RefreshRequest { RefreshToken = first.RefreshToken }));
        Assert.Equal(ErrorCode.UNAUTHENTICATED, await h.Refusal<SessionReply>("signIn", null, creds));
        await h.Call<SessionReply>("signIn", null, new EmailCredentials { Email = creds.Email, Password = "new-pass" });

        // a link older than 30 minutes is refused
        await h.Call<OkReply>("requestPasswordReset", null, new ResetRequest { Email = "cid@example.com" });
        // The outbox now holds two mails, and the newest belongs to the request just made. This
        // token has never been used, so its refusal after 31 minutes comes from its age.
        var late = ResetToken(h);
        h.Clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, await h.Refusal<OkReply>("resetPassword", null, new NewPasswordRequest { Token = late, Password = "late-pass" }));
        // The refused reset must leave the password as it was: "new-pass" still signs in.
        await h.Call<SessionReply>("signIn", null, new EmailCredentials { Email = creds.Email, Password = "new-pass" });
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_sign_in_token_is_single_use_and_short_lived(StoreKind store)
    {
        await using var h = await Harness.OpenAsync(store);
        var p = await h.NewPlayer();
        // Issued directly on the service and not through a named call; the client side merely
        // redeems the token.
        var token = await h.Service.IssueSignInTokenAsync(p.Uid);
        Assert.Equal(p.Uid, (await h.Call<SessionReply>("signInWithToken", null, new TokenRequest { Token = token })).Uid);
        Assert.Equal(ErrorCode.UNAUTHENTICATED, await h.Refusal<SessionReply>("signInWithToken", null, new TokenRequest { Token = token }));
        // A second, unused token is needed here, since the first is already refused for having
        // been spent. After three minutes age is the one reason left.
        var late = await h.Service.IssueSignInTokenAsync(p.Uid);
        h.Clock.Advance(TimeSpan.FromMinutes(3));
        Assert.Equal(ErrorCode.UNAUTHENTICATED, await h.Refusal<SessionReply>("signInWithToken", null, new TokenRequest { Token = late }));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Deleting_an_account_needs_its_own_credentials_and_takes_all_its_data(StoreKind store)
    {
        await using var h = await Harness.OpenAsync(store);
        var p = await h.NewPlayer();
        var other = await h.NewPlayer();
        // These steps leave data in several places (nickname, map, nested document, event,
        // completed level) so that the deletion has something to remove in each. The other player
        // claims the same nickname in lower case at the end.
        await h.Call<NicknameReply>("setNickname", p, new NicknameRequest { Nickname = "Leaving" });
        var map = await h.NewMap(p, "Gone soon", published: 2);
        await h.Commit(p, WriteOp.Set(["users", p.Uid, "infos", "stats"], new JsonObject { ["Stats"] = new JsonObject() }));
        await h.Call<OkReply>("logEvent", p, new AnalyticsEvent { Name = "level_start" });
        await h.Call<CompleteMapReply>("completeMap", p, new CompleteMapRequest { Mode = PlayMode.OFFICIAL, OfficialPath = "official/s1/01", Replay = """{"completed":true,"moves":10}""" });

        // A valid refresh token of another account gives PERMISSION_DENIED, while a request
        // without credentials gives UNAUTHENTICATED. Being signed in as p is not enough in either
        // case.
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<OkReply>("deleteAccount", p, new DeleteAccountRequest { RefreshToken = other.RefreshToken }));
        Assert.Equal(ErrorCode.UNAUTHENTICATED, await h.Refusal<OkReply>("deleteAccount", p, new DeleteAccountRequest()));
        // Both refused attempts must have left the user record in place; otherwise the null checks
        // below would prove nothing about the accepted one.
        Assert.NotNull(await h.Raw("users/" + p.Uid));

        await h.Call<OkReply>("deleteAccount", p, new DeleteAccountRequest { RefreshToken = p.RefreshToken });
        // Raw takes a path and no player, which matters here because p can no longer authenticate
        // once the account is gone.
        Assert.Null(await h.Raw("users/" + p.Uid));
        Assert.Null(await h.Raw(string.Join('/', map)));
        Assert.Null(await h.Raw($"users/{p.Uid}/infos/stats"));
        // Walks the service's own list of collections kept by uid, so a collection added to that
        // list is checked here without a change to the test.
        foreach (var c in Storage.Internal.BY_UID)
            Assert.Empty(await h.Service.Store.ReadAsync(s => s.QueryAsync(Storage.Internal.ByUid(c, p.Uid))));
        // The job collection has to be empty as a whole: a finished deletion leaves no job record
        // behind that a later start would pick up.
        Assert.Empty(await h.Service.Store.ReadAsync(s => s.QueryAsync(new Storage.StoreQuery { Collection = Storage.Internal.JOBS })));
        Assert.Equal(ErrorCode.UNAUTHENTICATED, await h.Refusal<SessionReply>("refresh", null, new RefreshRequest { RefreshToken = p.RefreshToken }));
        // the nickname is free again, and the other player is untouched
        await h.Call<NicknameReply>("setNickname", other, new NicknameRequest { Nickname = "leaving" });
        Assert.NotNull(await h.Raw("users/" + other.Uid));
    }

    [Fact]
    public async Task A_merged_account_redirects_with_a_single_use_token_never_an_address()
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE);
        var source = await h.NewPlayer();
        var destination = await h.NewPlayer();
        // Before MergedInto is set there is nowhere to redirect to, and the call answers
        // NOT_FOUND.
        Assert.Equal(ErrorCode.NOT_FOUND, await h.Refusal<TokenReply>("mergeRedirect", source, new EmptyRequest()));
        // Writes the field straight into the account record, so the test covers the redirect and
        // not the merging itself.
        await h.Patch("_accounts/" + source.Uid, a => a["MergedInto"] = destination.Uid);
        var token = (await h.Call<TokenReply>("mergeRedirect", source, new EmptyRequest())).Token;
        // The token was requested with the source's session but signs in as the destination, and
        // the next line shows it cannot be redeemed twice.
        Assert.Equal(destination.Uid, (await h.Call<SessionReply>("signInWithToken", null, new TokenRequest { Token = token })).Uid);
        Assert.Equal(ErrorCode.UNAUTHENTICATED, await h.Refusal<SessionReply>("signInWithToken", null, new TokenRequest { Token = token }));
    }

    [Fact]
    public async Task An_email_account_is_deleted_only_with_its_own_password()
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE);
        var ana = await h.Call<SessionReply>("register", null, new EmailCredentials { Email = "ana@example.com", Password = "pass-ana" });
        // Bob has to exist so that his address and password are correct. The refusal below is then
        // about the wrong account and not about a wrong password.
        await h.Call<SessionReply>("register", null, new EmailCredentials { Email = "bob@example.com", Password = "pass-bob" });
        var p = Player.Of(ana);
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<OkReply>("deleteAccount", p, new DeleteAccountRequest { Email = "bob@example.com", Password = "pass-bob" }));
        // The right address with a wrong password gives UNAUTHENTICATED, as opposed to
        // PERMISSION_DENIED for correct credentials of someone else.
        Assert.Equal(ErrorCode.UNAUTHENTICATED, await h.Refusal<OkReply>("deleteAccount", p, new DeleteAccountRequest { Email = "ana@example.com", Password = "wrong-one" }));
        // the password alone names the signed-in account
        await h.Call<OkReply>("deleteAccount", p, new DeleteAccountRequest { Password = "pass-ana" });
        Assert.Equal(ErrorCode.UNAUTHENTICATED, await h.Refusal<SessionReply>("signIn", null, new EmailCredentials { Email = "ana@example.com", Password = "pass-ana" }));
        // Registering again succeeds where a surviving account would give ALREADY_EXISTS, so the
        // address was released too.
        await h.Call<SessionReply>("register", null, new EmailCredentials { Email = "ana@example.com", Password = "pass-ana2" });
    }

    [Fact]
    public async Task A_deletion_cut_short_is_finished_at_the_next_start()
    {
        var dir = Directory.CreateTempSubdirectory("vornak-job-").FullName;
        var file = Path.Combine(dir, "s.db");
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var options = Harness.TestOptions(clock, new FakeVerifier(), dir, []);
        string uid;
        // The block disposes the first service before the second one opens the same database file,
        // which makes the second opening a real restart. The uid is declared outside because both
        // blocks need it.
        await using (var service = await VornakService.OpenAsync(new Storage.SqliteStore(file), options))
        {
            uid = (await service.RegisterDeviceAsync()).Uid;
            // as if the process died between the account and its data
            await service.Store.WriteAsync(async s =>
            {
                // Stores just the job record, named "delete-" plus the uid, and leaves the user
                // record untouched. That is the state of a deletion that was noted but not carried
                // out.
                await s.PutAsync(Storage.Internal.Doc(Storage.Internal.JOBS, "delete-" + uid, new JsonObject { ["Uid"] = uid }, clock.GetUtcNow()));
                // The write callback has to return a value; nobody reads this one.
                return 0;
            });
        }
        // Nothing is called between opening and reading, so the pending job must be completed by
        // the time OpenAsync returns.
        await using (var service = await VornakService.OpenAsync(new Storage.SqliteStore(file), options))
            Assert.Null(await service.Store.ReadAsync(s => s.GetAsync("users/" + uid)));
    }
}
