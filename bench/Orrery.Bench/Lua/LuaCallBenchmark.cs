using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orrery.Lua;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Bench.Lua;

/// <summary>
/// Calls per second across the Lua boundary: bound static and instance methods, property reads and writes, and
/// C# calling a Lua function; against a raw C API callback (the limit) and NLua doing the same calls (a peer).
/// </summary>
public sealed unsafe class LuaCallBenchmark : IOrreryBenchmark
{
    private const int Calls = 3_000_000;
    private const int PeerCalls = 300_000;

    public string Name => "lua";

    public string Description => "Lua binding call rates against a raw C callback and NLua";

    public int Run(string[] args)
    {
        if (args.Contains("--peer"))
        {
            return RunPeer();
        }

        // First, while the process is cold, as the player's script engine start pays it.
        var (coldRegister, warmRegister) = MeasureRegisterAll();
        var peer = MeasurePeerInChildProcess();
        var (raw, rows) = MeasureOurs();
        Console.WriteLine($"{"case",-18} {"Orrery calls/s",16} {"bytes/call",11} {"NLua calls/s",14} {"x NLua",8} {"/ raw",7}");
        Console.WriteLine($"{"raw C callback",-18} {raw.Rate,16:N0} {raw.Alloc,11:F2} {"-",14} {"-",8} {1.0,7:F2}");
        foreach (var (name, rate, alloc) in rows)
        {
            var p = peer.TryGetValue(name == RawIntoLua ? IntoLua : name, out var r) ? r : double.NaN;
            Console.WriteLine($"{name,-18} {rate,16:N0} {alloc,11:F2} {p,14:N0} {rate / p,8:F1} {rate / raw.Rate,7:F2}");
        }

        // Growth: the headline case at 1x, 4x, 16x the call count ("--scale N"); a flat rate is a cost per call that
        // does not grow with the work.
        var growth = new List<(int Scale, double Value)>();
        using (var lua = new LuaState())
        {
            lua.Registry.Register(new LuaClass(typeof(BenchTarget)) { ScriptName = "Bench" });
            foreach (var scale in BenchArgs.Scales(args))
            {
                var calls = Calls * scale;
                var m = Measure(() => lua.DoString(Cases[0].Ours.Replace("N", calls.ToString(System.Globalization.CultureInfo.InvariantCulture))), calls);
                growth.Add((scale, calls / m.Rate * 1000));
            }
        }

        Console.WriteLine($"growth, {Cases[0].Name} total time: {BenchArgs.Growth(growth, "ms")}");
        Console.WriteLine($"register all (engine and runtime classes on a new state): first in the process {coldRegister:F1} ms, best of {RegisterRounds} after it {warmRegister:F1} ms");
        Console.WriteLine($"lua: {rows[0].Rate / raw.Rate:F2}");
        return 0;
    }

    private const int RegisterRounds = 5;

    /// <summary>Every class the player binds, registered on a new state: the first time in the process and the best later time.</summary>
    private static (double Cold, double Warm) MeasureRegisterAll()
    {
        double Once()
        {
            using var lua = new LuaState();
            var watch = Stopwatch.StartNew();
            EngineBindings.RegisterAll(lua.Registry);
            ScriptApi.RegisterAll(lua.Registry);
            return watch.Elapsed.TotalMilliseconds;
        }

        var cold = Once();
        var warm = double.MaxValue;
        for (var i = 0; i < RegisterRounds; i++)
        {
            warm = Math.Min(warm, Once());
        }

        return (cold, warm);
    }

