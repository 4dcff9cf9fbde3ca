/*
 * Drives single and group download handles against the fixture server and checks their states,
 * callbacks, cached files and version records. Each test builds its own scenario, starts the game,
 * sets a server fault if it needs one, and then runs frames until a callback reports the outcome.
 * Callbacks that should come without a transfer are checked with no frame in between. The loading
 * tests at the end go one step further and read the downloaded bundles through the asset loader.
 */
using Orrery.Runtime.Tests.Startup;
using Pellow.TinyNet;
using static Orrery.Runtime.Tests.NetRes.NetResScenario;

namespace Orrery.Runtime.Tests.NetRes;

public sealed class NetworkResDownloadTests
{
    [Fact]
    public async Task StartDownload_NeededBundle_ProgressThenFinishAndRecordCurrent()
    {
        await using var scenario = await StartAsync();
        using var run = StartGame(scenario);

        var (handle, events) = Download(run, "Island0");

        // The order matters: full progress is reported just before the finish, and nothing follows
        // the finish.
        Assert.Equal("finish " + ResPath("Island0"), events[^1]);
        Assert.Equal("progress 1", events[^2]);
        Assert.True(handle.IsDownloadSuccess());
        Assert.False(handle.IsDownloadFailure() || handle.IsWaiting() || handle.IsDownloading());
        Assert.Equal(ServerBytes(scenario, "Island0"), File.ReadAllBytes(CachedPath(scenario, "Island0")));
        var record = NetworkResAssetBundleMgr.Instance.GetVerInfo(Bundle("Island0"))!;
        // Equal versions are what makes a bundle current. The manager's record is looked up by
        // bundle name, not by script path.
        Assert.Equal(record.serverVer, record.localVer);
        Assert.Empty(scenario.TempFilesInData());

        // A second handle finds it current: done at once, with no transfer.
        scenario.ClearRequests();
        var again = new List<string>();
        var second = new NetworkResDownload(ResPath("Island0"), 0, false)
        {
            progressCallback = (p, _) => again.Add("progress " + p),
            finishCallback = _ => again.Add("finish"),
        };
        // A handle for a current bundle counts as successful from its construction, before
        // StartDownload.
        Assert.True(second.IsDownloadSuccess());
        second.StartDownload();
        // No frame runs between StartDownload and this check, so both callbacks must come from
        // inside the call itself.
        Assert.Equal(["progress 1", "finish"], again);
        Assert.Empty(scenario.Requests);
    }

    /// <summary>
    /// The cases cover error replies, a dropped connection, a wrong length and changed bytes. All
    /// must end the same way: one failure report, no cached bundle and no temporary file left
    /// behind.
    /// </summary>
    [Theory]
    [InlineData("mode=error&status=500")]
    [InlineData("mode=error&status=404")]
    [InlineData("mode=drop&after=1000")]
    [InlineData("mode=length&delta=-7")]
    [InlineData("mode=tamper&offset=100&count=4")]
    public async Task StartDownload_ServerFault_FailureReportedAndNoBundleCached(string fault)
    {
        await using var scenario = await StartAsync();
        using var run = StartGame(scenario);
        // The path part ties the fault to Island1's bundle, so other requests are answered
        // normally.
        await scenario.SetFaultAsync(fault + "&path=" + UpdateScenario.Served(Bundle("Island1")));

        var (handle, events) = Download(run, "Island1");

        Assert.Equal("failure " + ResPath("Island1"), events[^1]);
        Assert.True(handle.IsDownloadFailure());
        Assert.False(handle.IsDownloadSuccess());
        Assert.False(File.Exists(CachedPath(scenario, "Island1")));
        Assert.Empty(scenario.TempFilesInData());
        Assert.Equal("", NetworkResAssetBundleMgr.Instance.GetVerInfo(Bundle("Island1"))!.localVer);

        // The script's retry once the server is right again.
        await scenario.ClearFaultsAsync();
        // Download makes a new handle here, so this shows that the earlier failure leaves nothing
        // behind that blocks another attempt.
        var (retry, _) = Download(run, "Island1");
        Assert.True(retry.IsDownloadSuccess());
        Assert.Equal(ServerBytes(scenario, "Island1"), File.ReadAllBytes(CachedPath(scenario, "Island1")));
    }

