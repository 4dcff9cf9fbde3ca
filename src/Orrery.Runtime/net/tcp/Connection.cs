using System.Net;
using System.Net.Sockets;
using Orrery.Engine;

namespace Pellow.TinyNet;

/// <summary>
/// One TCP socket to the game server: resolve, connect with a 3-second time-out, one read at a time on the socket's
/// own reading thread, whole-array sends, and one error report per failure. Opening and closing may be called from
/// any thread; the connect and send callbacks run on socket I/O threads (or on the caller's thread when an operation
/// completes at once), the data callbacks on the reading thread.
/// </summary>
public sealed class Connection
{
    public const int BUFF_SIZE = 10240;
    public const int CONNECT_TIMEOUT = 3000;

    /// <summary>The error reported when the server closes the connection.</summary>
    public static readonly Exception RemoteException = new IOException("Remote server is closed!");

    public Action? OnConnectedCallback;
    public Action<NetError, SocketError, string>? OnErrorCallback;
    public Action<byte[], int>? OnRecvDataCallback;

    /// <summary>When set, reads land where the target says and it frames them there; <see cref="OnRecvDataCallback"/> is then not used.</summary>
    public IReadTarget? ReadTarget;

    /// <summary>An owner that lends each read its place, so received bytes are framed where they land, without a copy.</summary>
    public interface IReadTarget
    {
        /// <summary>
        /// Reading thread, right before each read: room for at least <see cref="BUFF_SIZE"/> bytes, all of which the
        /// read may fill, or an empty segment to stop reading until the target calls <see cref="ResumeReading"/>.
        /// </summary>
        ArraySegment<byte> NextReadBuffer();

        /// <summary>Reading thread: <paramref name="count"/> bytes have landed in the last buffer given out.</summary>
        void OnRead(int count);
    }

    /// <summary>Taken around every data callback and when the socket is dropped, so no read of a closed socket is framed afterwards.</summary>
    private readonly object readGate = new();
    private SocketAttempt? current;
    private readonly Action<SocketAttempt> readSocket;

    /// <summary>Counts opens and closes (under <see cref="readGate"/>), so a resolution that finishes late knows it was overtaken.</summary>
    private int opens;

    public Connection() => readSocket = ReadSocket;

    /// <summary>Looks a host name up; the system's resolver (a test gives one that answers when it says).</summary>
    internal Func<string, Task<IPAddress[]>> Resolve { get; set; } = Dns.GetHostAddressesAsync;

    /// <summary>The current socket, or null.</summary>
    public Socket? mSocket => Volatile.Read(ref current)?.Socket;

