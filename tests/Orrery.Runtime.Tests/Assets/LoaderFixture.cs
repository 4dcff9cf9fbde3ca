using System.Diagnostics;
using System.Text;
using Orrery.Engine;
using Orrery.Engine.Bundles;
using Pellow.Loader;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Assets;

/// <summary>
/// A headless runtime with the asset loader installed over bundles written with the engine's bundle writer into the
/// package's "abfile" folder, and their manifest registered. Asset "test/x" lives in bundle "prefabs/test/x.ab"
/// as the text asset "x".
/// </summary>
internal sealed class LoaderFixture : IDisposable
{
    private readonly List<ManifestData> manifest = new();

    public LoaderFixture()
    {
        Runtime = new RuntimeHost();
        // The entry component registers the timer looper at creation (delayed unloads ride on it) and opens the
        // log, which raises the minimum level; the loader's info lines are what several tests read.
        Runtime.AddMain();
        Logger.logLevel = Logger.LogerLevel.INFO;
        AbFolder = Path.Combine(Runtime.PackagePath, "abfile");
        Directory.CreateDirectory(AbFolder);
    }

    public RuntimeHost Runtime { get; }

    public string AbFolder { get; }

    public static string BundleOf(string asset) => "prefabs/" + asset + ".ab";

    /// <summary>Writes the bundle of <paramref name="asset"/> with its dependencies (asset names) and records it in the manifest.</summary>
    public ManifestData Add(string asset, string[]? dependsOn = null, bool encrypted = false, bool storedPlain = false,
        AssetBundleType type = AssetBundleType.File_Single, bool isMem = false, string? templateJson = null, string? sceneJson = null, bool writeFile = true)
    {
        var name = BundleOf(asset);
        var writer = new BundleWriter(name, streamedScenes: sceneJson is not null);
        var file = asset[(asset.LastIndexOf('/') + 1)..];
        if (sceneJson is not null)
        {
            writer.Add("Assets/Prefabs/" + asset + ".scene.json", AssetKind.Scene, Encoding.UTF8.GetBytes(sceneJson));
        }
        else if (templateJson is not null)
        {
            writer.Add("Assets/Prefabs/" + asset + ".template.json", AssetKind.Template, Encoding.UTF8.GetBytes(templateJson));
        }
        else
        {
            writer.Add("Assets/Prefabs/" + asset + ".txt", AssetKind.Text, Encoding.UTF8.GetBytes("text of " + file));
        }

        var deps = (dependsOn ?? []).Select(BundleOf).ToList();
        foreach (var dependency in deps)
        {
            writer.AddDependency(dependency);
        }

        if (writeFile)
        {
            var bytes = writer.ToArray();
            if (encrypted && !storedPlain)
            {
                EncryptionStream.Transform(bytes, (byte)BuildSettings.Current.ScrambleKey, BuildSettings.Current.ScrambleStep);
            }

            var path = Path.Combine(AbFolder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        var record = new ManifestData { abName = name, ds = deps, abt = type, dt = DependenciesType.StreamingAssets, isEncrypt = encrypted, isMem = isMem, ver = "1.0.0" };
        manifest.Add(record);
        return record;
    }

    /// <summary>Registers the manifest and installs the loader.</summary>
    public void Start()
    {
        AssetBundleManager.Instance.RecoverManifestDataFromLocal(manifest.ToList());
        Assert.True(AssetsLoader.Initialize(null));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (bundle opens finish on worker threads); fails after 5 s.</summary>
    public int Pump(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            Assert.True(clock.ElapsedMilliseconds < 5000, "timed out waiting for the loader");
            Runtime.Host.Step();
            frames++;
        }

        return frames;
    }

    /// <summary>Runs frames until nothing is queued or in flight.</summary>
    public void Settle() => Pump(() => AssetAsyncWaiting.waitingQueue.Count == 0 && AssetAsyncLoader.m_WaitingRequest.Count == 0 && !AssetAsyncLoader.KeepRunning);

    public static AssetBundleHolder Holder(string asset) => AssetBundleCache.FindAssetBundle(BundleOf(asset)) ?? throw new Xunit.Sdk.XunitException("not open: " + asset);

    public static string[] Parents(string asset) => [.. Holder(asset).GetRefParents()];

    public static bool IsOpen(string asset) => AssetBundleCache.IsExist(BundleOf(asset));

    /// <summary>Every open bundle with its parents and hand-out counter, one line each (the leak report).</summary>
    public static string OpenBundles() => string.Join("\n", AssetBundleCache.Loaded.Values.OrderBy(h => h.AssetName, StringComparer.Ordinal)
        .Select(h => h.AssetName + " [" + string.Join(",", h.GetRefParents()) + "] " + h.ReferencedCount));

    public static string TextOf(EngineObject? asset) => Encoding.UTF8.GetString(Assert.IsType<Orrery.Engine.Assets.TextAsset>(asset).Bytes);

    public void Dispose() => Runtime.Dispose();
}
