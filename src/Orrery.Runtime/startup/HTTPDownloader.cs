/*
 * Fetches one HTTP resource into a stream on a pool thread and reports the outcome on the engine's
 * main thread. The path overload of Download opens a temporary file and hands it to the stream
 * overload, which resets the counters and starts RunAsync through ContinueDownload. Each attempt
 * that is not cancelled ends by posting Finish, which either starts another attempt on the same
 * stream or closes it, renames the file and calls back. The stream's length is the only record of
 * how far the download got, so it doubles as the resume position.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Orrery.Engine;
using Pellow.TinyNet;

namespace Quelt.Updated;

/// <summary>
/// A stand-alone resumable file downloader on its own worker, with attempts, a learned speed limit and a callback on
/// the main thread. Kept for callers outside the update flow. Start from the main thread.
/// </summary>
public sealed class HTTPDownloader
{
    private static readonly SessionLocal<SpeedMaximum> maxSpeedSlot = new(() => new SpeedMaximum());
    private static SpeedMaximum s_maxSpeed => maxSpeedSlot.Value;

    /// <summary>
    /// Milliseconds without an answer or a next chunk, not a limit on the whole transfer.
    /// </summary>
    public int Timeout = 10000;
    public int ReadSize = 1024;
    /// <summary>
    /// Counts attempts in total, the first included.
    /// </summary>
    public int RetryTimeLimit = 3;
    /// <summary>
    /// Handed to the limiter after every chunk, so a value changed during a download reaches the
    /// next call.
    /// </summary>
    public int SpeedLimit;

    /// <summary>
    /// Captured at construction, so the worker posts to this engine's queue without looking up the
    /// current engine from a pool thread.
    /// </summary>
    private readonly OrreryEngine engine = OrreryEngine.Current;
    /// <summary>
    /// Owned from Download on: Finish disposes it after the last attempt, even when the caller
    /// supplied it.
    /// </summary>
    private Stream? cache;
    private string url = string.Empty;
    private string? savePath;
    private string? tempSavePath;
    private object? userData;
    private Action<bool, object?>? callBack;
    private CancellationTokenSource? worker;
    private readonly SpeedLimiter limiter = new(TimeProvider.System, s_maxSpeed);
    private int retryTime;
    private long _totalSize;
    private long _curSize;
    private volatile bool _isDownloading;

    public static int maxSpeed => s_maxSpeed.Value;

    public bool isDownloading => _isDownloading;

    public long totalSize => Interlocked.Read(ref _totalSize);

    public long curSize => Interlocked.Read(ref _curSize);

    /// <summary>
    /// Stays 0 until the response headers have given a positive total.
    /// </summary>
    public float progress => totalSize > 0 ? (float)curSize / totalSize : 0f;

    private static readonly SessionLocal<TimeSpan> errorPauseSlot = new(() => TimeSpan.FromMilliseconds(3000));

    /// <summary>The pause after a failed attempt.</summary>
    internal static TimeSpan ErrorPause { get => errorPauseSlot.Value; set => errorPauseSlot.Value = value; }

    /// <summary>Downloads into "<paramref name="savePath"/>.tmp" (started afresh) and renames it on success.</summary>
    public void Download(string url, string savePath, Action<bool, object?> callBack, object? userData)
    {
        ArgumentNullException.ThrowIfNull(savePath);
        var temp = savePath + ".tmp";
        FileHelper.DeleteFile(temp);
        // The full path is taken first because a bare file name has no directory part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(temp))!);
        this.savePath = savePath;
        tempSavePath = temp;
        Download(url, new FileStream(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.Read), callBack, userData);
    }

    /// <summary>Downloads into <paramref name="stream"/>, resuming after the bytes already in it.</summary>
    public void Download(string url, Stream stream, Action<bool, object?> callBack, object? userData)
    {
        ArgumentNullException.ThrowIfNull(stream);
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        cache = stream;
        this.callBack = callBack;
        this.userData = userData;
        Interlocked.Exchange(ref _totalSize, 0);
        Interlocked.Exchange(ref _curSize, 0);
        _isDownloading = true;
        HttpClients.RaiseConnectionLimit(20);
        if (stream.Length > 0)
        {
            EngineLog.Info("继续上次下载:" + stream.Length.ToString(CultureInfo.InvariantCulture));
            stream.Seek(0, SeekOrigin.End);
        }

        ContinueDownload();
    }

    /// <summary>Starts (or restarts) the worker.</summary>
    public void ContinueDownload()
    {
        Unload();
        limiter.Begin();

        var cancel = worker = new CancellationTokenSource();
        var stream = cache!;
        _ = Task.Run(() => RunAsync(stream, cancel.Token));
    }

    /// <summary>Stops the worker; no callback follows.</summary>
    public void Unload()
    {
        worker?.Cancel();
        worker?.Dispose();
        worker = null;
    }

    public bool RemoteCertificateValidationCallback(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors) =>
        HttpClients.ValidateServerCertificate(sender, certificate, chain, sslPolicyErrors);

    /// <summary>"{0:F}M/{1:F}M" above 1024 KB in total, otherwise kilobytes with two decimals and "K".</summary>
    public static string ConvertDownSize(long size, long totalSize)
    {
        // The total picks the unit for both numbers: 1572864 of 6291456 bytes gives "1.50M/6.00M",
        // while a total of exactly 1048576 still prints as "1024.00K".
        if (totalSize / 1024d > 1024)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:F}M/{1:F}M", size / 1048576d, totalSize / 1048576d);
        }

        return string.Format(CultureInfo.InvariantCulture, "{0:F2}K/{1:F2}K", size / 1024d, totalSize / 1024d);
    }

    private async Task RunAsync(Stream stream, CancellationToken cancel)
    {
        var success = false;
        try
        {
            var existing = stream.Length;
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (existing > 0)
            {
                request.Headers.Range = new RangeHeaderValue(existing, null);
            }

            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            deadline.CancelAfter(Timeout);
            using var response = await HttpClients.Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            if (existing > 0 && response.StatusCode != System.Net.HttpStatusCode.PartialContent)
            {
                // The whole file came back: it replaces the partial copy.
                stream.SetLength(0);
                existing = 0;
            }

            // A partial response declares only the remaining bytes: 300 present and 700 declared
            // make 1000. Without a declared length a fresh file gets -1, which no size matches, so
            // the attempt counts as failed.
            Interlocked.Exchange(ref _totalSize, (response.Content.Headers.ContentLength ?? -1) + existing);
            using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            // At least one byte, because a read into an empty buffer returns 0 and would look like
            // the end of the body.
            var buffer = new byte[Math.Max(1, ReadSize)];
            while (true)
            {
                // Restarts the countdown for each read, so a slow but steady transfer does not
                // time out.
                deadline.CancelAfter(Timeout);
                var read = await body.ReadAsync(buffer, deadline.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                stream.Write(buffer, 0, read);
                Interlocked.Exchange(ref _curSize, stream.Length);
                await limiter.BlockAsync(ref SpeedLimit, cancel).ConfigureAwait(false);
            }

            // A body that ends short is a failed attempt too, but without the pause; its bytes
            // stay for the resume.
            success = curSize == totalSize;
        }
        catch (Exception) when (cancel.IsCancellationRequested)
        {
            return;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
        {
            Logger.LogWatch("下载失败: " + url + "\n" + ex.Message);
            try
            {
                await Task.Delay(ErrorPause, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        stream.Flush();
        if (!cancel.IsCancellationRequested)
        {
            engine.MainThread.Post(() => Finish(success));
        }
    }

    /// <summary>
    /// Runs on the main thread, as does the retry counting.
    /// </summary>
    private void Finish(bool success)
    {
        // With a limit of 3, the first and second failures restart and the third gives up. Without
        // a network it gives up at once.
        if (!success && Application.InternetReachability != NetworkReachability.NotReachable && ++retryTime < RetryTimeLimit)
        {
            ContinueDownload();
            return;
        }

        // Closed before the move, since an open file may refuse to be renamed.
        cache?.Dispose();
        cache = null;
        retryTime = 0;
        _isDownloading = false;
        if (success && savePath is not null && tempSavePath is not null)
        {
            // The old file goes first because this File.Move overload throws when the target
            // exists.
            FileHelper.DeleteFile(savePath);
            File.Move(tempSavePath, savePath);
        }

        // Comes last, so the callback finds the file in place and may start another download on
        // this object.
        callBack?.Invoke(success, userData);
    }
}
