using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

/// <summary>How many frames the start-up chain spends between its steps, and how fast its frames come.</summary>
public sealed class ChainPacingTests
{
    [Fact]
    public async Task CoroutineUpdateRes_TaskFinishes_NextTaskRunsInTheSameFrame()
    {
        await using var scenario = await UpdateScenario.StartAsync();
        using var run = scenario.Start();

        // Stepped a frame at a time: the condition is read between frames, after the one in which the
        // network-resource comparison finished.
        Assert.True(run.RunUntil(() => GIController.instance is { } chain && chain.loadQueue.Count == 4 && chain.loadQueue[2].IsFinish()));

        // Nothing to download: the download step, started by that finish, has finished in the same frame.
        Assert.True(GIController.instance!.loadQueue[3].IsFinish());
        Assert.True(run.RunUntil(() => run.GameStarted));
    }

    /// <summary>The chain's frames run at its own rate only while it works: a box waiting for the player, an update's download and the scripts' start get the game's.</summary>
    [Theory]
    [InlineData("box", "mode=error&status=503&times=3")]
    [InlineData("download", "mode=stall&after=10&ms=400&times=1&path=startup/1.0/Android/prefabs/config/beta.ab")]
    public async Task ChainFrameRate_OnWhileTheChainWorks_TheGamesForBoxesDownloadsAndScripts(string phase, string fault)
    {
        await using var scenario = await UpdateScenario.StartWithUpdateAsync("Beta", "Gamma");
        await scenario.SetFaultAsync(fault);
        using var run = scenario.Start();
        int? atStartGame = null;
        Main.Hooks.CallScriptFunction = name =>
        {
            atStartGame ??= Orrery.Engine.Time.TargetFrameRate;
            run.ScriptCalls.Add(name);
        };
        var frames = new List<(bool Box, bool Downloading, int Rate)>();
        Assert.True(run.RunUntil(() =>
        {
            if (GIController.instance is { loadQueue.Count: 4 } chain)
            {
                frames.Add((run.Box is not null, chain.loadQueue[2].IsFinish() && !chain.loadQueue[3].IsFinish(), Orrery.Engine.Time.TargetFrameRate));
            }

            if (run.Box is { } box && frames.Count(f => f.Box) > 3)
            {
                box.OnConfirmClick();
            }

            return run.GameStarted;
        }));

        Assert.Contains(frames, f => f is { Box: false, Downloading: false, Rate: ChainPace.Rate });
        // Told in the frame after the change: a box or a download that lasted two frames has the game's rate in the second.
        var held = frames.Zip(frames.Skip(1)).Where(p => phase == "box" ? p.First.Box && p.Second.Box : p.First.Downloading && p.Second.Downloading).ToList();
        Assert.NotEmpty(held);
        Assert.All(held, p => Assert.Equal(60, p.Second.Rate));
        Assert.Equal(60, atStartGame);
        Assert.Equal(60, Orrery.Engine.Time.TargetFrameRate);
    }
}
