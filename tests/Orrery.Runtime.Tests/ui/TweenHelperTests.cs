/*
 * Drives the UITool tween helpers from Lua while C# advances the clock by fixed steps, so the
 * results do not depend on real time. Scene builds a host with a movable rectangle and a label,
 * publishes them as Lua globals and runs Prelude, whose done function counts callbacks in calls.
 * The tests start tweens by script, step the clock, and compare the objects or the Lua globals
 * with the expected state. Scene hands its host to the caller, who must dispose it.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Tweens;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;

namespace Orrery.Runtime.Tests.UI;

/// <summary>The tween helpers of UITool, driven from Lua on the manual clock.</summary>
public class TweenHelperTests
{
    /// <summary>
    /// near allows 0.001 on each axis. qnear compares the absolute dot product, because q and -q
    /// are the same rotation; 0.9999 allows about 1.6 degrees. Running this again sets calls back
    /// to 0.
    /// </summary>
    private const string Prelude = """
        U = Quelt.Updated.UITool
        V = Orrery.Vector3
        calls = 0
        done = function() calls = calls + 1 end
        function near(a, b) return math.abs(a.X - b.X) < 1e-3 and math.abs(a.Y - b.Y) < 1e-3 and math.abs(a.Z - b.Z) < 1e-3 end
        function qnear(a, b) return math.abs(a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W) > 0.9999 end
        """;

    private static (UiScripts Ui, RectTransform Rect) Scene()
    {
        var ui = new UiScripts();
        var rect = UiScripts.Child(ui.Root, "mover", 100, 100);
        // The rectangle carries a CanvasGroup for the fades and an Image for the colour tween;
        // text tweens use the separate label.
        rect.SceneObject.AddComponent<CanvasGroup>();
        rect.SceneObject.AddComponent<Image>();
        var label = UiScripts.Child(ui.Root, "label", 400, 100).SceneObject.AddComponent<Text>();
        label.Font = UiScripts.LatinFont;
        label.Content = "old";
        ui.State.SetGlobal("tf", (Transform)rect);
        ui.State.SetGlobal("go", rect.SceneObject);
        ui.State.SetGlobal("group", rect.SceneObject.GetComponent<CanvasGroup>());
        ui.State.SetGlobal("image", (Graphic)rect.SceneObject.GetComponent<Image>()!);
        ui.State.SetGlobal("label", label);
        ui.State.SetGlobal("Qy90", EngineMath.FromEulerDegrees(new Vector3(0, 90, 0)));
        ui.State.DoString(Prelude);
        return (ui, rect);
    }

    /// <summary>
    /// Advances the clock by tenths of a second in separate frames, so Steps(ui, 5) is five frames
    /// of 0.1 s.
    /// </summary>
    private static void Steps(UiScripts ui, int tenths)
    {
        for (var i = 0; i < tenths; i++)
        {
            ui.Step(0.1);
        }
    }

    /// <summary>
    /// Pairs a Lua statement that starts a 0.5 s tween with a Lua expression that must be true
    /// after it. The shake has to return to its start, and the jumps have to land on the target
    /// whatever their height. The last row shows that DOWait is not neutral: it starts from Qy90
    /// and leaves the local rotation at identity, so it should not be used on an object whose
    /// rotation matters.
    /// </summary>
    public static TheoryData<string, string> EndStates => new()
    {
        { "U.DOMove(tf, V(30, 40, 0), 0.5, done)", "near(tf.Position, V(30, 40, 0))" },
        { "U.DOLocalMove(tf, V(-5, 6, 0), 0.5, done)", "near(tf.LocalPosition, V(-5, 6, 0))" },
        { "U.DOAnchorPos(tf, Orrery.Vector2(12, -8), 0.5, done)", "math.abs(tf.AnchoredPosition.X - 12) < 1e-3 and math.abs(tf.AnchoredPosition.Y + 8) < 1e-3" },
        { "U.DORotate(tf, V(0, 90, 0), 0.5, done)", "qnear(tf.Rotation, Qy90)" },
        { "U.DOLocalRotate(tf, V(0, 90, 0), 0.5, done)", "qnear(tf.LocalRotation, Qy90)" },
        { "U.DORotateQuaternion(tf, Qy90, 0.5, done)", "qnear(tf.Rotation, Qy90)" },
        { "U.DOLocalRotateQuaternion(tf, Qy90, 0.5, done)", "qnear(tf.LocalRotation, Qy90)" },
        { "U.DOScale(tf, V(2, 3, 1), 0.5, done)", "near(tf.LocalScale, V(2, 3, 1))" },
        { "local p = tf.Position U.DOLookAt(tf, V(p.X + 1, p.Y, p.Z), 0.5, done)", "near(tf.Forward, V(1, 0, 0))" },
        { "U.DOFade(group, 0.25, 0.5, done)", "math.abs(group.Alpha - 0.25) < 1e-3" },
        { "U.DOColor(image, Orrery.Color(1, 0, 0, 1), 0.5, done)", "math.abs(image.Color.G) < 1e-3 and math.abs(image.Color.R - 1) < 1e-3" },
        { "U.DOText(label, '<color=#ff0000>new</color> text', 0.5, done)", "label.Content == '<color=#ff0000>new</color> text'" },
        { "start = tf.LocalPosition U.DOShakePosition(tf, 0.5, 10, 10, 90, done)", "near(tf.LocalPosition, start)" },
        { "U.DOJump(tf, V(50, 0, 0), 20, 2, 0.5, done)", "near(tf.Position, V(50, 0, 0))" },
        { "U.DOLocalJump(tf, V(0, 50, 0), 20, 1, 0.5, done)", "near(tf.LocalPosition, V(0, 50, 0))" },
        { "tf.LocalRotation = Qy90 U.DOWait(tf, 0.5, done)", "qnear(tf.LocalRotation, Orrery.Quaternion.Identity)" },
    };

    [Theory]
    [MemberData(nameof(EndStates))]
    public void Tween_RunsToItsEnd_AndCallsBackOnce(string start, string endState)
    {
        var (ui, _) = Scene();
        using (ui)
        {
            ui.State.DoString(start);
            // At 0.2 s of 0.5 s the callback must not have come yet.
            Steps(ui, 2);
            Assert.Equal(0, ui.State.Eval<int>("return calls"));

            // Runs on to 0.8 s, 0.3 s past the end, so a second callback would show up in calls.
            for (var i = 0; i < 6; i++)
            {
                ui.Step(0.1);
            }

            Assert.True(ui.State.Eval<bool>("return " + endState), endState);
            Assert.Equal(1, ui.State.Eval<int>("return calls"));
        }
    }

    [Fact]
    public void DOWait_ResumesTheWaitingCoroutine()
    {
        var (ui, _) = Scene();
        using (ui)
        {
            // The callback has to come from a later step: Lua cannot resume a coroutine that is
            // still running, and this one reaches its yield after DOWait has returned. The assert
            // around resume turns an error inside the coroutine into a failure.
            ui.State.DoString("""
                step = 'before'
                co = coroutine.create(function()
                  U.DOWait(tf, 1, function() assert(coroutine.resume(co)) end)
                  step = 'waiting'
                  coroutine.yield()
                  step = 'after'
                end)
                assert(coroutine.resume(co))
                """);
            Steps(ui, 5);
            Assert.Equal("waiting", ui.State.Eval<string>("return step"));

            // Brings the total to 1.1 s, a step beyond the wait of 1 s, so rounding of the summed
            // steps cannot decide the result.
            Steps(ui, 6);

            Assert.Equal("after", ui.State.Eval<string>("return step"));
            Assert.Equal("dead", ui.State.Eval<string>("return coroutine.status(co)"));
        }
    }

    [Fact]
    public void DOTween_ReturnsTheTweenForChaining()
    {
        var (ui, rect) = Scene();
        using (ui)
        {
            // SetEase is called on the value that DOLocalMove returns. With a linear ease, 0.5 s
            // of 1 s puts X at exactly half of 100.
            ui.State.DoString("t = U.DOLocalMove(tf, V(100, 0, 0), 1, done) t:SetEase(Orrery.Ease.Linear)");
            Steps(ui, 5);

            Assert.Equal(50, rect.LocalPosition.X, 1);
            Assert.True(ui.State.Eval<bool>("return t.IsPlaying"));
        }
    }

    [Fact]
    public void DOKill_StopsEveryTweenOfTheObjectWhereItIs_WithoutCallbacks()
    {
        var (ui, rect) = Scene();
        using (ui)
        {
            ui.State.DoString("U.DOLocalMove(tf, V(100, 0, 0), 1, done):SetEase(Orrery.Ease.Linear) U.DOFade(group, 0, 1, done)");
            Steps(ui, 5);
            // The kill is given the transform but has to reach the fade too, whose target is the
            // CanvasGroup on the same object.
            ui.State.DoString("U.DOKill(tf)");
            // Another full second would finish both tweens if either were still alive.
            for (var i = 0; i < 10; i++)
            {
                ui.Step(0.1);
            }

            Assert.Equal(50, rect.LocalPosition.X, 1);
            // The fade keeps its default ease, so its value half-way is checked as a range: begun,
            // but not finished.
            Assert.InRange(rect.SceneObject.GetComponent<CanvasGroup>()!.Alpha, 0.01f, 0.99f);
            Assert.Equal(0, ui.State.Eval<int>("return calls"));
            Assert.Equal(0, Tweening.ActiveCount);
        }
    }

    [Fact]
    public void DOComplete_JumpsEveryTweenToItsEnd_WithoutCallbacks()
    {
        var (ui, rect) = Scene();
        using (ui)
        {
            ui.State.DoString("U.DOLocalMove(tf, V(100, 0, 0), 1, done) U.DOScale(tf, V(2, 2, 2), 1, done)");
            ui.Step(0.3);
            // Completing at 0.3 s must set the end values themselves, hence the comparisons
            // without tolerance below. The callbacks stay silent although the tweens reach their
            // ends.
            ui.State.DoString("U.DOComplete(tf)");
            ui.Step(0.1);

            Assert.Equal(new Vector3(100, 0, 0), rect.LocalPosition);
            Assert.Equal(new Vector3(2, 2, 2), rect.LocalScale);
            Assert.Equal(0, ui.State.Eval<int>("return calls"));
        }
    }

    [Fact]
    public void DOPath_CallsBackAtEveryWaypoint_InOrder()
    {
        var (ui, rect) = Scene();
        using (ui)
        {
            // Three waypoints give four calls, numbered 0 to 3. The Lua function stores each index
            // in the order it arrives, so the joined string checks count and order together.
            ui.State.DoString("""
                seen = {}
                U.DOPath(tf, { V(10, 0, 0), V(10, 10, 0), V(0, 10, 0) }, 0.6, function(i) seen[#seen + 1] = i end)
                """);
            for (var i = 0; i < 10; i++)
            {
                ui.Step(0.1);
            }

            Assert.Equal("0,1,2,3", ui.State.Eval<string>("return table.concat(seen, ',')"));
            Assert.Equal(new Vector3(0, 10, 0), rect.Position);
        }
    }

    [Fact]
    public void DOMove_NilTransform_RaisesTheArgumentError()
    {
        var (ui, _) = Scene();
        using (ui)
        {
            // pcall turns the raised error into a false result, and tostring makes both values
            // safe to join. The text of the error is left open.
            var message = ui.State.Eval<string>("local ok, e = pcall(U.DOMove, nil, V(0, 0, 0), 1) return tostring(ok) .. ' ' .. tostring(e)");

            Assert.StartsWith("false", message);
        }
    }

    [Fact]
    public void TweenAutoPause_PausesTheObjectsTweensWhileDisabled()
    {
        var (ui, rect) = Scene();
        using (ui)
        {
            var go = rect.SceneObject;
            // The object is inactive while its components are added and configured, so they do not
            // start with default settings. Activating it further down starts them.
            go.SetActive(false);
            var animation = go.AddComponent<TweenAnimation>();
            animation.Kind = TweenAnimationKind.Scale;
            animation.EndVector = new Vector3(3, 3, 3);
            animation.Duration = 1;
            animation.Ease = Ease.Linear;
            var path = go.AddComponent<TweenPath>();
            path.Waypoints = [new Vector3(0, 0, 0), new Vector3(0, 0, 10)];
            path.Local = true;
            path.AutoPlay = false;
            path.Duration = 1;
            go.AddComponent<TweenAutoPause>();
            go.SetActive(true);
            ui.Step(0.25);
            ui.Step(0.25);
            // The scale runs from 1 to 3, and the value reached after 0.5 s is kept as the mark
            // for both checks that follow.
            var x = rect.LocalScale.X;
            Assert.InRange(x, 1.01f, 2.99f);
            Assert.True(path.Tween is { IsPlaying: true }, "the path is played even without AutoPlay");

            ui.State.DoString("go:SetActive(false)");
            // An exact match with x is required here: a paused tween may not move at all, even
            // with 0.25 s passing.
            ui.Step(0.25);
            Assert.Equal(x, rect.LocalScale.X);
            Assert.True(animation.Tween!.IsPaused);
            Assert.True(path.Tween!.IsPaused);
            ui.State.DoString("go:SetActive(true)");
            // The tween has to go on from x. A scale that is larger than x after this step shows
            // that it neither stayed paused nor started again from 1.
            ui.Step(0.25);

            Assert.False(animation.Tween.IsPaused);
            Assert.True(rect.LocalScale.X > x);
        }
    }
}
