using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Orrery.Lua;
using Pellow.TinyNet;

namespace Orrery.Bench.Net;

/// <summary>
/// Packets per second delivered to the game client's received-packet callback, once as a C# delegate and once as a
/// Lua function made into the callback delegate by the binding layer, from a loopback server that sends 64-byte
/// bodies as fast as it can; next to a plain reader that only frames the same kind of stream with the same read size
/// (the limit). The three are measured in turn in every round, and medians are reported. Also the round trip of one
/// packet through a loopback echo server. The Lua callback has a second limit, the Lua floor: the same Lua function
/// called straight through the C API with a fresh body string each time (no socket, no binding layer), measured in
/// the same rounds. "--scale N" multiplies the body size (default 1x, 4x, 16x: 64, 256 and 1024 bytes).
/// For a profiler, "--profile-lua" runs only the Lua callback for "--seconds", and "--profile-reader" only the
/// socket reading and the hand-off to the frame thread (runs taken and counted, no callback) beside the limit.
/// </summary>
public sealed class NetBenchmark : IOrreryBenchmark
{
    private static int BodySize = 64;

    private static int PacketSize => BodySize + Packet.HEAD_LENGTH;

    private const string LuaCallback = """
        local packets, bytes = 0, 0
        function OnRecvPacket(cmd, serialNumber, body)
            packets = packets + 1
            bytes = bytes + #body
        end
        function Received() return packets, bytes end
        """;

    public string Name => "net";

    public string Description => "game-client packet rate (C# and Lua callbacks) against a plain framing reader, and the loopback round trip";

    public int Run(string[] args)
    {
        var scales = BenchArgs.Scales(args);
        string? last = null;
        var growth = new List<(int Scale, double Value)>();
        foreach (var scale in scales)
        {
            BodySize = 64 * scale;
            Console.WriteLine($"-- {scale}x: {BodySize}-byte bodies");
            var line = RunAt(args, scale == scales[0] ? 5 : 3, out var luaNsPerPacket);
            if (line is null)
            {
                return 1;
            }

            growth.Add((scale, luaNsPerPacket));
            last ??= line;
        }

        Console.WriteLine($"growth, Lua callback time per packet (body grows with the scale): {BenchArgs.Growth(growth, "ns")}");
        Console.WriteLine(last);
        return 0;
    }

