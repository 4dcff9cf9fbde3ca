/*
 * Checks how AssetsLoader opens, shares and closes bundles, using small bundles made by
 * LoaderFixture. Each test adds its bundles, calls Start, issues loads and, for asynchronous ones,
 * pumps frames until the callbacks have arrived. Two records are followed throughout: the counter
 * from GetReferencedCount, which asset loads raise, and the parents, which name the bundles that
 * hold a bundle open. A bundle loaded directly is its own parent, while one opened as a dependency
 * lists its dependants and keeps a counter of zero.
 */
using Orrery.Engine;
using Orrery.Engine.Assets;
using Pellow.Loader;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Assets;

public class AssetLoadingTests
{
    [Fact]
    public void LoadAsync_ThreeCallsInOneFrame_OneEntryOneBundleLoadCounterThree()
    {
        using var f = new LoaderFixture();
        f.Add("test/dep");
        f.Add("test/panel", ["test/dep"]);
        f.Start();
        // With this switched on the loader logs the start of each bundle load, and the test counts
        // those lines below.
        AssetsLoader.LogLoadInfo = true;

        var calls = new List<string>();
        // The first call uses capitals and the others do not, yet one queue entry results, so
        // names are matched without regard to case.
        AssetsLoader.LoadAsync("Test/Panel", typeof(TextAsset), (_, a) => calls.Add("first " + LoaderFixture.TextOf(a)));
        AssetsLoader.LoadAsync("test/panel", typeof(TextAsset), (_, a) => calls.Add("second"));
        AssetsLoader.LoadAsync("test/panel", typeof(TextAsset), (_, a) => calls.Add("third"));
        // Checked before any frame is pumped, while the entry is still waiting in the queue.
        Assert.Single(AssetAsyncWaiting.waitingQueue);
        f.Pump(() => calls.Count == 3);

        Assert.Equal(["first text of panel", "second", "third"], calls);
        Assert.Equal(1, f.Runtime.LogLines.Count(l => l.Contains("启动加载请求" + Path.Combine(f.AbFolder, LoaderFixture.BundleOf("test/panel")), StringComparison.Ordinal)));
        Assert.Equal(3, AssetsLoader.GetReferencedCount("test/panel"));
        Assert.Equal([LoaderFixture.BundleOf("test/panel")], LoaderFixture.Parents("test/dep"));
    }

    [Fact]
    public void LoadAsync_SingleAndLoadAllOfOneName_TwoEntries()
    {
        using var f = new LoaderFixture();
        f.Add("test/pair");
        f.Start();

        EngineObject? single = null;
        EngineObject[]? all = null;
        AssetsLoader.LoadAsync("test/pair", typeof(TextAsset), (_, a) => single = a);
        AssetsLoader.LoadAllAsync("test/pair", typeof(TextAsset), (_, a) => all = a);
        // The two kinds of load hand different results to their callbacks, so they do not share an
        // entry although name and type are equal. Each still adds one to the same counter, which
        // gives the 2 below.
        Assert.Equal(2, AssetAsyncWaiting.waitingQueue.Count);
        f.Pump(() => single is not null && all is not null);

        Assert.Same(single, Assert.Single(all!));
        Assert.Equal(2, AssetsLoader.GetReferencedCount("test/pair"));
    }

    [Fact]
    public void LoadAsync_AfterTheEntryWasDequeued_NewEntryStartsOnceRequestsLeft()
    {
        using var f = new LoaderFixture();
        f.Add("test/late");
        f.Start();
        var calls = 0;
        AssetsLoader.LoadAsync("test/late", typeof(TextAsset), (_, _) => calls++);
        // One step moves the entry from waitingQueue to m_WaitingRequest. The next call then finds
        // nothing to join and queues an entry of its own, and both callbacks must still run.
        f.Runtime.Host.Step();
        Assert.Empty(AssetAsyncWaiting.waitingQueue);
        Assert.NotEmpty(AssetAsyncLoader.m_WaitingRequest);

        AssetsLoader.LoadAsync("test/late", typeof(TextAsset), (_, _) => calls++);
        Assert.Single(AssetAsyncWaiting.waitingQueue);
        f.Pump(() => calls == 2);
        Assert.Equal(2, AssetsLoader.GetReferencedCount("test/late"));
    }

    [Fact]
    public void LoadAsync_WithoutLoadObject_NullAndBundleKeptWithRootAndZeroCounter()
    {
        using var f = new LoaderFixture();
        f.Add("test/bare");
        f.Start();
        var calls = 0;
        // The last argument asks for the bundle only. The callback gets null and the counter stays
        // 0, but the bundle has one parent, and that alone keeps it open.
        AssetsLoader.LoadAsync("test/bare", typeof(TextAsset), (_, a) => { Assert.Null(a); calls++; }, false);
        f.Pump(() => calls == 1);
        Assert.Equal((1, 0), (LoaderFixture.Parents("test/bare").Length, AssetsLoader.GetReferencedCount("test/bare")));
    }

