/*
 * Gives the socket tests a real TCP peer on the loopback address. The constructor binds to port 0,
 * so the system picks a free port, which Port reports for the client to connect to. Accept hands
 * out the server's end of a connection, while Occupy opens a client socket that stays in the
 * listen queue. Both put their sockets in one list under a lock, and Dispose closes that list
 * before the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Orrery.Runtime.Tests.Net;

/// <summary>A listener on 127.0.0.1 with a free port; accepted sockets are closed with it.</summary>
public sealed class LoopbackTcpServer : IDisposable
{
    private readonly Socket listener;
    private readonly List<Socket> sockets = new();

    public LoopbackTcpServer(int backlog = 16)
    {
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(backlog);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>A port on which nothing listens (bound and released at once).</summary>
    public static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public Socket Accept()
    {
        var accept = listener.AcceptAsync();
        // The wait is bounded, so a client that does not connect fails the test instead of hanging
        // it.
        Assert.True(accept.Wait(NetFixture.Patience), "no connection arrived");
        lock (sockets)
        {
            sockets.Add(accept.Result);
        }

        return accept.Result;
    }

    /// <summary>A client socket of the test's own that the listener's queue holds (never accepted).</summary>
    public Socket Occupy()
    {
        // Non-blocking, so Connect returns at once with WouldBlock, which is swallowed below; the
        // socket may still be connecting when the caller gets it.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
        lock (sockets)
        {
            sockets.Add(socket);
        }

        try
        {
            socket.Connect(new IPEndPoint(IPAddress.Loopback, Port));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
        {
        }

        return socket;
    }

    public static byte[] Read(Socket socket, int count)
    {
        var bytes = new byte[count];
        var read = 0;
        socket.ReceiveTimeout = (int)NetFixture.Patience.TotalMilliseconds;
        while (read < count)
        {
            // Receive may return fewer bytes than asked for, hence the loop; zero means the peer
            // closed. The timeout applies to a single receive, not to the whole read.
            var n = socket.Receive(bytes, read, count - read, SocketFlags.None);
            Assert.True(n > 0, $"the peer closed after {read} of {count} bytes");
            read += n;
        }

        return bytes;
    }

    public void Dispose()
    {
        lock (sockets)
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }

        listener.Dispose();
    }
}
