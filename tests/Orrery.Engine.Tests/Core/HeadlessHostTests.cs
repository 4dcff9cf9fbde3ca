/*
 * Checks the host's StepUntil, which runs frames until a condition holds and returns how many it
 * ran, or throws when time runs out.
 */
namespace Orrery.Engine.Tests.Core;

public sealed class HeadlessHostTests
{
    [Fact]
    public async Task StepUntil_WorkPostedFromAnotherThread_ReturnsOnceItRan()
    {
        using var fixture = new EngineFixture();
        var ran = false;
        var worker = Task.Run(() => fixture.Engine.MainThread.Post(() => ran = true));

        var frames = fixture.Host.StepUntil(() => ran, TimeSpan.FromSeconds(30));

        Assert.True(ran);
        // The post may arrive before or during the stepping, but it runs only within a frame, so
        // at least one is counted.
        Assert.True(frames >= 1);
        await worker;
    }

    [Fact]
    public void StepUntil_ConditionAlreadyHolds_StepsNoFrame()
    {
        using var fixture = new EngineFixture();

        Assert.Equal(0, fixture.Host.StepUntil(() => true, TimeSpan.FromSeconds(1)));
        Assert.Equal(0, fixture.Engine.Time.FrameCount);
    }

    [Fact]
    public void StepUntil_NeverHolds_TimeoutNamesTheCondition()
    {
        using var fixture = new EngineFixture();
        var never = false;

        var error = Assert.Throws<TimeoutException>(() => fixture.Host.StepUntil(() => never, TimeSpan.FromMilliseconds(50)));

        // The message quotes the source text of the condition, so this string must match the
        // lambda passed above.
        Assert.Contains("() => never", error.Message, StringComparison.Ordinal);
        Assert.True(fixture.Engine.Time.FrameCount > 0);
    }
}
