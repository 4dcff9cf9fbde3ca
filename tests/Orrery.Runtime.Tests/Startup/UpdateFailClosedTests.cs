/*
 * Drives updates into failures at the commit, during a download, in the version file and in the
 * signed manifest, and checks that the start-up stops with the right text. StepFault throws at a
 * named commit step, SmallDisk gives a folder that really runs out of space, and other cases
 * overwrite the served files. Each test waits for the box and runs grace frames before it looks at
 * the outcome. Where the cause can be removed, a second start or a press of the box's button must
 * then reach the game.
 */
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

/// <summary>Update failures that must stop the start-up, keep the old version and say why.</summary>
public sealed class UpdateFailClosedTests
{
    private const string DiskFullText = "There is not enough free disk space for the update.";
    private const string CommitFailedText = "The update could not be saved. Restart the game to finish it.";
    private const string NetworkText = "Could not reach the server. Check your connection and try again.";
    private const string SignatureText = "The update from the server could not be verified. Try again later.";

    /// <summary>Frames that a chain which went on would need to reach "StartGame".</summary>
    private const int GraceFrames = 120;

    private static Task<UpdateScenario> WithUpdateAsync() => UpdateScenario.StartWithUpdateAsync("Beta", "Gamma");

    /// <summary>
    /// Holds only for failures before any bundle has been moved to the cache, because it demands
    /// that beta.ab is absent there. StartedRuntime must still be live, since the version is read
    /// from static state.
    /// </summary>
    private static void AssertOldVersionKept(UpdateScenario scenario, StartedRuntime run)
    {
        Assert.False(run.GameStarted);
        Assert.Equal("1.0.0", VersionsData.Instance.GetVersions());
        // A version file may exist in the cache as long as it does not name 1.0.1. The existence
        // test comes first so that a missing file is not read.
        Assert.False(File.Exists(Path.Combine(scenario.CacheAbPath, "versions.mab")) && scenario.CachedText("versions.mab").Trim() == "1.0.1");
        Assert.False(File.Exists(Path.Combine(scenario.CacheAbPath, "prefabs/config/beta.ab")));
    }

