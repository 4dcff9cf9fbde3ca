/*
 * Exercises the engine's services on a headless engine: saved preferences, the main-thread queue,
 * the log event, transforms, input, time and application facts. A typical test sets state through
 * a static class or the host's input, calls fx.Host.Step to run a frame by hand, then reads the
 * result back through the static classes. Tests about persistence call fx.Restart, which swaps in
 * a new engine on the same folders. xUnit creates a new instance for each test case, so each gets
 * its own fixture, and Dispose tears it down.
 */
using System.Numerics;
using Orrery.Engine;

namespace Orrery.Engine.Tests.Core;

public sealed class ServicesTests : IDisposable
{
    private readonly EngineFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Prefs_SurviveARestart_WithTheirTypes()
    {
        Prefs.SetInt("MajorException", 1);
        Prefs.SetFloat("volume", 0.25f);
        Prefs.SetString("name", "Ada \"the\" Explorer");
        fx.Host.Step();

        fx.Restart();
        Assert.Equal(1, Prefs.GetInt("MajorException"));
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        Assert.Equal("Ada \"the\" Explorer", Prefs.GetString("name"));
        // The key holds a float, so asking for it as an int gives the caller's default of 7 and
        // not a converted 0.25.
        Assert.Equal(7, Prefs.GetInt("volume", 7));
        Assert.True(Prefs.HasKey("name"));

        Prefs.DeleteKey("name");
        Prefs.DeleteAll();
        fx.Restart();
        Assert.False(Prefs.HasKey("MajorException"));
    }

    [Fact]
    public void Prefs_UnreadableFile_StartsEmptyWithAWarning()
    {
        // The host is shut down before the bad text is written, so nothing it does while closing
        // can replace that text. Restart then disposes the same host again, so this test also
        // relies on a second Dispose being harmless.
        fx.Host.Dispose();
        File.WriteAllText(Path.Combine(fx.DataPath, "prefs.json"), "{ broken");
        fx.Restart();
        Assert.False(Prefs.HasKey("anything"));
        Assert.Contains(fx.Log, l => l.Type == LogType.Warning && l.Text.Contains("prefs.json", StringComparison.Ordinal));
    }

