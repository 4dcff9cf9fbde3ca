using System.Net.Sockets;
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

    public void SetOnRecvPacketCallback(OnRecvPacketDelegate? callback) => OnRecvPacketCallback = callback;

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
            // A Lua callback gets the whole batch in one protected call, each body copied once, from the receive
            // chunk straight into its Lua string.
            packetSource.Remaining = waiting;
            script.CallEach(packetSource);
            return;
        }

        for (; waiting > 0 && mRecvQueue.TryTake(out var cmd, out var serialNumber, out var body); waiting--)
        {
            OnRecvPacketCallback?.Invoke(cmd, serialNumber, body);
        }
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