    [Fact]
    public async Task StartDownload_TamperedNewVersion_OldBundleStaysInPlace()
    {
        await using var scenario = await StartAsync();
        byte[] old;
        // The first runtime must be disposed before the second starts on the same data folder. Its
        // records are saved explicitly so that the next start knows Island0 at 1.0.0.
        using (var first = StartGame(scenario))
        {
            Download(first, "Island0");
            Main.Hooks.SaveNetworkResRecords!();
            old = File.ReadAllBytes(CachedPath(scenario, "Island0"));
        }

        // The new text makes Island0's bundle differ, so the build as 1.0.1 gives the second start
        // something to fetch over an existing copy.
        SetIsland(scenario, "Island0", "Island0 version two\n" + new string('y', 30000));
        scenario.Build("1.0.1");
        using var run = StartGame(scenario);
        await scenario.SetFaultAsync("mode=tamper&offset=10&count=1&path=" + UpdateScenario.Served(Bundle("Island0")));

        var (handle, events) = Download(run, "Island0");

        Assert.True(handle.IsDownloadFailure(), string.Join(",", events) + "\n" + string.Join("\n", run.Host.LogLines.TakeLast(25)));
        // The cached file is compared byte for byte with the first download: a new bundle must
        // pass its check before it replaces the old one.
        Assert.Equal(old, File.ReadAllBytes(CachedPath(scenario, "Island0")));
        // The local version stays at 1.0.0 although the server is at 1.0.1, so the record still
        // describes the file that is really in the cache.
        Assert.Equal("1.0.0", NetworkResAssetBundleMgr.Instance.GetVerInfo(Bundle("Island0"))!.localVer);
        Assert.Empty(scenario.TempFilesInData());
    }

    [Fact]
    public async Task StopDownload_WhileTransferring_CancelledAndNothingReported()
    {
        await using var scenario = await StartAsync();
        using var run = StartGame(scenario);
        // The stall holds the transfer open for three seconds. Without it the bundle could arrive
        // before StopDownload is called, and the test would not see a cancel.
        await scenario.SetFaultAsync("mode=stall&after=100&ms=3000&path=" + UpdateScenario.Served(Bundle("Island2")));
        var events = new List<string>();
        var handle = new NetworkResDownload(ResPath("Island2"), 5, false)
        {
            progressCallback = (p, _) => events.Add("progress"),
            finishCallback = _ => events.Add("finish"),
            failureCallback = _ => events.Add("failure"),
        };
        handle.StartDownload();
        // StartDownload only queues a single handle. It moves from waiting to downloading while
        // frames run, which is why the next line has to step the runtime.
        Assert.True(handle.IsWaiting());
        Assert.True(run.RunUntil(handle.IsDownloading));

        handle.StopDownload();

        Assert.True(handle.IsDownloadCancel());
        // Thirty more frames give a late callback the chance to appear. Progress is not checked,
        // as some may rightly have been reported before the stop.
        run.Host.Host.Steps(30);
        Assert.DoesNotContain("finish", events);
        Assert.DoesNotContain("failure", events);
        Assert.False(File.Exists(CachedPath(scenario, "Island2")));
    }

    [Fact]
    public async Task Group_ByPathName_DownloadsAllWithProgressAndSavesRecords()
    {
        await using var scenario = await StartAsync();
        using var run = StartGame(scenario);
        var progress = new List<float>();
        var finished = false;
        // The name is written with capitals, unlike the "jsonconfig" folder, so finding all three
        // islands shows that the match ignores case.
        var group = new NetworkResDownloadGroup("NetworkRes/JsonConfig")
        {
            progressCallback = (p, _) => progress.Add(p),
            finishCallback = () => finished = true,
        };
        Assert.Equal(3, group.downloadQueue.Count);
        Assert.True(group.IsWaiting());

        group.StartDownload();
        // A group reports downloading at once, whereas a single handle is still waiting right
        // after its start.
        Assert.True(group.IsDownloading());
        Assert.True(run.RunUntil(() => finished), string.Join("\n", run.Host.LogLines.TakeLast(20)));

        Assert.True(group.IsDownloadSuccess());
        Assert.NotEmpty(progress);
        Assert.True(run.Host.Logged("网络资源组下载完成,count:0"));
        foreach (var name in Islands)
        {
            Assert.Equal(ServerBytes(scenario, name), File.ReadAllBytes(CachedPath(scenario, name)));
            // The test never calls the save hook, so finding 1.0.0 on disk shows that the records
            // were written in the course of the group's run.
            Assert.Equal("1.0.0", SavedRecords(scenario)[Bundle(name)].localVer);
        }
    }

    [Fact]
    public async Task Group_OneFileFails_FailureThenRetryFinishes()
    {
        await using var scenario = await StartAsync();
        using var run = StartGame(scenario);
        // One bundle out of three fails, which is enough for the whole group to report failure.
        await scenario.SetFaultAsync("mode=error&status=503&path=" + UpdateScenario.Served(Bundle("Island1")));
        string? last = null;
        var group = new NetworkResDownloadGroup(Islands.Select(ResPath))
        {
            failureCallback = () => last = "failure",
            finishCallback = () => last = "finish",
            cancelCallback = () => last = "cancel",
        };

        group.StartDownload();
        Assert.True(run.RunUntil(() => last is not null));

        Assert.Equal("failure", last);
        Assert.True(group.IsDownloadFailure());
        Assert.False(File.Exists(CachedPath(scenario, "Island1")));

        await scenario.ClearFaultsAsync();
        // The old outcome must be cleared before the retry, or the wait below would end at once on
        // the earlier "failure".
        last = null;
        // The same group object is used again; its retry has to fetch what failed and then report
        // a finish, not a second failure.
        group.RetryDownload();
        Assert.True(run.RunUntil(() => last is not null));
        Assert.Equal("finish", last);
        Assert.True(group.IsDownloadSuccess());
        Assert.True(File.Exists(CachedPath(scenario, "Island1")));
    }

