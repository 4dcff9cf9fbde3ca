namespace Pellow.TinyNet;

/// <summary>The state of a transfer and of its requesters.</summary>
public enum EDownloadState
{
    Waiting = 0,
    Downloading = 1,
    Success = 2,
    Failure = 3,
}

/// <summary>A file waiting in a download queue: its relative path and expected size in bytes.</summary>
public sealed class HttpQueueInfo
{
    public string filePath = string.Empty;
    public long size;

    public HttpQueueInfo()
    {
    }

    public HttpQueueInfo(string filePath, long size)
    {
        this.filePath = filePath;
        this.size = size;
    }
}

/// <summary>One requester of a file from the task downloader. Main thread only.</summary>
public sealed class HttpDownloaderInfo
{
    public string filePath = string.Empty;

    /// <summary>A failed transfer is queued again for this requester instead of being reported.</summary>
    public bool isMust;

    public Action<HttpDownloaderInfo, float>? progressCallback;
    public Action<HttpDownloaderInfo>? finishCallback;
    public Action<HttpDownloaderInfo>? failureCallback;
    public EDownloadState state;
    public long totalLength;
    public HttpDownload? hd;

    /// <summary>The folder the file is saved under; null means the bundle cache folder.</summary>
    public string? saveFolder;
}

/// <summary>One transfer of one file, shared by its requesters. Main thread only.</summary>
public sealed class HttpDownloaderSingleInfo
{
    private EDownloadState _state;

    public HttpDownloaderSingleInfo(string filePath, string saveFolder, HttpDownload hd)
    {
        this.filePath = filePath;
        this.saveFolder = saveFolder;
        this.hd = hd;
    }

    public int priority;
    public readonly string filePath;
    public readonly string saveFolder;
    public readonly HttpDownload hd;
    public readonly List<HttpDownloaderInfo> singleList = new();

    /// <summary>Setting it sets the state of every requester too.</summary>
    public EDownloadState state
    {
        get => _state;
        set
        {
            _state = value;
            foreach (var info in singleList)
            {
                info.state = value;
            }
        }
    }

    internal string Key => HttpTaskDownloader.KeyOf(saveFolder, filePath);
}
