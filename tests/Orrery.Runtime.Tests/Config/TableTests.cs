/*
 * Covers the tab-separated config tables from raw bytes to typed rows, along with language
 * selection and the cell converters. Each test encodes a small table, ships it as a bundle file in
 * the package folder and reaches it through a helper's Instance or a static initialiser.
 * BundleAccess.OpenFile is pointed at RawFileBundle, so the bytes on disk become the text asset
 * directly. The order matters: start the host, ship the tables, then touch the helpers.
 */
using System.Text;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Pellow.Loader;
using Quelt.LocalCache;

namespace Orrery.Runtime.Tests.Config;

public sealed class TableTests
{
    /// <summary>Writes a table file the way the table tool does: row count, then 7-bit length-prefixed UTF-8 rows.</summary>
    private static byte[] Table(params string[] rows) => Encode(rows, withCount: true);

    /// <summary>
    /// WorldRuleC is a single row without a leading count, so the count is optional; the other
    /// tables carry it.
    /// </summary>
    private static byte[] Encode(string[] rows, bool withCount)
    {
        var bytes = new List<byte>();
        if (withCount)
        {
            bytes.AddRange(BitConverter.GetBytes(rows.Length));
        }

        foreach (var row in rows)
        {
            var text = Encoding.UTF8.GetBytes(row);
            // Writes seven bits at a time, lowest first, with the top bit set while more follow. A
            // length of 300 gives 0xAC (44 + 128) and then 0x02. The loop has no condition of its
            // own, so that an empty row still writes one zero byte.
            for (var length = (uint)text.Length; ; length >>= 7)
            {
                bytes.Add((byte)(length < 0x80 ? length : (length & 0x7F) | 0x80));
                if (length < 0x80)
                {
                    break;
                }
            }

            bytes.AddRange(text);
        }

        return bytes.ToArray();
    }

    /// <summary>A bundle reader that serves each "bundle file" as one text asset holding the file's bytes.</summary>
    private sealed class RawFileBundle(byte[] bytes) : IBundleHandle
    {
        public bool IsAlive { get; private set; } = true;

        public bool IsStreamedSceneBundle => false;

        /// <summary>
        /// The requested type is ignored, and any name yields the whole file.
        /// </summary>
        public EngineObject? LoadAsset(string name, Type type) => new TextAsset(bytes, name);

        public EngineObject[] LoadAllAssets(Type type) => [new TextAsset(bytes)];

        /// <summary>
        /// Only marks the handle as dead; assets already handed out stay usable.
        /// </summary>
        public void Unload(bool unloadAllObjects) => IsAlive = false;
    }

    /// <summary>
    /// Replaces the bundle opener once the host exists. A missing file gives null, which is how a
    /// table that was never shipped appears to the loader. The caller disposes the host.
    /// </summary>
    private static RuntimeHost Start()
    {
        var rt = new RuntimeHost();
        BundleAccess.OpenFile = path => File.Exists(path) ? new RawFileBundle(File.ReadAllBytes(path)) : null;
        return rt;
    }

