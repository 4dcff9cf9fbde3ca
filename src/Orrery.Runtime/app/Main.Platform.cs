using CS;
using Orrery.Engine;
using Quelt.ADS;
using SDK;

// The entry component's platform steps: the diagnostics overlay away, analytics at start and quit, the debug keys,
// and the platform objects scripts find by name (ad channel, screenshots) with the start-up video.
public partial class Main
{
    public const string AdsObjectName = "ADSChannelMediation";
    public const string ScreenshotObjectName = "CSScreenshotManager";

    /// <summary>How long the quit sequence waits for the last analytics post.</summary>
    public static readonly TimeSpan AnalyticsQuitWait = TimeSpan.FromSeconds(2);

    /// <summary>The diagnostics overlay on the entry object never runs.</summary>
    private static void RemoveGameMonitor(Main main)
    {
        if (main.GetComponent<GameMonitor>() is { } monitor)
        {
            Logger.LogRelease("当前可显示帧率");
            DestroyImmediate(monitor);
        }
    }

    private static void StartPlatformAnalytics(string clientVersion, string serverVersion, string channel) =>
        TavlinDataAnalytics.Instance.InitializedAnalyticsSDK(clientVersion, serverVersion, channel);

    /// <summary>The quit record, then one last post that may take at most <see cref="AnalyticsQuitWait"/>; what does not go stays in the journal.</summary>
    private static void SendPlatformAnalyticsAction(string trace, string paramJson, string extProps)
    {
        var analytics = TavlinDataAnalytics.Instance;
        analytics.ActionModel(trace, paramJson, extProps);
        analytics.FlushNow(AnalyticsQuitWait);
    }

    /// <summary>The function keys reach the scripts in development builds only.</summary>
    private static void InstallTemporaryButton()
    {
        if (LuaDeveloperMode.DevelopmentBuild && SceneObject.Find(TemporaryButton.ObjectName) is null)
        {
            TemporaryButton.Initialize();
        }
    }

    /// <summary>The objects the platform bridges live on, and the start-up clip when the package has one.</summary>
    private static void StartPlatformObjects()
    {
        if (SceneObject.Find(AdsObjectName) is null)
        {
            var ads = new SceneObject(AdsObjectName);
            DontDestroyOnLoad(ads);
            ads.AddComponent<ADSChannelMediation>();
        }

        if (CSScreenshotManager.Instance is null || !IsAlive(CSScreenshotManager.Instance))
        {
            var shots = new SceneObject(ScreenshotObjectName);
            DontDestroyOnLoad(shots);
            shots.AddComponent<CSScreenshotManager>();
        }

        StartupVideo.PlayIfPackaged();
    }
}
