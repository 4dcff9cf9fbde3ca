using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using CS;
using Orrery.Engine;
using Quelt.Updated;

namespace Pellow.TinyNet;

/// <summary>
/// Fetches one file on a worker into "&lt;file&gt;.tmp", resumes between attempts with a byte range, retries, can throttle
/// itself, and moves the finished file into place. Callbacks arrive on the main thread; none follows a stop.
/// Start, continue and stop from the main thread.
/// </summary>
public sealed class HttpDownload
{
    public const int BUFFER_SIZE = 1024;
    public const int HR_ERROR_HANDLE_DISK_FULL = unchecked((int)0x80070027);
    public const int HR_ERROR_DISK_FULL = unchecked((int)0x80070070);

    /// <summary>The no-space error numbers of the desktop systems (ENOSPC on Linux and macOS).</summary>
    private const int ENOSPC = 28;

    private const int DefaultTimeoutMs = 10000;

    private static readonly SessionLocal<SpeedMaximum> maxSpeedSlot = new(() => new SpeedMaximum());
    private static SpeedMaximum s_maxSpeed => maxSpeedSlot.Value;

    private static readonly SessionLocal<bool> downloadLogSlot = new(() => true);
    public static bool DownloadLog { get => downloadLogSlot.Value; set => downloadLogSlot.Value = value; }

    /// <summary>Shows the fatal box of a full disk with its reason; the start-up chain's box, installed by the entry component.</summary>
    public static readonly Seam<Action<string>> DiskFullBox = new("HttpDownload.DiskFullBox");

    public string savePath;
    public string httpUrl = string.Empty;
    public string toSavePath = string.Empty;
    public string tempSavePath = string.Empty;
    public int timeout = DefaultTimeoutMs;
    public int SpeedLimit;

    private readonly Action<HttpDownload, float>? downloadProgress;
    private readonly Action<string, string, string, EHttpCode>? downloadCallback;
    private readonly OrreryEngine engine;
    private FileStream? cache;
    private CancellationTokenSource? attemptCancel;
    private int attemptId;
    private readonly SpeedLimiter limiter = new(TimeProvider.System, s_maxSpeed);
    private long _downLength;
    private long _totalLength;
    private long _lastDownLength;
    private volatile bool _isDownloading;
    private int retriedCount;
    private string? finishedHash;
    private int progressPending;

    public HttpDownload(string savePath, Action<HttpDownload, float>? progress, Action<string, string, string, EHttpCode>? callback)
    {
        this.savePath = savePath;
        downloadProgress = progress;
        downloadCallback = callback;
        engine = OrreryEngine.Current;
    }

    private static readonly SessionLocal<TimeSpan> errorPauseSlot = new(() => TimeSpan.FromMilliseconds(3000));

    /// <summary>The pause after a failed attempt before the next one.</summary>
    internal static TimeSpan ErrorPause { get => errorPauseSlot.Value; set => errorPauseSlot.Value = value; }

    /// <summary>The highest chunks-per-second count any fetch of this process has measured.</summary>
    public static int maxSpeed => s_maxSpeed.Value;

    public string filePath { get; private set; } = string.Empty;

    public bool isDownloading => _isDownloading;

    public long downLength => Interlocked.Read(ref _downLength);

    public long totalLength => Interlocked.Read(ref _totalLength);

    public long lastDownLength
    {
        get => Interlocked.Read(ref _lastDownLength);
        set => Interlocked.Exchange(ref _lastDownLength, value);
    }

    public int retryCount { get; set; }

    /// <summary>The lowercase hex SHA-256 of the finished file, computed while it was written; null before a success.</summary>
    public string? FinishedHash => finishedHash;

    /// <summary>
    /// Checks a complete file before it is moved into place: (relative path, temporary file, its SHA-256 as computed
    /// while written). False deletes the temporary file and ends the fetch as a failure, leaving the file at the
    /// target as it was. Null moves every complete file. Called on the main thread.
    /// </summary>
    public Func<string, string, string?, bool>? Check { get; set; }

    /// <summary>Failed attempts of the current fetch.</summary>
    internal int RetriedCount => retriedCount;

    /// <summary>Starts fetching <paramref name="mUrlPath"/>/<paramref name="mFilePath"/> into the save folder; returns at once.</summary>
    public void StartDownload(string mUrlPath, string mFilePath)
    {
        ArgumentNullException.ThrowIfNull(mUrlPath);
        ArgumentNullException.ThrowIfNull(mFilePath);
        StopWorker();
        CloseCache();
        filePath = mFilePath;
        httpUrl = mUrlPath.TrimEnd('/') + "/" + mFilePath.TrimStart('/') + "?time=" + GameClock.NowMilliseconds.ToString(CultureInfo.InvariantCulture);
        toSavePath = savePath.TrimEnd('/') + "/" + mFilePath.TrimStart('/');
        tempSavePath = toSavePath + ".tmp";
        try
        {
            if (File.Exists(tempSavePath))
            {
                File.Delete(tempSavePath);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("删除临时文件错误：" + ex.Message);
            ReportStartFailure();
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(toSavePath))!);
            cache = new FileStream(tempSavePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1 << 16);
        }
        catch (IOException ex) when (IsDiskFull(ex))
        {
            DiskFullBox.Call("磁盘空间不足：" + mFilePath);
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.LogError("创建Stream失败：" + ex.Message);
            ReportStartFailure();
            return;
        }

