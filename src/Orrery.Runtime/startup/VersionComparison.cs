/*
 * Works out which resource version is in use and whether the server has a newer one, as three
 * nested coroutines that must run in order. The local step picks between the package's and the
 * cache's version and makes the choice current in VersionsData. The configuration step fills
 * AppConfig, and the server step compares two downloaded version files with that current version.
 * Results are left in GIController, where VersionRecordComparison reads packetVersions, newPack,
 * serverVersions and isNeedUpdate. A forced package update or an unusable configuration ends in an
 * endless wait, so FinishTask is not reached.
 */
using System.Collections;
using Orrery.Engine;
using Orrery.Engine.Tasks;

namespace Quelt.Updated;

/// <summary>
/// The first task: the current version (package or cache), the app configuration, the forced-update check against
/// the server's large version, and whether the server has a newer resource version. Main thread only.
/// </summary>
public sealed class VersionComparison : IGameInitialize
{
    private string location = string.Empty;

    public override IEnumerator Coroutines()
    {
        UpdateProgress(0, "check_assets_update");
        yield return LoadLocalVersions();
        UpdateProgress(0.5f, "check_assets_update");
        yield return InitAppInfo();
        UpdateProgress(1, "check_assets_update");
        yield return DownloadServerVersions();
        FinishTask();
    }

    private IEnumerator LoadLocalVersions()
    {
        location = PathRule.WwwSAPrefix + PathRule.PacketAbPath + PathRule.VersionsName;
        string text = string.Empty;
        yield return ReadLocal(location, t => text = t, EFailureTask.Packet, "从StreamingAssets获取版本号文件");
        GIController.packetVersions = new VersionsInfo(text);
        Logger.LogRelease("从StreamingAssets获取 版本号 文件成功，版本号：" + GIController.packetVersions.GetVersions());

        // Cleared first, so a run that finds no version file in the cache takes the missing-cache
        // branch below instead of comparing with a value from an earlier run.
        GIController.cacheVersions = null;
        var cacheFile = PathRule.CacheAbPath + PathRule.VersionsName;
        if (File.Exists(cacheFile))
        {
            GIController.cacheVersions = new VersionsInfo(File.ReadAllText(cacheFile));
            Logger.LogRelease("从本地缓存获取版本号文件成功，版本号：" + GIController.cacheVersions.GetVersions());
            yield return null;
        }

        VersionsInfo current;
        if (GIController.cacheVersions is { } cached)
        {
            // Equality counts as a new package too: with 1.4.2 on both sides newPack is set and
            // the cache records are deleted below, while GetCompareVersion returns the cached
            // object on the tie.
            if (GIController.packetVersions.version >= cached.version)
            {
                GIController.newPack = true;
            }

            current = VersionsData.GetCompareVersion(GIController.packetVersions, cached);
        }
        else
        {
            GIController.newPack = true;
            current = GIController.packetVersions;
        }

        // Has to happen before DownloadServerVersions, whose group checks compare the server's
        // versions with this current one.
        VersionsData.Instance.SetVersions(current);
        if (GIController.newPack)
        {
            // Only these two records go. With newPack set, VersionRecordComparison then takes the
            // package's manifest as the local one.
            FileHelper.DeleteFile(PathRule.CacheAbPath + PathRule.VersionsName);
            FileHelper.DeleteFile(PathRule.CacheAbPath + PathRule.ManifestMap);
            Logger.LogRelease("为新包，删除版本记录文件(保留玩家设置)");
        }
    }

