/*
 * Checks the transient parts of the interface: toasts, reward toasts, the alert carousel, the
 * single alert and the highlight square. Each test builds its widgets by hand on a UIFixture,
 * wires their fields, activates them and then either clicks buttons or lets fixture time pass. The
 * toasts and the highlight depend on durations, so their tests step to moments just before or
 * after a deadline. The carousel and the alert depend on clicks, so their tests count which
 * callbacks ran and in what order.
 */
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Tests.UI;

public class ToastTests
{
    private static Toast MakeToast(UIFixture f, string name = "toast")
    {
        var go = f.Object(name);
        var t = go.AddComponent<Toast>();
        t.message = f.Object("message", go.Transform).AddComponent<Text>();
        t.bg = go.AddComponent<Image>();
        t.duration = 2f;
        // Activated last, so the toast never wakes without its text, strip and duration.
        go.SetActive(true);
        return t;
    }

    [Fact]
    public void SecondToastDestroysItselfAndTheFirstStaysTheInstance()
    {
        var f = new UIFixture();
        var first = MakeToast(f);
        var second = MakeToast(f, "second");
        // Frames must pass before the check, as the second toast removes itself only once it has
        // come to life.
        f.Frames(2);
        Assert.Same(first, Toast.Instance);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void RepeatedMessageAddsOneLineAndKeepsTheStripUntilDurationAfterTheRepeat()
    {
        var f = new UIFixture();
        var t = MakeToast(f);
        // With a duration of 2 s, this message alone would end at 2.0. The repeat at 1.5 moves the
        // end to 3.5, so the text still stands at 2.5 and is gone at 3.7.
        t.SetMessage("Saved", false);
        f.RunFor(1.5);
        t.SetMessage("Saved", false);
        f.RunFor(1.0);
        Assert.Equal("Saved\n", t.message!.Value);
        Assert.Equal(1f, t.bg!.FillAmount, 3);
        f.RunFor(1.2);
        Assert.Equal("", t.message.Value);
        Assert.Equal("", t.lastMessage);
        // The text clears first and the strip needs a little longer to empty, hence the extra half
        // second.
        f.RunFor(0.5);
        Assert.Equal(0f, t.bg.FillAmount, 3);

        // The remembered last message was cleared with the text, so the same words count as new
        // and get a line again.
        t.SetMessage("Saved", false);
        Assert.Equal("Saved\n", t.message.Value);
    }

    [Fact]
    public void DifferentMessagesStackAndClearTogether()
    {
        var f = new UIFixture();
        var t = MakeToast(f);
        t.SetMessage("One", false);
        t.SetMessage("Two", false);
        Assert.Equal("One\nTwo\n", t.message!.Value);
        // Both lines were added at the same moment, so one duration of 2 s ends them together.
        f.RunFor(2.1);
        Assert.Equal("", t.message.Value);
    }
}

public class RewardToastTests
{
    private sealed class Fixture
    {
        public readonly UIFixture f = new();
        public readonly InMemoryUserSource users = new();
        public readonly RewardToast toast;
        public readonly PagesRouter router;

        /// <summary>
        /// The icon's router gets its pages and is activated before the toast, which uses it to
        /// pick an icon page. The toast itself is activated last, with no user loaded yet, and its
        /// starting state is what the first test looks at.
        /// </summary>
        public Fixture()
        {
            var go = f.Object("reward");
            var icon = f.Object("icon", go.Transform);
            var pages = Enumerable.Range(0, 3).Select(i => f.Object("page " + i, icon.Transform).Transform).ToArray();
            router = icon.AddComponent<PagesRouter>();
            router.pages = pages;
            icon.SetActive(true);
            toast = go.AddComponent<RewardToast>();
            toast.message = f.Object("message", go.Transform).AddComponent<Text>();
            toast.bg = go.AddComponent<Image>();
            toast.iconBG = icon.AddComponent<Image>();
            toast.amountText = f.Object("amount", go.Transform).AddComponent<Text>();
            toast.moneyIconRouter = router;
            toast.userSource = users;
            toast.duration = 5f;
            go.SetActive(true);
            f.Frames(2);
        }
    }

