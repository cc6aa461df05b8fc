/*
 * Tests FirebaseUtils, the component that keeps a player signed in and their record loaded,
 * against a test service. An Install is one device's folder; Start gives a running game on it, and
 * starting again shows what a restart keeps. Calls are answered later, so a test pumps the run
 * with Until for the expected state and uses Settle to let unwanted extra work appear before
 * asserting that there was none. The transport counts calls and can hold, release or fail them by
 * name. Stored documents are read or patched straight on the service, behind the game's back.
 */
using System.Runtime.Versioning;
using System.Text.Json.Nodes;
using Vornak.Backend;
using Vornak.Backend.Documents;
using Vornak.Cloud;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.UI;

namespace Vornak.Tests.Cloud;

using Map = Vornak.Maps.Map;

public class StartAndSignOutTests
{
    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void FirstStartMakesADeviceAccountKeptInAUserOnlyFileAndLaterStartsSignItInAgain()
    {
        using var install = new Install();
        string uid;
        // The first run is disposed before the second starts, so the second can know the account
        // only from the install's folder.
        using (var first = install.Start())
        {
            uid = first.Uid!;
            Assert.Equal(1, first.transport.Count("registerDevice"));
            // A new account begins with 50 coins, 50 special coins and an empty nickname. The
            // empty nickname is what later tests tell this account by.
            Assert.Equal((50, 50, ""), (first.User!.Coins, first.User.SpecialCoins, first.User.Nickname));
            // Read through a fresh Preferences object, so the flag must have reached the disk and
            // not just memory.
            Assert.Equal(1, new Preferences(install.Path).GetInt(FirebaseUtils.FIRST_TIME_OPEN_KEY));
            first.Until(() => first.transport.Events.Any(e => e.Name == CloudAnalytics.SIGN_UP_EVENT), "the sign-up event");
            // no callback ran on a thread of the service
            Assert.All(first.callbackThreads, t => Assert.Equal(first.mainThread, t));
            // The opposite check for requests: none ran on the main thread, where it would hold up
            // the frames.
            Assert.DoesNotContain(first.transport.threads, t => t == first.mainThread);
        }
        var file = CloudConnection.CredentialFile(install.Path, new CloudEndpoint(null, false));
        // The file holds the refresh token that signs the account in, so only its owner may read
        // or write it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        using var second = install.Start();
        Assert.Equal(uid, second.Uid);
        // The count belongs to this run's transport; 0 means the second start used the kept
        // credentials.
        Assert.Equal(0, second.transport.Count("registerDevice"));
    }

    [Fact]
    public void LogoutOfAnEmailAccountEndsOnTheDeviceAccountAndTheNextStartStaysThere()
    {
        using var install = new Install();
        var ann = install.service.AddEmailAccount("ann@example.org", "secret-pw-1");
        // Declared outside the runs because all three are compared with it.
        string device;
        using (var run = install.Start())
        {
            device = run.Uid!;
            string error = "not called";
            run.backend.SignIn("ann@example.org", "secret-pw-1", e => error = e);
            run.Until(() => run.Uid == ann.Uid && run.backend.IsUserLoaded, "the e-mail account is loaded");
            // A successful sign-in does not call the callback, so the text set at the start must
            // still be there.
            Assert.Equal("not called", error);
        }
        // the e-mail account comes back on the next start
        using (var run = install.Start())
        {
            Assert.Equal(ann.Uid, run.Uid);
            run.backend.Logout();
            // Logging out does not leave the player without an account: the component signs in
            // with the device credentials, which were kept while the e-mail account was in use.
            run.Until(() => run.Uid == device && run.backend.IsUserLoaded, "the device account is back");
            Assert.Contains("signed out", run.statusEvents);
            Assert.Contains(run.transport.Events, e => e.Name == "logout");
        }
        using (var run = install.Start())
        {
            Assert.Equal(device, run.Uid);
            // The device account came from the stored credentials; a registration here would mean
            // it had been lost and replaced.
            Assert.Equal(0, run.transport.Count("registerDevice"));
        }
    }

