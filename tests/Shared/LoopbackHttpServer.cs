using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orrery.Tests.Support;

/// <summary>One HTTP request as the test server saw it; <paramref name="Number"/> counts from 1 in arrival order.</summary>
public sealed record HttpRequestSeen(int Number, string Head, string Method, string Path, Dictionary<string, string> Headers, string Body);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for tests: one request per connection, read whole (head and body), recorded,
/// then answered by the test's handler and closed. A handler either gives a status and a text body, or writes the
/// answer byte for byte (for broken transfers, ranges and odd headers). Linked into the test projects that need it.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly Socket listener;
    private readonly Func<HttpRequestSeen, Task<byte[]>> handler;
    private readonly CancellationTokenSource stop = new();
    private readonly List<HttpRequestSeen> requests = new();
    private int count;

    /// <summary>A server whose handler answers with a status and a text body (text/plain, UTF-8).</summary>
    public LoopbackHttpServer(Func<HttpRequestSeen, Task<(int Status, string Body)>> handler)
        : this(async (HttpRequestSeen request) => StatusAnswer(await handler(request)))
    {
    }

    public LoopbackHttpServer(Func<HttpRequestSeen, (int Status, string Body)> handler)
        : this((HttpRequestSeen request) => Task.FromResult(StatusAnswer(handler(request))))
    {
    }

    /// <summary>A server whose handler gets the request's number and raw head and returns the whole raw answer.</summary>
    public LoopbackHttpServer(Func<int, string, byte[]> rawHandler)
        : this((HttpRequestSeen request) => Task.FromResult(rawHandler(request.Number, request.Head)))
    {
    }

    private LoopbackHttpServer(Func<HttpRequestSeen, Task<byte[]>> handler)
    {
        this.handler = handler;
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(64);
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndPoint!).Port}";
        _ = AcceptLoop();
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The base URL with the path "/proto", for the tests that post to one end point.</summary>
    public string Url => BaseUrl + "/proto";

    /// <summary>The requests so far, in arrival order (a snapshot).</summary>
    public List<HttpRequestSeen> Requests
    {
        get
        {
            lock (requests)
            {
                return requests.ToList();
            }
        }
    }

    /// <summary>The raw heads (request line and headers, ending in a blank line) so far, in arrival order.</summary>
    public List<string> Heads => Requests.Select(r => r.Head).ToList();

    /// <summary>A raw answer: the status line, the headers given, "Connection: close", then the body.</summary>
    public static byte[] Answer(string statusLine, IEnumerable<string> headers, byte[] body) =>
        Encoding.ASCII.GetBytes("HTTP/1.1 " + statusLine + "\r\n" + string.Join("", headers.Select(h => h + "\r\n")) + "Connection: close\r\n\r\n")
            .Concat(body).ToArray();

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
    }

    private static byte[] StatusAnswer((int Status, string Body) answer)
    {
        var payload = Encoding.UTF8.GetBytes(answer.Body);
        return Answer($"{answer.Status} {(answer.Status == 200 ? "OK" : "Failed")}", ["Content-Type: text/plain", "Content-Length: " + payload.Length], payload);
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = Task.Run(() => Serve(socket));
        }
    }

    private async Task Serve(Socket socket)
    {
        using (socket)
        {
            try
            {
                var request = await ReadRequest(socket);
                lock (requests)
                {
                    requests.Add(request);
                }

                var answer = await handler(request);
                await socket.SendAsync(answer, stop.Token);
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    private async Task<HttpRequestSeen> ReadRequest(Socket socket)
    {
        var bytes = new List<byte>();
        var chunk = new byte[4096];
        int headerEnd;
        while ((headerEnd = IndexOfHeaderEnd(bytes)) < 0)
        {
            var n = await socket.ReceiveAsync(chunk, stop.Token);
            if (n == 0)
            {
                throw new IOException("closed before the headers ended");
            }

            bytes.AddRange(chunk.AsSpan(0, n).ToArray());
        }

        var head = Encoding.Latin1.GetString(bytes.GetRange(0, headerEnd + 4).ToArray());
        var lines = head[..headerEnd].Split("\r\n");
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>();
        foreach (var pair in lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2))
        {
            headers[pair[0].Trim().ToLowerInvariant()] = pair[1].Trim();
        }

        var length = headers.TryGetValue("content-length", out var text) ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = bytes.Skip(headerEnd + 4).ToList();
        while (body.Count < length)
        {
            var n = await socket.ReceiveAsync(chunk, stop.Token);
            if (n == 0)
            {
                throw new IOException("closed before the body ended");
            }

            body.AddRange(chunk.AsSpan(0, n).ToArray());
        }

        return new HttpRequestSeen(Interlocked.Increment(ref count), head, start[0], start.Length > 1 ? start[1] : string.Empty, headers, Encoding.UTF8.GetString(body.ToArray()));
    }

    private static int IndexOfHeaderEnd(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
        {
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }
}
