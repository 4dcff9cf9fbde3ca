/*
 * Starts the dev server inside the test process and drives the game client, the heart beat and the
 * protobuf posts against it. InitializeAsync brings up the server and installs the static post
 * callbacks, which write into the posted list; DisposeAsync removes them again. Tests that need a
 * misbehaving server set a fault over HTTP before they connect or post. Game replies arrive while
 * frames are pumped, whereas a post is waited for first and delivered by one frame afterwards. The
 * heart-beat tests use the shared GameClient and call its OnLoopUpdate themselves.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using Orrery.DevServer;
using Orrery.DevServer.Game.Protocol;
using Orrery.Engine;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Net;

/// <summary>The game client, heart beat and protobuf posts against the real dev server, started in this process.</summary>
public sealed class DevServerTests : IAsyncLifetime
{
    private static readonly DateTimeOffset ServerNow = new(2026, 3, 14, 10, 0, 0, TimeSpan.Zero);

    private readonly NetFixture fixture = new();
    private readonly List<string> posted = new();
    private DevServer.DevServer server = null!;
    private HttpClient http = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose free ports, which the tests read back through HttpBase and
        // GamePort. The fixed clock makes the time in heart-beat replies predictable.
        server = await DevServer.DevServer.StartAsync(new DevServerOptions
        {
            HttpPort = 0,
            GamePort = 0,
            StatePushInterval = TimeSpan.Zero,
            Clock = new FixedClock(ServerNow),
            Log = TextWriter.Null,
        });
        http = new HttpClient { BaseAddress = server.HttpBase, Timeout = NetFixture.Patience };
        HttpPostProtobuf.SetOnRecvPacketCallback((cmd, body) => posted.Add($"record {cmd} {Convert.ToHexString(body)}"));
        HttpPostProtobuf.SetOnConnectionErrorCallback((cmd, error) => posted.Add($"error {cmd} {error}"));
    }

    public async Task DisposeAsync()
    {
        // The callbacks are static and would outlive this test, adding later results to its list,
        // so they are cleared first.
        HttpPostProtobuf.SetOnRecvPacketCallback(null);
        HttpPostProtobuf.SetOnConnectionErrorCallback(null);
        fixture.Dispose();
        http.Dispose();
        await server.DisposeAsync();
    }

    private string PbUrl => new Uri(server.HttpBase, "pb").ToString();

    /// <summary>
    /// Takes "service?parameters", for example "game?mode=no-heartbeat". The part before the
    /// question mark only labels a failed assertion, but the question mark is required: without it
    /// the slice would throw.
    /// </summary>
    private async Task SetFaultAsync(string query)
    {
        var service = query[..query.IndexOf('?', StringComparison.Ordinal)];
        using var response = await http.PostAsync(new Uri("_fault/" + query, UriKind.Relative), null);
        Assert.True(response.IsSuccessStatusCode, service + ": " + await response.Content.ReadAsStringAsync());
    }

    private RecordingClient Connect()
    {
        var client = fixture.NewClient<RecordingClient>();
        client.OpenConnection("127.0.0.1", server.GamePort);
        fixture.PumpUntil(() => client.CountOf("connected") == 1, "the connect");
        return client;
    }

    private (HeartBeat Beat, GameClient Client) ConnectHeartBeat()
    {
        var beat = new SceneObject("Main").AddComponent<HeartBeat>();
        fixture.Host.Step(0);
        // With the timer thread stopped, time passes for the heart beat only through the frames
        // that the test steps.
        beat.StopTimerThread();
        var client = GameClient.Single;
        client.SetOnRecvPacketCallback((cmd, _, body) =>
        {
            if (cmd == HeartBeat.HEART_CMD)
            {
                // The reply's body is the server time as an eight-byte big-endian count of Unix
                // milliseconds. Handing it on here is what marks the server as alive and switches
                // the clock.
                beat.SetCurrectTime(BinaryPrimitives.ReadInt64BigEndian(body));
            }
        });
        client.OpenConnection("127.0.0.1", server.GamePort);
        fixture.PumpUntil(client.IsConnected, "the connect");
        return (beat, client);
    }

    [Fact]
    public void HeartBeat_ServerReply_ClockFollowsTheServerTime()
    {
        var (beat, client) = ConnectHeartBeat();

        beat.StartHeartBeat();
        fixture.PumpUntil(() =>
        {
            client.OnLoopUpdate();
            return beat.switchServerTime;
        }, "the heart-beat reply");

        // The server's clock stands still and no frame runs between the reply and this check, so
        // the times can be compared exactly.
        Assert.Equal(ServerNow.ToUnixTimeMilliseconds(), beat.GetMillisecondsTime());
        Assert.Equal(1, beat.reveCount);
        Assert.Equal(1, fixture.Count("切换为服务器时间，服务器时间-本地时间："));
    }

    [Fact]
    public void Login_OutpostProtocol_ReplyWithTheSerialAndANewOutpost()
    {
        var client = Connect();

        // The serial 7 must come back in the reply, which is how a reply is matched to its
        // request. The server is new for this test, so the player cannot be a resumed one.
        client.SendPacket((short)Command.LoginRequest, 7, new LoginRequest { PlayerName = "ada" }.ToByteArray());
        fixture.PumpUntil(() => client.Bodies.Count == 1, "the login reply");

        Assert.StartsWith($"packet {(short)Command.LoginReply} 7 ", client.Journal[^1], StringComparison.Ordinal);
        var reply = LoginReply.Parser.ParseFrom(client.Bodies[0]);
        Assert.Equal(ErrorCode.Ok, reply.Error);
        Assert.False(reply.Resumed);
        Assert.Equal(200, reply.State.Resources.Wood);
    }

    [Fact]
    public async Task NoHeartBeatAnswers_SilenceBeyondFourteenSeconds_ReconnectRequested()
    {
        await SetFaultAsync("game?mode=no-heartbeat");
        var (beat, client) = ConnectHeartBeat();

        beat.StartHeartBeat();
        // 49 frames of 0.25 s are 12.25 s of silence, still under the fourteen-second limit. The
        // second batch brings it to 24.5 s, past the limit but with just one reconnect logged.
        fixture.Host.Steps(49, 0.25);
        client.OnLoopUpdate();
        Assert.Equal(0, fixture.Count("心跳检测到网络连接错误，触发重连！"));

        fixture.Host.Steps(49, 0.25);
        client.OnLoopUpdate();

        Assert.Equal(1, fixture.Count("心跳检测到网络连接错误，触发重连！"));
        Assert.Equal(0, beat.reveCount);
        // A beat sent while the socket was closed would log this line, so its absence shows that
        // the reconnect caused no failed send.
        Assert.Equal(0, fixture.Count("当前Socket处于断开状态"));
    }

    [Fact]
    public async Task CloseAfterTwoPackets_SecondRequest_AnsweredThenRemoteClose()
    {
        await SetFaultAsync("game?mode=close-after&packets=2");
        var client = Connect();
        client.SendPacket(HeartBeat.HEART_CMD, 1, Array.Empty<byte>());
        // Waiting for the first reply guarantees that one packet is delivered before the close,
        // which gives the lower bound of the range below.
        fixture.PumpUntil(() => client.CountOf("packet") == 1, "the first reply");

        client.SendPacket(HeartBeat.HEART_CMD, 2, Array.Empty<byte>());
        fixture.PumpUntil(() => client.CountOf("error") == 1, "the close report");

        // The close report empties the receive queue, so the second reply reaches the scripts only when a frame ran in between.
        Assert.InRange(client.CountOf("packet 1003"), 1, 2);
        Assert.Equal("error REMOTE_CLOSE -1", client.Journal.First(j => j.StartsWith("error", StringComparison.Ordinal)));
        Assert.False(client.IsConnected());
    }

    [Theory]
    [InlineData("mode=garbage&times=1", "接收到非法消息包，包体长度大于限定长度")]
    [InlineData("mode=bad-length&times=1", "接收到非法消息包，包体长度大于限定长度 cmd：1003，bodylen：65537")]
    [InlineData("mode=bad-length&length=0&times=1", "接收到非法消息  cmd:未知")]
    public async Task UnframeableReply_ReceiveErrorReported(string fault, string logLine)
    {
        // The faults cover both ends of the length check: 65,537 is one above the limit and 0 is
        // below the header size. With times=1 the fault applies once.
        await SetFaultAsync("game?" + fault);
        var client = Connect();

        client.SendPacket(HeartBeat.HEART_CMD, 1, Array.Empty<byte>());
        fixture.PumpUntil(() => client.CountOf("error") == 1, "the receive error");

        Assert.Equal("error RECV_ERROR -1", client.Journal[^1]);
        Assert.Equal(0, client.CountOf("packet"));
        Assert.Equal(1, fixture.Count(logLine));
        Assert.False(client.IsConnected());
    }

    /// <summary>
    /// Blocks until all attempts are over, then steps one frame, which hands the results to the
    /// callbacks. Posts made through this helper are therefore sequential, and posted is complete
    /// on return.
    /// </summary>
    private void Post(int cmd, IMessage body, int retries = 0)
    {
        var post = HttpPostProtobuf.Start(PbUrl, cmd, body.ToByteArray(), 5000, retries);
        Assert.True(post.Completion.Wait(NetFixture.Patience), "the post did not finish");
        fixture.Host.Step();
    }

    [Fact]
    public void Posts_LeaderboardAndDailyRewardOfALoggedInPlayer_OneRecordEachInOrder()
    {
        var client = Connect();
        // The daily reward is requested by player name, so the player must be known to the server
        // before that post.
        client.SendPacket((short)Command.LoginRequest, 1, new LoginRequest { PlayerName = "ada" }.ToByteArray());
        fixture.PumpUntil(() => client.Bodies.Count == 1, "the login reply");

        Post((int)Command.LeaderboardRequest, new LeaderboardRequest { Limit = 5 });
        Post((int)Command.DailyRewardRequest, new DailyRewardRequest { PlayerName = "ada" });

        Assert.Equal(2, posted.Count);
        Assert.StartsWith($"record {(int)Command.LeaderboardReply} ", posted[0], StringComparison.Ordinal);
        // An entry reads "record command hex", so the third part after splitting at spaces is the
        // reply's body.
        var reward = DailyRewardReply.Parser.ParseFrom(Convert.FromHexString(posted[1].Split(' ')[2]));
        Assert.Equal(ErrorCode.Ok, reward.Error);
        Assert.Equal(100, reward.Reward.Wood);
    }

    [Fact]
    public async Task Post_BadRecordFault_GoodRecordThenOneParseError()
    {
        await SetFaultAsync("protobuf?mode=bad-record&times=1");

        Post((int)Command.LeaderboardRequest, new LeaderboardRequest());

        Assert.Equal(2, posted.Count);
        Assert.StartsWith($"record {(int)Command.LeaderboardReply} ", posted[0], StringComparison.Ordinal);
        // The error carries the request's command, while the good record before it carries the
        // reply's. A bad record does not take back what was already parsed.
        Assert.StartsWith($"error {(int)Command.LeaderboardRequest} 协议解析错误：", posted[1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task Post_ServerErrorOnce_RetriedAndAnswered()
    {
        await SetFaultAsync("protobuf?mode=error&status=500&times=1");

        // Two retries allow three attempts. The fault is used up by the first, so the second
        // succeeds and a third must not start.
        Post((int)Command.LeaderboardRequest, new LeaderboardRequest(), retries: 2);

        Assert.Single(posted);
        Assert.StartsWith($"record {(int)Command.LeaderboardReply} ", posted[0], StringComparison.Ordinal);
        Assert.Equal(1, fixture.Count("开始第 2 次尝试"));
        Assert.Equal(0, fixture.Count("开始第 3 次尝试"));
    }

    [Fact]
    public async Task Post_ServerErrorEveryTime_OneErrorAfterAllAttempts()
    {
        // Without a times parameter the fault stays on, so the first attempt and both retries
        // fail. Only the last failure may be reported.
        await SetFaultAsync("protobuf?mode=error&status=500");

        Post((int)Command.LeaderboardRequest, new LeaderboardRequest(), retries: 2);

        var error = Assert.Single(posted);
        Assert.StartsWith($"error {(int)Command.LeaderboardRequest} ", error, StringComparison.Ordinal);
        Assert.Equal(1, fixture.Count("开始第 3 次尝试"));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
