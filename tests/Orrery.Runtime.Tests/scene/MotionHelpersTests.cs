/*
 * Steps launch, delay, spin and hop components through counted frames and compares their state
 * with worked numbers, then checks the path and camera math on its own. The component tests build
 * scene objects, attach the component and move time on only through runtime.Host, by single steps,
 * by Run, or by StepUntil with a limit. No real time is waited for, so a deadline is bracketed by
 * two runs, one ending just before it and one just after. The two script entry points, engine
 * bindings and ScriptApi, are covered by one Lua test.
 */
using System.Numerics;
using CS;
using Orrery.Engine;
using Orrery.Lua;

namespace Orrery.Runtime.Tests.Scene;

/// <summary>The motion helpers on the headless host and the manual clock.</summary>
public sealed class MotionHelpersTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, theory rows included, so each
    /// case gets its own RuntimeHost.
    /// </summary>
    private readonly RuntimeHost runtime = new();

    public void Dispose() => runtime.Dispose();

    private void Run(double seconds, double perFrame = 0.02)
    {
        // The 1e-9 margin absorbs the rounding that builds up in t: Run(1.0) is 50 frames of 0.02,
        // and a sum a hair under 1.0 would otherwise step a 51st. A length that is no multiple of
        // perFrame is rounded up to a whole frame.
        for (var t = 0.0; t < seconds - 1e-9; t += perFrame)
        {
            runtime.Host.Step(perFrame);
        }
    }

    /// <summary>
    /// The numbers follow x = n and y = 11n − n²/2 after n steps: step 1 gives 10.5, and step 22
    /// gives 242 − 242 = 0. StartLaunch makes the first step itself, so the position is checked
    /// with no frame in between. The target's Z of 5 has no effect on the arrow.
    /// </summary>
    [Fact]
    public void StartLaunch_FromOriginTo22_FliesTheParabolaAndLandsAfter22Steps()
    {
        var arrow = new SceneObject("Arrow").AddComponent<LaunchParabola>();
        runtime.Host.Step(0.02);

        arrow.StartLaunch(Vector3.Zero, new Vector3(22, 0, 5));

        Assert.True(arrow.SceneObject.ActiveSelf);
        Assert.Equal(1f, arrow.XSpeed, 4);
        Assert.Equal(11f, arrow.YSpeed, 4);
        Assert.Equal(10.5f, arrow.Transform.LocalPosition.Y, 4);
        Assert.Equal(1f, arrow.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, arrow.Transform.LocalPosition.Z);
        Assert.True(runtime.Host.StepUntil(() => !arrow.IsFlying, 200, 0.02));
        Assert.Equal(22f, arrow.Steps);
        Assert.Equal(22f, arrow.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, arrow.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// The 9.5 is the rise from step 1 to step 2, 20 − 10.5, so the heading already looks ahead to
    /// the next step. The expected angle is about 84 + 180 = 264 degrees.
    /// </summary>
    [Fact]
    public void MoveArrow_Heading_PointsThePictureAlongTheFlight()
    {
        var arrow = new SceneObject("Arrow").AddComponent<LaunchParabola>();
        arrow.StartLaunch(Vector3.Zero, new Vector3(22, 0, 0));

        // Rising at (1, 9.5) per step: the picture (pointing along −X) is turned by atan2 + 180 degrees.
        var expected = (MathF.Atan2(9.5f, 1) * EngineMath.Rad2Deg) + 180;
        Assert.Equal(EngineMath.Wrap360(expected), arrow.Transform.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// The flag works opposite to its name: true leaves the object active after landing, false
    /// deactivates it.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Arrival_IsHide_DecidesWhetherTheProjectileStaysVisible(bool isHide, bool visibleAfter)
    {
        var arrow = new SceneObject("Arrow").AddComponent<LaunchParabola>();
        arrow.isHide = isHide;
        arrow.StartLaunch(Vector3.Zero, new Vector3(22, 0, 0));
        Assert.True(runtime.Host.StepUntil(() => !arrow.IsFlying, 200, 0.02));
        Assert.True(arrow.SceneObject.ActiveSelf);

        // A condition that never holds makes StepUntil use up its limit of 3. The object is still
        // active on landing in both cases, so the hiding has to come within these extra frames.
        runtime.Host.StepUntil(() => false, 3, 0.02);

        Assert.Equal(visibleAfter, arrow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void LaunchParabolaAndWheelTween_FromScripts_AreReachedByTheirScriptNames()
    {
        using var lua = new LuaState();
        EngineBindings.RegisterAll(lua.Registry);
        global::ScriptApi.RegisterAll(lua.Registry);
        var arrow = new SceneObject("Arrow").AddComponent<LaunchParabola>();
        var wheel = new SceneObject("Wheel").AddComponent<WheelTween>();
        lua.SetGlobal("arrow", arrow);
        lua.SetGlobal("wheel", wheel);

        // The defaults are formatted before the script overwrites mCount, so speeds holds 8 while
        // C# reads 12 afterwards.
        lua.DoString("""
            arrow.altitude = 11
            arrow.isHide = true
            arrow:StartLaunch(Orrery.Vector3.New(0, 0, 0), Orrery.Vector3.New(11, 0, 0))
            speeds = string.format("%.3f %.3f %d", wheel.mStartSpeed, wheel.mEndSpeed, wheel.mCount)
            wheel.mCount = 12
            """);

        Assert.Equal(1f, arrow.XSpeed, 4);
        Assert.True(arrow.isHide);
        Assert.Equal("0.005 0.001 8", lua.Eval<string>("return speeds"));
        Assert.Equal(12, wheel.mCount);
    }

    /// <summary>
    /// Assigning time restarts the countdown from that moment. Counted from creation, a time of 1
    /// would already be over here, yet the object must survive to 1.9 s and be gone by 2.1 s.
    /// </summary>
    [Fact]
    public void DestroyThisTimed_TimeSetToOneAfterOneSecond_DestroysAtTwoSeconds()
    {
        var go = new SceneObject("Timed");
        var timed = go.AddComponent<DestroyThisTimed>();
        Run(1.0);
        timed.time = 1;

        Run(0.9);
        Assert.False(go.IsDestroyed);
        Run(0.2);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void DestroyThisTimed_Default_DestroysAfterFiveSeconds()
    {
        var go = new SceneObject("Timed");
        go.AddComponent<DestroyThisTimed>();

        Run(4.9);
        Assert.False(go.IsDestroyed);
        Run(0.2);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void DelayShowChild_AfterDelay_ShowsEveryChildOnce()
    {
        var go = new SceneObject("Parent");
        var a = Child(go, "a", active: false);
        var b = Child(go, "b", active: false);
        var show = go.AddComponent<DelayShowChild>();
        show.DelayTime = 1;

        Run(0.9);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        Run(0.2);
        Assert.True(a.ActiveSelf && b.ActiveSelf && show.mIsActive);
    }

    [Fact]
    public void DelayShowChild_DestroyedBeforeItsDelay_NeverShowsItsChildren()
    {
        var go = new SceneObject("Parent");
        var a = Child(go, "a", active: false);
        var show = go.AddComponent<DelayShowChild>();
        show.DelayTime = 1;
        Run(0.5);

        // Only the component goes, halfway through its delay; the parent and child live on, so the
        // last assert reads a live object.
        EngineObject.Destroy(show);
        Run(1.0);

        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void DelayShowChild_TimeScaleZero_WaitsInGameTime()
    {
        var go = new SceneObject("Parent");
        var a = Child(go, "a", active: false);
        go.AddComponent<DelayShowChild>().DelayTime = 0.5f;
        // TimeScale is static and has to go back to 1 before frames count again. The 2 s stepped
        // at zero add nothing to the 0.5 s delay.
        Time.TimeScale = 0;
        Run(2.0);
        Assert.False(a.ActiveSelf);

        Time.TimeScale = 1;
        Run(0.6);
        Assert.True(a.ActiveSelf);
    }

    [Fact]
    public void Rotate_OneSecond_TurnsTheYawBy100Degrees()
    {
        var go = new SceneObject("Spinner");
        go.Transform.EulerAngles = new Vector3(0, 10, 0);
        go.AddComponent<Rotate>();
        // One frame runs before the start angle is read, so the measure leaves out whatever the
        // first frame does. The next 50 frames must add 2 degrees each.
        runtime.Host.Step(0.02);
        var start = go.Transform.EulerAngles.Y;

        Run(1.0);

        Assert.Equal(EngineMath.Wrap360(start + 100), go.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void DelayActive_Cycle_ShowsTheChildAndHopsTenToTwentyUnitsFromHome()
    {
        var go = new SceneObject("Bird");
        go.Transform.Position = new Vector3(50, 2, 50);
        var child = Child(go, "sprite", active: true);
        var bird = go.AddComponent<DelayActive>();
        bird.random = new Random(7);
        // Equal bounds pin the random wait to 1 s, and the loop below allows 200 frames, or 4 s,
        // for the child to appear.
        bird.randomMinTime = 1;
        bird.randomMaxTime = 1;
        Assert.False(child.ActiveSelf);

        var shown = false;
        for (var i = 0; i < 200 && !shown; i++)
        {
            runtime.Host.Step(0.02);
            shown = child.ActiveSelf;
        }

        Assert.True(shown);
        var away = new Vector2(bird.EndPosition.X - 50, bird.EndPosition.Z - 50).Length();
        Assert.InRange(away, 10f, 20.001f);
        Assert.Equal(2f, bird.EndPosition.Y);
        var start = go.Transform.Position;
        Run(0.9);
        Assert.Equal(start, go.Transform.Position);
        Assert.True(child.ActiveSelf && !bird.HasReach);
        // A wait drawn from here on lasts 5 s, longer than the 2.4 s still to run, so it can't end
        // before the final asserts.
        bird.randomMinTime = bird.randomMaxTime = 5;
        Run(0.2);
        Assert.False(child.ActiveSelf);
        Run(2.2);
        Assert.True(bird.HasReach);
        Assert.True(Vector3.Distance(go.Transform.Position, bird.EndPosition) < 1.2f);
    }

    /// <summary>
    /// With through false the inner values only shape the curve: the two segments join at 15, the
    /// midpoint of 10 and 20. Bezier spreads its parameter evenly over the segments, so 0.5 is that
    /// joint and 0.25 is halfway into the first, 0.5 · 10 + 0.25 · 15 = 8.75.
    /// </summary>
    [Fact]
    public void ParseBeziers_ControlPoints_GivesTheSegmentsAndBezierTheirValues()
    {
        var paths = PathDrawManager.ParseBeziers(new Dictionary<string, float[]> { ["x"] = [0, 10, 20, 30] }, false);

        Assert.Equal([new BezierSegment(0, 10, 15), new BezierSegment(15, 30, 30)], paths["x"]);
        var target = new Dictionary<string, float>();
        PathDrawManager.Bezier(target, paths, 0.5f);
        Assert.Equal(15f, target["x"]);
        PathDrawManager.Bezier(target, paths, 1f);
        Assert.Equal(30f, target["x"]);
        PathDrawManager.Bezier(target, paths, 0.25f);
        Assert.Equal(0 + (0.5f * ((2 * 0.5f * 10) + (0.5f * 15))), target["x"], 4);
    }

    /// <summary>
    /// With through true each value is a joint. The first control is a midpoint, and each later one
    /// mirrors the control before it about the joint, which keeps the direction smooth: 0, 10, 20,
    /// 40 ends with 20 + (20 − 15) = 25, not the midpoint 30. A single value gives no segment.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 10 }, false, "0,5,10")]
    [InlineData(new float[] { 0, 10, 4 }, false, "0,10,4")]
    [InlineData(new float[] { 0, 10 }, true, "0,5,10")]
    [InlineData(new float[] { 0, 10, 20 }, true, "0,5,10|10,15,20")]
    [InlineData(new float[] { 0, 10, 20, 40 }, true, "0,5,10|10,15,20|20,25,40")]
    [InlineData(new float[] { 5 }, false, "")]
    public void ParseBeziers_Table_SegmentsPerRule(float[] values, bool through, string expected)
    {
        var segments = PathDrawManager.ParseBeziers(new Dictionary<string, float[]> { ["v"] = values }, through)["v"];

        Assert.Equal(expected, string.Join("|", segments.Select(s => FormattableString.Invariant($"{s.Start},{s.Control},{s.End}"))));
    }

    [Fact]
    public void TransformUtility_WorldToScreenPoint_UsesTheMainCameraAndZeroWithoutOne()
    {
        // Asked before a camera exists, the call gives zero, and it must not hold on to that
        // state, since the camera made next has to be found.
        Assert.Equal(Vector3.Zero, TransformUtility.WorldToScreenPoint(new Vector3(1, 2, 3)));
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Orrery.Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);

        var point = TransformUtility.WorldToScreenPoint(Vector3.Zero);

        Assert.Same(camera, TransformUtility.ScenceCamera);
        Assert.Equal(camera.WorldToScreenPoint(Vector3.Zero), point);
        Assert.Equal(runtime.Host.Device.Width / 2f, point.X, 2);
    }

    /// <summary>
    /// With a null camera the screen point serves as the world point at Z 0, and the local point is
    /// that less the rect's position: 130 − 100 = 30, 70 − 50 = 20.
    /// </summary>
    [Fact]
    public void TransformUtility_ScreenPointInRectangle_GivesLocalAndWorldPoints()
    {
        var go = new SceneObject("Panel");
        var rect = go.AddComponent<Orrery.Engine.UI.Core.RectTransform>();
        rect.Position = new Vector3(100, 50, 0);

        Assert.True(TransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(130, 70), null, out var local));
        Assert.True(TransformUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(130, 70), null, out var world));

        Assert.Equal(new Vector2(30, 20), local);
        Assert.Equal(new Vector3(130, 70, 0), world);
    }

    /// <summary>
    /// The result is 9 + 16 with no root taken, so it has to be compared with squared ranges.
    /// </summary>
    [Fact]
    public void Dist_IsTheSquaredDistance() => Assert.Equal(25f, PathDrawManager.Dist(0, 0, 3, 4));

    /// <summary>
    /// Tests call this before adding the component, which matters for DelayActive: it hides its
    /// child as soon as it is added.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, bool active)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.SetActive(active);
        return child;
    }
}
