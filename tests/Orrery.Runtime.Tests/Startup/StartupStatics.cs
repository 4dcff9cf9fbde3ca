/*
 * Puts the static fields and singletons that a start-up changes back to known values, so that one
 * run's leftovers cannot steer the next. Injected faults and callbacks go back to null, while the
 * disk space and address hooks get working delegates again.
 */
using Pellow.TinyNet;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

/// <summary>The start-up's process-wide state, back to a fresh process.</summary>
internal static class StartupStatics
{
    public static void Reset()
    {
        GIController.ResetStatics();
        Main.Hooks.Reset();
        VersionsData.Instance = null;
        AssetBundleManager.Instance = null;
        VersionCheckLua.Instance = null;
        HttpDownload.DownloadLog = true;
        HttpDownload.ErrorPause = TimeSpan.FromMilliseconds(20);
        HttpTaskDownloader.DownloadSucceeded = null;
        // A lambda, so the address is read from PathRule when a download asks for it and not at
        // the moment of the reset.
        HttpTaskDownloader.BaseUrl = () => PathRule.AssetsUrlPath;
        UpdateCommit.StepFault = null;
        DownloadVersionUpdate.FreeDiskSpace = path => Orrery.Engine.Application.GetFreeDiskSpace(path);
        DownloadVersionUpdate.NetworkResRecordsSaver = null;
        HttpTaskDownloader.FileCheck = null;
        NetworkResAssetBundleMgr.ResetInstance();
        NRVersionComparison.serverVersionRecord = null;
        NRVersionComparison.FreeStorage = () => SDK.NativeSupportHandler.Instance.GetRomAvailableSize();
        Pellow.Loader.AssetsLoader.NetworkResLoadFailed = null;
    }
}
