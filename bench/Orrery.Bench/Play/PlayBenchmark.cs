/*
 * Runs the player and LÖVE in turn for a number of rounds, reduces each side's rounds to a median
 * and prints the ratio of their CPU time per frame. RunOurs and RunLove build the command and the
 * condition that opens measuring; Measure reads the child's output, turns stats lines into Sample
 * values through Parse and lets Between subtract two of them. A null Figures stands for a round
 * without a result and is left out of the median. The development server must be up before the
 * first round and is killed in the finally block.
 */
using System.Diagnostics;
using System.Globalization;
using Orrery.Bench.Startup;

namespace Orrery.Bench.Play;

/// <summary>
/// The island screen as the player lives it: the Release player in a window on the built sample package (dev servers
/// running), logged in by the sample's development log-in, measured from its "--frame-stats" lines once the island is
/// shown: CPU time of the whole process per frame, frames per second, working set, managed heap and bytes allocated
/// per frame. The peer is LÖVE 11.4 drawing a comparable screen (bench/love-play: the same picture sizes, image and
/// text counts and per-frame changes, paced at 60 frames per second), run in rounds interleaved with ours.
/// "--seconds S" per measurement (default 4); "--scale N" runs N times the rounds (the island has no size of its own).
/// Needs the sample built (./orrery build) and a display (./orrery bench runs under Xvfb).
/// </summary>
public sealed class PlayBenchmark : IOrreryBenchmark
{
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int BaseRounds = 3;
    private const int WarmUpLines = 2;

    public string Name => "play";

    public string Description => "the island screen's CPU per frame and memory in the window, against LÖVE drawing a comparable screen";

    /// <summary>
    /// Exit code 2 means the benchmark cannot run here (no sample, no display), 1 that the server
    /// did not start or no round of ours gave figures, and 0 that figures were printed. Missing
    /// LÖVE figures leave the code at 0 and show as "n/a".
    /// </summary>
    public int Run(string[] args)
    {
        var sample = StartupBenchmark.LocateSample(Name);
        if (sample is null)
        {
            return 2;
        }

        var (root, player, devserver, package) = sample.Value;

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("play: no display: run through ./orrery bench (it starts Xvfb)");
            return 2;
        }

        var seconds = BenchArgs.Option(args, "--seconds", 4);
        // The first scale multiplies the base count, so a scale of 2 gives 6 rounds of each side.
        var rounds = BaseRounds * BenchArgs.Scales(args, [1])[0];
        using var server = StartupBenchmark.StartDevServer(root, devserver);
        if (server is null)
        {
            return 1;
        }