    [Fact]
    public void Unload_SharedDependency_StaysUntilBothDependantsClose()
    {
        using var f = new LoaderFixture();
        f.Add("test/shared");
        f.Add("test/one", ["test/shared"]);
        f.Add("test/two", ["test/shared"]);
        f.Start();
        // Keyed by name: the two loads may finish in either order.
        var loaded = new Dictionary<string, EngineObject?>();
        AssetsLoader.LoadAsync("test/one", typeof(TextAsset), (_, a) => loaded["one"] = a);
        AssetsLoader.LoadAsync("test/two", typeof(TextAsset), (_, a) => loaded["two"] = a);
        f.Pump(() => loaded.Count == 2);
        var first = loaded["one"]!;

        AssetsLoader.Unload("test/one");
        Assert.False(LoaderFixture.IsOpen("test/one"));
        Assert.True(first.IsDestroyed);
        // Closing test/one takes only its own name off the shared bundle's parents; test/two still
        // holds it until the next unload.
        Assert.Equal([LoaderFixture.BundleOf("test/two")], LoaderFixture.Parents("test/shared"));

        AssetsLoader.Unload("test/two");
        Assert.Equal(string.Empty, LoaderFixture.OpenBundles());
    }

    [Fact]
    public void Unload_NormalAndForced_CountsAndCascade()
    {
        using var f = new LoaderFixture();
        f.Add("test/base");
        f.Add("test/twice");
        f.Add("test/five", ["test/base"]);
        f.Start();

        AssetsLoader.LoadAsset("test/twice", typeof(TextAsset));
        AssetsLoader.LoadAsset("test/twice", typeof(TextAsset));
        // Two loads need two unloads: the counter goes from 2 to 1 here, and the next call closes
        // the bundle.
        AssetsLoader.Unload("test/twice");
        Assert.Equal(1, AssetsLoader.GetReferencedCount("test/twice"));
        AssetsLoader.Unload("test/twice");
        Assert.False(AssetsLoader.IsLoad("test/twice"));

        for (var i = 0; i < 5; i++)
        {
            AssetsLoader.LoadAsset("test/five", typeof(TextAsset));
        }

        AssetsLoader.LoadAsset("test/base", typeof(TextAsset));
        // Force does not override a dependant: test/five still needs this bundle, so it stays
        // loaded, and the counter of test/five is untouched.
        AssetsLoader.Unload("test/base", 0, true);
        Assert.True(AssetsLoader.IsLoad("test/base"));
        Assert.Equal(5, AssetsLoader.GetReferencedCount("test/five"));
        // Here force drops all five references at once. The bundle was the last one holding
        // test/base, so that closes with it and nothing is left open.
        AssetsLoader.UnloadImmediate("test/five", true);
        Assert.Equal(string.Empty, LoaderFixture.OpenBundles());
        Assert.Equal(0, AssetsLoader.GetReferencedCount("test/five"));
    }

    [Fact]
    public void Unload_KeptBundle_NeedsForceAndDelayFollowsGameTime()
    {
        using var f = new LoaderFixture();
        f.Add("test/kept");
        f.Add("test/later");
        f.Start();
        AssetsLoader.LoadAsset("test/kept", typeof(TextAsset));
        AssetsLoader.ToCacheAssets("Test/Kept");
        // Neither unforced call closes a bundle marked by ToCacheAssets, though its one load has
        // been matched by an unload. The forced call further down closes it and also removes the
        // mark.
        AssetsLoader.Unload("test/kept");
        AssetsLoader.UnloadImmediate("test/kept");
        Assert.True(AssetsLoader.IsLoad("test/kept"));
        AssetsLoader.Unload("test/kept", 0, true);
        Assert.False(AssetsLoader.IsLoad("test/kept"));
        Assert.Empty(AssetsLoader.CacheMarkList);

        AssetsLoader.LoadAsset("test/later", typeof(TextAsset));
        Time.TimeScale = 0;
        try
        {
            AssetsLoader.Unload("test/later", 2);
            // Twelve steps of 0.25 make 3, more than the delay of 2, but with a time scale of 0 no
            // game time passes and the bundle stays. The same steps at scale 1 then close it.
            f.Runtime.Host.Steps(12, 0.25);
            Assert.True(AssetsLoader.IsLoad("test/later"));
            Time.TimeScale = 1;
            f.Runtime.Host.Steps(12, 0.25);
            Assert.False(AssetsLoader.IsLoad("test/later"));
        }
        finally
        {
            // Restored even when a check fails, so that time does not stay stopped for whatever
            // runs next.
            Time.TimeScale = 1;
        }
    }

