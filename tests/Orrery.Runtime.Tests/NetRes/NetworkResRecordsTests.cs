/*
 * Checks how local version records age, expire, are saved and survive a broken save. The first
 * tests call the expiry functions directly with fixed times; the rest start the whole game on the
 * fixture and compare the manager's memory with the record file. Two units of time meet here:
 * records hold seconds, while the heartbeat clock is set in milliseconds. The record file, not the
 * presence of a bundle in the cache, decides whether a bundle must be downloaded.
 */
using CS;
using Orrery.Engine;
using Pellow.TinyNet;
using Quelt.Updated;
using static Orrery.Runtime.Tests.NetRes.NetResScenario;

namespace Orrery.Runtime.Tests.NetRes;

public sealed class NetworkResRecordsTests
{
    private const long MiB = 1048576;
    /// <summary>
    /// In seconds, as useTime is. It is multiplied by 1000 wherever it goes to the heartbeat.
    /// </summary>
    private const long Now = 1_800_000_000;

    /// <summary>
    /// Whole steps of 50 MiB, less one, held between 1 and 30 days: 300 MiB gives 6 - 1 = 5, 120
    /// MiB gives 2 - 1 = 1, and 2048 MiB gives 40 - 1 = 39, cut to 30. At 40 MiB the result would
    /// be -1 and is raised to 1. A free size of -1 does not follow the formula and gives the full
    /// 30 days.
    /// </summary>
    [Theory]
    [InlineData(120 * MiB, 1)]
    [InlineData(300 * MiB, 5)]
    [InlineData(2048 * MiB, 30)]
    [InlineData(40 * MiB, 1)]
    [InlineData(100 * MiB, 1)]
    [InlineData(150 * MiB, 2)]
    [InlineData(-1, 30)]
    public void RetentionDays_FreeStorage_OneDayPerFiftyMiBLessOneClamped(long free, int days) =>
        Assert.Equal(days, NRVersionComparison.RetentionDays(free));

    /// <summary>
    /// The limit is inclusive. With 300 MiB the retention is 5 days, or 432000 seconds: a bundle
    /// unused for exactly that long is deleted, and one second less keeps it.
    /// </summary>
    [Theory]
    // free MiB, seconds since last use, deleted
    [InlineData(120, 86400, true)]
    [InlineData(120, 86399, false)]
    [InlineData(300, 5 * 86400, true)]
    [InlineData(300, (5 * 86400) - 1, false)]
    [InlineData(300, 4 * 86400, false)]
    [InlineData(2048, 30 * 86400, true)]
    [InlineData(2048, 29 * 86400, false)]
    [InlineData(40, 86400, true)]
    [InlineData(2048, 0, false)]
    public void StartUp_RecordUnusedForDays_ExpiredByFreeStorage(long freeMiB, long unusedSeconds, bool deleted)
    {
        using var rt = new RuntimeHost();
        var bundle = Path.Combine(PathRule.CacheAbPath, Bundle("Island0"));
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        File.WriteAllText(bundle, "bundle");
        var records = new[]
        {
            new NetworkResLocalVersionData { abName = Bundle("Island0"), localVer = "1.0.0", serverVer = "1.0.0", useTime = Now - unusedSeconds },
            new NetworkResLocalVersionData { abName = Bundle("Island1"), localVer = "", serverVer = "1.0.0", useTime = 0 },
        };

        var map = NRVersionComparison.ExpireUnused(records, NRVersionComparison.RetentionDays(freeMiB * MiB), Now);

        Assert.Equal(!deleted, File.Exists(bundle));
        // An expired record stays in the map with its local version and use time reset; it is not
        // removed, so the bundle can still be found and downloaded later.
        var island = map[Bundle("Island0")];
        Assert.Equal(deleted ? ("", 0L) : ("1.0.0", Now - unusedSeconds), (island.localVer, island.useTime));
        Assert.Equal(0, map[Bundle("Island1")].useTime);
    }

    [Fact]
    public void ExpireUnused_NameOutsideTheNetworkFolder_RecordExpiresButNoFileIsTouched()
    {
        using var rt = new RuntimeHost();
        var outside = Path.Combine(rt.DataPath, "keep.txt");
        Directory.CreateDirectory(rt.DataPath);
        File.WriteAllText(outside, "mine");
        // The name climbs out of the cache folder, and a use time of 1 is far beyond the one-day
        // retention. Expiry must therefore process the record and still leave the file alone.
        var records = new[] { new NetworkResLocalVersionData { abName = "../../keep.txt", localVer = "1.0.0", useTime = 1 } };

        NRVersionComparison.ExpireUnused(records, 1, Now);

        Assert.True(File.Exists(outside));
    }

