/*
 * Drives several camera components through a headless host with simulated mouse, key and wheel
 * input, then reads their public state after fixed time steps. Orbit and Rig each build a small
 * scene and run one frame so the component takes up its starting pose. Frame then sends one
 * pointer state and advances one frame, and the tests chain such calls into presses, moves and
 * releases. Input state stays in the host between frames, so a key remains down until a test lifts
 * it. The later tests use no input and check reactions to camera yaw, screen shape and camera
 * position.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Physics;
using Orrery.Engine.Rendering;

namespace Orrery.Runtime.Tests.Scene;

/// <summary>
/// The map cameras driven by the desktop input on the headless host (1280 × 720): the primary button is one finger,
/// Ctrl at the press adds the mirrored second finger (pinch, twist), Ctrl + Shift a parallel one (tilt), the wheel zooms.
/// </summary>
public sealed class MapCameraTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own host
    /// and held keys do not leak into the next one.
    /// </summary>
    private readonly RuntimeHost runtime = new();

    /// <summary>
    /// The pixel positions in the tests rely on this size: it puts the screen centre, about which
    /// the second finger is mirrored, at (640, 360). The aspect tests overwrite it before they
    /// build their camera.
    /// </summary>
    public MapCameraTests()
    {
        runtime.Host.Device.Width = 1280;
        runtime.Host.Device.Height = 720;
    }

    public void Dispose() => runtime.Dispose();

    private Orrery.Engine.Hosting.SimulatedInput In => runtime.Host.Input;

    /// <summary>
    /// Runs exactly one frame of 0.02 s with the given pointer state. The first call with down set
    /// is the press and gives the starting point, so a gesture needs at least one more call to move
    /// anything. Y grows upwards, which is why going from 300 to 303 counts as up.
    /// </summary>
    private void Frame(float x, float y, bool down)
    {
        In.MousePosition = new Vector2(x, y);
        In.SetMouseButton(MouseButton.Left, down);
        runtime.Host.Step(0.02);
    }

    /// <summary>
    /// The fields are set after AddComponent but before the first step, so the control's first
    /// frame already sees its target and distance. Smoothing is off, so the pose can be checked
    /// without waiting. The starting pitch and the yaw of 30 come from the transform's angles.
    /// </summary>
    private CameraControl Orbit(float pitch, float distance)
    {
        var target = new SceneObject("Target");
        var go = new SceneObject("Camera");
        go.Transform.EulerAngles = new Vector3(pitch, 30, 0);
        var control = go.AddComponent<CameraControl>();
        control.mTarget = target;
        control.mDistance = distance;
        control.mUseSmoothEffect = false;
        runtime.Host.Step(0.02);
        return control;
    }

    /// <summary>Input gestures: a press at (x0, y0) with the keys, then moves to each point, then a release.</summary>
    public static TheoryData<string, Key[], float[], float, float, float> Gestures => new()
    {
        { "spread 12 px: closer by 0.4", [Key.LeftControl], [740, 360, 746, 360], 45, 50, 0 },
        { "spread 12 px at the limit: stays at 40", [Key.LeftControl], [740, 360, 746, 360], 45, 40, 0 },
        { "pinch 12 px: further by 0.4", [Key.LeftControl], [740, 360, 734, 360], 45, 50, 0 },
        { "spread 8 px: below the threshold", [Key.LeftControl], [740, 360, 744, 360], 45, 50, 0 },
        { "both up 3 px: pitch down 2", [Key.LeftControl, Key.LeftShift], [640, 300, 640, 303], 45, 50, 0 },
        { "both down 3 px: pitch up 2", [Key.LeftControl, Key.LeftShift], [640, 300, 640, 297], 45, 50, 0 },
        { "both up twice from 16: floor 15", [Key.LeftControl, Key.LeftShift], [640, 300, 640, 303, 640, 306], 16, 50, 0 },
        { "both up 1 px: no tilt", [Key.LeftControl, Key.LeftShift], [640, 300, 640, 301], 45, 50, 0 },
        { "twist 10 degrees: yaw +15", [Key.LeftControl], [740, 360, 640 + (100 * MathF.Cos(10 * EngineMath.Deg2Rad)), 360 + (100 * MathF.Sin(10 * EngineMath.Deg2Rad))], 45, 50, 15 },
        { "one finger drag: nothing", [], [640, 300, 700, 380], 45, 50, 0 },
    };

    /// <summary>
    /// Plays one row of Gestures and checks pitch, distance and yaw together, so a gesture that
    /// also disturbs another axis fails. For a spread, the fingers start at x 740 and 540, 200 px
    /// apart; moving to 746 puts the other at 534, 212 px apart, which brings the camera from 50 to
    /// 49.6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void CameraControl_Gesture_SetsTheWantedPose(string name, Key[] keys, float[] points, float pitch, float distance, float yawChange)
    {
        var control = Orbit(pitch, distance);
        // Yaw is compared as a change from this reading. The twist row moves the pointer on a
        // circle of radius 100 about the centre, so the finger gap stays 200 px and 10 degrees
        // turn the yaw by 15 without zooming.
        var yaw = control.mX;
        foreach (var key in keys)
        {
            In.SetKey(key, true);
        }

        for (var i = 0; i < points.Length; i += 2)
        {
            Frame(points[i], points[i + 1], true);
        }

        // The release repeats the last point, so it adds no movement of its own to the gesture.
        Frame(points[^2], points[^1], false);

        // The row's name selects the expected pose, so renaming a row in Gestures without changing
        // it here drops it into the default arm, which expects pitch and distance unchanged. The
        // twist, one-finger and below-threshold rows use that arm on purpose.
        var (expectedPitch, expectedDistance) = name switch
        {
            "spread 12 px: closer by 0.4" => (pitch, 49.6f),
            "spread 12 px at the limit: stays at 40" => (pitch, 40f),
            "pinch 12 px: further by 0.4" => (pitch, 50.4f),
            "both up 3 px: pitch down 2" => (43f, distance),
            "both down 3 px: pitch up 2" => (47f, distance),
            "both up twice from 16: floor 15" => (15f, distance),
            _ => (pitch, distance),
        };
        Assert.Equal(expectedPitch, control.mY, 3);
        Assert.Equal(expectedDistance, control.mDistance, 3);
        Assert.Equal(yaw + yawChange, control.mX, 2);
    }

    [Fact]
    public void CameraControl_WithoutEasing_SitsAtTheWantedDistanceLookingAtTheTarget()
    {
        var control = Orbit(45, 50);

        Assert.Equal(50f, Vector3.Distance(control.Transform.Position, control.mTarget!.Transform.Position), 3);
        var toTarget = Vector3.Normalize(control.mTarget.Transform.Position - control.Transform.Position);
        // A dot product of unit vectors above 0.999 allows an error of about 2.6 degrees.
        Assert.True(Vector3.Dot(toTarget, control.Transform.Forward) > 0.999f);
        Assert.Equal(45f, control.Transform.EulerAngles.X, 1);
    }

    /// <summary>
    /// With smoothing on, mY and mDistance are only the wanted values and the transform approaches
    /// them over time. The 300 frames give it 6 seconds, and the looser precision of one decimal
    /// allows for what easing leaves over.
    /// </summary>
    [Fact]
    public void CameraControl_Easing_ArrivesAtTheWantedDistanceAndPitch()
    {
        var control = Orbit(45, 50);
        control.mUseSmoothEffect = true;
        control.mY = 60;
        control.mDistance = 45;

        for (var i = 0; i < 300; i++)
        {
            runtime.Host.Step(0.02);
        }

        Assert.Equal(45f, Vector3.Distance(control.Transform.Position, control.mTarget!.Transform.Position), 1);
        Assert.Equal(60f, control.Transform.EulerAngles.X, 1);
    }

    /// <summary>
    /// Each notch is worth 0.4, the same as a 12 px pinch: one notch forward gives 50 - 0.4 = 49.6,
    /// two back give 50 + 0.8 = 50.8.
    /// </summary>
    [Theory]
    [InlineData(1f, 49.6f)]
    [InlineData(-2f, 50.8f)]
    public void CameraControl_MouseWheel_ZoomsByThePinchStepPerNotch(float notches, float expected)
    {
        var control = Orbit(45, 50);

        In.Scroll(new Vector2(0, notches));
        runtime.Host.Step(0.02);

        Assert.Equal(expected, control.mDistance, 3);
    }

    /// <summary>
    /// Moving from 740 to 760 spreads the fingers by 40 px, far more than the 12 px that zooms
    /// elsewhere, so an unchanged distance can only come from the limit.
    /// </summary>
    [Fact]
    public void CameraControl_LimitOperate_IgnoresGestures()
    {
        var control = Orbit(45, 50);
        control.SetLimitOperate(true);
        In.SetKey(Key.LeftControl, true);

        Frame(740, 360, true);
        Frame(760, 360, true);

        Assert.Equal(50f, control.mDistance);
    }

    /// <summary>
    /// One camera goes through all gestures in turn, so each expected value builds on the state
    /// left by the step before it.
    /// </summary>
    [Fact]
    public void ThirdCamera_PinchTiltAndWheel_MoveTheTargetsWithinTheirLimits()
    {
        var target = new SceneObject("Hero").Transform;
        var third = new SceneObject("Camera").AddComponent<ThirdCamera>();
        third.target = target;
        // Instance is already set here, before any frame has run.
        Assert.Same(third, ThirdCamera.Instance);
        runtime.Host.Step(0.02);

        In.SetKey(Key.LeftControl, true);
        Frame(740, 360, true);
        Frame(752, 360, true);
        // The button has to come up between gestures, because the modifier keys are read at the
        // press: the next press must start a new gesture with Shift held.
        Frame(752, 360, false);
        Assert.Equal(2f, third.Distance);

        In.SetKey(Key.LeftShift, true);
        Frame(640, 300, true);
        Frame(640, 304, true);
        Frame(640, 304, false);
        // A 4 px move by two parallel fingers counts as 8, and 8 × 2.5 × 0.05 = 1 raises the angle
        // from 45 to 46.
        Assert.Equal(45f + (8 * 2.5f * 0.05f), third.TargetAngleY, 3);

        // Both keys are lifted so the wheel acts alone. One notch back then takes the distance
        // from 2 to 12.
        In.SetKey(Key.LeftShift, false);
        In.SetKey(Key.LeftControl, false);
        In.Scroll(new Vector2(0, -1));
        runtime.Host.Step(0.02);
        Assert.Equal(12f, third.Distance);

        // Distance is the wanted value; these 200 frames give the camera's real position 4 seconds
        // to reach it.
        for (var i = 0; i < 200; i++)
        {
            runtime.Host.Step(0.02);
        }

        Assert.Equal(12f, Vector3.Distance(third.Transform.Position, target.Position), 1);
        // LookAt moves the target's own transform to the point, not just the camera, and replaces
        // the wanted distance.
        third.LookAt(new Vector3(5, 0, 5), 8);
        Assert.Equal(new Vector3(5, 0, 5), target.Position);
        Assert.Equal(8f, third.Distance);
    }

    /// <summary>A city rig at (x, 50, z) whose orthographic camera looks straight down (10 pixels per unit), over a ground plane on layer 8.</summary>
    private DragMove Rig(float x = 50, float z = 50)
    {
        var ground = new SceneObject("Ground") { Layer = 8 };
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000, 0.1f, 1000);
        var rig = new SceneObject("Rig") { Tag = "MainCamera" };
        rig.Transform.Position = new Vector3(x, 50, z);
        // Looking straight down, screen right is world +X and screen up is world +Z, so pixel
        // offsets turn directly into ground offsets.
        rig.Transform.EulerAngles = new Vector3(90, 0, 0);
        var cam = rig.AddComponent<Camera>();
        cam.Orthographic = true;
        // The orthographic size is half the view height in units: 720 px over 72 units gives the
        // 10 pixels per unit used in the expected values.
        cam.OrthographicSize = 36;
        var drag = rig.AddComponent<DragMove>();
        runtime.Host.Step(0.02);
        return drag;
    }

    /// <summary>
    /// The rig moves against the pointer: 10 px left and 10 px down shift it by +1 in X and +1 in
    /// Z, while its height stays exactly 50.
    /// </summary>
    [Fact]
    public void DragMove_Drag_KeepsTheGrabbedPointUnderThePointer()
    {
        var drag = Rig();

        Frame(640, 360, true);
        Assert.True(drag.KeepMoving);
        Assert.Equal(50f, drag.StartPosition.X, 2);
        Frame(630, 350, true);

        Assert.Equal(51f, drag.Transform.Position.X, 2);
        Assert.Equal(51f, drag.Transform.Position.Z, 2);
        Assert.Equal(50f, drag.Transform.Position.Y);
    }

    /// <summary>
    /// Dragging 30 px left would carry the rig from 79 to 82, so the exact 80 shows the clamp.
    /// </summary>
    [Fact]
    public void DragMove_DragPastTheBorder_StopsAt80()
    {
        var drag = Rig(79);

        Frame(640, 360, true);
        Frame(610, 360, true);

        Assert.Equal(80f, drag.Transform.Position.X);
    }

    /// <summary>
    /// The slide goal is the rig's position plus five times its last move: 51 + 5 × 1 = 56. The
    /// release frame's own 10 px offset does not count as a drag, otherwise the goal would lie
    /// further out.
    /// </summary>
    [Fact]
    public void DragMove_ReleaseAfterALastMoveOfOneOneOne_SlidesFiveUnitsFurther()
    {
        var drag = Rig();
        Frame(640, 360, true);
        Frame(630, 350, true);

        Frame(620, 340, false);

        Assert.False(drag.KeepMoving);
        Assert.Equal(56f, drag.SlidePosition.X, 2);
        Assert.Equal(56f, drag.SlidePosition.Z, 2);
        var before = drag.Transform.Position;
        // Over these 0.8 seconds the rig must advance yet not overshoot its goal; the extra 0.001
        // only absorbs rounding.
        for (var i = 0; i < 40; i++)
        {
            runtime.Host.Step(0.02);
        }

        Assert.True(drag.Transform.Position.X > before.X);
        Assert.True(drag.Transform.Position.X <= 56.001f);
    }

    [Fact]
    public void DragMove_SecondFinger_StopsTheDragAndTheSlide()
    {
        var drag = Rig();
        Frame(640, 360, true);
        Frame(630, 350, true);
        Frame(620, 340, false);
        // Confirms that a slide is under way, so the zero checked later really shows a cancelled
        // one. A zero SlidePosition stands for no slide.
        Assert.NotEqual(Vector3.Zero, drag.SlidePosition);

        In.SetKey(Key.LeftControl, true);
        Frame(600, 300, true);
        // Taken after the two-finger press, so the comparison covers only the 20 px move that
        // follows.
        var at = drag.Transform.Position;
        Frame(580, 300, true);

        Assert.False(drag.KeepMoving);
        Assert.Equal(Vector3.Zero, drag.SlidePosition);
        Assert.Equal(at, drag.Transform.Position);
    }

    /// <summary>
    /// A held key pans 0.2 units in a 0.02 s frame, which is 10 units per second. The axes add up
    /// independently: A with S gives the full -0.2 on both, with no shortening of the diagonal. W
    /// pans along +Z although the camera itself looks straight down.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.D }, 0.2f, 0f)]
    [InlineData(new[] { Key.Right }, 0.2f, 0f)]
    [InlineData(new[] { Key.W }, 0f, 0.2f)]
    [InlineData(new[] { Key.A, Key.S }, -0.2f, -0.2f)]
    public void DragMove_KeyboardAxes_PanAlongTheCamerasFlatAxes(Key[] keys, float dx, float dz)
    {
        var drag = Rig();
        foreach (var key in keys)
        {
            In.SetKey(key, true);
        }

        runtime.Host.Step(0.02);

        Assert.Equal(50 + dx, drag.Transform.Position.X, 3);
        Assert.Equal(50 + dz, drag.Transform.Position.Z, 3);
    }

    /// <summary>
    /// The speed depends on how near the pointer is to an edge: 6 units per second right at it, 2
    /// at 5 px away and none in the middle. At the left or bottom edge the rig moves towards +X or
    /// +Z, at the right or top edge the other way.
    /// </summary>
    [Theory]
    [InlineData(640f, 0f, 0f, 6f)]
    [InlineData(640f, 5f, 0f, 2f)]
    [InlineData(640f, 720f, 0f, -6f)]
    [InlineData(640f, 715f, 0f, -2f)]
    [InlineData(0f, 360f, 6f, 0f)]
    [InlineData(1275f, 360f, -2f, 0f)]
    [InlineData(640f, 360f, 0f, 0f)]
    public void DragMove_EdgeScrolling_SpeedByPointerPlace(float x, float y, float perSecondX, float perSecondZ)
    {
        var drag = Rig();
        drag.EnableMousePadding = true;
        In.MousePosition = new Vector2(x, y);
        runtime.Host.Step(0.02);
        // Read after a first frame that may already have scrolled, so only the long step below is
        // measured.
        var start = drag.Transform.Position;

        // The half second counts as only a third of a second of movement, hence the factor in the
        // expected values: 6 × 1/3 = 2 units.
        runtime.Host.Step(0.5);

        Assert.Equal(start.X + (perSecondX * (1f / 3f)), drag.Transform.Position.X, 2);
        Assert.Equal(start.Z + (perSecondZ * (1f / 3f)), drag.Transform.Position.Z, 2);
    }

    /// <summary>
    /// While an object is carried, the pointer moves that object and the rig stays put. The pointer
    /// at (700, 400) is 60 px right of and 40 px above the centre, so the house lands 6 and 4 units
    /// from (50, 50).
    /// </summary>
    [Fact]
    public void DragMove_CarriedObject_FollowsThePointerOverTheMapAndIsHandedBackOnRelease()
    {
        var drag = Rig();
        drag.EnableKeyMoving = false;
        var map = new SceneObject("Map") { Layer = 9 };
        map.AddComponent<BoxCollider>().Size = new Vector3(1000, 0.1f, 1000);
        var house = new SceneObject("House");
        // Collecting the calls in a list lets the test check that the callback ran exactly once as
        // well as its arguments.
        var released = new List<(SceneObject, bool)>();
        drag.OnMouseUpEevnt = (go, flag) => released.Add((go, flag));
        drag.SetDragObject(house.Transform);

        Frame(700, 400, true);
        Assert.Equal(56f, house.Transform.Position.X, 2);
        Assert.Equal(54f, house.Transform.Position.Z, 2);
        Assert.Equal(50f, drag.Transform.Position.X);
        Frame(700, 400, false);

        Assert.Equal([(house, false)], released);
        Assert.Null(drag.DragObject);
    }

    /// <summary>
    /// With a downward view, bringing (60, 0, 58) to the middle of the screen means placing the rig
    /// right above it, at its unchanged height of 50.
    /// </summary>
    [Fact]
    public void DragMove_MoveToViewPoint_SlidesSoTheTargetComesToTheViewPoint()
    {
        var drag = Rig();
        var map = new SceneObject("Map") { Layer = 9 };
        map.AddComponent<BoxCollider>().Size = new Vector3(1000, 0.1f, 1000);

        drag.MoveToViewPoint(new Vector3(60, 0, 58), new Vector2(0.5f, 0.5f));

        Assert.Equal(new Vector3(60, 50, 58), drag.SlidePosition);
        Assert.Equal(10f, drag.MoveSpeed);
        for (var i = 0; i < 30; i++)
        {
            runtime.Host.Step(0.02);
        }

        // After 0.6 seconds the rig must have covered more than half of the 10 units; arrival is
        // not required.
        Assert.True(drag.Transform.Position.X > 55);
    }

    /// <summary>
    /// The child is hidden while the camera's yaw lies between minRy and maxRy, so 100 hides it and
    /// 300 shows it.
    /// </summary>
    [Fact]
    public void HHideGoByCamera_Range90To270_HidesAtYaw100AndShowsAtYaw300Once()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.EulerAngles = new Vector3(0, 100, 0);
        var go = new SceneObject("Sign");
        var child = new SceneObject("text");
        child.Transform.SetParent(go.Transform, false);
        var hide = go.AddComponent<HHideGoByCamera>();
        hide.minRy = 90;
        hide.maxRy = 270;

        runtime.Host.Step(0.02);
        Assert.False(child.ActiveSelf);

        cam.Transform.EulerAngles = new Vector3(0, 300, 0);
        runtime.Host.Step(0.02);
        Assert.True(child.ActiveSelf);

        // Hiding the child by hand while the yaw stays at 300 shows that the component acts when
        // the range is entered or left, not on every frame.
        child.SetActive(false);
        runtime.Host.Step(0.02);
        Assert.False(child.ActiveSelf);
    }

    /// <summary>
    /// Screens narrower than 16:9 get a wider view in proportion: 4:3 gives (16/9) / (4/3) = 4/3,
    /// so 60 becomes 80. Wider screens keep 60.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 4f / 3f)]
    [InlineData(2560, 1080, 1f)]
    [InlineData(1280, 720, 1f)]
    public void Scene3DCamera_Aspect_WidensTheFieldOfViewOnNarrowScreens(int width, int height, float factor)
    {
        runtime.Host.Device.Width = width;
        runtime.Host.Device.Height = height;
        var go = new SceneObject("Cam");
        // The object stays inactive until the field of view is set, because the adjustment runs on
        // activation and no frame follows before the check.
        go.SetActive(false);
        go.AddComponent<Camera>().FieldOfView = 60;
        go.AddComponent<Scene3DCamera>();
        go.SetActive(true);

        Assert.Equal(60 * factor, go.GetComponent<Camera>()!.FieldOfView, 3);
    }

    /// <summary>
    /// The shift is 0.7 times the shortfall from 16:9: for 4:3 that is 0.7 × 0.444 = 0.311, which
    /// moves X from 1 to 0.689. It is applied as the component is added, so the local position has
    /// to be set first.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, -0.7f * ((16f / 9f) - (4f / 3f)))]
    [InlineData(2560, 1080, 0f)]
    public void HeroSceneCamera_Aspect_ShiftsLeftOnNarrowScreens(int width, int height, float shift)
    {
        runtime.Host.Device.Width = width;
        runtime.Host.Device.Height = height;
        var go = new SceneObject("Cam");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);

        go.AddComponent<HeroSceneCamera>();

        Assert.Equal(1 + shift, go.Transform.LocalPosition.X, 4);
    }

    /// <summary>
    /// The board stands at the origin. In the first row the camera is 10 units up, yet the board
    /// must face it horizontally; in the second, at height 20, the board must tilt up towards it.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 10f)]
    public void FollowCamera_FacesTheCamera_UprightUnlessAlwaysLooking(bool always, float cameraHeight)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, cameraHeight + 10, -10);
        var board = new SceneObject("Board");
        board.AddComponent<FollowCamera>().AlwayLookatCamera = always;

        runtime.Host.Step(0.02);

        var expected = Vector3.Normalize(always ? cam.Transform.Position : new Vector3(0, 0, -10));
        Assert.True(Vector3.Dot(expected, board.Transform.Forward) > 0.999f);
    }
}
