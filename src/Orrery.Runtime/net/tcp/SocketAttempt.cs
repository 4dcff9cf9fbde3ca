using System.Net.Sockets;

namespace Pellow.TinyNet;

/// <summary>One socket of a <see cref="Connection"/> with its own read buffer and the flags its completions race on.</summary>
internal sealed class SocketAttempt
{
    private const int Pending = 0;
    private const int Finished = 1;
    private const int TimedOut = 2;

    private int connectState;
    private int reported;
    private byte[]? buffer;

    // Held here so the timer lives as long as the pending connect it guards.
    private Timer? connectTimer;

    // Set when the reader may look for room again: by the owner once it has room, and for good by the close.
    private readonly ManualResetEventSlim room = new(false);
    private Thread? reader;
    private bool waitingForRoom;

    public SocketAttempt(Socket socket) => Socket = socket;

    public Socket Socket { get; }

    /// <summary>The read buffer, for owners that do not lend each read its place.</summary>
    public byte[] Buffer => buffer ??= new byte[Connection.BUFF_SIZE];

    /// <summary>False when the connect time-out came first.</summary>
    public bool TryFinishConnect()
    {
        var finished = Interlocked.CompareExchange(ref connectState, Finished, Pending) != TimedOut;
        DisarmConnectTimeout();
        return finished;
    }

    /// <summary>Runs <paramref name="onTimeout"/> on a thread-pool thread after <paramref name="milliseconds"/> unless the connect ends first.</summary>
    public void ArmConnectTimeout(int milliseconds, Action onTimeout)
    {
        var timer = new Timer(static state => ((Action)state!)(), onTimeout, Timeout.Infinite, Timeout.Infinite);
        if (Interlocked.CompareExchange(ref connectTimer, timer, null) is not null)
        {
            timer.Dispose();
            return;
        }

        timer.Change(milliseconds, Timeout.Infinite);
    }

    /// <summary>True when the connect was still pending, which it now never completes.</summary>
    public bool TryTimeOut() => Interlocked.CompareExchange(ref connectState, TimedOut, Pending) == Pending;

    public bool TryReport() => Interlocked.Exchange(ref reported, 1) == 0;

    /// <summary>The thread reading this socket, once the connect has succeeded.</summary>
    public Thread? Reader => Volatile.Read(ref reader);

    /// <summary>Starts the socket's own reading thread; it ends when the socket is closed or fails.</summary>
    public void StartReader(Action<SocketAttempt> read)
    {
        var thread = new Thread(static state =>
        {
            var (attempt, read) = ((SocketAttempt, Action<SocketAttempt>))state!;
            read(attempt);
        })
        {
            IsBackground = true,
            Name = "Orrery socket reader",
        };
        thread.Start((this, read));
        Volatile.Write(ref reader, thread);
    }

    /// <summary>Reading thread: forget an earlier wake-up, before looking for room once more.</summary>
    public void ExpectRoom() => room.Reset();

    /// <summary>Reading thread: sleeps until <see cref="WakeReader"/> or the close.</summary>
    public void WaitForRoom()
    {
        Volatile.Write(ref waitingForRoom, true);
        room.Wait();
        Volatile.Write(ref waitingForRoom, false);
    }

    /// <summary>True while the reader sleeps for want of room.</summary>
    public bool WaitingForRoom => Volatile.Read(ref waitingForRoom);

    /// <summary>Any thread: a reader waiting for room looks again.</summary>
    public void WakeReader() => room.Set();

    public void Close()
    {
        try
        {
            if (Socket.Connected)
            {
                Socket.Shutdown(SocketShutdown.Both);
            }
        }
        catch (Exception e)
        {
            Logger.LogWarning("关闭Socket异常：" + e.Message);
        }
        finally
        {
            Socket.Close();
            DisarmConnectTimeout();

            // A reader waiting for room wakes, finds its socket closed and ends.
            room.Set();
        }
    }

    private void DisarmConnectTimeout() => Interlocked.Exchange(ref connectTimer, null)?.Dispose();
}
