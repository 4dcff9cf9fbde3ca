using System.Globalization;
using System.Runtime.InteropServices;

namespace Orrery.Lua.Native;

/// <summary>
/// Keeps address space free for LuaJIT's machine code. LuaJIT accepts a code area only within about 1 GB of its
/// own library, and it finds one by trying about thirty random addresses in that range. The .NET runtime
/// reserves gigabytes next to the libraries it loads (the JIT's code range, the GC's regions, malloc arenas of
/// its threads), so in a busy process every try can fail; each failure throws all compiled code away and the
/// state falls back to the interpreter again and again.
/// So the library is opened in the middle of a 2 GB range reserved beforehand (inaccessible, no memory
/// committed), and that range stays reserved: <see cref="Open"/> gives it back just before LuaJIT needs a code
/// area (a new state compiling its first trace, or a flush) and <see cref="Close"/> takes back whatever LuaJIT
/// did not use. Linux x64 only; elsewhere the library is opened plainly and every call does nothing.
/// </summary>
internal static unsafe partial class JitCodeSpace
{
    // LuaJIT takes areas up to 1 GB minus 2 MB from its exit handler; a full gigabyte from another function of
    // the library covers all of that.
    private const long Reach = 1L << 30;
    private const int PROT_NONE = 0;
    private const int MAP_PRIVATE = 0x02;
    private const int MAP_ANONYMOUS = 0x20;
    private const int MAP_NORESERVE = 0x4000;
    private const int MAP_FIXED_NOREPLACE = 0x100000;
    private const long RegionSize = 2L << 30;
    private const long HoleSize = 32L << 20;
    private const long OpenSize = 512L << 20;

    private static readonly object Gate = new();
    private static readonly List<(nint Start, nint Length)> Held = new();
    private static long low;
    private static long high;
    private static bool enabled;

    /// <summary>Bytes reserved at the moment.</summary>
    public static long ReservedBytes
    {
        get
        {
            lock (Gate)
            {
                long sum = 0;
                foreach (var (_, length) in Held)
                {
                    sum += length;
                }

                return sum;
            }
        }
    }

