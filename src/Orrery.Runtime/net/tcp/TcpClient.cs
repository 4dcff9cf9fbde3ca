using System.Buffers.Binary;
using System.Net.Sockets;

namespace Pellow.TinyNet;

/// <summary>
/// A packet client over one <see cref="Connection"/>: remembers the server address, cuts received bytes into packets,
/// encodes outgoing ones, closes and reopens. Open, close and send may be called from any thread; received packets
/// wait in <see cref="mRecvQueue"/> for the owner's thread.
/// </summary>
public class TcpClient : Connection.IReadTarget
{
    protected readonly Connection mConnectoin;
    /// <summary>The receive chunk the connection reads into; null until the first read.</summary>
    protected byte[]? msgbuff;

    /// <summary>Bytes of an unfinished packet, at <see cref="msgStart"/> in <see cref="msgbuff"/>.</summary>
    protected int msgLength;
    private int msgStart;
    protected readonly PacketQueue mRecvQueue = new();

    private readonly object framingLock = new();

    public TcpClient()
    {
        mConnectoin = new Connection
        {
            OnConnectedCallback = OnConnected,
            OnErrorCallback = OnSocketError,
            OnRecvDataCallback = OnRecvPacketData,
        };

        // Reads land straight in the receive chunk unless a subclass wants to see the bytes itself.
        var receive = GetType().GetMethod(nameof(OnRecvPacketData), [typeof(byte[]), typeof(int)]);
        if (receive?.DeclaringType == typeof(TcpClient))
        {
            mConnectoin.ReadTarget = this;
            mRecvQueue.OnRoomAgain = mConnectoin.ResumeReading;
        }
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
    /// raise <see cref="PacketFramingException"/>, which the connection reports as a receive error. The client's own
    /// connection reads straight into the receive chunk instead and frames there; this copy is for bytes from elsewhere.
    /// </summary>
    public virtual void OnRecvPacketData(byte[] recv, int recvLength)
    {
        lock (framingLock)
        {
            var offset = 0;
            while (offset < recvLength)
            {
                var target = NextReadSpace();
                var take = Math.Min(target.Count, recvLength - offset);
                Buffer.BlockCopy(recv, offset, target.Array!, target.Offset, take);
                offset += take;
                OnReadInPlace(take);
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
            DropBufferedBytes();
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

    ArraySegment<byte> Connection.IReadTarget.NextReadBuffer()
    {
        if (!mRecvQueue.HasRoom())
        {
            return ArraySegment<byte>.Empty;
        }

        lock (framingLock)
        {
            return NextReadSpace();
        }
    }

    void Connection.IReadTarget.OnRead(int count)
    {
        lock (framingLock)
        {
            OnReadInPlace(count);
        }
    }

    private void OnConnected()
    {
        // Bytes of an earlier socket's unfinished packet must not run into the new stream.
        lock (framingLock)
        {
            DropBufferedBytes();
        }

        OnSocketConnected();
    }

    /// <summary>
    /// The place of the next read, right after the buffered bytes: the rest of the receive chunk, at least
    /// <see cref="Connection.BUFF_SIZE"/> bytes.
    /// When the chunk has no room left, the unfinished packet moves to the front of a fresh chunk and the old chunk
    /// goes back to the queue, whose consumer may still be reading its packets.
    /// </summary>
    private ArraySegment<byte> NextReadSpace()
    {
        if (msgbuff is null || msgbuff.Length - (msgStart + msgLength) < Connection.BUFF_SIZE)
        {
            var fresh = mRecvQueue.RentChunk();
            if (msgbuff is not null)
            {
                Buffer.BlockCopy(msgbuff, msgStart, fresh, 0, msgLength);
                mRecvQueue.Retire(msgbuff);
            }

            msgbuff = fresh;
            msgStart = 0;
        }

        // The read may fill the whole rest of the chunk: a loopback or fast link then delivers several times
        // BUFF_SIZE per system call, and the frame thread gets longer runs.
        var end = msgStart + msgLength;
        return new ArraySegment<byte>(msgbuff, end, msgbuff.Length - end);
    }

    private void OnReadInPlace(int count)
    {
        msgLength += count;
        FrameBuffered();
    }

    /// <summary>
    /// Forgets the buffered bytes and the chunk they sit in. The chunk is not reused: a read of a closed socket may
    /// still land in it, and the consumer may still be reading packets queued from it.
    /// </summary>
    private void DropBufferedBytes()
    {
        msgbuff = null;
        msgStart = 0;
        msgLength = 0;
    }

    /// <summary>
    /// Checks every complete packet at the front of the buffered bytes and queues them in place, in one run per
    /// receive step (split only around heart-beat replies consumed here). The packet records are built from those
    /// bytes by the queue's consumer.
    /// </summary>
    private void FrameBuffered()
    {
        var buffer = msgbuff!;
        var start = msgStart;
        var end = msgStart + msgLength;
        var runStart = start;
        var runPackets = 0;
        while (end - start >= Packet.HEAD_LENGTH)
        {
            var size = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start));
            var cmd = BinaryPrimitives.ReadInt16BigEndian(buffer.AsSpan(start + 4));
            if (size > Packet.MSG_MAX_SIZE)
            {
                // This packet can never fit the buffer, so the stream cannot be framed any further.
                Logger.LogErrorFormat("接收到非法消息包，包体长度大于限定长度 cmd：{0}，bodylen：{1}", new object[] { cmd, size });
                throw new PacketFramingException("packet length " + size + " exceeds " + Packet.MSG_MAX_SIZE);
            }

            if (size < Packet.HEAD_LENGTH)
            {
                Packet.Decode(buffer, start, end - start);
                Logger.LogError("接收到非法消息  cmd:未知");
                throw new PacketFramingException("packet length " + size + " is below the header length");
            }

            if (end - start < size)
            {
                break;
            }

            // In the background the heart beat's replies are consumed here: no frame runs to hand them to the scripts.
            if (cmd == HeartBeat.HEART_CMD && HeartBeat.Instance is { } beat && beat.IsBackgroundRun())
            {
                QueueRun(buffer, runStart, start - runStart, runPackets);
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

        QueueRun(buffer, runStart, start - runStart, runPackets);
        msgLength = end - start;
        // Queued packets before start stay untouched until the consumer is done with this chunk.
        msgStart = start;
    }

    private void QueueRun(byte[] buffer, int offset, int length, int packets)
    {
        if (packets > 0)
        {
            mRecvQueue.EnqueueRun(buffer, offset, length, packets);
        }
    }
}
