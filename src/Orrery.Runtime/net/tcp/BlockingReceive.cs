using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Pellow.TinyNet;

/// <summary>
/// Blocking reads for a socket's reading thread. Once a socket has had an asynchronous operation (the connect, the
/// sends), .NET on Unix keeps its descriptor non-blocking and runs a blocking receive as a wait on its event thread
/// and a thread-pool hop, which costs a loopback stream about a third of its rate. On Linux the reading thread calls
/// the system itself instead: recv, and poll while nothing is waiting, so the kernel wakes the thread directly.
/// Elsewhere the socket's own blocking receive is used.
/// </summary>
internal static unsafe partial class BlockingReceive
{
    private const int EINTR = 4;
    private const int EAGAIN = 11;
    private const short POLLIN = 1;
    private const short POLLNVAL = 0x20;

    // A sleeping reader looks at least this often whether its socket is still the current one.
    private const int PollMilliseconds = 1000;

    private static readonly bool Native = OperatingSystem.IsLinux();

    /// <summary>
    /// Reads up to <paramref name="count"/> bytes into <paramref name="buffer"/> at <paramref name="offset"/>, waiting
    /// until some arrive: the count read, or 0 when the peer has closed its side, the socket was shut down or
    /// <paramref name="stillWanted"/>, asked whenever a wait times out, says the read is no longer wanted. Throws
    /// <see cref="SocketException"/> for a failed read and <see cref="ObjectDisposedException"/> once the socket is
    /// closed.
    /// </summary>
    public static int Receive(Socket socket, byte[] buffer, int offset, int count, Func<bool> stillWanted)
    {
        if (!Native)
        {
            return socket.Receive(buffer, offset, count, SocketFlags.None);
        }

        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)offset + (uint)count, (uint)buffer.Length);

        // The descriptor is held for the call, so a close on another thread cannot hand its number to a new socket
        // under the read; that close shuts the socket down until the call lets go, which ends a waiting poll.
        var handle = socket.SafeHandle;
        var held = false;
        handle.DangerousAddRef(ref held);
        try
        {
            var fd = (int)handle.DangerousGetHandle();
            fixed (byte* start = buffer)
            {
                while (true)
                {
                    var n = recv(fd, start + offset, count, 0);
                    if (n >= 0)
                    {
                        return (int)n;
                    }

                    var errno = Marshal.GetLastPInvokeError();
                    if (errno == EINTR)
                    {
                        continue;
                    }

                    if (errno != EAGAIN)
                    {
                        throw new SocketException((int)ToSocketError(errno));
                    }

                    var wait = new PollFd { Fd = fd, Events = POLLIN };
                    var ready = poll(&wait, 1, PollMilliseconds);
                    if (ready < 0 && Marshal.GetLastPInvokeError() is var pollErrno && pollErrno != EINTR)
                    {
                        throw new SocketException((int)ToSocketError(pollErrno));
                    }

                    if ((wait.Revents & POLLNVAL) != 0)
                    {
                        throw new ObjectDisposedException(nameof(Socket));
                    }

                    if (ready == 0 && !stillWanted())
                    {
                        return 0;
                    }
                }
            }
        }
        finally
        {
            if (held)
            {
                handle.DangerousRelease();
            }
        }
    }

    /// <summary>The Linux error numbers a stream read can end with, in the numbering the rest of the client reports.</summary>
    internal static SocketError ToSocketError(int errno) => errno switch
    {
        9 => SocketError.OperationAborted, // EBADF
        32 => SocketError.Shutdown, // EPIPE
        100 => SocketError.NetworkDown, // ENETDOWN
        101 => SocketError.NetworkUnreachable, // ENETUNREACH
        102 => SocketError.NetworkReset, // ENETRESET
        103 => SocketError.ConnectionAborted, // ECONNABORTED
        104 => SocketError.ConnectionReset, // ECONNRESET
        105 => SocketError.NoBufferSpaceAvailable, // ENOBUFS
        107 => SocketError.NotConnected, // ENOTCONN
        108 => SocketError.Shutdown, // ESHUTDOWN
        110 => SocketError.TimedOut, // ETIMEDOUT
        111 => SocketError.ConnectionRefused, // ECONNREFUSED
        112 => SocketError.HostDown, // EHOSTDOWN
        113 => SocketError.HostUnreachable, // EHOSTUNREACH
        _ => SocketError.SocketError,
    };

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc.so.6", EntryPoint = "recv", SetLastError = true)]
    private static partial nint recv(int fd, byte* buffer, nint length, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "poll", SetLastError = true)]
    private static partial int poll(PollFd* fds, nuint count, int timeout);
}
