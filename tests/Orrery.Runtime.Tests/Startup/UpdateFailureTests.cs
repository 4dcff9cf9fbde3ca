/*
 * Checks how a start-up reacts to a forced update, server and transfer faults, damaged bundles,
 * unacceptable manifests and too little disk space. Most tests publish 1.0.1 with changed Beta and
 * Gamma, set a fault on the dev server or edit its files, and run until a box or the game appears.
 * Passing faults must end with files equal to the served ones, after a press of the retry button
 * where a box came up. Refused manifests must leave no bundle request and no cached version
 * behind.
 */
using System.Security.Cryptography;
using System.Text;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

public sealed class UpdateFailureTests
{
    private static Task<UpdateScenario> WithUpdateAsync() => UpdateScenario.StartWithUpdateAsync("Beta", "Gamma");

    /// <summary>
    /// Checks both changed bundles, so a retry that repairs beta but drops gamma is caught too.
    /// </summary>
    private static void AssertUpdated(UpdateScenario scenario)
    {
        Assert.Equal("1.0.1", scenario.CachedText("versions.mab").Trim());
        foreach (var name in new[] { "prefabs/config/beta.ab", "prefabs/config/gamma.ab" })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(scenario.AssetsFolder, name)), File.ReadAllBytes(Path.Combine(scenario.CacheAbPath, name)));
        }
    }

    [Fact]
    public async Task StartUp_LargeVersionAhead_ShowsForcedUpdateAndHolds()
    {
        await using var scenario = await UpdateScenario.StartAsync();
        // 1.1.0 differs from the installed 1.0.0 in its middle number, which calls for a new
        // package. A change in the last number, such as 1.0.1, is downloaded instead.
        scenario.Build("1.1.0");
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.Box is not null));
        run.Host.Host.Steps(30);

        Assert.Equal("Update required", run.Box!.Shown.Title);
        Assert.Equal("Get it", run.Box.Shown.Button);
        Assert.False(run.GameStarted);
        // The first queued task stays unfinished, and that is what keeps the later tasks from
        // running.
        Assert.False(GIController.instance!.loadQueue[0].IsFinish());
    }

    [Fact]
    public async Task StartUp_ServerDownThenBack_RetryButtonRunsTheTaskAgain()
    {
        await using var scenario = await WithUpdateAsync();
        // Three 503 answers are enough to bring up the box. After them the server answers
        // normally, so a single press has to succeed.
        await scenario.SetFaultAsync("mode=error&status=503&times=3");
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.Box is not null), string.Join("\n", run.Host.LogLines));
        Assert.Equal(("Network error", "Could not reach the server. Check your connection and try again."), (run.Box!.Shown.Title, run.Box.Shown.Content));
        run.Box.OnConfirmClick();

        Assert.True(run.RunUntil(() => run.GameStarted), string.Join("\n", run.Host.LogLines));
        AssertUpdated(scenario);
    }

    /// <summary>
    /// The faults break the connection, pause it, announce a wrong length in either direction or
    /// answer with an error. Each one wears off after one or two requests.
    /// </summary>
    [Theory]
    [InlineData("mode=drop&after=3000&times=1")]
    [InlineData("mode=stall&after=2000&ms=300&times=1")]
    [InlineData("mode=length&delta=-100&times=1")]
    [InlineData("mode=length&delta=50&times=1")]
    [InlineData("mode=error&status=500&times=2")]
    public async Task Update_ResourceFault_EndsWithCorrectFiles(string fault)
    {
        await using var scenario = await WithUpdateAsync();
        // Limits the fault to beta's bundle, so the version and manifest requests still succeed
        // and the update gets as far as downloading.
        await scenario.SetFaultAsync(fault + "&path=" + UpdateScenario.Served("prefabs/config/beta.ab"));
        using var run = scenario.Start();

        // A body cut to a shorter announced length looks complete to the transfer; only the hash check refuses it,
        // which takes the retry box. The fault applies once, so one press ends the update.
        Assert.True(run.RunUntil(() => run.GameStarted || run.Box is not null), string.Join("\n", run.Host.LogLines));
        if (run.Box is { } box)
        {
            // Makes the box legal for the length cases only. The drop, stall and 500 cases must
            // recover through automatic retries, or this check fails.
            Assert.Contains("length", fault, StringComparison.Ordinal);
            Assert.True(run.Host.Logged("下载文件校验失败:prefabs/config/beta.ab"));
            Assert.Equal(("Network error", "A downloaded update file is damaged. Try again later.", "OK"), box.Shown);
            box.OnConfirmClick();
            Assert.True(run.RunUntil(() => run.GameStarted), string.Join("\n", run.Host.LogLines));
        }

        AssertUpdated(scenario);
    }

    [Fact]
    public async Task Update_TamperedBundle_RefusedUntilTheServerSendsItRight()
    {
        await using var scenario = await WithUpdateAsync();
        // The fault has no times limit, so repeated attempts get a damaged bundle as well, until
        // the faults are cleared below.
        await scenario.SetFaultAsync("mode=tamper&offset=10&path=" + UpdateScenario.Served("prefabs/config/beta.ab"));
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.Box is not null), string.Join("\n", run.Host.LogLines));
        Assert.Equal(("Network error", "A downloaded update file is damaged. Try again later.", "OK"), run.Box!.Shown);
        Assert.False(File.Exists(Path.Combine(scenario.CacheAbPath, "prefabs/config/beta.ab")));
        // The version file must not appear while one bundle is refused, or the next start would
        // take the update as complete.
        Assert.False(File.Exists(Path.Combine(scenario.CacheAbPath, "versions.mab")));
        Assert.True(run.Host.Logged("下载文件校验失败:prefabs/config/beta.ab"));

        await scenario.ClearFaultsAsync();
        run.Box.OnConfirmClick();
        Assert.True(run.RunUntil(() => run.GameStarted), string.Join("\n", run.Host.LogLines));
        AssertUpdated(scenario);
    }

    /// <summary>
    /// Each kind fails at a different point and needs its own text: a signature that does not
    /// match, a signature that cannot be fetched, and a valid signature over a forbidden file name.
    /// </summary>
    [Theory]
    [InlineData("tamper", "The update from the server could not be verified. Try again later.")]
    [InlineData("missing-signature", "Could not reach the server. Check your connection and try again.")]
    [InlineData("escaping-name", "The update from the server names files outside the game and was refused.")]
    public async Task Update_UntrustedServerManifest_RefusedWithItsOwnTextInTheRetryBox(string kind, string expectedText)
    {
        await using var scenario = await WithUpdateAsync();
        var manifest = Path.Combine(scenario.AssetsFolder, "manifestmap.mab");
        switch (kind)
        {
            case "tamper":
                await scenario.SetFaultAsync("mode=tamper&offset=20&path=" + UpdateScenario.Served("manifestmap.mab"));
                break;
            case "missing-signature":
                // The manifest itself stays intact. The missing signature file makes the request
                // fail, so the text is the network one and not the one about verification.
                File.Delete(manifest + UpdateIntegrity.VersionSignatureSuffix);
                break;
            default:
                var text = File.ReadAllText(manifest).Replace("prefabs/config/beta.ab", "../../evil.ab", StringComparison.Ordinal);
                File.WriteAllText(manifest, text);
                // The edited manifest is signed again with the scenario's own key, so the
                // signature check passes and only the check of the names can refuse it.
                using (var key = ECDsa.Create())
                {
                    key.ImportFromPem(File.ReadAllText(Path.Combine(scenario.GameFolder, "build", "manifest-signing-key.pem")));
                    // The signature covers the version together with the manifest's bytes, so this
                    // must be the published 1.0.1 and the same UTF-8 text that was written above.
                    var signed = UpdateIntegrity.SignedManifestMessage(new VersionsInfo(1, 0, 1), Encoding.UTF8.GetBytes(text));
                    File.WriteAllBytes(manifest + UpdateIntegrity.VersionSignatureSuffix, key.SignData(signed, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
                }

                break;
        }

        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.Box is not null), string.Join("\n", run.Host.LogLines));
        run.Host.Host.Steps(10);
        Assert.Equal(("Network error", expectedText, "OK"), run.Box!.Shown);
        Assert.Null(VersionRecordComparison.serverVersionRecord);
        Assert.DoesNotContain(scenario.Requests, p => p.EndsWith(".ab", StringComparison.Ordinal));
        // Counted from the staging folder client_Data/tempFile/abfile, "../../evil.ab" climbs two
        // levels and would land exactly here.
        Assert.False(File.Exists(Path.Combine(scenario.DataPath, "client_Data", "evil.ab")));
        Assert.False(File.Exists(Path.Combine(scenario.CacheAbPath, "versions.mab")));
    }

    [Fact]
    public async Task Update_TooLittleDiskSpace_ShowsTheBoxBeforeAnyDownload()
    {
        await using var scenario = await WithUpdateAsync();
        using var run = scenario.Start();
        // Replaces the real measurement before the first frames run. The amount reported is too
        // small for the two changed bundles, whatever the test machine has free.
        DownloadVersionUpdate.FreeDiskSpace = _ => 1000;

        Assert.True(run.RunUntil(() => run.Box is not null), string.Join("\n", run.Host.LogLines));

        Assert.Equal("There is not enough free disk space for the update.", run.Box!.Shown.Content);
        Assert.DoesNotContain(scenario.Requests, p => p.EndsWith(".ab", StringComparison.Ordinal));
    }
}
