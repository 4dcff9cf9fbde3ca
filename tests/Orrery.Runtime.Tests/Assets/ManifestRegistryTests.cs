/*
 * Checks the bundle manifest registry, version comparison, loader start-up and the per-record
 * download decision. The code under test keeps its state in singletons and statics such as
 * AssetBundleManager.Instance, so tests that touch them first build a host in a using declaration
 * and then read results back through the same statics. Failures are observed from outside: through
 * the host's log, the halted flag, the message panel and the stored preferences.
 */
using CS;
using Pellow.Loader;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Assets;

public class ManifestRegistryTests
{
    [Fact]
    public void GetAssetBundleDataAtPath_NetworkMapBundle_FromItsRuleWithoutManifestEntry()
    {
        using var rt = new RuntimeHost();
        // No manifest is loaded here, so the values come from the matching network rule: HotUpdate
        // and encrypted. The dependency list is empty, not null.
        var entry = AssetBundleManager.Instance.GetAssetBundleDataAtPath("prefabs/networkres/map/map01.ab")!;
        Assert.Equal((DependenciesType.HotUpdate, true, AssetBundleType.File_Single), (entry.dt, entry.isEncrypt, entry.abt));
        Assert.Empty(entry.ds);
        // A path that neither a manifest entry nor a rule covers gives null; an empty path does
        // the same without throwing.
        Assert.Null(AssetBundleManager.Instance.GetAssetBundleDataAtPath("prefabs/nothing.ab"));
        Assert.Null(AssetBundleManager.Instance.GetAssetBundleDataAtPath(""));
        Assert.False(AssetBundleManager.Instance.ContainsAtPath(""));
    }

    [Fact]
    public void RecoverManifestDataFromLocal_RepeatedNameAndEmptyList_LaterWinsEmptyIsFatal()
    {
        using var rt = Startup.PanelAndWebTests.WithTemplates();
        // The second row replaces the first under the same name, bringing dt 1 (StreamingAssets).
        // That is why FindPath then points into the package folder, while the unregistered b.ab
        // comes back unchanged.
        AssetBundleManager.Instance.RecoverManifestDataFromLocal("""[{"abName":"prefabs/a.ab","ver":"1.0.0"},{"abName":"prefabs/a.ab","ver":"1.0.2","dt":1}]""");
        Assert.Equal("1.0.2", AssetBundleManager.Instance.GetAssetBundleDataAtPath("prefabs/a.ab")!.ver);
        Assert.Equal(rt.PackagePath + "/abfile/prefabs/a.ab", AssetBundleLoader.FindPath("prefabs/a.ab"));
        Assert.Equal("prefabs/b.ab", AssetBundleLoader.FindPath("prefabs/b.ab"));

        // An empty list stops start-up but leaves the registry alone: a.ab from the earlier call
        // must still be found at the end.
        AssetBundleManager.Instance.RecoverManifestDataFromLocal(new List<ManifestData>());
        Assert.True(rt.Logged("重大异常错误：ManifestData列表为空!"));
        Assert.True(StartupFailures.Halted);
        Assert.Equal(("major_exception_title", "major_exception_error"), (MsgBoxLogic.Panel!.Shown.Title, MsgBoxLogic.Panel.Shown.Content));
        Assert.Equal(1, Orrery.Engine.Prefs.GetInt(Main.MajorException));
        Assert.True(AssetBundleManager.Instance.ContainsAtPath("prefabs/a.ab"));
    }

    /// <summary>
    /// Parts are compared as numbers: as text, 1.0.10 would sort before 1.0.9. A text that can't be
    /// parsed gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("1.0.10", "1.0.9", true)]
    [InlineData("1.0.0", "not a version", false)]
    [InlineData("2.0.0", "1.999.9999", true)]
    public void Compare_VersionTexts_Numeric(string a, string b, bool expected) => Assert.Equal(expected, VersionsData.Compare(a, b));

    [Fact]
    public void VersionsData_SetCompareAndSupport()
    {
        using var rt = new RuntimeHost();
        var data = VersionsData.Instance;
        Assert.True(data.IsEmpty());
        data.SetVersions("1.2.3");
        Assert.Equal(("1.2.3", "1.2"), (data.GetVersions(), data.GetLargeVersions()));
        Assert.Equal("1.2", PathRule.LargeVersionSource!());
        // Against the stored 1.2.3, 1.2.4 differs in the last part alone and counts as a tail
        // change. 2.3.0 is no middle change, because its first part differs too.
        Assert.True(VersionsData.IsTailGoup(new VersionsInfo(1, 2, 4)));
        Assert.False(VersionsData.IsMiddleGoup(new VersionsInfo(2, 3, 0)));

        var a = new VersionsInfo(1, 0, 0);
        var b = new VersionsInfo(1, 0, 0);
        // For equal versions the second argument itself is returned, hence the reference check.
        Assert.Same(b, VersionsData.GetCompareVersion(a, b));
        Assert.False(VersionsData.SupportVersion(a));
        // The answer for 1.0.0 turns true once the packet version is 1.1.0, while 1.2.0 lies above
        // it and stays unsupported.
        GIController.packetVersions = new VersionsInfo(1, 1, 0);
        Assert.True(VersionsData.SupportVersion(a));
        Assert.False(VersionsData.SupportVersion(new VersionsInfo(1, 2, 0)));

        data.SaveVersions(Path.Combine(rt.Root, "saved"));
        Assert.Equal("1.2.3", File.ReadAllText(Path.Combine(rt.Root, "saved", "versions.mab")));
    }

    [Fact]
    public void Initialize_Twice_OneLoaderObject()
    {
        using var rt = new RuntimeHost();
        Assert.True(AssetsLoader.Initialize(null));
        var first = AssetsLoader.Instance;
        // A repeated call must succeed and reuse the loader; a second AssetAsyncLoader in the
        // scene would fail the Single check.
        Assert.True(AssetsLoader.Initialize(null));
        Assert.Same(first, AssetsLoader.Instance);
        Assert.Single(Orrery.Engine.SceneObject.FindObjectsOfType<AssetAsyncLoader>());
        Assert.True(Directory.Exists(PathRule.CacheAbPath));
    }

    [Theory]
    [InlineData("", "1.0.0", true)]
    [InlineData("1.0.0", "1.0.1", true)]
    [InlineData("1.0.0", "1.0.0", false)]
    public void IsNeedDownload_Versions_AnswersAndCountsTheUse(string localVer, string serverVer, bool expected)
    {
        using var rt = new RuntimeHost();
        // The clock gives milliseconds and useTime holds whole seconds, so the trailing 456 is
        // dropped. The question itself stamps useTime, even when the answer is false.
        GameClock.SetDeviceClock(() => 1_700_000_123_456);
        var record = new NetworkResLocalVersionData { localVer = localVer, serverVer = serverVer };
        Assert.Equal(expected, record.IsNeedDownload());
        Assert.Equal(1_700_000_123, record.useTime);
    }
}
