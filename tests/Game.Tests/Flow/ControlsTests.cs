/*
 * Drives the play scene's on-screen controls in a headless run and checks the moves and camera
 * turns they cause. OpenWithPanel opens the scene on a square map with the panel forced on. The
 * tests then call Click on a button, or set the UISystem's Pointer and run a frame after each
 * change so that the UI can see it. Results are read from the block's position and move queue, the
 * replay and the camera rig. Touch and Release split a joystick gesture in two: Touch leaves the
 * pointer down, so the release can be checked separately.
 */
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Tests.Flow;

public class ControlsTests
{
    /// <summary>
    /// The order matters: the map list and the input method are set before the scene loads, and the
    /// panel's desktop flag after the load but before RunUntil runs frames, because the panel is
    /// otherwise hidden on a desktop. Returns once the block accepts moves; the caller disposes the
    /// world.
    /// </summary>
    private static FlowWorld OpenWithPanel(int inputMethod = 0)
    {
        var f = new FlowWorld();
        // room to roll every way
        f.A.runtimeMapList.maps = new[] { CameraTests.Square(f) };
        f.run.inputMethod.Value = inputMethod;
        f.world.Scenes.LoadSceneImmediately(PersistentInfos.PLAY_SCENE);
        // as with --touch-controls, for this scene only
        f.Scene.phoneControls.GetComponent<PlatformActivation>()!.desktop = true;
        Assert.True(f.host.RunUntil(f.Ready, 2000));
        return f;
    }

    [Fact]
    public void TheDesktopHidesThePanelUnlessAskedFor()
    {
        using var f = new FlowWorld();
        f.A.runtimeMapList.maps = new[] { f.Line("a") };
        f.Open();
        Assert.False(f.Scene.phoneControls.GameObject.ActiveSelf);
    }

