using System.Globalization;
using System.Net;
using System.Text;
using Orrery.Engine;

namespace Pellow.TinyNet;

/// <summary>
/// Sends one file of the cache folder as a multipart form post on a worker, streamed in 4096-byte chunks, with
/// progress: 0 before the head, the sent file bytes over the whole body after each chunk, and 1 once the tail has
/// gone. Reports arrive on the main thread; a stop reports Cancel, a dispose reports nothing. Main thread for calls.
/// </summary>
public sealed class HttpUpload : IDisposable
{
    public const int BUFFER_SIZE = 4096;

    private readonly Action<HttpUpload, float>? uploadProgress;
    private readonly Action<string, string, EHttpCode>? uploadCallback;
    private readonly OrreryEngine engine;
    private CancellationTokenSource? cancel;
    private int uploadId;
    private long _uploadLength;
    private long _totalLength;

    public HttpUpload(Action<HttpUpload, float>? progress, Action<string, string, EHttpCode>? callback)
    {
        uploadProgress = progress;
        uploadCallback = callback;
        engine = OrreryEngine.Current;
    }

    public string urlPath { get; private set; } = string.Empty;

    public string urlFilePath { get; private set; } = string.Empty;

    public string filePath { get; private set; } = string.Empty;

    public string fileName { get; private set; } = string.Empty;

    public long uploadLength => Interlocked.Read(ref _uploadLength);

    public long totalLength => Interlocked.Read(ref _totalLength);

    private static readonly SessionLocal<bool> uploadLogSlot = new();

    /// <summary>Logs each upload's start and result when true (off by default).</summary>
    public static bool UploadLog { get => uploadLogSlot.Value; set => uploadLogSlot.Value = value; }

    /// <summary>The uploaded byte count at the last progress report (main thread).</summary>
    public long lastuploadLength { get; set; }

    public void StartUpload(string mUrlPath, string mFilePath, string fileName)
    {
        ArgumentNullException.ThrowIfNull(mUrlPath);
        ArgumentNullException.ThrowIfNull(mFilePath);
        ArgumentNullException.ThrowIfNull(fileName);
        Cancel();
        urlPath = mUrlPath;
        urlFilePath = mUrlPath.TrimEnd('/') + "/" + fileName;
        filePath = PathRule.AppCachePath + mFilePath;
        this.fileName = fileName;
        Interlocked.Exchange(ref _uploadLength, 0);
        Interlocked.Exchange(ref _totalLength, 0);
        lastuploadLength = 0;
        if (UploadLog)
        {
            Logger.Log("上传文件：" + filePath + " -> " + urlFilePath);
        }

        var id = ++uploadId;
        var token = (cancel = new CancellationTokenSource()).Token;
        _ = Task.Run(() => UploadAsync(id, token));
    }

    public void StopUpload()
    {
        var path = filePath;
        engine.MainThread.Post(() => uploadCallback?.Invoke(path, string.Empty, EHttpCode.Cancel));
        Cancel();
    }

    public void Dispose() => Cancel();

    private void Cancel()
    {
        uploadId++;
        cancel?.Cancel();
        cancel?.Dispose();
        cancel = null;
    }

    private void Post(int id, Action action) => engine.MainThread.Post(() =>
    {
        if (id == uploadId)
        {
            action();
        }
    });

    private async Task UploadAsync(int id, CancellationToken token)
    {
        try
        {
            var boundary = DateTime.Now.Ticks.ToString("x", CultureInfo.InvariantCulture);
            var head = Encoding.UTF8.GetBytes("--" + boundary + string.Format(CultureInfo.InvariantCulture,
                "\r\nContent-Disposition: form-data; name=\"{0}\";filename=\"{1}\"\r\nContent-Type:application/octet-stream\r\n\r\n", "file", fileName));
            var tail = Encoding.ASCII.GetBytes("\r\n--" + boundary + "--\r\n");
            await using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, BUFFER_SIZE, useAsync: true);
            Interlocked.Exchange(ref _totalLength, file.Length + head.Length + tail.Length);
            using var content = new UploadContent(this, id, file, head, tail);
            content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + boundary);
            content.Headers.ContentLength = totalLength;
            using var request = new HttpRequestMessage(HttpMethod.Post, urlPath) { Content = content };
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
            deadline.CancelAfter(300000);
            using var response = await HttpClients.Shared.SendAsync(request, deadline.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var text = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
            Post(id, () => uploadCallback?.Invoke(urlFilePath, text, EHttpCode.Success));
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // Stopped: the stop reported already (or a dispose wants no report).
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or OperationCanceledException or InvalidOperationException)
        {
            var message = ex.Message;
            Post(id, () => uploadCallback?.Invoke(urlFilePath, message, EHttpCode.Failure));
        }
    }

    /// <summary>
    /// Queues a progress report with the counts of this moment (the worker goes on sending while the report waits
    /// for the main thread); <paramref name="complete"/> reports 1 once the whole body has been sent.
    /// </summary>
    private void ReportProgress(int id, bool complete = false)
    {
        var uploaded = uploadLength;
        var total = totalLength;
        var fraction = complete ? 1f : total > 0 ? (float)uploaded / total : 0f;
        Post(id, () =>
        {
            lastuploadLength = uploaded;
            uploadProgress?.Invoke(this, fraction);
        });
    }

    /// <summary>The form body: head, the file in chunks, tail; progress counts file bytes.</summary>
    private sealed class UploadContent(HttpUpload owner, int id, FileStream file, byte[] head, byte[] tail) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            var buffer = new byte[BUFFER_SIZE];
            var read = await file.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
            owner.ReportProgress(id);
            await stream.WriteAsync(head, cancellationToken).ConfigureAwait(false);
            while (read > 0)
            {
                await stream.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                Interlocked.Add(ref owner._uploadLength, read);
                read = await file.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
                owner.ReportProgress(id);
            }

            await stream.WriteAsync(tail, cancellationToken).ConfigureAwait(false);
            owner.ReportProgress(id, complete: true);
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            length = head.Length + file.Length + tail.Length;
            return true;
        }
    }
}