    /// <summary>
    /// The lower-case path has to match the bundle name that the loader derives from the table
    /// name, or the table counts as missing.
    /// </summary>
    private static void Ship(string table, byte[] bytes)
    {
        var file = PathRule.PacketAbPath + "prefabs/hostconfig/" + table.ToLowerInvariant() + ".ab";
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private static string Row(params object[] cells) => string.Join('\t', cells);

    [Fact]
    public void LoadConfig_DuplicateKeysAndBadRows_KeepsGoodRowsLaterKeyWins()
    {
        using var rt = Start();
        // The second row fails on "x" in an integer column and the third has too few cells, which
        // makes two log lines. The two rows with key 1 both stay in the full list, but lookup by
        // key finds the later one.
        Ship("ChannelCfg", Table(
            Row(1, "first", 3, 1, "1|2", "1.5|2", ""),
            Row(2, "bad", "x", 0, "", "", ""),
            Row(3, "short"),
            Row(1, "again", 4, 0, "5||6", "", "0.25")));

        var helper = ChannelCfgHelper.Instance;

        Assert.Equal(["first", "again"], helper.GetAllCfg().Select(c => c.name));
        Assert.Equal("again", helper.GetCfg(1)!.name);
        // The key may be given as text, and the empty part in "5||6" reads as 0.
        Assert.Equal([5, 0, 6], helper.GetCfg("1")!.languageList);
        Assert.True(helper.GetFirst().chooseLanguage);
        Assert.Equal([1.5f, 2f], helper.GetFirst().dataDownSize);
        Assert.False(helper.Contains(2));
        Assert.Null(helper.GetCfg(""));
        Assert.Equal(2, rt.LogLines.Count(l => l.Contains("ChannelCfg表解析错误：", StringComparison.Ordinal)));
        Assert.True(rt.Logged("ChannelCfg表解析错误：x不能转换为int类型，行数据：2\tbad"));
    }

    [Fact]
    public void LoadConfig_TruncatedFile_RowsReadSoFarLoadedAndShortfallLogged()
    {
        using var rt = Start();
        var full = Table(Row(1, "en", "en_us"), Row(2, "de", "de"));
        // Dropping two bytes leaves the second row shorter than its length prefix says. The first
        // row must still load, and the log names the row that broke off.
        Ship("LanguageTypeCfg", full[..^2]);

        var helper = LanguageTypeCfgHelper.Instance;

        Assert.Equal(1, helper.CfgCount);
        Assert.True(rt.Logged("LanguageTypeCfg表解析错误：row 2 of 2"));
    }

    /// <summary>
    /// Zero bytes don't even hold the row count, and null means no file is shipped. Both leave an
    /// empty helper that can still be queried.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(null)]
    public void LoadConfig_EmptyOrMissingTable_StaysEmpty(byte[]? bytes)
    {
        using var rt = Start();
        if (bytes is not null)
        {
            Ship("LanguageTypeCfg", bytes);
        }

        Assert.Equal(0, LanguageTypeCfgHelper.Instance.CfgCount);
        Assert.False(LanguageTypeCfgHelper.Instance.Contains("1"));
    }

    [Fact]
    public void LoadAsset_SameBundleTwice_SecondReportsLoadError()
    {
        using var rt = Start();
        Ship("WorldRuleC", Encode([Row(10, 2, 20, 3, 30, 4)], withCount: false));

        Assert.NotNull(Quelt.Updated.InitAssetsLoader.LoadAsset("HostConfig/WorldRuleC", typeof(TextAsset)));
        // The same bundle can't be loaded a second time through this loader: the result is null
        // and the log gives the lower-case bundle path.
        Assert.Null(Quelt.Updated.InitAssetsLoader.LoadAsset("HostConfig/WorldRuleC", typeof(TextAsset)));
        Assert.True(rt.Logged("Init加载失败：prefabs/hostconfig/worldrulec"));
    }

    [Fact]
    public void InitializeRule_SingleRow_SetsSixValues()
    {
        using var rt = Start();
        // The cells are three pairs of time and retry count, for Protobuf, Http and Download in
        // that order.
        Ship("WorldRuleC", Encode([Row(10, 2, 20, 3, 30, 4)], withCount: false));

        WorldRuleC.InitializeRule();

        Assert.Equal((10, 2, 20, 3, 30, 4), (WorldRuleC.Protobuf_Timeout_Time, WorldRuleC.Protobuf_Timeout_Retry, WorldRuleC.Http_Timeout_Time,
            WorldRuleC.Http_Timeout_Retry, WorldRuleC.Download_Timeout_Time, WorldRuleC.Download_Timeout_Retry));
    }

    [Fact]
    public void InitializeRule_BadCell_LogsAndKeepsZeros()
    {
        using var rt = Start();
        Ship("WorldRuleC", Encode([Row(10, 2, "x", 3, 30, 4)], withCount: false));

        WorldRuleC.InitializeRule();

        // The first cell, 10, is valid, yet its value must stay 0: one bad cell keeps the whole
        // row from being applied.
        Assert.Equal(0, WorldRuleC.Protobuf_Timeout_Time);
        Assert.True(rt.Logged("WorldRuleC表解析错误：x不能转换为int类型"));
    }

    /// <summary>
    /// A text row is its key followed by 13 language cells. The tests read cell 1 for language 1
    /// and cell 3 for language 3. Only German has a device mapping, so other device languages have
    /// to fall back.
    /// </summary>
    private static void ShipLanguages()
    {
        var texts = new object[14];
        Array.Fill(texts, "");
        texts[0] = "download_progress";
        texts[1] = "下载 {0} {1}";
        texts[3] = "Download {0} at {1}";
        texts[4] = "Herunterladen {0}";
        Ship("LanguageCCfg", Table(Row(texts)));
        Ship("LanguageTypeCfg", Table(Row(1, "简体中文", "zh_cn"), Row(3, "English", "en_us"), Row(5, "Deutsch", "de")));
        Ship("SystemLanguageCfg", Table(Row("German", 5)));
    }

    [Fact]
    public void GetText_UnmappedDeviceLanguage_UsesLanguageThree()
    {
        using var rt = Start();
        ShipLanguages();

        Assert.Equal("Download 5MB at 1MB/s", LanguageCfgHelper.Instance.GetText("download_progress", "5MB", "1MB/s"));
        // Called without arguments, the text keeps its placeholders, and an unknown key comes back
        // as its own text.
        Assert.Equal("Download {0} at {1}", LanguageCfgHelper.Instance.GetText("download_progress"));
        Assert.Equal("ui_missing", LanguageCfgHelper.Instance.GetText("ui_missing"));
    }

    [Fact]
    public void GetText_UserChoseLanguage_UsesItsCell()
    {
        using var rt = Start();
        ShipLanguages();
        // The cache folder is created before the user setting is stored.
        Directory.CreateDirectory(PathRule.AppCachePath);
        CSUserSettings.Instance.SetInt("language", 1);

        // One argument for two placeholders fills {0} and leaves {1} standing, where string.Format
        // would throw.
        Assert.Equal("下载 a {1}", LanguageCfgHelper.Instance.GetText("download_progress", "a"));
    }

    [Fact]
    public void GetLanguage_MappedDeviceLanguage_ReturnsItsId()
    {
        var root = Path.Combine(Path.GetTempPath(), "orrery-rt-" + Guid.NewGuid().ToString("N"));
        // Builds the engine host directly, because this test has to choose the device language.
        using var host = new Orrery.Engine.Hosting.HeadlessHost(new EngineOptions
        {
            PackagePath = root + "/package",
            DataPath = root + "/data",
            SystemLanguage = SystemLanguage.German,
        });
        AssetBundleCache.Clear();
        // Clearing the cache and the singleton makes the next Instance read the table shipped here
        // and not one loaded earlier. The same reset at the end keeps the German table from
        // reaching later tests.
        SystemLanguageCfgHelper.Instance = null;
        BundleAccess.OpenFile = path => File.Exists(path) ? new RawFileBundle(File.ReadAllBytes(path)) : null;
        Ship("SystemLanguageCfg", Table(Row("German", 5)));

        Assert.Equal(5, SystemLanguageCfgHelper.Instance.GetLanguage());
        SystemLanguageCfgHelper.Instance = null;
        AssetBundleCache.Clear();
        BundleAccess.OpenFile = _ => null;
    }

    /// <summary>
    /// An empty cell gives an empty list, but an empty part between separators gives 0.
    /// </summary>
    [Theory]
    [InlineData("1|2|3", new[] { 1, 2, 3 })]
    [InlineData("", new int[0])]
    [InlineData("4||5", new[] { 4, 0, 5 })]
    public void ToListInt_Cells_Converted(string cell, int[] expected)
    {
        Assert.Equal(expected, TableToType.ToListInt(cell));
    }

    [Fact]
    public void ToListInt_BadPart_FailsWithWholeCellAndPart()
    {
        var error = Assert.Throws<TableCellException>(() => TableToType.ToListInt("1|z|3"));

        // The message wraps the part's own error in one naming the whole cell, so a bad part can
        // be traced to its source.
        Assert.Equal("1|z|3不能转换为List<int>类型-->z不能转换为int类型", error.Message);
    }

    /// <summary>
    /// Only the text "1" is true; even "true" reads as false.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData("", false)]
    [InlineData("0", false)]
    public void ToBool_OnlyOneIsTrue(string cell, bool expected)
    {
        Assert.Equal(expected, TableToType.ToBool(cell));
    }

    [Fact]
    public void ToListObject_PairsWithEmptyPart_EmptyPartSkipped()
    {
        // Empty parts are handled by element type: skipped for objects, kept as "" for strings and
        // read as 0 for integers.
        var pairs = TableToType.ToListObject<KeyValue>("a,1||b,2");

        Assert.Equal(["a,1", "b,2"], pairs.Select(p => p.ToString()));
        // Without a comma there is no pair to build, so conversion fails instead of leaving half a
        // value.
        Assert.Throws<TableCellException>(() => TableToType.ToObject<KeyValue>("lonely"));
        Assert.Equal(DayOfWeek.Friday, TableToType.ToEnum<DayOfWeek>("5"));
        Assert.Equal(["a", "", "b"], TableToType.ToListString("a||b"));
    }
}