    /// <summary>
    /// Starts connecting and returns at once; the outcome arrives through the callbacks. The host name is resolved
    /// off the caller's thread, so a slow name server never holds a frame. A close, or another open, while the name
    /// is being resolved wins: the late resolution is dropped without a report.
    /// </summary>
    public void OpenConnection(string hostAddress, int port)
    {
        Logger.LogRelease("Open Connection host = " + hostAddress + " port = " + port);
        int generation;
        lock (readGate)
        {
            generation = ++opens;
        }

        Task<IPAddress[]> resolving;
        try
        {
            resolving = Resolve(hostAddress);
        }
        catch (Exception e)
        {
            ProcessTcpEvent(NetError.CONNECT_ERROR, e);
            return;
        }

        if (resolving.IsCompleted)
        {
            // An address literal resolves at once: connect without a hop through the thread pool.
            Connect(resolving, port, generation);
            return;
        }

        resolving.ContinueWith(
            (t, state) => ((Connection)state!).Connect(t, port, generation),
            this,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void Connect(Task<IPAddress[]> resolving, int port, int generation)
    {
        SocketAttempt? attempt = null;
        try
        {
            var addresses = resolving.GetAwaiter().GetResult();
            if (Volatile.Read(ref opens) != generation)
            {
                return;
            }

            foreach (var address in addresses)
            {
                Logger.Log("查看连接地址" + address);
            }

            if (addresses.Length == 0)
            {
                throw new SocketException((int)SocketError.HostNotFound);
            }

            var socket = new Socket(addresses[0].AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                Blocking = false,
                SendTimeout = CONNECT_TIMEOUT,
                ReceiveTimeout = CONNECT_TIMEOUT,
                NoDelay = true,
            };
            attempt = new SocketAttempt(socket);
            if (!TryReplace(attempt, generation))
            {
                attempt.Close();
                return;
            }

            var args = new SocketAsyncEventArgs { RemoteEndPoint = new IPEndPoint(addresses[0], port), UserToken = attempt };
            args.Completed += OnIoCompleted;
            ScheduleConnectTimeout(attempt);
            if (!socket.ConnectAsync(args))
            {
                ProcessConnect(args);
            }
        }
        catch (Exception e)
        {
            if (attempt is not null)
            {
                Drop(attempt);
            }

            if (Volatile.Read(ref opens) == generation)
            {
                ProcessTcpEvent(NetError.CONNECT_ERROR, e);
            }
        }
    }

    /// <summary>True when a socket exists and is connected. Any thread.</summary>
    public bool IsConnected() => Volatile.Read(ref current)?.Socket.Connected == true;

    /// <summary>Starts one asynchronous send of the whole array; dropped with a warning while disconnected. Any thread.</summary>
    public void SendPacket(byte[] msgdata)
    {
        var attempt = Volatile.Read(ref current);
        if (attempt is null || !attempt.Socket.Connected)
        {
            Logger.LogWarning("conection does't work now!");
            return;
        }

        _ = SendAsync(attempt, msgdata);
    }

    /// <summary>Wakes the reading thread after the read target had no room. Any thread.</summary>
    public void ResumeReading() => Volatile.Read(ref current)?.WakeReader();

    /// <summary>The thread reading the current socket, or null before a connect has succeeded.</summary>
    internal Thread? ReaderThread => Volatile.Read(ref current)?.Reader;

    /// <summary>True while the current socket's reader sleeps because the read target has no room.</summary>
    internal bool ReaderWaitingForRoom => Volatile.Read(ref current)?.WaitingForRoom == true;

    /// <summary>Shuts down and closes the current socket, if any. Any thread.</summary>
    public void CloseSocket()
    {
        SocketAttempt? attempt;
        lock (readGate)
        {
            opens++;
            attempt = Interlocked.Exchange(ref current, null);
        }

        attempt?.Close();
    }

    /// <summary>Turns a failure into the error report: the socket error code, or -1 for any other failure.</summary>
    public void ProcessTcpEvent(NetError ret, Exception e)
    {
        var code = e is SocketException socketError ? SocketErrorCodes.Normalise(socketError.SocketErrorCode) : SocketError.SocketError;
        try
        {
            OnErrorCallback?.Invoke(ret, code, e.Message);
        }
        catch (Exception callbackError)
        {
            Logger.LogError("Socket error report failed: " + callbackError);
        }
    }

    /// <summary>Makes <paramref name="attempt"/> current unless a close or a newer open came after <paramref name="generation"/>.</summary>
    private bool TryReplace(SocketAttempt attempt, int generation)
    {
        SocketAttempt? previous;
        lock (readGate)
        {
            if (opens != generation)
            {
                return false;
            }

            previous = Interlocked.Exchange(ref current, attempt);
        }

        previous?.Close();
        return true;
    }

    private void Drop(SocketAttempt attempt)
    {
        lock (readGate)
        {
            Interlocked.CompareExchange(ref current, null, attempt);
        }

        attempt.Close();
    }

    private bool IsCurrent(SocketAttempt attempt) => ReferenceEquals(Volatile.Read(ref current), attempt);

    /// <summary>
    /// Arms the connect time-out on a thread-pool timer of wall time, not on the main thread's timers: those stop
    /// while the app is in the background, which is exactly when the heart beat's thread reopens the connection.
    /// </summary>
    private void ScheduleConnectTimeout(SocketAttempt attempt) =>
        attempt.ArmConnectTimeout(CONNECT_TIMEOUT, () =>
        {
            if (IsCurrent(attempt) && attempt.TryTimeOut())
            {
                CloseSocket();
            }
        });

    private void OnIoCompleted(object? sender, SocketAsyncEventArgs args)
    {
        if (args.LastOperation == SocketAsyncOperation.Connect)
        {
            ProcessConnect(args);
        }
    }

    private void ProcessConnect(SocketAsyncEventArgs args)
    {
        var attempt = (SocketAttempt)args.UserToken!;
        var timedOut = !attempt.TryFinishConnect();
        if (timedOut)
        {
            // The time-out closed the socket; a newer socket may stand in its place, which this report must not close.
            if (Volatile.Read(ref current) is null)
            {
                ReportFailure(attempt, NetError.CONNECT_ERROR, new SocketException((int)SocketError.TimedOut), requireCurrent: false);
            }

            return;
        }

        if (!IsCurrent(attempt))
        {
            // Closed by its owner or replaced by a newer connect while this one was pending.
            attempt.Close();
            return;
        }

        try
        {
            if (args.SocketError != SocketError.Success)
            {
                throw new SocketException((int)args.SocketError);
            }

            OnConnectedCallback?.Invoke();

            // The reader blocks in its reads; the connect's time-out must not end them.
            attempt.Socket.ReceiveTimeout = 0;
            attempt.Socket.Blocking = true;
            attempt.StartReader(readSocket);
        }
        catch (Exception e)
        {
            ReportFailure(attempt, NetError.CONNECT_ERROR, e, requireCurrent: true);
        }
        finally
        {
            args.Dispose();
        }
    }

    /// <summary>
    /// The socket's reading thread: blocking reads, one after another, each handed on under the read gate, until the
    /// socket is closed, replaced or fails. While the read target has no room the thread sleeps until it has.
    /// </summary>
    private void ReadSocket(SocketAttempt attempt)
    {
        var socket = attempt.Socket;
        Func<bool> wanted = () => IsCurrent(attempt);
        while (IsCurrent(attempt))
        {
            int count;
            try
            {
                ArraySegment<byte> place;
                if (ReadTarget is { } target)
                {
                    place = target.NextReadBuffer();
                    if (place.Count == 0)
                    {
                        // Look again after forgetting older wake-ups: room made in between is then not missed.
                        attempt.ExpectRoom();
                        place = target.NextReadBuffer();
                        if (place.Count == 0)
                        {
                            attempt.WaitForRoom();
                            continue;
                        }
                    }
                }
                else
                {
                    place = new ArraySegment<byte>(attempt.Buffer, 0, BUFF_SIZE);
                }

                count = BlockingReceive.Receive(socket, place.Array!, place.Offset, place.Count, wanted);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e)
            {
                // A socket closed or replaced under the read stops silently: its failed read is no news.
                ReportFailure(attempt, NetError.RECV_ERROR, e, requireCurrent: true);
                return;
            }

            if (count == 0)
            {
                ReportFailure(attempt, NetError.REMOTE_CLOSE, RemoteException, requireCurrent: true);
                return;
            }

            try
            {
                lock (readGate)
                {
                    if (!IsCurrent(attempt))
                    {
                        return;
                    }

                    if (ReadTarget is { } target)
                    {
                        target.OnRead(count);
                    }
                    else
                    {
                        OnRecvDataCallback?.Invoke(attempt.Buffer, count);
                    }
                }

            }
            catch (Exception e)
            {
                ReportFailure(attempt, NetError.RECV_ERROR, e, requireCurrent: true);
                return;
            }
        }
    }

    private async Task SendAsync(SocketAttempt attempt, byte[] data)
    {
        try
        {
            var sent = 0;
            while (sent < data.Length)
            {
                var n = await attempt.Socket.SendAsync(data.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
                if (n <= 0)
                {
                    throw new SocketException((int)SocketError.ConnectionReset);
                }

                sent += n;
            }
        }
        catch (ObjectDisposedException)
        {
            // Closed while the send was under way: the close already settled the connection.
        }
        catch (Exception e)
        {
            ReportFailure(attempt, NetError.SEND_ERROR, e, requireCurrent: true);
        }
    }

    /// <summary>One report per socket: a failed read and a failed send of the same socket do not both reach the owner.</summary>
    private void ReportFailure(SocketAttempt attempt, NetError ret, Exception e, bool requireCurrent)
    {
        if ((requireCurrent && !IsCurrent(attempt)) || !attempt.TryReport())
        {
            return;
        }

        ProcessTcpEvent(ret, e);
    }

}
