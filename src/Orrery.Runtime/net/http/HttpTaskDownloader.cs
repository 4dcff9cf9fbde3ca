using Orrery.Engine;

namespace Pellow.TinyNet;

/// <summary>
/// Runs at most <see cref="MAX_TASK"/> transfers at a time, highest priority first, starting at most one per frame;
/// requesters of the same file share one transfer. A transfer that one requester stops goes on for the others.
/// Main thread only.
/// </summary>
public sealed class HttpTaskDownloader : Behaviour
{
    public const int MAX_TASK = 5;

    private static readonly SessionLocal<HttpTaskDownloader?> instanceSlot = new();
    private static HttpTaskDownloader? s_instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    private readonly List<HttpDownloaderSingleInfo> _waitList = new();
    private readonly Dictionary<string, HttpDownloaderSingleInfo> _downDic = new(StringComparer.Ordinal);

    private static readonly SessionLocal<Action<string>?> downloadSucceededSlot = new();

    /// <summary>Told of every file that arrived; <see cref="NetworkResAssetBundleMgr.InstallHooks"/> installs it (the records mark it current).</summary>
    public static Action<string>? DownloadSucceeded { get => downloadSucceededSlot.Value; set => downloadSucceededSlot.Value = value; }

    private static readonly SessionLocal<Func<string, Func<string, string, string?, bool>?>?> fileCheckSlot = new();

    /// <summary>
    /// The check of a file (by relative path) that its complete download must pass before it replaces the cached
    /// copy (see <see cref="HttpDownload.Check"/>), or null when the file has none. The network resources install it,
    /// so a network bundle is used only when it matches the signed server record.
    /// </summary>
    public static Func<string, Func<string, string, string?, bool>?>? FileCheck { get => fileCheckSlot.Value; set => fileCheckSlot.Value = value; }

    private static readonly SessionLocal<Func<string>> baseUrlSlot = new(() => () => PathRule.AssetsUrlPath);

    /// <summary>The base address transfers fetch from; the resource URL of the current version unless set.</summary>
    public static Func<string> BaseUrl { get => baseUrlSlot.Value; set => baseUrlSlot.Value = value; }

    /// <summary>The downloader, created with its scene object on first use.</summary>
    public static HttpTaskDownloader Instance
    {
        get
        {
            if (s_instance == null)
            {
                var host = new SceneObject("HttpTaskDownloader");
                DontDestroyOnLoad(host);
                s_instance = host.AddComponent<HttpTaskDownloader>();
            }

            return s_instance;
        }
    }

    internal IReadOnlyList<HttpDownloaderSingleInfo> WaitList => _waitList;

    internal int ActiveCount => _downDic.Count;

    internal static string KeyOf(string folder, string filePath) => folder + "\n" + filePath;

    /// <summary>Attaches <paramref name="downloaderInfo"/> to the transfer of its file (creating one) and returns it.</summary>
    public HttpDownloaderInfo AddDwonloadTask(HttpDownloaderInfo downloaderInfo, int priority)
    {
        ArgumentNullException.ThrowIfNull(downloaderInfo);
        var folder = downloaderInfo.saveFolder ?? PathRule.CacheAbPath;
        var key = KeyOf(folder, downloaderInfo.filePath);
        if (!_downDic.TryGetValue(key, out var transfer))
        {
            transfer = _waitList.FirstOrDefault(t => t.Key == key);
        }

        if (transfer is null)
        {
            HttpDownloaderSingleInfo? created = null;
            var hd = new HttpDownload(folder, (d, p) => OnProgress(created!, p), (url, path, error, code) => OnResult(created!, code))
            {
                Check = FileCheck?.Invoke(downloaderInfo.filePath),
            };
            created = new HttpDownloaderSingleInfo(downloaderInfo.filePath, folder, hd) { state = EDownloadState.Waiting };
            transfer = created;
            _waitList.Add(transfer);
        }

        transfer.priority = Math.Max(transfer.priority, priority);
        transfer.singleList.Add(downloaderInfo);
        downloaderInfo.state = transfer.state;
        downloaderInfo.hd = transfer.hd;
        SortWaitList();
        return downloaderInfo;
    }

    /// <summary>Puts a transfer back into the waiting list.</summary>
    public void AddDwonloadTask(HttpDownloaderSingleInfo transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        transfer.state = EDownloadState.Waiting;
        _waitList.Add(transfer);
        SortWaitList();
    }

    /// <summary>Detaches a requester; a transfer is stopped only when nobody else wants it.</summary>
    public void StopDownloadTask(HttpDownloaderInfo downloaderInfo)
    {
        ArgumentNullException.ThrowIfNull(downloaderInfo);
        var key = KeyOf(downloaderInfo.saveFolder ?? PathRule.CacheAbPath, downloaderInfo.filePath);
        if (_downDic.TryGetValue(key, out var active))
        {
            active.singleList.Remove(downloaderInfo);
            if (active.singleList.Count == 0)
            {
                active.hd.StopDownload();
                _downDic.Remove(key);
            }

            return;
        }

        var waiting = _waitList.FirstOrDefault(t => t.Key == key);
        if (waiting is not null)
        {
            waiting.singleList.Remove(downloaderInfo);
            if (waiting.singleList.Count == 0)
            {
                _waitList.Remove(waiting);
            }
        }
    }

    protected override void OnUpdate()
    {
        if (_downDic.Count >= MAX_TASK || _waitList.Count == 0)
        {
            return;
        }

        var next = _waitList[0];
        _waitList.RemoveAt(0);
        _downDic[next.Key] = next;
        next.state = EDownloadState.Downloading;
        next.hd.StartDownload(BaseUrl(), next.filePath);
    }

    protected override void OnDestroyed()
    {
        foreach (var transfer in _downDic.Values)
        {
            transfer.hd.StopDownload();
        }

        _downDic.Clear();
        _waitList.Clear();
    }

    // An exchange sort that equal priorities do not keep stable; callers see the order it produces.
    private void SortWaitList()
    {
        for (var i = 0; i < _waitList.Count; i++)
        {
            for (var j = i; j < _waitList.Count; j++)
            {
                if (_waitList[i].priority < _waitList[j].priority)
                {
                    (_waitList[i], _waitList[j]) = (_waitList[j], _waitList[i]);
                }
            }
        }
    }

    private void OnProgress(HttpDownloaderSingleInfo transfer, float progress)
    {
        if (!_downDic.ContainsKey(transfer.Key))
        {
            return;
        }

        foreach (var info in transfer.singleList.ToArray())
        {
            info.progressCallback?.Invoke(info, progress);
        }
    }

    private void OnResult(HttpDownloaderSingleInfo transfer, EHttpCode code)
    {
        _downDic.Remove(transfer.Key);
        if (code == EHttpCode.Success)
        {
            DownloadSucceeded?.Invoke(transfer.filePath);
            transfer.state = EDownloadState.Success;
            foreach (var info in transfer.singleList.ToArray())
            {
                info.finishCallback?.Invoke(info);
            }
        }
        else if (code == EHttpCode.Failure)
        {
            foreach (var info in transfer.singleList.Where(i => !i.isMust).ToArray())
            {
                transfer.singleList.Remove(info);
                info.state = EDownloadState.Failure;
                info.failureCallback?.Invoke(info);
            }

            AddDwonloadTask(transfer);
        }
    }
}