    [Fact]
    public void FollowsAUserLoadedAfterItStartedAndTheNextOneAfterASignOut()
    {
        var x = new Fixture();
        Assert.Equal(RewardToast.NO_ICON_PAGE, x.router.CurrentPage);
        // -1 means that no balance is known yet, as distinct from a balance of 0.
        Assert.Equal(-1, x.toast.previousCoins);

        var first = new InMemoryUser(50, 50);
        x.users.Load(first);
        // The loaded balance is the base for later differences: going from 50 to 60 shows "10",
        // not "60".
        Assert.Equal(50, x.toast.previousCoins);
        first.Add(10, 0);
        Assert.Equal("10", x.toast.amountText!.Value);
        Assert.Equal(RewardToast.COIN_PAGE, x.router.CurrentPage);
        Assert.Equal(Color.White, x.toast.amountText.Color);

        x.users.SignOut();
        var second = new InMemoryUser(20, 5);
        x.users.Load(second);
        // The signed-out user still changes, but the toast no longer listens to it, so the text
        // stays at the earlier "10".
        first.Add(100, 0);
        Assert.Equal("10", x.toast.amountText.Value);
        // A loss keeps its minus sign and is shown in red, while the gain above was white.
        second.Add(-3, 0);
        Assert.Equal("-3", x.toast.amountText.Value);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), x.toast.amountText.Color);
    }

    [Fact]
    public void OneUpdateOfBothBalancesShowsBothInTurnInOneStrip()
    {
        var x = new Fixture();
        var user = new InMemoryUser(50, 50);
        x.users.Load(user);

        // One update changes both balances. The coins are shown at once and the special coins wait
        // for secondRewardDelay.
        user.Add(10, 2);
        Assert.Equal("10", x.toast.amountText!.Value);
        Assert.Equal(RewardToast.COIN_PAGE, x.router.CurrentPage);
        x.f.RunFor(x.toast.secondRewardDelay + 0.05);
        Assert.Equal("2", x.toast.amountText.Value);
        Assert.Equal(RewardToast.SPECIAL_COIN_PAGE, x.router.CurrentPage);
        // Two rewards were shown, yet the message holds a single line, because the second replaces
        // the first within the same strip.
        Assert.Single(x.toast.message!.Value.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal((60, 52), (x.toast.previousCoins, x.toast.previousSpecialCoins));

        x.f.RunFor(x.toast.duration + 0.5);
        Assert.Equal("", x.toast.message.Value);
        Assert.Equal(RewardToast.NO_ICON_PAGE, x.router.CurrentPage);
    }

    [Fact]
    public void GainsInSeparateUpdatesShowInTurnToo()
    {
        var x = new Fixture();
        var user = new InMemoryUser(50, 50);
        x.users.Load(user);
        user.Add(10, 0);
        user.Add(0, 2);
        // No time has passed between the two updates, so a reward from a later update takes over
        // at once, without the delay used within a single one.
        Assert.Equal("2", x.toast.amountText!.Value);
        Assert.Equal(RewardToast.SPECIAL_COIN_PAGE, x.router.CurrentPage);
        Assert.Single(x.toast.message!.Value.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void RewardToastIsASeparateInstanceFromTheToast()
    {
        var x = new Fixture();
        // The two kinds of toast keep separate instances, so one may exist without blocking or
        // replacing the other.
        Assert.Same(x.toast, RewardToast.Instance);
        Assert.NotSame(x.toast, Toast.Instance);
    }
}

public class AlertCarouselTests
{
    private sealed class Fixture
    {
        public readonly UIFixture f = new();
        public readonly MultipleAlerts alerts;
        public readonly Transform frame;
        public readonly List<string> ran = new();

        /// <summary>
        /// The objects are activated from the inside out and the carousel last, so its buttons,
        /// text and items parent are ready when it starts.
        /// </summary>
        public Fixture()
        {
            var go = f.Object("alerts");
            var frameGo = f.Object("frame", go.Transform);
            frame = frameGo.Transform;
            var items = f.Object("items", frame);
            alerts = go.AddComponent<MultipleAlerts>();
            alerts.itemsParent = items.Transform;
            alerts.previous = f.Button("previous", frame);
            alerts.next = f.Button("next", frame);
            alerts.skipAll = f.Button("skip", frame);
            alerts.collect = f.Button("collect", frame);
            var progress = f.Object("progress", frame);
            alerts.progress = progress.AddComponent<Text>();
            progress.SetActive(true);
            items.SetActive(true);
            frameGo.SetActive(true);
            go.SetActive(true);
            f.Frames(2);
        }

        /// <summary>
        /// Panels are made at half size, so a test can see that the carousel brings them to full
        /// scale when it takes them over.
        /// </summary>
        public GameObject[] Panels(int n, bool collectPanel = false)
        {
            var panels = new GameObject[n];
            for (int i = 0; i < n; i++)
            {
                panels[i] = new GameObject("panel", f.World);
                panels[i].AddComponent<RectTransform>();
                panels[i].Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
                if (collectPanel) panels[i].AddComponent<CollectPanel>();
            }
            return panels;
        }

        /// <summary>
        /// An empty name gives a null action, standing for a panel with nothing to run. The others
        /// add their name to the list, which keeps the order in which they ran.
        /// </summary>
        public Action?[] Actions(params string[] names) => names.Select(n => n.Length == 0 ? null : (Action)(() => ran.Add(n))).ToArray();

        public bool Shown(Button? b) => b!.GameObject.ActiveSelf;
        public string Progress => alerts.progress!.Value;
    }

    /// <summary>
    /// Carries no code; its presence on a panel is what makes the carousel offer the collect
    /// button.
    /// </summary>
    private sealed class CollectPanel : Component, ICollectPanel { }

    [Fact]
    public void ActionsRunTheFirstTimeThePlayerMovesPastTheirPanel()
    {
        var x = new Fixture();
        x.alerts.SetAlerts(x.Panels(3), x.Actions("a", "b", "c"));
        Assert.True(x.frame.GameObject.ActiveSelf);
        Assert.Equal("1 / 3", x.Progress);
        Assert.False(x.Shown(x.alerts.previous));
        Assert.True(x.Shown(x.alerts.next));
        Assert.Equal(Vector3.One, x.alerts.itemsParent!.GetChild(2).LocalScale);

        // Leaving panel 1 runs "a". Going back and leaving it again runs nothing, and leaving
        // panel 2 runs "b". The third panel is now showing but not yet passed, so "c" waits until
        // the carousel is closed.
        x.alerts.next!.Click();
        x.alerts.previous!.Click();
        x.alerts.next.Click();
        x.alerts.next.Click();
        Assert.Equal(new[] { "a", "b" }, x.ran);
        Assert.Equal("3 / 3", x.Progress);
        Assert.False(x.Shown(x.alerts.next));
        Assert.True(x.Shown(x.alerts.previous));

        x.alerts.skipAll!.Click();
        Assert.Equal(new[] { "a", "b", "c" }, x.ran);
        Assert.False(x.frame.GameObject.ActiveSelf);
        // Closing also drops the panels, so nothing is left to show again.
        Assert.Equal(0, x.alerts.PanelCount);
    }

    [Fact]
    public void SkipAllRunsEveryActionNotYetPassedOnceAndClosed()
    {
        var x = new Fixture();
        x.alerts.SetAlerts(x.Panels(3), x.Actions("a", "", "c"));
        // Passing panel 1 runs "a". The first SkipAll then steps over the null action and runs
        // "c", and the second finds nothing left to run.
        x.alerts.Next();
        x.alerts.SkipAll();
        x.alerts.SkipAll();
        Assert.Equal(new[] { "a", "c" }, x.ran);
    }

    [Fact]
    public void PanelsAddedWhileShowingAreAppended()
    {
        var x = new Fixture();
        x.alerts.SetAlerts(x.Panels(2), x.Actions("a", "b"));
        // No actions are given for the added panel. The action list still grows to three, so it
        // stays in step with the panels, and the player stays on the first one.
        x.alerts.SetAlerts(x.Panels(1));
        Assert.Equal("1 / 3", x.Progress);
        Assert.Equal(3, x.alerts.onFirstSeen.Count);
        Assert.Equal(0, x.alerts.index);
    }

    [Fact]
    public void NewPanelsWhenClosedReplaceTheOldOnes()
    {
        var x = new Fixture();
        x.alerts.SetAlerts(x.Panels(2), x.Actions("a", "b"));
        x.alerts.Hide();
        // Hidden means closed, so the two earlier panels are replaced and their actions dropped;
        // otherwise the count would read "1 / 5".
        x.alerts.SetAlerts(x.Panels(3), x.Actions("x"));
        Assert.Equal("1 / 3", x.Progress);
        // One action for three panels is filled up with nulls. The first entry is only taken as it
        // stands here, and the step below shows that it is the new "x".
        Assert.Equal(new Action?[] { x.alerts.onFirstSeen[0], null, null }, x.alerts.onFirstSeen);
        x.alerts.Next();
        Assert.Equal(new[] { "x" }, x.ran);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SinglePanelOffersCollectOnlyForACollectPanel(bool collectPanel)
    {
        var x = new Fixture();
        x.alerts.SetAlerts(x.Panels(1, collectPanel), x.Actions("reward"));
        Assert.Equal(collectPanel, x.Shown(x.alerts.collect));
        Assert.Equal(!collectPanel, x.Shown(x.alerts.skipAll));
        Assert.False(x.Shown(x.alerts.next));
        Assert.False(x.Shown(x.alerts.previous));
        // With a single panel there is nothing to page through, so the arrows and the counter are
        // hidden and one closing button remains.
        Assert.False(x.alerts.progress!.GameObject.ActiveSelf);

        (collectPanel ? x.alerts.collect : x.alerts.skipAll)!.Click();
        Assert.Equal(new[] { "reward" }, x.ran);
        Assert.False(x.frame.GameObject.ActiveSelf);
    }

    [Fact]
    public void AFailingActionIsLoggedAndTheCarouselGoesOn()
    {
        var x = new Fixture();
        x.alerts.SetAlerts(x.Panels(2), new Action?[] { () => throw new InvalidOperationException("boom"), null });
        // Capturing starts before the step, so the error logged by the throwing action lands in
        // it. The exception must not escape, and the move to panel 2 must still happen.
        using var cap = Log.Capture();
        x.alerts.Next();
        Assert.True(cap.Contains(LogLevel.ERROR, "boom"));
        Assert.Equal("2 / 2", x.Progress);
    }

    [Fact]
    public void AlertShowsCancelOnlyWithACancelAction()
    {
        var f = new UIFixture();
        var go = f.Object("alert");
        // The visible parts hang under an inner box, while the alert component sits on the outer
        // object. After its start the alert reports that it is not showing.
        var box = f.Object("box", go.Transform);
        var alert = go.AddComponent<Alert>();
        alert.title = f.Object("title", box.Transform).AddComponent<Text>();
        alert.information = f.Object("info", box.Transform).AddComponent<Text>();
        alert.ok = f.Button("ok", box.Transform);
        alert.cancel = f.Button("cancel", box.Transform);
        box.SetActive(true);
        go.SetActive(true);
        f.Frames(2);
        Assert.False(alert.IsShowing);

        int oks = 0, cancels = 0;
        alert.ShowAlert("Quit?", "Really", () => oks++);
        Assert.False(alert.cancel.GameObject.ActiveSelf);
        alert.ok.Click();
        Assert.Equal(1, oks);
        Assert.False(alert.IsShowing);

        // The second call replaces the callbacks of the first. Clicking cancel therefore leaves
        // the OK count at 1 and raises only the cancel count.
        alert.ShowAlert("Delete?", "Sure", () => oks++, () => cancels++);
        Assert.True(alert.IsShowing);
        Assert.True(alert.cancel.GameObject.ActiveSelf);
        Assert.Equal("Delete?", alert.title.Value);
        alert.cancel.Click();
        Assert.Equal((1, 1), (oks, cancels));
    }

    [Fact]
    public void AlertAskedForBeforeItsStartStaysShown()
    {
        var f = new UIFixture();
        var go = f.Object("alert");
        var box = f.Object("box", go.Transform);
        box.SetActive(true);
        var alert = go.AddComponent<Alert>();
        go.SetActive(true);
        // Called before any frame has run, so the alert's start comes afterwards and must not hide
        // what was already asked for.
        alert.ShowAlert("Version", "Update the game");
        f.Frames(2);
        Assert.True(alert.IsShowing);
    }
}

public class HighlightTests
{
    [Fact]
    public void SquareFliesOntoTheTargetGrownByTheMarginThenPulsesUntilHidden()
    {
        var f = new UIFixture();
        var target = f.Object("target").GetComponent<RectTransform>()!;
        target.SizeDelta = new Vector2(200, 80);
        target.AnchoredPosition = new Vector2(300, -100);
        target.GameObject.SetActive(true);
        var square = f.Object("square").GetComponent<RectTransform>()!;
        square.SizeDelta = new Vector2(50, 50);
        square.GameObject.AddComponent<Image>();
        var go = f.Object("highlight");
        var h = go.AddComponent<HighlightGraphics>();
        h.highlightSquare = square;
        h.duration = 0.5f;
        go.SetActive(true);
        f.Frames(2);

        h.StartAnimation(target);
        // Half of the 0.5 s flight. The check only asks that the square is on its way between the
        // middle and the target, so it holds for different easing curves.
        f.RunFor(0.25);
        Rect halfway = square.WorldRect;
        // Brings the total to 0.65 s, past the end of the flight, so the square has its final
        // place and size: 200 by 80, each enlarged by the margin.
        f.RunFor(0.4);
        Rect end = square.WorldRect, goal = target.WorldRect;
        Assert.True(halfway.Center.x > 0f && halfway.Center.x < goal.Center.x + 1f);
        Assert.Equal(goal.Center.x, end.Center.x, 2);
        Assert.Equal(goal.Center.y, end.Center.y, 2);
        Assert.Equal(goal.width + HighlightGraphics.MARGIN, end.width, 2);
        Assert.Equal(goal.height + HighlightGraphics.MARGIN, end.height, 2);
        // The flight is over, so the tween still running on the image is the pulse.
        Assert.True(Tweens.IsTweening(square.GetComponent<Image>()!));

        h.Hide();
        Assert.False(square.GameObject.ActiveSelf);
        // Hiding must end the pulse too, or the tween would go on working on an inactive square.
        Assert.False(Tweens.IsTweening(square.GetComponent<Image>()!));
    }
}
