using System.Collections;
using Orrery.Engine.Tasks;
using Pellow.TinyNet;

namespace Quelt.Updated;

/// <summary>
/// The scripts' question "is there a newer version on the server?": the server side of the app version check,
/// changing nothing of the start-up's state. Each check answers once, to the callback stored last. Main thread only.
/// </summary>
public sealed class VersionCheckLua : PureSingleton<VersionCheckLua>
{
    private Action<bool>? _callback;

    public void VersionCheck(Action<bool>? callback)
    {
        _callback = callback;
        TaskHost.Current.StartTask(Check());
    }

    public void OnCallback(bool result) => _callback?.Invoke(result);

    private IEnumerator Check()
    {
        bool? ok = null;
        Download(PathRule.LargeVerUrlPath, r => ok = r);
        while (ok is null)
        {
            yield return Wait.EndOfFrame;
        }

        if (ok == false)
        {
            OnCallback(true);
            yield break;
        }

        var largeText = File.ReadAllText(PathRule.AppTempCachePath + PathRule.VersionsName);
        var large = VersionsInfo.FromLargeVersion(largeText);
        Logger.LogRelease("检查版本，大版本号：" + large.GetVersions());
        if (VersionsData.IsFirstGoup(large) || VersionsData.IsMiddleGoup(large))
        {
            OnCallback(true);
            yield break;
        }

        ok = null;
        Download(PathRule.AssetsUrlPath, r => ok = r);
        while (ok is null)
        {
            yield return Wait.EndOfFrame;
        }

        if (ok == false)
        {
            OnCallback(true);
            yield break;
        }

        var text = File.ReadAllText(PathRule.AppTempCachePath + PathRule.VersionsName);
        Logger.LogRelease("检查版本，子版本号：" + text);
        Logger.LogRelease("检查版本，本地版本号：" + VersionsData.Instance.GetVersions());
        OnCallback(VersionsData.IsTailGoup(new VersionsInfo(text)));
    }

    private static void Download(string urlPath, Action<bool> done) =>
        new HttpDownload(PathRule.AppTempCachePath, null, (_, _, _, code) => done(code == EHttpCode.Success)).StartDownload(urlPath, PathRule.VersionsName);
}
