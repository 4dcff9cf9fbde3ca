/*
 * Turns the downloader's record-based callbacks into ones that carry the caller's resource path.
 * The constructor derives the bundle name and asks the bundle manager once whether a download is
 * needed. StartDownload then either reports completion on the spot or queues a task, and the state
 * queries combine that stored answer with the task's state. The cancel flag mutes relayed
 * callbacks until the next start.
 */
namespace Pellow.TinyNet;

/// <summary>
/// The scripts' handle on the download of one network bundle: whether it is needed is decided when the handle is
/// made; progress, finish and failure arrive through its callbacks (none after a stop). Main thread only.
/// </summary>
public sealed class NetworkResDownload
{
    public string resPath;
    public string abname;
    public int priority;
    public bool isMust;
    public bool isNeedDownload;

    /// <summary>(progress 0..1, the resource path as given).</summary>
    public Action<float, string>? progressCallback;
    public Action<string>? failureCallback;
    public Action<string>? finishCallback;

    public HttpDownloaderInfo? downloadInfo;
    public bool cancelDownload;

    public NetworkResDownload(string resPath, int priority, bool isMust)
    {
        ArgumentNullException.ThrowIfNull(resPath);
        this.resPath = resPath;
        this.priority = priority;
        this.isMust = isMust;
        // Only the bundle name is lower-cased: "UI/Shop" gives "prefabs/ui/shop.ab", while resPath
        // keeps its case for the callbacks.
        abname = "prefabs/" + resPath.ToLowerInvariant() + ".ab";
        isNeedDownload = NetworkResAssetBundleMgr.Instance.IsNeedDownload(abname);
    }

    public void StartDownload()
    {
        // Clearing the flag lets a stopped handle start again; left set, it would make the relays
        // drop the new task's callbacks.
        cancelDownload = false;
        if (!isNeedDownload)
        {
            // Both callbacks run inside this call, so they must be assigned before StartDownload.
            progressCallback?.Invoke(1, resPath);
            finishCallback?.Invoke(resPath);
            return;
        }

        var info = new HttpDownloaderInfo
        {
            filePath = abname,
            isMust = isMust,
            progressCallback = OnProgress,
            finishCallback = OnFinish,
            failureCallback = OnFailure,
        };
        downloadInfo = HttpTaskDownloader.Instance.AddDwonloadTask(info, priority);
    }

    public void StopDownload()
    {
        // Set before the task is stopped, so a callback raised during the stop is already muted.
        cancelDownload = true;
        if (downloadInfo is { } info && isNeedDownload && info.state is EDownloadState.Waiting or EDownloadState.Downloading)
        {
            HttpTaskDownloader.Instance.StopDownloadTask(info);
        }
    }

    /// <summary>
    /// A needed download counts as waiting even before StartDownload, while downloadInfo is still
    /// null.
    /// </summary>
    public bool IsWaiting() => isNeedDownload && (downloadInfo is null || downloadInfo.state == EDownloadState.Waiting);

    public bool IsDownloading() => isNeedDownload && downloadInfo?.state == EDownloadState.Downloading;

    public bool IsDownloadSuccess() => !isNeedDownload || downloadInfo?.state == EDownloadState.Success;

    public bool IsDownloadFailure() => isNeedDownload && downloadInfo?.state == EDownloadState.Failure;

    public bool IsDownloadCancel() => cancelDownload;

    private void OnProgress(HttpDownloaderInfo info, float progress)
    {
        if (!cancelDownload)
        {
            progressCallback?.Invoke(progress, resPath);
        }
    }

    private void OnFinish(HttpDownloaderInfo info)
    {
        if (cancelDownload)
        {
            return;
        }

        progressCallback?.Invoke(1, resPath);
        finishCallback?.Invoke(resPath);
    }

    private void OnFailure(HttpDownloaderInfo info)
    {
        if (!cancelDownload)
        {
            failureCallback?.Invoke(resPath);
        }
    }
}
