using CS;
using Orrery.Engine;
using Pellow.Loader;
using Pellow.TinyNet;
using Quelt.LocalCache;
using Quelt.Updated;

// The entry component's life: creation, start, the background and quit sequences, and the end of the start-up chain.
public partial class Main
{
    public const string MajorException = StartupFailures.MajorExceptionKey;

    /// <summary>Unix seconds at which the app last went to the background; 0 until then.</summary>
    public long lastDeactiveTime;

    protected override void OnCreate()
    {
        DontDestroyOnLoad(SceneObject);
        Instance = this;
        InstallSeams();
        LuaEngine.PrepareBindings();
        SceneObject.AddComponent<HeartBeat>();
        HttpClients.ConnectionLimitPerHost = 50;
        Application.RunInBackground = true;
        Time.TargetFrameRate = 60;
        Application.SleepTimeout = -1;
        Logger.Init(PathRule.AppCachePath);
        AppConfig.ActivationReportSender ??= (url, done) => UwrGet.Send(url, (_, _) => done());

        // Clicks sound through the sound manager, which is made on the first click if nothing made it before.
        UIEventListener.ClickSoundPlayer ??= CS.SoundManager.PlayClickSound;
        NetworkResAssetBundleMgr.InstallHooks();
        Hooks.SaveNetworkResRecords = NetworkResAssetBundleMgr.SaveRecords;
        LooperManager.Instance.AddLoopAble(TimerUnit.Looper);
        LooperManager.Instance.AddLoopAble(GameClient.Single);
    }

    protected override void OnStart()
    {
        Logger.LogRelease("启动游戏");
        if (Prefs.GetInt(MajorException, 0) == 1)
        {
            Logger.LogRelease("清理缓存");
            Prefs.DeleteAll();
            Prefs.Save();
            FileHelper.DeleteDirectory(PathRule.CacheAbPath, true);
        }

        Logger.LogRelease("当前为正式环境");
        (Hooks.RemoveDiagnosticsOverlay ?? RemoveGameMonitor)(this);

        HttpDownload.DownloadLog = false;
        if (SceneObject.Find("Reporter") is { } reporter)
        {
            Destroy(reporter);
        }

        (Hooks.StartCrashReporter ?? StartEngineCrashReporter)(BuildSettings.Current.CrashReporterAppId);
        (Hooks.StartAnalytics ?? StartPlatformAnalytics)(Application.Version, "1.0", "Tavlin_EN");
        StartPlatformObjects();
        cacheSettings = new CSUserSettings(PathRule.CacheConfig, false);
        CSPacketSettings.LoadPacketSettings(ps =>
        {
            packetSettings = ps;
            GIController.StartLoad(CheckUpdateFinish);
        });
    }

    /// <summary>The end of the start-up chain: the asset loader, the loading panel away, the debug keys, the scripts' "StartGame".</summary>
    public void CheckUpdateFinish()
    {
        if (!AssetsLoader.Initialize(Transform))
        {
            Logger.LogError("初始化资源失败!");
            return;
        }

        LoadingLogic.HidePanel();
        (Hooks.InstallDebugKeys ?? InstallTemporaryButton)();
        (Hooks.CallScriptFunction ?? LuaFunManager.Instance.CallLuaFunction)("StartGame");
    }

    protected override void OnApplicationPause(bool paused)
    {
        var now = TimeUtil.GetTotalSeconds();
        int background;
        if (paused)
        {
            lastDeactiveTime = now;
            // The app may be killed in the background: what changed in the records reaches the file first.
            Hooks.SaveNetworkResRecords?.Invoke();
            BaseSettings.FlushAll();
            background = 0;
        }
        else
        {
            background = unchecked(now - (int)lastDeactiveTime);
        }

        (Hooks.ScriptApplicationPause ?? LuaFunManager.Instance.CS_OnApplicationPause)(!paused, background);
    }

    protected override void OnApplicationQuit()
    {
        (Hooks.AnalyticsAction ?? SendPlatformAnalyticsAction)("offline", "{}", string.Empty);
        Hooks.SaveNetworkResRecords?.Invoke();
        BaseSettings.FlushAll();
        Logger.OnApplicationQuit();
        Logger.LogRelease("退出游戏");
    }

    /// <summary>
    /// Where the services that land later plug into the entry component's sequences. Each is skipped while unset.
    /// Main thread only.
    /// </summary>
    public static class Hooks
    {
        private static readonly SessionLocal<Action<Main>?> removeDiagnosticsOverlaySlot = new();

        /// <summary>Replaces removing the diagnostics overlay from the entry object (tests); null removes the <see cref="GameMonitor"/>.</summary>
        public static Action<Main>? RemoveDiagnosticsOverlay { get => removeDiagnosticsOverlaySlot.Value; set => removeDiagnosticsOverlaySlot.Value = value; }

        private static readonly SessionLocal<Action<string>?> startCrashReporterSlot = new();

        /// <summary>Replaces starting the crash reporter with the application identifier (tests); null starts the engine's.</summary>
        public static Action<string>? StartCrashReporter { get => startCrashReporterSlot.Value; set => startCrashReporterSlot.Value = value; }

        private static readonly SessionLocal<Action<string, string, string>?> startAnalyticsSlot = new();

        /// <summary>Replaces starting analytics with (client version, server version, channel) (tests); null starts <see cref="SDK.TavlinDataAnalytics"/>.</summary>
        public static Action<string, string, string>? StartAnalytics { get => startAnalyticsSlot.Value; set => startAnalyticsSlot.Value = value; }

        private static readonly SessionLocal<Action<string, string, string>?> analyticsActionSlot = new();

        /// <summary>Replaces sending an analytics action (trace, parameters as JSON, extra properties) (tests); null sends it through <see cref="SDK.TavlinDataAnalytics"/>.</summary>
        public static Action<string, string, string>? AnalyticsAction { get => analyticsActionSlot.Value; set => analyticsActionSlot.Value = value; }

        private static readonly SessionLocal<Action?> saveNetworkResRecordsSlot = new();

        /// <summary>Saves the network-resource usage records (at the background and at quit). The entry component installs <see cref="NetworkResAssetBundleMgr.SaveRecords"/> when it is created.</summary>
        public static Action? SaveNetworkResRecords { get => saveNetworkResRecordsSlot.Value; set => saveNetworkResRecordsSlot.Value = value; }

        private static readonly SessionLocal<Action?> installDebugKeysSlot = new();

        /// <summary>Replaces creating the debug-key object (tests); null creates <see cref="TemporaryButton"/> in development builds.</summary>
        public static Action? InstallDebugKeys { get => installDebugKeysSlot.Value; set => installDebugKeysSlot.Value = value; }

        private static readonly SessionLocal<Action<string>?> callScriptFunctionSlot = new();

        /// <summary>Replaces the call of a script global function without arguments (tests); null calls the scripts.</summary>
        public static Action<string>? CallScriptFunction { get => callScriptFunctionSlot.Value; set => callScriptFunctionSlot.Value = value; }

        private static readonly SessionLocal<Action<bool, int>?> scriptApplicationPauseSlot = new();

        /// <summary>Replaces telling the scripts of the background (tests); null tells the scripts.</summary>
        public static Action<bool, int>? ScriptApplicationPause { get => scriptApplicationPauseSlot.Value; set => scriptApplicationPauseSlot.Value = value; }
    }
}
