/*
 * Exercises the scene object pool and the asset preloader through a loader fixture, with reference
 * counts as the main evidence. A pooled instance holds one hand-out of its asset; Put parks the
 * instance, and expiry in a later frame destroys it and releases the hand-out. Time moves only
 * when a test steps or pumps the host, so assertions placed before a step see the state before
 * expiry.
 */
using CS;
using Orrery.Engine;
using Pellow.Loader;

namespace Orrery.Runtime.Tests.Assets;

public class PoolAndPreloadTests
{
    private const string Template = """{ "format": "orrery-object/1", "root": { "name": "Coin" } }""";

    /// <summary>
    /// Adds the bundle before starting the loader. The caller owns the fixture and must dispose it.
    /// </summary>
    private static LoaderFixture WithCoin()
    {
        var f = new LoaderFixture();
        f.Add("test/coin", templateJson: Template);
        f.Start();
        return f;
    }

    [Fact]
    public void PutThenGet_SameFrame_SameInstanceUnderTheNewParentAndExpiryDoesNothing()
    {
        using var f = WithCoin();
        var parent = new SceneObject("Parent");
        var coin = SceneObjectPool.Get("test/coin")!;
        Assert.Equal("Coin(Clone)", coin.Name);

        // Put deactivates the instance and moves it under the SceneObjectPool object. No step
        // follows before the next Get, so expiry has had no chance to run.
        SceneObjectPool.Put("test/coin", coin);
        Assert.False(coin.ActiveSelf);
        Assert.Equal("SceneObjectPool", coin.Transform.Parent!.SceneObject.Name);
        var again = SceneObjectPool.Get("test/coin", parent);

        Assert.Same(coin, again);
        Assert.True(coin.ActiveSelf);
        Assert.Same(parent.Transform, coin.Transform.Parent);
        // These steps give the expiry left over from Put time to run; it must not destroy an
        // instance that has been taken out again. The count of 1 shows the hand-out was neither
        // doubled nor dropped.
        f.Runtime.Host.Steps(3);
        Assert.False(coin.IsDestroyed);
        Assert.Equal(1, AssetsLoader.GetReferencedCount("test/coin"));
    }

    [Fact]
    public void Get_Preloaded_PoolsTheInstanceWhichExpiresAndReleasesItsHandOut()
    {
        using var f = WithCoin();
        // With the last argument true, the instance goes straight into the pool and the caller
        // gets null, so the test has to find it by its path, inactive objects included.
        Assert.Null(SceneObjectPool.Get("test/coin", null, true));
        var pooled = SceneObject.FindIncludingInactive("SceneObjectPool/Coin(Clone)")!;
        Assert.False(pooled.ActiveSelf);
        Assert.Equal(1, AssetsLoader.GetReferencedCount("test/coin"));

        f.Runtime.Host.Step();
        Assert.True(pooled.IsDestroyed);
        Assert.False(AssetsLoader.IsLoad("test/coin"));
    }

    [Fact]
    public void Get_NotATemplate_NullAndTheHandOutReleasedLater()
    {
        using var f = new LoaderFixture();
        f.Add("test/plain");
        f.Start();
        // Without a template no instance can be made, yet the load already took a hand-out, so the
        // count is 1 until the delayed release.
        Assert.Null(SceneObjectPool.Get("test/plain"));
        Assert.Equal(1, AssetsLoader.GetReferencedCount("test/plain"));
        // Steps of 0.25 add up to disponseDelay + 0.5, just past the release delay.
        f.Runtime.Host.Steps(4 * SceneObjectPool.disponseDelay + 2, 0.25);
        Assert.False(AssetsLoader.IsLoad("test/plain"));
        Assert.Null(SceneObjectPool.Get(""));
        Assert.True(f.Runtime.Logged("资源名为空"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void GetAsync_JudgeAnswer_DeliversOrReleasesTheHandOut(bool wanted, int callbacks)
    {
        using var f = WithCoin();
        var delivered = new List<SceneObject?>();
        var judged = 0;
        SceneObjectPool.GetAsync("test/coin", (_, go) => delivered.Add(go), _ => { judged++; return wanted; });
        // Waits for the judge and not for a delivery, since an unwanted object never reaches the
        // callback.
        f.Pump(() => judged == 1);

        Assert.Equal(callbacks, delivered.Count);
        // Both answers still hold the asset at this point. After the delay the unwanted one drops
        // to 0 and the delivered one keeps its 1.
        Assert.Equal(1, AssetsLoader.GetReferencedCount("test/coin"));
        f.Runtime.Host.Steps(4 * SceneObjectPool.disponseDelay + 2, 0.25);
        Assert.Equal(wanted ? 1 : 0, AssetsLoader.GetReferencedCount("test/coin"));
    }

    [Fact]
    public void StartPreloaded_ThreeAssets_ProgressThirdsThenOneFinish()
    {
        using var f = new LoaderFixture();
        f.Add("test/p1");
        f.Add("test/p2");
        f.Add("test/p3");
        f.Start();
        var progress = new List<float>();
        var finished = 0;
        var preload = new AssetsPreloaded { progressCallback = progress.Add, finishCallback = () => finished++ };
        // The true asks for caching, which is what puts three entries in CacheMarkList.
        preload.InitPreloadedEntries(new[] { "test/p1", "test/p2", "test/p3" }.Select(p => new AssetsPreloadedInfo { abname = p }), true);
        preload.StartPreloaded();
        f.Pump(preload.IsDone);

        // Progress is the finished share after each asset, so three assets give exactly three
        // reports.
        Assert.Equal([1f / 3, 2f / 3, 1f], progress);
        Assert.Equal(1, finished);
        Assert.Equal(3, AssetsLoader.CacheMarkList.Count);
        preload.UnloadAll(0);
        Assert.True(AssetsLoader.IsLoad("test/p2"));
    }

    [Fact]
    public void StartPreloaded_AllAlreadyOpen_FinishesAtOnce()
    {
        using var f = new LoaderFixture();
        f.Add("test/open");
        f.Start();
        // Loading the asset beforehand leaves the preloader nothing to wait for. The finish
        // callback runs inside StartPreloaded, with no pump, so it has to be set before that call.
        AssetsLoader.LoadAsset("test/open", typeof(Orrery.Engine.Assets.TextAsset));
        var finished = 0;
        var preload = new AssetsPreloaded { finishCallback = () => finished++ };
        preload.InitPreloadedEntries([new AssetsPreloadedInfo { abname = "test/open" }], false);
        preload.StartPreloaded();
        Assert.Equal(1, finished);
        Assert.True(preload.IsDone());
    }
}
