using System.Diagnostics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Bundles;
using Orrery.Engine.Hosting;
using Pellow.Loader;
using Quelt.Updated;

namespace Orrery.Bench.Assets;

/// <summary>
/// Asynchronous loads of 500 bundles in a dependency graph through the asset loader on a free-running headless frame
/// loop, against plain file reads of the same bytes. Each run loads every bundle as a root (queued in one frame),
/// then closes everything again. Runs 500, 2000 and 8000 bundles (or "--scale N": 500 x N) so the growth shows, and
/// ends with the figure the player sees: the same loads on a frame loop paced at 60 frames per second.
/// </summary>
public sealed class AssetLoadBenchmark : IOrreryBenchmark
{
    private const int BaseBundleCount = 500;
    private const int PayloadBytes = 4096;
    private const double FrameMs = 1000.0 / 60;

    private int BundleCount = BaseBundleCount;

    /// <summary>Time spent inside frames (the rest of a load's time is waiting on worker threads).</summary>
    private double StepMs;

    /// <summary>Time to queue every load (one call per bundle).</summary>
    private double QueueMs;

    public string Name => "assets";

    public string Description => "async loads of 500 bundles with 1-3 dependencies each, against plain reads of the same files";

    public int Run(string[] args)
    {
        var scales = BenchArgs.Scales(args);
        var unpaced = new List<(int Scale, double Value)>();
        var perBundle = new List<(int Scale, double Value)>();
        double ratio = 0;
        foreach (var scale in scales)
        {
            BundleCount = BaseBundleCount * scale;
            Console.WriteLine($"-- {scale}x");
            var result = RunAt(scale == 1 ? 7 : scale <= 4 ? 3 : 1, false);
            if (result is null)
            {
                return 1;
            }

            unpaced.Add((scale, result.Value.LoadMs));
            perBundle.Add((scale, result.Value.LoadMs * 1000 / BundleCount));
            ratio = scale == scales[0] ? result.Value.LoadMs / result.Value.ReadMs : ratio;
        }

        Console.WriteLine($"growth, unpaced loader time: {BenchArgs.Growth(unpaced, "ms")}");
        Console.WriteLine($"per bundle: {string.Join(" | ", perBundle.Select(p => $"{p.Scale}x {p.Value:F1} us"))}");

        if (BenchArgs.Flag(args, "--unpaced"))
        {
            Console.WriteLine($"assets: unpaced {unpaced[0].Value:F1} ms at {scales[0]}x, {ratio:F2}x plain reads (paced round skipped)");
            return 0;
        }

        // The paced round: the frame loop waits out each 16.7 ms frame as the player's does.
        // At 1x whatever the scales: 500 bundles already take half a minute at one queued load per frame.
        BundleCount = BaseBundleCount;
        Console.WriteLine("-- 1x at 60 frames per second");
        var paced = RunAt(1, true);
        if (paced is null)
        {
            return 1;
        }

        Console.WriteLine($"assets: {paced.Value.LoadMs / 1000:F2} s for {BundleCount} bundles at 60 fps ({paced.Value.Frames} frames; unpaced {unpaced[0].Value:F1} ms at {scales[0]}x, {ratio:F2}x plain reads)");
        return 0;
    }