    [Fact]
    public void LogoutOfTheDeviceAccountSignsTheSameOneInAgain()
    {
        using var install = new Install();
        using var run = install.Start();
        string device = run.Uid!;
        run.backend.Logout();
        // The Uid is the same before and after and cannot show that anything happened, so the
        // "signed out" event is awaited too.
        run.Until(() => run.statusEvents.Contains("signed out") && run.backend.IsUserLoaded, "signed in again");
        Assert.Equal(device, run.Uid);
        // The one registration is that of the first start.
        Assert.Equal(1, run.transport.Count("registerDevice"));
    }

    [Fact]
    public void AnAccountTheServiceNoLongerKnowsIsReplacedSoTheInstallIsNeverStranded()
    {
        using var install = new Install();
        string first;
        using (var run = install.Start())
        {
            first = run.Uid!;
            run.backend.DeleteUser(errorCallback: _ => { });
            // After the deletion the kept credentials lead nowhere, so the component has to
            // register again and gets another Uid.
            run.Until(() => run.Uid != first && run.backend.IsUserLoaded, "a new account");
        }
        using var again = install.Start();
        Assert.NotEqual(first, again.Uid);
        // The replacement was saved in the install's folder, so this start signs in to it without
        // registering.
        Assert.Equal(0, again.transport.Count("registerDevice"));
    }

    [Fact]
    public void WithoutAClientTheComponentStaysIdle()
    {
        using var folder = new TempFolder();
        var host = new HeadlessHost();
        using var log = Log.Capture();
        var go = new GameObject("backend", host.World);
        var backend = go.AddComponent<FirebaseUtils>();
        // Only the folder is set and no client, which is the case under test; the component then
        // logs an error and stays unconnected.
        backend.dataFolder = folder.path;
        try
        {
            host.RunFrames(3);
            Assert.False(backend.IsUserConnected());
            Assert.True(log.Contains(LogLevel.ERROR, "Could not resolve all Firebase dependencies"));
            // calls without handles do nothing and call nothing back
            backend.SignIn("a@b.c", "x", _ => Assert.Fail("called back"));
            backend.UpdateLocalUser(null, false, true);
            host.RunFrames(3);
        }
        finally
        {
            // Taken down even when an assertion failed, and at once, because no further frame runs
            // that could finish a delayed removal.
            EngineObject.DestroyImmediate(go);
        }
    }

    [Fact]
    public void ASecondComponentInTheSameWorldRemovesItselfAndLeavesTheServiceAlone()
    {
        using var install = new Install();
        using var run = install.Start();
        var go = new GameObject("backend 2", run.World);
        var copy = go.AddComponent<FirebaseUtils>();
        // The copy holds the same client as the live component. If it closed the client while
        // removing itself, the running game would lose its connection; the checks below rule that
        // out.
        copy.client = run.client;
        run.Settle();
        Assert.True(go.IsDestroyed);
        Assert.Same(run.backend, FirebaseUtils.Instance);
        // the copy on its way out leaves the world's user source to the live one
        Assert.Same(run.backend, UserSources.Of(run.World));
        Assert.False(run.transport.disposed);
        Assert.True(run.backend.IsUserConnected());
    }
}

