using Orrery.Lua;

namespace Pellow.TinyNet;

/// <summary>
/// The scripts' handle on downloading several network bundles at once (up to five at a time), with overall progress
/// and speed, failure, cancel, stop and retry. The records are saved when the group finishes. Main thread only.
/// </summary>
public sealed class NetworkResDownloadGroup
{
    public HttpQueueHelper? helper;
    public Queue<HttpQueueInfo> downloadQueue = new();

    /// <summary>(progress 0..1, kilobytes in the last second).</summary>
    public Action<float, float>? progressCallback;
    public Action? failureCallback;
    public Action? cancelCallback;
    public Action? finishCallback;
    public EDownloadState state;

    /// <summary>Every network bundle whose name contains <paramref name="pathName"/> (lower-cased) and needs a download.</summary>
    public NetworkResDownloadGroup(string pathName)
    {
        ArgumentNullException.ThrowIfNull(pathName);
        InitQueue(NetworkResAssetBundleMgr.Instance.GetNetworkResUpdateList(pathName));
    }

    /// <summary>The scripts' array of resource paths; those that need a download are queued. The table reference is released.</summary>
    public NetworkResDownloadGroup(LuaTable resPaths)
        : this(ReadPaths(resPaths))
    {
    }

    /// <summary>The resource paths given (as a script would name them); those that need a download are queued.</summary>
    public NetworkResDownloadGroup(IEnumerable<string> resPaths)
    {
        ArgumentNullException.ThrowIfNull(resPaths);
        var mgr = NetworkResAssetBundleMgr.Instance;
        var queue = new Queue<HttpQueueInfo>();
        foreach (var path in resPaths)
        {
            var abname = "prefabs/" + path.ToLowerInvariant() + ".ab";
            if (mgr.IsNeedDownload(abname) && mgr.GetVerInfo(abname) is { } record)
            {
                queue.Enqueue(new HttpQueueInfo(record.abName, record.size));
            }
        }

        InitQueue(queue);
    }

    public void StartDownload()
    {
        if (helper is not null)
        {
            state = EDownloadState.Downloading;
            helper.StartDownload();
            return;
        }

        if (HttpDownload.DownloadLog)
        {
            Logger.Log("无需下载，所有文件全部已下载完成！");
        }

        state = EDownloadState.Success;
        progressCallback?.Invoke(1, 1);
        finishCallback?.Invoke();
    }

    /// <summary>Stops the files in flight (they go back into the queue); the group reports a cancel.</summary>
    public void StopDownload()
    {
        if (state == EDownloadState.Downloading && helper is not null)
        {
            helper.StopDownload();
        }
    }

    /// <summary>Starts the files not yet downloaded again, after a failure or a stop.</summary>
    public void RetryDownload()
    {
        if (helper is null || state == EDownloadState.Success)
        {
            return;
        }

        state = EDownloadState.Downloading;
        helper.RetryDownload();
    }

    public bool IsWaiting() => state == EDownloadState.Waiting;

    public bool IsDownloading() => state == EDownloadState.Downloading;

    public bool IsDownloadSuccess() => state == EDownloadState.Success;

    public bool IsDownloadFailure() => state == EDownloadState.Failure;

    private static List<string> ReadPaths(LuaTable resPaths)
    {
        ArgumentNullException.ThrowIfNull(resPaths);
        using (resPaths)
        {
            return LuaTypeUtil.ToArray<string>(resPaths).Where(p => !string.IsNullOrEmpty(p)).ToList();
        }
    }

    private void InitQueue(Queue<HttpQueueInfo> queue)
    {
        downloadQueue = queue;
        if (queue.Count == 0)
        {
            return;
        }

        helper = new HttpQueueHelper
        {
            progressCallback = (pro, speed) => progressCallback?.Invoke(pro, speed),
            finishCallback = _ => OnFinish(),
            failureCallback = () =>
            {
                state = EDownloadState.Failure;
                Logger.LogError("资源组下载失败！");
                failureCallback?.Invoke();
            },
            cancelCallback = () =>
            {
                state = EDownloadState.Failure;
                cancelCallback?.Invoke();
            },
        };
        helper.SetDownLoadQueue(queue);
        state = EDownloadState.Waiting;
    }

    private void OnFinish()
    {
        Logger.LogReleaseFormat("网络资源组下载完成,count:{0}", downloadQueue.Count);
        state = EDownloadState.Success;
        finishCallback?.Invoke();
        NetworkResAssetBundleMgr.Instance.FullToLocal();
    }
}
