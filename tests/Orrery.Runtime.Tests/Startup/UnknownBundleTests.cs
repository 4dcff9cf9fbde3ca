/*
 * Checks that a bundle listed by the server but missing from the device's manifest is not fetched
 * when its version equals the package's. The test removes alpha from the installed manifest,
 * publishes 1.0.1 with a changed beta and runs a whole start-up. The server's request counts and
 * the merged record then show what was decided.
 */
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

/// <summary>The update's rule for a server bundle the device does not know.</summary>
public sealed class UnknownBundleTests
{
    [Fact]
    public async Task Update_BundleUnknownLocallyAtThePackageVersion_IsNotDownloadedAndKeepsTheServerEntry()
    {
        await using var scenario = await UpdateScenario.StartAsync();
        // The installed package ships without alpha's entry; the server's alpha is still the 1.0.0 one.
        var packageManifest = Path.Combine(scenario.InstalledPackage, "abfile", PathRule.ManifestMap);
        var shipped = RecordFiles.ParseManifest(File.ReadAllText(packageManifest));
        // Guards the setup: if alpha were not shipped, the filter below would remove nothing and
        // the test would prove nothing.
        Assert.Contains(shipped, m => m.abName == "prefabs/config/alpha.ab");
        File.WriteAllText(packageManifest, RecordFiles.Write(shipped.Where(m => m.abName != "prefabs/config/alpha.ab")));
        // Beta gives the update something to fetch, so zero requests for alpha is a choice made
        // during a real update and not the result of an idle start.
        scenario.ChangeAsset("Beta", "Beta version two\n");
        scenario.Build("1.0.1");
        scenario.ClearRequests();
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.GameStarted), string.Join("\n", run.Host.LogLines));

        Assert.True(GIController.isNeedUpdate);
        Assert.Equal(1, scenario.RequestCount(UpdateScenario.Served("prefabs/config/beta.ab")));
        Assert.Equal(0, scenario.RequestCount(UpdateScenario.Served("prefabs/config/alpha.ab")));
        var served = RecordFiles.ParseManifest(File.ReadAllText(Path.Combine(scenario.AssetsFolder, PathRule.ManifestMap))).Single(m => m.abName == "prefabs/config/alpha.ab");
        var merged = VersionRecordComparison.serverVersionRecord!.Single(m => m.abName == "prefabs/config/alpha.ab");
        Assert.Equal("1.0.0", merged.ver);
        Assert.Equal((served.ver, served.dt), (merged.ver, merged.dt));
    }
}
