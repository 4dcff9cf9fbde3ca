/*
 * Checks when the heart beat sends, how its clock moves, and when it decides the connection is
 * dead. In the foreground the clock follows scaled frame time; while the engine is paused it
 * advances through BackgroundTick, which the tests call themselves. The constructor stops the
 * component's own timer thread so that no extra ticks disturb the counts. Tests without a
 * connection count beats by the log line of a refused send, and the others read the bytes from a
 * loopback server.
 */
using Orrery.Engine;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Net;

/// <summary>The heart beat on the manual clock; frames of 250 ms advance the clock by exactly 250.</summary>
public sealed class HeartBeatTests : IDisposable
{
    private const string SendWhileDisconnected = "当前Socket处于断开状态，不可以发送消息 cmd:1003";
    private const string Reconnect = "心跳检测到网络连接错误，触发重连！";

    private readonly NetFixture fixture = new();
    private readonly HeartBeat beat;

    public HeartBeatTests()
    {
        beat = new SceneObject("Main").AddComponent<HeartBeat>();
        // A frame of zero length lets the engine process the new component without moving its
        // clock.
        fixture.Host.Step(0);
        beat.StopTimerThread();
    }

    public void Dispose() => fixture.Dispose();

    private void Frames(int count) => fixture.Host.Steps(count, 0.25);

    /// <summary>
    /// A 0.25 s frame at scale 0.004 advances scaled time by 0.001 s, that is 1 ms. The scale is
    /// static, so it is set back to 1 before normal frames continue.
    /// </summary>
    private void AdvanceOneMillisecond()
    {
        Time.TimeScale = 0.004f;
        fixture.Host.Step(0.25);
        Time.TimeScale = 1;
    }

    [Fact]
    public void Creation_ClockStartsAtDeviceTime()
    {
        var device = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // The clock was set in the constructor, before the device time was read here, so it may
        // lag behind; the wide lower bound allows for a slow start.
        Assert.InRange(beat.GetMillisecondsTime(), device - 60_000, device + 1000);
        Assert.Same(beat, HeartBeat.Instance);
        Assert.Equal(beat.GetMillisecondsTime().ToString(System.Globalization.CultureInfo.InvariantCulture), beat.GetLuaMillisecondsTime());
        Assert.Equal((beat.GetMillisecondsTime() / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), beat.GetLuaSecondsTime());
    }

    [Fact]
    public void StartHeartBeat_Foreground_SendsAtOnceAndAgainAfterMoreThanTwelveSeconds()
    {
        var start = beat.GetMillisecondsTime();

        beat.StartHeartBeat();
        Assert.Equal(1, fixture.Count(SendWhileDisconnected));
        // 48 frames of 250 ms give 12000 ms exactly and no second beat. The 49th brings 12250 ms,
        // so the limit must be exceeded, not just reached.
        Frames(48);
        Assert.Equal(start + 12000, beat.GetMillisecondsTime());
        Assert.Equal(1, fixture.Count(SendWhileDisconnected));
        Frames(1);

        Assert.Equal(2, fixture.Count(SendWhileDisconnected));
    }

