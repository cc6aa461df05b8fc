using System.Runtime.Versioning;
using System.Text.Json.Nodes;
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
        var service = install.service;
        string uid;
        using (var first = install.Start())
        {
            uid = first.Uid!;
            Assert.Equal(1, service.Count("RegisterDevice"));
            Assert.Equal((50, 50, ""), (first.User!.Coins, first.User.SpecialCoins, first.User.Nickname));
            Assert.Equal(1, new Preferences(install.Path).GetInt(FirebaseUtils.FIRST_TIME_OPEN_KEY));
            Assert.Contains(service.events, e => e.name == CloudAnalytics.SIGN_UP_EVENT);
            // no callback ran on a thread of the service
            Assert.All(first.callbackThreads, t => Assert.Equal(first.mainThread, t));
            Assert.DoesNotContain(service.answerThreads, t => t == first.mainThread);
        }
        var file = Path.Combine(install.Path, AccountFile.FILE_NAME);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.DoesNotContain("@", File.ReadAllText(file));

        using var second = install.Start();
        Assert.Equal(uid, second.Uid);
        Assert.Equal(1, service.Count("RegisterDevice"));
    }

    [Fact]
    public void LogoutOfAnEmailAccountEndsOnTheDeviceAccountAndTheNextStartStaysThere()
    {
        using var install = new Install();
        var service = install.service;
        service.AddEmailAccount("ann@example.org", "secret-pw");
        string device;
        using (var run = install.Start())
        {
            device = run.Uid!;
            string error = "not called";
            run.backend.SignIn("ann@example.org", "secret-pw", e => error = e);
            run.Until(() => run.Uid != device && run.backend.IsUserLoaded, "the e-mail account is loaded");
            Assert.Equal("not called", error);
        }
        // the e-mail account comes back on the next start
        using (var run = install.Start())
        {
            Assert.NotEqual(device, run.Uid);
            run.backend.Logout();
            Assert.Null(run.User);
            run.Until(() => run.Uid == device && run.backend.IsUserLoaded, "the device account is back");
            Assert.Contains("signed out", run.statusEvents);
            Assert.Contains(service.events, e => e.name == "logout");
        }
        using (var run = install.Start())
        {
            Assert.Equal(device, run.Uid);
        }
        Assert.Equal(1, service.Count("RegisterDevice"));
    }

    [Fact]
    public void ADeviceAccountThatTheServiceNoLongerKnowsIsReplacedSoTheInstallIsNeverStranded()
    {
        using var install = new Install();
        var service = install.service;
        string first;
        using (var run = install.Start())
        {
            first = run.Uid!;
        }
        service.accounts.Remove(first);
        using var again = install.Start();
        Assert.NotEqual(first, again.Uid);
        Assert.Equal(2, service.Count("RegisterDevice"));
    }

    [Fact]
    public void AnUnreadableAccountFileIsPutAsideAndTheInstallStartsAfresh()
    {
        using var install = new Install();
        File.WriteAllText(Path.Combine(install.Path, AccountFile.FILE_NAME), "{ not json");
        using var run = install.Start();
        Assert.Single(Directory.GetFiles(install.Path, AccountFile.FILE_NAME + ".corrupt-*"));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void AWidenedAccountFileIsClosedAgainWhenRead()
    {
        using var install = new Install();
        using (install.Start()) { }
        var file = Path.Combine(install.Path, AccountFile.FILE_NAME);
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var accounts = new AccountFile(install.Path);
        Assert.NotNull(accounts.Device);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void WithoutAClientTheComponentStaysIdle()
    {
        using var folder = new TempFolder();
        var host = new HeadlessHost();
        using var log = Log.Capture();
        var go = new GameObject("backend", host.World);
        var backend = go.AddComponent<FirebaseUtils>();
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
            EngineObject.DestroyImmediate(go);
        }
    }

    [Fact]
    public void ASecondComponentInTheSameWorldRemovesItselfAndLeavesTheServiceAlone()
    {
        using var install = new Install();
        using var run = install.Start();
        var other = new FakeClient(new FakeService());
        var go = new GameObject("backend 2", run.World);
        var copy = go.AddComponent<FirebaseUtils>();
        copy.client = other;
        run.Settle(50);
        Assert.True(go.IsDestroyed);
        Assert.Same(run.backend, FirebaseUtils.Instance);
        // the copy on its way out leaves the world's user source to the live one
        Assert.Same(run.backend, UserSources.Of(run.World));
        Assert.False(((FakeClient)run.client).disposed);
        Assert.True(run.backend.IsUserConnected());
    }
}

