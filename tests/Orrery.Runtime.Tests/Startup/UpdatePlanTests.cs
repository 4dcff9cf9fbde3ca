/*
 * Checks the plan that passes from the version comparisons to the download step, with an update
 * and without one. After a whole start-up the tests read the plan from the component that received
 * it and compare it with the served files, the cache and the older static queue.
 */
using System.Security.Cryptography;
using Orrery.Engine;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

/// <summary>The comparisons hand the download step one plan; the step fetches and commits exactly what it names.</summary>
public sealed class UpdatePlanTests
{
    /// <summary>
    /// Usable only after a start has created GIController.instance. It throws when no plan was
    /// handed over, so that case cannot be confused with an empty plan.
    /// </summary>
    private static UpdatePlan HandedPlan() =>
        GIController.instance!.SceneObject.GetComponent<DownloadVersionUpdate>()!.Plan ?? throw new InvalidOperationException("no plan was handed over");

    [Fact]
    public async Task StartUp_TwoBundlesChanged_PlanNamesThemWithTheManifestsSizesAndHashes()
    {
        await using var scenario = await UpdateScenario.StartWithUpdateAsync("Beta", "Gamma");
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.GameStarted), string.Join("\n", run.Host.LogLines));

        var plan = HandedPlan();
        Assert.Equal("1.0.1", plan.ServerVersions!.GetVersions());
        Assert.NotNull(plan.Manifest);
        // Sorted first, because the order of the plan is not part of this check.
        Assert.Equal(["prefabs/config/beta.ab", "prefabs/config/gamma.ab"], plan.Files.Select(f => f.Name).Order(StringComparer.Ordinal));
        foreach (var file in plan.Files)
        {
            var served = File.ReadAllBytes(Path.Combine(scenario.AssetsFolder, file.Name));
            Assert.Equal(served.Length, file.Size);
            // The hash is computed from the served bytes here, so a wrong value in the manifest
            // cannot confirm itself. Only the case of the hex digits is ignored.
            Assert.Equal(Convert.ToHexString(SHA256.HashData(served)), file.Hash, ignoreCase: true);
            Assert.Equal(served, File.ReadAllBytes(Path.Combine(scenario.CacheAbPath, file.Name)));
        }

        // The queue scripts could read before is still filled the same way.
        Assert.Equal(plan.Files.Select(f => (f.Name, f.Size)), GIController.updateVersionRecord.Select(q => (q.filePath, q.size)));
    }

    [Fact]
    public async Task StartUp_ServerSameVersion_PlanFetchesNothing()
    {
        await using var scenario = await UpdateScenario.StartAsync();
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.GameStarted), string.Join("\n", run.Host.LogLines));

        var plan = HandedPlan();
        Assert.Empty(plan.Files);
        // An empty plan still names the server's version but has no manifest, as there is nothing
        // to commit.
        Assert.Null(plan.Manifest);
        Assert.Equal("1.0.0", plan.ServerVersions!.GetVersions());
    }
}
