/*
 * Drives the play scene without a display and checks how its two cameras behave: the rig that
 * follows the block, and the free camera that mouse, wheel, keys or on-screen controls bring in.
 * The rig tests open a square map through OpenSquare and compare poses before and after a call.
 * The free camera tests build a nested Scene, which puts a fake input device under the world,
 * loads the play scene and waits until the block is ready and the camera at rest. They then send
 * input, run frames so that it takes effect, and compare positions with the player camera's pose.
 * Input does nothing until frames run, so the frame counts between steps matter.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Maps;
using Vornak.Play;
using Vornak.UI;

namespace Vornak.Tests.Flow;

using Map = Vornak.Maps.Map;

public class CameraTests
{
    /// <summary>A square of ground around the start, room to roll every way.</summary>
    internal static Map Square(FlowWorld f, int radius = 4, Vector3? end = null)
    {
        var m = new Map { name = "square" };
        // The nested loops cover 2 * radius + 1 cells each way, so radius 4 gives 9 x 9 = 81 tiles
        // with the start at the centre.
        for (int x = -radius; x <= radius; x++)
            for (int z = -radius; z <= radius; z++)
                m.Add(f.A.Tile(x == 0 && z == 0 ? Tiles.START : Tiles.GROUND), new Vector3(x, 0, z), null);
        // By default the end lies diagonally off the square with a gap between, at (6, 0, 6) for
        // radius 4, so single rolls around the start cannot finish the map.
        m.Add(f.A.Tile(Tiles.END), end ?? new Vector3(radius + 2, 0, radius + 2), null);
        return m;
    }

    private static FlowWorld OpenSquare()
    {
        var f = new FlowWorld();
        // The map list is set before the scene opens, so that the scene starts on this square.
        f.A.runtimeMapList.maps = new[] { Square(f) };
        f.Open();
        return f;
    }

    // where on the screen of a camera pose a point of the map shows (x right, y up)
    private static Vector2 OnScreen(Vector3 camPos, Quaternion camRot, Vector3 world)
    {
        // The inverse rotation brings the point into the camera's own axes, z being the depth.
        // Dividing by the depth gives the perspective: 1 to the right at depth 10 shows at x =
        // 0.1. The point must lie in front of the camera, as a depth of zero or less gives no
        // usable result.
        Vector3 q = Quaternion.Inverse(camRot) * (world - camPos);
        return new Vector2(q.x / q.z, q.y / q.z);
    }

    // the cell under the block, on the tiles' top: the block's height changes as it rolls
    private static Vector3 Footprint(Player p) => new(p.Transform.Position.x, 0.5f, p.Transform.Position.z);

    // lets the rig's tweens end and the axis settle on the block
    private static void Settle(FlowWorld f) => f.host.RunFor(2.0);

    /// <summary>
    /// Each height is tried at four yaws with four moves, 16 rolls per height, because the controls
    /// must agree with the screen whichever way the rig is turned.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void UpRollsTheBlockUpTheScreenAtEveryHeightAndYaw(int height)
    {
        using var f = OpenSquare();
        var rig = f.Scene.cameraFocus;
        while (rig.heightLevel != height) rig.RotateUpwardCameraAction(Math.Sign(height - rig.heightLevel));
        for (int turn = 0; turn < 4; turn++)
        {
            // The previous turn's rotation has to end first, or the poses below would be taken in
            // mid-turn.
            Settle(f);
            var cam = f.Scene.playerCamera.Transform;
            Assert.True(cam.Up.y > 0.05f, $"height {height}, turn {turn}: the camera is upside down (up {cam.Up})");
            (Vector3 dir, float dx, float dy)[] moves =
            {
                (Vector3.Forward, 0f, 1f), (Vector3.Back, 0f, -1f), (Vector3.Right, 1f, 0f), (Vector3.Left, -1f, 0f),
            };
            foreach (var (dir, dx, dy) in moves)
            {
                // one pose for both points: the rig follows the block meanwhile
                Vector3 camPos = cam.Position;
                // Position and rotation are kept as values because cam goes on moving with the
                // block. Reading it again after the roll would mix the camera's motion into the
                // block's.
                Quaternion camRot = cam.Rotation;
                Vector2 before = OnScreen(camPos, camRot, Footprint(f.Block!));
                f.Move(dir);
                Vector2 d = OnScreen(camPos, camRot, Footprint(f.Block!)) - before;
                // Multiplying by the expected sign makes a right move positive: for Left, dx = -1
                // and d.x = -0.1 give along = 0.1. The other screen axis is the drift.
                float along = dx != 0f ? d.x * dx : d.y * dy;
                float across = dx != 0f ? d.y : d.x;
                // The drift may be at most half of the advance, about 26 degrees off the screen
                // axis, which leaves room for perspective. The 0.02 floor rejects a block that did
                // not move.
                Assert.True(along > 0.02f && along > 2f * MathF.Abs(across),
                    $"height {height}, turn {turn}, move {dir}: went {d} on screen");
                // Rolling back returns the block to the start, so that each move begins from the
                // same place and stays on the square.
                f.Move(-dir);
            }
            rig.RotateRightCameraAction(1);
        }
    }

    [Fact]
    public void EveryHeightLooksDownWithoutTippingOver()
    {
        using var f = OpenSquare();
        var rig = f.Scene.cameraFocus;
        // Below any pitch the range check accepts, so the lowest level passes the first
        // comparison.
        float last = -1f;
        for (int level = 0; level <= 2; level++)
        {
            while (rig.heightLevel != level) rig.RotateUpwardCameraAction(Math.Sign(level - rig.heightLevel));
            Assert.True(rig.targetRotation.x > last, $"level {level} is not higher than the one below");
            // Above 0 the camera looks down, and below 90 it stays short of vertical, where its up
            // direction would flip.
            Assert.True(rig.targetRotation.x is > 0f and < 90f, $"level {level} pitches {rig.targetRotation.x}");
            last = rig.targetRotation.x;
        }
    }

    /// <summary>The play scene on the square, with a keyboard and mouse driven from the test.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly FlowWorld f = new();
        public readonly FakeInputDevice device = new();

        public Scene(bool touch = false)
        {
            // The fake device must be registered before the scene loads: GetOrAdd keeps an input
            // system that is already there.
            f.world.Services.GetOrAdd(() => new InputSystem(device));
            // small enough to show whole from the authored distance
            f.A.runtimeMapList.maps = new[] { Square(f, 2, new Vector3(3, 0, 0)) };
            f.world.Scenes.LoadSceneImmediately(PersistentInfos.PLAY_SCENE);
            if (touch)
            {
                // as with --touch-controls, for this scene only
                f.Scene.phoneControls.GetComponent<PlatformActivation>()!.desktop = true;
                // The touch switches are set on objects of the scene, so they can only follow the
                // load.
                Free.touchInput = true;
            }
            Assert.True(f.host.RunUntil(f.Ready, 2000), "the block never became ready");
            // Tests take the player camera's pose as their reference, so it must have stopped
            // moving.
            Settle(f);
        }

        public CameraControllerVornak Free => f.Scene.flyingCamera;
        public Transform FreeCam => Free.Transform;
        public Transform PlayerCam => f.Scene.playerCamera.Transform;
        public UISystem UI => f.world.GetSystem<UISystem>()!;

        public void Frames(int n) => f.host.RunFrames(n);

        /// <summary>Holds <paramref name="button"/> and drags the mouse by <paramref name="delta"/> over a few frames.</summary>
        public void Drag(MouseButton button, Vector2 delta, int frames = 10)
        {
            // The button goes down one frame before the mouse moves, so the whole path counts as a
            // drag. The path is split evenly: 200 pixels over 10 frames are 20 a frame.
            device.PressMouseButton(button);
            Frames(1);
            for (int i = 0; i < frames; i++)
            {
                device.MoveMouse(device.MousePosition + delta / frames);
                Frames(1);
            }
            device.ReleaseMouseButton(button);
            Frames(1);
        }

        public void Tap(Key key, Key? held = null)
        {
            // The held key goes down before the tap and up only after a frame has run, so both are
            // seen together.
            if (held.HasValue) device.PressKey(held.Value);
            device.TapKey(key);
            Frames(1);
            if (held.HasValue) device.ReleaseKey(held.Value);
            Frames(1);
        }

        public Vector2 ScreenOf(Component widget)
        {
            // The widget's centre is in canvas coordinates, while the pointer wants screen ones,
            // hence the conversion with the screen's height.
            Vector2 c = widget.GetComponent<RectTransform>()!.WorldRect.Center;
            return f.Scene.canvas.CanvasToScreen(c, UI.ScreenSize.y);
        }

        /// <summary>
        /// Sets the UI's pointer directly, past the fake device. Tests call it once and run frames
        /// to keep a press held.
        /// </summary>
        public void Pointer(Vector2 screen, bool down) => UI.Pointer = new UIPointerState { position = screen, left = down, present = true };

        public void Dispose() => f.Dispose();
    }

    private static void AssertNear(Vector3 want, Vector3 got, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(want, got) < tolerance, $"expected {want}, was {got}");

    /// <summary>
    /// The distance runs from the block back along the view line, and z is how far the camera
    /// should have slid forward from its usual place.
    /// </summary>
    [Theory]
    [InlineData(5f, false, 5f)]   // a wall 5 units behind: the camera comes in to 10 - 5
    [InlineData(2f, false, 0f)]   // 3 units or closer: ignored
    [InlineData(5f, true, 0f)]    // a moving tile: ignored
    [InlineData(9f, false, 0f)]   // beyond the ray
    public void AWallBehindTheBlockPullsTheCameraInFrontOfIt(float distance, bool moving, float z)
    {
        using var s = new Scene();
        var rig = s.f.Scene.cameraFocus;
        // The expected values of the rows hold only from this starting distance.
        Assert.Equal(CameraFocus.DISTANCE, rig.distance);
        var view = rig.Transform.GetChild(0);
        Vector3 back = -(Quaternion.Euler(rig.targetRotation) * Vector3.Forward);
        var holder = new GameObject("Holder", s.f.world);
        // The component sits on the wall's parent and is disabled: the wall stays put, yet must
        // still be treated as part of a moving tile.
        if (moving) holder.AddComponent<MovingTile>().Enabled = false;
        var wall = new GameObject("Wall", s.f.world);
        wall.Transform.SetParent(holder.Transform, false);
        // Facing along the view line turns the wall's thin side to the ray, and its 6 x 6 face
        // crosses it.
        wall.Transform.SetPositionAndRotation(s.f.Block!.Transform.Position + back * distance, Quaternion.LookRotation(back, Vector3.Up));
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 0.01f);
        s.Frames(2);

        rig.FindPosition();
        s.f.host.RunFor(0.6);

        // the wall's own half thickness aside
        Assert.Equal(z, rig.cameraTransform!.LocalPosition.z, 1);
        // Without this check, a wall placed beside the ray would let the rows that expect 0 pass
        // for the wrong reason.
        Assert.True(Vector3.Angle(view.Forward, -back) < 1f, "the test's ray is the rig's view line");
    }

    [Fact]
    public void TheMouseOrbitsTheFreeCameraAroundAPointAheadAndNeverOverTheTop()
    {
        using var s = new Scene();
        Assert.False(s.Free.IsShown);
        // The free camera should orbit a point 12 units ahead of where the player camera stands,
        // so the pivot is worked out before the drag.
        Vector3 pivot = s.PlayerCam.Position + s.PlayerCam.Forward * 12f;
        float distance = Vector3.Distance(s.PlayerCam.Position, pivot);

        s.Drag(MouseButton.RIGHT, new Vector2(200f, 0f));
        Assert.True(s.Free.IsShown, "orbiting takes over from the player camera");
        Assert.False(s.PlayerCam.GameObject.ActiveSelf);
        AssertNear(pivot, s.Free.pivot!.Position, 0.05f);
        Assert.Equal(distance, Vector3.Distance(s.FreeCam.Position, pivot), 1);
        Assert.True(Vector3.Angle(s.FreeCam.Forward, pivot - s.FreeCam.Position) < 1f, "still looking at the pivot");
        Assert.True(Vector3.Angle(s.FreeCam.Forward, s.PlayerCam.Forward) > 20f, "it turned");

        // far over the top: the pitch stops short of straight down
        for (int i = 0; i < 10; i++) s.Drag(MouseButton.RIGHT, new Vector2(0f, -400f), 4);
        // Each loop drags 4000 pixels in all, first one way and then the other, so the second has
        // to cross the whole pitch range to reach its limit.
        for (int i = 0; i < 10; i++) s.Drag(MouseButton.RIGHT, new Vector2(0f, 400f), 4);
        // This is the angle away from straight down, so 0 would mean looking vertically.
        float pitch = Vector3.Angle(s.FreeCam.Forward, Vector3.Down);
        Assert.True(s.FreeCam.Up.y > 0f, $"the camera tipped over (up {s.FreeCam.Up})");
        Assert.True(pitch > 0.5f, $"looking {pitch} degrees off straight down");
    }

    [Fact]
    public void TheMiddleButtonPansTheFreeCameraInItsOwnPlane()
    {
        using var s = new Scene();
        Vector3 start = s.PlayerCam.Position;
        Quaternion look = s.PlayerCam.Rotation;
        s.Drag(MouseButton.MIDDLE, new Vector2(150f, 60f));
        Assert.True(s.Free.IsShown);
        Vector3 moved = s.FreeCam.Position - start;
        // A camera that never moved would pass the plane check below, so real movement is required
        // first.
        Assert.True(moved.Magnitude > 0.5f, $"moved {moved}");
        Assert.Equal(0f, Vector3.Dot(moved, look * Vector3.Forward), 2);
        Assert.True(Quaternion.Angle(look, s.FreeCam.Rotation) < 0.5f, "panning does not turn the camera");
    }

    [Fact]
    public void TheWheelZoomsAlongTheView()
    {
        using var s = new Scene();
        Vector3 start = s.PlayerCam.Position, forward = s.PlayerCam.Forward;
        s.device.ScrollWheel(new Vector2(0f, 3f));
        s.Frames(2);
        Assert.True(s.Free.IsShown);
        Vector3 moved = s.FreeCam.Position - start;
        // As forward has length 1, the dot product is the distance gained ahead and the cross
        // product's length the distance strayed sideways.
        Assert.True(Vector3.Dot(moved, forward) > 0.5f && Vector3.Cross(moved, forward).Magnitude < 1e-3f, $"moved {moved}");
    }

    [Fact]
    public void TheOnScreenZoomButtonsZoomWhileTheyAreHeld()
    {
        using var s = new Scene(touch: true);
        var zoomIn = s.Free.zoomIn!;
        var zoomOut = s.Free.zoomOut!;
        Assert.True(zoomIn.GameObject.ActiveInHierarchy && zoomOut.GameObject.ActiveInHierarchy);
        Vector3 forward = s.PlayerCam.Forward;

        s.Pointer(s.ScreenOf(zoomIn), true);
        s.Frames(30);
        Assert.True(s.Free.IsShown, "zooming takes over");
        Vector3 inPos = s.FreeCam.Position;
        // The first 30 frames cover the takeover, and the gain is measured over the next 30 alone.
        s.Frames(30);
        float gained = Vector3.Dot(s.FreeCam.Position - inPos, forward);
        Assert.InRange(gained, 1f, 6f);

        // The pointer slides from one button to the other without a release, so the first must let
        // go once it is no longer under the pointer.
        s.Pointer(s.ScreenOf(zoomOut), true);
        s.Frames(2);
        Vector3 outPos = s.FreeCam.Position;
        s.Frames(30);
        Assert.True(Vector3.Dot(s.FreeCam.Position - outPos, forward) < -1f, "the zoom-out button backs away");

        // off both buttons: still
        s.Pointer(new Vector2(640f, 360f), false);
        s.Frames(2);
        Vector3 still = s.FreeCam.Position;
        s.Frames(20);
        AssertNear(still, s.FreeCam.Position);
    }

    [Fact]
    public void TheOrbitJoystickTurnsTheShownFreeCameraButDoesNotTakeOverThePanJoystickDoes()
    {
        using var s = new Scene(touch: true);
        var orbit = s.Free.rotateCamera!;
        var pan = s.Free.moveCamera!;

        Vector2 o = s.ScreenOf(orbit);
        s.Pointer(o, true);
        s.Frames(1);
        s.Pointer(o + new Vector2(60f, 0f), true);
        s.Frames(20);
        // More than 10 units of knob travel proves that the touch landed. Otherwise the next check
        // would pass with no input at all.
        Assert.True(orbit.input.SqrMagnitude > 100f, "the touch moved the knob");
        Assert.False(s.Free.IsShown, "the orbit joystick alone does not take over");
        s.Pointer(o + new Vector2(60f, 0f), false);
        s.Frames(2);

        Vector2 p = s.ScreenOf(pan);
        s.Pointer(p, true);
        s.Frames(1);
        s.Pointer(p + new Vector2(0f, 60f), true);
        s.Frames(5);
        Assert.True(s.Free.IsShown, "panning takes over");
        Vector3 panned = s.FreeCam.Position;
        s.Frames(10);
        Assert.True(Vector3.Distance(panned, s.FreeCam.Position) > 0.1f, "the pan joystick moves the camera");
        s.Pointer(p + new Vector2(0f, 60f), false);
        s.Frames(2);

        // now shown, the orbit joystick turns it
        Quaternion before = s.FreeCam.Rotation;
        // The same 60 pixel gesture as before now has an effect, and the only difference is that
        // the free camera is shown.
        s.Pointer(o, true);
        s.Frames(1);
        s.Pointer(o + new Vector2(60f, 0f), true);
        s.Frames(10);
        Assert.True(Quaternion.Angle(before, s.FreeCam.Rotation) > 5f, "the orbit joystick turns the free camera");
    }

    [Fact]
    public void SavedViewsComeBackOnTheirKeyAndAnEmptySlotDoesNothing()
    {
        using var s = new Scene();
        var toast = Toast.Of(s.f.world)!;
        s.Drag(MouseButton.RIGHT, new Vector2(150f, 0f));
        Vector3 savedPos = s.FreeCam.Position;
        Quaternion savedRot = s.FreeCam.Rotation;
        s.Tap(Key.DIGIT3, held: Key.LEFT_CTRL);
        Assert.Equal("Saved camera position on key: 3", toast.lastMessage);
        // Slots count from zero, so key 3 is stored under 2.
        Assert.True(s.Free.savedPositions.ContainsKey(2));

        s.Drag(MouseButton.MIDDLE, new Vector2(200f, 100f));
        s.Drag(MouseButton.RIGHT, new Vector2(-300f, 0f));
        // The view has to be clearly elsewhere, or the restore below would prove nothing.
        Assert.True(Vector3.Distance(savedPos, s.FreeCam.Position) > 1f);

        Vector3 away = s.FreeCam.Position;
        // No view was saved on key 4, so the camera must stay where it is.
        s.Tap(Key.DIGIT4);
        AssertNear(away, s.FreeCam.Position);

        s.Tap(Key.DIGIT3);
        Assert.Equal("Restoring camera position from key: 3", toast.lastMessage);
        s.f.host.RunFor(0.25);
        Assert.True(Vector3.Distance(savedPos, s.FreeCam.Position) > 0.05f, "the flight takes half a second");
        // With the 0.25 seconds before, 0.6 have passed, just over the half second of the flight.
        s.f.host.RunFor(0.35);
        AssertNear(savedPos, s.FreeCam.Position, 0.01f);
        Assert.True(Quaternion.Angle(savedRot, s.FreeCam.Rotation) < 0.5f);
    }

    [Fact]
    public void TheNextMoveFliesBackToThePlayerCameraAndIsNotPlayed()
    {
        using var s = new Scene();
        s.Drag(MouseButton.MIDDLE, new Vector2(200f, 0f));
        Assert.True(s.Free.IsShown);
        Vector3 block = s.f.Block!.Transform.Position;
        var flags = new List<bool>();
        // The listener is added after the takeover, so the list should hold just the one false
        // sent on the way back.
        s.Free.onFlyingCameraEnabled.AddListener(flags.Add);

        // The move is requested directly, so the test can look at the camera halfway through the
        // flight.
        s.f.Block.MoveAction(Vector3.Forward);
        s.f.host.RunFor(0.25);
        Assert.True(s.Free.IsShown, "the flight back takes half a second");
        s.f.host.RunFor(0.5);
        Assert.False(s.Free.IsShown);
        Assert.True(s.PlayerCam.GameObject.ActiveSelf);
        AssertNear(s.PlayerCam.Position, s.FreeCam.Position, 0.05f);
        Assert.Equal(new[] { false }, flags);
        AssertNear(block, s.f.Block!.Transform.Position);
        // The move that called the camera back must not stay queued, or the block would roll by
        // itself after the flight.
        Assert.False(s.f.Block.HasMovesToPlay());

        // the next one rolls
        s.f.Move(Vector3.Forward);
        // One roll lays the upright block on its side, which shows that moves reach it again.
        Assert.False(s.f.Block!.standing);
    }
}
