/*
 * Keeps accounts, sessions and tokens as linked documents in the store, with each token filed
 * under the hash of its secret. Registration, password sign-in and token sign-in all end in
 * OpenSession, which calls IssueAccess; RefreshAsync calls IssueAccess alone. AuthenticateAsync
 * turns an access token into a Caller, by way of the cache, and sign-out, merge redirect and
 * deletion start from that Caller. Documents carry the Uid, and session tokens the Sid too, which
 * is how EndSession and EndAllSessions find what to remove. Helpers that take an IStoreSession run
 * inside the WriteAsync of their caller.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Accounts;

/// <summary>
/// Accounts and sessions. An install's generated account is a device account whose only credential is
/// a random refresh token; e-mail accounts sign in with a password. Every sign-in opens a session with a
/// refresh token, and short-lived access tokens are issued from it. Secrets are stored only as hashes.
/// </summary>
internal sealed partial class AccountService(IDocumentStore store, BackendOptions options, AccessCache cache, Func<string, Task> deleteUserData)
{
    /// <summary>
    /// Both limits are inclusive and count UTF-16 units, so lengths 6 and 128 pass while 5 and 129
    /// are refused.
    /// </summary>
    public const int MIN_PASSWORD = 6;
    public const int MAX_PASSWORD = 128;
    public const int STARTING_COINS = 50;

    /// <summary>
    /// Read afresh on each use, so two reads in one method can differ; methods that stamp several
    /// documents alike copy it to a local first.
    /// </summary>
    DateTimeOffset Now => options.Clock.GetUtcNow();

    [GeneratedRegex(@"^[^@\s]{1,64}@[^@\s]+\.[^@\s]+$")]
    private static partial Regex EmailShape();

    static string NormalizeEmail(string? email)
    {
        var e = (email ?? "").Trim().ToLowerInvariant();
        if (e.Length > 254 || !EmailShape().IsMatch(e))
            throw ServiceException.Invalid("The email address is badly formatted.");
        return e;
    }

    /// <summary>
    /// Returns the password untouched, without trimming, so spaces count towards its length and
    /// must be typed again at sign-in.
    /// </summary>
    static string CheckPassword(string? password)
    {
        if (password is null || password.Length < MIN_PASSWORD)
            throw ServiceException.Invalid($"The password must be {MIN_PASSWORD} characters long or more.");
        if (password.Length > MAX_PASSWORD)
            throw ServiceException.Invalid("The password is too long.");
        return password;
    }

    public static JsonObject NewUserRecord() => new()
    {
        ["Nickname"] = "",
        ["SpecialCoins"] = STARTING_COINS,
        ["Coins"] = STARTING_COINS,
        ["UnlockedItems"] = new JsonArray(),
        ["Admin"] = false,
        ["Language"] = "",
        ["DeviceToken"] = "",
    };

    /// <summary>
    /// Account and first session are made in one write. The reply is the one place the refresh
    /// token appears in plain form, since the store gets only its hash.
    /// </summary>
    public async Task<SessionReply> RegisterDeviceAsync(CancellationToken ct)
    {
        var uid = Internal.NewId(28);
        var reply = await store.WriteAsync(async s =>
        {
            await CreateAccount(s, uid, new JsonObject { ["Kind"] = nameof(AccountKind.DEVICE) });
            return await OpenSession(s, uid, AccountKind.DEVICE, false);
        }, ct);
        options.Log("Device account created: " + uid);
        return reply;
    }

    /// <summary>
    /// Adds Admin to the object it is given, then stores that object and the matching users/ record
    /// with one shared timestamp. Admin stands in both documents, and SetAdminAsync has to change
    /// both.
    /// </summary>
    async Task CreateAccount(IStoreSession s, string uid, JsonObject account)
    {
        var now = Now;
        account["Admin"] = false;
        await s.PutAsync(Internal.Doc(Internal.ACCOUNTS, uid, account, now));
        await s.PutAsync(new StoredDocument { Path = "users/" + uid, Data = NewUserRecord(), Created = now, Updated = now });
    }

    public async Task<SessionReply> RegisterEmailAsync(EmailCredentials req, CancellationToken ct)
    {
        var email = NormalizeEmail(req.Email);
        var password = CheckPassword(req.Password);
        // The slow hashing is done before the write opens, so the store is not held up by the
        // PBKDF2 rounds.
        var (hash, salt) = PasswordHasher.Hash(password, options.PasswordIterations);
        var uid = Internal.NewId(28);
        var reply = await store.WriteAsync(async s =>
        {
            // The index document maps the hashed address to a Uid and is what keeps addresses
            // unique. The check and the claim must stay in the same write, or two registrations
            // could both find the address free.
            var key = Internal.Path(Internal.EMAILS, Internal.Hash(email));
            if (await s.GetAsync(key) is not null)
                throw new ServiceException(ErrorCode.ALREADY_EXISTS, "The email address is already in use by another account.");
            await s.PutAsync(new StoredDocument { Path = key, Data = new JsonObject { ["Uid"] = uid }, Created = Now, Updated = Now });
            await CreateAccount(s, uid, new JsonObject
            {
                ["Kind"] = nameof(AccountKind.EMAIL),
                ["Email"] = email,
                ["Hash"] = hash,
                ["Salt"] = salt,
                ["Iterations"] = options.PasswordIterations,
            });
            return await OpenSession(s, uid, AccountKind.EMAIL, false);
        }, ct);
        options.Log("E-mail account created: " + uid);
        return reply;
    }

    const string WRONG_LOGIN = "The email or password is wrong.";

    /// <summary>The account of an e-mail and password, or a refusal that does not tell which was wrong.</summary>
    async Task<(string Uid, bool Admin)> CheckEmailLogin(string? emailText, string? password, CancellationToken ct)
    {
        // A malformed address is refused as Invalid before any lookup; only well-formed ones reach
        // the shared wrong-login answer.
        var email = NormalizeEmail(emailText);
        var found = await store.ReadAsync(async s =>
        {
            // Two hops: the hashed address gives the Uid, and the Uid gives the account. Without
            // an index document the second read is skipped and found is null.
            var key = await s.GetAsync(Internal.Path(Internal.EMAILS, Internal.Hash(email)));
            var uid = Values.AsString(key?.Data["Uid"]);
            return uid is null ? null : await s.GetAsync(Internal.Path(Internal.ACCOUNTS, uid));
        }, ct);
        // A null password fails without hashing, and a missing iteration count becomes 0, which
        // Verify answers with false.
        var ok = found is not null && password is not null && PasswordHasher.Verify(password,
            Values.AsString(found.Data["Hash"]) ?? "", Values.AsString(found.Data["Salt"]) ?? "", (int)(Values.AsLong(found.Data["Iterations"]) ?? 0));
        if (found is null)
            PasswordHasher.Hash(password ?? "", options.PasswordIterations); // same time either way
        if (!ok)
            throw ServiceException.Unauthenticated(WRONG_LOGIN);
        // The account document has no Uid field, so the uid is cut from its path: the collection
        // name plus one separator is skipped. found cannot be null here because ok is true only
        // when it was found.
        return (found!.Path[(Internal.ACCOUNTS.Length + 1)..], found.Data["Admin"]?.GetValue<bool>() == true);
    }

    /// <summary>
    /// Credentials are checked in a read of their own, so password hashing happens before the write
    /// starts; the admin flag is the one seen in that read.
    /// </summary>
    public async Task<SessionReply> SignInEmailAsync(EmailCredentials req, CancellationToken ct)
    {
        var (uid, admin) = await CheckEmailLogin(req.Email, req.Password, ct);
        return await store.WriteAsync(s => OpenSession(s, uid, AccountKind.EMAIL, admin), ct);
    }

    /// <summary>
    /// Stores the session under its id and the refresh token under its hash, tied together by Sid.
    /// RefreshAsync needs both documents, so they are written together, in the caller's write.
    /// </summary>
    async Task<SessionReply> OpenSession(IStoreSession s, string uid, AccountKind kind, bool admin)
    {
        var now = Now;
        var sid = Internal.NewId(24);
        var refresh = Internal.NewSecret();
        await s.PutAsync(Internal.Doc(Internal.SESSIONS, sid, new JsonObject { ["Uid"] = uid, ["Kind"] = kind.ToString() }, now));
        await s.PutAsync(Internal.Doc(Internal.REFRESH, Internal.Hash(refresh), new JsonObject { ["Uid"] = uid, ["Sid"] = sid }, now));
        var (access, expires) = await IssueAccess(s, uid, sid, admin);
        return new SessionReply { Uid = uid, AccessToken = access, AccessExpires = Values.FormatTime(expires), RefreshToken = refresh, Kind = kind };
    }

    /// <summary>
    /// Replaces the session's earlier access tokens, so a session has one at a time and a refresh
    /// retires the one before. Admin is copied into the token so that AuthenticateAsync need not
    /// read the account; a later change of the flag must therefore reach the tokens too.
    /// </summary>
    async Task<(string Token, DateTimeOffset Expires)> IssueAccess(IStoreSession s, string uid, string sid, bool admin)
    {
        var now = Now;
        var expires = now + options.AccessTokenLifetime;
        var token = Internal.NewSecret();
        await Internal.DeleteMatching(s, Internal.BySid(Internal.ACCESS, sid));
        await s.PutAsync(Internal.Doc(Internal.ACCESS, Internal.Hash(token), new JsonObject
        {
            ["Uid"] = uid,
            ["Sid"] = sid,
            ["Admin"] = admin,
            ["Expires"] = Values.FormatTime(expires),
        }, now));
        return (token, expires);
    }

    /// <summary>
    /// The refresh token is not exchanged: the same one is handed back and keeps working until its
    /// document, its session or its account is gone. It has no expiry of its own.
    /// </summary>
    public async Task<SessionReply> RefreshAsync(RefreshRequest req, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(req.RefreshToken) || req.RefreshToken.Length > 200)
            throw ServiceException.Unauthenticated("The refresh token is not valid.");
        return await store.WriteAsync(async s =>
        {
            // Token, account and session must all still exist. Admin is taken from the account, so
            // a changed flag shows in the next access token, while Kind comes from the session and
            // falls back to DEVICE when absent.
            var doc = await s.GetAsync(Internal.Path(Internal.REFRESH, Internal.Hash(req.RefreshToken)))
                ?? throw ServiceException.Unauthenticated("The refresh token is not valid.");
            var uid = Values.AsString(doc.Data["Uid"])!;
            var sid = Values.AsString(doc.Data["Sid"])!;
            var account = await s.GetAsync(Internal.Path(Internal.ACCOUNTS, uid))
                ?? throw ServiceException.Unauthenticated("The account no longer exists.");
            var session = await s.GetAsync(Internal.Path(Internal.SESSIONS, sid))
                ?? throw ServiceException.Unauthenticated("The session has ended.");
            var (access, expires) = await IssueAccess(s, uid, sid, account.Data["Admin"]?.GetValue<bool>() == true);
            return new SessionReply
            {
                Uid = uid,
                AccessToken = access,
                AccessExpires = Values.FormatTime(expires),
                RefreshToken = req.RefreshToken,
                Kind = Enum.Parse<AccountKind>(Values.AsString(session.Data["Kind"]) ?? nameof(AccountKind.DEVICE)),
            };
        }, ct);
    }

    /// <summary>The caller behind a bearer token; no token is an anonymous caller, a bad one a refusal.</summary>
    public async Task<Caller> AuthenticateAsync(string? accessToken, CancellationToken ct)
    {
        if (accessToken is null)
            return Caller.Anonymous;
        // Only null means anonymous; an empty token is refused, as is one over 200 characters,
        // before any hashing.
        if (accessToken.Length is 0 or > 200)
            throw ServiceException.Unauthenticated("The access token is not valid.");
        var hash = Internal.Hash(accessToken);
        // A hit returns without reading the store or testing the expiry here, which is why Add is
        // given the expiry below.
        if (cache.Find(hash) is Caller known)
            return known;
        // Must be taken before the store is read: Add receives it along with the result, so the
        // cache can tell whether its generation moved on while the read was under way.
        var seen = cache.Generation;
        var doc = await store.ReadAsync(s => s.GetAsync(Internal.Path(Internal.ACCESS, hash)), ct)
            ?? throw ServiceException.Unauthenticated("The access token is not valid.");
        // A missing or unreadable expiry counts as expired, and so does one equal to the present
        // moment: a token issued at 12:00 for one hour is refused from 13:00:00 on.
        if (!Values.TryParseTime(Values.AsString(doc.Data["Expires"]), out var expires) || expires <= Now)
            throw ServiceException.Unauthenticated("The access token has expired.");
        var caller = new Caller(Values.AsString(doc.Data["Uid"]), Values.AsString(doc.Data["Sid"]), doc.Data["Admin"]?.GetValue<bool>() == true);
        cache.Add(hash, caller, expires, seen);
        return caller;
    }

    /// <summary>Ends the caller's session. A device session keeps its refresh token: it is the install's only way back in.</summary>
    public async Task SignOutAsync(Caller caller, CancellationToken ct)
    {
        // Called only for its refusal of callers without an account; the uid itself is not needed,
        // as everything below goes by session id.
        caller.RequireUid();
        await store.WriteAsync(async s =>
        {
            var session = await s.GetAsync(Internal.Path(Internal.SESSIONS, caller.SessionId!));
            // Kind decides how much goes. For an e-mail session the session and both kinds of
            // token are removed. Otherwise, also when the session document is missing, only access
            // tokens go, and RefreshAsync can still open the way back with the stored session and
            // refresh token.
            if (Values.AsString(session?.Data["Kind"]) == nameof(AccountKind.EMAIL))
                await EndSession(s, caller.SessionId!);
            else
                await Internal.DeleteMatching(s, Internal.BySid(Internal.ACCESS, caller.SessionId!));
            return 0;
        }, ct);
    }

    /// <summary>
    /// Removes one session and whatever carries its Sid; the account's other sessions stay open.
    /// </summary>
    static async Task EndSession(IStoreSession s, string sid)
    {
        await s.DeleteAsync(Internal.Path(Internal.SESSIONS, sid));
        await Internal.DeleteMatching(s, Internal.BySid(Internal.REFRESH, sid));
        await Internal.DeleteMatching(s, Internal.BySid(Internal.ACCESS, sid));
    }

    /// <summary>
    /// Works by the Uid field, so documents in these three collections must carry it; one written
    /// without it would outlive a password reset or an account deletion.
    /// </summary>
    static async Task EndAllSessions(IStoreSession s, string uid)
    {
        foreach (var c in new[] { Internal.SESSIONS, Internal.REFRESH, Internal.ACCESS })
            await Internal.DeleteMatching(s, Internal.ByUid(c, uid));
    }

    /// <summary>Always answers the same, so the call cannot tell which addresses have accounts.</summary>
    public async Task RequestPasswordResetAsync(ResetRequest req, CancellationToken ct)
    {
        // A malformed address is refused here, before the lookup; a well-formed one returns
        // normally whether or not an account was found.
        var email = NormalizeEmail(req.Email);
        var token = Internal.NewSecret();
        var now = Now;
        var uid = await store.WriteAsync(async s =>
        {
            var key = await s.GetAsync(Internal.Path(Internal.EMAILS, Internal.Hash(email)));
            var uid = Values.AsString(key?.Data["Uid"]);
            if (uid is null)
                return null;
            // Earlier links of the account are dropped first, so only the newest one works.
            await Internal.DeleteMatching(s, Internal.ByUid(Internal.RESETS, uid));
            await s.PutAsync(Internal.Doc(Internal.RESETS, Internal.Hash(token), new JsonObject
            {
                ["Uid"] = uid,
                ["Expires"] = Values.FormatTime(now + options.ResetLinkLifetime),
            }, now));
            return uid;
        }, ct);
        if (uid is null)
        {
            options.Log("Password reset asked for an address without an account.");
            return;
        }
        // Written after the store has taken the hashed token, so a mail never holds a link the
        // store does not know yet. This text is the only place the plain token goes.
        var file = Outbox.Write(options.OutboxFolder, email, "Reset your Vornak password",
            $"Someone asked to reset the password of your Vornak account.\n\nOpen this link within {options.ResetLinkLifetime.TotalMinutes:0} minutes to choose a new one (it works once):\n{options.ResetLinkPrefix}{token}\n\nIf it was not you, ignore this mail.\n", now);
        options.Log("Password reset mail for account " + uid + " written to the outbox: " + file);
    }

    public async Task ResetPasswordAsync(NewPasswordRequest req, CancellationToken ct)
    {
        // The password is checked and hashed before the link is touched, so a password that is too
        // short does not use the link up.
        var password = CheckPassword(req.Password);
        if (string.IsNullOrEmpty(req.Token) || req.Token.Length > 200)
            throw ServiceException.Invalid("The reset link is not valid or was already used.");
        var (hash, salt) = PasswordHasher.Hash(password, options.PasswordIterations);
        var uid = await store.WriteAsync(async s =>
        {
            var path = Internal.Path(Internal.RESETS, Internal.Hash(req.Token));
            var doc = await s.GetAsync(path)
                ?? throw ServiceException.Invalid("The reset link is not valid or was already used.");
            var uid = Values.AsString(doc.Data["Uid"])!;
            // Expiry is reported by returning null instead of throwing, which lets the code below
            // delete the link in a write of its own before it refuses. A link is still good at the
            // exact moment of its expiry.
            if (!Values.TryParseTime(Values.AsString(doc.Data["Expires"]), out var expires) || expires < Now)
                return (string?)null;
            var account = await s.GetAsync(Internal.Path(Internal.ACCOUNTS, uid))
                ?? throw ServiceException.Invalid("The reset link is not valid or was already used.");
            // Hash, salt and iteration count belong together and must change together: Verify
            // derives with the stored count, so a new hash beside an old count would never match.
            account.Data["Hash"] = hash;
            account.Data["Salt"] = salt;
            account.Data["Iterations"] = options.PasswordIterations;
            account.Updated = Now;
            await s.PutAsync(account);
            // Deleting the link in the same write makes it work once. Ending the sessions means
            // that every install signed in with the old password has to sign in again.
            await s.DeleteAsync(path);
            await EndAllSessions(s, uid);
            return uid;
        }, ct);
        if (uid is null)
        {
            // the expired link goes too; it could never work again
            await store.WriteAsync(s => s.DeleteAsync(Internal.Path(Internal.RESETS, Internal.Hash(req.Token))), ct);
            throw ServiceException.Invalid("The reset link has expired.");
        }
        options.Log("Password reset for account " + uid + "; its sessions were ended.");
    }

    /// <summary>A single-use, short-lived token that signs the holder in to <paramref name="uid"/> (the merge redirect).</summary>
    public async Task<string> IssueSignInTokenAsync(IStoreSession s, string uid)
    {
        // Runs in the caller's write and does not check that uid exists; MergeRedirectAsync does
        // so beforehand. The plain token is returned and only its hash is stored.
        var token = Internal.NewSecret();
        await s.PutAsync(Internal.Doc(Internal.SIGN_IN, Internal.Hash(token), new JsonObject
        {
            ["Uid"] = uid,
            ["Expires"] = Values.FormatTime(Now + options.SignInTokenLifetime),
        }, Now));
        return token;
    }

    /// <summary>
    /// For an account merged into another (the merge notes the destination on the account), a single-use
    /// token that signs in to the destination. The source never learns the destination's e-mail.
    /// </summary>
    public async Task<TokenReply> MergeRedirectAsync(Caller caller, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        return await store.WriteAsync(async s =>
        {
            var account = await s.GetAsync(Internal.Path(Internal.ACCOUNTS, uid)) ?? throw ServiceException.NotFound("The account no longer exists.");
            // MergedInto is the uid of the destination account; an account without it is answered
            // with NotFound.
            var destination = Values.AsString(account.Data["MergedInto"]) ?? throw ServiceException.NotFound("This account was not merged into another.");
            // Checked before issuing, so no token is made for an account that has since been
            // deleted.
            if (await s.GetAsync(Internal.Path(Internal.ACCOUNTS, destination)) is null)
                throw ServiceException.NotFound("The account it was merged into no longer exists.");
            return new TokenReply { Token = await IssueSignInTokenAsync(s, destination) };
        }, ct);
    }

    public async Task<SessionReply> SignInWithTokenAsync(TokenRequest req, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(req.Token) || req.Token.Length > 200)
            throw ServiceException.Unauthenticated("The sign-in token is not valid.");
        return await store.WriteAsync(async s =>
        {
            var path = Internal.Path(Internal.SIGN_IN, Internal.Hash(req.Token));
            var doc = await s.GetAsync(path) ?? throw ServiceException.Unauthenticated("The sign-in token is not valid or was already used.");
            // Read and deleted in one write, so a second use of the same token finds no document.
            await s.DeleteAsync(path);
            if (!Values.TryParseTime(Values.AsString(doc.Data["Expires"]), out var expires) || expires < Now)
                throw ServiceException.Unauthenticated("The sign-in token has expired.");
            var uid = Values.AsString(doc.Data["Uid"])!;
            var account = await s.GetAsync(Internal.Path(Internal.ACCOUNTS, uid)) ?? throw ServiceException.Unauthenticated("The account no longer exists.");
            // The new session takes the account's own kind, and SignOutAsync later goes by it: an
            // EMAIL session ends completely, a DEVICE one keeps its refresh token.
            var kind = Enum.Parse<AccountKind>(Values.AsString(account.Data["Kind"]) ?? nameof(AccountKind.DEVICE));
            return await OpenSession(s, uid, kind, account.Data["Admin"]?.GetValue<bool>() == true);
        }, ct);
    }

    /// <summary>
    /// Deletes the caller's account after checking the typed credentials of that same account, then
    /// all its data in one job (which the service resumes at start if it was cut short).
    /// </summary>
    public async Task DeleteAccountAsync(Caller caller, DeleteAccountRequest req, CancellationToken ct)
    {
        // An access token alone is not enough to delete an account: the caller must also show the
        // password or the refresh token, and it must lead to the same uid.
        var uid = caller.RequireUid();
        var account = await store.ReadAsync(s => s.GetAsync(Internal.Path(Internal.ACCOUNTS, uid)), ct)
            ?? throw ServiceException.NotFound("The account no longer exists.");
        var kind = Values.AsString(account.Data["Kind"]);
        if (kind == nameof(AccountKind.EMAIL))
        {
            if (req.Password is null)
                throw ServiceException.Unauthenticated("Type the password of this account to delete it.");
            // The address may be left out, in which case the stored one is used. If one is typed,
            // it may be valid for a different account, hence the comparison of uids that follows.
            var (typed, _) = await CheckEmailLogin(req.Email ?? Values.AsString(account.Data["Email"]), req.Password, ct);
            if (typed != uid)
                throw ServiceException.Denied("These credentials belong to another account.");
        }
        else
        {
            if (string.IsNullOrEmpty(req.RefreshToken) || req.RefreshToken.Length > 200)
                throw ServiceException.Unauthenticated("The device credential is needed to delete this account.");
            // An unknown refresh token gives a null Uid, which differs from uid and is denied just
            // like the token of another account.
            var refresh = await store.ReadAsync(s => s.GetAsync(Internal.Path(Internal.REFRESH, Internal.Hash(req.RefreshToken))), ct);
            if (Values.AsString(refresh?.Data["Uid"]) != uid)
                throw ServiceException.Denied("This credential belongs to another account.");
        }
        // The account, its address entry, its sessions and its tokens go in the same write that
        // records the job, so the account cannot vanish without a note that its data is still to
        // be deleted.
        await store.WriteAsync(async s =>
        {
            await s.DeleteAsync(account.Path);
            // Device accounts have no Email and skip this. Removing the entry frees the address
            // for a new registration.
            if (Values.AsString(account.Data["Email"]) is string email)
                await s.DeleteAsync(Internal.Path(Internal.EMAILS, Internal.Hash(email)));
            await EndAllSessions(s, uid);
            foreach (var c in new[] { Internal.RESETS, Internal.SIGN_IN })
                await Internal.DeleteMatching(s, Internal.ByUid(c, uid));
            // The id is built from the uid, so an account has at most one deletion job.
            await s.PutAsync(Internal.Doc(Internal.JOBS, "delete-" + uid, new JsonObject { ["Uid"] = uid, ["Kind"] = "deleteAccount" }, Now));
            return 0;
        }, ct);
        options.Log("Account " + uid + " deleted; deleting its data.");
        // Starts only after the job is stored, and is not given ct, so a caller who hangs up does
        // not cancel it through that token.
        await deleteUserData(uid);
    }

    /// <summary>
    /// Admin is held in three places, the account, the users/ record and each access token, and all
    /// are updated in one write. A missing account is refused, while a missing user record is
    /// passed over.
    /// </summary>
    public async Task SetAdminAsync(string uid, bool admin, CancellationToken ct)
    {
        await store.WriteAsync(async s =>
        {
            var account = await s.GetAsync(Internal.Path(Internal.ACCOUNTS, uid)) ?? throw ServiceException.NotFound("No such account.");
            account.Data["Admin"] = admin;
            await s.PutAsync(account);
            if (await s.GetAsync("users/" + uid) is { } user)
            {
                user.Data["Admin"] = admin;
                await s.PutAsync(user);
            }
            // Tokens already issued carry the flag they were issued with; without this loop a
            // removed admin would keep the right until the token was replaced or expired.
            foreach (var a in await s.QueryAsync(Internal.ByUid(Internal.ACCESS, uid)))
            {
                a.Data["Admin"] = admin;
                await s.PutAsync(a);
            }
            return 0;
        }, ct);
    }
}
