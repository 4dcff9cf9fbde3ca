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
/// then closes everything again.
/// </summary>
public sealed class AssetLoadBenchmark : IOrreryBenchmark
{
    private const int BundleCount = 500;
    private const int PayloadBytes = 4096;
    private const int Runs = 7;

    public string Name => "assets";

    public string Description => "async loads of 500 bundles with 1-3 dependencies each, against plain reads of the same files";

    public int Run(string[] args)
    {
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
                return 1;
            }

            Console.WriteLine($"{BundleCount} bundles of {PayloadBytes} payload bytes, {edges} dependency edges, {files.Sum(f => new FileInfo(f).Length)} bytes on disk");
            LoadAll(host);
            ReadAll(files);

            var loads = new List<(double Ms, int Frames)>();
            var opens = new List<(double Ms, int Frames)>();
            var reads = new List<double>();
            for (var run = 0; run < Runs; run++)
            {
                loads.Add(LoadAll(host));
                opens.Add(OpenAll(host));
                reads.Add(ReadAll(files));
            }

            var open = opens.OrderBy(l => l.Ms).ElementAt(Runs / 2);
            Console.WriteLine($"bundle requests alone (500 roots at once, no asset taken out): {open.Ms:F1} ms in {open.Frames} frames, {open.Ms * 1000 / BundleCount:F1} us per bundle");

            var load = loads.OrderBy(l => l.Ms).ElementAt(Runs / 2);
            var read = reads.Order().ElementAt(Runs / 2);
            Console.WriteLine($"loader: {load.Ms:F1} ms in {load.Frames} frames, {load.Ms * 1000 / BundleCount:F1} us per bundle (median of {Runs}; all runs: {string.Join(", ", loads.Select(l => $"{l.Ms:F1} ms/{l.Frames} frames"))})");
            Console.WriteLine($"plain reads: {read:F2} ms, {read * 1000 / BundleCount:F1} us per file (median of {Runs})");
            Console.WriteLine($"assets: {load.Ms / read:F2}");
            return 0;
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
    private static List<string> WriteBundles(string folder, out List<ManifestData> manifest, out int edges)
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

    private static (double Ms, int Frames) LoadAll(HeadlessHost host)
    {
        var delivered = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < BundleCount; i++)
        {
            AssetsLoader.LoadAsync($"bench/b{i}", typeof(TextAsset), (_, asset) => delivered += asset is null ? 0 : 1);
        }

        var frames = 0;
        while (delivered < BundleCount)
        {
            host.Step();
            frames++;
            if (clock.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException($"only {delivered} of {BundleCount} bundles arrived");
            }
        }

        var ms = clock.Elapsed.TotalMilliseconds;
        AssetsLoader.UnLoadAllAssets();
        host.Step();
        return (ms, frames);
    }

    /// <summary>The request layer alone: every bundle requested as a root in one frame, up to five opens at a time.</summary>
    private static (double Ms, int Frames) OpenAll(HeadlessHost host)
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

    private static double ReadAll(List<string> files)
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
