using Orrery.Engine;

namespace Pellow.TinyNet;

/// <summary>
/// Downloads a queue of files, up to five at a time through the task downloader, with overall progress and speed,
/// failure, stop and retry. A file whose check fails counts as a failed file. Main thread only.
/// </summary>
public sealed class HttpQueueHelper
{
    private const int MaxInFlight = 5;

    private readonly Dictionary<string, HttpDownloaderInfo> _loadingDic = new(StringComparer.Ordinal);
    private Queue<HttpQueueInfo> paths = new();
    private Queue<string> successPaths = new();
    private long mDownloadSize;
    private bool finish;
    private float lastDownloadTime;
    private int lastDownloadSize;

    /// <summary>(fraction of bytes done, kilobytes transferred in the last sample window).</summary>
    public Action<float, int>? progressCallback;
    public Action<Queue<string>>? finishProgressCallback;
    public Action<Queue<string>>? finishCallback;
    public Action? failureCallback;
    public Action? cancelCallback;

    /// <summary>Where the files are saved; null means the bundle cache folder.</summary>
    public string? SaveFolder { get; set; }

    /// <summary>
    /// Checks a finished file (relative path, full path, its SHA-256 as computed during the transfer); false deletes
    /// it and counts the file as failed. Null accepts every file.
    /// </summary>
    public Func<string, string, string?, bool>? Verify { get; set; }

    /// <summary>Sum of the pending sizes in kilobytes, as set.</summary>
    public float totalSize { get; private set; }

    internal int InFlight => _loadingDic.Count;

    internal int Pending => paths.Count;

    /// <summary>Takes the queue object itself and adds up its sizes as the total.</summary>
    public void SetDownLoadQueue(Queue<HttpQueueInfo> queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        paths = queue;
        totalSize = queue.Sum(q => q.size) * (1f / 1024f);
    }

    /// <summary>Counts bytes of files that are already in place as downloaded (an update resumed after a restart).</summary>
    public void AddDownloaded(long bytes) => mDownloadSize += bytes;

    public void StartDownload()
    {
        if (HttpDownload.DownloadLog)
        {
            Logger.LogFormat("开始下载，总文件数:{0}， 总大小:{1}", paths.Count, totalSize);
        }

        if (paths.Count == 0 && _loadingDic.Count == 0)
        {
            progressCallback?.Invoke(1, 1);
            finish = true;
            finishCallback?.Invoke(successPaths);
            return;
        }

        Fill();
        lastDownloadTime = Time.RealtimeSinceStartup;
    }

    /// <summary>Stops the transfers in flight and puts their files back into the queue.</summary>
    public void StopDownload()
    {
        foreach (var info in _loadingDic.Values.ToArray())
        {
            HttpTaskDownloader.Instance.StopDownloadTask(info);
            paths.Enqueue(new HttpQueueInfo(info.filePath, info.totalLength));
        }

        _loadingDic.Clear();
        cancelCallback?.Invoke();
    }

    public void RetryDownload()
    {
        if (HttpDownload.DownloadLog)
        {
            Logger.LogFormat("继续尝试下载，剩余文件数:{0}", paths.Count);
        }

        Fill();
    }

    public bool IsDone() => finish;

    private void Fill()
    {
        while (paths.Count > 0 && _loadingDic.Count < MaxInFlight)
        {
            var entry = paths.Dequeue();
            if (_loadingDic.ContainsKey(entry.filePath))
            {
                continue;
            }

            var info = new HttpDownloaderInfo
            {
                filePath = entry.filePath,
                totalLength = entry.size,
                saveFolder = SaveFolder,
                progressCallback = OnProgress,
                finishCallback = OnFinish,
                failureCallback = OnFailure,
                isMust = false,
            };
            _loadingDic[entry.filePath] = info;
            HttpTaskDownloader.Instance.AddDwonloadTask(info, 0);
        }
    }

    private void OnProgress(HttpDownloaderInfo info, float fileProgress)
    {
        var now = Time.RealtimeSinceStartup;
        if (now - lastDownloadTime > 1.0f)
        {
            long window = 0;
            foreach (var loading in _loadingDic.Values)
            {
                if (loading.hd is { } hd)
                {
                    var down = hd.downLength;
                    window += down - hd.lastDownLength;
                    hd.lastDownLength = down;
                }
            }

            lastDownloadSize = (int)Math.Min(int.MaxValue, window);
            lastDownloadTime = now;
        }

        long inFlight = 0;
        foreach (var loading in _loadingDic.Values)
        {
            inFlight += loading.hd?.downLength ?? 0;
        }

        var downloadedKb = (mDownloadSize + inFlight) / 1024;
        progressCallback?.Invoke(totalSize > 0 ? downloadedKb / totalSize : 1f, lastDownloadSize / 1024);
    }

    private void OnFinish(HttpDownloaderInfo info)
    {
        if (_loadingDic.TryGetValue(info.filePath, out var loading) && ReferenceEquals(loading, info))
        {
            var fullPath = info.hd?.toSavePath ?? string.Empty;
            if (Verify is { } verify && !verify(info.filePath, fullPath, info.hd?.FinishedHash))
            {
                FileHelper.DeleteFile(fullPath);
                OnFailure(info);
                return;
            }

            mDownloadSize += info.hd?.totalLength ?? 0;
            successPaths.Enqueue(info.filePath);
            _loadingDic.Remove(info.filePath);
        }

        if (paths.Count > 0 || _loadingDic.Count > 0)
        {
            Fill();
            return;
        }

        finish = true;
        finishCallback?.Invoke(successPaths);
    }

    private void OnFailure(HttpDownloaderInfo info)
    {
        Logger.LogWatchFormat("下载文件失败:{0}", info.filePath);
        _loadingDic.Remove(info.filePath);
        paths.Enqueue(new HttpQueueInfo(info.filePath, info.totalLength));
        if (finishProgressCallback is not null)
        {
            finishProgressCallback(successPaths);
            successPaths = new Queue<string>();
        }

        if (_loadingDic.Count == 0)
        {
            failureCallback?.Invoke();
        }
    }
}
