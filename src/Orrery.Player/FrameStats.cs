using System.Globalization;
using Orrery.Engine;

namespace Orrery.Player;

/// <summary>
/// "--frame-stats": once a second and once at the end, one line on standard output with the frames run so far, the process's CPU time,
/// its working set, the managed heap and the bytes allocated so far. Read from a thread of its own, so the frame loop
/// does no extra work; a reader takes the difference of two lines for the per-frame figures (the benchmarks do).
/// </summary>
internal sealed class FrameStats : IDisposable
{
    private readonly OrreryEngine engine;
    private readonly Thread thread;
    private readonly ManualResetEventSlim stop = new();

    private FrameStats(OrreryEngine engine)
    {
        this.engine = engine;
        thread = new Thread(Loop) { IsBackground = true, Name = "frame stats" };
        thread.Start();
    }

    public static FrameStats? StartIf(bool enabled, OrreryEngine engine) => enabled ? new FrameStats(engine) : null;

    /// <summary>
    /// "frame-stats: frames=N cpu-ms=X working-set=B gc-heap=B allocated=B draw-calls=N frame-thread-allocated=B"
    /// (allocated counts every thread; frame-thread-allocated the frame loop's own thread alone).
    /// </summary>
    internal static string Line(long frames, double cpuMs, long workingSet, long gcHeap, long allocated, int drawCalls, long frameThreadAllocated) =>
        string.Create(CultureInfo.InvariantCulture, $"frame-stats: frames={frames} cpu-ms={cpuMs:F1} working-set={workingSet} gc-heap={gcHeap} allocated={allocated} draw-calls={drawCalls} frame-thread-allocated={frameThreadAllocated}");

    private void Loop()
    {
        var last = false;
        while (!last)
        {
            // One more line once stopped: the totals of a run shorter than a second are still printed.
            last = stop.Wait(TimeSpan.FromSeconds(1));

            // The bytes this thread allocated itself (the line, the working set read) are left out of the figure.
            var allocated = GC.GetTotalAllocatedBytes(false) - GC.GetAllocatedBytesForCurrentThread();
            var line = Line(engine.Time.FrameCount, Environment.CpuUsage.TotalTime.TotalMilliseconds, WorkingSet(),
                GC.GetTotalMemory(false), allocated, engine.Render.LastDrawCalls, engine.MainThreadAllocatedBytes);
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }

    /// <summary>
    /// Resident bytes from /proc/self/statm where there is one: cheap, unlike a process snapshot, which lists every
    /// thread of the process and allocates a great deal once a second.
    /// </summary>
    private static long WorkingSet()
    {
        try
        {
            var fields = File.ReadAllText("/proc/self/statm").Split(' ');
            if (fields.Length > 1 && long.TryParse(fields[1], CultureInfo.InvariantCulture, out var pages))
            {
                return pages * Environment.SystemPageSize;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return Environment.WorkingSet;
    }

    public void Dispose()
    {
        stop.Set();
        thread.Join();
        stop.Dispose();
    }
}
