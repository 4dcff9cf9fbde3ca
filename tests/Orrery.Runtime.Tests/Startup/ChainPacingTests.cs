using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

/// <summary>How many frames the start-up chain spends between its steps, when nothing has to be waited for.</summary>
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
}
