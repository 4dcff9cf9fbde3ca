using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Pellow.TinyNet;

namespace Orrery.Bench.Net;

/// <summary>
/// Packets per second delivered to the game client's received-packet callback from a loopback server that sends
/// 64-byte bodies as fast as it can, next to a plain reader that only frames the same kind of stream (the limit);
/// and the round trip of one packet through a loopback echo server.
/// </summary>
public sealed class NetBenchmark : IOrreryBenchmark
{
    private const int BodySize = 64;
    private const int PacketSize = BodySize + Packet.HEAD_LENGTH;

    public string Name => "net";

    public string Description => "game-client packet rate against a plain framing reader, and the loopback round trip";

    public int Run(string[] args)
    {
        var seconds = args.Length >= 2 && args[0] == "--seconds" ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3.0;
        var root = Directory.CreateTempSubdirectory("orrery-bench-net-").FullName;
        EngineLog.SetSink(null);
        try
        {
            using var host = new HeadlessHost(new EngineOptions { PackagePath = root, DataPath = Path.Combine(root, "data") });
            host.Step(0);

            var limit = 0.0;
            var ours = 0.0;
            for (var round = 0; round < 3; round++)
            {
                limit = Math.Max(limit, PlainReaderRate(seconds));
                ours = Math.Max(ours, GameClientRate(host, seconds));
            }

            Console.WriteLine($"plain framing reader (limit): {limit,14:N0} packets/s");
            Console.WriteLine($"game client callbacks:        {ours,14:N0} packets/s");
            var (median, p99) = GameClientRoundTrip(host, 5000);
            var (plainMedian, plainP99) = PlainRoundTrip(5000);
            Console.WriteLine($"round trip, game client:      median {median,7:F1} us, p99 {p99,7:F1} us");
            Console.WriteLine($"round trip, plain socket:     median {plainMedian,7:F1} us, p99 {plainP99,7:F1} us");
            Console.WriteLine($"net: {ours / limit:F2}");
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Blocking reads of the same size as the client's, cutting packets in place and counting them.</summary>
    private static double PlainReaderRate(double seconds)
    {
        using var peer = LoopbackPeer.Flood(BodySize);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(new IPEndPoint(IPAddress.Loopback, peer.Port));
        var buffer = new byte[Packet.MSG_MAX_SIZE];
        var held = 0;
        long packets = 0;
        long counted = 0;
        var warm = Stopwatch.StartNew();
        Stopwatch? watch = null;
        while (true)
        {
            var n = socket.Receive(buffer, held, Connection.BUFF_SIZE, SocketFlags.None);
            held += n;
            var start = 0;
            while (held - start >= Packet.HEAD_LENGTH)
            {
                var size = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start));
                if (held - start < size)
                {
                    break;
                }

                start += size;
                packets++;
            }

            held -= start;
            Buffer.BlockCopy(buffer, start, buffer, 0, held);
            if (watch is null && warm.Elapsed.TotalSeconds > 0.3)
            {
                watch = Stopwatch.StartNew();
                counted = packets;
            }
            else if (watch is not null && watch.Elapsed.TotalSeconds >= seconds)
            {
                return (packets - counted) / watch.Elapsed.TotalSeconds;
            }
        }
    }

    private static double GameClientRate(HeadlessHost host, double seconds)
    {
        using var peer = LoopbackPeer.Flood(BodySize);
        var client = new GameClient();
        long packets = 0;
        long bytes = 0;
        client.SetOnRecvPacketCallback((_, _, body) =>
        {
            packets++;
            bytes += body.Length;
        });
        client.OpenConnection("127.0.0.1", peer.Port);
        var warm = Stopwatch.StartNew();
        Stopwatch? watch = null;
        long counted = 0;
        try
        {
            while (true)
            {
                client.OnLoopUpdate();
                if (watch is null && warm.Elapsed.TotalSeconds > 0.3)
                {
                    host.Step(0);
                    watch = Stopwatch.StartNew();
                    counted = packets;
                }
                else if (watch is not null && watch.Elapsed.TotalSeconds >= seconds)
                {
                    var rate = (packets - counted) / watch.Elapsed.TotalSeconds;
                    if (bytes != packets * BodySize)
                    {
                        throw new InvalidOperationException("bodies of the wrong size were delivered");
                    }

                    return rate;
                }
            }
        }
        finally
        {
            client.CloseConnection("bench end", false);
        }
    }

    private static (double Median, double P99) GameClientRoundTrip(HeadlessHost host, int count)
    {
        using var peer = LoopbackPeer.Echo();
        var client = new GameClient();
        var received = 0;
        client.SetOnRecvPacketCallback((_, _, _) => received++);
        client.OpenConnection("127.0.0.1", peer.Port);
        var wait = Stopwatch.StartNew();
        while (!client.IsConnected())
        {
            if (wait.Elapsed.TotalSeconds > 5)
            {
                throw new InvalidOperationException("the echo server did not accept");
            }

            host.Step(0);
        }

        var body = new byte[BodySize];
        var times = new double[count];
        try
        {
            for (var i = -200; i < count; i++)
            {
                var expected = received + 1;
                var watch = Stopwatch.StartNew();
                client.SendPacket(7, 1, body);
                while (received < expected)
                {
                    client.OnLoopUpdate();
                }

                if (i >= 0)
                {
                    times[i] = watch.Elapsed.TotalMicroseconds;
                }
            }
        }
        finally
        {
            client.CloseConnection("bench end", false);
        }

        return Percentiles(times);
    }

    private static (double Median, double P99) PlainRoundTrip(int count)
    {
        using var peer = LoopbackPeer.Echo();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(new IPEndPoint(IPAddress.Loopback, peer.Port));
        var packet = Packet.Encode(7, new byte[BodySize], 1).ToBytes();
        var back = new byte[PacketSize];
        var times = new double[count];
        for (var i = -200; i < count; i++)
        {
            var watch = Stopwatch.StartNew();
            socket.Send(packet);
            for (var read = 0; read < PacketSize;)
            {
                read += socket.Receive(back, read, PacketSize - read, SocketFlags.None);
            }

            if (i >= 0)
            {
                times[i] = watch.Elapsed.TotalMicroseconds;
            }
        }

        return Percentiles(times);
    }

    private static (double Median, double P99) Percentiles(double[] times)
    {
        Array.Sort(times);
        return (times[times.Length / 2], times[(int)(times.Length * 0.99)]);
    }
}
