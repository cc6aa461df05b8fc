/*
 * Plays the game's backend in memory, so a test can steer each answer. A FakeClient method passes
 * a call name and a body to FakeService.Call, which records the name, applies a pending cancel,
 * hold or failure, and then runs the body under one lock. The bodies share accounts, sessions and
 * JSON documents, and they expect that lock to be held already. A session comes first: registering
 * or signing in issues the access token that document calls present again. Several FakeClients may
 * share one FakeService, whose state then outlives the client that is disposed.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Vornak.Cloud;
using Vornak.Maps;

namespace Vornak.Tests.Cloud;

/// <summary>
/// A small service in memory with the rules the game relies on: accounts with refresh tokens, the
/// user and statistics documents, server-owned fields refused, single-use redirect tokens. Every call
/// answers on the thread pool, so callbacks that run on the caller's thread show a missing hand-over.
/// Tests hold a call with <see cref="Hold"/>, make it fail with <see cref="FailNext"/> or cancel it.
/// </summary>
internal sealed class FakeService
{
    /// <summary>
    /// Keyed by Uid in accounts, while its document lives apart in docs under "users/" + Uid; code
    /// that adds an account has to create both, since SetNickname and ClaimReward index that
    /// document without checking.
    /// </summary>
    public sealed class Account
    {
        public required string Uid;
        public bool IsDevice;
        /// <summary>
        /// Null for a device account, and DeleteAccount goes by this null, not by IsDevice, to
        /// decide which credential it asks for.
        /// </summary>
        public string? Email;
        public string? Password;
        /// <summary>
        /// Gains one token with each new session and loses none, so an older token still signs in
        /// after newer ones were issued.
        /// </summary>
        public readonly HashSet<string> refreshTokens = new();
    }

    /// <summary>
    /// Matched by exact name against what clients write. The service's own methods set these fields
    /// directly in docs and so pass by this list.
    /// </summary>
    public static readonly string[] SERVER_FIELDS = { "Coins", "SpecialCoins", "Admin", "MergedToEmail", "MergedFrom", "Nickname" };

    /// <summary>
    /// Guards the plain dictionaries and sets, as bodies run on pool threads at the same time as
    /// the test. Doc and SetDoc take it too; reading docs or accounts directly does not.
    /// </summary>
    private readonly object gate = new();
    public readonly Dictionary<string, Account> accounts = new();
    public readonly Dictionary<string, JsonObject> docs = new();
    /// <summary>
    /// Source uid to destination uid. A lookup follows one step only, so with a into b and b into
    /// c, a redirect from a leads to b.
    /// </summary>
    public readonly Dictionary<string, string> mergedInto = new();
    private readonly Dictionary<string, string> redirectTokens = new();
    /// <summary>
    /// Access tokens that are signed in. Deleting an account removes only the token used for it,
    /// which is why Check looks at accounts as well.
    /// </summary>
    private readonly HashSet<string> sessions = new();
    public readonly ConcurrentQueue<string> calls = new();
    /// <summary>Writes the service refused, and why; the game's own client should cause none.</summary>
    public readonly ConcurrentQueue<string> refused = new();
    public readonly ConcurrentQueue<(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)> events = new();
    public readonly ConcurrentDictionary<string, string> userProperties = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> holds = new();
    /// <summary>
    /// One queue for each call name: two failures queued for a name hit its next two answers, in
    /// the order they were added.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Exception>> failures = new();
    private readonly ConcurrentDictionary<string, int> cancels = new();
    public readonly ConcurrentBag<int> answerThreads = new();
    /// <summary>
    /// One counter serves both kinds of account, so a device registered first is "d1" and an e-mail
    /// account after it is "u2". Changed only under the lock.
    /// </summary>
    private int nextId;
    public bool badCountAnswer;

    /// <summary>
    /// Seeds the one document outside a user's own tree that CheckAccess lets a client read.
    /// </summary>
    public FakeService() => docs["static/appSettings"] = new JsonObject { ["version"] = "alpha" };

    public int Count(string call) => calls.Count(c => c == call);

    /// <summary>
    /// Stays in force for later calls of that name until ReleaseHold. The continuations run
    /// asynchronously so that the held calls resume on the pool and not inside the test's own
    /// ReleaseHold.
    /// </summary>
    public void Hold(string call) => holds[call] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    public void ReleaseHold(string call) { if (holds.TryRemove(call, out var h)) h.SetResult(); }
    public void FailNext(string call, Exception e) => failures.GetOrAdd(call, _ => new()).Enqueue(e);
    /// <summary>
    /// Adds up: calling it twice cancels the next two calls of that name.
    /// </summary>
    public void CancelNext(string call) => cancels.AddOrUpdate(call, 1, (_, n) => n + 1);

    /// <summary>
    /// Returns a copy, so a test can keep or change it without touching the store; null when there
    /// is no such document.
    /// </summary>
    public JsonObject? Doc(string path) { lock (gate) return docs.TryGetValue(path, out var d) ? (JsonObject)d.DeepClone() : null; }
    /// <summary>
    /// Keeps the given object itself, without a copy, so the caller should not go on changing it
    /// afterwards.
    /// </summary>
    public void SetDoc(string path, JsonObject doc) { lock (gate) docs[path] = doc; }

    /// <summary>Marks <paramref name="source"/> as merged into <paramref name="destination"/>, as the merge function would.</summary>
    public void Merge(string source, string destination)
    {
        lock (gate)
        {
            // Only the link and the marker field are written; coins and other fields stay where
            // they are. The source needs its user document, or the next line throws.
            mergedInto[source] = destination;
            docs["users/" + source]["MergedToEmail"] = "merged";
        }
    }

    /// <summary>
    /// Sets up an account straight from the test: no call is recorded and no session opened, so the
    /// game still has to sign in.
    /// </summary>
    public Account AddEmailAccount(string email, string password)
    {
        lock (gate)
        {
            var a = new Account { Uid = "u" + (++nextId), Email = email, Password = password };
            accounts[a.Uid] = a;
            docs["users/" + a.Uid] = DefaultUser();
            return a;
        }
    }

    /// <summary>
    /// Builds a new object each time, because stored documents are changed in place and a shared
    /// one would mix up the accounts.
    /// </summary>
    public static JsonObject DefaultUser() => new()
    {
        ["Nickname"] = "",
        ["Coins"] = 50,
        ["SpecialCoins"] = 50,
        ["UnlockedItems"] = new JsonArray(),
        ["Admin"] = false,
        ["Language"] = "",
        ["DeviceToken"] = "",
    };

    internal Task<T> Call<T>(string name, Func<T> body)
    {
        // Recorded on the caller's thread before anything can hold or stop the call, so Count sees
        // a call that is still waiting, cancelled or about to fail.
        calls.Enqueue(name);
        // The compare-and-swap keeps two calls at once from spending the same cancel. A cancelled
        // call ends here: it waits for no hold, uses up no queued failure and changes no state.
        if (cancels.TryGetValue(name, out int n) && n > 0 && cancels.TryUpdate(name, n - 1, n))
            return Task.FromCanceled<T>(new CancellationToken(true));
        return Task.Run(async () =>
        {
            if (holds.TryGetValue(name, out var hold)) await hold.Task.ConfigureAwait(false);
            answerThreads.Add(Environment.CurrentManagedThreadId);
            // Comes after the hold, so a test can queue a failure while the call is waiting. The
            // body is skipped, which leaves the state as it was.
            if (failures.TryGetValue(name, out var queue) && queue.TryDequeue(out var e)) throw e;
            lock (gate) return body();
        });
    }

    #region Accounts

    private CloudSession NewSession(Account a)
    {
        string refresh = "rt-" + Guid.NewGuid().ToString("N"), access = "at-" + Guid.NewGuid().ToString("N");
        a.refreshTokens.Add(refresh);
        sessions.Add(access);
        return new CloudSession(a.Uid, refresh, access, a.IsDevice, a.Email);
    }

    internal void Check(CloudSession s)
    {
        // Both halves matter: the token falls away on sign-out, while the account may have been
        // deleted through another session whose token was the only one removed.
        if (!sessions.Contains(s.AccessToken) || !accounts.ContainsKey(s.Uid)) throw new CloudException(CloudErrorCode.UNAUTHENTICATED, "Not signed in");
    }

    internal CloudSession RegisterDevice()
    {
        var a = new Account { Uid = "d" + (++nextId), IsDevice = true };
        accounts[a.Uid] = a;
        docs["users/" + a.Uid] = DefaultUser();
        return NewSession(a);
    }

    /// <summary>
    /// The token used is not spent; the new session brings a further one, and both work from then
    /// on.
    /// </summary>
    internal CloudSession SignInWithRefreshToken(string token)
    {
        var a = accounts.Values.FirstOrDefault(x => x.refreshTokens.Contains(token))
            ?? throw new CloudException(CloudErrorCode.INVALID_CREDENTIAL, "The sign-in token was refused");
        return NewSession(a);
    }

    internal CloudSession SignInWithPassword(string email, string password)
    {
        var a = accounts.Values.FirstOrDefault(x => x.Email == email && x.Password == password)
            ?? throw new CloudException(CloudErrorCode.INVALID_CREDENTIAL, "Wrong e-mail or password");
        return NewSession(a);
    }

    internal CloudSession Register(string email, string password)
    {
        if (accounts.Values.Any(x => x.Email == email)) throw new CloudException(CloudErrorCode.CONFLICT, "This e-mail is already in use");
        var a = new Account { Uid = "u" + (++nextId), Email = email, Password = password };
        accounts[a.Uid] = a;
        docs["users/" + a.Uid] = DefaultUser();
        return NewSession(a);
    }

    /// <summary>
    /// Does not sign anyone in: it hands out a token that SignInWithToken trades for a session of
    /// the destination, so the caller's session stays open.
    /// </summary>
    internal string GetMergeRedirectToken(CloudSession s)
    {
        Check(s);
        if (!mergedInto.TryGetValue(s.Uid, out var destination)) throw new CloudException(CloudErrorCode.NOT_FOUND, "This account was not merged");
        string token = "st-" + Guid.NewGuid().ToString("N");
        redirectTokens[token] = destination;
        return token;
    }

    /// <summary>
    /// Removing the token is the first test, so it is spent even when the destination account no
    /// longer exists.
    /// </summary>
    internal CloudSession SignInWithToken(string token)
    {
        // single use
        if (!redirectTokens.Remove(token, out var uid) || !accounts.TryGetValue(uid, out var a))
            throw new CloudException(CloudErrorCode.INVALID_CREDENTIAL, "The sign-in token was refused");
        return NewSession(a);
    }

    /// <summary>
    /// Closes the access token only. The refresh token stays with the account and can open a new
    /// session, and signing out twice gives false, not an error.
    /// </summary>
    internal bool SignOut(CloudSession s) => sessions.Remove(s.AccessToken);

    internal bool DeleteAccount(CloudSession s, string credential)
    {
        Check(s);
        var a = accounts[s.Uid];
        // An account without an e-mail proves itself with one of its refresh tokens, any other
        // with its password.
        bool ok = a.Email is null ? a.refreshTokens.Contains(credential) : a.Password == credential;
        if (!ok) throw new CloudException(CloudErrorCode.INVALID_CREDENTIAL, "Sign in again to delete this account");
        accounts.Remove(s.Uid);
        foreach (var key in docs.Keys.Where(k => k.StartsWith("users/" + s.Uid, StringComparison.Ordinal)).ToList()) docs.Remove(key);
        sessions.Remove(s.AccessToken);
        return true;
    }

    #endregion

    #region Documents

    /// <summary>
    /// Has to give the same "users/" + uid form that the account methods write by hand, or their
    /// documents would not be found.
    /// </summary>
    private static string Key(DocPath p) => p.ToString();

    /// <summary>
    /// A user reaches their own document and what lies below it: d1 may write under "users/d1" but
    /// not read "users/d2". The settings document can be read, not written. The session is checked
    /// first, so a stale one gives UNAUTHENTICATED and not PERMISSION_DENIED.
    /// </summary>
    private void CheckAccess(CloudSession s, DocPath path, bool write)
    {
        Check(s);
        var seg = path.Segments;
        bool own = seg.Count >= 2 && seg[0] == "users" && seg[1] == s.Uid;
        bool settings = !write && Key(path) == "static/appSettings";
        if (!own && !settings) throw new CloudException(CloudErrorCode.PERMISSION_DENIED, "Not allowed on " + path);
    }

    private void CheckFields(DocPath path, IEnumerable<(string field, JsonNode? value)> fields)
    {
        // Only documents directly in a collection, such as "users/d1", are checked; deeper ones
        // hold no fields of the service.
        if (path.Segments.Count != 2) return;
        foreach (var (field, value) in fields)
        {
            bool serverOwned = SERVER_FIELDS.Contains(field)
                || (field == "UnlockedItems" && value is JsonArray a && a.Any(i => i?.GetValue<string>().StartsWith("Link:", StringComparison.Ordinal) == true));
            if (serverOwned)
            {
                // Noted before the throw, so a test sees the refusal even if the game swallows the
                // error.
                refused.Enqueue(path + ":" + field);
                throw new CloudException(CloudErrorCode.PERMISSION_DENIED, $"\"{field}\" is written by the service only");
            }
        }
    }

    internal JsonObject? Get(CloudSession s, DocPath path)
    {
        CheckAccess(s, path, false);
        return docs.TryGetValue(Key(path), out var d) ? (JsonObject)d.DeepClone() : null;
    }

    /// <summary>
    /// Creates a missing document, and replaces each named field whole: {"a":{"x":1}} merged with
    /// {"a":{"y":2}} becomes {"a":{"y":2}}. Values are copied because a JSON node can have only one
    /// parent.
    /// </summary>
    internal bool MergeDoc(CloudSession s, DocPath path, JsonObject fields)
    {
        CheckAccess(s, path, true);
        CheckFields(path, fields.Select(kv => (kv.Key, kv.Value)));
        if (!docs.TryGetValue(Key(path), out var doc)) docs[Key(path)] = doc = new JsonObject();
        foreach (var (k, v) in fields) doc[k] = v?.DeepClone();
        return true;
    }

    internal bool Update(CloudSession s, DocPath path, IReadOnlyList<FieldUpdate> updates)
    {
        CheckAccess(s, path, true);
        // The first path segment decides, so a change nested in a server field is refused too.
        // Other operations pass a dummy 0, as only the name counts for them. The whole list is
        // checked before the first change is applied.
        CheckFields(path, updates.Select(u => (u.Path.Segments[0], u.Op == FieldOp.SET ? u.Value : (JsonNode?)0)));
        if (!docs.TryGetValue(Key(path), out var doc)) throw new CloudException(CloudErrorCode.NOT_FOUND, "No document " + path);
        foreach (var u in updates)
        {
            var parent = doc;
            var seg = u.Path.Segments;
            for (int i = 0; i < seg.Count - 1; i++)
            {
                // A missing or non-object step is replaced by an empty object: setting a.b to 1 on
                // {"a":5} gives {"a":{"b":1}}.
                if (parent[seg[i]] is not JsonObject child) parent[seg[i]] = child = new JsonObject();
                parent = child;
            }
            string last = seg[^1];
            switch (u.Op)
            {
                case FieldOp.SET: parent[last] = u.Value?.DeepClone(); break;
                case FieldOp.DELETE: parent.Remove(last); break;
                // A missing field counts as 0, so adding 3 to it stores 3.
                case FieldOp.INCREMENT: parent[last] = (parent[last]?.GetValue<long>() ?? 0) + u.Amount; break;
                case FieldOp.SERVER_TIMESTAMP: parent[last] = DateTimeOffset.UtcNow.ToString("o"); break;
            }
        }
        return true;
    }

    #endregion

    #region Functions

    /// <summary>
    /// Length is taken after trimming, from 1 to 20 characters. Other users' names are compared
    /// without regard to case, so "ann" is TAKEN beside "Ann"; the caller's own document is left
    /// out, so they may change the case of their name.
    /// </summary>
    internal NicknameResult SetNickname(CloudSession s, string nickname)
    {
        Check(s);
        string n = nickname.Trim();
        if (n.Length == 0 || n.Length > 20) return NicknameResult.INVALID;
        foreach (var (path, doc) in docs)
            if (path.StartsWith("users/", StringComparison.Ordinal) && path.Count(c => c == '/') == 1 && path != "users/" + s.Uid
                && string.Equals(doc["Nickname"]?.GetValue<string>(), n, StringComparison.OrdinalIgnoreCase))
                return NicknameResult.TAKEN;
        docs["users/" + s.Uid]["Nickname"] = n;
        return NicknameResult.OK;
    }

    /// <summary>
    /// Unlike SetNickname it compares exactly, without trimming or ignoring case, and counts the
    /// caller's own document too. badCountAnswer makes it throw until the test clears it.
    /// </summary>
    internal long CountNickname(string nickname)
    {
        if (badCountAnswer) throw new CloudException(CloudErrorCode.BAD_ANSWER, "The answer is not a count");
        return docs.Count(kv => kv.Key.Count(c => c == '/') == 1 && kv.Key.StartsWith("users/", StringComparison.Ordinal)
            && kv.Value["Nickname"]?.GetValue<string>() == nickname);
    }

    internal RewardResult ClaimReward(CloudSession s, RewardClaim claim)
    {
        Check(s);
        var doc = docs["users/" + s.Uid];
        int coins = doc["Coins"]!.GetValue<int>(), special = doc["SpecialCoins"]!.GetValue<int>();
        // this service checks nothing: it pays what it is asked, so a test sees the game's claim
        bool pvp = claim.PlayMode == PersistentInfos.PlayMode.PVP;
        // PVP pays special coins, other modes plain ones. From 50 and 50, a PVP claim of 7 returns
        // 0 and 7 paid, with totals of 50 and 57.
        if (pvp) special += claim.ExpectedCoins; else coins += claim.ExpectedCoins;
        doc["Coins"] = coins;
        doc["SpecialCoins"] = special;
        return new RewardResult(pvp ? 0 : claim.ExpectedCoins, pvp ? claim.ExpectedCoins : 0, coins, special);
    }

    #endregion
}

/// <summary>One run's client over the shared <see cref="FakeService"/>; the game disposes it when it lets the service go.</summary>
internal sealed class FakeClient(FakeService service) : ICloudClient
{
    public bool disposed;

    public void Dispose() => disposed = true;

    /// <summary>
    /// After disposal a call gives a failed task and never reaches the service, so it is missing
    /// from calls. One already under way still finishes.
    /// </summary>
    private Task<T> Call<T>(string name, Func<T> body) =>
        disposed ? Task.FromException<T>(new ObjectDisposedException("client")) : service.Call(name, body);

    public Task<CloudSession> RegisterDeviceAsync(CancellationToken ct = default) => Call("RegisterDevice", service.RegisterDevice);
    public Task<CloudSession> SignInWithRefreshTokenAsync(string refreshToken, CancellationToken ct = default) => Call("SignInWithRefreshToken", () => service.SignInWithRefreshToken(refreshToken));
    public Task<CloudSession> SignInWithPasswordAsync(string email, string password, CancellationToken ct = default) => Call("SignInWithPassword", () => service.SignInWithPassword(email, password));
    public Task<CloudSession> RegisterAsync(string email, string password, CancellationToken ct = default) => Call("Register", () => service.Register(email, password));
    /// <summary>
    /// Changes no state, but goes through Call so that it can be counted, held or made to fail.
    /// </summary>
    public Task SendPasswordResetAsync(string email, CancellationToken ct = default) => Call("SendPasswordReset", () => true);
    public Task<CloudSession> SignInWithTokenAsync(string singleUseToken, CancellationToken ct = default) => Call("SignInWithToken", () => service.SignInWithToken(singleUseToken));
    public Task<string> GetMergeRedirectTokenAsync(CloudSession session, CancellationToken ct = default) => Call("GetMergeRedirectToken", () => service.GetMergeRedirectToken(session));
    public Task SignOutAsync(CloudSession session, CancellationToken ct = default) => Call("SignOut", () => service.SignOut(session));
    public Task DeleteAccountAsync(CloudSession session, string freshCredential, CancellationToken ct = default) => Call("DeleteAccount", () => service.DeleteAccount(session, freshCredential));
    /// <summary>
    /// Document calls carry the path in their name, so a hold or failure set for "Get users/d1"
    /// leaves the updates of that document alone.
    /// </summary>
    public Task<JsonObject?> GetAsync(CloudSession session, DocPath path, CancellationToken ct = default) => Call("Get " + path, () => service.Get(session, path));
    public Task MergeAsync(CloudSession session, DocPath path, JsonObject fields, CancellationToken ct = default) => Call("Merge " + path, () => service.MergeDoc(session, path, (JsonObject)fields.DeepClone()));
    public Task UpdateAsync(CloudSession session, DocPath path, IReadOnlyList<FieldUpdate> updates, CancellationToken ct = default) => Call("Update " + path, () => service.Update(session, path, updates));
    public Task<NicknameResult> SetNicknameAsync(CloudSession session, string nickname, CancellationToken ct = default) => Call("SetNickname", () => service.SetNickname(session, nickname));
    public Task<long> CountNicknameAsync(CloudSession session, string nickname, CancellationToken ct = default) => Call("CountNickname", () => service.CountNickname(nickname));
    public Task<RewardResult> ClaimRewardAsync(CloudSession session, RewardClaim claim, CancellationToken ct = default) => Call("ClaimReward", () => service.ClaimReward(session, claim));
    public Task CleanMapAsync(CloudSession session, string owner, string map, CancellationToken ct = default) => Call("CleanMap", () => true);

    /// <summary>
    /// Goes round Call: the event is stored on the caller's thread and the task is already
    /// complete, so holds, failures and disposal have no effect, and it shows in events, not in
    /// calls.
    /// </summary>
    public Task LogEventAsync(CloudSession? session, string name, IReadOnlyList<KeyValuePair<string, object>> parameters, CancellationToken ct = default)
    {
        service.events.Enqueue((name, parameters));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Recorded directly as well; a later value for the same name replaces the earlier one,
    /// whichever session sent it.
    /// </summary>
    public Task SetUserPropertyAsync(CloudSession session, string name, string value, CancellationToken ct = default)
    {
        service.userProperties[name] = value;
        return Task.CompletedTask;
    }
}
