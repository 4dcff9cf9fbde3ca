/*
 * Tests the settings stores: typed reads and writes, enciphered and plain files, damaged input,
 * failed flushes and the delivery of packet settings through a callback. Each test starts a
 * RuntimeHost first, since it supplies the folders, the captured log and the frames. A store loads
 * its file when constructed, changes in memory and reaches the disk only through Flush or
 * BaseSettings.FlushAll. Tests therefore read back through a second store on the same file, so the
 * values compared come from disk and not from memory.
 */
using Quelt.LocalCache;

namespace Orrery.Runtime.Tests.Storage;

public sealed class SettingsTests
{
    [Fact]
    public void UserSettings_FirstStart_DefaultsThenFlushWritesEncipheredJson()
    {
        using var rt = new RuntimeHost();
        // A flush does not create missing folders, so the cache folder has to exist beforehand.
        Directory.CreateDirectory(PathRule.AppCachePath);
        var store = CSUserSettings.Instance;
        // Reading with a default must not store that default, which is why the flushed file below
        // decodes to an empty object.
        Assert.True(store.GetBool("musicMute", true));
        Assert.Equal(1.0, store.GetDouble("musicVolume", 1.0));

        BaseSettings.FlushAll();

        var onDisk = File.ReadAllText(PathRule.AppCachePath + CSUserSettings.UserSettingsFile);
        Assert.Equal("{}", global::Util.Decode(onDisk, RuntimeHost.TestKey, RuntimeHost.TestIv));
    }

    [Fact]
    public void Flush_ValuesOfEveryType_ReadBackWithTheirTypes()
    {
        using var rt = new RuntimeHost();
        Directory.CreateDirectory(PathRule.AppCachePath);
        var store = CSUserSettings.Instance;
        // The int 1 is widened to a double and written as 1.0; written as 1 it would come back as
        // an integer and GetDouble would return its fallback.
        store.SetDouble("musicVolume", 1);
        store.SetInt("language", 2);
        store.SetBool("soundMute", true);
        store.SetString("name", "a\"b\\c\t\u00e9\u4e2d\u0001~");
        // A null string is kept as a JSON null under its key, so GetString later returns null and
        // not "d", while GetInt on the same key falls back to 7.
        store.SetString("none", null);
        store.SetDouble("big", 1e300);
        store.Flush();

        // Constructing a new store, instead of using Instance, forces a load from the file.
        var reloaded = new CSUserSettings(CSUserSettings.UserSettingsFile, true);

        Assert.Equal(1.0, reloaded.GetDouble("musicVolume", 5));
        Assert.Equal(2, reloaded.GetInt("language", 0));
        Assert.True(reloaded.GetBool("soundMute", false));
        Assert.Equal("a\"b\\c\t\u00e9\u4e2d\u0001~", reloaded.GetString("name", "d"));
        Assert.Null(reloaded.GetString("none", "d"));
        Assert.Equal(7, reloaded.GetInt("none", 7));
        Assert.Equal(1e300, reloaded.GetDouble("big", 0));
        // Keys keep the order in which they were set, and characters outside ASCII are written as
        // escapes with upper-case hex digits.
        Assert.Equal(
            """{"musicVolume":1.0,"language":2,"soundMute":true,"name":"a\"b\\c\t\u00E9\u4E2D\u0001~","none":null,"big":1E+300}""",
            reloaded.GetDataSource());
    }

    /// <summary>
    /// A value counts only if its stored type is double: 1 is an integer and "1.0" a string, so
    /// both give the fallback 9, and only 0.5 is returned.
    /// </summary>
    [Theory]
    [InlineData("""{"musicVolume":1}""", 9.0)]
    [InlineData("""{"musicVolume":"1.0"}""", 9.0)]
    [InlineData("""{"musicVolume":0.5}""", 0.5)]
    public void GetDouble_StoredType_NoConversion(string json, double expected)
    {
        using var rt = new RuntimeHost();
        var store = new CSUserSettings(rt.Root + "/", "plain.json", false);
        store.ResetContent(json);

        Assert.Equal(expected, store.GetDouble("musicVolume", 9));
    }

    [Fact]
    public void GetInt_EmptyKey_LogsAndReturnsDefault()
    {
        using var rt = new RuntimeHost();
        var store = new CSUserSettings(rt.Root + "/", "plain.json", false);

        // An empty key on a read is logged and answered with the default, whereas a null key on a
        // write throws.
        Assert.Equal(5, store.GetInt("", 5));
        Assert.True(rt.Logged("UserSettings获取数据，key为空  key："));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
    }

