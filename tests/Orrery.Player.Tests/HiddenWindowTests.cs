using Orrery.Engine;
using Orrery.Engine.Raylib;

namespace Orrery.Player.Tests;

/// <summary>
/// The player's window host stops running and drawing frames while its window cannot be seen. Under Xvfb there is no
/// window manager to minimise a window, so the test hides it (the host treats hidden as minimised): the app goes to
/// the background, and a quit asked for there still ends the loop.
/// </summary>
public sealed class HiddenWindowTests
{
    private const int HideAtFrame = 5;

    [Fact]
    public void Run_WindowHidden_DrawsNoFurtherFramesAndAQuitMeanwhileEndsTheLoop()
    {
        long frames = -1;
        var updates = 0;
        var pausedAfterUpdates = -1;
        Exception? failure = null;

        // The window lives on its own thread so that a loop that never ends fails the test instead of hanging it.
        var thread = new Thread(() =>
        {
            try
            {
                using var host = new WindowHost(new EngineOptions { ScreenWidth = 320, ScreenHeight = 200 }, "hidden window test");
                var probe = new SceneObject("probe").AddComponent<HidingProbe>();
                probe.Updated = () =>
                {
                    updates++;
                    if (updates == HideAtFrame)
                    {
                        Raylib_cs.Raylib.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
                    }
                };

                // Sent from the host's background branch, after the last drawn frame: the quit is asked for while hidden.
                probe.Paused = () =>
                {
                    pausedAfterUpdates = updates;
                    Application.Quit();
                };
                frames = host.Run(maxFrames: 600);
                Assert.True(host.Engine.HasQuit);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(2)), "the host kept looping after the quit asked for while its window was hidden");
        Assert.Null(failure);
        Assert.Equal(HideAtFrame, pausedAfterUpdates);
        Assert.Equal(HideAtFrame, frames);
        Assert.Equal(HideAtFrame, updates);
    }

    private sealed class HidingProbe : Behaviour
    {
        public Action? Updated { get; set; }

        public Action? Paused { get; set; }

        protected override void OnUpdate() => Updated?.Invoke();

        protected override void OnApplicationPause(bool paused)
        {
            if (paused)
            {
                Paused?.Invoke();
            }
        }
    }
}
