/*
 * Covers where the runtime finds its files and servers: the folder layout, the server
 * configuration, the activation report and the build settings. AppConfig combines the server lists
 * with the packet settings held by the Main component, and PathRule builds download addresses from
 * the result. So most tests set up a RuntimeHost and a Main with packet settings before they call
 * InitAppInfo. Values such as AssetsUrlPath are fixed at first read, which makes the order of
 * steps matter.
 */
using Quelt.LocalCache;

namespace Orrery.Runtime.Tests.App;

public sealed class PathAndConfigTests
{
    private const string ServerConfig = """
        {"resServerList":[{"addres":"http://res0"},{"addres":"http://res1"}],
         "getServerList":[{"addres":"http://list"},{"addres":"http://test"},{"addres":"http://record"}],
         "loginServerList":[{"name":"\u6d4b\u8bd5","path":"a\\b","tag":"<x>"}],"extra":1}
        """;

    /// <summary>
    /// Replaces the packet settings of a fresh Main with the given JSON, so a test can choose the
    /// packet model and server type without writing a package file.
    /// </summary>
    private static Main MainWithPacket(RuntimeHost rt, string packetJson)
    {
        var main = rt.AddMain();
        main.packetSettings = new CSPacketSettings(PathRule.PacketConfig, false);
        main.packetSettings.ResetContent(packetJson);
        return main;
    }

    [Fact]
    public void Paths_FromEngineFolders_FollowTheLayout()
    {
        using var rt = new RuntimeHost();

        Assert.Equal(rt.DataPath + "/client_Data/", PathRule.AppCachePath);
        Assert.Contains("client_Data//tempFile/", PathRule.AppTempCachePath, StringComparison.Ordinal);
        Assert.Equal(rt.DataPath + "/client_Data/abfile/", PathRule.CacheAbPath);
        Assert.Equal(rt.PackagePath + "/abfile/", PathRule.PacketAbPath);
        Assert.Equal(rt.PackagePath + "/", PathRule.AppDataPath);
        Assert.Equal("Android/", PathRule.buildTargetPath);
        Assert.Equal("Android", PathRule.buildTarget);
        Assert.Equal("file://", PathRule.GetWWWPrefix(inPackage: false));
        Assert.Equal(string.Empty, PathRule.GetWWWPrefix(inPackage: true));
        // The doubled slash in the temporary path counts as a single separator, so the folder
        // created here is client_Data/tempFile.
        Directory.CreateDirectory(PathRule.AppTempCachePath);
        Assert.True(Directory.Exists(PathRule.AppCachePath + "tempFile"));
    }

    [Fact]
    public void InitAppInfo_NoServerType_PicksFirstServerAndUnescapesNames()
    {
        using var rt = new RuntimeHost();
        MainWithPacket(rt, """{"packetModel":"release"}""");

        Assert.True(AppConfig.Instance.InitAppInfo(ServerConfig));

        Assert.Equal("http://res0", AppConfig.Instance.GetResServerUrl());
        Assert.Equal("http://list", AppConfig.Instance.GetGetServerUrl());
        Assert.Equal("http://record", AppConfig.Instance.GetRecordUrl());
        Assert.Equal("""[{"name":"测试","path":"a\\b","tag":"<x>"}]""", AppConfig.Instance.GetServerList());
    }

    [Fact]
    public void AssetsUrlPath_ReadTwice_KeepsFirstValueAfterSettingChanges()
    {
        using var rt = new RuntimeHost();
        var main = MainWithPacket(rt, """{"packetModel":"release","resServerType":1}""");
        PathRule.LargeVersionSource = () => "1.2";
        Assert.True(AppConfig.Instance.InitAppInfo(ServerConfig), string.Join("\n", rt.LogLines));

        var first = PathRule.AssetsUrlPath;
        var large = PathRule.LargeVerUrlPath;
        // The new packet model would change the address if it were built again; the equal values
        // below show that the first reads were kept.
        main.packetSettings!.ResetContent("""{"packetModel":"other"}""");

        // Made up of the resource server, the packet model, the large version and the build
        // target, in that order.
        Assert.Equal("http://res1/release/1.2/Android/", first);
        Assert.Equal(first, PathRule.AssetsUrlPath);
        Assert.Equal("http://res1/release/", large);
        Assert.Equal(large, PathRule.LargeVerUrlPath);
        Assert.Equal(first + "prefabs/networkres/versionconfig/", PathRule.NetworkResVersionPath);
    }