    [Fact]
    public void TimeScaleZero_ClockStandsStillAndNothingIsSent()
    {
        beat.StartHeartBeat();
        var start = beat.GetMillisecondsTime();

        Time.TimeScale = 0;
        // 200 frames are 50 s of unscaled time, enough for several beats if the clock ignored the
        // time scale.
        Frames(200);

        Assert.Equal(start, beat.GetMillisecondsTime());
        Assert.Equal(1, fixture.Count(SendWhileDisconnected));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Check_ReplyFourteenSecondsOldIsAliveOneMillisecondMoreReconnects(bool oneMore)
    {
        beat.StartHeartBeat();
        // Setting the time counts as a reply received at this clock value, which is the moment the
        // later gap is measured from.
        beat.SetCurrectTime(1_700_000_000_000);
        beat.PerformAHeartBeat();
        // 56 frames of 250 ms bring the gap to 14000 ms, which still counts as alive. One more
        // millisecond makes 14001, and the next beat logs that gap and triggers a reconnect.
        Frames(56);
        if (oneMore)
        {
            AdvanceOneMillisecond();
        }

        beat.PerformAHeartBeat();

        var gap = oneMore ? 14001 : 14000;
        Assert.Equal(1_700_000_000_000 + gap, beat.GetMillisecondsTime());
        Assert.Equal(oneMore ? 1 : 0, fixture.Count(Reconnect));
        Assert.Equal(oneMore ? 1 : 0, fixture.Count("差：14001"));
    }

    [Fact]
    public void SetCurrectTime_LogsTheOffsetOnlyTheFirstTime()
    {
        beat.SetCurrectTime(1_000_000);
        // The clock takes the second value as well; only the log line is limited to the first
        // switch.
        beat.SetCurrectTime(2_000_000);

        Assert.Equal(1, fixture.Count("切换为服务器时间，服务器时间-本地时间："));
        Assert.Equal(2_000_000, beat.GetMillisecondsTime());
        Assert.True(beat.switchServerTime);
    }

    [Fact]
    public void Background_HeartBeatEveryThirteenTicksAndRepliesConsumed()
    {
        using var server = new LoopbackTcpServer();
        // The heart beat sends through this shared client, so the connection is opened on it and
        // not on a client from the fixture.
        var client = GameClient.Single;
        var delivered = 0;
        client.SetOnRecvPacketCallback((_, _, _) => delivered++);
        client.OpenConnection("127.0.0.1", server.Port);
        var accepted = server.Accept();
        fixture.PumpUntil(client.IsConnected, "the connect");
        beat.StartHeartBeat();
        // The frame is the total length 8, command 1003 (03EB) and serial 0, with no body. Reading
        // it here leaves only background beats for the next read.
        Assert.Equal("0000000803EB0000", Convert.ToHexString(LoopbackTcpServer.Read(accepted, 8)));

        fixture.Host.Engine.SetPaused(true);
        var start = beat.GetMillisecondsTime();
        for (var i = 0; i < 60; i++)
        {
            beat.BackgroundTick();
        }

        // Beats fall on ticks 13, 26, 39 and 52, so 60 ticks send four. Each tick also moves the
        // clock by 1000 ms, 60000 in all.
        Assert.Equal(4, beat.sendCount);
        Assert.Equal(60, beat.timerCount);
        Assert.Equal(start + 60_000, beat.GetMillisecondsTime());
        Assert.Equal(string.Concat(Enumerable.Repeat("0000000803EB0000", 4)), Convert.ToHexString(LoopbackTcpServer.Read(accepted, 32)));

        accepted.Send(Packet.Encode(HeartBeat.HEART_CMD, new byte[] { 1, 2 }, 0).ToBytes());
        // The reply has to be recorded while still paused, because the summary logged on resuming
        // is expected to count it.
        NetFixture.SpinUntil(() => beat.reveCount == 1, "the reply to be recorded");
        fixture.Host.Engine.SetPaused(false);
        fixture.Host.Steps(3);

        Assert.Equal(0, delivered);
        Assert.Equal(1, fixture.Count("后台发送心跳次数：4， 后台接收心跳次数：1, 计时器次数：60"));
        Assert.Equal(0, fixture.Count(Reconnect));
        // One further beat goes out after the return to the foreground.
        Assert.Equal("0000000803EB0000", Convert.ToHexString(LoopbackTcpServer.Read(accepted, 8)));
    }

    [Fact]
    public void Background_LostConnectionReopenedFromTheTimerThread()
    {
        using var server = new LoopbackTcpServer();
        var client = GameClient.Single;
        client.OpenConnection("127.0.0.1", server.Port);
        server.Accept();
        fixture.PumpUntil(client.IsConnected, "the connect");
        client.CloseConnection("lost", false);
        beat.StartHeartBeat();

        fixture.Host.Engine.SetPaused(true);
        // The ticks run on a separate thread, as they would from the timer, so reopening must work
        // away from the main thread. Thirteen ticks are just enough for one beat to fall due.
        var ticker = new Thread(() =>
        {
            for (var i = 0; i < 13; i++)
            {
                beat.BackgroundTick();
            }
        });
        ticker.Start();
        ticker.Join();

        server.Accept();
        fixture.PumpUntil(client.IsConnected, "the reopened connection");
        // The beat that fell due reopened the connection instead of sending, so it is not counted
        // as sent.
        Assert.Equal(0, beat.sendCount);
    }

    [Fact]
    public void ComingBackAfterALongBackgroundStay_NoReconnectAtOnce()
    {
        beat.StartHeartBeat();
        fixture.Host.Engine.SetPaused(true);
        // 100 ticks put the clock 100 s ahead, far beyond the 14 s reply limit, so returning must
        // not judge the connection by the last reply before the pause.
        for (var i = 0; i < 100; i++)
        {
            beat.BackgroundTick();
        }

        fixture.Host.Engine.SetPaused(false);

        Assert.Equal(1, fixture.Count("游戏激活："));
        Assert.Equal(0, fixture.Count(Reconnect));
        // One refused send comes from StartHeartBeat and one from the return to the foreground.
        // The beats due during the pause add none.
        Assert.Equal(2, fixture.Count(SendWhileDisconnected));
    }

    [Fact]
    public void BackgroundTick_InForeground_DoesNothing()
    {
        var start = beat.GetMillisecondsTime();

        // Neither the clock nor the tick counter may move, otherwise foreground time would be
        // counted twice, by frames and by ticks.
        beat.BackgroundTick();

        Assert.Equal(start, beat.GetMillisecondsTime());
        Assert.Equal(0, beat.timerCount);
    }
}
