using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;

namespace Orrery.EndToEnd.Tests;

/// <summary>
/// The sample's island screen, started as the player starts it and logged in, allocates nothing on the frame thread
/// in its steady frames: its scripts move the cloud and the map camera every frame (vectors made and read through the
/// binding), refresh the resource bar four times a second (the game clock, texts looked up by key) and take the
/// server's state pushes. Every byte a frame allocates is garbage the collector sweeps while the player plays.
/// </summary>
public sealed class IslandAllocationTests
{
    private const string Main = "MainCanvas/MainLayer/UIMain";

    [NeedsScriptEngineFact]
    public async Task IslandScreen_SteadyFramesLoggedIn_AllocateNothingOnTheFrameThread()
    {
        var built = OutpostBuild.EnsureBuilt();
        var root = Directory.CreateTempSubdirectory("orrery-e2e-alloc-").FullName;
        try
        {
            var clock = new ShiftedClock();
            await using var server = await OutpostBuild.StartServerAsync(built, clock);
            var package = OutpostBuild.CopyPackage(Path.Combine(built, "package"), Path.Combine(root, "package"), server.HttpPort, server.GamePort);
            using var game = new PlayerSession(package, Path.Combine(root, "data"));
            game.WaitForLog("[outpost] login screen shown", 20000);
            game.Get<InputField>("MainCanvas/MainLayer/UILogin/Window/NameInput").Text = "alloc";
            game.Click("MainCanvas/MainLayer/UILogin/Window/LoginButton");
            game.WaitForLog("[outpost] main screen shown for alloc");

            // A counter that moves needs a new text, which is the game's own garbage; a month later every store is full
            // and the counters stand at the storage limit, so what is measured is the frames' own work.
            clock.Offset = TimeSpan.FromDays(30);
            var wood = game.Get<Text>(Main + "/TopBar/Wood/Amount");
            Assert.True(Paced(game, 600, () => wood.Content == "2000"), $"the stores did not fill (wood {wood.Content})");

            // The first frames of the screen load its effect pictures and compile what the frames call, and the pools of
            // struct values fill while Lua's collector goes round: these frames are not steady yet.
            Paced(game, 240);

            // The window starts as a heart beat goes out and ends before the next (twelve seconds of game clock later):
            // a packet sent is the network layer's, not the screen's frames. State pushes and the beat's reply come in it.
            // The frame of a beat leaves the time of the last check equal to the clock; the next frame moves the clock on.
            var beat = Pellow.TinyNet.HeartBeat.Instance!;
            Assert.True(Paced(game, 60 * 15, () => beat.LastCheckMilliseconds == beat.GetMillisecondsTime()), "no heart beat went out");
            const int Frames = 300;
            var before = GC.GetAllocatedBytesForCurrentThread();
            Paced(game, Frames);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal("2000", wood.Content);
            Assert.False(game.Logged("[outpost] heart beat lost"), "the link was called lost: the frames measured were no steady island");
            Assert.True(allocated == 0, $"{allocated} bytes over {Frames} steady island frames ({allocated / (double)Frames:F1} per frame)");
        }
        finally
        {
            // The server and the session were disposed at the end of the block above.
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Steps <paramref name="frames"/> frames (or until <paramref name="until"/> holds) with the game clock at most eight times
    /// as fast as the wall clock, as the session's waits do: unpaced, the heart beat's silence limit would pass before the
    /// server's replies arrive and the link would be called lost. Allocates nothing itself.
    /// </summary>
    private static bool Paced(PlayerSession game, int frames, Func<bool>? until = null)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 1; i <= frames; i++)
        {
            if (until?.Invoke() == true)
            {
                return true;
            }

            game.Host.Step();
            while (i / 60.0 > 8 * System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds)
            {
                Thread.Sleep(1);
            }
        }

        return until?.Invoke() ?? true;
    }
}