    /// <summary>
    /// Each case breaks one requirement: two get servers where the record address needs a third, no
    /// resource server, no login list, and text that is not JSON. The outcome is false and a logged
    /// error, not an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"resServerList":[{"addres":"a"}],"getServerList":[{"addres":"b"},{"addres":"c"}],"loginServerList":[]}""")]
    [InlineData("""{"resServerList":[],"getServerList":[{"addres":"b"},{"addres":"c"},{"addres":"d"}],"loginServerList":[]}""")]
    [InlineData("""{"resServerList":[{"addres":"a"}],"getServerList":[{"addres":"b"},{"addres":"c"},{"addres":"d"}]}""")]
    [InlineData("not json")]
    public void InitAppInfo_BadConfig_FalseWithErrorLine(string json)
    {
        using var rt = new RuntimeHost();
        MainWithPacket(rt, "{}");

        Assert.False(AppConfig.Instance.InitAppInfo(json));
        Assert.True(rt.Logged("AppConfig解析失败："));
    }

    [Fact]
    public void InitAppInfo_NoPacketSettings_False()
    {
        using var rt = new RuntimeHost();

        // The same configuration succeeds elsewhere; what is missing here is a Main with packet
        // settings.
        Assert.False(AppConfig.Instance.InitAppInfo(ServerConfig));
        Assert.True(rt.Logged("AppConfig解析失败："));
    }

    [Fact]
    public void InitAppInfo_NotYetReported_SendsSignedReportOnceAndSetsFlag()
    {
        using var rt = new RuntimeHost();
        MainWithPacket(rt, "{}");
        var sent = new List<string>();
        // Stands in for the network call. Calling done reports success at once, so the reported
        // flag is already stored when InitAppInfo runs a second time and no second report goes
        // out.
        AppConfig.ActivationReportSender = (url, done) =>
        {
            sent.Add(url);
            done();
        };

        AppConfig.Instance.InitAppInfo(ServerConfig);
        AppConfig.Instance.InitAppInfo(ServerConfig);

        Assert.Single(sent);
        Assert.StartsWith("http://record/active?clientId=", sent[0], StringComparison.Ordinal);
        Assert.True(CSUserSettings.Instance.GetBool(AppConfig.DeviceReportedKey, false));
    }

    [Fact]
    public void BuildActivationUrl_KnownValues_SignsClientSaltAndTime()
    {
        // The signature covers client id, salt and time joined without separators; the platform
        // appears in the address but is not signed.
        var url = AppConfig.BuildActivationUrl("http://r", "abc", 1700000000, 1, "salt");

        // md5("abcsalt1700000000")
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("abcsalt1700000000"u8));
        Assert.Equal("http://r/active?clientId=abc&time=1700000000&platform=1&md5=" + md5, url);
        Assert.Equal(32, md5.Length);
    }

    [Fact]
    public void BuildSettings_BadValues_LoggedAndLeftEmpty()
    {
        using var rt = new RuntimeHost(withBuildSettings: false);
        // Values are checked one by one: the four-character key is refused and 300 falls back to
        // 0, while the eight-character IV beside them is kept. The host was told not to supply
        // build settings, so this file is the one that gets read.
        File.WriteAllText(Path.Combine(rt.PackagePath, BuildSettings.FileName), """{"KEY_64":"1234","IV_64":"12345678","ScrambleKey":300}""");

        var settings = BuildSettings.Current;

        Assert.Equal(string.Empty, settings.Key64);
        Assert.Equal("12345678", settings.Iv64);
        Assert.Equal(0, settings.ScrambleKey);
        Assert.True(rt.Logged("KEY_64"));
    }

    [Fact]
    public void BuildSettings_ValidFile_ReadsEveryKey()
    {
        using var rt = new RuntimeHost();

        var settings = BuildSettings.Current;

        // RuntimeHost supplies a valid settings file by default. The keys are read through Main
        // here, which shows that it exposes the same loaded values.
        Assert.Equal((RuntimeHost.TestKey, RuntimeHost.TestIv), (Main.KEY_64, Main.IV_64));
        Assert.Equal(("test-salt-of-twenty-nine-char", "lua-key", 7, 3), (settings.RecordSalt, settings.LuaEncryptionKey, settings.ScrambleKey, settings.ScrambleStep));
        Assert.Equal(("abcdefghijklmn", "AAAA", "app"), (settings.NameKey, settings.ManifestPublicKey, settings.CrashReporterAppId));
        Assert.Equal("https://store.example/app", AppConfig.Instance.GetStrongerUrl());
    }
}
