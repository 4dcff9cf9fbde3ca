/*
 * Gives runtime tests a headless engine in temporary or existing folders and clears the static
 * state the runtime keeps between tests. Both public constructors lead to one private constructor,
 * which prepares the folders, resets the statics, starts the engine and begins collecting log
 * messages for Logged. Dispose undoes this in reverse and resets the statics again. Because that
 * state is shared by the whole process, two live hosts would disturb each other.
 */
using CS;
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Pellow.Loader;
using Quelt.LocalCache;

namespace Orrery.Runtime.Tests;

/// <summary>A headless engine on the manual clock with fresh package and data folders, and the runtime's process-wide state reset.</summary>
internal sealed class RuntimeHost : IDisposable
{
    public const string TestKey = "20240611";
    public const string TestIv = "11062024";

    private readonly List<string> logLines = new();
    private readonly LogMessageHandler handler;

    /// <summary>
    /// Decides whether Dispose deletes Root. The constructor for existing folders sets it to false
    /// after the shared constructor has run, so a second host can reopen the same install.
    /// </summary>
    private readonly bool ownsRoot = true;

    public RuntimeHost(bool withBuildSettings = true)
        : this(Path.Combine(Path.GetTempPath(), "orrery-rt-" + Guid.NewGuid().ToString("N")), null, null, withBuildSettings)
    {
    }

    /// <summary>A host on existing package and data folders, left in place when it is disposed (a restart of the same install).</summary>
    public RuntimeHost(string packagePath, string dataPath)
        : this(Path.GetDirectoryName(packagePath)!, packagePath, dataPath, false)
    {
        ownsRoot = false;
    }

    private RuntimeHost(string root, string? packagePath, string? dataPath, bool withBuildSettings)
    {
        Root = root;
        PackagePath = packagePath ?? Path.Combine(Root, "package");
        DataPath = dataPath ?? Path.Combine(Root, "data");
        Directory.CreateDirectory(PackagePath);
        if (withBuildSettings)
        {
            WriteBuildSettings(TestKey, TestIv);
        }

        // Runs before the engine is created, so the new host does not start with timers, caches or
        // settings left by an earlier test.
        ResetStatics();
        Host = new HeadlessHost(new EngineOptions { PackagePath = PackagePath, DataPath = DataPath });
        EngineLog.SetSink(null);
        // Kept in a field because Dispose must unsubscribe this same delegate; an equal-looking
        // lambda written there would not match it.
        handler = (message, _, _) => logLines.Add(message);
        EngineLog.MessageLogged += handler;
    }

    public string Root { get; }

    public string PackagePath { get; }

    public string DataPath { get; }

    public HeadlessHost Host { get; }

    public IReadOnlyList<string> LogLines => logLines;

    /// <summary>
    /// With the $$ prefix only doubled braces interpolate, so the single braces are plain JSON. Key
    /// and iv go in unescaped and must hold no quotes or backslashes.
    /// </summary>
    public void WriteBuildSettings(string key, string iv) => File.WriteAllText(Path.Combine(PackagePath, BuildSettings.FileName), $$"""
        {"KEY_64":"{{key}}","IV_64":"{{iv}}","RecordSalt":"test-salt-of-twenty-nine-char","LuaEncryptionKey":"lua-key","ScrambleKey":7,
         "ScrambleStep":3,"NameKey":"abcdefghijklmn","ManifestPublicKey":"AAAA","CrashReporterAppId":"app","StoreUrl":"https://store.example/app"}
        """);

    public bool Logged(string fragment) => logLines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Creates the entry component as a host for stepwise tasks and makes it current. It is disabled at once,
    /// so its start sequence (the whole start-up chain) does not run; tests of the chain create it themselves.
    /// </summary>
    public Main AddMain()
    {
        var main = new SceneObject("Main").AddComponent<Main>();
        main.Enabled = false;
        Main.Instance = main;
        return main;
    }

    public void Dispose()
    {
        // The log handler goes first, so messages from the shutdown below are not collected.
        EngineLog.MessageLogged -= handler;
        Logger.OnApplicationQuit();
        Host.Dispose();
        EngineLog.SetSink(null);
        ResetStatics();
        if (!ownsRoot)
        {
            return;
        }

        // An IOException, such as a file still being open, leaves the folder behind instead of
        // failing the test.
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Called on construction and on disposal. Static state added to the runtime needs a line here,
    /// or it leaks from one test into the next. The UTC zone keeps local times independent of the
    /// machine.
    /// </summary>
    internal static void ResetStatics()
    {
        Main.Instance = null;
        Main.UninstallSeams();
        Logger.logLevel = Logger.LogerLevel.INFO;
        BaseSettings.ResetAll();
        BaseSettings.FlushFault = null;
        PathRule.ResetCachedUrls();
        PathRule.LargeVersionSource = null;
        TimerUnit.Reset();
        TimerUnit.TimerLooper.ResetClock();
        TimerManager.ResetInstance();
        EventDispatcher.Clear();
        AssetBundleCache.Clear();
        AssetsLoader.ResetState();
        GameClock.Reset();
        GameClock.SetDeviceClock(null);
        TimeUtil.LocalZone = TimeZoneInfo.Utc;
        TimeUtil.UtcNow = () => DateTime.UtcNow;
        WorldRuleC.Reset();
        AppConfig.Instance = null;
        AppConfig.ActivationReportSender = null;
        LanguageCfgHelper.Instance = null;
        LanguageTypeCfgHelper.Instance = null;
        SystemLanguageCfgHelper.Instance = null;
        ChannelCfgHelper.Instance = null;
        Startup.StartupStatics.Reset();
        LuaEngine.ResetState();
    }
}