        retryCount = WorldRuleC.Download_Timeout_Retry;
        // A table that was not read gives 0 seconds, which would fail every request at once.
        timeout = WorldRuleC.Download_Timeout_Time > 0 ? WorldRuleC.Download_Timeout_Time * 1000 : DefaultTimeoutMs;
        Interlocked.Exchange(ref _downLength, 0);
        Interlocked.Exchange(ref _totalLength, 0);
        finishedHash = null;
        retriedCount = 0;
        _isDownloading = true;
        HttpClients.RaiseConnectionLimit(20);
        ContinueDownload();
    }

    /// <summary>Starts a new attempt that resumes after the bytes already in the temporary file.</summary>
    public void ContinueDownload()
    {
        StopWorker();
        if (cache is null)
        {
            return;
        }

        limiter.Begin();

        var id = ++attemptId;
        var cancel = new CancellationTokenSource();
        attemptCancel = cancel;
        var stream = cache;
        var tries = retriedCount + 1;
        _ = Task.Run(() => AttemptAsync(id, stream, tries, cancel.Token));
    }

    /// <summary>Cancels the running attempt and closes the temporary file; no callback follows.</summary>
    public void StopDownload()
    {
        StopWorker();
        CloseCache();
        retriedCount = 0;
        _isDownloading = false;
    }

    /// <summary>The certificate rule of every transfer (see <see cref="HttpClients.ValidateServerCertificate"/>).</summary>
    public bool RemoteCertificateValidationCallback(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors) =>
        HttpClients.ValidateServerCertificate(sender, certificate, chain, sslPolicyErrors);

    internal static bool IsDiskFull(IOException ex) =>
        ex.HResult is HR_ERROR_HANDLE_DISK_FULL or HR_ERROR_DISK_FULL or ENOSPC || (ex.HResult & 0xFFFF) == ENOSPC;

    private void StopWorker()
    {
        attemptId++;
        attemptCancel?.Cancel();
        attemptCancel?.Dispose();
        attemptCancel = null;
    }

    private void CloseCache()
    {
        try
        {
            cache?.Dispose();
        }
        catch (IOException)
        {
            // Closing flushes; a failing flush leaves a short file that the next fetch deletes anyway.
        }

        cache = null;
    }

    private void ReportStartFailure()
    {
        var url = httpUrl;
        var path = filePath;
        engine.MainThread.Post(() => downloadCallback?.Invoke(url, path, string.Empty, EHttpCode.Failure));
    }

    private async Task AttemptAsync(int id, FileStream stream, int attempt, CancellationToken cancel)
    {
        var success = false;
        string? hash = null;
        try
        {
            if (DownloadLog)
            {
                Logger.LogFormat("开始第{0}次尝试下载:{1}", attempt, httpUrl);
            }

            hash = await TransferAsync(id, stream, cancel).ConfigureAwait(false);
            success = hash is not null;
        }
        catch (Exception) when (cancel.IsCancellationRequested)
        {
            return;
        }
        catch (IOException ex) when (IsDiskFull(ex))
        {
            PostDiskFull(id, ex);
            return;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "异常类型：{0}, msg:{1}", ex.GetType().Name, ex.Message));
            if (DownloadLog)
            {
                Logger.LogError("下载错误: " + httpUrl + "\n" + ex.Message);
            }

            try
            {
                await Task.Delay(ErrorPause, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        try
        {
            stream.Flush();
        }
        catch (IOException ex) when (IsDiskFull(ex) && !cancel.IsCancellationRequested)
        {
            PostDiskFull(id, ex);
            return;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            success = false;
        }

        if (!cancel.IsCancellationRequested)
        {
            engine.MainThread.Post(() => EndAttempt(id, success, hash));
        }
    }

    /// <summary>One request; the file's SHA-256 when the body was complete, otherwise null.</summary>
    private async Task<string?> TransferAsync(int id, FileStream stream, CancellationToken cancel)
    {
        var range = stream.Length;
        using var request = new HttpRequestMessage(HttpMethod.Get, httpUrl);
        if (range > 0)
        {
            request.Headers.Range = new RangeHeaderValue(range, null);
        }

        request.Headers.ConnectionClose = false;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(timeout);
        using var response = await HttpClients.Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            // The partial file is as long as the file or longer: start again from the first byte.
            stream.SetLength(0);
        }

        response.EnsureSuccessStatusCode();
        var offset = range;
        if (range > 0 && !StartsAt(response, range))
        {
            stream.SetLength(0);
            offset = 0;
            if (response.StatusCode == HttpStatusCode.PartialContent)
            {
                // A part from another offset cannot continue this file; the next attempt asks for all of it.
                throw new HttpRequestException("the server answered a range from another offset");
            }
        }

        var announced = response.Content.Headers.ContentLength ?? -1;
        Interlocked.Exchange(ref _totalLength, announced < 0 ? -1 : announced + offset);
        _isDownloading = true;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        HashPrefix(stream, offset, sha);
        stream.Position = offset;
        Interlocked.Exchange(ref _downLength, offset);
        using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
        var buffer = new byte[BUFFER_SIZE];
        while (true)
        {
            deadline.CancelAfter(timeout);
            var read = await body.ReadAsync(buffer, deadline.Token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            stream.Write(buffer, 0, read);
            sha.AppendData(buffer, 0, read);
            var length = stream.Position;
            Interlocked.Exchange(ref _downLength, length);
            await limiter.BlockAsync(ref SpeedLimit, cancel).ConfigureAwait(false);
            // One report waits in the main-thread queue at a time and carries the latest count when it runs, so a
            // fast transfer does not flood the queue with reports the frame would only overwrite.
            if (downloadProgress is not null && Interlocked.Exchange(ref progressPending, 1) == 0)
            {
                engine.MainThread.Post(() => ReportProgress(id));
            }
        }

        return downLength == totalLength ? Convert.ToHexStringLower(sha.GetHashAndReset()) : null;
    }

    /// <summary>Feeds the bytes a resumed attempt keeps into the hash.</summary>
    private static void HashPrefix(FileStream stream, long length, IncrementalHash sha)
    {
        if (length == 0)
        {
            return;
        }

        stream.Position = 0;
        var buffer = new byte[1 << 16];
        var left = length;
        while (left > 0)
        {
            var read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (read == 0)
            {
                throw new IOException("the partial file is shorter than its length");
            }

            sha.AppendData(buffer, 0, read);
            left -= read;
        }
    }

    private void ReportProgress(int id)
    {
        Volatile.Write(ref progressPending, 0);
        if (id != attemptId)
        {
            return;
        }

        var total = totalLength;
        downloadProgress?.Invoke(this, total > 0 ? (float)((double)downLength / total) : 0f);
    }

    /// <summary>True when the answer continues the file at <paramref name="range"/> (a 206 starting there).</summary>
    private static bool StartsAt(HttpResponseMessage response, long range) =>
        response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == range;

    /// <summary>
    /// A write that failed for lack of space: no retry can succeed, so it gets the disk-space box, as a full disk at
    /// the file's creation does, and no result callback. The partial file goes, to give the space back.
    /// </summary>
    private void PostDiskFull(int id, IOException ex)
    {
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "异常类型：{0}, msg:{1}", ex.GetType().Name, ex.Message));
        engine.MainThread.Post(() =>
        {
            if (id != attemptId)
            {
                return;
            }

            StopWorker();
            CloseCache();
            retriedCount = 0;
            _isDownloading = false;
            try
            {
                File.Delete(tempSavePath);
            }
            catch (Exception deleteError) when (deleteError is IOException or UnauthorizedAccessException)
            {
            }

            Logger.LogError("磁盘空间不足，下载失败：" + httpUrl);
            DiskFullBox.Call("磁盘空间不足：" + filePath);
        });
    }

    private void EndAttempt(int id, bool success, string? hash)
    {
        if (id != attemptId)
        {
            return;
        }

        if (!success)
        {
            retriedCount++;
            if (retriedCount < retryCount)
            {
                ContinueDownload();
                return;
            }
        }

        CloseCache();
        retriedCount = 0;
        _isDownloading = false;
        if (success && Check is { } check && !check(filePath, tempSavePath, hash))
        {
            // A file that fails its check never takes the place of the file it was to replace. One that passes
            // replaces it in one rename, so a kill leaves the old file or the new one (the bytes are not forced to
            // the disk first: a bundle damaged by a power cut fails to load, which makes it due for download again).
            success = false;
            try
            {
                File.Delete(tempSavePath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("删除临时文件错误：" + ex.Message);
            }
        }

        if (success)
        {
            var moved = false;
            try
            {
                FileHelper.MoveFile(tempSavePath, toSavePath, true);
                moved = true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("下载文件移动失败：" + toSavePath + " " + ex.Message);
            }

            // An older copy at the target does not make a failed move a success.
            if (moved && File.Exists(toSavePath))
            {
                finishedHash = hash;
                if (DownloadLog)
                {
                    Logger.LogFormat("下载成功:{0}", httpUrl);
                }

                downloadCallback?.Invoke(httpUrl, filePath, string.Empty, EHttpCode.Success);
                return;
            }
        }

        // The next fetch of this file starts from its first byte, so a partial file is of no more use.
        try
        {
            File.Delete(tempSavePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("删除临时文件错误：" + ex.Message);
        }

        if (DownloadLog)
        {
            Logger.LogFormat("下载失败:{0}", httpUrl);
        }

        downloadCallback?.Invoke(httpUrl, filePath, string.Empty, EHttpCode.Failure);
    }
}