    [Fact]
    public void MainThreadQueue_RunsEverythingPostedFromManyThreads_InPostingOrderPerThread()
    {
        const int threads = 8;
        const int perThread = 500;
        var seen = new List<(int Thread, int Index)>();
        // The test thread is the one that calls Step, so it is the thread the posted actions have
        // to run on.
        var mainThread = Environment.CurrentManagedThreadId;
        // Neither this counter nor the list has a lock. They are touched inside posted actions and
        // after Step, which is sound as long as the queue runs its actions on one thread.
        var wrongThread = 0;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // A for loop has one variable shared by all its closures. Without this copy the
                // actions, which run after the loop has ended, would record 500 and not their own
                // index.
                var index = i;
                fx.Engine.MainThread.Post(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread)
                    {
                        wrongThread++;
                    }

                    seen.Add((t, index));
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Joining the workers first means all 8 * 500 = 4000 actions are queued before the single
        // Step that has to run them.
        workers.ForEach(w => w.Join());
        fx.Host.Step();

        Assert.Equal(threads * perThread, seen.Count);
        Assert.Equal(0, wrongThread);
        // GroupBy keeps the source order inside a group, so each group lists its indexes as they
        // ran. How the threads interleave is left open; within one thread the order must be 0 to
        // 499.
        foreach (var group in seen.GroupBy(s => s.Thread))
        {
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(g => g.Index));
        }
    }

    [Fact]
    public void MainThreadQueue_AFailingActionDoesNotStopTheRest()
    {
        var ran = false;
        fx.Engine.MainThread.Post(() => throw new InvalidOperationException("bad action"));
        fx.Engine.MainThread.Post(() => ran = true);
        fx.Host.Step();
        Assert.True(ran);
        Assert.Contains(fx.Errors, e => e.Contains("bad action", StringComparison.Ordinal));
    }

    [Fact]
    public void EngineLog_RaisesTheEventOnTheMainThreadOnly()
    {
        var events = new List<(string, LogType)>();
        EngineLog.MessageLogged += (m, _, t) => events.Add((m, t));
        EngineLog.Warning("main warning");
        var worker = new Thread(() => EngineLog.Error("worker error"));
        worker.Start();
        worker.Join();
        EngineLog.Error("main error");

        // The comparison is exact, so a message from the worker, or the two main-thread messages
        // in the wrong order, would fail it.
        Assert.Equal([("main warning", LogType.Warning), ("main error", LogType.Error)], events);
        // The fixture's sink does receive the worker's message; it is just the event that leaves
        // it out.
        Assert.Contains(fx.Log, l => l.Text == "worker error");
    }

    [Fact]
    public void Transform_ComposesWorldPlacement_AndReparentingKeepsItWhenAsked()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The local point (1, 0, 0) is scaled by 2 to (2, 0, 0), turned 90 degrees about Z to (0,
        // 2, 0), then moved by the parent to (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);

        // Detaching while keeping the world placement folds the parent's placement into the
        // child's local values, so the local scale becomes 2.
        child.Transform.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        // Attaching again undoes the parent's move, turn and scale, which brings back the local
        // position the child began with.
        AssertNear(new Vector3(1, 0, 0), child.Transform.LocalPosition);
        // The child is under the parent again, so this call would close a loop in the hierarchy
        // and has to throw.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(45f, 0f, 350f)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        // The angles must come back in the form they went in: 270 and not -90, 350 and not -10.
        var euler = EngineMath.ToEulerDegrees(EngineMath.FromEulerDegrees(new Vector3(x, y, z)));
        AssertNear(new Vector3(x, y, z), euler, 0.01f);
    }

    [Fact]
    public void SiblingOrder_DecidesChildOrder()
    {
        var parent = new SceneObject("p");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(parent.Transform);
        b.Transform.SetParent(parent.Transform);
        b.Transform.SetAsFirstSibling();
        Assert.Equal(["b", "a"], parent.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(1, a.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Input_ReportsPressAndReleaseForOneFrame_AndTheMouseAsTouchZero()
    {
        // The host's input object is the writing side, standing in for a device; the static Input
        // class is what game code reads after a step.
        var input = fx.Host.Input;
        input.SetKey(Key.F3, true);
        input.MousePosition = new Vector2(100, 50);
        input.SetMouseButton(MouseButton.Left, true);
        fx.Host.Step();
        Assert.True(Input.GetKeyDown(Key.F3));
        Assert.True(Input.GetKey(Key.F3));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.Equal(1, Input.TouchCount);

        input.MousePosition = new Vector2(110, 50);
        fx.Host.Step();
        Assert.False(Input.GetKeyDown(Key.F3));
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);

        input.SetKey(Key.F3, false);
        input.SetMouseButton(MouseButton.Left, false);
        // The touch can still be read, as Ended, in the frame of the release. It leaves the count
        // one step later.
        fx.Host.Step();
        Assert.True(Input.GetKeyUp(Key.F3));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        fx.Host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Input_ControlWithMouse_AddsAMirroredSecondTouch()
    {
        var input = fx.Host.Input;
        input.SetKey(Key.LeftControl, true);
        input.MousePosition = new Vector2(740, 360);
        input.SetMouseButton(MouseButton.Left, true);
        fx.Host.Step();
        Assert.Equal(2, Input.TouchCount);
        // The second touch mirrors the mouse about x = 640: 2 * 640 - 740 = 540.
        Assert.Equal(new Vector2(540, 360), Input.GetTouch(1).Position);
    }

    [Fact]
    public void Time_ScaleZeroFreezesGameTimeButNotUnscaledTime()
    {
        var before = Time.GameTime;
        fx.Host.Step(0.25);
        // The scale changes between two equal steps, so the first adds 0.25 to both clocks and the
        // second adds 0.25 to unscaled time alone. Both sums start from the same reading, so the
        // two clocks must agree when the test begins.
        Time.TimeScale = 0;
        fx.Host.Step(0.25);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(before + 0.25f, Time.GameTime, 3);
        Assert.Equal(before + 0.5f, Time.UnscaledTime, 3);
        Assert.True(Time.FrameCount >= 2);
    }

    [Fact]
    public void Application_DeviceFacts_AreStable()
    {
        var id = Application.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{40}$", id);
        // The new engine uses the same data folder, and the identifier has to be the same under
        // it.
        fx.Restart();
        Assert.Equal(id, Application.DeviceUniqueIdentifier);
        Assert.True(Application.GetFreeDiskSpace() > 0);
        Assert.Equal(fx.DataPath, Application.PersistentDataPath);
        Assert.False(Application.OpenUrl("file:///etc/passwd"));
    }

    /// <summary>
    /// Compares by the distance between the two points, not axis by axis. A NaN in either vector
    /// fails, because the comparison is then false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
