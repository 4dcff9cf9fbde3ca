using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Orrery.Engine;

namespace Pellow.TinyNet;

/// <summary>
/// One fire-and-forget command post to the game's HTTP endpoint: the body travels Base64-encoded in a form post,
/// failed transfers are retried, and the answer's records reach the session's callbacks on the main thread.
/// Start posts on the main thread; the transfer runs on a worker.
/// </summary>
public sealed class HttpPostProtobuf : IDisposable
{
    /// <summary>Used when the rule table gives no time-out (it reads 0 until the table is loaded).</summary>
    public const int DEFAULT_TIMEOUT_SECONDS = 10;

    private const string ParseErrorPrefix = "协议解析错误：";

    private static readonly SessionLocal<OnRecvPacketDelegate?> onRecvPacketCallbackSlot = new();
    private static ref OnRecvPacketDelegate? _onRecvPacketCallback => ref onRecvPacketCallbackSlot.Ref;
    private static readonly SessionLocal<OnConnectionErrorDelegate?> onConnectionErrorCallbackSlot = new();
    private static ref OnConnectionErrorDelegate? _onConnectionErrorCallback => ref onConnectionErrorCallbackSlot.Ref;

    private readonly string url;
    private readonly int cmd;
    private readonly byte[] argsBuffer;
    private readonly int retries;
    private readonly int timeoutMilliseconds;
    private readonly MainThreadQueue mainThread;
    private readonly CancellationTokenSource cancel = new();
    private int retryTime;
    private volatile bool disposed;

    private HttpPostProtobuf(string url, int cmd, byte[] buffer, int timeoutMilliseconds, int retries, MainThreadQueue mainThread)
    {
        this.url = url;
        this.cmd = cmd;
        this.retries = retries;
        retryTime = retries;
        this.timeoutMilliseconds = timeoutMilliseconds > 0 ? timeoutMilliseconds : DEFAULT_TIMEOUT_SECONDS * 1000;
        this.mainThread = mainThread;
        argsBuffer = BuildRequestBody(cmd, buffer);
    }

    public delegate void OnRecvPacketDelegate(int cmd, byte[] body);

    public delegate void OnConnectionErrorDelegate(int cmd, string error);

    private static readonly SessionLocal<string?> endpointUrlSlot = new();

    /// <summary>
    /// Overrides the game's protobuf endpoint for tests and tools. When null, each post reads the server
    /// configuration's "protobufServerUrl" (<see cref="AppConfig.GetProtobufUrl"/>). Posts made without an endpoint
    /// fail with one error callback.
    /// </summary>
    public static string? EndpointUrl { get => endpointUrlSlot.Value; set => endpointUrlSlot.Value = value; }

    private static readonly SessionLocal<bool> httpPostProtobufLogSlot = new(() => true);

    /// <summary>When true (the default) each post logs its endpoint.</summary>
    public static bool HttpPostProtobufLog { get => httpPostProtobufLogSlot.Value; set => httpPostProtobufLogSlot.Value = value; }

    public static void SetOnRecvPacketCallback(OnRecvPacketDelegate? callback) => Volatile.Write(ref _onRecvPacketCallback, callback);

    public static void SetOnConnectionErrorCallback(OnConnectionErrorDelegate? callback) => Volatile.Write(ref _onConnectionErrorCallback, callback);

    /// <summary>Starts a post of <paramref name="buffer"/> under <paramref name="cmd"/> with the rule table's time-out and retries. Main thread.</summary>
    public static HttpPostProtobuf SendPacket(int cmd, byte[] buffer) =>
        Start(EndpointUrl ?? AppConfig.Instance.GetProtobufUrl(), cmd, buffer, WorldRuleC.Protobuf_Timeout_Time * 1000, WorldRuleC.Protobuf_Timeout_Retry);

    internal static HttpPostProtobuf Start(string? url, int cmd, byte[] buffer, int timeoutMilliseconds, int retries)
    {
        var post = new HttpPostProtobuf(url ?? string.Empty, cmd, buffer, timeoutMilliseconds, retries, OrreryEngine.Current.MainThread);
        if (HttpPostProtobufLog)
        {
            Logger.LogError("URL:" + post.url);
        }

        post.Completion = Task.Run(post.RunAsync);
        return post;
    }

    /// <summary>Ends when the post has queued its last report (or was disposed).</summary>
    internal Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Cancels the transfer; nothing of this post is reported afterwards, not even what was already queued.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        cancel.Cancel();
    }

    /// <summary>"&amp;time={ticks}&amp;body={Base64}" as UTF-8; the Base64 text stays unescaped because the endpoint reads it raw.</summary>
    private static byte[] BuildRequestBody(int cmd, byte[] buffer)
    {
        var packet = Convert.ToBase64String(HttpPacket.Encode(cmd, buffer).ToBytes());
        var text = string.Format("&{0}={1}", "time", DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture))
            + string.Format("&{0}={1}", "body", packet);
        return Encoding.UTF8.GetBytes(text);
    }

    private async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var endpoint))
            {
                QueueError("no protobuf endpoint: \"" + url + "\"");
                return;
            }

            while (!disposed)
            {
                var failure = await AttemptAsync(endpoint).ConfigureAwait(false);
                if (failure is null || disposed)
                {
                    return;
                }

                if (retryTime <= 0)
                {
                    QueueError(failure);
                    return;
                }

                Logger.LogWatchFormat(
                    "HttpProtobuf发送错误，Url:{0}, Cmd:{1}, error:{2}, 开始第 {3} 次尝试",
                    new object[] { url, cmd, failure, retries - retryTime + 2 });
                retryTime--;
            }
        }
        catch (Exception e) when (!disposed)
        {
            QueueError(e.Message);
        }
        catch (Exception)
        {
            // Disposed: nothing is reported.
        }
    }

    /// <returns>Null when the answer was handled; otherwise the transfer failure to retry.</returns>
    private async Task<string?> AttemptAsync(Uri endpoint)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
        timeout.CancelAfter(timeoutMilliseconds);
        byte[] answer;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new ByteArrayContent(argsBuffer) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            request.Headers.ExpectContinue = false;
            using var response = await HttpClients.Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
            }

            answer = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return "The operation has timed out after " + timeoutMilliseconds + " ms";
        }
        catch (HttpRequestException e)
        {
            return e.Message;
        }

        byte[] records;
        try
        {
            records = Convert.FromBase64String(Encoding.UTF8.GetString(answer));
        }
        catch (FormatException e)
        {
            QueueError(ParseErrorPrefix + "answer is not Base64 text: " + e.Message);
            return null;
        }

        var bad = ProtobufRecords.Split(records, QueueRecord);
        if (bad is not null)
        {
            QueueError(ParseErrorPrefix + bad);
        }

        return null;
    }

    private void QueueRecord(int recordCmd, byte[] body)
    {
        if (disposed || Volatile.Read(ref _onRecvPacketCallback) is null)
        {
            return;
        }

        mainThread.Post(() =>
        {
            if (!disposed)
            {
                Volatile.Read(ref _onRecvPacketCallback)?.Invoke(recordCmd, body);
            }
        });
    }

    private void QueueError(string message)
    {
        if (disposed || Volatile.Read(ref _onConnectionErrorCallback) is null)
        {
            return;
        }

        mainThread.Post(() =>
        {
            if (!disposed)
            {
                Volatile.Read(ref _onConnectionErrorCallback)?.Invoke(cmd, message);
            }
        });
    }
}
