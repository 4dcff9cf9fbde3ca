/*
 * Raises errors from a timer, a packet callback, an UpdateBeat handler and a coroutine, then looks
 * for message and traceback in the host's log. Each test loads a small Lua chunk under its own
 * name and steps frames until the error occurs. The expected positions count lines inside the
 * chunk, so adding or removing a Lua line means changing them too. Callbacks that stay registered
 * are removed in a finally block, while the host's Lua state is still alive.
 */
using System.Reflection;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Lua;

/// <summary>Script errors raised where the frame loop calls into Lua are logged with the Lua traceback of where they were raised.</summary>
public sealed class ScriptErrorTracebackTests
{
    /// <summary>
    /// Message, traceback heading and position must share one log entry; spread over several
    /// entries they don't count.
    /// </summary>
    private static void AssertTraceback(RuntimeHost host, string message, string line)
    {
        Assert.True(
            host.LogLines.Any(l => l.Contains(message, StringComparison.Ordinal) && l.Contains("stack traceback:", StringComparison.Ordinal) && l.Contains(line, StringComparison.Ordinal)),
            $"no log line with '{message}', a traceback and '{line}':\n---\n" + string.Join("\n", host.LogLines));
    }

    [Fact]
    public void TimerCallback_ScriptError_IsLoggedWithItsLuaTraceback()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);
        // The leading "=" makes Lua show the chunk name as it stands, giving "timers:3:" for the
        // indexing of nil and "timers:5:" for the closure that called tick. The timer is a global
        // so that the cleanup chunk can reach it.
        ScriptGame.State.DoString("""
            local function tick()
                local state = nil
                return state.count
            end
            timer = TimerUnit.AddTimer(0, 0.1, function() tick() end)
            """, "=timers");
        try
        {
            host.Host.Steps(3, 0.1);
            AssertTraceback(host, "timers:3: attempt to index local 'state'", "timers:5:");
        }
        finally
        {
            ScriptGame.State.DoString("TimerUnit.DeleteTimer(timer)");
        }
    }

    [Fact]
    public void PacketCallback_TableError_IsLoggedWithItsFieldsAndLuaTraceback()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);
        ScriptGame.State.DoString("""
            local function handle(cmd)
                error({ code = cmd, reason = "bad packet" })
            end
            Pellow.TinyNet.GameClient.Single:SetOnRecvPacketCallback(function(cmd, sn, body) handle(cmd) end)
            """, "=packets");
        try
        {
            // Puts a packet straight into the receive queue, so no connection is needed. The field
            // is looked up on TcpClient because reflection through a derived type doesn't return a
            // base class's private fields.
            var queue = (PacketQueue)typeof(TcpClient).GetField("mRecvQueue", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(GameClient.Single)!;
            queue.Enqueue(new Packet(7, [1, 2], 10, 3));
            host.Host.Step();
            // The packet's 7 arrives as cmd and becomes the table's code field. The log spells out
            // the fields, where Lua's plain text for a table would be an address.
            AssertTraceback(host, "{code = 7, reason = \"bad packet\"}", "packets:2:");
        }
        finally
        {
            ScriptGame.State.DoString("Pellow.TinyNet.GameClient.Single:SetOnRecvPacketCallback(nil)");
        }
    }

    [Fact]
    public void UpdateBeatHandler_TableError_IsLoggedWithItsFieldsAndLuaTraceback()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);
        // The handler is a global because Remove needs the same function value that Add received.
        ScriptGame.State.DoString("""
            beat = function()
                error({ beat = "late" })
            end
            UpdateBeat:Add(beat)
            """, "=beats");
        try
        {
            host.Host.Step();
            AssertTraceback(host, "{beat = \"late\"}", "beats:2:");
        }
        finally
        {
            ScriptGame.State.DoString("UpdateBeat:Remove(beat)");
        }
    }

    [Fact]
    public void Coroutine_ErrorAfterAWait_IsLoggedWithTheCoroutinesTraceback()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);
        // The error is an object whose text comes from __tostring, raised after the coroutine has
        // been resumed from a wait.
        ScriptGame.State.DoString("""
            local Fault = setmetatable({}, { __tostring = function() return "fault: the door is stuck" end })
            local function open()
                error(Fault)
            end
            StartCoroutine(function()
                WaitForSeconds(0.1)
                open()
            end)
            """, "=co");
        // Four frames of 0.1 seconds leave room for the 0.1 second wait to end and the error to be
        // logged.
        host.Host.Steps(4, 0.1);
        AssertTraceback(host, "fault: the door is stuck", "co:3:");
        AssertTraceback(host, "fault: the door is stuck", "co:7:");
    }
}
