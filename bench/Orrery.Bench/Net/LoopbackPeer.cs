using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Pellow.TinyNet;

namespace Orrery.Bench.Net;

/// <summary>A loopback server for one client: floods it with packets, or echoes what it sends.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly Socket listener;
    private readonly Thread thread;
    private volatile bool stopping;
    private Socket? peer;

    private LoopbackPeer(Action<Socket> serve)
    {
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        thread = new Thread(() =>
        {
            try
            {
                peer = listener.Accept();
                peer.NoDelay = true;
                serve(peer);
            }
            catch (Exception) when (stopping)
            {
            }
            catch (SocketException)
            {
            }
        })
        { IsBackground = true, Name = "bench peer" };
        thread.Start();
    }

    public int Port { get; }

    /// <summary>
    /// Sends packets with <paramref name="bodySize"/>-byte bodies as fast as the client takes them. Each body starts
    /// with a running number, so no two bodies in a row are equal (a receiver cannot get away with sharing them).
    /// </summary>
    public static LoopbackPeer Flood(int bodySize)
    {
        var one = Packet.Encode(42, new byte[bodySize], 1).ToBytes();
        var perChunk = 64 * 1024 / one.Length;
        var chunk = Enumerable.Range(0, perChunk).SelectMany(_ => one).ToArray();
        LoopbackPeer? self = null;
        self = new LoopbackPeer(socket =>
        {
            long sequence = 0;
            while (!self!.stopping)
            {
                for (var i = 0; i < perChunk; i++)
                {
                    BinaryPrimitives.WriteInt64LittleEndian(chunk.AsSpan(i * one.Length + Packet.HEAD_LENGTH), sequence++);
                }

                socket.Send(chunk);
            }
        });
        return self;
    }

    /// <summary>Sends every received byte straight back.</summary>
    public static LoopbackPeer Echo()
    {
        var buffer = new byte[Connection.BUFF_SIZE];
        return new LoopbackPeer(socket =>
        {
            int n;
            while ((n = socket.Receive(buffer)) > 0)
            {
                socket.Send(buffer, n, SocketFlags.None);
            }
        });
    }

    public void Dispose()
    {
        stopping = true;
        peer?.Dispose();
        listener.Dispose();
        thread.Join(2000);
    }
}