    [Fact]
    public void AMouseClickOnAnArrowButtonRollsTheBlock()
    {
        using var f = OpenWithPanel();
        var ui = f.world.GetSystem<UISystem>()!;
        var up = f.Scene.phoneControls.up!;
        Assert.True(f.Scene.phoneControls.panel!.ActiveSelf);
        f.host.RunFrame();
        Vector2 c = up.GetComponent<RectTransform>()!.WorldRect.Center;
        var screen = f.Scene.canvas.CanvasToScreen(c, ui.ScreenSize.y);
        ui.Pointer = new UIPointerState { position = screen, left = true, present = true };
        f.host.RunFrame();
        // Press and release go in separate frames, so that the button sees the pointer go down and
        // come up over the same point.
        ui.Pointer = new UIPointerState { position = screen, left = false, present = true };
        f.host.RunFrame();
        Assert.True(f.host.RunUntil(() => f.Block!.moving, 30), "the click queued no move");
        Assert.Single(f.Scene.replayManager.replay.replayEvents);
        // The replay holds the world direction, not the button's: with the rig a quarter turn
        // round at the start, "up" comes out as +X.
        Assert.Equal(Vector3.Right, f.Scene.replayManager.replay.replayEvents[0].move);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheInputChoicePicksArrowsOrJoystick(int method, bool arrows)
    {
        // The method is set before the scene loads, so this checks the choice made on opening, not
        // a switch during play.
        using var f = OpenWithPanel(method);
        var phone = f.Scene.phoneControls;
        Assert.Equal(arrows, phone.up!.GameObject.ActiveSelf);
        Assert.Equal(!arrows, phone.moveJoystick!.GameObject.ActiveSelf);
        // the swap button shows only for a half
        Assert.False(phone.swap!.GameObject.ActiveSelf);
    }

    [Fact]
    public void CameraButtonsTurnTheRigAndTheMoves()
    {
        using var f = OpenWithPanel();
        var phone = f.Scene.phoneControls;
        var rig = f.Scene.cameraFocus;
        // "up" rolls away from the camera: along +X at first
        Vector3 start = f.Block!.Transform.Position;
        phone.up!.Click();
        // Both conditions are needed: a move still in the queue is not moving yet, and a roll
        // under way may have left the queue empty.
        Assert.True(f.host.RunUntil(() => !f.Block!.moving && !f.Block.HasMovesToPlay(), 300));
        // A standing block rolls over to lie on the next two cells, so its centre goes from 0 to
        // the middle of cells 1 and 2, which is 1.5.
        Assert.Equal(start.x + 1.5f, f.Block!.Transform.Position.x, 3);
        // Rolling back stands the block up again, so the first roll after the camera turn covers
        // 1.5 as well.
        phone.down!.Click();
        Assert.True(f.host.RunUntil(() => !f.Block!.moving && !f.Block.HasMovesToPlay(), 300));

        // a quarter turn of the camera: "up" now rolls along -Z, "right" along -X
        float yaw = rig.targetRotation.y;
        phone.camLeft!.Click();
        // 450 is a full turn plus 90 degrees, so the rig ends a quarter turn on. The target
        // changes within the click, before another frame runs.
        Assert.Equal(yaw + 450f, rig.targetRotation.y);
        start = f.Block!.Transform.Position;
        phone.up!.Click();
        Assert.True(f.host.RunUntil(() => !f.Block!.moving && !f.Block.HasMovesToPlay(), 300));
        Assert.Equal(start.z - 1.5f, f.Block!.Transform.Position.z, 3);
        Assert.Equal(start.x, f.Block.Transform.Position.x, 3);
        Assert.Equal(Vector3.Back, f.Scene.replayManager.replay.replayEvents[^1].move);
        phone.right!.Click();
        Assert.True(f.host.RunUntil(() => !f.Block!.moving && !f.Block.HasMovesToPlay(), 300));
        Assert.Equal(Vector3.Left, f.Scene.replayManager.replay.replayEvents[^1].move);

        // the other way back; heights change the look, not the moves
        phone.camRight!.Click();
        phone.camUp!.Click();
        Assert.Equal(2, rig.heightLevel);
        phone.camUp!.Click();
        // The second press leaves the level at 2 and is not stored up: a single camDown below is
        // enough to reach 1.
        Assert.Equal(2, rig.heightLevel);
        phone.up!.Click();
        Assert.True(f.host.RunUntil(() => !f.Block!.moving && !f.Block.HasMovesToPlay(), 300));
        Assert.Equal(Vector3.Right, f.Scene.replayManager.replay.replayEvents[^1].move);
        phone.camDown!.Click();
        Assert.Equal(1, rig.heightLevel);
    }

    // a touch on the move joystick's area, dragged to an offset from where it went down, in canvas units
    private static void Touch(FlowWorld f, JoystickControl stick, Vector2 offset, double hold)
    {
        var ui = f.world.GetSystem<UISystem>()!;
        Vector2 c = stick.GetComponent<RectTransform>()!.WorldRect.Center;
        Vector2 down = f.Scene.canvas.CanvasToScreen(c, ui.ScreenSize.y);
        // The offset is added before the conversion to screen space, so x and y in the tests
        // compare directly with the joystick's radii.
        Vector2 to = f.Scene.canvas.CanvasToScreen(c + offset, ui.ScreenSize.y);
        // The press at the centre gets its own frame, so the drag begins inside the joystick; one
        // that begins elsewhere is ignored.
        ui.Pointer = new UIPointerState { position = down, left = true, present = true };
        f.host.RunFrame();
        ui.Pointer = new UIPointerState { position = to, left = true, present = true };
        f.host.RunFor(hold);
    }

    private static void Release(FlowWorld f)
    {
        var ui = f.world.GetSystem<UISystem>()!;
        // The last position is kept, so that the release does not also move the stick.
        ui.Pointer = new UIPointerState { position = ui.Pointer.position, left = false, present = true };
        f.host.RunFrame();
    }

    [Theory]
    [InlineData(50f, 0f, 1)]    // between the radii: once
    [InlineData(130f, 0f, 3)]   // beyond: at once, then every second
    [InlineData(10f, 0f, 0)]    // dead zone
    [InlineData(0f, -60f, 1)]   // another way, once
    public void AHeldJoystickPushFiresByItsStrength(float x, float y, int firings)
    {
        using var f = OpenWithPanel(1);
        var stick = f.Scene.phoneControls.moveJoystick!;
        var fired = new List<(JoystickDirection dir, bool extended)>();
        stick.onInputDir.AddListener(fired.Add);
        Touch(f, stick, new Vector2(x, y), 2.5);
        // Over 2.5 seconds a push of 130 fires at about 0, 1 and 2 seconds, which makes 3, while
        // one of 50 fires once.
        Assert.Equal(firings, fired.Count);
        var want = JoystickControl.GetDir(new Vector2(x, y));
        // With no firings this passes without checking anything, so the count above carries the
        // dead zone case. Only the 130 case expects the extended flag.
        Assert.All(fired, e => Assert.Equal((want, x > stick.superDist), e));
        Release(f);
        Assert.Equal(Vector2.Zero, stick.input);
    }

    [Fact]
    public void AJoystickPushReleasedBeforeTheRollStartsIsWithdrawn()
    {
        using var f = OpenWithPanel(1);
        var stick = f.Scene.phoneControls.moveJoystick!;
        var p = f.Block!;
        Vector3 start = p.Transform.Position;
        // a roll under way: the push waits behind it in the queue
        p.MoveAction(Vector3.Forward);
        Assert.True(f.host.RunUntil(() => p.moving, 30));
        // An offset of 60 fires once, and 0.05 seconds is short enough for the first roll to be
        // still under way, with the pushed move waiting.
        Touch(f, stick, new Vector2(0f, 60f), 0.05);
        Assert.True(p.HasMovesToPlay(), "the push queued a move");
        Release(f);
        Assert.True(f.host.RunUntil(() => !p.moving && !p.HasMovesToPlay(), 300));
        // The extra half second gives a move that was not withdrawn time to show itself.
        f.host.RunFor(0.5);
        // one roll along +X, not two
        Assert.Equal(start.x + 1.5f, p.Transform.Position.x, 3);
        // A second roll would have stood the block up again at start.x + 3.
        Assert.False(p.standing);
    }

    [Fact]
    public void ATouchThatStartsOutsideTheJoystickDoesNothing()
    {
        using var f = OpenWithPanel(1);
        var stick = f.Scene.phoneControls.moveJoystick!;
        int fired = 0;
        stick.onInputDir.AddListener(_ => fired++);
        var ui = f.world.GetSystem<UISystem>()!;
        ui.Pointer = new UIPointerState { position = new Vector2(640f, 360f), left = true, present = true };
        f.host.RunFrame();
        Vector2 c = stick.GetComponent<RectTransform>()!.WorldRect.Center;
        ui.Pointer = new UIPointerState { position = f.Scene.canvas.CanvasToScreen(c + new Vector2(120f, 0f), ui.ScreenSize.y), left = true, present = true };
        // Offsets of 50 and 130 both fire when the touch starts on the stick, so 120 held this
        // long would fire too if the drag were accepted.
        f.host.RunFor(1.5);
        Assert.Equal(0, fired);
        Assert.False(stick.dragging);
    }
}
