namespace Orrery.Engine.Tests;

/// <summary>
/// A window host tells the engine every frame whether it is paused and focused: telling it what it already knows
/// allocates nothing, and a change still reaches the behaviours.
/// </summary>
public sealed class HostStateAllocationTests
{
    [Fact]
    public void SetPausedAndSetFocused_Unchanged_AllocateNothingAndAChangeIsBroadcast()
    {
        using var fixture = new EngineFixture();
        var listener = new SceneObject("listener").AddComponent<FocusListener>();
        fixture.Host.Step();
        var engine = fixture.Engine;
        engine.SetPaused(false);
        engine.SetFocused(true);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            engine.SetPaused(false);
            engine.SetFocused(true);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        engine.SetFocused(false);
        engine.SetPaused(true);

        Assert.Equal(0, allocated);
        Assert.Equal([false], listener.Focus);
        Assert.Equal([true], listener.Pause);
    }

    private sealed class FocusListener : Behaviour
    {
        public List<bool> Focus { get; } = new();

        public List<bool> Pause { get; } = new();

        protected override void OnApplicationFocus(bool focused) => Focus.Add(focused);

        protected override void OnApplicationPause(bool paused) => Pause.Add(paused);
    }
}