    /// <summary>
    /// Opens the library through <paramref name="open"/> inside a reserved range: the range is reserved where the
    /// kernel finds room, every free gap above it is filled for a moment so that the library's mapping goes into
    /// a hole in the middle of the range, and the fillers are released again.
    /// </summary>
    public static nint LoadLibrary(Func<nint> open)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return open();
        }

        // Other threads map and unmap memory meanwhile (a new malloc arena, a thread stack), so the library can
        // still land elsewhere; it is then closed and opened again, and after the last try kept where it is.
        for (var attempt = 1; ; attempt++)
        {
            var region = mmap(0, (nuint)RegionSize, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE, -1, 0);
            if (region == -1)
            {
                return Initialize(open());
            }

            var hole = region + (nint)(RegionSize / 2);
            var above = hole + (nint)HoleSize;
            var pieces = new[] { (Start: region, Length: hole - region), (Start: above, Length: (nint)((long)region + RegionSize - above)) };
            var library = OpenInHole(open, region, hole);
            var placed = library != 0 && NativeLibrary.TryGetExport(library, "lua_pcall", out var anchor)
                && anchor >= hole && anchor < above;
            if (placed || library == 0 || attempt == 3)
            {
                lock (Gate)
                {
                    Held.AddRange(pieces);
                }

                return Initialize(library);
            }

            NativeLibrary.Free(library);
            Release(pieces);
        }
    }

    /// <summary>Fills every free gap above the region, opens a hole in its middle, opens the library and releases the fillers.</summary>
    private static nint OpenInHole(Func<nint> open, nint region, nint hole)
    {
        var fillers = new List<(nint Start, nint Length)>();
        try
        {
            // A gap that changes while it is being filled is looked at again in the next pass.
            for (var pass = 0; pass < 4; pass++)
            {
                var missed = false;
                foreach (var (start, end) in FreeGaps((long)region + RegionSize, long.MaxValue, skipBelowStack: true))
                {
                    if (Reserve((nint)start, (nint)(end - start)))
                    {
                        fillers.Add(((nint)start, (nint)(end - start)));
                    }
                    else
                    {
                        missed = true;
                    }
                }

                if (!missed)
                {
                    break;
                }
            }
        }
        catch (IOException)
        {
            // No /proc: the library goes wherever the kernel puts it.
        }

        try
        {
            _ = munmap(hole, (nuint)HoleSize);
            return open();
        }
        finally
        {
            Release(fillers);
        }
    }

    /// <summary>Starts keeping the space around the opened library <paramref name="library"/>.</summary>
    private static nint Initialize(nint library)
    {
        if (library == 0 || !NativeLibrary.TryGetExport(library, "lua_pcall", out var anchor))
        {
            lock (Gate)
            {
                Release(Held);
                Held.Clear();
            }

            return library;
        }

        lock (Gate)
        {
            low = ((long)anchor - Reach + 0xffff) & ~0xffffL;
            high = ((long)anchor + Reach) & ~0xffffL;
            enabled = true;
        }

        Close();
        return library;
    }

    /// <summary>While set, <see cref="Open"/> keeps the space reserved: tests use it to see LuaJIT fail to place code.</summary>
    internal static bool KeepClosed { get; set; }

    /// <summary>
    /// Gives part of the reserved space back so that LuaJIT's next code area can be placed in it: a quarter of the
    /// range, nearest the library first. Each of LuaJIT's tries then succeeds one time in four or better, so all
    /// thirty failing is about as likely as one in ten thousand (and then the next flush opens it again), while
    /// whatever other threads map in the meantime (a new thread's stack or malloc arena) can take no more than
    /// that part away.
    /// </summary>
    public static void Open()
    {
        lock (Gate)
        {
            if (KeepClosed)
            {
                return;
            }

            var middle = low + Reach;
            Held.Sort((a, b) => Distance(a, middle).CompareTo(Distance(b, middle)));
            var wanted = OpenSize;
            var kept = new List<(nint Start, nint Length)>();
            foreach (var (start, length) in Held)
            {
                if (wanted <= 0)
                {
                    kept.Add((start, length));
                    continue;
                }

                var part = Math.Min(wanted, (long)length);
                _ = munmap(start, (nuint)part);
                wanted -= part;
                if (part < length)
                {
                    kept.Add((start + (nint)part, length - (nint)part));
                }
            }

            Held.Clear();
            Held.AddRange(kept);
        }
    }

    private static void Release(IEnumerable<(nint Start, nint Length)> ranges)
    {
        foreach (var (start, length) in ranges)
        {
            _ = munmap(start, (nuint)length);
        }
    }

    private static long Distance((nint Start, nint Length) piece, long point) =>
        Math.Abs((long)piece.Start + ((long)piece.Length / 2) - point);

    /// <summary>Reserves every free gap within reach of the library that is not reserved already.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            if (!enabled)
            {
                return;
            }

            try
            {
                foreach (var (start, end) in FreeGaps(low, high, skipBelowStack: false))
                {
                    if (Reserve((nint)start, (nint)(end - start)))
                    {
                        Held.Add(((nint)start, (nint)(end - start)));
                    }
                }
            }
            catch (IOException)
            {
                // No /proc: nothing is reserved, LuaJIT places its code as it can.
                enabled = false;
            }
        }
    }

    private static bool Reserve(nint start, nint length)
    {
        var got = mmap(start, (nuint)length, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
        if (got == start)
        {
            return true;
        }

        if (got != -1)
        {
            // A kernel without MAP_FIXED_NOREPLACE treats the address as a hint.
            _ = munmap(got, (nuint)length);
        }

        return false;
    }

    /// <summary>
    /// The unmapped ranges between <paramref name="from"/> and <paramref name="to"/>, from the process's memory
    /// map. The gap below the main thread's stack is where the stack grows; <paramref name="skipBelowStack"/> leaves it out.
    /// </summary>
    private static List<(long Start, long End)> FreeGaps(long from, long to, bool skipBelowStack)
    {
        var gaps = new List<(long, long)>();
        var cursor = from;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash)
            {
                continue;
            }

            var start = long.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var end = long.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (end <= cursor)
            {
                continue;
            }

            if (start >= to)
            {
                break;
            }

            if (start > cursor && !(skipBelowStack && line.EndsWith("[stack]", StringComparison.Ordinal)))
            {
                gaps.Add((cursor, start));
            }

            cursor = end;
        }

        if (cursor < to && to != long.MaxValue)
        {
            gaps.Add((cursor, to));
        }

        return gaps;
    }

    [LibraryImport("libc.so.6", SetLastError = false)]
    private static partial nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", SetLastError = false)]
    private static partial int munmap(nint addr, nuint length);
}
