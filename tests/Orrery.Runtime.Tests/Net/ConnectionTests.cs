/*
 * Runs a recording client against loopback listeners and compares its journal, lines such as
 * "connected 0" or "packet 5 1 01", with the expected sequence. Socket work goes on outside the
 * frames while the journal fills when the fixture's host steps, so a test acts on the server side,
 * pumps frames until a line appears and then asserts. Where a duplicate report would be wrong,
 * extra frames run before the comparison so that it could show up. The error-number tests need no
 * socket and call ProcessTcpEvent directly. The queue-limit test at the end leaves received
 * packets undrained to make reading pause, then drains them and checks the order.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Net;

/// <summary>The game client over real loopback sockets.</summary>
public sealed class ConnectionTests : IDisposable
{
    private readonly NetFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Waits for both ends: Accept returns the server's socket, and pumping then delivers the
    /// client's callback. A test that starts here therefore finds "connected 0" as the first
    /// journal line.
    /// </summary>
    private (RecordingClient Client, Socket Server) Connect(LoopbackTcpServer server)
    {
        var client = fixture.NewClient<RecordingClient>();
        client.OpenConnection("127.0.0.1", server.Port);
        var accepted = server.Accept();
        fixture.PumpUntil(() => client.CountOf("connected") == 1, "the connected callback");
        return (client, accepted);
    }

    [Fact]
    public void OpenConnection_HostName_ResolvedThenConnectedAndPacketsArrive()
    {
        using var server = new LoopbackTcpServer();
        var client = fixture.NewClient<RecordingClient>();

        client.OpenConnection("localhost", server.Port);
        var accepted = server.Accept();
        fixture.PumpUntil(() => client.CountOf("connected") == 1, "the connected callback");
        // Command 5, a one-byte body 01 and serial 1 come back in the journal as "packet 5 1 01":
        // command, serial, then the body in hex.
        accepted.Send(Packet.Encode(5, new byte[] { 1 }, 1).ToBytes());
        fixture.PumpUntil(() => client.CountOf("packet") == 1, "the packet");

        Assert.Equal(new[] { "connected 0", "packet 5 1 01" }, client.Journal);
        Assert.Equal(("localhost", server.Port), (client.hostAddress, client.port));
        Assert.Equal(1, fixture.Count("查看连接地址127.0.0.1"));
    }

    [Fact]
    public void OpenConnection_ClosedWhileTheNameResolves_TheLateAnswerNeitherConnectsNorReports()
    {
        using var server = new LoopbackTcpServer();
        var client = fixture.NewClient<RecordingClient>();
        // Without RunContinuationsAsynchronously, SetResult below could run the client's waiting
        // code inline on the test's thread instead of letting it arrive later like a real DNS
        // answer.
        var answer = new TaskCompletionSource<System.Net.IPAddress[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Socket.Resolve = name => name == "game.example" ? answer.Task : System.Net.Dns.GetHostAddressesAsync(name);

        client.OpenConnection("game.example", server.Port);
        client.CloseConnection("test close", false);
        // The second open succeeds while the first name is still unresolved, so the late answer
        // meets a live connection that it must not disturb.
        client.OpenConnection("127.0.0.1", server.Port);
        server.Accept();
        fixture.PumpUntil(() => client.CountOf("connected") == 1, "the connected callback");
        answer.SetResult([System.Net.IPAddress.Loopback]);
        fixture.Host.Steps(5);

        Assert.Equal(new[] { "connected 0" }, client.Journal);
        Assert.True(client.IsConnected());
        // The one address line belongs to the second open. A second line would mean that the
        // abandoned lookup had gone on to connect.
        Assert.Equal(1, fixture.Count("查看连接地址"));
    }

    [Fact]
    public void OpenConnection_NameNotFound_OneConnectErrorHostNotFound()
    {
        var client = fixture.NewClient<RecordingClient>();
        // Replacing Resolve makes the lookup fail without a DNS query, so the port given below is
        // never tried. HostNotFound is 11001, the number expected in the journal.
        client.Socket.Resolve = _ => Task.FromException<System.Net.IPAddress[]>(new SocketException((int)SocketError.HostNotFound));

        client.OpenConnection("game.example", 9);
        fixture.PumpUntil(() => client.CountOf("error") > 0, "the error callback");

        Assert.Equal(new[] { "error CONNECT_ERROR 11001" }, client.Journal);
        Assert.False(client.IsConnected());
    }

    [Fact]
    public void OpenConnection_NothingListens_OneConnectErrorConnectionRefused()
    {
        var client = fixture.NewClient<RecordingClient>();

        client.OpenConnection("127.0.0.1", LoopbackTcpServer.FreePort());
        fixture.PumpUntil(() => client.CountOf("error") > 0, "the error callback");
        // The wait ends at the first error; these extra frames give a repeated report the chance
        // to reach the journal before the exact comparison.
        fixture.Host.Steps(5);

        Assert.Equal(new[] { "error CONNECT_ERROR 10061" }, client.Journal);
        Assert.False(client.IsConnected());
        Assert.Equal(1, fixture.Count("OnSocketPostError(CONNECT_ERROR, ConnectionRefused,"));
        Assert.Equal(1, fixture.Count("Socket发生错误 ret:CONNECT_ERROR, code:ConnectionRefused, msg:"));
    }

    [Fact]
    public void OpenConnection_ListenerNeverAccepts_ConnectErrorTimedOutAfterThreeSeconds()
    {
        // A listener whose accept queue is full drops further connection requests, so the connect stays pending.
        using var server = new LoopbackTcpServer(backlog: 0);
        // Poll returns false when a connect has not completed within 200 ms, which shows that the
        // queue is full. How many connections fit with a backlog of 0 depends on the system, hence
        // up to eight tries.
        var queueFull = false;
        for (var i = 0; i < 8 && !queueFull; i++)
        {
            queueFull = !server.Occupy().Poll(TimeSpan.FromMilliseconds(200), SelectMode.SelectWrite);
        }

        Assert.True(queueFull, "could not fill the listener's queue");
        var client = fixture.NewClient<RecordingClient>();

        client.OpenConnection("127.0.0.1", server.Port);
        // Eleven frames of 0.25 s make 2.75 s, just short of the limit, so nothing may be reported
        // yet. The two frames after the check bring the clock to 3.25 s and past it.
        fixture.Host.Steps(11, 0.25);
        Assert.Empty(client.Journal);
        fixture.Host.Steps(2, 0.25);
        fixture.PumpUntil(() => client.Journal.Count > 0, "the time-out");
        fixture.Host.Steps(5);

        Assert.Equal(new[] { "error CONNECT_ERROR 10060" }, client.Journal);
        Assert.False(client.IsConnected());
    }

    [Fact]
    public void ServerCloses_RemoteCloseOnceAndNoFurtherReads()
    {
        using var server = new LoopbackTcpServer();
        var (client, accepted) = Connect(server);

        // An orderly shutdown lets the client's read end with zero bytes, which is reported as
        // REMOTE_CLOSE with code -1 and not as a socket error.
        accepted.Shutdown(SocketShutdown.Both);
        accepted.Close();
        fixture.PumpUntil(() => client.CountOf("error") > 0, "the error callback");
        // A client that went on reading a closed stream would get the same end again, so ten more
        // frames must add no second error line.
        fixture.Host.Steps(10);

        Assert.Equal(new[] { "connected 0", "error REMOTE_CLOSE -1" }, client.Journal);
        Assert.Equal("Remote server is closed!", client.LastErrorMessage);
        Assert.False(client.IsConnected());
    }

    [Fact]
    public void ServerResets_ReceiveErrorConnectionReset()
    {
        using var server = new LoopbackTcpServer();
        var (client, accepted) = Connect(server);

        // Lingering with a zero time-out makes Close send a reset instead of an orderly end, so
        // the client's read fails with ConnectionReset, 10054.
        accepted.LingerState = new LingerOption(true, 0);
        accepted.Close();
        fixture.PumpUntil(() => client.CountOf("error") > 0, "the error callback");

        Assert.Equal(new[] { "connected 0", "error RECV_ERROR 10054" }, client.Journal);
    }

    [Fact]
    public void CloseConnectionWithException_TwoCloseLinesOneReactivationReport()
    {
        using var server = new LoopbackTcpServer();
        var (client, _) = Connect(server);

        client.CloseConnection("游戏重新激活", true);
        fixture.Host.Step();

        Assert.Equal(new[] { "connected 0", "error GAME_REACTIVATION -1" }, client.Journal);
        Assert.Equal("Game reactivation!", client.LastErrorMessage);
        // The requested close logs the state True. Reporting the error closes once more and logs
        // False, since the socket is already gone; the two checks below tell the lines apart by
        // the text in front of them.
        Assert.Equal(2, fixture.Count("-- 关闭Socket连接!原状态："));
        Assert.Equal(1, fixture.Count("游戏重新激活\n-- 关闭Socket连接!原状态：True"));
        Assert.Equal(1, fixture.Count("Socket发生错误 ret:GAME_REACTIVATION, code:SocketError, msg:Game reactivation!\n-- 关闭Socket连接!原状态：False"));
    }

    [Fact]
    public void OpenConnection_WhileConnected_ClosesThenConnectsToTheNewAddressNextFrame()
    {
        using var first = new LoopbackTcpServer();
        using var second = new LoopbackTcpServer();
        var (client, _) = Connect(first);

        client.OpenConnection("127.0.0.1", second.Port);

        // The old connection ends inside the call, but the new one is opened only by the next
        // frame. The log must therefore not name the second port until Step has run.
        Assert.False(client.IsConnected());
        Assert.Equal(1, fixture.Count("重新连接Socket时\n-- 关闭Socket连接!原状态：True"));
        Assert.Equal(0, fixture.Count("port = " + second.Port));
        fixture.Host.Step();
        Assert.Equal(1, fixture.Count("Open Connection host = 127.0.0.1 port = " + second.Port));
        second.Accept();
        fixture.PumpUntil(() => client.CountOf("connected") == 2, "the second connect");
        Assert.Equal(second.Port, client.port);
        // Replacing a connection is not a failure: the journal holds two connects and no error
        // line between them.
        Assert.Equal(new[] { "connected 0", "connected 0" }, client.Journal);
    }

    [Fact]
    public void ConnectThenTwoPackets_ConnectedThenPacketsInOneFrame()
    {
        using var server = new LoopbackTcpServer();
        var client = fixture.NewClient<RecordingClient>();
        client.OpenConnection("127.0.0.1", server.Port);
        var accepted = server.Accept();

        accepted.Send(Packet.Encode(5, new byte[] { 1 }, 1).ToBytes().Concat(Packet.Encode(6, Array.Empty<byte>(), 2).ToBytes()).ToArray());
        // Waits without stepping frames, so the connect report and both packets are pending
        // together when the single Step below has to deliver them in order.
        NetFixture.SpinUntil(() => client.QueuedPackets == 2, "both packets to be queued");
        fixture.Host.Step();

        Assert.Equal(new[] { "connected 0", "packet 5 1 01", "packet 6 2 " }, client.Journal);
    }

    [Fact]
    public void SendPacket_Connected_ServerReadsTheWireBytes()
    {
        using var server = new LoopbackTcpServer();
        var (client, accepted) = Connect(server);

        client.SendPacket(1003, 0, Array.Empty<byte>());
        client.SendPacketByLuaTable(20, 3, "abc");
        client.SendPacketByLuaTable(21, 4, "é");

        // The wire holds a four-byte total length that includes the eight-byte header, then two
        // bytes each for command and serial, all big-endian, then the body. Command 1003 is 03EB,
        // and "abc" gives 8 + 3 = 11, or 0B. The accented letter is sent as a single question
        // mark, 3F, so that length is 9.
        Assert.Equal("0000000803EB0000", Convert.ToHexString(LoopbackTcpServer.Read(accepted, 8)));
        Assert.Equal("0000000B00140003616263", Convert.ToHexString(LoopbackTcpServer.Read(accepted, 11)));
        Assert.Equal("00000009001500043F", Convert.ToHexString(LoopbackTcpServer.Read(accepted, 9)));
    }

    [Fact]
    public void SendPacket_BodyTooLongForTheReceiver_RefusedWithAnErrorLog()
    {
        using var server = new LoopbackTcpServer();
        var (client, accepted) = Connect(server);

        // The limit covers header and body. A body of 65,529 bytes makes 65,537, one too many,
        // while 65,528 makes exactly 65,536, which is 00010000 in the header read below. That
        // header carries command 31 (1F), so the refused packet left no bytes on the wire.
        client.SendPacket(30, 1, new byte[Packet.MSG_MAX_SIZE - 7]);
        client.SendPacket(31, 2, new byte[Packet.MSG_MAX_SIZE - 8]);

        Assert.Equal(1, fixture.Count("发送消息过长，已丢弃 cmd:30, bodylen:65529"));
        var header = LoopbackTcpServer.Read(accepted, 8);
        Assert.Equal("00010000001F0002", Convert.ToHexString(header));
        Assert.True(client.IsConnected());
    }

    [Fact]
    public void SendPacket_Disconnected_LogsAndReportsNothing()
    {
        var client = fixture.NewClient<RecordingClient>();

        client.SendPacket(44, 1, new byte[] { 1 });
        // Both overloads are tried on a client that was never opened. Neither may raise the error
        // callback, even after several frames.
        client.SendPacket(Packet.Encode(45, Array.Empty<byte>(), 0));
        fixture.Host.Steps(3);

        Assert.Empty(client.Journal);
        Assert.Equal(1, fixture.Count("当前Socket处于断开状态，不可以发送消息 cmd:44"));
        Assert.False(client.CanSendPacket());
    }

    [Fact]
    public void ReceivedIllegalLength_ConnectionEndsWithReceiveError()
    {
        using var server = new LoopbackTcpServer();
        var (client, accepted) = Connect(server);

        // One send carries a sound packet and then a header whose length is 0, below the eight
        // bytes a header itself takes.
        accepted.Send(Packet.Encode(5, new byte[] { 7 }, 1).ToBytes().Concat(new byte[] { 0, 0, 0, 0, 0, 9, 0, 0 }).ToArray());
        fixture.PumpUntil(() => client.CountOf("error") > 0, "the error callback");

        Assert.Equal("error RECV_ERROR -1", client.Journal[^1]);
        // The sound packet is not delivered either: ending the connection empties the receive
        // queue before a frame can hand it over.
        Assert.DoesNotContain(client.Journal, j => j.StartsWith("packet", StringComparison.Ordinal));
        Assert.False(client.IsConnected());
    }

    [Theory]
    [InlineData(SocketError.ConnectionRefused, 10061)]
    [InlineData(SocketError.TimedOut, 10060)]
    [InlineData(SocketError.ConnectionReset, 10054)]
    [InlineData(SocketError.HostNotFound, 11001)]
    [InlineData((SocketError)111, -1)]
    public void ProcessTcpEvent_SocketErrors_ReportedInWindowsSocketsNumbering(SocketError error, int expected)
    {
        // No connection is opened; ProcessTcpEvent calls the error callback before it returns, so
        // the result can be checked without a frame. The value 111 is not a defined SocketError
        // member and must come out as -1.
        var connection = new Connection();
        var reported = 0;
        connection.OnErrorCallback = (_, code, _) => reported = (int)code;

        connection.ProcessTcpEvent(NetError.CONNECT_ERROR, new SocketException((int)error));

        Assert.Equal(expected, reported);
    }

    [Fact]
    public void ProcessTcpEvent_NotASocketError_CodeMinusOne()
    {
        var connection = new Connection();
        (NetError, int, string) reported = default;
        connection.OnErrorCallback = (ret, code, msg) => reported = (ret, (int)code, msg);

        // An exception that is no SocketException has no socket code, so it is reported as -1 with
        // its own message unchanged.
        connection.ProcessTcpEvent(NetError.RECV_ERROR, new InvalidDataException("bad bytes"));

        Assert.Equal((NetError.RECV_ERROR, -1, "bad bytes"), reported);
    }
}

/// <summary>
/// Checks the limit on received but undelivered bytes: reading stops near MAX_QUEUED_BYTES, and TCP
/// then holds the sender back until the queue is drained. No packet may be lost or reordered on the
/// way.
/// </summary>
public sealed class ReceiveQueueLimitTests : IDisposable
{
    private readonly NetFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Receive_MainThreadBehind_ReadingPausesAtTheLimitAndEveryPacketArrivesInOrder()
    {
        using var server = new LoopbackTcpServer();
        // Created directly and not through the fixture; this test calls OnLoopUpdate itself, so
        // the queue can fill up first.
        var client = new RecordingClient();
        var received = new List<int>();
        client.SetOnRecvPacketCallback((_, _, body) => received.Add(BinaryPrimitives.ReadInt32BigEndian(body)));
        client.OpenConnection("127.0.0.1", server.Port);
        using var peer = server.Accept();
        fixture.PumpUntil(client.IsConnected, "the connect");
        // A packet is 72 bytes, 8 of header and 64 of body. Three times the limit forces reading
        // to pause and to resume.
        const int Count = 3 * PacketQueue.MAX_QUEUED_BYTES / 72;
        var wire = new byte[Count * 72];
        for (var i = 0; i < Count; i++)
        {
            var packet = Packet.Encode(5, new byte[64], 0).ToBytes();
            // The packet's index goes into the first four body bytes, right after the header. The
            // receive callback reads it back, so the final comparison proves both completeness and
            // order.
            BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(8), i);
            packet.CopyTo(wire, i * 72);
        }

        // Send blocks once the client stops reading and the socket buffers are full. On the test's
        // own thread it would keep the draining below from ever starting.
        var sender = new Thread(() => peer.Send(wire)) { IsBackground = true };
        sender.Start();
        NetFixture.SpinUntil(() => client.QueuedBytes >= PacketQueue.MAX_QUEUED_BYTES, "a full queue");
        // At most one read beyond the limit: a read may fill the rest of a receive chunk.
        Assert.InRange(client.QueuedBytes, PacketQueue.MAX_QUEUED_BYTES, PacketQueue.MAX_QUEUED_BYTES + PacketQueue.CHUNK_SIZE);

        fixture.PumpUntil(() =>
        {
            client.OnLoopUpdate();
            return received.Count == Count;
        }, "every packet");
        Assert.True(sender.Join(NetFixture.Patience));
        Assert.Equal(Enumerable.Range(0, Count), received);
        client.CloseConnection("test end", false);
    }
}
