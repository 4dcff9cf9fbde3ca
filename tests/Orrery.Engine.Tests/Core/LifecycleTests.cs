/*
 * Pins down when the engine calls the lifecycle methods of components, and how destroying,
 * pausing, quitting, messages and lookup behave. Recorder components write their label and the
 * event name to one static journal; a test steps the host and compares what Take returns. As that
 * journal outlives a test, the constructor empties it, and Take empties it on each read so that
 * later checks see only newer events. xUnit creates a new instance of the class for each test, so
 * each one also gets its own engine fixture.
 */
using Orrery.Engine;

namespace Orrery.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture fx = new();

    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => fx.Dispose();

    private static List<string> Take()
    {
        // The copy has to come before Clear, which empties the very list being read.
        var list = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return list;
    }

    [Fact]
    public void AddComponent_RunsCreateAndEnableInsideTheCall_StartOnNextFrameBeforeUpdate()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(["r.create", "r.enable"], Take());

        fx.Host.Step();
        // Fixed updates are filtered out, so the check covers only the order of start, update and
        // late update.
        Assert.Equal(["r.start", "r.update", "r.late"], Take().Where(e => !e.EndsWith(".fixed", StringComparison.Ordinal)));

        fx.Host.Step();
        Assert.DoesNotContain("r.start", Take());
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void ComponentAddedDuringUpdate_StartsOnTheFollowingFrame()
    {
        var host = new SceneObject("host").AddComponent<Recorder>();
        // The label is set after creation, so the host's own creation was logged as "r.create".
        // From here on "h" tells its events from those of the component added later.
        host.Label = "h";
        fx.Host.Step();
        host.OnUpdateAction = h =>
        {
            // The action clears itself first; otherwise each later update would add one more
            // component.
            h.OnUpdateAction = null;
            h.SceneObject.AddComponent<Recorder>();
        };
        // Throws away the host's creation and first frame, whose "r.create" would satisfy the
        // check below by mistake.
        Take();
        fx.Host.Step();
        var frame1 = Take();
        Assert.Contains("r.create", frame1);
        Assert.DoesNotContain("r.start", frame1);
        Assert.DoesNotContain("r.update", frame1);
        fx.Host.Step();
        var frame2 = Take();
        Assert.True(frame2.IndexOf("r.start") < frame2.IndexOf("r.update"));
    }

    [Fact]
    public void AddComponent_OnInactiveObject_DefersCreationUntilActivated()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        // The child stays active itself but is inactive through its parent, and that is enough to
        // hold back creation.
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(["r.create", "r.enable"], Take());
        parent.SetActive(false);
        // Creation happens once: switching the parent off gives a disable and no destroy.
        Assert.Equal(["r.disable"], Take());
    }

    [Fact]
    public void Enabled_Toggle_RunsEnableAndDisable_AndDisabledGetsNoUpdates()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        fx.Host.Step();
        Take();
        r.Enabled = false;
        // The frame runs while the component is disabled, so an update would show up next to
        // "r.disable".
        fx.Host.Step();
        Assert.Equal(["r.disable"], Take());
        r.Enabled = true;
        Assert.Equal(["r.enable"], Take());
    }

    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_AndDestroyedObjectTestsAsNull()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        fx.Host.Step();
        EngineObject.Destroy(obj);
        // Destroy only marks the object; it still counts as alive until the next frame ends.
        Assert.False(obj == null);
        Take();
        fx.Host.Step();
        var events = Take();
        // Counting from the end allows for the updates that the same frame ran before the
        // destruction.
        Assert.Equal("r.disable", events[^2]);
        Assert.Equal("r.destroy", events[^1]);
        // The variables still hold managed objects. It is the engine's own ==, bool conversion and
        // Equals that report a destroyed object as null.
        Assert.True(obj == null);
        Assert.True(r == null);
        Assert.False(r);
        Assert.True(r!.Equals(null));
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void DestroyWithDelay_UsesGameTime_EarliestScheduleWins()
    {
        var obj = new SceneObject("a");
        EngineObject.Destroy(obj, 1.0f);
        EngineObject.Destroy(obj, 0.5f);
        // 0.4 seconds is short of both delays. The next step makes it 0.6, past 0.5 but not 1.0,
        // so only the earlier schedule can explain the destruction.
        fx.Host.Step(0.4);
        Assert.False(obj == null);
        fx.Host.Step(0.2);
        Assert.True(obj == null);
    }

    [Fact]
    public void DestroyImmediate_DestroysChildrenAndRunsCallbacksBeforeReturning()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().Label = "child";
        Take();
        EngineObject.DestroyImmediate(parent);
        // No frame is stepped here, so both events come from within the call. The parent has no
        // Recorder and adds nothing.
        Assert.Equal(["child.disable", "child.destroy"], Take());
        Assert.True(child == null);
    }

    [Fact]
    public void FailingUpdate_IsLoggedEveryFrame_AndLaterComponentsStillRun()
    {
        var bad = new SceneObject("bad").AddComponent<Recorder>();
        bad.Label = "bad";
        bad.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        var good = new SceneObject("good").AddComponent<Recorder>();
        good.Label = "good";
        // If the exception ended the frame, the good component, added after the bad one, would
        // miss its updates. Three frames must give three updates and three logged errors.
        fx.Host.Steps(3);
        Assert.Equal(3, Recorder.Journal.Count(e => e == "good.update"));
        Assert.Equal(3, fx.Errors.Count(e => e.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pause_StopsPerFrameCalls_AndTellsEveryBehaviour()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        fx.Host.Step();
        Take();
        fx.Engine.SetPaused(true);
        fx.Host.Steps(3);
        // A single entry after three frames shows both that the pause is announced once and that
        // no update ran.
        Assert.Equal(["r.pause"], Take());
        fx.Engine.SetPaused(false);
        fx.Host.Step();
        var events = Take();
        Assert.Equal("r.resume", events[0]);
        Assert.Contains("r.update", events);
    }

    [Fact]
    public void Quit_TellsBehavioursThenDestroysEverything()
    {
        new SceneObject("a").AddComponent<Recorder>();
        fx.Host.Step();
        Take();
        // Quit takes effect in the next frame, which may still log updates first; SkipWhile drops
        // those.
        Application.Quit();
        fx.Host.Step();
        var events = Take();
        Assert.Equal(["r.quit", "r.disable", "r.destroy"], events.SkipWhile(e => e != "r.quit"));
        Assert.True(fx.Engine.HasQuit);
    }

    [Fact]
    public void SendMessage_CallsTheNamedMethodWithItsText()
    {
        var obj = new SceneObject("SdkMsgRecver");
        var receiver = obj.AddComponent<MessageReceiver>();
        fx.Engine.PostMessage("SdkMsgRecver", "OnSDKCallback", "{\"code\":1}");
        // PostMessage queues the call, so nothing arrives before the next frame. SendMessage below
        // runs at once and returns false when no method has the name.
        Assert.Null(receiver.Last);
        fx.Host.Step();
        Assert.Equal("{\"code\":1}", receiver.Last);
        Assert.False(obj.SendMessage("NoSuchMethod", "x"));
    }

    [Fact]
    public void Find_ByNameAndPath_IncludesInactiveChildrenOnlyWhenAsked()
    {
        var canvas = new SceneObject("Canvas");
        var panel = new SceneObject("loadingPanel");
        panel.Transform.SetParent(canvas.Transform);
        var front = new SceneObject("front");
        front.Transform.SetParent(panel.Transform);
        panel.SetActive(false);

        Assert.Same(front.Transform, canvas.Transform.Find("loadingPanel/front"));
        // The object front is active itself, but its parent is not, so the plain search passes
        // over it, while a search from a Transform still reaches it.
        Assert.Null(SceneObject.Find("front"));
        Assert.Same(front, SceneObject.FindIncludingInactive("Canvas/loadingPanel/front"));
        Assert.Same(canvas, SceneObject.Find("Canvas"));
        Assert.Null(canvas.Transform.Find("loadingPanel/missing"));
    }

    public sealed class MessageReceiver : Behaviour
    {
        public string? Last;

        /// <summary>
        /// Called by name through PostMessage, so renaming it breaks the test without a compile
        /// error.
        /// </summary>
        public void OnSDKCallback(string json) => Last = json;
    }
}
