/*
 * Checks how a game client passes socket events and received packets to its callbacks during a
 * frame. Most tests call the client's socket handlers directly, or hand it encoded bytes as one
 * read, then run a frame with fixture.Host.Step() and compare what the callbacks saw. The Lua
 * tests use a script function as the packet callback and read back the table it fills. The last
 * test uses a real loopback connection to cover an error that arrives while the engine is paused.
 * xUnit builds a new instance, and so a new fixture, for each test case.
 */
using System.Net.Sockets;
using Orrery.Engine;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Net;

public sealed class GameClientTests : IDisposable
{
    private readonly NetFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void OnLoopUpdate_HandlerThrows_LoggedAndLaterEventsStillRun()
    {
        var client = fixture.NewClient<RecordingClient>();
        client.SetOnSocketConnectedCallback(_ => throw new InvalidOperationException("boom"));

        // Both events are raised before the frame runs, so the throwing connected handler comes
        // first and the error event must still be handled in the same step.
        client.OnSocketConnected();
        client.OnSocketError(NetError.SEND_ERROR, SocketError.ConnectionReset, "gone");
        fixture.Host.Step();

        // 10054 is the numeric value of SocketError.ConnectionReset. The connected event leaves no
        // journal entry, only the error log line checked next.
        Assert.Equal(new[] { "error SEND_ERROR 10054" }, client.Journal);
        Assert.Equal(1, fixture.Count("[Error]GameClient.OnLoopUpdate delay:OnSocketConnected(), message:boom"));
        Assert.Equal(1, fixture.Count("OnSocketPostError(SEND_ERROR, ConnectionReset, gone"));
    }

    [Fact]
    public void OnLoopUpdate_PacketCallbackThrows_StepEndsRestNextFrameNoRedelivery()
    {
        var client = fixture.NewClient<RecordingClient>();
        var delivered = new List<short>();
        client.SetOnRecvPacketCallback((cmd, _, _) =>
        {
            delivered.Add(cmd);
            if (cmd == 2)
            {
                throw new InvalidOperationException("script error");
            }
        });
        // The three encoded packets are joined into one buffer, so a single read leaves several
        // packets waiting for the same frame.
        var wire = new[] { 1, 2, 3 }.SelectMany(c => Packet.Encode((short)c, Array.Empty<byte>(), 0).ToBytes()).ToArray();
        client.OnRecvPacketData(wire, wire.Length);

        // The throw on packet 2 ends this frame's delivery, so packet 3 waits for the next step.
        // The third step shows that nothing is left over and that packet 2 does not come back.
        fixture.Host.Step();
        Assert.Equal(new short[] { 1, 2 }, delivered);
        Assert.Contains(fixture.Errors(), e => e.Contains("script error", StringComparison.Ordinal));
        fixture.Host.Step();
        Assert.Equal(new short[] { 1, 2, 3 }, delivered);
        fixture.Host.Step();
        Assert.Equal(3, delivered.Count);
    }

    [Fact]
    public void OnLoopUpdate_LuaPacketCallback_BatchKeepsOrderBodiesAndErrorRules()
    {
        using var lua = new Orrery.Lua.LuaState();
        lua.DoString("""
            seen = {}
            function OnPacket(cmd, sn, body)
                seen[#seen + 1] = cmd .. "/" .. sn .. "/" .. #body .. "/" .. body:byte(1) .. body:byte(2) .. body:byte(3)
                if cmd == 2 then error("script error " .. cmd) end
            end
            """);
        var client = fixture.NewClient<RecordingClient>();
        client.SetOnRecvPacketCallback(lua.GetGlobal<GameClient.OnRecvPacketDelegate>("OnPacket"));
        // Each body holds the command, a zero and 255. Packet 1 with serial 10 therefore reads
        // "1/10/3/10255" in Lua: length 3, then bytes 1, 0 and 255 written without separators. The
        // zero in the middle would expose a body cut short at a null byte.
        var wire = new[] { 1, 2, 3 }.SelectMany(c => Packet.Encode((short)c, new byte[] { (byte)c, 0, 255 }, (short)(10 * c)).ToBytes()).ToArray();
        client.OnRecvPacketData(wire, wire.Length);

        fixture.Host.Step();
        Assert.Equal("1/10/3/10255;2/20/3/20255", lua.Eval<string>("return table.concat(seen, ';')"));
        Assert.Contains(fixture.Errors(), e => e.Contains("script error 2", StringComparison.Ordinal));
        fixture.Host.Step();
        Assert.Equal("1/10/3/10255;2/20/3/20255;3/30/3/30255", lua.Eval<string>("return table.concat(seen, ';')"));
        fixture.Host.Step();
        Assert.Equal(3, lua.Eval<int>("return #seen"));
        // The callback leads into the Lua state, which is disposed when this method returns,
        // before the fixture is. Clearing it first keeps the client from holding a delegate into a
        // closed state.
        client.SetOnRecvPacketCallback(null);
    }