    /// <summary>
    /// Compares bytes with the served files, so a bundle that is present but stale or cut short
    /// also fails.
    /// </summary>
    private static void AssertUpdated(UpdateScenario scenario)
    {
        Assert.Equal("1.0.1", scenario.CachedText("versions.mab").Trim());
        Assert.Equal("1.0.1", VersionsData.Instance.GetVersions());
        foreach (var name in new[] { "prefabs/config/beta.ab", "prefabs/config/gamma.ab" })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(scenario.AssetsFolder, name)), File.ReadAllBytes(Path.Combine(scenario.CacheAbPath, name)));
        }
    }

    /// <summary>
    /// The same step is failed in two ways to show that the text follows the cause: a full disk
    /// asks for space, while a refused write asks for a restart. The third case fails later, at a
    /// bundle.
    /// </summary>
    [Theory]
    [InlineData("journal", true, DiskFullText)]
    [InlineData("journal", false, CommitFailedText)]
    [InlineData("bundle prefabs/config/gamma.ab", true, DiskFullText)]
    public async Task Update_CommitFails_BoxHoldsTheChainAndTheNextStartFinishes(string step, bool diskFull, string expectedText)
    {
        await using var scenario = await WithUpdateAsync();
        using (var first = scenario.Start())
        {
            // Set before RunUntil drives the first frames, so the hook is in place when the commit
            // begins. It is static and outlives the run object, and the second start can pass the
            // step only once it has been cleared.
            UpdateCommit.StepFault = s =>
            {
                if (s == step)
                {
                    // 28 is ENOSPC, the Linux error number for a full disk, passed as the
                    // exception's HResult. The other exception type carries no such code and so
                    // stands for every other commit failure.
                    throw diskFull ? new IOException("No space left on device", 28) : new UnauthorizedAccessException("read-only folder");
                }
            };

            Assert.True(first.RunUntil(() => first.Box is not null), string.Join("\n", first.Host.LogLines));
            first.Host.Host.Steps(GraceFrames);

            Assert.Equal(("Something went wrong", expectedText), (first.Box!.Shown.Title, first.Box.Shown.Content));
            Assert.True(StartupFailures.Halted);
            Assert.False(first.GameStarted);
            Assert.Equal("1.0.0", VersionsData.Instance.GetVersions());
            // At the journal step nothing has been moved yet, so the cache must be untouched and
            // no temporary file may remain. At a bundle step, files may already be in place or
            // staged, so only the checks above apply.
            if (step == "journal")
            {
                AssertOldVersionKept(scenario, first);
                Assert.Empty(scenario.TempFilesInData());
            }
        }

        // No fault is set this time. The second start must finish the update from whatever the
        // first one left on disk.
        using var second = scenario.Start();
        Assert.True(second.RunUntil(() => second.GameStarted), string.Join("\n", second.Host.LogLines));
        AssertUpdated(scenario);
        Assert.Empty(scenario.TempFilesInData());
    }

    /// <summary>
    /// Repeats the full disk case with a real write error instead of a thrown one, which also
    /// covers a journal that is only partly written.
    /// </summary>
    [NeedsSmallDiskFact]
    public async Task Update_DiskFillsAsTheJournalIsWritten_DiskSpaceBoxNoTempFileAndTheNextStartFinishes()
    {
        await using var scenario = await WithUpdateAsync();
        var temp = Path.Combine(scenario.DataPath, "client_Data", "tempFile");
        // The mount covers the whole tempFile folder and must outlive both runs, because the
        // second start needs what the first one staged there. That is why the second run sits
        // inside this block.
        using (var disk = SmallDisk.Mount(temp, 512))
        {
            string? filler = null;
            using (var first = scenario.Start())
            {
                UpdateCommit.StepFault = s =>
                {
                    if (s == "journal")
                    {
                        // The disk is filled only when the journal step is reached, so the
                        // downloads before it still have room.
                        filler = disk.Fill();
                    }
                };

                Assert.True(first.RunUntil(() => first.Box is not null), string.Join("\n", first.Host.LogLines));
                first.Host.Host.Steps(GraceFrames);

                Assert.Equal(DiskFullText, first.Box!.Shown.Content);
                Assert.True(first.Host.Logged("更新提交失败"));
                AssertOldVersionKept(scenario, first);
                Assert.Empty(scenario.TempFilesInData());
            }

            // Gives the space back before the second start. The first run is disposed by now, and
            // filler is set, since the box asserted above comes from the step that filled the
            // disk.
            File.Delete(filler!);
            using var second = scenario.Start();
            Assert.True(second.RunUntil(() => second.GameStarted), string.Join("\n", second.Host.LogLines));
            AssertUpdated(scenario);
        }
    }

    [NeedsSmallDiskFact]
    public async Task Update_DiskFullDuringADownload_DiskSpaceBoxNotTheNetworkOne()
    {
        await using var scenario = await WithUpdateAsync();
        var staging = Path.Combine(scenario.DataPath, "client_Data", "tempFile", "abfile");
        // Only the staging folder for bundles is on the small disk, so the space runs out while a
        // bundle is being written and the rest of the data folder is not affected.
        using (var disk = SmallDisk.Mount(staging, 40))
        {
            using var run = scenario.Start();

            Assert.True(run.RunUntil(() => run.Box is not null), string.Join("\n", run.Host.LogLines));
            run.Host.Host.Steps(GraceFrames);

            Assert.Equal(("Something went wrong", DiskFullText), (run.Box!.Shown.Title, run.Box.Shown.Content));
            Assert.True(StartupFailures.Halted);
            // The box text is the same as for the space check made before any download, so the log
            // line is needed to show that a download failed.
            Assert.True(run.Host.Logged("磁盘空间不足，下载失败"));
            AssertOldVersionKept(scenario, run);
            // An empty .ab.tmp file is accepted. One with content would keep holding the space
            // that has just run out.
            Assert.DoesNotContain(scenario.TempFilesInData(), f => f.EndsWith(".ab.tmp", StringComparison.Ordinal) && new FileInfo(f).Length > 0);
        }
    }

    /// <summary>
    /// The cases cover a letter in one part, plain words, a file with no text and a number that is
    /// all digits yet still refused. The last one damages the separate large version file.
    /// </summary>
    [Theory]
    [InlineData("versions.mab", "1.0.x")]
    [InlineData("versions.mab", "not a version")]
    [InlineData("versions.mab", "")]
    [InlineData("versions.mab", "1.0.99999")]
    [InlineData("large", "1.x")]
    public async Task StartUp_ServerVersionFileDoesNotParse_NetworkFailureAndNothingWrittenToTheCache(string file, string text)
    {
        await using var scenario = await UpdateScenario.StartAsync();
        // The word "large" is a marker and not a file name: it selects the versions.mab under
        // server/startup instead of the one among the assets.
        var path = file == "large" ? Path.Combine(scenario.OutFolder, "server", "startup", "versions.mab") : Path.Combine(scenario.AssetsFolder, "versions.mab");
        var good = File.ReadAllText(path);
        File.WriteAllText(path, text);
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.Box is not null), string.Join("\n", run.Host.LogLines));
        run.Host.Host.Steps(GraceFrames);

        Assert.Equal(("Network error", NetworkText), (run.Box!.Shown.Title, run.Box.Shown.Content));
        Assert.False(run.GameStarted);
        Assert.False(File.Exists(Path.Combine(scenario.CacheAbPath, "versions.mab")));

        // The good text must be back before the button is pressed, because the press reads the
        // file again. The same run then goes on to the game without a second start.
        File.WriteAllText(path, good);
        run.Box.OnConfirmClick();
        Assert.True(run.RunUntil(() => run.GameStarted), string.Join("\n", run.Host.LogLines));
        Assert.Equal("1.0.0", scenario.CachedText("versions.mab").Trim());
    }

    /// <summary>
    /// Replays the 1.0.1 manifest with its own matching signature after the server has moved to
    /// 1.0.2. The pair is genuine, but the signed message also contains the version, so it does not
    /// verify for 1.0.2.
    /// </summary>
    [Fact]
    public async Task Update_OlderSignedManifestServedAsANewerVersion_RefusedAsUnverified()
    {
        await using var scenario = await UpdateScenario.StartAsync();
        scenario.ChangeAsset("Beta", "Beta version two\n");
        scenario.Build("1.0.1");
        var manifest = Path.Combine(scenario.AssetsFolder, "manifestmap.mab");
        // Manifest and signature are saved together before the next build replaces them. Restoring
        // only one would test a plain mismatch instead of a replay.
        var oldManifest = File.ReadAllBytes(manifest);
        var oldSignature = File.ReadAllBytes(manifest + UpdateIntegrity.VersionSignatureSuffix);
        scenario.ChangeAsset("Beta", "Beta version three\n");
        scenario.Build("1.0.2");
        File.WriteAllBytes(manifest, oldManifest);
        File.WriteAllBytes(manifest + UpdateIntegrity.VersionSignatureSuffix, oldSignature);
        scenario.ClearRequests();
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.Box is not null), string.Join("\n", run.Host.LogLines));
        run.Host.Host.Steps(GraceFrames);

        Assert.Equal(("Network error", SignatureText, "OK"), run.Box!.Shown);
        // The record must stay null: a refused manifest may not reach the comparison, which would
        // otherwise plan downloads from it.
        Assert.Null(VersionRecordComparison.serverVersionRecord);
        Assert.DoesNotContain(scenario.Requests, p => p.EndsWith(".ab", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(scenario.CacheAbPath, "versions.mab")));
        Assert.False(run.GameStarted);
    }
}
