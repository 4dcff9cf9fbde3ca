/*
 * Checks the tween library by its visible results: a test starts a tween through Tweening, moves
 * engine time on with Step, then compares the driven value, the callbacks made and the running or
 * active counts. Time moves only when Step runs the fixture's host, so results do not depend on
 * the wall clock. Settings such as ease, delay and loops are chained on before the first step.
 * Most expected numbers assume Ease.Linear, where progress equals elapsed time over duration.
 * xUnit makes a new instance per test case, so every theory row gets its own engine fixture.
 */
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Tweens;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;

namespace Orrery.Engine.Tests.Motion;

public sealed class TweenTests : IDisposable
{
    private const float Eps = 1e-3f;
    private readonly EngineFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>Advances in frames of at most a quarter second (longer frames are clipped by the engine).</summary>
    private void Step(double seconds)
    {
        // The small limit stops a rounding remainder from the subtraction from running one more,
        // almost empty frame. Step(0.3) runs two frames, 0.25 and then about 0.05, so callbacks
        // and updates can happen twice within one call.
        while (seconds > 1e-9)
        {
            var step = Math.Min(0.25, seconds);
            fx.Host.Step(step);
            seconds -= step;
        }
    }

    /// <summary>
    /// The distance must be strictly below eps. A NaN in the actual value makes the comparison
    /// false, so it fails the test too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static void Near(float expected, float actual, float eps = Eps) =>
        Assert.True(MathF.Abs(expected - actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Turns +Z by both rotations and measures the angle between the results, so it compares where
    /// the two rotations face.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) => EngineMath.Angle(Vector3.Transform(Vector3.UnitZ, a), Vector3.Transform(Vector3.UnitZ, b));

    /// <summary>Each value tween at a quarter, half and the end of one second, eased linearly: the value read back as three numbers.</summary>
    [Theory]
    [InlineData("move", 2.5f, 5f, 10f)]
    [InlineData("localMove", 2.5f, 5f, 10f)]
    [InlineData("anchorPos", 2.5f, 5f, 10f)]
    [InlineData("scale", 3.25f, 5.5f, 10f)]
    [InlineData("fade", 0.75f, 0.5f, 0f)]
    [InlineData("graphicColor", 0.75f, 0.5f, 0f)]
    [InlineData("graphicFade", 0.75f, 0.5f, 0f)]
    [InlineData("materialColor", 0.75f, 0.5f, 0f)]
    [InlineData("spriteColor", 0.75f, 0.5f, 0f)]
    [InlineData("spriteFade", 0.75f, 0.5f, 0f)]
    [InlineData("generic", 2.5f, 5f, 10f)]
    public void ValueTween_AtKnownTimes_IsLinearBlend(string kind, float atQuarter, float atHalf, float atEnd)
    {
        // Make starts the tween, but no frame has run yet, so the ease set next governs the whole
        // run. Four quarter-second frames then add up to exactly the one second duration, which is
        // why completion can be checked without a spare frame.
        var (tween, read) = Make(kind);
        tween.SetEase(Ease.Linear);
        Step(0.25);
        Near(atQuarter, read());
        Step(0.25);
        Near(atHalf, read());
        Step(0.25);
        Step(0.25);
        Near(atEnd, read());
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// Starts the tween named by kind and returns it with a reader for one component that the tween
    /// changes. The theory's numbers follow from the start values: scale goes from 1 to 10, so a
    /// quarter gives 1 + 9 * 0.25 = 3.25, while colours and alphas go from 1 to 0 and give 0.75. A
    /// new kind needs a case here, since an unmatched string falls through to the generic tween.
    /// </summary>
    private (Tween Tween, Func<float> Read) Make(string kind)
    {
        var obj = new SceneObject(kind);
        var parent = new SceneObject("parent");
        // The offset parent tells world space from local space. A child attached with local
        // position zero starts at world x 100, so "move" aims at 110 and its reader subtracts 100,
        // while "localMove" aims at 10 and must ignore the parent.
        parent.Transform.Position = new Vector3(100, 0, 0);
        switch (kind)
        {
            case "move":
                obj.Transform.SetParent(parent.Transform, false);
                return (Tweening.Move(obj.Transform, new Vector3(110, 0, 0), 1), () => obj.Transform.Position.X - 100);
            case "localMove":
                obj.Transform.SetParent(parent.Transform, false);
                return (Tweening.LocalMove(obj.Transform, new Vector3(10, 0, 0), 1), () => obj.Transform.LocalPosition.X);
            case "anchorPos":
                {
                    var rt = obj.AddComponent<RectTransform>();
                    return (Tweening.AnchorPos(rt, new Vector2(10, 0), 1), () => rt.AnchoredPosition.X);
                }

            case "scale":
                return (Tweening.Scale(obj.Transform, 10, 1), () => obj.Transform.LocalScale.Y);
            case "fade":
                {
                    var group = obj.AddComponent<CanvasGroup>();
                    return (Tweening.Fade(group, 0, 1), () => group.Alpha);
                }

            case "graphicColor":
                {
                    var image = obj.AddComponent<Image>();
                    // The target keeps green and blue at 1, so red is the channel that moves and
                    // the one worth reading. The sprite case does the same with green.
                    return (Tweening.Color(image, new Color(0, 1, 1, 1), 1), () => image.Color.R);
                }

            case "graphicFade":
                {
                    var image = obj.AddComponent<Image>();
                    image.Color = new Color(0.2f, 0.4f, 0.6f, 1);
                    return (Tweening.Fade(image, 0, 1).OnUpdate(() => Assert.Equal(0.4f, image.Color.G)), () => image.Color.A);
                }

            case "materialColor":
                {
                    var material = new Material("Unlit/Color") { Color = Color.White };
                    return (Tweening.Color(material, Color.Black, 1), () => material.Color.G);
                }

            case "spriteColor":
                {
                    var sprite = obj.AddComponent<Orrery.Engine.Rendering.SpriteRenderer>();
                    return (Tweening.Color(sprite, new Color(1, 0, 1, 1), 1), () => sprite.Color.G);
                }

            case "spriteFade":
                {
                    var sprite = obj.AddComponent<Orrery.Engine.Rendering.SpriteRenderer>();
                    return (Tweening.Fade(sprite, 0, 1), () => sprite.Color.A);
                }

            default:
                {
                    var value = 0f;
                    // The getter and setter share the captured local, so the reader sees just what
                    // the tween last wrote.
                    return (Tweening.To(() => value, v => value = v, 10f, 1), () => value);
                }
        }
    }

    [Fact]
    public void Rotate_ToEulerAngles_TurnsTheShortWay()
    {
        var obj = new SceneObject("r");
        Tweening.Rotate(obj.Transform, new Vector3(0, 270, 0), 1).SetEase(Ease.Linear);
        Step(0.5);
        // 270 degrees is reached by turning -90, so half way is yaw 315, not 135.
        Near(315f, obj.Transform.EulerAngles.Y, 0.05f);
        Step(0.5);
        Near(270f, obj.Transform.EulerAngles.Y, 0.05f);
    }

    [Fact]
    public void RotateQuaternionAndLocal_UnderARotatedParent_EndAtTheirOwnSpace()
    {
        // With the parent turned 90 degrees about Y, world and local rotation differ. The world
        // tween must bring a.Rotation to the target, and the local tween b.LocalRotation. The
        // parent's turn still applies on top of b, so b faces +X in the world, far more than the
        // 10 allowed for below.
        var parent = new SceneObject("p");
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var a = new SceneObject("a");
        a.Transform.SetParent(parent.Transform, false);
        var b = new SceneObject("b");
        b.Transform.SetParent(parent.Transform, false);
        var target = EngineMath.FromEulerDegrees(new Vector3(0, 0, 60));
        Tweening.RotateQuaternion(a.Transform, target, 1).SetEase(Ease.Linear);
        Tweening.LocalRotateQuaternion(b.Transform, target, 1).SetEase(Ease.Linear);
        Step(0.5);
        Step(0.5);
        Assert.True(Angle(target, a.Transform.Rotation) < 0.05f);
        Assert.True(Angle(target, b.Transform.LocalRotation) < 0.05f);
        Assert.True(Angle(target, b.Transform.Rotation) > 10f);
    }

    [Fact]
    public void LookAt_EndsFacingThePoint()
    {
        var obj = new SceneObject("eye");
        obj.Transform.Position = new Vector3(0, 0, 0);
        Tweening.LookAt(obj.Transform, new Vector3(10, 0, 0), 1);
        // No ease is set, so the check part way through asks just that the turn from +Z towards +X
        // has begun. The four steps add up to 1.2 seconds, past the one second duration, before
        // the final direction is compared.
        Step(0.3);
        var forward = obj.Transform.Forward;
        Assert.True(forward.X > 0.01f && forward.Z < 0.9999f);
        Step(0.3);
        Step(0.3);
        Step(0.3);
        Near(Vector3.UnitX, obj.Transform.Forward);
    }

    [Fact]
    public void Wait_RunsForItsTimeAndReturnsTheLocalRotationToZero()
    {
        var obj = new SceneObject("w");
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 40);
        var done = 0;
        // Wait is more than a timer: it also turns the local rotation to zero over its time. Half
        // way through 0.5 seconds the 40 degrees are down to 20, and the callback comes once, when
        // the time is up.
        Tweening.Wait(obj.Transform, 0.5f).OnComplete(() => done++);
        Step(0.25);
        Near(20f, obj.Transform.LocalEulerAngles.Z, 0.05f);
        Assert.Equal(0, done);
        Step(0.25);
        Assert.Equal(1, done);
        Assert.True(Angle(Quaternion.Identity, obj.Transform.LocalRotation) < 0.01f);
    }

    [Theory]
    [InlineData("Hello", 0.4, "He")]
    [InlineData("<b>Hi</b> there", 0.125, "<b>H</b>")]
    [InlineData("<b>Hi</b> there", 0.25, "<b>Hi</b>")]
    [InlineData("<color=#FF0000FF>ab</color>cd", 0.75, "<color=#FF0000FF>ab</color>c")]
    [InlineData("a<quad size=20 width=1 />b", 0.5, "a<quad size=20 width=1 />")]
    [InlineData("<b>Hi</b> there", 1.0, "<b>Hi</b> there")]
    public void Text_TypesVisibleCharacters_MarkupWholeAndClosed(string end, double at, string expected)
    {
        var obj = new SceneObject("t");
        var text = obj.AddComponent<Text>();
        text.SupportRichText = true;
        text.Content = "old";
        // Progress counts visible characters and leaves out the tags. "<b>Hi</b> there" shows 8
        // characters, so 0.125 gives one and 0.25 gives two, with the open tag closed again each
        // time. "Hello" at 0.4 gives 5 * 0.4 = 2. The previous content is replaced, not blended
        // in, and a quad tag appears whole or not at all.
        Tweening.Text(text, end, 1);
        Step(at);

        Assert.Equal(expected, text.Content);
    }

    [Fact]
    public void ShakePosition_StaysWithinStrength_FadesOut_EndsWhereItBegan()
    {
        // A fixed seed makes the shake the same on every run, and it has to be set before the
        // tween draws its offsets.
        fx.Engine.Tweens.Random = new Random(7);
        var obj = new SceneObject("s");
        obj.Transform.LocalPosition = new Vector3(5, 5, 0);
        var shake = (ShakeTween)Tweening.ShakePosition(obj.Transform, 1, new Vector3(2, 2, 0), vibrato: 10, randomness: 90);
        var maxOffset = 0f;
        // 59 frames of a sixtieth stop just short of one second, so the loop sees the shake but
        // not its final reset.
        for (var i = 0; i < 59; i++)
        {
            Step(1.0 / 60.0);
            var offset = obj.Transform.LocalPosition - new Vector3(5, 5, 0);
            Assert.Equal(0f, offset.Z);
            maxOffset = MathF.Max(maxOffset, offset.Length());
        }

        Assert.True(maxOffset > 0.5f, "the object hardly moved");
        // Strength 2 on both X and Y allows at most the diagonal, 2 * sqrt(2), or about 2.83. Z
        // has strength 0 and is compared exactly above.
        Assert.True(maxOffset <= 2f * MathF.Sqrt(2f) + Eps);
        // Dividing by the strength of 2 gives relative sizes; the division does not affect the
        // order checked below. Vibrato 10 over one second yields 11 offsets, and none may be
        // larger than the one before it.
        var sizes = shake.Offsets.Select(o => o.Length() / 2f).ToArray();
        Assert.Equal(11, sizes.Length);
        for (var i = 1; i < sizes.Length; i++)
        {
            Assert.True(sizes[i] <= sizes[i - 1] + Eps, "the shake did not fade out");
        }

        Step(0.1);
        // The comparison is exact: the end must put back the starting position itself, not a value
        // close to it.
        Assert.Equal(new Vector3(5, 5, 0), obj.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Jump_RisesByThePowerAtEachArcTop_AndLandsOnTheEnd(bool local)
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(0, 100, 0);
        var obj = new SceneObject("j");
        obj.Transform.SetParent(parent.Transform, false);
        // Power 3 with 2 jumps in one second gives two arcs of half a second, with tops at 0.25
        // and 0.75 and a landing between them at 0.5. X moves evenly, 8 * 0.25 = 2 per step. The
        // parent sits at y 100, so world end (8, 100, 0) and local end (8, 0, 0) are the same
        // place and both rows share the expected local positions.
        var tween = local
            ? Tweening.LocalJump(obj.Transform, new Vector3(8, 0, 0), 3, 2, 1)
            : Tweening.Jump(obj.Transform, new Vector3(8, 100, 0), 3, 2, 1);
        tween.SetEase(Ease.Linear);
        Step(0.25);
        Near(new Vector3(2, 3, 0), obj.Transform.LocalPosition);
        Step(0.25);
        Near(new Vector3(4, 0, 0), obj.Transform.LocalPosition);
        Step(0.25);
        Near(new Vector3(6, 3, 0), obj.Transform.LocalPosition);
        Step(0.25);
        Assert.Equal(new Vector3(8, 0, 0), obj.Transform.LocalPosition);
    }

    [Fact]
    public void Path_MovesEvenlyThroughTheWaypoints_CallingBackEachIndexOnce()
    {
        var obj = new SceneObject("walker");
        var reached = new List<int>();
        // Three seconds for 30 units means 10 units a second: x is 10 after 1 second and 25 after
        // 2.5. Index 0 is the start and is reported in the first frame; waypoints follow as 1 to
        // 3. The last five steps run past the end, which must not report an index again.
        Tweening.Path(obj.Transform, [new Vector3(10, 0, 0), new Vector3(20, 0, 0), new Vector3(30, 0, 0)], 3, 10, reached.Add).SetEase(Ease.Linear);
        Step(0.25);
        Assert.Equal([0], reached);
        Step(0.25);
        Step(0.25);
        Step(0.25);
        Near(new Vector3(10, 0, 0), obj.Transform.Position, 0.05f);
        Assert.Equal([0, 1], reached);
        Step(0.3);
        Step(0.3);
        Step(0.3);
        Step(0.3);
        Step(0.3);
        Near(new Vector3(25, 0, 0), obj.Transform.Position, 0.05f);
        Assert.Equal([0, 1, 2], reached);
        Step(0.3);
        Step(0.3);
        Step(0.3);
        Step(0.3);
        Step(0.3);
        Assert.Equal(new Vector3(30, 0, 0), obj.Transform.Position);
        Assert.Equal([0, 1, 2, 3], reached);
    }

    [Fact]
    public void Path_CurvesThroughOffLineWaypoints()
    {
        var obj = new SceneObject("walker");
        var path = Tweening.Path(obj.Transform, [new Vector3(10, 10, 5), new Vector3(20, 0, 0)], 1);
        var seen = new List<Vector3>();
        for (var i = 0; i < 10; i++)
        {
            Step(0.1);
            seen.Add(obj.Transform.Position);
        }

        Assert.Contains(seen, p => p.Z > 1f);
        // Both straight legs are sqrt(100 + 100 + 25) = 15 long, so a path longer than 30 must
        // bend between its points.
        Assert.True(path.PathLength > 2 * MathF.Sqrt(225));
        Assert.Equal(new Vector3(20, 0, 0), obj.Transform.Position);
    }

    [Fact]
    public void Delay_HoldsTheTween_AndTakesTheStartValueWhenItEnds()
    {
        var obj = new SceneObject("d");
        var tween = Tweening.LocalMove(obj.Transform, new Vector3(10, 0, 0), 1).SetEase(Ease.Linear).SetDelay(0.5f);
        Step(0.25);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        // Moving the object during the delay shows when the start value is read. The delay ends at
        // 0.5 with x at 6, so a quarter second later the tween is at 6 + (10 - 6) * 0.25 = 7. Had
        // it read the start when created, it would be at 2.5.
        obj.Transform.LocalPosition = new Vector3(6, 0, 0);
        Step(0.25);
        Assert.Equal(new Vector3(6, 0, 0), obj.Transform.LocalPosition);
        Step(0.25);
        Near(new Vector3(7, 0, 0), obj.Transform.LocalPosition);
        Assert.Equal(1, Tweening.RunningCount);
        Step(0.25);
        Step(0.25);
        Step(0.25);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, Tweening.RunningCount);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 0.25, 2.5f)]
    [InlineData(LoopType.Restart, 3, 1.25, 2.5f)]
    [InlineData(LoopType.Yoyo, 3, 1.25, 7.5f)]
    [InlineData(LoopType.Yoyo, 3, 2.25, 2.5f)]
    [InlineData(LoopType.Yoyo, 2, 2.0, 0f)]
    [InlineData(LoopType.Restart, 2, 2.0, 10f)]
    [InlineData(LoopType.Restart, -1, 7.25, 2.5f)]
    public void Loops_RunEachLoopAndCompleteAfterTheLast(LoopType loopType, int loops, double at, float expected)
    {
        var value = 0f;
        var completions = 0;
        // Loops last one second each. At 1.25 the second loop is a quarter done: Restart gives 2.5
        // again, while Yoyo runs backwards and gives 7.5. A finished Yoyo of two loops therefore
        // rests at the start, 0. A count of -1 keeps looping without completing.
        var tween = Tweening.To(() => value, v => value = v, 10f, 1).SetEase(Ease.Linear).SetLoops(loops, loopType).OnComplete(() => completions++);
        Step(at);

        Near(expected, value);
        // The completion callback belongs to the whole tween, so it is expected once after the
        // last loop and not once per loop.
        var finished = loops > 0 && at >= loops;
        Assert.Equal(finished, tween.IsComplete);
        Assert.Equal(finished ? 1 : 0, completions);
    }

    [Fact]
    public void UnscaledTween_RunsWhileTimeScaleIsZero_ScaledOneWaits()
    {
        var scaled = 0f;
        var unscaled = 0f;
        Tweening.To(() => scaled, v => scaled = v, 1f, 1).SetEase(Ease.Linear);
        // SetUpdate(true) makes this tween follow unscaled time. At scale 0 it reaches 0.5 while
        // the other stays at 0; at scale 2 a quarter second adds 0.5 to the scaled tween and still
        // 0.25 to this one.
        Tweening.To(() => unscaled, v => unscaled = v, 1f, 1).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0;
        Step(0.25);
        Step(0.25);
        Assert.Equal(0f, scaled);
        Near(0.5f, unscaled);
        Time.TimeScale = 2;
        Step(0.25);
        Near(0.5f, scaled);
        Near(0.75f, unscaled);
    }

    [Fact]
    public void KillCompleteAndTheirCallbacks_EachLeaveTheValueAndCallbackAsDocumented()
    {
        var objects = Enumerable.Range(0, 4).Select(i => new SceneObject("o" + i)).ToArray();
        var calls = new int[4];
        for (var i = 0; i < 4; i++)
        {
            // A for loop has one shared variable, so the callbacks would all see i as 4 and index
            // past the array. The copy gives each its own slot.
            var index = i;
            Tweening.LocalMove(objects[i].Transform, new Vector3(10, 0, 0), 1).SetEase(Ease.Linear).OnComplete(() => calls[index]++);
        }

        Step(0.25);
        Assert.Equal(4, Tweening.RunningCount);

        // The four calls differ in value and callback. Plain Kill leaves x at 2.5 and stays
        // silent; Kill with complete jumps to 10 and calls back; Complete without callbacks jumps
        // silently; Complete jumps and calls back. The last one passes the scene object although
        // the tween was made on its transform, and still finds it. The returned number is how many
        // tweens were affected.
        Assert.Equal(1, Tweening.Kill(objects[0].Transform));
        Assert.Equal(1, Tweening.Kill(objects[1].Transform, complete: true));
        Assert.Equal(1, Tweening.Complete(objects[2].Transform, withCallbacks: false));
        Assert.Equal(1, Tweening.Complete(objects[3]));
        Assert.Equal(0, Tweening.RunningCount);

        Near(new Vector3(2.5f, 0, 0), objects[0].Transform.LocalPosition);
        Assert.Equal(new Vector3(10, 0, 0), objects[1].Transform.LocalPosition);
        Assert.Equal(new Vector3(10, 0, 0), objects[2].Transform.LocalPosition);
        Assert.Equal(new Vector3(10, 0, 0), objects[3].Transform.LocalPosition);
        Assert.Equal([0, 1, 0, 1], calls);

        // Another second of frames shows that ended tweens neither move their objects nor call
        // back later.
        Step(1);
        Near(new Vector3(2.5f, 0, 0), objects[0].Transform.LocalPosition);
        Assert.Equal([0, 1, 0, 1], calls);
    }

    [Fact]
    public void Complete_BeforeTheDelayEnds_StillJumpsToTheEnd()
    {
        var obj = new SceneObject("c");
        // No frame runs before Complete, so the tween is still waiting in its delay when it has to
        // write its end value.
        Tweening.LocalMove(obj.Transform, new Vector3(0, 4, 0), 1).SetDelay(5);
        Tweening.Complete(obj.Transform, withCallbacks: false);
        Assert.Equal(new Vector3(0, 4, 0), obj.Transform.LocalPosition);
    }

    [Fact]
    public void DestroyedTarget_EndsTheTweenWithoutItsCallback()
    {
        var obj = new SceneObject("gone");
        var called = false;
        Tweening.Move(obj.Transform, Vector3.One, 1).OnComplete(() => called = true);
        Step(0.1);
        // Destroying the target in mid-run must drop the tween from the active count, with no
        // completion callback and no logged error.
        EngineObject.Destroy(obj);
        Step(0.1);
        Step(0.1);
        Assert.Equal(0, Tweening.ActiveCount);
        Assert.False(called);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void FailingCallback_IsLogged_AndOtherTweensGoOn()
    {
        var a = 0f;
        var b = 0f;
        var nextStarted = false;
        Tweening.To(() => a, v => a = v, 1f, 0.1f).OnComplete(() =>
        {
            Tweening.To(() => 0f, _ => nextStarted = true, 1f, 1);
            throw new InvalidOperationException("boom");
        });
        Tweening.To(() => b, v => b = v, 1f, 0.2f);
        // One frame of 0.15 finishes the 0.1 second tween. Its callback adds a new tween and then
        // throws: the error is logged, and the new tween must not be updated until the next frame.
        // That next step brings the total to 0.25, past the 0.2 that b needs.
        Step(0.15);
        Assert.Contains(fx.Errors, e => e.Contains("boom", StringComparison.Ordinal));
        Assert.False(nextStarted);
        Step(0.1);
        Assert.Equal(1f, b);
        Assert.True(nextStarted);
    }

    [Fact]
    public void PausedTween_HoldsUntilPlayed()
    {
        var obj = new SceneObject("p");
        Tweening.LocalMove(obj.Transform, new Vector3(4, 0, 0), 1).SetEase(Ease.Linear);
        Step(0.25);
        Assert.Equal(1, Tweening.Pause(obj.Transform));
        // A paused tween leaves the running count but stays in the active count. The held quarter
        // second is not made up afterwards, so x goes from 1 to 2 on the next step.
        Assert.Equal(0, Tweening.RunningCount);
        Assert.Equal(1, Tweening.ActiveCount);
        Step(0.25);
        Near(new Vector3(1, 0, 0), obj.Transform.LocalPosition);
        Tweening.Play(obj.Transform);
        Step(0.25);
        Near(new Vector3(2, 0, 0), obj.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    public void Ease_AtHalf_GivesItsKnownValue(Ease ease, float expected)
    {
        // The In curves give 0.5 to their power, 0.25 and 0.125; the Out curves mirror them as 1
        // minus that; the symmetric InOut curves cross at 0.5.
        Near(expected, EaseCurves.Evaluate(ease, 0.5f), 1e-5f);
    }

    [Fact]
    public void EveryEase_StartsAtZeroAndEndsAtOne()
    {
        // Looping over the enum brings a newly added ease into this check by itself. The ends must
        // be exact, and the value just before 1 must already be close to 1, so a curve may not
        // jump on its last step.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
            Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
            Near(1f, EaseCurves.Evaluate(ease, 0.99999f), 0.01f);
        }
    }
}
