/*
 * Exercises bundle requests and the references that keep bundles open, in success, failure and
 * mixed synchronous use. Tests describe a small dependency graph with LoaderFixture.Add, call
 * Start to register it, then load through AssetAsyncLoader for a bare bundle or AssetsLoader for
 * an asset. Asynchronous loads advance only while Pump or Step runs frames; synchronous ones
 * finish within the call. Many tests end by checking parents or OpenBundles, where an empty report
 * means that no bundle is still held open.
 */
using Orrery.Engine;
using Orrery.Engine.Assets;
using Pellow.Loader;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Assets;

public class BundleRequestTests
{
    [Fact]
    public void CreateRequest_BundleWithTwoDependencies_DependenciesOpenFirstAndHoldItsName()
    {
        using var f = new LoaderFixture();
        f.Add("test/a");
        f.Add("test/b");
        f.Add("test/r", ["test/a", "test/b"]);
        f.Start();

        var request = AssetAsyncLoader.CreateRequest(LoaderFixture.BundleOf("test/r"), true);
        // One request for the root plus one for each of its two dependencies. Requests already in
        // progress are counted here too, as the next assertion shows for test/a.
        Assert.Equal(3, AssetAsyncLoader.m_WaitingRequest.Count);
        Assert.Contains(AssetAsyncLoader.mProgressRequest, r => r.abName == LoaderFixture.BundleOf("test/a"));
        Assert.DoesNotContain(AssetAsyncLoader.mProgressRequest, r => r.abName == LoaderFixture.BundleOf("test/r"));

        // A single sample with r in progress and a dependency still closed turns this false for
        // good.
        var rStartedWithDependenciesOpen = true;
        f.Pump(() =>
        {
            if (AssetAsyncLoader.mProgressRequest.Any(r => r.abName == request.abName))
            {
                rStartedWithDependenciesOpen &= LoaderFixture.IsOpen("test/a") && LoaderFixture.IsOpen("test/b");
            }

            return request.IsDone();
        });

        Assert.True(rStartedWithDependenciesOpen);
        // A root bundle is held under its own name, while a dependency is held under the name of
        // the bundle that needs it.
        Assert.Equal([LoaderFixture.BundleOf("test/r")], LoaderFixture.Parents("test/r"));
        Assert.Equal([LoaderFixture.BundleOf("test/r")], LoaderFixture.Parents("test/a"));
        Assert.Equal([LoaderFixture.BundleOf("test/r")], LoaderFixture.Parents("test/b"));

        request.DelReference(request.abName);
        Assert.Empty(AssetAsyncLoader.m_WaitingRequest);
    }

    [Fact]
    public void Tick_SevenIndependentBundles_NeverMoreThanFiveLoadsAtOnce()
    {
        using var f = new LoaderFixture();
        var names = Enumerable.Range(0, 7).Select(i => "test/s" + i).ToArray();
        foreach (var name in names)
        {
            f.Add(name);
        }

        f.Start();
        var requests = names.Select(n => AssetAsyncLoader.CreateRequest(LoaderFixture.BundleOf(n), true)).ToList();
        var most = 0;
        var sawTwoWaitingBehindFive = false;
        f.Pump(() =>
        {
            most = Math.Max(most, AssetAsyncLoader.mProgressRequest.Count);
            // mWaitingRequest holds the requests not yet started, unlike m_WaitingRequest, which
            // includes running ones. With seven bundles and five running, two are left.
            sawTwoWaitingBehindFive |= AssetAsyncLoader.mProgressRequest.Count == 5 && AssetAsyncLoader.mWaitingRequest.Count == 2;
            return requests.All(r => r.IsDone());
        });

        // Equality checks both sides: the limit is not exceeded, and it is actually reached.
        Assert.Equal(5, most);
        Assert.True(sawTwoWaitingBehindFive);
        Assert.All(names, n => Assert.True(LoaderFixture.IsOpen(n)));
    }

    [Fact]
    public void CreateRequest_TwoRootsBeforeTheLoad_OneRequestOneHolder()
    {
        using var f = new LoaderFixture();
        f.Add("test/once");
        f.Start();
        var name = LoaderFixture.BundleOf("test/once");

        var first = AssetAsyncLoader.CreateRequest(name, true);
        var second = AssetAsyncLoader.CreateRequest(name, true);
        Assert.Same(first, second);
        // The repeated call adds no second reference under the same name, so a single release is
        // enough.
        Assert.Equal([name], first.GetRefParents());
        f.Pump(first.IsDone);
        Assert.Equal([name], LoaderFixture.Parents("test/once"));
        Assert.DoesNotContain(f.Runtime.LogLines, l => l.Contains("已经存在缓存列表中", StringComparison.Ordinal));
    }

