/*
 * Runs the tween components inside a stepped engine: a test puts a TweenAnimation or TweenPath on
 * a scene object, sets its fields, steps frames through the fixture and reads back the transform,
 * the Tween property or the log. TweenAnimation makes its tween when a frame starts it, not when
 * it is added, so fields set before the first step take effect. xUnit builds a new instance, and
 * so a new fixture, for each test.
 */
using System.Numerics;
using Orrery.Engine.Serialization;
using Orrery.Engine.Tweens;

namespace Orrery.Engine.Tests.Motion;

public sealed class TweenComponentTests : IDisposable
{
    private readonly EngineFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void TweenAnimation_FromATemplate_PlaysOnStart_PausesAndGoesOn()
    {
        var obj = ObjectTemplate.Parse("""
            { "format": "orrery-object/1", "root": { "name": "Badge", "components": [
              { "type": "Orrery.Engine.Tweens.TweenAnimation",
                "fields": { "Kind": "LocalMove", "EndVector": [8, 0, 0], "Duration": 1, "Ease": "Linear" } } ] } }
            """, "badge").Instantiate();
        var animation = obj.GetComponent<TweenAnimation>()!;
        Assert.Null(animation.Tween);
        // Made in the start call of the frame, the tween moves in that same frame.
        fx.Host.Step(0.25);
        Assert.NotNull(animation.Tween);
        // A linear move to 8 in one second covers 8 * 0.25 = 2 here. The paused quarter adds
        // nothing, so the third step ends at 4.
        Assert.Equal(2f, obj.Transform.LocalPosition.X, 3);
        animation.Pause();
        fx.Host.Step(0.25);
        Assert.Equal(2f, obj.Transform.LocalPosition.X, 3);
        animation.Play();
        fx.Host.Step(0.25);
        Assert.Equal(4f, obj.Transform.LocalPosition.X, 3);
        EngineObject.DestroyImmediate(animation);
        Assert.Equal(0, Tweening.ActiveCount);
    }

    [Fact]
    public void TweenPath_ReportsWaypoints_AndRestartRunsAgainFromWhereItIs()
    {
        var obj = new SceneObject("walker");
        var path = obj.AddComponent<TweenPath>();
        path.Waypoints = [new Vector3(1, 0, 0), new Vector3(2, 0, 0)];
        path.Duration = 0.5f;
        var reached = new List<int>();
        path.WaypointChanged += reached.Add;
        fx.Host.Steps(40);
        // Index 0 is the starting point and waypoints count from 1; the later run with one
        // waypoint therefore adds 0 and 1.
        Assert.Equal([0, 1, 2], reached);
        Assert.Equal(new Vector3(2, 0, 0), obj.Transform.Position);
        path.Waypoints = [new Vector3(2, 5, 0)];
        path.Restart();
        fx.Host.Steps(40);
        Assert.Equal(new Vector3(2, 5, 0), obj.Transform.Position);
        Assert.Equal([0, 1, 2, 0, 1], reached);
    }

    [Fact]
    public void TweenAnimation_WithNothingToDrive_Warns()
    {
        var animation = new SceneObject("plain").AddComponent<TweenAnimation>();
        // A bare scene object has nothing that can fade, so Tween stays null and a warning is
        // logged.
        animation.Kind = TweenAnimationKind.Fade;
        fx.Host.Step();
        Assert.Null(animation.Tween);
        Assert.Contains(fx.Log, l => l.Type == LogType.Warning && l.Text.Contains("nothing to Fade", StringComparison.Ordinal));
    }
}