    private (double LoadMs, double ReadMs, int Frames)? RunAt(int runs, bool paced)
    {
        var Runs = runs;
        var root = Path.Combine(Path.GetTempPath(), "orrery-bench-assets-" + Guid.NewGuid().ToString("N"));
        var package = Path.Combine(root, "package");
        try
        {
            var files = WriteBundles(Path.Combine(package, "abfile"), out var manifest, out var edges);
            using var host = new HeadlessHost(new EngineOptions { PackagePath = package, DataPath = Path.Combine(root, "data") });
            AssetBundleManager.Instance.RecoverManifestDataFromLocal(manifest);
            if (!AssetsLoader.Initialize(null))
            {
                Console.Error.WriteLine("assets: the loader did not start");
                return null;
            }

            Console.WriteLine($"{BundleCount} bundles of {PayloadBytes} payload bytes, {edges} dependency edges, {files.Sum(f => new FileInfo(f).Length)} bytes on disk");
            if (!paced)
            {
                LoadAll(host, false);
                ReadAll(files);
            }

            var loads = new List<(double Ms, int Frames)>();
            var opens = new List<(double Ms, int Frames)>();
            var reads = new List<double>();
            for (var run = 0; run < Runs; run++)
            {
                loads.Add(LoadAll(host, paced));
                Console.WriteLine($"  load run {run + 1}: {loads[^1].Ms:F1} ms ({LastSplit})");
                if (!paced)
                {
                    opens.Add(OpenAll(host));
                }

                reads.Add(ReadAll(files));
            }

            if (!paced)
            {
                var open = opens.OrderBy(l => l.Ms).ElementAt(Runs / 2);
                Console.WriteLine($"bundle requests alone ({BundleCount} roots at once, no asset taken out): {open.Ms:F1} ms in {open.Frames} frames, {open.Ms * 1000 / BundleCount:F1} us per bundle");
            }

            var load = loads.OrderBy(l => l.Ms).ElementAt(Runs / 2);
            var read = reads.Order().ElementAt(Runs / 2);
            Console.WriteLine($"loader: {load.Ms:F1} ms in {load.Frames} frames, {load.Ms * 1000 / BundleCount:F1} us per bundle (median of {Runs}; all runs: {string.Join(", ", loads.Select(l => $"{l.Ms:F1} ms/{l.Frames} frames"))})");
            Console.WriteLine($"plain reads: {read:F2} ms, {read * 1000 / BundleCount:F1} us per file (median of {Runs})");
            return (load.Ms, read, load.Frames);
        }
        finally
        {
            AssetsLoader.ResetState();
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Bundle i depends on one to three earlier bundles (the first has none); deterministic.</summary>
    private List<string> WriteBundles(string folder, out List<ManifestData> manifest, out int edges)
    {
        var random = new Random(20261223);
        var payload = new byte[PayloadBytes];
        manifest = new List<ManifestData>();
        var files = new List<string>();
        edges = 0;
        for (var i = 0; i < BundleCount; i++)
        {
            var name = Bundle(i);
            var writer = new BundleWriter(name);
            random.NextBytes(payload);
            writer.Add($"Assets/Prefabs/Bench/B{i}.bytes", AssetKind.Text, payload);
            var deps = i == 0 ? [] : Enumerable.Range(0, random.Next(1, 4)).Select(_ => Bundle(random.Next(0, i))).Distinct().ToList();
            foreach (var dependency in deps)
            {
                writer.AddDependency(dependency);
            }

            edges += deps.Count;
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, writer.ToArray());
            files.Add(path);
            manifest.Add(new ManifestData { abName = name, ds = deps, abt = AssetBundleType.File_Single, dt = DependenciesType.StreamingAssets, ver = "1.0.0" });
        }

        return files;
    }

    private static string Bundle(int i) => $"prefabs/bench/b{i}.ab";

    private (double Ms, int Frames) LoadAll(HeadlessHost host, bool paced)
    {
        var delivered = 0;
        StepMs = 0;
        var queueClock = Stopwatch.StartNew();
        for (var i = 0; i < BundleCount; i++)
        {
            AssetsLoader.LoadAsync($"bench/b{i}", typeof(TextAsset), (_, asset) => delivered += asset is null ? 0 : 1);
        }

        QueueMs = queueClock.Elapsed.TotalMilliseconds;
        var clock = queueClock;

        var frames = 0;
        while (delivered < BundleCount)
        {
            var frameStart = clock.Elapsed.TotalMilliseconds;
            host.Step();
            StepMs += clock.Elapsed.TotalMilliseconds - frameStart;
            frames++;
            if (paced)
            {
                WaitUntil(clock, frameStart + FrameMs);
            }

            if (clock.Elapsed > TimeSpan.FromMinutes(10))
            {
                throw new TimeoutException($"only {delivered} of {BundleCount} bundles arrived");
            }
        }

        var ms = clock.Elapsed.TotalMilliseconds;
        LastSplit = $"queueing {QueueMs:F1} ms, inside frames {StepMs:F1} ms, waiting {ms - QueueMs - StepMs:F1} ms";
        AssetsLoader.UnLoadAllAssets();
        host.Step();
        return (ms, frames);
    }

    private string LastSplit = string.Empty;

    /// <summary>The request layer alone: every bundle requested as a root in one frame, up to five opens at a time.</summary>
    /// <summary>Sleeps most of the rest of the frame, then spins the last millisecond, as a vsync-paced loop would wait.</summary>
    internal static void WaitUntil(Stopwatch clock, double ms)
    {
        var left = ms - clock.Elapsed.TotalMilliseconds;
        if (left > 2)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(left - 1.5));
        }

        while (clock.Elapsed.TotalMilliseconds < ms)
        {
            Thread.SpinWait(20);
        }
    }

    private (double Ms, int Frames) OpenAll(HeadlessHost host)
    {
        var clock = Stopwatch.StartNew();
        var requests = Enumerable.Range(0, BundleCount).Select(i => AssetAsyncLoader.CreateRequest(Bundle(i), true)).ToList();
        var frames = 0;
        while (requests.Any(r => !r.IsDone()))
        {
            host.Step();
            frames++;
        }

        var ms = clock.Elapsed.TotalMilliseconds;
        foreach (var request in requests)
        {
            request.DelReference(request.abName);
        }

        AssetsLoader.UnLoadAllAssets();
        host.Step();
        return (ms, frames);
    }

    private double ReadAll(List<string> files)
    {
        var clock = Stopwatch.StartNew();
        long total = 0;
        foreach (var file in files)
        {
            total += File.ReadAllBytes(file).Length;
        }

        GC.KeepAlive(total);
        return clock.Elapsed.TotalMilliseconds;
    }
}