public class FormOperationTests
{
    [Fact]
    public void FormErrorsReachTheirCallbackAndACancelledTaskIsAFailureToo()
    {
        using var install = new Install();
        var service = install.service;
        service.AddEmailAccount("ann@example.org", "secret-pw");
        using var run = install.Start();

        var errors = new List<string>();
        run.backend.SignIn("ann@example.org", "wrong", errors.Add);
        service.CancelNext("Register");
        run.backend.RegisterUser("bob@example.org", "pw-bob-123", errors.Add);
        run.backend.RegisterUser("ann@example.org", "again", errors.Add);
        run.Until(() => errors.Count == 3, "three answers");
        Assert.All(errors, e => Assert.False(string.IsNullOrWhiteSpace(e)));
        Assert.Contains(errors, e => e.Contains("cancelled", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(errors, e => e.Contains("already in use", StringComparison.Ordinal));

        string reset = "not called";
        run.backend.RecoverPassword("ann@example.org", e => reset = e);
        run.Until(() => reset != "not called", "the reset answer");
        Assert.Equal("", reset);
        Assert.Contains(service.events, e => e.name == CloudAnalytics.LOGIN_EVENT && e.parameters.Any(p => p.Value is "email_reset"));
        // no diagnostic names the e-mail
        Assert.DoesNotContain(run.log.Entries, e => e.Message.Contains("example.org", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, "Unknown error ")]
    [InlineData("", "Unknown error ")]
    [InlineData("boom", "boom ")]
    public void AFlattenedErrorIsNeverTheEmptyTextOfSuccess(string? message, string expected)
    {
        var e = message is null ? null : new AggregateException(new Exception(message));
        Assert.Equal(expected, FirebaseUtils.FlattenError(e));
    }

    [Fact]
    public void InnerErrorsAreFlattenedEachFollowedByABlank()
    {
        var e = new AggregateException(new Exception("one"), new AggregateException(new Exception("two")));
        Assert.Equal("one two ", FirebaseUtils.FlattenError(e));
    }
}

public class AccountDeletionTests
{
    [Fact]
    public void DeletingTheDeviceAccountGivesTheInstallANewOne()
    {
        using var install = new Install();
        var service = install.service;
        using var run = install.Start();
        string old = run.Uid!;
        string result = "not called";
        run.backend.DeleteUser(errorCallback: e => result = e);
        run.Until(() => run.Uid is not null && run.Uid != old && run.backend.IsUserLoaded, "a new device account");
        Assert.Equal("", result);
        Assert.False(service.accounts.ContainsKey(old));
        Assert.Null(service.Doc("users/" + old));
        Assert.Equal(1, service.Count("DeleteAccount"));
        Assert.Equal(run.Uid, new AccountFile(install.Path).Device!.Uid);
    }

    [Theory]
    [InlineData("someone@example.org", "secret-pw")]
    [InlineData("ann@example.org", "")]
    [InlineData("ann@example.org", "wrong")]
    public void AnEmailAccountIsDeletedOnlyWithItsOwnTypedCredentials(string email, string password)
    {
        using var install = new Install();
        var service = install.service;
        var ann = service.AddEmailAccount("ann@example.org", "secret-pw");
        using var run = install.Start();
        run.backend.SignIn("ann@example.org", "secret-pw", null);
        run.Until(() => run.Uid == ann.Uid && run.backend.IsUserLoaded, "ann is loaded");
        string result = "not called";
        run.backend.DeleteUser(email, password, e => result = e);
        run.Until(() => result != "not called", "the deletion's answer");
        Assert.NotEqual("", result);
        Assert.True(service.accounts.ContainsKey(ann.Uid));
        Assert.Equal(ann.Uid, run.Uid);
    }

    [Fact]
    public void AnEmailAccountDeletedWithItsCredentialsFallsBackToTheDeviceAccount()
    {
        using var install = new Install();
        var service = install.service;
        var ann = service.AddEmailAccount("ann@example.org", "secret-pw");
        using var run = install.Start();
        string device = run.Uid!;
        run.backend.SignIn("ann@example.org", "secret-pw", null);
        run.Until(() => run.Uid == ann.Uid && run.backend.IsUserLoaded, "ann is loaded");
        run.backend.DeleteUser(" Ann@Example.org ", "secret-pw");
        run.Until(() => run.Uid == device && run.backend.IsUserLoaded, "the device account is back");
        Assert.False(service.accounts.ContainsKey(ann.Uid));
    }
}

public class MergeFieldTests
{
    private static (FakeService service, FakeService.Account ann) WithAnn(FakeService service)
    {
        var ann = service.AddEmailAccount("ann@example.org", "secret-pw");
        service.docs["users/" + ann.Uid]["Nickname"] = "Ann";
        return (service, ann);
    }

    [Fact]
    public void AMergedRecordIsNeverInstalledAndTheSignInMovesToTheAccountItWasMergedInto()
    {
        using var install = new Install();
        var (service, ann) = WithAnn(install.service);
        string device;
        using (var run = install.Start())
        {
            device = run.Uid!;
            service.Merge(device, ann.Uid);
            var seen = new List<string?>();
            run.backend.onUserStatusChanged += () => seen.Add(run.User?.Nickname);
            run.backend.ReloadUser();
            run.Until(() => run.Uid == ann.Uid && run.backend.IsUserLoaded, "ann is loaded");
            Assert.Equal("Ann", run.User!.Nickname);
            Assert.DoesNotContain("", seen);
            // the redirect never went through the device account's automatic sign-in
            Assert.Equal(1, service.Count("SignInWithToken"));
            Assert.Equal(0, service.Count("SignInWithRefreshToken"));
        }
        // the next start goes straight to the destination, and logging out comes back to it as well
        using (var run = install.Start())
        {
            Assert.Equal(ann.Uid, run.Uid);
            run.backend.Logout();
            run.Until(() => run.Uid == ann.Uid && run.backend.IsUserLoaded && service.Count("SignInWithToken") == 2, "the redirect again");
        }
    }

    [Fact]
    public void TwoAccountsMergedIntoEachOtherDoNotRedirectForever()
    {
        using var install = new Install();
        var (service, ann) = WithAnn(install.service);
        using var run = install.Start();
        string device = run.Uid!;
        service.Merge(device, ann.Uid);
        service.Merge(ann.Uid, device);
        run.backend.ReloadUser();
        run.Settle(400);
        Assert.Null(run.User);
        Assert.True(run.backend.IsUserConnected());
        Assert.Equal(FirebaseUtils.MAX_REDIRECTS, service.Count("SignInWithToken"));
        Assert.True(run.log.Contains(LogLevel.ERROR, "too many redirections"));
    }

    [Fact]
    public void AFailedRedirectStaysOnTheGeneratedAccountWithoutARecord()
    {
        using var install = new Install();
        var (service, ann) = WithAnn(install.service);
        using var run = install.Start();
        string device = run.Uid!;
        service.Merge(device, ann.Uid);
        service.FailNext("GetMergeRedirectToken", new CloudException(CloudErrorCode.UNAVAILABLE, "down"));
        run.backend.ReloadUser();
        run.Until(() => run.log.Contains(LogLevel.ERROR, "Error during steam redirection:"), "the failure");
        run.Settle();
        Assert.Equal(device, run.Uid);
        Assert.Null(run.User);
    }

    [Fact]
    public void ARedirectWinsOverALateAutomaticSignIn()
    {
        using var install = new Install();
        var (service, ann) = WithAnn(install.service);
        using var run = install.Start();
        string device = run.Uid!;
        service.Merge(device, ann.Uid);
        // a sign-in of the device account is still on its way when the redirect starts
        service.Hold("SignInWithRefreshToken");
        run.backend.LoginRandom();
        run.backend.ReloadUser();
        run.Until(() => run.Uid == ann.Uid && run.backend.IsUserLoaded, "ann is loaded");
        service.ReleaseHold("SignInWithRefreshToken");
        run.Settle();
        Assert.Equal(ann.Uid, run.Uid);
        Assert.Equal("Ann", run.User!.Nickname);
    }

    [Fact]
    public void APendingMergeTokenIsRemovedAndThatLoadRaisesNoStatusEvent()
    {
        using var install = new Install();
        var service = install.service;
        using var run = install.Start();
        string uid = run.Uid!;
        service.docs["users/" + uid]["MergeAccountToken"] = Guid.NewGuid().ToString();
        int changed = 0;
        int before = run.statusEvents.Count;
        run.User!.onUserChanged += () => changed++;
        run.backend.ReloadUser();
        run.Until(() => service.Doc("users/" + uid)!["MergeAccountToken"] is null, "the token is gone");
        run.Settle();
        Assert.Equal(before, run.statusEvents.Count);
        Assert.Null(run.User!.MergeAccountToken);
        Assert.Empty(service.refused);
    }
}

public class VersionCheckTests
{
    private sealed class Opener : IUrlOpener
    {
        public readonly List<string> opened = new();
        public bool Open(string url) { opened.Add(url); return true; }
    }

    [Theory]
    [InlineData("alpha", false)]
    [InlineData("Alpha", true)]
    [InlineData("beta", true)]
    [InlineData(null, false)]
    public void AnyVersionButAlphaPutsUpTheBlockingAlertThatQuits(string? version, bool alert)
    {
        using var install = new Install();
        var service = install.service;
        if (version is null) service.docs.Remove("static/appSettings");
        else service.docs["static/appSettings"]["version"] = version;
        var ui = new Vornak.Tests.UI.UIFixture();
        var alerts = AlertStrip(ui);
        var template = GameObject.CreateTemplate("simple alert");
        var refs = template.AddComponent<SimpleAlertPageRefs>();
        refs.title = Child<Vornak.Engine.UI.Text>(template, "title");
        refs.information = Child<Vornak.Engine.UI.Text>(template, "information");
        refs.buttonText = Child<Vornak.Engine.UI.Text>(template, "button text");
        var opener = new Opener();
        Application.Of(ui.World).UrlOpener = opener;

        var client = new FakeClient(service);
        using var run = new CloudRun(install.Path, client, b => b.simpleAlert = template, ui.host);
        var backend = run.backend;
        run.Until(() => backend.IsUserLoaded && service.Count("Get static/appSettings") == 1, "the version is read");
        run.Settle();
        try
        {
            Check(alert, alerts, backend, client, opener, ui);
        }
        finally
        {
            EngineObject.DestroyImmediate(alerts.GameObject);
        }
    }

    private static void Check(bool alert, MultipleAlerts alerts, FirebaseUtils backend, FakeClient client, Opener opener, Vornak.Tests.UI.UIFixture ui)
    {
        Assert.Equal(alert, backend.VersionAlertShown);
        Assert.Equal(alert, alerts.PanelCount == 1);
        if (!alert) return;
        var panel = alerts.itemsParent!.GetChild(0).GetComponent<SimpleAlertPageRefs>()!;
        Assert.Equal("Server error", panel.title!.Value);
        Assert.Equal("Quit", panel.buttonText!.Value);
        Assert.EndsWith(backend.settings.websiteAddress, panel.information!.Value);
        // moving past the alert runs the quit
        alerts.Next();
        Assert.True(Application.Of(ui.World).IsQuitRequested);
        Assert.Equal(new[] { backend.settings.websiteAddress }, opener.opened);
        Assert.True(client.disposed);
        Assert.False(backend.IsUserConnected());
    }

    private static T Child<T>(GameObject parent, string name) where T : Component, new()
    {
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
        items.SetActive(true);
        frame.SetActive(true);
        go.SetActive(true);
        f.Frames(2);
        return alerts;
    }
}

public class UserWriteTests
{
    [Fact]
    public void OnlyFieldsAClientMayWriteAreSentAndTheWholeRecordKeepsTheServiceCounts()
    {
        using var install = new Install();
        var service = install.service;
        using var run = install.Start();
        string uid = run.Uid!;
        // the service paid coins meanwhile; the record in memory still holds the old count
        service.docs["users/" + uid]["Coins"] = 80;
        var u = run.User!;
        u.Language = "french";
        u.Coins = 9999;
        u.UnlockedItems = new[] { User.GetIdForTuto("Split"), User.GetIdForDeepLink("abc") };
        run.backend.UpdateLocalUser(null, false, true);
        run.backend.UpdateLocalUser(new[]
        {
            FieldUpdate.Increment("Coins", 500),
            FieldUpdate.Set("Admin", true),
            FieldUpdate.Set("Language", "klingon"),
            FieldUpdate.Set("DeviceToken", "tok"),
            FieldUpdate.Set("UnlockedItems", new JsonArray("Tuto:Split", "Link:abc")),
        });
        run.Until(() => service.Doc("users/" + uid)!["DeviceToken"]?.GetValue<string>() == "tok", "the device token is stored");
        run.Settle();
        var doc = service.Doc("users/" + uid)!;
        Assert.Equal(80, doc["Coins"]!.GetValue<int>());
        Assert.False(doc["Admin"]!.GetValue<bool>());
        Assert.Equal("french", doc["Language"]!.GetValue<string>());
        Assert.Equal("[\"Tuto:Split\"]", doc["UnlockedItems"]!.ToJsonString());
        Assert.Empty(service.refused);
        Assert.True(run.log.Contains(LogLevel.WARNING, "coins move only through"));
    }

    [Fact]
    public void AnUpdateRaisesTheRecordsEventFirstAndWhileSignedOutSendsNothingAndDoesNotFail()
    {
        using var install = new Install();
        var service = install.service;
        using var run = install.Start();
        var u = run.User!;
        var seen = new List<string>();
        u.onUserChanged += () => seen.Add(u.Language);
        u.Language = "english";
        run.backend.UpdateLocalUser(new[] { FieldUpdate.Set("Language", "english") });
        Assert.Equal(new[] { "english" }, seen);

        // signed out, the automatic sign-in still on its way: no record to raise on, nothing sent
        service.Hold("SignInWithRefreshToken");
        run.backend.Logout();
        int calls = service.calls.Count;
        run.backend.UpdateLocalUser(new[] { FieldUpdate.Set("Language", "french") });
        run.backend.UpdateLocalUser(null, false, true);
        Assert.Single(seen);
        Assert.Equal(calls, service.calls.Count);
        Assert.True(run.log.Contains(LogLevel.WARNING, "You must be logged in to update your nickname"));
        service.ReleaseHold("SignInWithRefreshToken");
        run.UntilLoaded();
    }

    [Fact]
    public void AnAnswerForAnAccountThatIsNoLongerSignedInIsDropped()
    {
        using var install = new Install();
        var service = install.service;
        var ann = service.AddEmailAccount("ann@example.org", "secret-pw");
        service.docs["users/" + ann.Uid]["Nickname"] = "Ann";
        using var run = install.Start();
        string device = run.Uid!;
        service.Hold("Get users/" + ann.Uid);
        run.backend.SignIn("ann@example.org", "secret-pw", null);
        run.Until(() => run.Uid == ann.Uid, "ann signed in");
        run.backend.Logout();
        run.Until(() => run.Uid == device && run.backend.IsUserLoaded, "the device account is back");
        service.ReleaseHold("Get users/" + ann.Uid);
        run.Settle();
        Assert.Equal(device, run.Uid);
        Assert.Equal("", run.User!.Nickname);
    }

    [Fact]
    public void AMissingStatisticsDocumentIsCreatedEmptyAndAnAttemptIsSentAsItsMapEntry()
    {
        using var install = new Install();
        var service = install.service;
        int loaded = 0;
        using var run = install.Start();
        string uid = run.Uid!;
        Assert.NotNull(service.Doc($"users/{uid}/infos/stats"));
        run.backend.GetUser(uid, _ => loaded++);
        run.Until(() => loaded == 1, "one callback");
        run.Settle();
        Assert.Equal(1, loaded);

        run.User!.stats.Add(new Map { path = "Map01" }, new MapScore { Succeded = true, Moves = 5, Score = 3 });
        run.Until(() => service.Doc($"users/{uid}/infos/stats")!["Stats"]?["Map01"] is not null, "the entry is stored");
        Assert.Equal(5, service.Doc($"users/{uid}/infos/stats")!["Stats"]!["Map01"]!["Scores"]![0]!["Moves"]!.GetValue<int>());
    }

    [Fact]
    public void ARefusedNicknameBringsBackTheOneTheServiceKeeps()
    {
        using var install = new Install();
        var service = install.service;
        var ann = service.AddEmailAccount("ann@example.org", "pw");
        service.docs["users/" + ann.Uid]["Nickname"] = "Ann";
        using var run = install.Start();
        var errors = new List<string>();
        run.backend.SetNickname("ann", errors.Add);
        run.Until(() => errors.Count == 1, "the answer");
        Assert.NotEqual("", errors[0]);
        run.Settle();
        Assert.Equal("", run.User!.Nickname);

        run.User.Nickname = "Bob";
        run.backend.UpdateLocalUser(new[] { FieldUpdate.Set("Nickname", "Bob") }, changedNickname: true);
        run.Until(() => service.Doc("users/" + run.Uid)!["Nickname"]!.GetValue<string>() == "Bob", "the nickname is stored");
        Assert.Empty(service.refused);
    }

    [Fact]
    public void ANicknameCountThatIsNotACountIsNotCalledBack()
    {
        using var install = new Install();
        var service = install.service;
        service.badCountAnswer = true;
        using var run = install.Start();
        var counts = new List<int>();
        run.backend.GetNumberOfUsersWithNickname("Ann & Bob", counts.Add);
        run.Until(() => run.log.Contains(LogLevel.ERROR, "Could not parse the result"), "the failure");
        service.badCountAnswer = false;
        run.backend.GetNumberOfUsersWithNickname("", counts.Add);
        run.Until(() => counts.Count == 1, "a count");
        Assert.Equal(new[] { 1 }, counts);
    }
}

public class RewardTests
{
    [Fact]
    public void ACompletionRewardIsShownAtOnceThenTheRecordTakesTheServiceBalance()
    {
        using var install = new Install();
        var service = install.service;
        using var run = install.Start();
        var account = new CloudAccount(run.backend);
        var map = new Map { path = "Map01", owner = "official" };
        var replay = new Replay { completed = true, moves = 4 };
        service.docs["users/" + run.Uid]["Coins"] = 70;
        account.AddCoins(30, map, replay);
        Assert.Equal(80, account.Coins);
        run.Until(() => account.Coins == 100, "the service's balance");
        Assert.Equal(1, service.Count("ClaimReward"));
        Assert.Empty(service.refused);
        // no run, no claim
        account.AddCoins(5, map, null);
        run.Settle();
        Assert.Equal(1, service.Count("ClaimReward"));
    }
}