    /// <summary>
    /// Text that is not Base64, Base64 that holds no valid settings and an empty file must each
    /// load as an empty store without an exception.
    /// </summary>
    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("AAAAAAAAAAA=")]
    [InlineData("")]
    public void Create_DamagedEncipheredFile_StartsEmpty(string content)
    {
        using var rt = new RuntimeHost();
        File.WriteAllText(Path.Combine(rt.Root, "s.json"), content);

        var store = new CSUserSettings(rt.Root + "/", "s.json", true);

        Assert.Equal("{}", store.GetDataSource());
    }

    [Fact]
    public void Create_MalformedPlainJson_StartsEmpty()
    {
        using var rt = new RuntimeHost();
        File.WriteAllText(Path.Combine(rt.Root, "c.json"), "{\"a\":");

        Assert.Equal("{}", new CSUserSettings(rt.Root + "/", "c.json", false).GetDataSource());
    }

    [Fact]
    public void Flush_CrashBeforeReplace_OldFileSurvivesIntact()
    {
        using var rt = new RuntimeHost();
        var store = new CSUserSettings(rt.Root + "/", "c.json", false);
        store.SetInt("kept", 1);
        store.Flush();
        store.SetInt("kept", 2);
        // The hook receives the temporary file's path and throws before the real file is replaced,
        // standing in for a crash in mid-flush.
        BaseSettings.FlushFault = temp => throw new IOException("disk full while writing " + temp);

        // Flush must not let the exception escape; the failure shows up only in the log.
        store.Flush();

        Assert.Equal("""{"kept":1}""", File.ReadAllText(Path.Combine(rt.Root, "c.json")));
        // The temporary file has to be gone too, so c.json is the only file left.
        Assert.Equal(["c.json"], Directory.GetFiles(rt.Root).Select(Path.GetFileName));
        Assert.True(rt.Logged("disk full"));
        // The hook is static, so it must be cleared before flushing again. The value 2 stayed in
        // memory through the failure, and this flush writes it.
        BaseSettings.FlushFault = null;
        store.Flush();
        Assert.Equal(2, new CSUserSettings(rt.Root + "/", "c.json", false).GetInt("kept", 0));
    }

    [Fact]
    public void FlushAll_OneStoreFails_OthersStillWrittenAndPacketNever()
    {
        using var rt = new RuntimeHost();
        // This folder is never created, so writing this store fails; being built first, it is also
        // flushed ahead of the good one if the list order is followed.
        var broken = new CSUserSettings(rt.Root + "/missing-folder/", "a.json", false);
        var good = new CSUserSettings(rt.Root + "/", "b.json", false);
        var packet = new CSPacketSettings(PathRule.PacketConfig, false);
        // With content in the packet store, the missing file below cannot be explained by there
        // being nothing to write.
        packet.ResetContent("""{"x":1}""");
        good.SetString("k", "v");

        BaseSettings.FlushAll();

        Assert.Equal("""{"k":"v"}""", File.ReadAllText(Path.Combine(rt.Root, "b.json")));
        Assert.False(File.Exists(Path.Combine(rt.PackagePath, PathRule.PacketConfig)));
        // Stores enter the shared list when constructed, in that order, and a failed flush does
        // not remove them.
        Assert.Equal([broken, good, packet], BaseSettings.cacheList);
    }

    [Fact]
    public void LoadPacketSettings_Present_DeliversStoreNextFrames()
    {
        using var rt = new RuntimeHost();
        File.WriteAllText(Path.Combine(rt.PackagePath, PathRule.PacketConfig), """{"packetModel":"release","resServerType":1}""");
        CSPacketSettings? delivered = null;
        var called = false;

        // The call itself returns null and the store arrives through the callback, so frames have
        // to run before it can be checked.
        Assert.Null(CSPacketSettings.LoadPacketSettings(s => (called, delivered) = (true, s)));
        Assert.True(rt.Host.StepUntil(() => called, 10));

        Assert.Same(CSPacketSettings.Instance, delivered);
        Assert.Equal("release", delivered!.GetString("packetModel", ""));
        Assert.Equal(1, delivered.GetInt("resServerType", 0));
    }

    /// <summary>
    /// OnStart runs inside the frame, so a single Step must yield both events, with the callback
    /// coming after LoadPacketSettings has returned and not from within it.
    /// </summary>
    [Fact]
    public void LoadPacketSettings_AskedDuringAFrame_DeliveredAfterTheCallAtThatFramesEnd()
    {
        using var rt = new RuntimeHost();
        File.WriteAllText(Path.Combine(rt.PackagePath, PathRule.PacketConfig), """{"packetModel":"release"}""");
        var asker = new Orrery.Engine.SceneObject("asker").AddComponent<PacketSettingsAsker>();

        rt.Host.Step();

        Assert.Equal(["asked", "delivered"], asker.Events);
    }

    private sealed class PacketSettingsAsker : Orrery.Engine.Behaviour
    {
        public List<string> Events { get; } = new();

        protected override void OnStart()
        {
            CSPacketSettings.LoadPacketSettings(_ => Events.Add("delivered"));
            Events.Add("asked");
        }
    }

    /// <summary>
    /// Null content means that the file is not written at all, which separates the missing file
    /// from the unparsable one; each has its own log line.
    /// </summary>
    [Theory]
    [InlineData(null, "从StreamingAssets 加载本地配置文件失败：")]
    [InlineData("{broken", "packetconfig.json 解析失败：")]
    public void LoadPacketSettings_MissingOrBroken_LogsAndDeliversNull(string? content, string line)
    {
        using var rt = new RuntimeHost();
        if (content is not null)
        {
            File.WriteAllText(Path.Combine(rt.PackagePath, PathRule.PacketConfig), content);
        }

        // A separate flag is needed because null is the expected result and could not be told from
        // a callback that never ran.
        var called = false;
        CSPacketSettings? delivered = null;
        CSPacketSettings.LoadPacketSettings(s => (called, delivered) = (true, s));

        Assert.True(rt.Host.StepUntil(() => called, 10));
        Assert.Null(delivered);
        Assert.True(rt.Logged(line));
    }
}
