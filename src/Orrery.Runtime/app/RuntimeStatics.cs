using CS;
using Orrery.Engine;
using Pellow.Loader;
using Pellow.TinyNet;
using Quelt.LocalCache;
using Quelt.Updated;

namespace Orrery.Runtime;

/// <summary>
/// The runtime's process-wide state (singletons, caches of bundles and URLs, timers, hooks) back to a fresh
/// process, for a host that runs one engine after another in the same process. Call it after the engine is gone.
/// </summary>
internal static class RuntimeStatics
{
    public static void ResetAfterEngine()
    {
        Main.Instance = null;
        Logger.logLevel = Logger.LogerLevel.INFO;
        BaseSettings.ResetAll();
        BaseSettings.FlushFault = null;
        PathRule.ResetCachedUrls();
        PathRule.LargeVersionSource = null;
        TimerUnit.Reset();
        TimerUnit.TimerLooper.ResetClock();
        TimerManager.ResetInstance();
        EventDispatcher.Clear();
        AssetsLoader.ResetState();
        GameClock.Reset();
        GameClock.SetDeviceClock(null);
        TimeUtil.LocalZone = TimeZoneInfo.Local;
        TimeUtil.UtcNow = () => DateTime.UtcNow;
        WorldRuleC.Reset();
        AppConfig.Instance = null;
        AppConfig.ActivationReportSender = null;
        LanguageCfgHelper.Instance = null;
        LanguageTypeCfgHelper.Instance = null;
        SystemLanguageCfgHelper.Instance = null;
        ChannelCfgHelper.Instance = null;
        GIController.ResetStatics();
        Main.Hooks.Reset();
        VersionsData.Instance = null;
        AssetBundleManager.Instance = null;
        VersionCheckLua.Instance = null;
        HttpTaskDownloader.DownloadSucceeded = null;
        HttpTaskDownloader.BaseUrl = () => PathRule.AssetsUrlPath;
        HttpTaskDownloader.FileCheck = null;
        UpdateCommit.StepFault = null;
        DownloadVersionUpdate.NetworkResRecordsSaver = null;
        NetworkResAssetBundleMgr.ResetInstance();
        NRVersionComparison.serverVersionRecord = null;
        AssetsLoader.NetworkResLoadFailed = null;
        LuaEngine.ResetState();
    }
}
