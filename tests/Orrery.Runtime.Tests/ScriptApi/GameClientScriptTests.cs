/*
 * Checks that Lua functions set as callbacks on the shared game client receive its events with
 * usable arguments. The script appends a line to the global table seen for each call, the test
 * raises the events directly on the client without a network connection, and the joined table is
 * compared with the expected order and content.
 */
using System.Net.Sockets;
using Orrery.Runtime.Tests.Lua;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.ScriptApi;

public class GameClientScriptTests
{
    [Fact]
    public void Callbacks_SetFromLua_ReceiveEventsAndPacketBodiesAsByteStrings()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);
        var state = ScriptGame.State;
        state.DoString("""
            seen = {}
            local c = Pellow.TinyNet.GameClient.Single
            c:SetOnSocketConnectedCallback(function(i) seen[#seen + 1] = "connected " .. i end)
            c:SetOnServerConnectedCallback(function(i) seen[#seen + 1] = "server " .. i end)
            c:SetOnSocketTimeoutCallback(function(i) seen[#seen + 1] = "timeout " .. i end)
            c:SetOnSocketPostErrorCallback(function(err, code, msg) seen[#seen + 1] = "error " .. tostring(err) .. " " .. msg end)
            c:SetOnRecvPacketCallback(function(cmd, sn, body)
                seen[#seen + 1] = "packet " .. cmd .. " " .. sn .. " " .. #body .. " " .. tostring(body == "\0\1\255A")
            end)
            """);
        try
        {
            var client = GameClient.Single;
            client.OnSocketConnected([1]);
            client.OnServerConnected([2]);
            client.OnSocketTimeout([3]);
            client.OnSocketPostError([NetError.SEND_ERROR, SocketError.ConnectionReset, "boom"]);
            // The body holds a zero byte and 255, which text decoding could cut or alter; Lua must
            // still count 4 bytes and find them equal to its own literal. The 7 arrives as cmd and
            // the 9 as sn.
            client.OnRecvNewPacket(new Packet(7, [0, 1, 255, (byte)'A'], 12, 9));

            Assert.Equal(
                "connected 1;server 2;timeout 3;error SEND_ERROR boom;packet 7 9 4 true",
                state.Eval<string>("return table.concat(seen, ';')"));
        }
        finally
        {
            // The client is a process-wide single instance, so functions of this test's script
            // engine must be detached even when an assertion fails.
            state.DoString("""
                local c = Pellow.TinyNet.GameClient.Single
                c:SetOnSocketConnectedCallback(nil) c:SetOnServerConnectedCallback(nil) c:SetOnSocketTimeoutCallback(nil)
                c:SetOnSocketPostErrorCallback(nil) c:SetOnRecvPacketCallback(nil)
                """);
        }
    }
}