    [Fact]
    public async Task Group_Stopped_CancelThenRetryFinishes()
    {
        await using var scenario = await StartAsync();
        using var run = StartGame(scenario);
        // This fault names no path, so it is not tied to one bundle and slows whichever the group
        // asks for first.
        await scenario.SetFaultAsync("mode=stall&after=10&ms=2000");
        var calls = new List<string>();
        var group = new NetworkResDownloadGroup("networkres/jsonconfig")
        {
            failureCallback = () => calls.Add("failure"),
            finishCallback = () => calls.Add("finish"),
            cancelCallback = () => calls.Add("cancel"),
        };
        group.StartDownload();
        // A few frames let the transfers begin; the two-second stall keeps them from completing
        // before the stop.
        run.Host.Host.Steps(3);

        group.StopDownload();

        // The cancel callback runs inside StopDownload, as no frame has passed. The state then
        // reads as failure although failureCallback was not called, so a caller who must tell the
        // two apart has to use the callbacks.
        Assert.Equal(["cancel"], calls);
        Assert.True(group.IsDownloadFailure());
        await scenario.ClearFaultsAsync();
        group.RetryDownload();
        // "cancel" is already in the list, so the wait is for a second entry.
        Assert.True(run.RunUntil(() => calls.Count > 1));
        Assert.Equal(["cancel", "finish"], calls);
        Assert.All(Islands, name => Assert.True(File.Exists(CachedPath(scenario, name))));
    }

    [Fact]
    public async Task Group_NothingNeeded_SucceedsAtOnceWithFullProgress()
    {
        await using var scenario = await StartAsync();
        using var run = StartGame(scenario);
        Download(run, "Island2");
        var calls = new List<string>();
        // Neither path needs a transfer: Island2 has just been downloaded, and the other name
        // belongs to no bundle the fixture built. An unknown name is thus passed over and does not
        // fail the group.
        var group = new NetworkResDownloadGroup([ResPath("Island2"), "NetworkRes/jsonconfig/NotOnServer"])
        {
            progressCallback = (p, s) => calls.Add($"progress {p} {s}"),
            finishCallback = () => calls.Add("finish"),
        };
        // With nothing to fetch the group creates no helper, so code that reads this field must
        // expect null.
        Assert.Null(group.helper);

        group.StartDownload();

        // Both arguments of the progress callback are 1 here, and the finish follows within the
        // same StartDownload call.
        Assert.Equal(["progress 1 1", "finish"], calls);
        Assert.True(group.IsDownloadSuccess());
    }
}

/// <summary>
/// Follows a network bundle from the download into the asset loader. A bundle that is missing or
/// damaged gives a null asset and not an exception, and the damaged one also changes its record so
/// that it is fetched again.
/// </summary>
public sealed class NetworkResLoadingTests
{
    [Fact]
    public async Task LoadAsset_NetworkBundle_MissingUntilDownloadedThenLoadsFromTheCache()
    {
        await using var scenario = await StartAsync();
        using var run = StartGame(scenario);
        var mgr = NetworkResAssetBundleMgr.Instance;
        Assert.True(mgr.IsNeedDownload(Bundle("Island0")));

        // Loading does not start a download by itself; the script has to ask for one and load
        // again.
        Assert.Null(Pellow.Loader.AssetsLoader.LoadAsset(ResPath("Island0"), typeof(Orrery.Engine.Assets.TextAsset)));

        var (handle, _) = Download(run, "Island0");
        Assert.True(handle.IsDownloadSuccess());
        var text = Pellow.Loader.AssetsLoader.LoadAsset(ResPath("Island0"), typeof(Orrery.Engine.Assets.TextAsset)) as Orrery.Engine.Assets.TextAsset;
        Assert.NotNull(text);
        Assert.StartsWith("Island0 version one", text.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task LoadAsset_DamagedCachedNetworkBundle_RecordForgetsItAndTheNextDownloadRepairsIt()
    {
        await using var scenario = await StartAsync();
        using var run = StartGame(scenario);
        Download(run, "Island1");
        // Only the file is damaged. The record still calls the bundle current, so nothing but the
        // load can discover the problem.
        File.WriteAllText(CachedPath(scenario, "Island1"), "not a bundle");

        Assert.Null(Pellow.Loader.AssetsLoader.LoadAsset(ResPath("Island1"), typeof(Orrery.Engine.Assets.TextAsset)));

        // The failed load made the record drop its local version. Without that, the next download
        // would take the bundle for current and leave the bad file in place.
        Assert.True(NetworkResAssetBundleMgr.Instance.IsNeedDownload(Bundle("Island1")));
        var (handle, _) = Download(run, "Island1");
        Assert.True(handle.IsDownloadSuccess());
        Assert.Equal(ServerBytes(scenario, "Island1"), File.ReadAllBytes(CachedPath(scenario, "Island1")));
    }
}
