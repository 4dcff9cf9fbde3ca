using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Orrery.Lua;

namespace Pellow.TinyNet;

/// <summary>
/// The game's one server client for scripts. Socket events and received packets are queued on socket threads and
/// handed to the script callbacks in <see cref="OnLoopUpdate"/> on the main thread. Sending is safe from any thread.
/// </summary>
public class GameClient : TcpClient, LooperManager.Looper
{
    private static readonly object SingleLock = new();
    private static readonly SessionLocal<GameClient?> singleSlot = new();
    private static GameClient? single { get => singleSlot.Value; set => singleSlot.Value = value; }

    private readonly object delayLock = new();
    private readonly Queue<DelayEventData> DelayQueueList = new();
    private int delayCount;

    private SocketConnectedDelegate? OnSocketConnectedCallback;
    private ServerConnectedDelegate? OnServerConnectedCallback;
    private SocketTimeoutDelegate? OnSocketTimeoutCallback;
    private SocketPostErrorDelegate? OnSocketPostErrorCallback;
    private OnRecvPacketDelegate? OnRecvPacketCallback;
    private readonly PacketSource packetSource;

    // The Lua dispatcher's progress through the run it is given: bytes and packets handed to the callback so far.
    // Pinned, so the dispatcher writes it in place and an error in the callback still leaves the count behind.
    private readonly int[] runProgress = GC.AllocateArray<int>(2, pinned: true);
    private LuaFunction? runDispatcher;
    private LuaFunction? runDispatcherCallback;
    private bool dispatching;

    public delegate void SocketConnectedDelegate(int index);

    public delegate void ServerConnectedDelegate(int index);

    public delegate void SocketTimeoutDelegate(int index);

    public delegate void SocketPostErrorDelegate(NetError err, SocketError code, string msg);

    public delegate void OnRecvPacketDelegate(short cmd, short serialNumber, byte[] body);

    public GameClient() => packetSource = new PacketSource(mRecvQueue);

    /// <summary>The session's client, created on first use.</summary>
    public static GameClient Single
    {
        get
        {
            lock (SingleLock)
            {
                return single ??= new GameClient();
            }
        }
    }

    public void SetOnSocketConnectedCallback(SocketConnectedDelegate? callback) => OnSocketConnectedCallback = callback;

    public void SetOnServerConnectedCallback(ServerConnectedDelegate? callback) => OnServerConnectedCallback = callback;

    public void SetOnSocketTimeoutCallback(SocketTimeoutDelegate? callback) => OnSocketTimeoutCallback = callback;

    public void SetOnSocketPostErrorCallback(SocketPostErrorDelegate? callback) => OnSocketPostErrorCallback = callback;

    public void SetOnRecvPacketCallback(OnRecvPacketDelegate? callback)
    {
        OnRecvPacketCallback = callback;

        // The dispatcher holds the old callback; a running one is let go once its run is done.
        if (!dispatching)
        {
            DropRunDispatcher();
        }
    }

    /// <summary>Sends a script-built body; while disconnected the packet is logged and dropped. Any thread.</summary>
    public void SendPacket(short cmd, short serialNumber, byte[] body)
    {
        if (!mConnectoin.IsConnected())
        {
            Logger.LogRelease("当前Socket处于断开状态，不可以发送消息 cmd:" + cmd);
            return;
        }

        SendPacket(Packet.Encode(cmd, body, serialNumber));
    }

    /// <summary>Sends <paramref name="msg"/> as ASCII bytes (other characters become "?").</summary>
    public void SendPacketByLuaTable(short cmd, short serialNumber, string msg) =>
        SendPacket(cmd, serialNumber, Encoding.ASCII.GetBytes(msg ?? string.Empty));

    public override void OnSocketConnected()
    {
        base.OnSocketConnected();
        EnqueueEvent(new DelayEventData(OnSocketConnected, Array.Empty<object>()));
    }