    [Fact]
    public void AsyncLoad_DependencyFileMissing_DependantsFailAndNothingStaysHeld()
    {
        using var f = new LoaderFixture();
        // The bundle is in the manifest but has no file, so the failure appears on opening and
        // must travel up through mid to top.
        f.Add("test/gone", writeFile: false);
        f.Add("test/fine");
        f.Add("test/mid", ["test/fine", "test/gone"]);
        f.Add("test/top", ["test/mid"]);
        f.Start();

        var delivered = new List<EngineObject?>();
        var calls = 0;
        AssetsLoader.LoadAsync("test/top", typeof(TextAsset), (_, a) => { delivered.Add(a); calls++; });
        f.Pump(() => calls == 1);
        // The callback may arrive while other requests of the graph are still running, so the leak
        // checks wait for those to finish.
        f.Settle();

        // The failure is delivered exactly once, as null.
        Assert.Equal([null], delivered);
        Assert.True(f.Runtime.Logged("异步加载失败：" + Path.Combine(f.AbFolder, LoaderFixture.BundleOf("test/top")) + ", msg:"));
        Assert.Empty(AssetAsyncLoader.m_WaitingRequest);
        // This includes test/fine, whose file exists: a sibling's failure must not leave it open.
        Assert.Equal(string.Empty, LoaderFixture.OpenBundles());
    }