    private static ((double Rate, double Alloc) Raw, List<(string Case, double Rate, double Alloc)> Rows) MeasureOurs()
    {
        using var lua = new LuaState();
        lua.Registry.Register(new LuaClass(typeof(BenchTarget)) { ScriptName = "Bench" });
        var target = new BenchTarget();
        lua.SetGlobal("obj", target);
        lua_pushcclosure(lua.Handle, &RawTwice, 0);
        lua_setglobal(lua.Handle, "rawtwice");
        lua.DoString("function luaside(v) return v + 1 end");
        var luaside = lua.GetFunction("luaside")!;

        // The limit and the static call are measured in alternating rounds, so that a busy machine slows both alike.
        (double Rate, double Alloc) raw = default, first = default;
        for (var round = 0; round < 3; round++)
        {
            raw = Best(raw, Measure(() => lua.DoString($"local f = rawtwice for i = 1, {Calls} do f(i) end"), Calls));
            first = Best(first, Measure(() => lua.DoString(Cases[0].Ours.Replace("N", Calls.ToString(System.Globalization.CultureInfo.InvariantCulture))), Calls));
        }

        var rows = new List<(string Case, double Rate, double Alloc)> { (Cases[0].Name, first.Rate, first.Alloc) };
        foreach (var (name, ours, _) in Cases.Skip(1))
        {
            var o = Measure(() => lua.DoString(ours.Replace("N", Calls.ToString(System.Globalization.CultureInfo.InvariantCulture))), Calls);
            rows.Add((name, o.Rate, o.Alloc));
        }

        var intoLua = Measure(() =>
        {
            for (var i = 0; i < Calls; i++)
            {
                luaside.Invoke<int, int>(i);
            }
        }, Calls);
        rows.Add((IntoLua, intoLua.Rate, intoLua.Alloc));

        // The limit for calls into Lua: the bare C API sequence of such a call, with no stack check and no
        // message handler, in one loop (so the native-call frame is set up once).
        var L = lua.Handle;
        var fn = ((LuaReference)luaside).Reference;
        var rawInto = Measure(() =>
        {
            var top = lua_gettop(L);
            for (var i = 0; i < Calls; i++)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, fn);
                lua_pushnumber(L, i);
                if (lua_pcall(L, 1, 1, 0) != LUA_OK)
                {
                    throw new InvalidOperationException("luaside failed");
                }

                _ = lua_tonumber(L, -1);
                lua_settop(L, top);
            }
        }, Calls);
        rows.Add((RawIntoLua, rawInto.Rate, rawInto.Alloc));

        luaside.Dispose();
        lua.DoString("obj = nil");
        return (raw, rows);
    }

    private const string IntoLua = "C# into Lua";
    private const string RawIntoLua = "raw C API into Lua";

    private static readonly (string Name, string Ours, string Peer)[] Cases =
    [
        ("static call", "local f = Bench.Twice for i = 1, N do f(i) end", "local f = Twice for i = 1, N do f(i) end"),
        ("instance method", "local o = obj for i = 1, N do o:Add(i) end", "local o = obj for i = 1, N do o:Add(i) end"),
        ("property read", "local o, x = obj for i = 1, N do x = o.Value end", "local o, x = obj for i = 1, N do x = o.Value end"),
        ("property write", "local o = obj for i = 1, N do o.Value = i end", "local o = obj for i = 1, N do o.Value = i end"),
    ];

    /// <summary>
    /// NLua's Lua 5.4 exports the same C symbols as LuaJIT, which this process loads globally for the C modules;
    /// both in one process would bind to each other's functions, so the peer runs in a child process.
    /// </summary>
    private static Dictionary<string, double> MeasurePeerInChildProcess()
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(LuaCallBenchmark).Assembly.Location);
        }

        start.ArgumentList.Add("lua");
        start.ArgumentList.Add("--peer");
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var result = new Dictionary<string, double>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('\t');
            if (parts.Length == 2 && double.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var rate))
            {
                result[parts[0]] = rate;
            }
        }

        return result;
    }

    private static int RunPeer()
    {
        var target = new BenchTarget();
        using var nlua = new NLua.Lua();
        nlua.RegisterFunction("Twice", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Twice)));
        nlua["obj"] = target;
        nlua.DoString("function luaside(v) return v + 1 end");
        var peerFn = nlua.GetFunction("luaside");
        foreach (var (name, _, peer) in Cases)
        {
            var p = Measure(() => nlua.DoString(peer.Replace("N", PeerCalls.ToString(System.Globalization.CultureInfo.InvariantCulture))), PeerCalls);
            Console.WriteLine(FormattableString.Invariant($"{name}\t{p.Rate}"));
        }

        var into = Measure(() =>
        {
            for (var i = 0; i < PeerCalls; i++)
            {
                peerFn.Call(i);
            }
        }, PeerCalls);
        Console.WriteLine(FormattableString.Invariant($"{IntoLua}\t{into.Rate}"));
        return 0;
    }

    private static (double Rate, double Alloc) Best((double Rate, double Alloc) a, (double Rate, double Alloc) b) =>
        (Math.Max(a.Rate, b.Rate), Math.Max(a.Alloc, b.Alloc));

    /// <summary>Two warm-up runs (so tiered compilation has settled), then the best of three timed runs.</summary>
    private static (double Rate, double Alloc) Measure(Action run, int calls)
    {
        run();
        run();
        var best = double.MaxValue;
        long allocated = 0;
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            run();
            sw.Stop();
            allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - bytes);
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }

        return (calls / best, (double)allocated / calls);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawTwice(nint L)
    {
        var v = (int)lua_tonumber(L, 1);
        lua_pushnumber(L, v * 2);
        return 1;
    }
}

public sealed class BenchTarget
{
    public int Value { get; set; }

    public static int Twice(int v) => v * 2;

    public int Add(int v) => Value += v;
}