        try
        {
            var ours = new List<Figures>();
            var love = new List<Figures>();
            for (var round = 0; round < rounds; round++)
            {
                var o = RunOurs(player, package, seconds);
                Console.WriteLine($"round {round + 1} ours: {Describe(o)}");
                var l = RunLove(root, seconds);
                Console.WriteLine($"round {round + 1} LÖVE: {Describe(l)}");
                if (o is not null)
                {
                    ours.Add(o);
                }

                if (l is not null)
                {
                    love.Add(l);
                }
            }

            if (ours.Count == 0)
            {
                Console.WriteLine("play: no figures (the player never showed the island screen)");
                return 1;
            }

            var oursMedian = Figures.Median(ours);
            var loveMedian = love.Count > 0 ? Figures.Median(love) : null;
            Console.WriteLine($"ours median of {ours.Count}: {Describe(oursMedian)}");
            Console.WriteLine($"LÖVE median of {love.Count}: {Describe(loveMedian)}");
            // A ratio of 1.50 means our process spends one and a half times LÖVE's CPU per frame,
            // for example 3.00 ms against 2.00 ms.
            var ratio = loveMedian is null ? "n/a" : (oursMedian.CpuMsPerFrame / loveMedian.CpuMsPerFrame).ToString("F2", CultureInfo.InvariantCulture);
            Console.WriteLine($"play: {ratio} of LÖVE's CPU per frame ({oursMedian.CpuMsPerFrame.ToString("F2", CultureInfo.InvariantCulture)} ms against {(loveMedian is null ? "n/a" : loveMedian.CpuMsPerFrame.ToString("F2", CultureInfo.InvariantCulture) + " ms")}; working set {Mb(oursMedian.WorkingSet)} against {(loveMedian is null ? "n/a" : Mb(loveMedian.WorkingSet))})");
            return 0;
        }
        finally
        {
            // Disposing a process object does not end the process, so it is killed here with its
            // children, also when a round throws.
            server.Kill(true);
            server.WaitForExit();
        }
    }

    /// <summary>The difference of two "frame-stats:" lines: the figures per frame between them.</summary>
    internal sealed record Figures(double CpuMsPerFrame, double FramesPerSecond, long WorkingSet, long GcHeap, double AllocatedPerFrame, int DrawCalls, double FrameThreadAllocatedPerFrame)
    {
        /// <summary>
        /// Takes the median of each figure on its own, so the result may mix values from different
        /// rounds. The index is Count / 2: the middle of 3 rounds, the higher of the two middle
        /// values when the count is even. The list must not be empty; Run checks that before both
        /// calls.
        /// </summary>
        public static Figures Median(List<Figures> all)
        {
            T Mid<T>(Func<Figures, T> pick) => all.Select(pick).Order().ElementAt(all.Count / 2);
            return new Figures(Mid(f => f.CpuMsPerFrame), Mid(f => f.FramesPerSecond), Mid(f => f.WorkingSet), Mid(f => f.GcHeap), Mid(f => f.AllocatedPerFrame), Mid(f => f.DrawCalls), Mid(f => f.FrameThreadAllocatedPerFrame));
        }
    }

    /// <summary>
    /// One parsed stats line. At is the arrival time in milliseconds on Measure's clock; Frames,
    /// CpuMs and the two allocation fields are running totals that Between subtracts, while the
    /// rest are momentary values.
    /// </summary>
    private sealed record Sample(double At, long Frames, double CpuMs, long WorkingSet, long GcHeap, long Allocated, int DrawCalls, long FrameThreadAllocated);

    /// <summary>
    /// The frame thread's share is printed just when the total allocation per frame is above zero,
    /// so a peer that reports no allocation gets no empty bracket.
    /// </summary>
    private static string Describe(Figures? f) => f is null
        ? "no figures"
        : string.Create(CultureInfo.InvariantCulture, $"{f.CpuMsPerFrame:F2} ms CPU per frame at {f.FramesPerSecond:F1} frames/s, {f.DrawCalls} draw calls, working set {Mb(f.WorkingSet)}, managed heap {Mb(f.GcHeap)}, {f.AllocatedPerFrame:F0} bytes allocated per frame{(f.AllocatedPerFrame > 0 ? $" ({f.FrameThreadAllocatedPerFrame:F0} by the frame thread)" : "")}");

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("F0", CultureInfo.InvariantCulture) + " MB";

    private static Sample? Parse(string line, double at)
    {
        if (!line.StartsWith("frame-stats:", StringComparison.Ordinal))
        {
            return null;
        }

        // Splits "frames=120 cpu-ms=300.5" into key and value pairs; pieces without "=" are
        // dropped, and the split limit of 2 keeps any later "=" inside the value.
        var fields = line["frame-stats:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(f => f.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
        // A missing or unreadable field counts as 0 rather than failing the line, so the two
        // programs need not report the same fields.
        long L(string key) => fields.TryGetValue(key, out var v) && long.TryParse(v, CultureInfo.InvariantCulture, out var n) ? n : 0;
        double D(string key) => fields.TryGetValue(key, out var v) && double.TryParse(v, CultureInfo.InvariantCulture, out var n) ? n : 0;
        return new Sample(at, L("frames"), D("cpu-ms"), L("working-set"), L("gc-heap"), L("allocated"), (int)L("draw-calls"), L("frame-thread-allocated"));
    }

    private static Figures? Between(Sample? a, Sample? b)
    {
        // Without two samples and at least one frame between them there is nothing to divide by,
        // so the round has no figures.
        if (a is null || b is null || b.Frames <= a.Frames)
        {
            return null;
        }

        var frames = b.Frames - a.Frames;
        // Going from 100 to 340 frames, 500 to 1220 CPU ms and 2000 to 6000 ms of arrival time
        // gives 240 frames, 3 ms of CPU per frame and 60 frames per second. Working set, heap and
        // draw calls come from the later sample as they stand.
        return new Figures((b.CpuMs - a.CpuMs) / frames, frames / ((b.At - a.At) / 1000), b.WorkingSet, b.GcHeap, (b.Allocated - a.Allocated) / (double)frames, b.DrawCalls,
            (b.FrameThreadAllocated - a.FrameThreadAllocated) / (double)frames);
    }

    private static Figures? RunOurs(string player, string package, double seconds)
    {
        // A new data directory for each round keeps state saved by one round from reaching the
        // next.
        var data = Directory.CreateTempSubdirectory("orrery-bench-play-").FullName;
        try
        {
            var info = new ProcessStartInfo(player, ["--package", package, "--data-dir", data, "--frame-stats", "--verbose"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.Environment["OUTPOST_AUTOLOGIN"] = "bench";
            // Stats lines printed before this text are ignored, which keeps start-up and log-in
            // out of the figures. The text must match what the player prints: if it never appears,
            // the round ends without figures when the process exits or the time limit in Measure
            // is reached.
            return Measure(info, seconds, line => line.Contains("[outpost] main screen shown", StringComparison.Ordinal));
        }
        finally
        {
            try
            {
                // Clean-up is best effort: a file that cannot be deleted yet must not cost the
                // round its figures.
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static Figures? RunLove(string root, double seconds)
    {
        try
        {
            var info = new ProcessStartInfo("love", [Path.Combine(root, "bench", "love-play"), FontPath])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // LÖVE has no log-in to wait for, so its first output line of any kind opens the
            // measurement.
            return Measure(info, seconds, static _ => true);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the "love" program cannot be started; null lets the
            // benchmark go on with our figures alone.
            return null;
        }
    }

    /// <summary>
    /// Starts the process, waits for <paramref name="ready"/>, skips the warm-up lines after it, then takes the
    /// figures between the next stats line and the first one at least <paramref name="seconds"/> later; then ends it.
    /// </summary>
    private static Figures? Measure(ProcessStartInfo info, double seconds, Func<string, bool> ready)
    {
        // The clock starts before the process, so sample times count from launch; just their
        // differences are used.
        var clock = Stopwatch.StartNew();
        var done = new TaskCompletionSource<Figures?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var isReady = false;
        var skipped = 0;
        Sample? first = null;
        var gate = new object();
        using var process = Process.Start(info)!;
        void OnLine(string? line)
        {
            if (line is null)
            {
                return;
            }

            // Standard output and standard error are read on separate threads that both end up
            // here, so the state above is changed under this lock alone.
            lock (gate)
            {
                if (!isReady)
                {
                    isReady = ready(line);
                    // A stats line that itself opens the measurement is dropped, since it covers
                    // time before readiness. Any other opening line falls through and is rejected
                    // by Parse.
                    if (!isReady || line.StartsWith("frame-stats:", StringComparison.Ordinal))
                    {
                        return;
                    }
                }

                if (Parse(line, clock.Elapsed.TotalMilliseconds) is not { } sample)
                {
                    return;
                }

                if (skipped < WarmUpLines)
                {
                    skipped++;
                }
                else if (first is null)
                {
                    first = sample;
                }
                else if (sample.At - first.At >= seconds * 1000)
                {
                    // More lines can arrive before the process is killed; TrySetResult keeps the
                    // first result where SetResult would throw.
                    done.TrySetResult(Between(first, sample));
                }
            }
        }

        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Waits for the figures, an early exit of the process or the two-minute limit. The limit
        // covers start-up, warm-up and the measured seconds together, so all of them must fit in
        // it.
        Task.WaitAny(done.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromMinutes(2)));
        if (!process.HasExited)
        {
            process.Kill(true);
        }

        // This overload also waits until both redirected streams are read to their end, so no
        // handler is still running when the result is looked at. Figures from the last lines of a
        // process that exited by itself still count.
        process.WaitForExit();
        return done.Task.IsCompleted ? done.Task.Result : null;
    }
}
