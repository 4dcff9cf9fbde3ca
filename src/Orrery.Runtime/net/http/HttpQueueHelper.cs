using Orrery.Engine;

namespace Pellow.TinyNet;

/// <summary>
/// Downloads a queue of files, up to five at a time through the task downloader, with overall progress and speed,
/// failure, stop and retry. A file whose check fails counts as a failed file. Main thread only.
/// </summary>
public sealed class HttpQueueHelper
{
    private const int MaxInFlight = 5;

    /// <summary>Seconds of transfer the speed is measured over.</summary>
    private const float SpeedWindow = 0.5f;

    private readonly Dictionary<string, HttpDownloaderInfo> _loadingDic = new(StringComparer.Ordinal);
    private Queue<HttpQueueInfo> paths = new();
    private Queue<string> successPaths = new();
    private long mDownloadSize;
    private bool finish;
    private float lastDownloadTime;
    private int lastDownloadSize;
    private long windowStartBytes;

    /// <summary>(fraction of bytes done, kilobytes a second over the last sample window; 0 until the first window ends).</summary>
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

    /// <summary>Bytes in place so far: finished files, files already staged, and the parts of the files in flight.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>Bytes of the whole queue as set, plus those counted as already in place.</summary>
    public long TotalBytes { get; private set; }

    /// <summary>The speed of the last sample window in bytes a second.</summary>
    public long BytesPerSecond { get; private set; }

    internal int InFlight => _loadingDic.Count;

    internal int Pending => paths.Count;

    /// <summary>Takes the queue object itself and adds up its sizes as the total.</summary>
    public void SetDownLoadQueue(Queue<HttpQueueInfo> queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        paths = queue;
        TotalBytes = queue.Sum(q => (long)q.size);
        totalSize = TotalBytes * (1f / 1024f);
    }

    /// <summary>Counts bytes of files that are already in place as downloaded (an update resumed after a restart).</summary>
    public void AddDownloaded(long bytes)
    {
        mDownloadSize += bytes;
        TotalBytes += bytes;
        totalSize = TotalBytes * (1f / 1024f);
    }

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
        windowStartBytes = mDownloadSize;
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
        long inFlight = 0;
        foreach (var loading in _loadingDic.Values)
        {
            inFlight += loading.hd?.downLength ?? 0;
        }

        // The speed is what arrived since the window began (finished files included) over the window's length.
        var transferred = mDownloadSize + inFlight;
        var now = Time.RealtimeSinceStartup;
        var elapsed = now - lastDownloadTime;
        if (elapsed >= SpeedWindow)
        {
            foreach (var loading in _loadingDic.Values)
            {
                if (loading.hd is { } hd)
                {
                    hd.lastDownLength = hd.downLength;
                }
            }

            BytesPerSecond = Math.Max(0, (long)((transferred - windowStartBytes) / elapsed));
            lastDownloadSize = (int)Math.Min(int.MaxValue, BytesPerSecond / 1024);
            windowStartBytes = transferred;
            lastDownloadTime = now;
        }

        DownloadedBytes = Math.Min(TotalBytes, transferred);
        var downloadedKb = transferred / 1024f;
        progressCallback?.Invoke(totalSize > 0 ? Math.Min(1f, downloadedKb / totalSize) : 1f, lastDownloadSize);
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