    /// <summary>Heads at the edges of their range and bodies of every kind, as the Lua callback must see them.</summary>
    private static readonly (short Cmd, short Serial, byte[] Body)[] EdgePackets =
    [
        (short.MinValue, short.MaxValue, []),
        (-1, -2, [0, 0, 0]),
        (short.MaxValue, short.MinValue, Enumerable.Repeat((byte)255, 9).ToArray()),
        (0x0180, 0x7F80, [0x80, 0x7F, 0x00, 0xFF]),
        (5, 0, Enumerable.Range(0, 60_000).Select(i => (byte)(i * 7)).ToArray()),
        (6, 1, [1]),
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnLoopUpdate_LuaPacketCallback_SignedHeadsAndExactBodies(bool jitOffAfterFirstStep)
    {
        using var lua = new Orrery.Lua.LuaState();
        // The script writes the body as hex so that every byte can be compared. Assigning to a
        // single local drops gsub's second result, the match count.
        lua.DoString("""
            seen = {}
            function OnPacket(cmd, sn, body)
                local hex = body:gsub(".", function(c) return string.format("%02x", c:byte()) end)
                seen[#seen + 1] = cmd .. "/" .. sn .. "/" .. #body .. "/" .. hex
            end
            """);
        var client = fixture.NewClient<RecordingClient>();
        client.SetOnRecvPacketCallback(lua.GetGlobal<GameClient.OnRecvPacketDelegate>("OnPacket"));
        var wire = EdgePackets.SelectMany(p => Packet.Encode(p.Cmd, p.Body, p.Serial).ToBytes()).ToArray();
        // Expected lines are built in the script's own format. The first packet gives
        // "-32768/32767/0/" with no hex, and the second "-1/-2/3/000000", so a head read as
        // unsigned or a lost zero byte shows up.
        var expected = EdgePackets.Select(p => $"{p.Cmd}/{p.Serial}/{p.Body.Length}/{Convert.ToHexStringLower(p.Body)}").ToList();

        client.OnRecvPacketData(wire, wire.Length);
        fixture.Host.Step();
        // In the true case the second pass runs with LuaJIT's compiler switched off, so the same
        // packets must look the same whether or not compiled code may be used.
        if (jitOffAfterFirstStep)
        {
            lua.DoString("jit.off()");
        }

        client.OnRecvPacketData(wire, wire.Length);
        fixture.Host.Step();

        // The same wire data was delivered twice, so the list must hold the expected lines twice
        // in order. Lua tables count from 1, hence the range start.
        Assert.Equal(expected.Concat(expected), Enumerable.Range(1, lua.Eval<int>("return #seen")).Select(i => lua.Eval<string>($"return seen[{i}]")));
        client.SetOnRecvPacketCallback(null);
    }

    [Fact]
    public void OnLoopUpdate_LuaCallbackClosesConnection_RestOfTheReadIsDropped()
    {
        using var lua = new Orrery.Lua.LuaState();
        var client = fixture.NewClient<RecordingClient>();
        // Gives the script a function that closes the connection from inside the packet callback,
        // while packets 3 and 4 of the same read are still waiting.
        lua.SetGlobal<Action>("close", () => client.CloseConnection("closed by the script", false));
        lua.DoString("""
            seen = {}
            function OnPacket(cmd, sn, body)
                seen[#seen + 1] = cmd
                if cmd == 2 then close() end
            end
            """);
        client.SetOnRecvPacketCallback(lua.GetGlobal<GameClient.OnRecvPacketDelegate>("OnPacket"));
        var wire = new[] { 1, 2, 3, 4 }.SelectMany(c => Packet.Encode((short)c, new byte[] { 1 }, 0).ToBytes()).ToArray();
        client.OnRecvPacketData(wire, wire.Length);

        fixture.Host.Step();
        // A second frame tells dropped packets from postponed ones: had 3 and 4 only been put off,
        // they would appear here.
        fixture.Host.Step();

        Assert.Equal("1,2", lua.Eval<string>("return table.concat(seen, ',')"));
        client.SetOnRecvPacketCallback(null);
    }

    [Fact]
    public void OnLoopUpdate_PacketsCleared_CloseDropsUndelivered()
    {
        var client = fixture.NewClient<RecordingClient>();
        var wire = Packet.Encode(8, new byte[] { 1 }, 0).ToBytes();
        client.OnRecvPacketData(wire, wire.Length);

        // Closing comes after the packet was received but before any frame could deliver it, so
        // the following step must have nothing to report.
        client.CloseConnection("closing", false);
        fixture.Host.Step();

        Assert.Empty(client.Journal);
    }

    [Fact]
    public void ErrorInBackground_NoCallbackAndSocketLeftOpen()
    {
        new SceneObject("Main").AddComponent<HeartBeat>();
        using var server = new LoopbackTcpServer();
        var client = fixture.NewClient<ErrorCountingClient>();
        client.OpenConnection("127.0.0.1", server.Port);
        var accepted = server.Accept();
        // The connected event has to be delivered before the pause, otherwise it would still be
        // waiting when the error arrives and the journal check would mix the two.
        fixture.PumpUntil(() => client.CountOf("connected") == 1, "the connected callback");

        fixture.Host.Engine.SetPaused(true);
        accepted.Close();
        // Waits for the client to notice the remote close while still paused. Resuming earlier
        // could let the error arrive in the foreground, which is a different case.
        NetFixture.SpinUntil(() => client.Errors == 1, "the remote close");
        fixture.Host.Engine.SetPaused(false);
        // Three frames after resuming give a postponed error the chance to surface; none may, and
        // the client still reports itself connected.
        fixture.Host.Steps(3);

        Assert.Equal(new[] { "connected 0" }, client.Journal);
        Assert.True(client.IsConnected());
        Assert.Equal(0, fixture.Count("Socket发生错误"));
    }

    /// <summary>
    /// Makes the arrival of an error visible to a test even when no callback reports it.
    /// </summary>
    public sealed class ErrorCountingClient : RecordingClient
    {
        private int errors;

        /// <summary>
        /// Volatile because the test thread polls this while another thread may be incrementing it.
        /// </summary>
        public int Errors => Volatile.Read(ref errors);

        public override void OnSocketError(NetError ret, SocketError code, string msg)
        {
            base.OnSocketError(ret, code, msg);
            // Counted after the base call, so a test that sees the new count knows the base
            // handling has already finished.
            Interlocked.Increment(ref errors);
        }
    }
}