    public override void OnSocketError(NetError ret, SocketError code, string msg)
    {
        // In the background the heart beat reopens the connection itself; the scripts hear nothing.
        if (HeartBeat.Instance is { } beat && beat.IsBackgroundRun())
        {
            return;
        }

        base.OnSocketError(ret, code, msg);
        EnqueueEvent(new DelayEventData(OnSocketPostError, new object[] { ret, code, msg }));
    }

    /// <summary>Main thread, every frame: queued socket events first, then every packet that had arrived when the step began.</summary>
    public void OnLoopUpdate()
    {
        while (TryDequeueEvent(out var delay))
        {
            try
            {
                delay.handler(delay.paramlist);
            }
            catch (Exception e)
            {
                Logger.LogErrorFormat("[Error]GameClient.OnLoopUpdate delay:{0}, message:{1}", new object[] { delay, LuaScriptException.Format(e) });
            }
        }

        // An error in the packet callback ends this step; the packets after it are delivered in the next frame.
        // Each packet goes to the callback as its fields, as OnRecvNewPacket would hand them on, without a record.
        var waiting = mRecvQueue.TakeArrived();
        if (waiting > 0 && LuaFunction.TryGetFromDelegate(OnRecvPacketCallback, out var script))
        {
            if (DeliverRuns(script))
            {
                return;
            }

            // A Lua callback gets the whole batch in one protected call, each body copied once, from the receive
            // chunk straight into its Lua string.
            packetSource.Remaining = mRecvQueue.TakenPackets;
            script.CallEach(packetSource);
            return;
        }

        for (; waiting > 0 && mRecvQueue.TryTake(out var cmd, out var serialNumber, out var body); waiting--)
        {
            OnRecvPacketCallback?.Invoke(cmd, serialNumber, body);
        }
    }

    /// <summary>
    /// Hands the taken packets to a Lua callback a run at a time: a compiled Lua loop reads the packet heads from the
    /// pinned receive chunk and makes each body's string itself, so a packet costs no call between .NET and Lua.
    /// False when that loop cannot run here (no FFI, or the JIT compiler is off); the rest then goes by CallEach.
    /// </summary>
    private bool DeliverRuns(LuaFunction script)
    {
        var dispatcher = RunDispatcherFor(script);
        if (dispatcher is null)
        {
            return false;
        }

        dispatching = true;
        try
        {
            while (mRecvQueue.TryTakeRun(out var address, out var length))
            {
                runProgress[0] = 0;
                runProgress[1] = 0;
                bool handled;
                try
                {
                    handled = dispatcher.Invoke<double, double, bool>(address, length);
                }
                finally
                {
                    mRecvQueue.Advance(runProgress[0], runProgress[1]);
                }

                if (!handled)
                {
                    return false;
                }
            }

            return true;
        }
        finally
        {
            dispatching = false;
            if (!LuaFunction.TryGetFromDelegate(OnRecvPacketCallback, out var current) || !ReferenceEquals(current, runDispatcherCallback))
            {
                DropRunDispatcher();
            }
        }
    }

    private void DropRunDispatcher()
    {
        runDispatcher?.Dispose();
        runDispatcher = null;
        runDispatcherCallback = null;
    }

    private const string RunDispatcherSource = """
        local ok, ffi = pcall(require, "ffi")
        if not ok or not jit then return nil end
        local bit = require("bit")
        local cast, str, status = ffi.cast, ffi.string, jit.status
        local bor, lshift, arshift = bit.bor, bit.lshift, bit.arshift
        local bytes, ints = ffi.typeof("const uint8_t *"), ffi.typeof("int32_t *")
        return function(f, progressAddress, clearsAddress)
            local progress, clears = cast(ints, progressAddress), cast(ints, clearsAddress)
            return function(address, length)
                -- Interpreted, this loop is slower than the C API path.
                if not status() then return false end
                local p, g, o, n = cast(bytes, address), clears[0], 0, 0
                while o < length do
                    local size = bor(lshift(p[o], 24), lshift(p[o + 1], 16), lshift(p[o + 2], 8), p[o + 3])
                    local cmd = arshift(bor(lshift(p[o + 4], 24), lshift(p[o + 5], 16)), 16)
                    local serial = arshift(bor(lshift(p[o + 6], 24), lshift(p[o + 7], 16)), 16)
                    local body = str(p + o + 8, size - 8)
                    o, n = o + size, n + 1
                    progress[0], progress[1] = o, n
                    f(cmd, serial, body)
                    -- The callback closed or reset the connection: the rest of the run is dropped.
                    if clears[0] ~= g then break end
                end
                return true
            end
        end
        """;

