/*
 * Covers the start-up step that brings the local version records in line with the server's. Each
 * test prepares a server set or a damaged file, starts the game, and looks at three things: how
 * often the server record was requested, what the local record file holds, and which bundles the
 * manager wants downloaded. When the server record is missing or not as signed, start-up must stop
 * at a message box and not go on to the game.
 */
using Orrery.Runtime.Tests.Startup;
using Pellow.TinyNet;
using Quelt.Updated;
using static Orrery.Runtime.Tests.NetRes.NetResScenario;

namespace Orrery.Runtime.Tests.NetRes;

public sealed class NetworkResStartupTests
{
    [Fact]
    public async Task StartUp_FirstRun_RecordsEveryServerBundleAsNewWithItsHash()
    {
        await using var scenario = await StartAsync();
        using var run = StartGame(scenario);

        Assert.Equal(1, scenario.RequestCount(UpdateScenario.Served(RecordServed)));
        var saved = SavedRecords(scenario);
        // Both sides are sorted, as the order of records in the file does not matter here.
        Assert.Equal(Islands.Select(Bundle).Order(), saved.Keys.Order());
        var island = saved[Bundle("Island0")];
        Assert.Equal(("", "1.0.0", (long)ServerBytes(scenario, "Island0").Length), (island.localVer, island.serverVer, island.size));
        // The recorded hash is the SHA-256 of the served bundle in lower-case hex, so it can be
        // checked against the downloaded bytes.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(ServerBytes(scenario, "Island0"))), island.hash);
        Assert.NotEqual(0, island.useTime);
        Assert.Equal("1.0.0", scenario.CachedText(PathRule.NetworkResVersionsName));
        // Start-up brings in the records but not the bundles; those wait until a script asks for
        // them.
        Assert.True(NetworkResAssetBundleMgr.Instance.IsNeedDownload(Bundle("Island0")));
        Assert.True(run.Host.Logged("获取 服务端版本记录 文件成功，长度：3"));
        Assert.True(run.Host.Logged("是否需要更新True"));
    }

    [Fact]
    public async Task StartUp_SameServerSet_KeepsRecordsWithoutFetchingTheRecordAgain()
    {
        await using var scenario = await StartAsync();
        using (var first = StartGame(scenario))
        {
            Assert.Contains("finish", Download(first, "Island0").Events.Last(), StringComparison.Ordinal);
            Main.Hooks.SaveNetworkResRecords!();
        }

        // Cleared after the first run, so the count below belongs to the second start alone.
        scenario.ClearRequests();
        using var run = StartGame(scenario);

        // The server set is unchanged, so the saved records are used as they are. Island0 stays
        // current and Island1 is still to be downloaded.
        Assert.Equal(0, scenario.RequestCount(UpdateScenario.Served(RecordServed)));
        Assert.True(run.Host.Logged("是否需要更新False"));
        Assert.False(NetworkResAssetBundleMgr.Instance.IsNeedDownload(Bundle("Island0")));
        Assert.True(NetworkResAssetBundleMgr.Instance.IsNeedDownload(Bundle("Island1")));
    }

    [Fact]
    public async Task StartUp_NewerServerSet_RaisesServerVersionOfChangedBundleOnly()
    {
        await using var scenario = await StartAsync();
        using (var first = StartGame(scenario))
        {
            Download(first, "Island0");
            // Both islands are made current first, so the difference seen after the new build can
            // come only from the changed content.
            Download(first, "Island1");
            Main.Hooks.SaveNetworkResRecords!();
        }

        SetIsland(scenario, "Island0", "Island0 version two\n");
        scenario.Build("1.0.1");
        scenario.ClearRequests();
        using var run = StartGame(scenario);

        Assert.Equal(1, scenario.RequestCount(UpdateScenario.Served(RecordServed)));
        var mgr = NetworkResAssetBundleMgr.Instance;
        // Island0 now has 1.0.0 locally against 1.0.1 on the server and needs a download.
        // Island1's content did not change, so the new build does not make it out of date.
        Assert.Equal(("1.0.0", "1.0.1"), (mgr.GetVerInfo(Bundle("Island0"))!.localVer, mgr.GetVerInfo(Bundle("Island0"))!.serverVer));
        Assert.True(mgr.IsNeedDownload(Bundle("Island0")));
        Assert.False(mgr.IsNeedDownload(Bundle("Island1")));
        Assert.Equal("1.0.1", scenario.CachedText(PathRule.NetworkResVersionsName));

        var (handle, events) = Download(run, "Island0");
        Assert.True(handle.IsDownloadSuccess(), string.Join(",", events));
        Assert.Equal(ServerBytes(scenario, "Island0"), File.ReadAllBytes(CachedPath(scenario, "Island0")));
    }

