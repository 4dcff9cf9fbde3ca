/*
 * Interrupts an update during a download or at a commit step and checks that the next start ends
 * with one whole version. The first run is stopped by disposing it, with its files left on disk,
 * and a second run on the same scenario has to carry on from them. Finished downloads must be
 * reused, and after a broken commit the version, the manifest and the bundles must agree.
 */
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

public sealed class UpdateRecoveryTests
{
    private static Task<UpdateScenario> WithUpdateAsync() => UpdateScenario.StartWithUpdateAsync("Alpha", "Beta", "Gamma");

    /// <summary>
    /// Takes the cached manifest as the claim and tests every file it marks as HotUpdate by size
    /// and hash. Other entries are skipped because their files are in the package and not in the
    /// cache.
    /// </summary>
    private static void AssertConsistent(UpdateScenario scenario, string version)
    {
        Assert.Equal(version, scenario.CachedText("versions.mab").Trim());
        var manifest = RecordFiles.ParseManifest(scenario.CachedText("manifestmap.mab"));
        foreach (var entry in manifest.Where(e => e.dt == DependenciesType.HotUpdate))
        {
            Assert.True(UpdateIntegrity.FileMatches(Path.Combine(scenario.CacheAbPath, entry.abName), entry.size, entry.hash), entry.abName);
        }
    }

    [Fact]
    public async Task Update_KilledMidDownload_NextStartFetchesOnlyMissingFiles()
    {
        await using var scenario = await WithUpdateAsync();
        // Gamma stalls after 100 bytes for 30 seconds, which keeps the first run in the middle of
        // its download while alpha and beta complete.
        await scenario.SetFaultAsync("mode=stall&after=100&ms=30000&path=" + UpdateScenario.Served("prefabs/config/gamma.ab"));
        using (var first = scenario.Start())
        {
            var staging = Path.Combine(scenario.DataPath, "client_Data", "tempFile", "abfile", "prefabs", "config");
            // Waits for the final names in the staging folder, so both files are complete when the
            // run is stopped.
            Assert.True(first.RunUntil(() => File.Exists(Path.Combine(staging, "alpha.ab")) && File.Exists(Path.Combine(staging, "beta.ab"))),
                string.Join("\n", first.Host.LogLines));
            Assert.False(File.Exists(Path.Combine(scenario.CacheAbPath, "versions.mab")));
        }

        await scenario.ClearFaultsAsync();
        // The first run also asked for these bundles, so its requests must be forgotten before the
        // second run is counted.
        scenario.ClearRequests();
        using var second = scenario.Start();

        Assert.True(second.RunUntil(() => second.GameStarted), string.Join("\n", second.Host.LogLines));
        Assert.Equal(0, scenario.RequestCount(UpdateScenario.Served("prefabs/config/alpha.ab")));
        Assert.Equal(0, scenario.RequestCount(UpdateScenario.Served("prefabs/config/beta.ab")));
        Assert.Equal(1, scenario.RequestCount(UpdateScenario.Served("prefabs/config/gamma.ab")));
        AssertConsistent(scenario, "1.0.1");
    }

    /// <summary>
    /// The steps span the whole commit, from before the journal is written to the final clean-up.
    /// Each needs the same result, whether the next start continues the commit or repeats the
    /// update.
    /// </summary>
    [Theory]
    [InlineData("journal")]
    [InlineData("bundle prefabs/config/beta.ab")]
    [InlineData("manifest")]
    [InlineData("versions")]
    [InlineData("done")]
    public async Task Update_KilledDuringCommit_NextStartHasOneWholeVersion(string step)
    {
        await using var scenario = await WithUpdateAsync();
        using (var first = scenario.Start())
        {
            var crashed = false;
            UpdateCommit.StepFault = s =>
            {
                if (s == step)
                {
                    crashed = true;
                    throw new IOException("simulated crash at " + s);
                }
            };
            // Waits for the flag and not for a box, because the point of interest is the moment at
            // which the step was cut off.
            Assert.True(first.RunUntil(() => crashed), string.Join("\n", first.Host.LogLines));
            Assert.False(first.GameStarted);
        }

        using var second = scenario.Start();
        Assert.True(second.RunUntil(() => second.GameStarted), string.Join("\n", second.Host.LogLines));

        AssertConsistent(scenario, "1.0.1");
        Assert.Equal("1.0.1", VersionsData.Instance.GetVersions());
        // A journal that stayed behind would mark the commit as unfinished for the start after
        // this one.
        Assert.False(File.Exists(UpdateCommit.JournalPath));
    }
}
