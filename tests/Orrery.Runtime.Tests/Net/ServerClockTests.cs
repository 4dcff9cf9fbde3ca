/*
 * Checks that one server time, set through HeartBeat.SetCurrectTime, reaches the code that reads
 * the game clock. A test starts a RuntimeHost and adds Main, whose creation brings up the heart
 * beat, then sets the time and reads it back. The tests cover the readers themselves, the effect
 * of the time scale on stepped frames, and what the clock shows once the heart beat is destroyed.
 */
using System.Globalization;
using CS;
using Orrery.Engine;
using Orrery.Runtime.Tests.Startup;
using Pellow.TinyNet;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Net;

/// <summary>
/// The game clock of the running app: the entry component's creation adds the heart beat, and from then on every
/// reader of the game clock follows the heart beat's clock, with its server time stamps and its time scale.
/// </summary>
public sealed class ServerClockTests
{
    private const long ServerTime = 2_000_000_000_123; // 2033-05-18 03:33:20.123 UTC, far from any device clock

    [Fact]
    public void SetCurrectTime_AfterMainsCreation_EveryClockReaderFollowsTheServer()
    {
        using var rt = new RuntimeHost();
        rt.AddMain();
        var beat = Assert.IsType<HeartBeat>(HeartBeat.Instance);
        Assert.Same(Main.Instance!.SceneObject, beat.SceneObject);

        beat.SetCurrectTime(ServerTime);

        Assert.Equal(ServerTime, GameClock.NowMilliseconds);
        Assert.Equal(ServerTime / 1000, TimeUtil.GetServerTimeStamp());
        Assert.Equal(TimeUtil.GetNowTimer(ServerTime), TimeUtil.GetNowTimer());
        Assert.Equal("03:33:20", TimeUtil.GetServerTimeString());
        // The result is the argument minus the current second, so five seconds ago gives -5. The
        // cast holds because 2,000,000,000 is below int.MaxValue.
        Assert.Equal(-5, TimeUtil.timeDifferenceInt((int)(ServerTime / 1000) - 5));

        Logger.LogRelease("clock probe");
        Assert.Contains(rt.LogLines, l => l.StartsWith("[03:33:20-123]:", StringComparison.Ordinal) && l.EndsWith("clock probe", StringComparison.Ordinal));

        var record = new NetworkResLocalVersionData { localVer = "1.0.0", serverVer = "1.0.0" };
        // Called for its side effect: it stamps useTime, in seconds, with the current game clock.
        record.IsNeedDownload();
        Assert.Equal(ServerTime / 1000, record.useTime);

        using var server = new LoopbackHttpServer((_, _) => LoopbackHttpServer.Answer("404 Not Found", ["Content-Length: 0"], []));
        var download = new HttpDownload(rt.DataPath, null, null);
        download.StartDownload(server.BaseUrl, "a.ab");
        // The address is built when the download starts, so it can be read after an immediate
        // stop. Its time parameter is in milliseconds.
        download.StopDownload();
        Assert.EndsWith("?time=" + ServerTime.ToString(CultureInfo.InvariantCulture), download.httpUrl, StringComparison.Ordinal);
    }

    [Fact]
    public void Frames_TimeScaleZeroThenTwo_TheGameClockStandsStillThenRunsDouble()
    {
        using var rt = new RuntimeHost();
        rt.AddMain();
        rt.Host.Step(0);
        // With the timer thread stopped, the exact comparisons below depend on the stepped frames.
        HeartBeat.Instance!.StopTimerThread();
        HeartBeat.Instance.SetCurrectTime(ServerTime);

        Time.TimeScale = 0;
        // Two seconds of frames at scale 0 must add nothing; the next two frames add 2 x 0.25 s x
        // 2 = 1000 ms.
        rt.Host.Steps(8, 0.25);
        var stood = GameClock.NowMilliseconds;
        Time.TimeScale = 2;
        rt.Host.Steps(2, 0.25);
        var ran = GameClock.NowMilliseconds;
        Time.TimeScale = 1;

        Assert.Equal(ServerTime, stood);
        Assert.Equal(ServerTime + 1000, ran);
        Assert.Equal(TimeUtil.GetNowTimer(ServerTime + 1000), TimeUtil.GetNowTimer());
    }

    [Fact]
    public void HeartBeatDestroyed_ClockCarriesOnFromTheServerTimeInsteadOfJumpingBack()
    {
        using var rt = new RuntimeHost();
        // A device clock fixed at 1000 ms makes a fall back to device time obvious, and adds no
        // elapsed time to the expected value.
        GameClock.SetDeviceClock(() => 1_000);
        rt.AddMain();
        HeartBeat.Instance!.SetCurrectTime(ServerTime);

        EngineObject.DestroyImmediate(HeartBeat.Instance);

        Assert.False(GameClock.IsFollowing);
        Assert.Equal(ServerTime, GameClock.NowMilliseconds);
    }
}
