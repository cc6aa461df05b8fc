/*
 * Tests linking two accounts by a QR code, from the picture up to the merge. QrCodeTests covers
 * writing and reading codes and the form a token must have. QrLinkTests runs whole installs as
 * Side objects: one panel asks for a token and shows it, another scans a screenshot of it, the
 * first is asked to confirm, and the second hears the answer. FakeMerges stands between them,
 * holding the tokens, requests and inboxes the sides share, so a test can also expire tokens or
 * delay their answers. A merge needs a live token from both accounts, then a request, then an
 * answer from the destination.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Vornak.Backend;
using Vornak.Backend.Client;
using Vornak.Cloud;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Tests.App;

namespace Vornak.Tests.Cloud;

public class QrCodeTests
{
    private const string TOKEN = "dst_Q2VxN3pLc0tXb1J0Y2Z5aA";

    /// <summary>
    /// Writes raw RGBA bytes, four per pixel, as a picture file and returns its path. A second call
    /// with the same name in the same folder overwrites the first file.
    /// </summary>
    private static string Png(TempFolder folder, byte[] rgba, int w, int h, string name = "qr.png")
    {
        string path = Path.Combine(folder.path, name);
        // The encoder's name is written in full because a bare Png means this method inside the
        // class.
        File.WriteAllBytes(path, Vornak.Engine.Png.Encode(rgba, w, h));
        return path;
    }

    [Fact]
    public void ATokensCodeReadsBackFromAScreenshotAndFromAPictureOfTheWholeScreen()
    {
        using var folder = new TempFolder();
        Assert.True(QrCodes.TryScanFile(Png(folder, QrCodes.Encode(TOKEN, 256, 256), 256, 256), null, out string text, out string error), error);
        Assert.Equal(TOKEN, text);

        // the code small and off-centre on a grey screen, as a photo of the other window shows it
        int w = 900, h = 640;
        var screen = new byte[w * h * 4];
        // Each fourth byte is alpha and stays 255, so the screen is opaque; the other three are
        // 90, an even grey.
        for (int i = 0; i < screen.Length; i++) screen[i] = (i % 4 == 3) ? (byte)255 : (byte)90;
        var code = QrCodes.Encode(TOKEN, 200, 200);
        // Copies the code row by row, since its rows are 200 pixels long and the screen's are 900.
        // Row 0 lands at pixel 370 * 900 + 610 = 333610, and the code fills columns 610 to 809 and
        // rows 370 to 569, inside the 900 by 640 screen.
        for (int y = 0; y < 200; y++)
            Array.Copy(code, y * 200 * 4, screen, ((y + 370) * w + 610) * 4, 200 * 4);
        Assert.True(QrCodes.TryScanFile(Png(folder, screen, w, h, "screen.png"), null, out text, out error), error);
        Assert.Equal(TOKEN, text);
    }

    [Fact]
    public void EveryTokenOfTheServicesFormReadsBackFromItsOwnCode()
    {
        // the service's tokens are 43 url-safe characters; about one in fifty of these once came back unread
        var random = new Random(5);
        const string CHARS = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        var unread = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            string token = new(Enumerable.Range(0, 43).Select(_ => CHARS[random.Next(CHARS.Length)]).ToArray());
            // No result and a wrong result both count as unread. The tokens are collected instead
            // of asserted one by one, so a failure shows the whole set.
            if (QrCodes.Decode(QrCodes.Encode(token, 256, 256), 256, 256) != token) unread.Add(token);
        }
        Assert.Empty(unread);
    }

    [Fact]
    public void APictureWithoutACodeAFileThatIsNoPictureAndAMissingFileSayWhy()
    {
        using var folder = new TempFolder();
        var blank = new byte[64 * 64 * 4];
        Array.Fill(blank, (byte)255);
        Assert.False(QrCodes.TryScanFile(Png(folder, blank, 64, 64), null, out _, out string error));
        Assert.Equal(LinkAccounts.NO_CODE, error);
        // The name ends like a picture's, so only the content can give the file away.
        string junk = Path.Combine(folder.path, "junk.jpg");
        File.WriteAllText(junk, "not a picture");
        Assert.False(QrCodes.TryScanFile(junk, null, out _, out error));
        Assert.NotEmpty(error);
        Assert.False(QrCodes.TryScanFile(Path.Combine(folder.path, "none.png"), null, out _, out error));
        Assert.Contains("no file", error);
    }

    /// <summary>
    /// The refused rows each differ in kind: one is too short, one is a web address with a token
    /// inside it, and one has a line break in the middle of characters that are otherwise plain
    /// letters.
    /// </summary>
    [Theory]
    [InlineData("dst_Q2VxN3pLc0tXb1J0Y2Z5aA", true)]
    [InlineData("short", false)]
    [InlineData("https://example.org/steal?token=abcdefghijklmnop", false)]
    [InlineData("abcdefghijklmnop\nqrst", false)]
    public void OnlyATokensFormIsSent(string text, bool sent) => Assert.Equal(sent, LinkAccounts.IsToken(text));
}

/// <summary>
/// The service's merge tokens and merge requests as a stand-in: tokens short-lived, single-use and bound to
/// their account and role; the destination's approval merges; each install hears of it through its inbox.
/// </summary>
internal sealed class FakeMerges
{
    public sealed record Token(string Uid, string Role, DateTimeOffset Expires);
    public sealed record Request(string Source, string Destination, string Device);

    public readonly ConcurrentDictionary<string, Token> tokens = new();
    public readonly ConcurrentDictionary<string, Request> requests = new();
    /// <summary>
    /// Keyed by account and filled only when a token is stored. Both accounts of an accepted
    /// request have had a token stored, so the lookups in RequestMerge and AnswerMerge find an
    /// inbox for each.
    /// </summary>
    public readonly ConcurrentDictionary<string, FakeInbox> inboxes = new();
    public readonly ConcurrentQueue<(string source, string destination)> merged = new();
    /// <summary>
    /// Read when a token is stored, so a change affects later tokens only. A negative value makes
    /// tokens that have expired from the start.
    /// </summary>
    public TimeSpan lifetime = TimeSpan.FromMinutes(2);
    /// <summary>
    /// Called with source and destination after the pair is queued and before the source is
    /// notified, so whatever the source needs to sign in again can be prepared here.
    /// </summary>
    public Action<string, string>? onMerged;
    /// <summary>While set, token requests wait in <see cref="held"/>: the test stores and answers them in the order it likes.</summary>
    public volatile bool holdTokens;
    /// <summary>
    /// Also serves as the lock for its own access, so take the lock before touching it.
    /// </summary>
    public readonly List<Action> held = new();

    /// <summary>Stores and answers the held token requests, the last asked first.</summary>
    public void AnswerHeldLastFirst()
    {
        Action[] now;
        lock (held)
        {
            // AsEnumerable selects the Reverse that returns a sequence; the list's own Reverse
            // works in place and returns nothing. Requests held as 1, 2, 3 are stored as 3, 2, 1,
            // so for one account and role the token of request 1 is the one left alive.
            now = held.AsEnumerable().Reverse().ToArray();
            held.Clear();
        }
        // Run outside the lock on a copy, so a request made in the meantime can join the list and
        // wait for the next call.
        foreach (var answer in now) answer();
    }

    /// <summary>
    /// The account and nickname come as functions because an install can change account while it
    /// runs; each call asks for the current one.
    /// </summary>
    public ICloudFunctions For(Func<string?> uid, Func<string> nickname, Action<Action> post, FakeInbox inbox) => new Functions(this, uid, nickname, post, inbox);

    private sealed class Functions(FakeMerges m, Func<string?> uid, Func<string> nickname, Action<Action> post, FakeInbox inbox) : ICloudFunctions
    {
        private void Reply<T>(Action<Result<T>> done, T value) => post(() => done(Result<T>.Success(value)));

        public void CreateMergeToken(string role, Action<Result<MergeToken>> done)
        {
            // Taken when the token is asked for, not when a held request is stored, so a later
            // change of account does not move the token to another owner.
            string owner = uid()!;
            void Store()
            {
                m.inboxes[owner] = inbox;
                // one live token per account and role: a new one ends the one before
                foreach (var (old, token) in m.tokens)
                    if (token.Uid == owner && token.Role == role) m.tokens.TryRemove(old, out _);
                // The role needs at least three characters: "destination" gives "des_" and 32
                // hexadecimal digits, 36 characters in all.
                string t = role.Substring(0, 3) + "_" + Guid.NewGuid().ToString("N");
                var expires = DateTimeOffset.UtcNow + m.lifetime;
                m.tokens[t] = new Token(owner, role, expires);
                Reply(done, new MergeToken(t, expires));
            }
            // The whole of Store is held back, so a waiting request has neither ended an older
            // token nor been answered.
            if (!m.holdTokens) Store();
            else lock (m.held) m.held.Add(Store);
        }

        public void RequestMerge(string destinationToken, string sourceToken, string deviceName, Action<Result<MergeReply>> done)
        {
            // a 2xx with an error, as the service answers a refusal of its own
            string? error = null;
            // The checks run in order and stop at the first failure. TryRemove comes first in
            // each, so a destination token is used up even when it proves expired or the source
            // token is then refused, while a bad destination token leaves the source token in
            // place.
            if (!m.tokens.TryRemove(destinationToken, out var d) || d.Role != "destination") error = "The code is not valid or was already used.";
            else if (d.Expires < DateTimeOffset.UtcNow) error = "The code has expired.";
            else if (!m.tokens.TryRemove(sourceToken, out var s) || s.Uid != uid() || s.Role != "source") error = "The source token is not yours.";
            if (error is not null)
            {
                Reply(done, new MergeReply(true, error));
                return;
            }
            string id = Guid.NewGuid().ToString("N");
            // The request is stored before the destination is notified, so an answer finds it
            // however soon it comes. With no error, the first check has found d, which is why it
            // cannot be null here.
            m.requests[id] = new Request(uid()!, d!.Uid, deviceName);
            m.inboxes[d.Uid].Deliver(new CloudNotification("r" + id, PushNotifications.MERGE_REQUEST, new JsonObject
            {
                ["RequestId"] = id,
                ["SourceNickname"] = nickname(),
                ["SourceDevice"] = deviceName,
            }));
            Reply(done, new MergeReply(true, null, id));
        }

        public void AnswerMerge(string requestId, bool approve, Action<Result<MergeReply>> done)
        {
            // Taking the request out makes it answerable once; a second answer gets "No such
            // request."
            if (!m.requests.TryRemove(requestId, out var r) || r.Destination != uid())
            {
                Reply(done, new MergeReply(true, "No such request."));
                return;
            }
            if (approve)
            {
                m.merged.Enqueue((r.Source, r.Destination));
                m.onMerged?.Invoke(r.Source, r.Destination);
            }
            // The source is told of a refusal as well as of a merge, since it is waiting for
            // either.
            m.inboxes[r.Source].Deliver(new CloudNotification("a" + requestId, approve ? PushNotifications.MERGE_DONE : PushNotifications.MERGE_REFUSED, new JsonObject()));
            Reply(done, new MergeReply(true, null));
        }

        /// <summary>
        /// Only the merge calls are played here; the rest go to the side's inbox. It is the same
        /// object that Store registers, so what Deliver puts there reaches that side through this
        /// call.
        /// </summary>
        public void WaitNotifications(string? afterId, Action<Result<IReadOnlyList<CloudNotification>>> done) => inbox.WaitNotifications(afterId, done);
        public void SaveReplays(string[] mapPath, JsonArray attempts, Action<Result<string[]>> done) => inbox.SaveReplays(mapPath, attempts, done);
        public void PublishMap(string[] mapPath, int published, Action<Result<bool>> done) => inbox.PublishMap(mapPath, published, done);
        public void CleanMap(string[] mapPath, Action<Result<bool>> done) => inbox.CleanMap(mapPath, done);
        public void CreateLink(LinkRequest request, Action<Result<JsonObject>> done) => inbox.CreateLink(request, done);
        public void GetLink(string code, Action<Result<JsonObject>> done) => inbox.GetLink(code, done);
    }
}

public class QrLinkTests
{
    /// <summary>One install with its open account-linking panel and its notifications.</summary>
    private sealed class Side : IDisposable
    {
        public readonly CloudRun run;
        public readonly LinkAccounts panel;
        public readonly PushNotifications notifications;

        /// <param name="signedIn">False: the install's first sign-in waits until the test releases "registerDevice".</param>
        public Side(Install install, FakeMerges merges, bool signedIn = true)
        {
            run = install.Start(wait: signedIn, prepare: c =>
            {
                // Set up in prepare, together with wait being false, so that the constructor
                // returns while the sign-in is still held.
                if (!signedIn) c.transport.Hold("registerDevice");
                var post = MainThreadDispatcher.Of(c.World).Post;
                // UserId is read inside the lambda at each call, because the install may have no
                // account yet when this is set up, and may move to another one after a merge.
                c.backend.Functions = merges.For(() => c.backend.UserId, () => c.backend.GetUserName(), post, new FakeInbox(post, new FakeLinks(post)));
            });
            var go = new GameObject("Link Accounts", run.World);
            // The object stays inactive until both components have their backend and the panel its
            // status text, so they first become active with these set.
            go.SetActive(false);
            panel = go.AddComponent<LinkAccounts>();
            panel.backend = run.backend;
            panel.status = new GameObject("status", run.World).AddComponent<Text>();
            notifications = go.AddComponent<PushNotifications>();
            notifications.backend = run.backend;
            go.SetActive(true);
        }

        public void Dispose() => run.Dispose();
    }

    /// <summary>
    /// Draws the token the panel shows at this moment, so one must be there already. The file keeps
    /// that token when the panel later moves to a new one, and the random name keeps several shots
    /// apart in one folder.
    /// </summary>
    private static string Screenshot(TempFolder folder, Side of)
    {
        string path = Path.Combine(folder.path, Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(path, Vornak.Engine.Png.Encode(QrCodes.Encode(of.panel.MergeAccountToken!, 256, 256), 256, 256));
        return path;
    }

    [Fact]
    public void TheDestinationApprovesNamingTheSourceAndTheSourceThenSignsInThere()
    {
        using var service = new TestService();
        using var aInstall = new Install(service);
        using var bInstall = new Install(service);
        var ann = service.AddEmailAccount("ann@example.org", "secret-pw-1");
        var merges = new FakeMerges();
        using var a = new Side(aInstall, merges);
        // Stays null unless the sign-in reports an error, which the last assertion checks.
        string? signIn = null;
        a.run.backend.SignIn("ann@example.org", "secret-pw-1", e => signIn = e);
        a.run.Until(() => a.run.Uid == ann.Uid && a.run.backend.IsUserLoaded, "ann signs in");
        using var b = new Side(bInstall, merges);
        // Kept now because b's Uid becomes ann's after the merge, while the merged pair must name
        // the account b had before.
        string source = b.run.Uid!;
        // Plays the service's part of a merge: the source's user document is marked as merged, and
        // b's transport gets a refresh token of ann's account, stored under the old account, for
        // its redirect call to hand out.
        merges.onMerged = (from, into) =>
        {
            service.Patch("users/" + from, d => d["MergedToEmail"] = "merged");
            b.run.transport.redirects[from] = service.SignIn("ann@example.org", "secret-pw-1").RefreshToken;
        };

        a.panel.NewToken();
        a.run.Until(() => a.panel.MergeAccountToken is not null, "the destination shows its code");
        Assert.NotNull(a.panel.qrCodeImage?.texture ?? (object)"no image given");
        using var folder = new TempFolder();
        b.panel.ScanQRCode();
        // The picture arrives as a file dropped on the application, the way a player would give
        // it; the other tests call ScanFile directly. ScanQRCode comes first in both cases, to
        // start the scan.
        Application.Of(b.run.World).DropFiles([Screenshot(folder, a)]);
        b.run.Until(() => b.panel.WaitingForApproval, "the source waits for the approval");
        Assert.False(b.panel.isScanning);

        // the destination is asked, with the source's name and device, before anything is merged
        a.run.Until(() => a.panel.OwnConfirm is { IsShowing: true }, "the destination is asked");
        Assert.Empty(merges.merged);
        a.run.Settle(50);
        string question = a.panel.OwnConfirm!.information!.Value;
        Assert.Contains(LinkAccounts.DeviceName(), question);
        a.panel.OwnConfirm.ok!.onClick.Invoke();
        a.run.Until(() => !merges.merged.IsEmpty, "the accounts are merged");
        Assert.Equal((source, ann.Uid), merges.merged.Single());

        b.run.Until(() => b.run.Uid == ann.Uid && b.run.backend.IsUserLoaded, "the source signs in to the destination");
        Assert.Equal(1, b.run.transport.Count(TestTransport.REDIRECT_CALL));
        Assert.Null(signIn);
    }

    [Fact]
    public void AnExpiredOrAlreadyUsedCodeAndARefusalMergeNothing()
    {
        using var service = new TestService();
        using var aInstall = new Install(service);
        using var bInstall = new Install(service);
        using var cInstall = new Install(service);
        var merges = new FakeMerges();
        using var a = new Side(aInstall, merges);
        using var b = new Side(bInstall, merges);
        using var c = new Side(cInstall, merges);
        using var folder = new TempFolder();

        // expired: the service's answer is a 2xx that carries an error, and it is a failure
        merges.lifetime = TimeSpan.FromSeconds(-1);
        a.panel.NewToken();
        a.run.Until(() => a.panel.MergeAccountToken is not null, "a code shows");
        b.panel.ScanQRCode();
        b.panel.ScanFile(Screenshot(folder, a));
        // A refusal leaves no new state to wait for, so the run is given time to settle before
        // checking that nothing is pending.
        b.run.Settle();
        Assert.False(b.panel.WaitingForApproval);

        // used once by b, then by c
        merges.lifetime = TimeSpan.FromMinutes(2);
        a.panel.NewToken();
        // A token being shown is not enough here: the expired one may still be on the panel. b's
        // failed request removed that one from the store, so only the fresh token passes
        // ContainsKey.
        a.run.Until(() => a.panel.MergeAccountToken is { } t && merges.tokens.ContainsKey(t), "a fresh code shows");
        string shot = Screenshot(folder, a);
        b.panel.ScanQRCode();
        b.panel.ScanFile(shot);
        b.run.Until(() => b.panel.WaitingForApproval, "b waits");
        c.panel.ScanQRCode();
        c.panel.ScanFile(shot);
        c.run.Settle();
        // b's request has already taken the token out of the store, so the same picture gets c
        // refused.
        Assert.False(c.panel.WaitingForApproval);

        // the destination refuses b: nothing is merged and b stays where it is
        string bUid = b.run.Uid!;
        a.run.Until(() => a.panel.OwnConfirm is { IsShowing: true }, "a is asked");
        a.run.Settle(50);
        a.panel.OwnConfirm!.cancel!.onClick.Invoke();
        b.run.Until(() => !b.panel.WaitingForApproval, "b hears of the refusal");
        Assert.Empty(merges.merged);
        Assert.Equal(bUid, b.run.Uid);
    }

    [Fact]
    public void TheCodeShownIsTheOneTheServiceKeepsHoweverItsTokenRequestsAreAnswered()
    {
        using var service = new TestService();
        using var aInstall = new Install(service);
        using var bInstall = new Install(service);
        var merges = new FakeMerges { holdTokens = true };
        using var a = new Side(aInstall, merges);
        using var b = new Side(bInstall, merges);

        // asked again and again before the first answer (the panel opening, its account changing):
        // each new token ends the one before, so the code shown must be the last one stored
        a.run.Settle();
        a.panel.NewToken();
        a.panel.NewToken();
        a.run.Until(() =>
        {
            // Answers are released inside the condition, again on each check, so requests that
            // arrive after the first batch are answered too.
            merges.AnswerHeldLastFirst();
            return a.panel.MergeAccountToken is not null;
        }, "a code shows");
        // Holding ends before the last flush, so no new request can be left waiting after it. The
        // token shown must then still be in the store, as one ended by a later request would have
        // been removed.
        merges.holdTokens = false;
        merges.AnswerHeldLastFirst();
        a.run.Settle();
        Assert.True(merges.tokens.TryGetValue(a.panel.MergeAccountToken!, out var shown), "the code shown was ended by a later request");
        Assert.Equal(a.run.Uid, shown.Uid);

        using var folder = new TempFolder();
        b.panel.ScanQRCode();
        b.panel.ScanFile(Screenshot(folder, a));
        // Waits for any change from the prompt, because a refusal changes the status too; the next
        // assertion then tells which answer came, without running into a timeout.
        b.run.Until(() => b.panel.status!.Value != T(LinkAccounts.DROP_HERE), "b's scan is answered");
        Assert.Equal(T(LinkAccounts.WAITING), b.panel.status!.Value);
    }

    [Fact]
    public void AnInstallNotSignedInYetSaysSoThenShowsItsCodeAndScansOnceItIs()
    {
        using var service = new TestService();
        using var aInstall = new Install(service);
        using var bInstall = new Install(service);
        var merges = new FakeMerges();
        using var a = new Side(aInstall, merges);
        using var b = new Side(bInstall, merges, signedIn: false);
        using var folder = new TempFolder();
        a.panel.NewToken();
        a.run.Until(() => a.panel.MergeAccountToken is not null, "a's code shows");
        string shot = Screenshot(folder, a);

        b.run.Until(() => b.panel.status!.Value == T(CloudMenuBackend.NOT_SIGNED_IN), "b's panel says it is not signed in");
        Assert.Null(b.panel.MergeAccountToken);
        b.panel.ScanQRCode();
        b.panel.ScanFile(shot);
        Assert.Equal(T(CloudMenuBackend.NOT_SIGNED_IN), b.panel.status!.Value);
        // nothing was sent: a's code is still good
        Assert.True(merges.tokens.ContainsKey(a.panel.MergeAccountToken!));

        // Lets the held sign-in go through. The same picture can then be scanned again, since the
        // earlier attempt did not use up a's token.
        b.run.transport.Release("registerDevice");
        b.run.Until(() => b.panel.MergeAccountToken is not null, "b shows its own code once signed in");
        Assert.Equal("", b.panel.status.Value);
        b.panel.ScanQRCode();
        b.panel.ScanFile(shot);
        b.run.Until(() => b.panel.WaitingForApproval, "b waits for a's approval");
    }

    /// <summary>
    /// The panel shows translated text, so expected messages go through the same translation and
    /// the comparisons do not depend on the chosen language.
    /// </summary>
    private static string T(string english) => LanguageChoice.GetTranslationDynamic(english);
}
