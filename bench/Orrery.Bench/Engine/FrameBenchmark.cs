/*
 * Measures what the engine adds to a frame by timing the same counter increments twice, once
 * through a headless host's step and once in a direct loop. `Run` stores the behaviour counts in
 * the static `FrameCases.Counts`, which must happen before BenchmarkDotNet starts because it
 * builds one case per method and count from them. It then pairs the two reports of each count and
 * prints their ratio and the growth across counts.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Orrery.Engine;
using Orrery.Engine.Hosting;

namespace Orrery.Bench.Engine;

/// <summary>The cost of one headless frame over 1000 updating behaviours, against calling the same updates in a plain loop.</summary>
public sealed class FrameBenchmark : IOrreryBenchmark
{
    public string Name => "frame";

    public string Description => "one headless frame with 1000 behaviours against a plain loop over the same updates";

    public int Run(string[] args)
    {
        // The behaviour count is a parameter of the cases: 1000 x each scale ("--scale N", default 1x, 4x, 16x).
        FrameCases.Counts = BenchArgs.Scales(args).Select(s => 1000 * s).ToArray();
        var config = ManualConfig.CreateMinimumViable().AddJob(Job.ShortRun.WithId("short"));
        var summary = BenchmarkRunner.Run<FrameCases>(config);
        string? last = null;
        var growth = new List<(int Scale, double Value)>();
        foreach (var count in FrameCases.Counts)
        {
            // Reports are matched by method name and `Count`, so renaming that property means
            // changing the string here too.
            var frame = summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(FrameCases.EngineFrame) && Equals(r.BenchmarkCase.Parameters["Count"], count));
            var plain = summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(FrameCases.PlainLoop) && Equals(r.BenchmarkCase.Parameters["Count"], count));
            if (frame?.ResultStatistics is null || plain?.ResultStatistics is null)
            {
                Console.Error.WriteLine("frame: the benchmark did not produce results");
                return 1;
            }

            var ratio = frame.ResultStatistics.Mean / plain.ResultStatistics.Mean;
            // BenchmarkDotNet means are in nanoseconds, hence the division by 1000 for
            // microseconds.
            Console.WriteLine($"{count} behaviours: engine frame {frame.ResultStatistics.Mean / 1000:F1} us, plain loop {plain.ResultStatistics.Mean / 1000:F1} us, ratio {ratio:F2}");
            // Turns the count back into its scale, for example 4000 behaviours into 4.
            growth.Add((count / 1000, frame.ResultStatistics.Mean / 1000));
            // Keeps the ratio of the first count, which becomes the closing line.
            last ??= $"frame: {ratio:F2}";
        }

        Console.WriteLine($"growth, engine frame: {BenchArgs.Growth(growth, "us")}");
        Console.WriteLine(last);
        return 0;
    }
}

/// <summary>
/// Stays public and unsealed because BenchmarkDotNet generates a class derived from it.
/// </summary>
[MemoryDiagnoser]
public class FrameCases
{
    private HeadlessHost? host;
    private Counter[] counters = [];

    /// <summary>The behaviour counts to run; set by the benchmark before the run (BenchmarkDotNet reads it in this process).</summary>
    public static int[] Counts { get; set; } = [1000, 4000, 16000];

    public static IEnumerable<int> CountValues => Counts;

    [ParamsSource(nameof(CountValues))]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineOptions { DataPath = Path.Combine(Path.GetTempPath(), "orrery-bench-frame") });
        counters = new Counter[Count];
        for (var i = 0; i < counters.Length; i++)
        {
            counters[i] = new SceneObject("c" + i).AddComponent<Counter>();
        }

        // Runs one frame untimed, so that any work done only on a behaviour's first frame stays
        // out of the figures.
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void EngineFrame() => host!.Step();

    /// <summary>
    /// Touches the same components as the frame does, so the difference is the cost of the engine
    /// reaching them.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        foreach (var c in counters)
        {
            c.Tick();
        }
    }

    public sealed class Counter : Behaviour
    {
        public int Value;

        public void Tick() => Value++;

        /// <summary>
        /// Goes through `Tick` so that both cases do identical work per behaviour.
        /// </summary>
        protected override void OnUpdate() => Tick();
    }
}
