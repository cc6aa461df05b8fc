using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Play;

namespace Vornak.Tests.Flow;

public class ControlsTests
{
    private static FlowWorld OpenWithPanel(int inputMethod = 0)
    {
        var f = new FlowWorld();
        f.A.runtimeMapList.maps = new[] { f.Line("a", ground: 6) };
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
        ui.Pointer = new UIPointerState { position = screen, left = false, present = true };
        f.host.RunFrame();
        Assert.True(f.host.RunUntil(() => f.Block!.moving, 30), "the click queued no move");
        Assert.Single(f.Scene.replayManager.replay.replayEvents);
        Assert.Equal(Vector3.Right, f.Scene.replayManager.replay.replayEvents[0].move);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheInputChoicePicksArrowsOrJoystick(int method, bool arrows)
    {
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
        float yaw = f.Scene.cameraFocus.targetRotation.y;
        f.Scene.phoneControls.camLeft!.Click();
        Assert.Equal(yaw + 450f, f.Scene.cameraFocus.targetRotation.y);
        f.Scene.phoneControls.camUp!.Click();
        Assert.Equal(2, f.Scene.cameraFocus.heightLevel);
        f.Scene.phoneControls.camUp!.Click();
        Assert.Equal(2, f.Scene.cameraFocus.heightLevel);
    }

    [Theory]
    [InlineData(50f, 0f, 1)]    // between the radii: once
    [InlineData(150f, 0f, 3)]   // beyond: at once, then every second
    [InlineData(10f, 0f, 0)]    // dead zone
    public void AHeldJoystickPushFiresByItsStrength(float x, float y, int firings)
    {
        using var f = OpenWithPanel(1);
        var stick = f.Scene.phoneControls.moveJoystick!;
        int count = 0;
        stick.onInputDir.AddListener(_ => count++);
        stick.dragging = true;
        stick.input = new Vector2(x, y);
        stick.extended = x > stick.superDist;
        f.host.RunFor(2.5);
        Assert.Equal(firings, count);
    }
}
