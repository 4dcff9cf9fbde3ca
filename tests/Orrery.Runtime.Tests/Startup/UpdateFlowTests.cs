/*
 * Follows the normal start-up from the installed package to the running game, with and without an
 * update, and two special starts: one after a major exception and one with a damaged package. The
 * tests compare the installed package, the served assets and the device's cache, which the
 * manifest ties together by marking each bundle as StreamingAssets or HotUpdate. Request counts
 * show that only what changed is fetched.
 */
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

public sealed class UpdateFlowTests
{
    [Fact]
    public async Task StartUp_FirstInstallServerSameVersion_StartsGameWithPackageManifest()
    {
        await using var scenario = await UpdateScenario.StartAsync();
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.GameStarted), string.Join("\n", run.Host.LogLines));

        Assert.True(GIController.newPack);
        Assert.False(GIController.isNeedUpdate);
        Assert.Null(LoadingLogic.Panel);
        var manifest = AssetBundleManager.Instance.manifestDatas;
        // With equal versions the bundle is still taken from the package, so its entry points to
        // StreamingAssets and no .ab request is made.
        Assert.Equal(DependenciesType.StreamingAssets, manifest["prefabs/config/beta.ab"].dt);
        // The cache gets a version file even though nothing was downloaded.
        Assert.Equal("1.0.0", scenario.CachedText("versions.mab").Trim());
        Assert.DoesNotContain(scenario.Requests, p => p.EndsWith(".ab", StringComparison.Ordinal));
    }

    [Fact]
    public async Task StartUp_ServerHasTailUpdate_DownloadsOnlyChangedBundlesAndCommits()
    {
        await using var scenario = await UpdateScenario.StartAsync();
        scenario.ChangeAsset("Beta", "Beta version two\n");
        scenario.Build("1.0.1");
        scenario.ClearRequests();
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.GameStarted), string.Join("\n", run.Host.LogLines));

        Assert.True(GIController.isNeedUpdate);
        // Beta is fetched once, and alpha, which did not change, is not asked for at all.
        Assert.Equal(1, scenario.RequestCount(UpdateScenario.Served("prefabs/config/beta.ab")));
        Assert.Equal(0, scenario.RequestCount(UpdateScenario.Served("prefabs/config/alpha.ab")));
        Assert.Equal("1.0.1", scenario.CachedText("versions.mab").Trim());
        Assert.Equal("1.0.1", VersionsData.Instance.GetVersions());
        var cached = RecordFiles.ParseManifest(scenario.CachedText("manifestmap.mab")).ToDictionary(m => m.abName);
        // The committed manifest mixes sources: beta now comes from the cache at 1.0.1, while
        // alpha stays in the package and keeps 1.0.0. Marking alpha as HotUpdate would send the
        // loader to a file that was never downloaded.
        Assert.Equal((DependenciesType.HotUpdate, "1.0.1"), (cached["prefabs/config/beta.ab"].dt, cached["prefabs/config/beta.ab"].ver));
        Assert.Equal((DependenciesType.StreamingAssets, "1.0.0"), (cached["prefabs/config/alpha.ab"].dt, cached["prefabs/config/alpha.ab"].ver));
        Assert.Equal(File.ReadAllBytes(Path.Combine(scenario.AssetsFolder, "prefabs/config/beta.ab")),
            File.ReadAllBytes(Path.Combine(scenario.CacheAbPath, "prefabs/config/beta.ab")));
        // A finished commit removes the staging folder, so nothing is left that a later start
        // could mistake for a pending download.
        Assert.False(Directory.Exists(UpdateCommit.StagingFolder));
    }

    [Fact]
    public async Task StartUp_MajorExceptionFlag_ClearsPreferencesAndBundleCacheFirst()
    {
        await using var scenario = await UpdateScenario.StartAsync();
        Directory.CreateDirectory(scenario.CacheAbPath);
        var stale = Path.Combine(scenario.CacheAbPath, "prefabs", "config", "alpha.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "broken");
        using var run = scenario.Start();
        // The flag is set before any frame runs, because the clearing must come before the cache
        // is read. The second preference shows that all preferences are wiped and not just the
        // flag.
        Orrery.Engine.Prefs.SetInt(Main.MajorException, 1);
        Orrery.Engine.Prefs.SetInt("other", 5);

        Assert.True(run.RunUntil(() => run.GameStarted), string.Join("\n", run.Host.LogLines));

        Assert.False(File.Exists(stale));
        Assert.Equal(0, Orrery.Engine.Prefs.GetInt(Main.MajorException, 0));
        Assert.False(Orrery.Engine.Prefs.HasKey("other"));
        Assert.True(run.Host.Logged("清理缓存"));
    }

    [Fact]
    public async Task StartUp_PackageVersionFileMissing_PacketBoxHoldsAndItsButtonQuits()
    {
        await using var scenario = await UpdateScenario.StartAsync();
        // Without this file the package's own version is unknown. A retry cannot help, so the
        // box's button quits.
        File.Delete(Path.Combine(scenario.InstalledPackage, "abfile", "versions.mab"));
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.Box is not null));
        run.Host.Host.Steps(10);
        Assert.Equal(("Something went wrong", "The installed game is damaged. Please reinstall it."), (run.Box!.Shown.Title, run.Box.Shown.Content));
        Assert.False(run.GameStarted);

        run.Box.OnConfirmClick();
        // Quitting may still be pending or already done after the press, so either sign is
        // accepted.
        Assert.True(Orrery.Engine.Application.IsQuitting || run.Host.Host.Engine.HasQuit);
    }
}