    private IEnumerator InitAppInfo()
    {
        location = PathRule.WwwSAPrefix + Path.Combine(PathRule.SaPath, PathRule.ServerConfig);
        string text = string.Empty;
        yield return ReadLocal(location, t => text = t, EFailureTask.Packet, "从StreamingAssets获取ServerConfig.json文件");
        Logger.LogRelease("从StreamingAssets获取 ServerConfig.json 文件成功，内容：" + text);
        if (!AppConfig.Instance.InitAppInfo(text))
        {
            FailureTask(EFailureTask.Packet, "初始化APP信息失败!!!", string.Empty, string.Empty);
            // Holds the task here after the failure is reported, so the server step does not run
            // without the app configuration.
            while (true)
            {
                yield return Wait.EndOfFrame;
            }
        }

        yield return null;
    }

    private IEnumerator DownloadServerVersions()
    {
        const string largeTitle = "下载 大 版本号 文件";
        yield return DownloadTemp(PathRule.LargeVerUrlPath, PathRule.VersionsName, largeTitle);
        var largeText = File.ReadAllText(PathRule.AppTempCachePath + PathRule.VersionsName);
        // The added ".0" supplies the tail: a file text of 1.4 is read as 1.4.0. The text must be
        // read before the second download, which uses the same file name in the temporary folder.
        if (!VersionsInfo.TryParseStrict(largeText.Trim() + ".0", out var large))
        {
            RefuseVersionFile(largeTitle, largeText, PathRule.LargeVerUrlPath);
            yield break;
        }

        Logger.LogRelease("从服务端下载 大 版本号：" + large.GetVersions());
        // The tail plays no part here. With 1.3.7 current, a server text of 1.4 forces a new
        // package; with 1.4.2 current it does not, as the first and middle parts are equal.
        if (VersionsData.IsMiddleGoup(large) || VersionsData.IsFirstGoup(large))
        {
            Logger.LogReleaseFormat("检测到需要强更包  localVer:{0}, serverVer:{1}", VersionsData.Instance.GetVersions(), large.GetVersions());
            StartupFailures.ShowFatalBox("ui_update_title", "forced_updating_packet_" + PathRule.buildTarget, "ui_leave_for", "需要强更包 " + large.GetVersions(), () =>
            {
                Application.OpenUrl(AppConfig.Instance.GetStrongerUrl());
                Application.Quit();
            });
            while (true)
            {
                yield return Wait.EndOfFrame;
            }
        }

        const string serverTitle = "下载 服务端版本 文件";
        yield return DownloadTemp(PathRule.AssetsUrlPath, PathRule.VersionsName, serverTitle);
        var serverText = File.ReadAllText(PathRule.AppTempCachePath + PathRule.VersionsName);
        if (!VersionsInfo.TryParseStrict(serverText, out var server))
        {
            RefuseVersionFile(serverTitle, serverText, PathRule.AssetsUrlPath);
            yield break;
        }

        GIController.serverVersions = server;
        Logger.LogRelease("从服务端下载版本号：" + GIController.serverVersions.GetVersions());
        // Needs equal first and middle parts and a higher tail: with 1.4.2 current, 1.4.5 sets the
        // flag, while 1.4.1 and 1.5.0 leave it false.
        GIController.isNeedUpdate = VersionsData.IsTailGoup(GIController.serverVersions);
        Logger.LogRelease("从 服务端下载版本号 成功，版本号：" + GIController.serverVersions.GetVersions() + " 是否需要更新：" + (GIController.isNeedUpdate ? "True" : "False"));
    }

    /// <summary>
    /// A version file that does not read as a version is a failed download: it is removed, so the commit can never
    /// write it into the cache, and the network box offers the retry.
    /// </summary>
    private void RefuseVersionFile(string title, string text, string url)
    {
        FileHelper.DeleteFile(PathRule.AppTempCachePath + PathRule.VersionsName);
        // Caps the logged text at 40 characters plus dots; line endings are replaced below to keep
        // the entry on one line.
        var shown = text.Length > 40 ? text[..40] + "..." : text;
        Logger.LogError("服务端版本号格式错误：" + shown.ReplaceLineEndings(" ") + " " + url);
        FailureTask(EFailureTask.Network, title, "版本号格式错误", url);
    }
}