    /// <summary>The run dispatcher bound to <paramref name="script"/>, made once per callback; null where it cannot run.</summary>
    private LuaFunction? RunDispatcherFor(LuaFunction script)
    {
        if (ReferenceEquals(runDispatcherCallback, script) && (runDispatcher is null || runDispatcher.IsAlive))
        {
            return runDispatcher;
        }

        DropRunDispatcher();
        runDispatcherCallback = script;
        using var factory = script.State.Eval<LuaFunction>(RunDispatcherSource, "=orrery/net/packets");
        if (factory is null)
        {
            return null;
        }

        var results = factory.CallWithResults(script, (double)Marshal.UnsafeAddrOfPinnedArrayElement(runProgress, 0), (double)mRecvQueue.GenerationAddress);
        runDispatcher = results.Length > 0 ? results[0] as LuaFunction : null;
        return runDispatcher;
    }

    /// <summary>The packets of one step as argument lists for a Lua callback: command, serial number, body.</summary>
    private sealed class PacketSource(PacketQueue queue) : ILuaArgumentSource
    {
        public int Remaining { get; set; }

        public bool WriteNext(in LuaArguments arguments)
        {
            if (Remaining <= 0 || !queue.TryTakeSpan(out var cmd, out var serialNumber, out var body))
            {
                return false;
            }

            Remaining--;
            arguments.PushNumber(cmd);
            arguments.PushNumber(serialNumber);
            arguments.PushBytes(body);
            return true;
        }
    }

    public void OnApplicationQuit() => CloseConnection("程序退出", false);

    public void OnSocketConnected(object[] args) => OnSocketConnectedCallback?.Invoke(IndexOf(args));

    public void OnServerConnected(object[] args) => OnServerConnectedCallback?.Invoke(IndexOf(args));

    public void OnSocketTimeout(object[] args) => OnSocketTimeoutCallback?.Invoke(IndexOf(args));

    public void OnSocketPostError(object[] args)
    {
        var err = (NetError)args[0];
        var code = (SocketError)args[1];
        var msg = (string)args[2];
        Logger.LogReleaseFormat("OnSocketPostError({0}, {1}, {2}", new object[] { err, code, msg });
        OnSocketPostErrorCallback?.Invoke(err, code, msg);
    }

    public void OnRecvNewPacket(Packet packet) => OnRecvPacketCallback?.Invoke(packet.Type, packet.serialNumber, packet.GetData());

    private static int IndexOf(object[] args) => args.Length > 0 ? Convert.ToInt32(args[0]) : 0;

    private void EnqueueEvent(DelayEventData delay)
    {
        lock (delayLock)
        {
            DelayQueueList.Enqueue(delay);
            Volatile.Write(ref delayCount, DelayQueueList.Count);
        }
    }

    private bool TryDequeueEvent(out DelayEventData delay)
    {
        // Checked without the lock first: most frames have no socket event.
        if (Volatile.Read(ref delayCount) == 0)
        {
            delay = default;
            return false;
        }

        lock (delayLock)
        {
            var found = DelayQueueList.TryDequeue(out delay);
            Volatile.Write(ref delayCount, DelayQueueList.Count);
            return found;
        }
    }
}
