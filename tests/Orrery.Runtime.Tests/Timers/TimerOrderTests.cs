/*
 * Pins down the order in which TimerManager fires handlers that fall due in one long tick.
 */
namespace Orrery.Runtime.Tests.Timers;

public sealed class TimerOrderTests
{
    [Fact]
    public void Tick_HandlersDueInTheSameTick_FireInCreationOrderNotInDueOrder()
    {
        using var rt = new RuntimeHost();
        var fired = new List<string>();
        TimerManager.instance.DoOnce(300, () => fired.Add("a 300"));
        TimerManager.instance.DoOnce(100, () => fired.Add("b 100"));
        TimerManager.instance.DoLoop(120, () => fired.Add("c every 120"));
        TimerManager.instance.DoOnce(200, () => fired.Add("d 200"));
        TimerManager.instance.DoFrameOnce(1, () => fired.Add("e next frame"));

        // All are due within 320 ms. The 120 ms loop owes two calls (120 and 240) and makes both
        // before the next handler runs.
        rt.Host.Step(0.32);

        Assert.Equal(["a 300", "b 100", "c every 120", "c every 120", "d 200", "e next frame"], fired);
    }
}
