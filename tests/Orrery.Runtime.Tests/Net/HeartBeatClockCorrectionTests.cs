/*
 * Checks that correcting the heart beat's clock right after a beat neither brings the next beat
 * forward, nor delays it, nor triggers a reconnect.
 */
using Orrery.Engine;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Net;

/// <summary>A reply that sets the heart beat's clock back or forth keeps the beats twelve seconds apart.</summary>
public sealed class HeartBeatClockCorrectionTests : IDisposable
{
    /// <summary>
    /// No connection is opened here, so each attempted beat logs this line and counting it counts
    /// beats.
    /// </summary>
    private const string SendWhileDisconnected = "当前Socket处于断开状态，不可以发送消息 cmd:1003";
    private const string Reconnect = "心跳检测到网络连接错误，触发重连！";

    private readonly NetFixture fixture = new();
    private readonly HeartBeat beat;

    public HeartBeatClockCorrectionTests()
    {
        beat = new SceneObject("Main").AddComponent<HeartBeat>();
        fixture.Host.Step(0);
        beat.StopTimerThread();
    }

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData(-5000)]
    [InlineData(-60_000)]
    [InlineData(5000)]
    public void SetCurrectTime_ClockCorrectedAfterABeat_NextBeatTwelveSecondsLaterAndNoReconnect(long correction)
    {
        beat.StartHeartBeat();
        beat.SetCurrectTime(beat.GetMillisecondsTime() + correction);

        // 48 frames of 0.25 s make exactly 12 s, which is not yet enough; the 49th passes it and
        // sends.
        fixture.Host.Steps(48, 0.25);
        Assert.Equal(1, fixture.Count(SendWhileDisconnected));
        fixture.Host.Steps(1, 0.25);

        Assert.Equal(2, fixture.Count(SendWhileDisconnected));
        Assert.Equal(0, fixture.Count(Reconnect));
    }
}
