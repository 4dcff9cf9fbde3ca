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
        var config = ManualConfig.CreateMinimumViable().AddJob(Job.ShortRun.WithId("short"));
        var summary = BenchmarkRunner.Run<FrameCases>(config);
        var frame = summary.Reports.First(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(FrameCases.EngineFrame));
        var plain = summary.Reports.First(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(FrameCases.PlainLoop));
        if (frame.ResultStatistics is null || plain.ResultStatistics is null)
        {
            Console.Error.WriteLine("frame: the benchmark did not produce results");
            return 1;
        }

        var ratio = frame.ResultStatistics.Mean / plain.ResultStatistics.Mean;
        Console.WriteLine($"engine frame: {frame.ResultStatistics.Mean / 1000:F1} us, plain loop: {plain.ResultStatistics.Mean / 1000:F1} us");
        Console.WriteLine($"frame: {ratio:F2}");
        return 0;
    }
}

[MemoryDiagnoser]
public class FrameCases
{
    private HeadlessHost? host;
    private Counter[] counters = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineOptions { DataPath = Path.Combine(Path.GetTempPath(), "orrery-bench-frame") });
        counters = new Counter[1000];
        for (var i = 0; i < counters.Length; i++)
        {
            counters[i] = new SceneObject("c" + i).AddComponent<Counter>();
        }

        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void EngineFrame() => host!.Step();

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

        protected override void OnUpdate() => Tick();
    }
}
