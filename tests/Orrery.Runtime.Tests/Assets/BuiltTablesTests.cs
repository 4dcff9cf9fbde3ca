/*
 * Reads configuration back from a package built by BuiltGame, covering the way from table text or
 * project setting to typed value. The hosts are created without build settings, so the values come
 * from the package itself. The first test goes through the rule and table helpers, which open the
 * bundles they need. The second compares the static scrambler and name key with the settings file.
 */
using Orrery.Engine;
using Pellow.Loader;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Assets;

public class BuiltTablesTests
{
    [Fact]
    public void RuntimeTables_FromBundlesTheBundlerWrote_ReadThroughTheStartUpLoader()
    {
        using var host = new RuntimeHost(withBuildSettings: false);
        BuiltGame.BuildInto(host);

        WorldRuleC.InitializeRule();
        // The tuples pair up by position, so 15 and 10 are the Protobuf time and retry, 3 and 5
        // the Http ones, 2 and 30 the Download ones.
        Assert.Equal((15, 10, 3, 5, 2, 30), (WorldRuleC.Protobuf_Timeout_Time, WorldRuleC.Protobuf_Timeout_Retry, WorldRuleC.Http_Timeout_Time,
            WorldRuleC.Http_Timeout_Retry, WorldRuleC.Download_Timeout_Time, WorldRuleC.Download_Timeout_Retry));

        // This text also proves the language choice: the zh_cn cell "{0} {1}" would give "3 MB 1
        // MB/s".
        Assert.Equal("Downloading 3 MB at 1 MB/s", LanguageCfgHelper.Instance.GetText("download_progress", "3 MB", "1 MB/s"));
        // An unknown id comes back as the text itself, not as null or an exception.
        Assert.Equal("missing_id", LanguageCfgHelper.Instance.GetText("missing_id"));
        Assert.Equal(["zh_cn", "en_us"], LanguageTypeCfgHelper.Instance.GetAllCfg().Select(r => r.code));
        Assert.Equal(1, SystemLanguageCfgHelper.Instance.GetCfg(nameof(SystemLanguage.ChineseSimplified))!.type);
        var channel = ChannelCfgHelper.Instance.GetCfg(1)!;
        Assert.Equal(("desktop", 3, true), (channel.name, channel.defaultLanguage, channel.chooseLanguage));
        Assert.Equal([1, 3], channel.languageList);
        Assert.Equal([10f, 50f], channel.dataDownSize);

        // Shows that the text came out of an opened bundle and not from the loose table file.
        Assert.True(AssetBundleCache.IsExist("prefabs/hostconfig/languageccfg.ab"));
        Assert.DoesNotContain(host.LogLines, l => l.Contains("加载失败", StringComparison.Ordinal));
    }

    [Fact]
    public void BuildSettings_OfTheBuiltPackage_ConfigureTheScramblerAndNameKey()
    {
        using var host = new RuntimeHost(withBuildSettings: false);
        BuiltGame.BuildInto(host);
        try
        {
            // The property is read for its side effect: loading the settings also sets the
            // scrambler and the name key.
            _ = BuildSettings.Current;
            // The file is parsed separately, so the expected values do not pass through the class
            // under test.
            var secrets = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(host.PackagePath, BuildSettings.FileName)))!;
            Assert.Equal(((byte)secrets["ScrambleKey"]!.GetValue<int>(), secrets["ScrambleStep"]!.GetValue<int>()), (EncryptionStream.KEY, EncryptionStream.STEP));
            Assert.Equal(secrets["NameKey"]!.GetValue<string>(), EncryptHelper.Key);
            Assert.Equal(BuiltGame.StoreUrl, BuildSettings.Current.StoreUrl);
        }
        finally
        {
            // These values are static and would otherwise leak into later tests in the process.
            EncryptionStream.Reset();
            EncryptHelper.Reset();
        }
    }
}