public class FormOperationTests
{
    [Fact]
    public void FormErrorsReachTheirCallbackAndACancelledTaskIsAFailureToo()
    {
        using var install = new Install();
        install.service.AddEmailAccount("ann@example.org", "secret-pw-1");
        using var run = install.Start();

        // Collects the answers of both forms, whose order does not matter: only the number and the
        // content are checked.
        var errors = new List<string>();
        run.backend.SignIn("ann@example.org", "wrong-password", errors.Add);
        run.backend.RegisterUser("ann@example.org", "again-and-again", errors.Add);
        // Both answers must be in before the next failure is set up, or the RegisterUser above
        // could use it up.
        run.Until(() => errors.Count == 2, "two answers");
        run.transport.FailNext("register", ErrorCode.CANCELLED, "The request was cancelled.");
        run.backend.RegisterUser("bob@example.org", "pw-bob-123456", errors.Add);
        run.Until(() => errors.Count == 3, "three answers");
        // In these callbacks the empty text means success, so a failure has to bring a readable
        // message.
        Assert.All(errors, e => Assert.False(string.IsNullOrWhiteSpace(e)));
        Assert.Contains(errors, e => e.Contains("cancelled", StringComparison.OrdinalIgnoreCase));

        // The start value must differ from the empty text, which would look like a success before
        // any answer came.
        string reset = "not called";
        run.backend.RecoverPassword("ann@example.org", e => reset = e);
        run.Until(() => reset != "not called", "the reset answer");
        Assert.Equal("", reset);
        run.Until(() => run.transport.Events.Any(e => e.Name == CloudAnalytics.LOGIN_EVENT && e.Params?["method"]?.GetValue<string>() == "email_reset"), "the reset event");
        // the player is still on the device account, and no diagnostic names an e-mail
        Assert.True(run.backend.IsUserLoaded);
        Assert.DoesNotContain(run.log.Entries, e => e.Message.Contains("example.org", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null and empty text become "Unknown error ", since passing them on would read as success. A
    /// line break turns into a space and one space is added at the end: "one\ntwo" gives "one two
    /// ".
    /// </summary>
    [Theory]
    [InlineData(null, "Unknown error ")]
    [InlineData("", "Unknown error ")]
    [InlineData("boom", "boom ")]
    [InlineData("one\ntwo", "one two ")]
    public void AFlattenedErrorIsNeverTheEmptyTextOfSuccess(string? message, string expected)
    {
        Assert.Equal(expected, FirebaseUtils.FlattenError(message));
    }
}

public class AccountDeletionTests
{
    [Fact]
    public void DeletingTheDeviceAccountGivesTheInstallOneNewAccount()
    {
        using var install = new Install();
        using var run = install.Start();
        string old = run.Uid!;
        string result = "not called";
        run.backend.DeleteUser(errorCallback: e => result = e);
        // Three things end at different moments: the change of account, the loading of its record
        // and the callback. All are awaited.
        run.Until(() => run.Uid is not null && run.Uid != old && run.backend.IsUserLoaded && result != "not called", "a new device account");
        // Gives a surplus registration time to show up before the calls are counted.
        run.Settle();
        Assert.Equal("", result);
        Assert.Null(install.service.Doc("users/" + old));
        Assert.Equal(1, run.transport.Count("deleteAccount"));
        // one new account, not one per listener of the sign-out
        Assert.Equal(2, run.transport.Count("registerDevice"));
    }

    /// <summary>
    /// The rows are valid credentials of another account, the right address without a password, and
    /// the right address with a wrong one.
    /// </summary>
    [Theory]
    [InlineData("someone@example.org", "secret-pw-1")]
    [InlineData("ann@example.org", "")]
    [InlineData("ann@example.org", "wrong-password")]
    public void AnEmailAccountIsDeletedOnlyWithItsOwnTypedCredentials(string email, string password)
    {
        using var install = new Install();
        var ann = install.service.AddEmailAccount("ann@example.org", "secret-pw-1");
        // This account exists with the same password, so the first row can fail only because its
        // address is not that of the signed-in account.
        install.service.AddEmailAccount("someone@example.org", "secret-pw-1");
        using var run = install.Start();
        run.backend.SignIn("ann@example.org", "secret-pw-1", null);
        run.Until(() => run.Uid == ann.Uid && run.backend.IsUserLoaded, "ann is loaded");
        string result = "not called";
        run.backend.DeleteUser(email, password, e => result = e);
        run.Until(() => result != "not called", "the deletion's answer");
        Assert.NotEqual("", result);
        // A refusal must leave all as it was: the record is still stored and the player is still
        // signed in to it.
        Assert.NotNull(install.service.Doc("users/" + ann.Uid));
        Assert.Equal(ann.Uid, run.Uid);
    }

    [Fact]
    public void AnEmailAccountDeletedWithItsCredentialsFallsBackToTheDeviceAccount()
    {
        using var install = new Install();
        var ann = install.service.AddEmailAccount("ann@example.org", "secret-pw-1");
        using var run = install.Start();
        string device = run.Uid!;
        run.backend.SignIn("ann@example.org", "secret-pw-1", null);
        run.Until(() => run.Uid == ann.Uid && run.backend.IsUserLoaded, "ann is loaded");
        // The blanks around the address are deliberate: typed input is trimmed before it is
        // compared.
        run.backend.DeleteUser(" ann@example.org ", "secret-pw-1");
        run.Until(() => run.Uid == device && run.backend.IsUserLoaded, "the device account is back");
        Assert.Null(install.service.Doc("users/" + ann.Uid));
    }
}

public class MergeFieldTests
{
    /// <summary>
    /// Creates the destination of the merges. Her nickname tells her record from that of a device
    /// account, whose nickname is empty.
    /// </summary>
    private static SessionReplyAndName Ann(Install install)
    {
        var ann = install.service.AddEmailAccount("ann@example.org", "secret-pw-1");
        install.service.Patch("users/" + ann.Uid, d => d["Nickname"] = "Ann");
        return new(ann.Uid, ann.RefreshToken);
    }

    private sealed record SessionReplyAndName(string Uid, string RefreshToken);

    /// <summary>
    /// Makes source look merged. The field in its record starts the redirect, and the transport's
    /// entry supplies the refresh token that leads to the destination, so both are needed. A
    /// running game notices at the next load of the record, which is why the tests call ReloadUser
    /// afterwards.
    /// </summary>
    private static void Merge(Install install, CloudRun run, string source, SessionReplyAndName into)
    {
        install.service.Patch("users/" + source, d => d["MergedToEmail"] = "merged");
        run.transport.redirects[source] = into.RefreshToken;
    }

    [Fact]
    public void AMergedRecordIsNeverInstalledAndTheSignInMovesToTheAccountItWasMergedInto()
    {
        using var install = new Install();
        var ann = Ann(install);
        string device;
        using (var run = install.Start())
        {
            device = run.Uid!;
            Merge(install, run, device, ann);
            var seen = new List<string?>();
            // Notes the nickname at each status event. An empty one would be the merged device
            // record having been shown to listeners; null only means that no record was loaded.
            run.backend.onUserStatusChanged += () => seen.Add(run.User?.Nickname);
            run.backend.ReloadUser();
            run.Until(() => run.Uid == ann.Uid && run.backend.IsUserLoaded, "ann is loaded");
            Assert.Equal("Ann", run.User!.Nickname);
            Assert.DoesNotContain("", seen);
            Assert.Equal(1, run.transport.Count(TestTransport.REDIRECT_CALL));
        }
        // the next start goes straight to the destination; logging out leads through the merged account to it again
        using (var run = install.Start())
        {
            Assert.Equal(ann.Uid, run.Uid);
            // logging out of ann ends that session: the service hands out a new one
            run.transport.redirects[device] = install.service.SignIn("ann@example.org", "secret-pw-1").RefreshToken;
            // The logout falls back to the device account, whose record is still marked as merged,
            // so the redirect leads to ann once more. The start itself needed none, hence the
            // count of 1.
            run.backend.Logout();
            run.Until(() => run.transport.Count(TestTransport.REDIRECT_CALL) == 1 && run.Uid == ann.Uid && run.backend.IsUserLoaded, "the redirect again");
        }
    }

    [Fact]
    public void TwoAccountsMergedIntoEachOtherDoNotRedirectForever()
    {
        using var install = new Install();
        var ann = Ann(install);
        using var run = install.Start();
        // Only the Uid is read from this one; the token for the way back comes from the install's
        // file.
        var device = new SessionReplyAndName(run.Uid!, "");
        Merge(install, run, device.Uid, ann);
        install.service.Patch("users/" + ann.Uid, d => d["MergedToEmail"] = "merged");
        // back from ann to the device: its refresh token is the install's own
        run.transport.redirects[ann.Uid] = ReadDeviceToken(install);
        run.backend.ReloadUser();
        run.Until(() => run.log.Contains(LogLevel.ERROR, "too many redirections"), "the redirects stop");
        run.Settle();
        // After the last permitted redirect neither merged record is installed, yet the session
        // itself stays open.
        Assert.Null(run.User);
        Assert.True(run.backend.IsUserConnected());
        // The exact count shows that the limit ended the loop and not some other failure.
        Assert.Equal(FirebaseUtils.MAX_REDIRECTS, run.transport.Count(TestTransport.REDIRECT_CALL));
    }

    private static string ReadDeviceToken(Install install)
    {
        var file = CloudConnection.CredentialFile(install.Path, new CloudEndpoint(null, false));
        // Reads the token from the same file the client keeps it in, so the redirect back leads to
        // this install's own device account.
        return JsonNode.Parse(File.ReadAllText(file))!["deviceRefreshToken"]!.GetValue<string>();
    }

    [Fact]
    public void AFailedRedirectStaysOnTheGeneratedAccountWithoutARecord()
    {
        using var install = new Install();
        var ann = Ann(install);
        using var run = install.Start();
        string device = run.Uid!;
        Merge(install, run, device, ann);
        // Set before the reload, because the reload is what sends the redirect.
        run.transport.FailNext(TestTransport.REDIRECT_CALL, ErrorCode.UNAVAILABLE, "down");
        run.backend.ReloadUser();
        run.Until(() => run.log.Contains(LogLevel.ERROR, "Error during steam redirection:"), "the failure");
        run.Settle();
        Assert.Equal(device, run.Uid);
        // The sign-in stays on the device account, but its merged record is not used as a way out:
        // the game has a connection and no user.
        Assert.Null(run.User);
    }

    [Fact]
    public void ARedirectWinsOverALateAutomaticSignIn()
    {
        using var install = new Install();
        var ann = Ann(install);
        using var run = install.Start();
        string device = run.Uid!;
        Merge(install, run, device, ann);
        // a sign-in of the device account is still on its way when the redirect starts
        run.transport.Hold("refresh");
        // Its refresh request is stopped in the transport, so the sign-in is begun but not
        // finished.
        run.backend.LoginRandom();
        // Released right before the reload with no waiting between them, so the old sign-in and
        // the redirect are under way together.
        run.transport.Release("refresh");
        run.backend.ReloadUser();
        run.Until(() => run.Uid == ann.Uid && run.backend.IsUserLoaded, "ann is loaded");
        // Gives the late sign-in the chance to switch back to the device account before the Uid is
        // checked again.
        run.Settle();
        Assert.Equal(ann.Uid, run.Uid);
        Assert.Equal("Ann", run.User!.Nickname);
    }

    [Fact]
    public void APendingMergeTokenIsRemovedAndThatLoadRaisesNoStatusEvent()
    {
        using var install = new Install();
        using var run = install.Start();
        string uid = run.Uid!;
        install.service.Patch("users/" + uid, d => d["MergeAccountToken"] = Guid.NewGuid().ToString());
        int changed = 0;
        // Starting the game raised events already, so the check is against this number and not
        // against zero.
        int before = run.statusEvents.Count;
        run.backend.ReloadUser();
        run.Until(() => run.backend.IsUserLoaded && run.transport.Count("commit") > 0, "the token's removal is sent");
        run.User!.onUserChanged += () => changed++;
        run.Until(() => install.service.Doc("users/" + uid)!["MergeAccountToken"] is null, "the token is gone");
        run.Settle();
        Assert.Equal(before, run.statusEvents.Count);
        // The token is gone from the record in memory too, not just from the service.
        Assert.Null(run.User!.MergeAccountToken);
    }
}

public class VersionCheckTests
{
    /// <summary>
    /// Records the address in place of starting a browser, and reports success.
    /// </summary>
    private sealed class Opener : IUrlOpener
    {
        public readonly List<string> opened = new();
        public bool Open(string url) { opened.Add(url); return true; }
    }

    /// <summary>
    /// The comparison minds upper and lower case, so "Alpha" raises the alert. A missing version
    /// does not, so settings without the field do not lock players out.
    /// </summary>
    [Theory]
    [InlineData("alpha", false)]
    [InlineData("Alpha", true)]
    [InlineData("beta", true)]
    [InlineData(null, false)]
    public void AnyVersionButAlphaPutsUpTheBlockingAlertThatQuits(string? version, bool alert)
    {
        using var install = new Install();
        // For null the field is taken out of the document, which is the case of settings without a
        // version.
        install.service.Patch("static/appSettings", d => { if (version is null) d.Remove("version"); else d["version"] = version; });
        var ui = new Vornak.Tests.UI.UIFixture();
        var alerts = AlertStrip(ui);
        // The alert page the component fills in: it needs the title, information and button texts,
        // which are read back below.
        var template = GameObject.CreateTemplate("simple alert");
        var refs = template.AddComponent<SimpleAlertPageRefs>();
        refs.title = Child<Vornak.Engine.UI.Text>(template, "title");
        refs.information = Child<Vornak.Engine.UI.Text>(template, "information");
        refs.buttonText = Child<Vornak.Engine.UI.Text>(template, "button text");
        var opener = new Opener();
        // Set on the world of the UI fixture, which is also the world the game runs in, because
        // the quit looks the opener up there.
        Application.Of(ui.World).UrlOpener = opener;

        // Runs the game on the fixture's host, so that the backend and the alert strip share one
        // world.
        using var run = install.Start(b => b.simpleAlert = template, ui.host);
        run.Settle();
        try
        {
            Assert.Equal(alert, run.backend.VersionAlertShown);
            Assert.Equal(alert, alerts.PanelCount == 1);
            // The rows without an alert are finished here; the finally block still clears up.
            if (!alert) return;
            var panel = alerts.itemsParent!.GetChild(0).GetComponent<SimpleAlertPageRefs>()!;
            Assert.Equal("Server error", panel.title!.Value);
            Assert.Equal("Quit", panel.buttonText!.Value);
            Assert.EndsWith(run.backend.settings.websiteAddress, panel.information!.Value);
            // moving past the alert runs the quit
            alerts.Next();
            Assert.True(Application.Of(ui.World).IsQuitRequested);
            Assert.Equal(new[] { run.backend.settings.websiteAddress }, opener.opened);
            run.Settle();
            // The quit is carried out over the following frames, and disposing the client belongs
            // to it; that is why the run settles first.
            Assert.True(run.transport.disposed);
            Assert.False(run.backend.IsUserConnected());
        }
        finally
        {
            EngineObject.DestroyImmediate(alerts.GameObject);
        }
    }

    private static T Child<T>(GameObject parent, string name) where T : Component, new()
    {
        // Created in the parent's world, since the fixture's world and the template's need not be
        // the same.
        var go = new GameObject(name, parent.World);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<T>();
    }

    private static MultipleAlerts AlertStrip(Vornak.Tests.UI.UIFixture f)
    {
        var go = f.Object("alerts");
        var frame = f.Object("frame", go.Transform);
        var items = f.Object("items", frame.Transform);
        var alerts = go.AddComponent<MultipleAlerts>();
        alerts.itemsParent = items.Transform;
        alerts.next = f.Button("next", frame.Transform);
        // Switched on from the inside out, after itemsParent and next are set, so the strip is
        // complete once its root becomes active.
        items.SetActive(true);
        frame.SetActive(true);
        go.SetActive(true);
        f.Frames(2);
        return alerts;
    }
}

/// <summary>
/// The tests compare two copies of a player: run.User is the record in memory, and service.Doc is
/// what the service stored.
/// </summary>
public class UserWriteTests
{
    [Fact]
    public void OnlyFieldsAClientMayWriteAreSentAndTheWholeRecordKeepsTheServiceCounts()
    {
        using var install = new Install();
        using var run = install.Start();
        string uid = run.Uid!;
        // the service paid coins meanwhile; the record in memory still holds the old count
        install.service.Patch("users/" + uid, d => d["Coins"] = 80);
        var u = run.User!;
        u.Language = "french";
        // A count the client made up, which the write of the whole record must leave out.
        u.Coins = 9999;
        u.UnlockedItems = new[] { User.GetIdForTuto("Split") };
        // Without a list of fields the whole record is sent, limited to what a client may write:
        // the language and the unlocked items arrive, the coins do not.
        run.backend.UpdateLocalUser(null, false, true);
        // Only the last of the four gets through. Coins are refused with a warning, Admin is not
        // the client's to write, and "klingon" is not an accepted language.
        run.backend.UpdateLocalUser(new[]
        {
            new FieldUpdate(Values.Increment(500), "Coins"),
            new FieldUpdate(true, "Admin"),
            new FieldUpdate("klingon", "Language"),
            new FieldUpdate("tok", "DeviceToken"),
        });
        // The token is the one accepted field of the second update, so its arrival shows that this
        // update was handled.
        run.Until(() => install.service.Doc("users/" + uid)!["DeviceToken"]?.GetValue<string>() == "tok", "the device token is stored");
        run.Settle();
        var doc = install.service.Doc("users/" + uid)!;
        // Still the 80 paid by the service: neither the 9999 from memory nor 580 after the
        // increment.
        Assert.Equal(80, doc["Coins"]!.GetValue<long>());
        Assert.False(doc["Admin"]!.GetValue<bool>());
        Assert.Equal("french", doc["Language"]!.GetValue<string>());
        Assert.Equal("[\"Tuto:Split\"]", doc["UnlockedItems"]!.ToJsonString());
        Assert.True(run.log.Contains(LogLevel.WARNING, "coins move only through"));
        Assert.False(run.log.Contains(LogLevel.ERROR, "Error getting user"));
    }

    [Fact]
    public void AnUpdateRaisesTheRecordsEventFirstAndWhileSignedOutSendsNothingAndDoesNotFail()
    {
        using var install = new Install();
        using var run = install.Start();
        var u = run.User!;
        var seen = new List<string>();
        u.onUserChanged += () => seen.Add(u.Language);
        u.Language = "english";
        run.backend.UpdateLocalUser(new[] { new FieldUpdate("english", "Language") });
        // Checked with no waiting in between, so the event must be raised inside UpdateLocalUser,
        // before any answer from the service.
        Assert.Equal(new[] { "english" }, seen);

        // signed out, the automatic sign-in still on its way: no record to raise on, nothing sent
        run.transport.Hold("refresh");
        run.backend.Logout();
        run.Until(() => run.statusEvents[^1] == "signed out", "signed out");
        // Taken after the sign-out, so the comparison covers just the two updates that follow.
        int commits = run.transport.Count("commit");
        run.backend.UpdateLocalUser(new[] { new FieldUpdate("french", "Language") });
        run.backend.UpdateLocalUser(null, false, true);
        // The listener still hangs on the old record; a second entry would mean that the update
        // had been raised on it.
        Assert.Single(seen);
        Assert.Equal(commits, run.transport.Count("commit"));
        Assert.True(run.log.Contains(LogLevel.WARNING, "You must be logged in to update your nickname"));
        // Lets the held sign-in finish, so the run ends with a loaded account and no open request.
        run.transport.Release("refresh");
        run.UntilLoaded();
    }

    [Fact]
    public void AnAnswerForAnAccountThatIsNoLongerSignedInIsDropped()
    {
        using var install = new Install();
        var ann = install.service.AddEmailAccount("ann@example.org", "secret-pw-1");
        install.service.Patch("users/" + ann.Uid, d => d["Nickname"] = "Ann");
        using var run = install.Start();
        string device = run.Uid!;
        // The start has loaded documents already, so ann's request is recognised as one more than
        // this number.
        int gets = run.transport.Count("get");
        run.transport.Hold("get");
        run.backend.SignIn("ann@example.org", "secret-pw-1", null);
        // The logout must come while her record is on its way; sooner, there would be no late
        // answer to drop.
        run.Until(() => run.Uid == ann.Uid && run.transport.Count("get") == gets + 1, "ann's record asked for");
        run.backend.Logout();
        run.Until(() => run.Uid == device, "the device account is back");
        // Lets go of ann's old answer together with the requests of the device account that is now
        // signed in.
        run.transport.Release("get");
        run.UntilLoaded();
        run.Settle();
        Assert.Equal(device, run.Uid);
        // The device account's empty nickname; "Ann" would mean that the late answer had
        // overwritten the current record.
        Assert.Equal("", run.User!.Nickname);
    }

    [Fact]
    public void AMissingStatisticsDocumentIsCreatedEmptyAndAnAttemptIsSentAsItsMapEntry()
    {
        using var install = new Install();
        using var run = install.Start();
        string uid = run.Uid!;
        // No attempt has been made yet, so the document must come from the sign-in itself.
        Assert.NotNull(install.service.Doc($"users/{uid}/infos/stats"));
        int loaded = 0;
        run.backend.GetUser(uid, _ => loaded++);
        run.Until(() => loaded == 1, "one callback");
        // A second callback would come late, so the count is checked again after the run has
        // settled.
        run.Settle();
        Assert.Equal(1, loaded);

        // an official map's path holds "/": it stays one key
        run.User!.stats.Add(new Map { path = "official/s1/02" }, new MapScore { Succeded = true, Moves = 5, Score = 3, Time = DateTime.Now });
        run.Until(() => install.service.Doc($"users/{uid}/infos/stats")!["Stats"]?["official/s1/02"] is not null, "the entry is stored");
        Assert.Equal(5, install.service.Doc($"users/{uid}/infos/stats")!["Stats"]!["official/s1/02"]!["Scores"]![0]!["Moves"]!.GetValue<long>());

        // and it loads back
        run.backend.ReloadUser();
        // The score 3 must come out of the stored entry, because the reload replaces the
        // statistics in memory.
        run.Until(() => run.backend.IsUserLoaded && run.User!.stats.GetScore(new Map { path = "official/s1/02" }) == 3, "the statistics reload");
    }

    [Fact]
    public void ANicknameIsReservedThroughTheServiceAndARefusalBringsBackTheStoredOne()
    {
        using var install = new Install();
        var ann = install.service.AddEmailAccount("ann@example.org", "secret-pw-1");
        // A second install on the same service plays ann's device, so the nickname is taken by a
        // different account before the main run asks for it.
        using (var other = new Install(install.service))
        {
            using var annRun = other.Start();
            annRun.backend.SignIn("ann@example.org", "secret-pw-1", null);
            annRun.Until(() => annRun.Uid == ann.Uid && annRun.backend.IsUserLoaded, "ann is loaded");
            string done = "not called";
            annRun.backend.SetNickname("Ann", e => done = e);
            annRun.Until(() => done != "not called", "ann's nickname");
            Assert.Equal("", done);
        }
        using var run = install.Start();
        var errors = new List<string>();
        // The name is put into the local record before the service has answered, as the refusal
        // has to undo it. "ANN" against the stored "Ann" also shows that names are compared
        // without regard to case.
        run.User!.Nickname = "ANN";
        run.backend.SetNickname("ANN", errors.Add);
        run.Until(() => errors.Count == 1, "the answer");
        Assert.NotEqual("", errors[0]);
        run.Until(() => run.backend.IsUserLoaded && run.User!.Nickname == "", "the stored nickname is back");

        run.User.Nickname = "Bob";
        // The other way to a new nickname: a field update with changedNickname set. A free name is
        // stored.
        run.backend.UpdateLocalUser(new[] { new FieldUpdate("Bob", "Nickname") }, changedNickname: true);
        run.Until(() => install.service.Doc("users/" + run.Uid)!["Nickname"]!.GetValue<string>() == "Bob", "the nickname is stored");
        var counts = new List<int>();
        run.backend.GetNumberOfUsersWithNickname("Ann", counts.Add);
        run.backend.GetNumberOfUsersWithNickname("Nobody", counts.Add);
        run.Until(() => counts.Count == 2, "two counts");
        // The two answers may come in either order, so they are sorted: 0 for "Nobody", 1 for
        // "Ann".
        Assert.Equal(new[] { 0, 1 }, counts.OrderBy(c => c));
    }

    [Fact]
    public void ANicknameCountThatIsNotACountIsNotCalledBack()
    {
        using var install = new Install();
        using var run = install.Start();
        var counts = new List<int>();
        // Makes the count request fail, as an answer that cannot be read does.
        run.transport.FailNext("countNickname", ErrorCode.INTERNAL, "The server's answer is malformed.");
        run.backend.GetNumberOfUsersWithNickname("Ann", counts.Add);
        run.Until(() => run.log.Contains(LogLevel.ERROR, "Could not parse the result"), "the failure");
        run.Settle();
        // No number is passed on. A 0 would tell the caller that the nickname is free.
        Assert.Empty(counts);
    }
}
