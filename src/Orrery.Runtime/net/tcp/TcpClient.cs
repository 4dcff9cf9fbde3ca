using System.Buffers.Binary;
using System.Net.Sockets;

namespace Pellow.TinyNet;

/// <summary>
/// A packet client over one <see cref="Connection"/>: remembers the server address, cuts received bytes into packets,
/// encodes outgoing ones, closes and reopens. Open, close and send may be called from any thread; received packets
/// wait in <see cref="mRecvQueue"/> for the owner's thread.
/// </summary>
public class TcpClient
{
    protected readonly Connection mConnectoin;
    protected readonly byte[] msgbuff = new byte[Packet.MSG_MAX_SIZE];
    protected int msgLength;
    protected readonly PacketQueue mRecvQueue = new();

    private readonly object framingLock = new();

    public TcpClient()
    {
        mConnectoin = new Connection
        {
            OnConnectedCallback = OnSocketConnected,
            OnErrorCallback = OnSocketError,
            OnRecvDataCallback = OnRecvPacketData,
        };
    }

    /// <summary>The host of the last <see cref="OpenConnection"/>.</summary>
    public string? hostAddress { get; private set; }

    /// <summary>The port of the last <see cref="OpenConnection"/>.</summary>
    public int port { get; private set; }

    /// <summary>Socket I/O thread: the connect has completed.</summary>
    public virtual void OnSocketConnected() => Logger.LogRelease("Socket连接成功");

    /// <summary>Socket I/O thread (or the caller's): a failure; the connection is closed.</summary>
    public virtual void OnSocketError(NetError ret, SocketError code, string msg) =>
        CloseConnection(string.Format("Socket发生错误 ret:{0}, code:{1}, msg:{2}", ret, code, msg), false);

    /// <summary>
    /// Socket receiving thread: appends received bytes and queues every complete packet. Bytes that cannot be framed
    /// raise <see cref="PacketFramingException"/>, which the connection reports as a receive error.
    /// </summary>
    public virtual void OnRecvPacketData(byte[] recv, int recvLength)
    {
        lock (framingLock)
        {
            var offset = 0;
            while (offset < recvLength)
            {
                // A read may carry the end of a large packet and the start of the next: append what fits, frame, go on.
                var take = Math.Min(Packet.MSG_MAX_SIZE - msgLength, recvLength - offset);
                Buffer.BlockCopy(recv, offset, msgbuff, msgLength, take);
                msgLength += take;
                offset += take;
                FrameBuffered();
            }
        }
    }

    /// <summary>Remembers the address and connects; a connected client closes first and connects again one frame later.</summary>
    public virtual void OpenConnection(string hostAddress, int port)
    {
        this.hostAddress = hostAddress;
        this.port = port;
        if (!mConnectoin.IsConnected())
        {
            mConnectoin.OpenConnection(hostAddress, port);
            return;
        }

        CloseConnection("重新连接Socket时", false);
        Handler reopen = () => mConnectoin.OpenConnection(hostAddress, port);
        MainThreadTimers.Run(() => TimerManager.instance.DoFrameOnce(1, reopen, false));
    }

    /// <summary>Closes the socket and drops buffered bytes and undelivered packets; with <paramref name="exception"/> a reactivation error is reported.</summary>
    public virtual void CloseConnection(string msg, bool exception)
    {
        Logger.LogRelease(msg + "\n" + "-- 关闭Socket连接!原状态：" + (mConnectoin.IsConnected() ? "True" : "False"));
        mConnectoin.CloseSocket();
        lock (framingLock)
        {
            msgLength = 0;
            mRecvQueue.Clear();
        }

        if (exception)
        {
            mConnectoin.ProcessTcpEvent(NetError.GAME_REACTIVATION, new IOException("Game reactivation!"));
        }
    }

    /// <summary>Sends the packet when connected; a packet longer than the receiver accepts is refused with an error log.</summary>
    public virtual void SendPacket(Packet packet)
    {
        if (packet.Size > Packet.MSG_MAX_SIZE)
        {
            Logger.LogErrorFormat("发送消息过长，已丢弃 cmd:{0}, bodylen:{1}", new object[] { packet.Type, packet.BodySize });
            return;
        }

        if (mConnectoin.IsConnected())
        {
            mConnectoin.SendPacket(packet.ToBytes());
        }
    }

    public bool CanSendPacket() => mConnectoin.IsConnected();

    public bool IsConnected() => mConnectoin.IsConnected();

    /// <summary>
    /// Checks every complete packet at the front of the buffer and queues their bytes in one piece, then moves the
    /// rest to the front once. The packet records are built from those bytes by the queue's consumer.
    /// </summary>
    private void FrameBuffered()
    {
        var start = 0;
        var runStart = 0;
        var runPackets = 0;
        while (msgLength - start >= Packet.HEAD_LENGTH)
        {
            var size = BinaryPrimitives.ReadInt32BigEndian(msgbuff.AsSpan(start));
            var cmd = BinaryPrimitives.ReadInt16BigEndian(msgbuff.AsSpan(start + 4));
            if (size > Packet.MSG_MAX_SIZE)
            {
                // This packet can never fit the buffer, so the stream cannot be framed any further.
                Logger.LogErrorFormat("接收到非法消息包，包体长度大于限定长度 cmd：{0}，bodylen：{1}", new object[] { cmd, size });
                throw new PacketFramingException("packet length " + size + " exceeds " + Packet.MSG_MAX_SIZE);
            }

            if (size < Packet.HEAD_LENGTH)
            {
                Packet.Decode(msgbuff, start, msgLength - start);
                Logger.LogError("接收到非法消息  cmd:未知");
                throw new PacketFramingException("packet length " + size + " is below the header length");
            }

            if (msgLength - start < size)
            {
                break;
            }

            // In the background the heart beat's replies are consumed here: no frame runs to hand them to the scripts.
            if (cmd == HeartBeat.HEART_CMD && HeartBeat.Instance is { } beat && beat.IsBackgroundRun())
            {
                QueueRun(runStart, start - runStart, runPackets);
                runStart = start + size;
                runPackets = 0;
                beat.SetCurrectTime(beat.GetMillisecondsTime());
            }
            else
            {
                runPackets++;
            }

            start += size;
        }

        QueueRun(runStart, start - runStart, runPackets);
        if (start > 0)
        {
            msgLength -= start;
            Buffer.BlockCopy(msgbuff, start, msgbuff, 0, msgLength);
        }
    }

    private void QueueRun(int offset, int length, int packets)
    {
        if (packets > 0)
        {
            mRecvQueue.EnqueueBytes(msgbuff, offset, length, packets);
        }
    }
}
