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
        Assert.Equal(DependenciesType.StreamingAssets, manifest["prefabs/config/beta.ab"].dt);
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
        Assert.Equal(1, scenario.RequestCount(UpdateScenario.Served("prefabs/config/beta.ab")));
        Assert.Equal(0, scenario.RequestCount(UpdateScenario.Served("prefabs/config/alpha.ab")));
        Assert.Equal("1.0.1", scenario.CachedText("versions.mab").Trim());
        Assert.Equal("1.0.1", VersionsData.Instance.GetVersions());
        var cached = RecordFiles.ParseManifest(scenario.CachedText("manifestmap.mab")).ToDictionary(m => m.abName);
        Assert.Equal((DependenciesType.HotUpdate, "1.0.1"), (cached["prefabs/config/beta.ab"].dt, cached["prefabs/config/beta.ab"].ver));
        Assert.Equal((DependenciesType.StreamingAssets, "1.0.0"), (cached["prefabs/config/alpha.ab"].dt, cached["prefabs/config/alpha.ab"].ver));
        Assert.Equal(File.ReadAllBytes(Path.Combine(scenario.AssetsFolder, "prefabs/config/beta.ab")),
            File.ReadAllBytes(Path.Combine(scenario.CacheAbPath, "prefabs/config/beta.ab")));
        Assert.False(Directory.Exists(UpdateCommit.StagingFolder));
    }
}