    [Fact]
    public void SyncLoad_WhileTheFileRequestRuns_ForcesItAndSharesTheHolder()
    {
        using var f = new LoaderFixture();
        f.Add("test/both");
        f.Start();
        var name = LoaderFixture.BundleOf("test/both");

        var request = AssetAsyncLoader.CreateRequest(name, true);
        Assert.Contains(request, AssetAsyncLoader.mProgressRequest);
        // No frame runs between the request and this call, so the synchronous load itself has to
        // complete the running request.
        var asset = AssetsLoader.LoadAsset("test/both", typeof(TextAsset));

        Assert.Equal("text of both", LoaderFixture.TextOf(asset));
        Assert.True(request.IsDone());
        var holder = LoaderFixture.Holder("test/both");
        // The counter covers the one asset handed out by LoadAsset; the bundle request shows up as
        // a parent instead.
        Assert.Equal(1, holder.ReferencedCount);
        Assert.Equal([name], LoaderFixture.Parents("test/both"));
        // One frame lets the loader drop the finished request, which must not replace the holder
        // already in the cache.
        f.Runtime.Host.Step();
        Assert.Empty(AssetAsyncLoader.mProgressRequest);
        Assert.Same(holder, LoaderFixture.Holder("test/both"));
        Assert.DoesNotContain(f.Runtime.LogLines, l => l.Contains("已经存在缓存列表中", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the first case the file is scrambled and opens directly. In the second the manifest says
    /// encrypted but the file is plain, so descrambling spoils it and the loader succeeds on a
    /// retry with the raw bytes.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AsyncLoad_EncryptedBundle_OpensFromMemory(bool storedPlain, bool logsRetry)
    {
        using var f = new LoaderFixture();
        f.Add("test/secret", encrypted: true, storedPlain: storedPlain);
        f.Start();
        // Checks the setup: the plain bundle header is visible exactly when the file was stored
        // unscrambled.
        Assert.Equal(storedPlain, File.ReadAllBytes(Path.Combine(f.AbFolder, LoaderFixture.BundleOf("test/secret"))).AsSpan(0, 6).SequenceEqual("ORBNDL"u8));

        EngineObject? asset = null;
        AssetsLoader.LoadAsync("test/secret", typeof(TextAsset), (_, a) => asset = a);
        f.Pump(() => asset is not null);

        Assert.Equal("text of secret", LoaderFixture.TextOf(asset));
        Assert.Equal(logsRetry, f.Runtime.Logged("解密错误，不解密重新尝试成功:" + LoaderFixture.BundleOf("test/secret")));
    }

    [Fact]
    public void SyncLoad_EncryptedBundle_RefusedEvenWhenOpen()
    {
        using var f = new LoaderFixture();
        f.Add("test/secret", encrypted: true);
        f.Start();
        EngineObject? asset = null;
        AssetsLoader.LoadAsync("test/secret", typeof(TextAsset), (_, a) => asset = a);
        f.Pump(() => asset is not null);

        // The bundle is already open from the load above, yet the synchronous call is still
        // refused because the manifest marks it as encrypted.
        Assert.Null(AssetsLoader.LoadAsset("test/secret", typeof(TextAsset)));
        Assert.True(f.Runtime.Logged("加密资源不可使用同步加载，abName:" + LoaderFixture.BundleOf("test/secret")));
    }

    [Fact]
    public void MemoryRoad_UnreadableContent_ReportsDecipherFailure()
    {
        using var f = new LoaderFixture();
        f.Add("test/junk", encrypted: true);
        f.Start();
        // The file is replaced after registration, so it is still treated as encrypted. Four bytes
        // form no bundle either descrambled or raw, which makes both attempts fail.
        File.WriteAllBytes(Path.Combine(f.AbFolder, LoaderFixture.BundleOf("test/junk")), [1, 2, 3, 4]);

        var calls = 0;
        AssetsLoader.LoadAsync("test/junk", typeof(TextAsset), (_, a) => { Assert.Null(a); calls++; });
        f.Pump(() => calls == 1);
        Assert.True(f.Runtime.Logged("解密加载失败：" + Path.Combine(f.AbFolder, LoaderFixture.BundleOf("test/junk")) + ", msg:解密加密后还是失败！"));
    }

    [Fact]
    public void SyncLoad_MissingDependency_ReleasesTheReferencesItTook()
    {
        using var f = new LoaderFixture();
        f.Add("test/ok");
        f.Add("test/gone", writeFile: false);
        f.Add("test/needs", ["test/ok", "test/gone"]);
        f.Start();

        Assert.Null(AssetsLoader.LoadAsset("test/needs", typeof(TextAsset)));
        Assert.True(f.Runtime.Logged("同步加载失败："));
        // A reference taken on test/ok for this load must be given back once test/gone cannot be
        // opened.
        Assert.Equal(string.Empty, LoaderFixture.OpenBundles());
    }

    [Fact]
    public void Manifest_DependencyCycle_LoggedAndLoadsAndUnloadsFinish()
    {
        using var f = new LoaderFixture();
        // Three bundles form a ring, x to y to z and back to x. Following dependencies without a
        // stop condition would never end.
        f.Add("test/x", ["test/y"]);
        f.Add("test/y", ["test/z"]);
        f.Add("test/z", ["test/x"]);
        f.Start();
        // Registration reports the ring as a path that starts and ends with the same bundle.
        Assert.True(f.Runtime.Logged("prefabs/test/x.ab -> prefabs/test/y.ab -> prefabs/test/z.ab -> prefabs/test/x.ab"));

        EngineObject? asset = null;
        AssetsLoader.LoadAsync("test/x", typeof(TextAsset), (_, a) => asset = a);
        f.Pump(() => asset is not null);
        Assert.NotNull(AssetsLoader.LoadAsset("test/z", typeof(TextAsset)));

        AssetsLoader.Unload("test/z", 0, true);
        AssetsLoader.Unload("test/x");
        // Once both loaded assets are unloaded, the bundles of the ring must not keep one another
        // open.
        Assert.Equal(string.Empty, LoaderFixture.OpenBundles());
    }

    [Fact]
    public void WaitingRequest_DependencyClosedWhileWaiting_ReopensIt()
    {
        using var f = new LoaderFixture();
        f.Add("test/dep");
        f.Add("test/slow");
        f.Add("test/user", ["test/dep", "test/slow"]);
        f.Start();
        // The dependency is already open when the request is made, while test/slow still has to
        // load and keeps test/user waiting.
        Assert.NotNull(AssetsLoader.LoadAsset("test/dep", typeof(TextAsset)));

        var request = AssetAsyncLoader.CreateRequest(LoaderFixture.BundleOf("test/user"), true);
        AssetsLoader.Unload("test/dep", 0, true);
        // The unload gives up the reference from LoadAsset and this sweep closes the bundle. No
        // frame has run since the request was made, so it is still waiting.
        AssetBundleCache.UnloadUnuseAsset(false);
        Assert.False(LoaderFixture.IsOpen("test/dep"));

        f.Pump(request.IsDone);
        Assert.Equal(string.Empty, request.Error);
        // The dependency was opened again, this time held by the bundle that needs it.
        Assert.Equal([LoaderFixture.BundleOf("test/user")], LoaderFixture.Parents("test/dep"));
    }
}