    [Fact]
    public async Task StartUp_FakeClockAndFreeStorage_DeletesOnlyBundlesUnusedTooLong()
    {
        await using var scenario = await StartAsync();
        // One day in milliseconds, the unit of the heartbeat clock.
        const long day = 86400 * 1000L;
        // Started without StartGame because the clock must be set before the start-up sequence
        // runs and stamps its use times.
        using (var first = scenario.Start())
        {
            // The server's clock, as the scripts pass it to the heart beat.
            Pellow.TinyNet.HeartBeat.Instance!.SetCurrectTime(Now * 1000);
            Assert.True(first.RunUntil(() => first.GameStarted));
            Download(first, "Island0");
            Download(first, "Island1");
            Pellow.TinyNet.HeartBeat.Instance.SetCurrectTime((Now * 1000) + (3 * day));
            // This query is more than a check: it renews Island1's use time on day 3. Island0 is
            // not asked for again and keeps its time from day 0.
            Assert.False(NetworkResAssetBundleMgr.Instance.IsNeedDownload(Bundle("Island1")));
            Main.Hooks.SaveNetworkResRecords!();
        }

        using var rt = scenario.Start();
        Pellow.TinyNet.HeartBeat.Instance!.SetCurrectTime((Now * 1000) + (5 * day));
        // Replaces the measured free space before start-up reads it: 200 / 50 - 1 = 3 days. On day
        // 5 Island0 has been idle for 5 days and goes, while Island1 has been idle for 2 and
        // stays.
        NRVersionComparison.FreeStorage = () => 200 * MiB; // 3 days
        Assert.True(rt.RunUntil(() => rt.GameStarted), string.Join("\n", rt.Host.LogLines));

        Assert.True(rt.Host.Logged("网络资源可保留天数：3, 手机可用空间：200m"));
        Assert.False(File.Exists(CachedPath(scenario, "Island0")));
        Assert.True(File.Exists(CachedPath(scenario, "Island1")));
        var mgr = NetworkResAssetBundleMgr.Instance;
        Assert.Equal(("", 0L), (mgr.GetVerInfo(Bundle("Island0"))!.localVer, mgr.GetVerInfo(Bundle("Island0"))!.useTime));
        Assert.Equal("1.0.0", mgr.GetVerInfo(Bundle("Island1"))!.localVer);
        // Never downloaded, and not asked for since the first start five days ago: expired as well.
        Assert.Equal(0, mgr.GetVerInfo(Bundle("Island2"))!.useTime);
    }

    [Fact]
    public async Task Records_KilledDuringSave_RestartReadsTheLastWholeSave()
    {
        await using var scenario = await StartAsync();
        using (var first = StartGame(scenario))
        {
            Download(first, "Island0");
            Main.Hooks.SaveNetworkResRecords!();
            Download(first, "Island1");
            // Copied while the runtime is still alive, because leaving the block quits it and
            // saves again, this time with Island1 included.
            File.Copy(RecordFile(scenario), RecordFile(scenario) + ".whole");
        }

        // A kill during the next save (the one at quit) leaves its temporary file beside the last whole one.
        File.Move(RecordFile(scenario) + ".whole", RecordFile(scenario), true);
        // A hidden neighbour of the record file with JSON cut off in the middle. Start-up must
        // read the whole file and pay no attention to this one.
        var partial = Path.Combine(scenario.CacheAbPath, "." + PathRule.NetworkResLocalVersionMap + ".4242.tmp");
        File.WriteAllText(partial, "[{\"abName\":\"prefabs/networkres/json");
        using var run = StartGame(scenario);

        var mgr = NetworkResAssetBundleMgr.Instance;
        Assert.False(mgr.IsNeedDownload(Bundle("Island0")));
        // Island1 was downloaded before, but the restored record does not know it, and the record
        // is what counts.
        Assert.True(mgr.IsNeedDownload(Bundle("Island1")));
        Assert.Equal(3, mgr.verDic.Count);
    }

    [Fact]
    public async Task Records_SavedAtBackgroundAndAtQuit_ThroughTheEntryComponent()
    {
        await using var scenario = await StartAsync();
        using var run = StartGame(scenario);
        Download(run, "Island0");

        // Going to the background must write the file at once, as no frames run before the check.
        run.Host.Host.Engine.SetPaused(true);
        Assert.Equal("1.0.0", SavedRecords(scenario)[Bundle("Island0")].localVer);

        run.Host.Host.Engine.SetPaused(false);
        Download(run, "Island1");
        // Quitting saves too, which covers Island1, downloaded after the last pause.
        run.Host.Host.Engine.RunQuit();
        Assert.Equal("1.0.0", SavedRecords(scenario)[Bundle("Island1")].localVer);
    }

    [Fact]
    public async Task Records_PeriodicSave_AfterSixtySecondsOfFrames()
    {
        await using var scenario = await StartAsync();
        using var run = StartGame(scenario);
        Download(run, "Island2");
        // A single download changes the record in memory and does not write it to disk by itself.
        Assert.Equal("", SavedRecords(scenario)[Bundle("Island2")].localVer);

        // Frames are at most a third of a second long; 60 seconds of them make the next save.
        Assert.Equal("", SavedRecords(scenario)[Bundle("Island2")].localVer);
        // Each pass runs ten frames of a third of a second, about 3.3 seconds, so 60 seconds take
        // some 18 passes. The bound of 200 only stops an endless loop; the check after it decides
        // the test.
        for (var i = 0; i < 200 && SavedRecords(scenario)[Bundle("Island2")].localVer == ""; i++)
        {
            run.Host.Host.Steps(10, 1.0 / 3.0);
        }

        Assert.Equal("1.0.0", SavedRecords(scenario)[Bundle("Island2")].localVer);
    }

    [Fact]
    public async Task LoadAssetError_NetworkBundle_ForgetsLocalCopySoItIsDownloadedAgain()
    {
        await using var scenario = await StartAsync();
        using var run = StartGame(scenario);
        Download(run, "Island0");
        Assert.False(NetworkResAssetBundleMgr.Instance.IsNeedDownload(Bundle("Island0")));

        // Called directly with the bundle name, to show that the report of a load error is enough
        // to forget the local copy, with no damaged file involved.
        Pellow.Loader.AssetsLoader.LoadAssetError(true, Bundle("Island0"), "同步");

        Assert.True(NetworkResAssetBundleMgr.Instance.IsNeedDownload(Bundle("Island0")));
        Assert.True(NetworkResAssetBundleMgr.Instance.isVerChange);
    }
}
