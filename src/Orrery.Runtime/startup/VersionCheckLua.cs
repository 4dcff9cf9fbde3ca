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
        var large = new Fetch(PathRule.LargeVerUrlPath);
        yield return large.Run();
        if (!large.Succeeded)
        {
            OnCallback(true);
            yield break;
        }

        var largeText = File.ReadAllText(PathRule.AppTempCachePath + PathRule.VersionsName);
        // A version file that does not read as a version is a failed download, answered as one.
        if (!VersionsInfo.TryParseStrict(largeText.Trim() + ".0", out var largeVersion))
        {
            OnCallback(true);
            yield break;
        }

        Logger.LogRelease("检查版本，大版本号：" + largeVersion.GetVersions());
        if (VersionsData.IsFirstGoup(largeVersion) || VersionsData.IsMiddleGoup(largeVersion))
        {
            OnCallback(true);
            yield break;
        }

        var resource = new Fetch(PathRule.AssetsUrlPath);
        yield return resource.Run();
        if (!resource.Succeeded)
        {
            OnCallback(true);
            yield break;
        }

        var text = File.ReadAllText(PathRule.AppTempCachePath + PathRule.VersionsName);
        Logger.LogRelease("检查版本，子版本号：" + text);
        Logger.LogRelease("检查版本，本地版本号：" + VersionsData.Instance.GetVersions());
        OnCallback(!VersionsInfo.TryParseStrict(text, out var server) || VersionsData.IsTailGoup(server));
    }

    /// <summary>One download of "versions.mab" into the temporary folder, polled at the end of each frame.</summary>
    private sealed class Fetch(string urlPath)
    {
        private bool? ok;

        public bool Succeeded => ok == true;

        public IEnumerator Run()
        {
            new HttpDownload(PathRule.AppTempCachePath, null, (_, _, _, code) => ok = code == EHttpCode.Success).StartDownload(urlPath, PathRule.VersionsName);
            while (ok is null)
            {
                yield return Wait.EndOfFrame;
            }
        }
    }
}