    [Fact]
    public async Task StartUp_ServerHasNoRecord_NetworkBoxAndItsRetryGoesOn()
    {
        await using var scenario = await StartAsync();
        var record = Path.Combine(scenario.AssetsFolder, RecordServed);
        // Kept in memory so that the same record can be put back for the retry.
        var kept = File.ReadAllBytes(record);
        File.Delete(record);
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.Box is not null));
        // Ten more frames show that start-up really waits at the box and does not slip past it.
        run.Host.Host.Steps(10);
        Assert.False(run.GameStarted);
        Assert.True(run.Host.Logged("任务失败:下载 服务端版本记录 文件"));

        File.WriteAllBytes(record, kept);
        // Confirming the box retries the failed step in the same run. The record must be back on
        // the server by then, or the box would come up again.
        run.Box!.OnConfirmClick();
        Assert.True(run.RunUntil(() => run.GameStarted), string.Join("\n", run.Host.LogLines));
        Assert.Equal(3, NetworkResAssetBundleMgr.Instance.verDic.Count);
    }

    [Fact]
    public async Task StartUp_DamagedLocalRecord_StartsFromTheServerRecordAgain()
    {
        await using var scenario = await StartAsync();
        // Started and disposed at once, just to leave a record file on disk for the next step to
        // damage.
        using (StartGame(scenario))
        {
        }

        // JSON that breaks off inside a name, so the file cannot be parsed.
        File.WriteAllText(RecordFile(scenario), "[{\"abName\":\"prefabs/networkres/jsonconfig/isl");
        scenario.ClearRequests();
        using var run = StartGame(scenario);

        Assert.True(run.Host.Logged("本地网络资源记录文件损坏"));
        // The server set has not changed, so normally no request would be made; the unreadable
        // local file is what forces this one.
        Assert.Equal(1, scenario.RequestCount(UpdateScenario.Served(RecordServed)));
        Assert.Equal(3, SavedRecords(scenario).Count);
        Assert.True(NetworkResAssetBundleMgr.Instance.IsNeedDownload(Bundle("Island2")));
    }

    [Theory]
    [InlineData("size")]
    [InlineData("signature")]
    public async Task StartUp_ServerRecordNotAsSigned_RefusedWithSignatureBox(string damage)
    {
        await using var scenario = await StartAsync();
        var record = Path.Combine(scenario.AssetsFolder, RecordServed);
        if (damage == "size")
        {
            // Puts a 1 in front of each size, so 500 would become 1500. The text is still well
            // formed, and it is the signature that no longer fits.
            File.WriteAllText(record, File.ReadAllText(record).Replace("\"size\":", "\"size\":1", StringComparison.Ordinal));
        }
        else
        {
            // Here the record stays untouched and its signature file is replaced, so both halves
            // of the pair are tested.
            File.Delete(record + UpdateIntegrity.VersionSignatureSuffix);
            File.WriteAllBytes(record + UpdateIntegrity.VersionSignatureSuffix, [0x30, 0x06, 0x02, 0x01, 0x01, 0x02, 0x01, 0x01]);
        }

        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.Box is not null));
        run.Host.Host.Steps(10);
        Assert.False(run.GameStarted);
        Assert.True(run.Host.Logged("服务端网络资源记录签名无效"));
        // A refused record must not reach the local file, or the next start would build on it.
        Assert.False(File.Exists(RecordFile(scenario)));
    }
}