    private static string? RunAt(string[] args, int defaultRounds, out double luaNsPerPacket)
    {
        var seconds = Option(args, "--seconds", 1.5);
        var rounds = (int)Option(args, "--rounds", defaultRounds);
        var root = Directory.CreateTempSubdirectory("orrery-bench-net-").FullName;
        EngineLog.SetSink(null);
        try
        {
            using var host = new HeadlessHost(new EngineOptions { PackagePath = root, DataPath = Path.Combine(root, "data") });
            host.Step(0);
            using var lua = new LuaState();
            lua.DoString(LuaCallback, "bench");
            var onPacket = lua.GetGlobal<GameClient.OnRecvPacketDelegate>("OnRecvPacket")
                ?? throw new InvalidOperationException("the Lua callback did not convert");

            if (BenchArgs.Flag(args, "--profile-reader"))
            {
                var plain = new List<double>();
                var handOff = new List<double>();
                for (var round = 0; round < rounds; round++)
                {
                    plain.Add(PlainReaderRate(seconds));
                    handOff.Add(HandOffRate(seconds));
                }

                Print("plain framing reader (limit)", plain);
                Print("socket reader and hand-off", handOff);
                Console.WriteLine($"hand-off / limit:             {Ratio(handOff, plain):F2}");
                luaNsPerPacket = 0;
                lua.ReleaseDelegate(onPacket);
                return "net: profile run";
            }

            if (BenchArgs.Flag(args, "--profile-lua"))
            {
                // One long Lua-callback run and nothing else, for a profiler to look at.
                var rate = GameClientRate(host, seconds, onPacket, () => LuaCounts(lua));
                Console.WriteLine($"game client, Lua callback: {rate:N0} packets/s");
                luaNsPerPacket = 1e9 / rate;
                lua.ReleaseDelegate(onPacket);
                return $"net: profile run, {rate:N0} packets/s";
            }

            var limit = new List<double>();
            var csharp = new List<double>();
            var luaRates = new List<double>();
            var luaFloor = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                limit.Add(PlainReaderRate(seconds));
                csharp.Add(GameClientRate(host, seconds, CountingCallback(out var check), check));
                luaRates.Add(GameClientRate(host, seconds, onPacket, () => LuaCounts(lua)));
                luaFloor.Add(RawLuaFloor(lua, seconds));
            }

            var floor = LuaCallFloor(onPacket, lua);
            var strings = LuaStringRate(lua);
            Console.WriteLine($"rounds: {rounds} x {seconds:F1} s, medians (min-max)");
            Print("plain framing reader (limit)", limit);
            Print("game client, C# callback", csharp);
            Print("game client, Lua callback", luaRates);
            Print("Lua floor (C API, no socket)", luaFloor);
            Console.WriteLine($"binding-layer delegate calls:  {floor,14:N0} calls/s ({BodySize}-byte body, no socket)");
            Console.WriteLine($"fresh {BodySize}-byte Lua strings:   {strings,14:N0} strings/s (made and collected, nothing else)");
            Console.WriteLine($"C# callback / limit:          {Ratio(csharp, limit):F2}");
            Console.WriteLine($"Lua callback / limit:         {Ratio(luaRates, limit):F2}");
            var (median, p99) = GameClientRoundTrip(host, 5000);
            var (plainMedian, plainP99) = PlainRoundTrip(5000);
            Console.WriteLine($"round trip, game client:      median {median,7:F1} us, p99 {p99,7:F1} us");
            Console.WriteLine($"round trip, plain socket:     median {plainMedian,7:F1} us, p99 {plainP99,7:F1} us");
            Console.WriteLine($"Lua callback / Lua floor:     {Ratio(luaRates, luaFloor):F2}");
            lua.ReleaseDelegate(onPacket);
            luaNsPerPacket = 1e9 / Median(luaRates);
            return $"net: {Ratio(luaRates, luaFloor):F2} of the Lua floor (Lua callback / framing-reader limit {Ratio(luaRates, limit):F2})";
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The same Lua function called through the C API with a fresh body string per call, as fast as the loop goes:
    /// what any host could reach calling it, so the Lua callback's second limit.
    /// </summary>
    private static double RawLuaFloor(LuaState lua, double seconds)
    {
        var L = lua.Handle;
        var body = new byte[BodySize];
        var top = Orrery.Lua.Native.LuaNative.lua_gettop(L);
        Orrery.Lua.Native.LuaNative.lua_getglobal(L, "OnRecvPacket");
        var function = Orrery.Lua.Native.LuaNative.luaL_ref(L, Orrery.Lua.Native.LuaNative.LUA_REGISTRYINDEX);
        long calls = 0;
        var watch = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        while (watch.Elapsed < until)
        {
            for (var i = 0; i < 4096; i++, calls++)
            {
                BinaryPrimitives.WriteInt64LittleEndian(body, calls);
                Orrery.Lua.Native.LuaNative.lua_rawgeti(L, Orrery.Lua.Native.LuaNative.LUA_REGISTRYINDEX, function);
                Orrery.Lua.Native.LuaNative.lua_pushinteger(L, 42);
                Orrery.Lua.Native.LuaNative.lua_pushinteger(L, 1);
                Orrery.Lua.Native.LuaNative.PushBytes(L, body);
                if (Orrery.Lua.Native.LuaNative.lua_pcall(L, 3, 0, 0) != 0)
                {
                    throw new InvalidOperationException("the Lua callback failed");
                }
            }
        }

        var rate = calls / watch.Elapsed.TotalSeconds;
        Orrery.Lua.Native.LuaNative.luaL_unref(L, Orrery.Lua.Native.LuaNative.LUA_REGISTRYINDEX, function);
        Orrery.Lua.Native.LuaNative.lua_settop(L, top);
        return rate;
    }

    private static double Option(string[] args, string name, double fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : fallback;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>The median of the per-round ratios: each round's figures ran back to back under the same load.</summary>
    private static double Ratio(List<double> ours, List<double> limit) => Median(ours.Zip(limit, (o, l) => o / l).ToList());

    private static void Print(string name, List<double> rates) =>
        Console.WriteLine($"{name + ":",-30}{Median(rates),14:N0} packets/s ({rates.Min():N0}-{rates.Max():N0})");

    private static GameClient.OnRecvPacketDelegate CountingCallback(out Func<(long Packets, long Bytes)> counts)
    {
        long packets = 0;
        long bytes = 0;
        counts = () => (packets, bytes);
        return (_, _, body) =>
        {
            packets++;
            bytes += body.Length;
        };
    }

    private static (long Packets, long Bytes) LuaCounts(LuaState lua)
    {
        var counts = lua.Eval<long[]>("return { Received() }") ?? throw new InvalidOperationException("no Lua counts");
        return (counts[0], counts[1]);
    }

    /// <summary>The callback delegate called in a tight loop with fresh 64-byte bodies, as the game client calls it.</summary>
    private static double LuaCallFloor(GameClient.OnRecvPacketDelegate onPacket, LuaState lua)
    {
        const int Calls = 2_000_000;
        var source = new byte[BodySize];
        for (var i = 0; i < Calls / 10; i++)
        {
            onPacket(42, 1, source.AsSpan().ToArray());
        }

        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Calls; i++)
        {
            BinaryPrimitives.WriteInt64LittleEndian(source, i);
            onPacket(42, 1, source.AsSpan().ToArray());
        }

        var rate = Calls / watch.Elapsed.TotalSeconds;
        lua.CollectGarbage();
        return rate;
    }

    /// <summary>
    /// Lua strings made from distinct 64-byte bodies and dropped at once: every packet body reaches a Lua callback as
    /// such a string, so this bounds any Lua callback rate.
    /// </summary>
    private static double LuaStringRate(LuaState lua)
    {
        const int Strings = 3_000_000;
        var L = lua.Handle;
        var body = new byte[BodySize];
        var best = 0.0;
        for (var round = 0; round < 3; round++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < Strings; i++)
            {
                BinaryPrimitives.WriteInt64LittleEndian(body, (round * (long)Strings) + i);
                Orrery.Lua.Native.LuaNative.PushBytes(L, body);
                Orrery.Lua.Native.LuaNative.lua_settop(L, -2);
            }

            best = Math.Max(best, Strings / watch.Elapsed.TotalSeconds);
        }

        lua.CollectGarbage();
        return best;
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
        return Rate(seconds, () => packets, () =>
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
        });
    }

    /// <summary>
    /// Runs <paramref name="step"/> over and over: 0.3 s to warm up, then <paramref name="seconds"/> counted; returns the
    /// packets a second of the counted part. <paramref name="counting"/> runs once between the two.
    /// </summary>
    private static double Rate(double seconds, Func<long> packets, Action step, Action? counting = null)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds <= 0.3)
        {
            step();
        }

        counting?.Invoke();
        var counted = packets();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            step();
        }

        return (packets() - counted) / watch.Elapsed.TotalSeconds;
    }

    /// <summary>The client's socket reading and hand-off alone: the frame thread takes the runs and counts their packets.</summary>
    private static double HandOffRate(double seconds)
    {
        using var peer = LoopbackPeer.Flood(BodySize);
        var client = new DrainingClient();
        client.OpenConnection("127.0.0.1", peer.Port);
        try
        {
            return Rate(seconds, () => client.Packets, client.Drain);
        }
        finally
        {
            client.CloseConnection("bench end", false);
        }
    }

    private sealed class DrainingClient : Pellow.TinyNet.TcpClient
    {
        public long Packets;

        public unsafe void Drain()
        {
            mRecvQueue.TakeArrived();
            while (mRecvQueue.TryTakeRun(out var address, out var length))
            {
                var p = (byte*)address;
                int o = 0, n = 0;
                while (o < length)
                {
                    o += BinaryPrimitives.ReadInt32BigEndian(new ReadOnlySpan<byte>(p + o, 4));
                    n++;
                }

                mRecvQueue.Advance(o, n);
                Packets += n;
            }
        }
    }

    private static double GameClientRate(HeadlessHost host, double seconds, GameClient.OnRecvPacketDelegate callback, Func<(long Packets, long Bytes)> counts)
    {
        using var peer = LoopbackPeer.Flood(BodySize);
        var client = new GameClient();
        client.SetOnRecvPacketCallback(callback);
        var (startPackets, startBytes) = counts();
        client.OpenConnection("127.0.0.1", peer.Port);
        try
        {
            var rate = Rate(seconds, () => counts().Packets, client.OnLoopUpdate, () => host.Step(0));
            var (packets, bytes) = counts();
            if (bytes - startBytes != (packets - startPackets) * BodySize)
            {
                throw new InvalidOperationException("bodies of the wrong size were delivered");
            }

            return rate;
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