    [Fact]
    public void UnloadAllAsset_ChainOfBundles_AllClosedWithoutErrors()
    {
        using var f = new LoaderFixture();
        f.Add("test/b");
        f.Add("test/a", ["test/b"]);
        f.Start();
        AssetsLoader.LoadAsset("test/a", typeof(TextAsset));
        // test/b is now held both by test/a and by its own load, so unloading everything has to
        // release both holds.
        AssetsLoader.LoadAsset("test/b", typeof(TextAsset));

        AssetsLoader.UnLoadAllAssets();
        Assert.Equal(string.Empty, LoaderFixture.OpenBundles());
        Assert.False(f.Runtime.Logged("还有资源未移除"));
    }

    [Fact]
    public void LogUnloadAllAsset_OpenBundles_ListsParentsAndCounters()
    {
        using var f = new LoaderFixture();
        f.Add("test/b");
        f.Add("test/a", ["test/b"]);
        f.Start();
        AssetsLoader.LoadAsset("test/a", typeof(TextAsset));

        AssetBundleCache.LogUnloadAllAsset();
        Assert.True(f.Runtime.Logged("引用者：1, 引用次数：1, 资源：prefabs/test/a.ab\n引用者：prefabs/test/a.ab"));
        // test/b was opened only as a dependency, so it shows one parent but a reference count of
        // 0.
        Assert.True(f.Runtime.Logged("引用者：1, 引用次数：0, 资源：prefabs/test/b.ab\n引用者：prefabs/test/a.ab"));
        Assert.True(f.Runtime.Logged("未释放资源数量：2"));
        Assert.Equal("prefabs/test/a.ab [prefabs/test/a.ab] 1\nprefabs/test/b.ab [prefabs/test/a.ab] 0", LoaderFixture.OpenBundles());
    }

    [Fact]
    public void Holder_IsMemBundle_FileClosedAfterFirstTakeAssetStaysUsable()
    {
        using var f = new LoaderFixture();
        f.Add("test/mem", isMem: true);
        f.Start();
        var first = AssetsLoader.LoadAsset("test/mem", typeof(TextAsset));
        var holder = LoaderFixture.Holder("test/mem");
        // The bundle is already closed after the first load, so the second load can only succeed
        // with the asset the holder has kept.
        Assert.False(holder.m_AssetBundle!.IsAlive);

        EngineObject? again = null;
        AssetsLoader.LoadAsync("test/mem", typeof(TextAsset), (_, a) => again = a);
        f.Pump(() => again is not null);
        Assert.Same(first, again);
        Assert.Equal("text of mem", LoaderFixture.TextOf(again));
    }

    [Fact]
    public void LoadSceneAsync_SceneInABundle_ProgressRisesThenFollowsTheSceneLoad()
    {
        using var f = new LoaderFixture();
        f.Add("scenes/harbour", type: AssetBundleType.File_Single, isMem: true, sceneJson: """{ "format": "orrery-scene/1", "objects": [ { "name": "Pier" } ] }""");
        f.Start();

        var progress = new List<float>();
        var finished = 0;
        AssetsLoader.LoadSceneAsync("Harbour", progress.Add, () => finished++);
        f.Pump(() => finished == 1);

        Assert.NotEmpty(progress);
        for (var i = 0; i < progress.Count; i++)
        {
            // While the bundle loads, each report adds 0.01 up to a limit of 0.5: the third is
            // 0.03, and from the fiftieth on it stays at 0.5.
            var expected = Math.Min(0.01f * (i + 1), 0.5f);
            if (progress[i] > expected + 1e-4f)
            {
                // The first report above that ramp marks the change to the scene's own progress.
                // How many reports come before it is not fixed, so from there on only the range
                // 0.5 to 1 is checked.
                Assert.All(progress.Skip(i), p => Assert.InRange(p, 0.5f, 1f));
                break;
            }

            Assert.Equal(expected, progress[i], 4);
        }

        Assert.NotNull(SceneObject.Find("Pier"));
        Assert.Equal([LoaderFixture.BundleOf("scenes/harbour")], LoaderFixture.Parents("scenes/harbour"));
        // A scene load hands out no asset, so the counter stays 0 and the bundle is held open only
        // by being its own parent.
        Assert.Equal(0, AssetsLoader.GetReferencedCount("scenes/harbour"));
    }
}
