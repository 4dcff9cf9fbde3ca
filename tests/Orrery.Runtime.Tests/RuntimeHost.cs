using CS;
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Pellow.Loader;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests;

/// <summary>A headless engine on the manual clock with fresh package and data folders, in a new runtime session.</summary>
internal sealed class RuntimeHost : IDisposable
{
    public const string TestKey = "20240611";
    public const string TestIv = "11062024";

    private readonly List<string> logLines = new();
    private readonly LogMessageHandler handler;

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

        StartSession();
        Host = new HeadlessHost(new EngineOptions { PackagePath = PackagePath, DataPath = DataPath });
        EngineLog.SetSink(null);
        handler = (message, _, _) => logLines.Add(message);
        EngineLog.MessageLogged += handler;
    }

    public string Root { get; }

    public string PackagePath { get; }

    public string DataPath { get; }

    public HeadlessHost Host { get; }

    public IReadOnlyList<string> LogLines => logLines;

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
        EngineLog.MessageLogged -= handler;
        Logger.OnApplicationQuit();
        Host.Dispose();
        EngineLog.SetSink(null);

        // Ending the session closes what it still holds open (bundles, log files) before the folders go.
        RuntimeSession.Start();
        if (!ownsRoot)
        {
            return;
        }

        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Starts a new runtime session, as a new process would, with the few settings every test runs under: all log
    /// levels, a fixed local zone, and short pauses before a failed download is tried again.
    /// </summary>
    internal static void StartSession()
    {
        RuntimeSession.Start();
        Logger.logLevel = Logger.LogerLevel.INFO;
        TimeUtil.LocalZone = TimeZoneInfo.Utc;
        HttpDownload.ErrorPause = TimeSpan.FromMilliseconds(20);
    }
}
