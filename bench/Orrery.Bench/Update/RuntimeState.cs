using Pellow.Loader;
using Quelt.LocalCache;
using Quelt.Updated;

namespace Orrery.Bench.Update;

/// <summary>The runtime's process-wide state back to a fresh start, so every round runs like a new process.</summary>
internal static class RuntimeState
{
    public static void Reset()
    {
        Main.Instance = null;
        BaseSettings.ResetAll();
        PathRule.ResetCachedUrls();
        PathRule.LargeVersionSource = null;
        AssetBundleCache.Clear();
        WorldRuleC.Reset();
        AppConfig.Instance = null;
        AppConfig.ActivationReportSender = (_, done) => done();
        LanguageCfgHelper.Instance = null;
        LanguageTypeCfgHelper.Instance = null;
        SystemLanguageCfgHelper.Instance = null;
        GIController.ResetStatics();
        Main.Hooks.Reset();
        VersionsData.Instance = null;
        AssetBundleManager.Instance = null;
    }
}
