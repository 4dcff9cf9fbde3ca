/*
 * Serves HTTP requests for the tests over raw sockets. The constructor binds a port and starts the
 * accept loop, which hands each connection to its own Serve task. Serve reads the request, records
 * it, awaits the handler and writes one answer before closing. The request list is shared between
 * those tasks and the test thread, so it is accessed under a lock. Disposing cancels the token
 * that the socket calls wait on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orrery.Runtime.Tests.Net;

/// <summary>One HTTP request as the test server saw it.</summary>
public sealed record HttpRequestSeen(string Method, string Path, Dictionary<string, string> Headers, string Body);

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1: one request per connection, answered by the test's handler.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly Socket listener;
    private readonly Func<HttpRequestSeen, Task<(int Status, string Body)>> handler;
    private readonly CancellationTokenSource stop = new();
    private readonly List<HttpRequestSeen> requests = new();

    public LoopbackHttpServer(Func<HttpRequestSeen, Task<(int Status, string Body)>> handler)
    {
        this.handler = handler;
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back for Url, so servers of
        // different tests don't collide.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(16);
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndPoint!).Port}/proto";
        _ = AcceptLoop();
    }

    /// <summary>
    /// Wraps a plain answer in a completed task, for handlers that have nothing to wait for.
    /// </summary>
    public LoopbackHttpServer(Func<HttpRequestSeen, (int Status, string Body)> handler)
        : this(request => Task.FromResult(handler(request)))
    {
    }

    public string Url { get; }

    public List<HttpRequestSeen> Requests
    {
        get
        {
            lock (requests)
            {
                // Returns a copy, so a test can go through it while further requests are being
                // added.
                return requests.ToList();
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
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

            // Not awaited, so a handler that is held back doesn't stop the next connection, such
            // as a retry, from being accepted.
            _ = Serve(socket);
        }
    }

    private async Task Serve(Socket socket)
    {
        using (socket)
        {
            try
            {
                var request = await ReadRequest(socket);
                // Recorded before the handler runs, so a request counts even if its answer is late
                // or never sent.
                lock (requests)
                {
                    requests.Add(request);
                }

                var (status, body) = await handler(request);
                // Content-Length must count encoded bytes, not characters, so the body is encoded
                // before the head is written.
                var payload = Encoding.UTF8.GetBytes(body);
                var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Failed")}\r\nContent-Type: text/plain\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
                await socket.SendAsync(Encoding.ASCII.GetBytes(head).Concat(payload).ToArray(), stop.Token);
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
        // TCP may split the request anywhere, so data is collected and searched again from the
        // start until the blank line is complete, even if its four bytes arrive in separate reads.
        while ((headerEnd = IndexOfHeaderEnd(bytes)) < 0)
        {
            var n = await socket.ReceiveAsync(chunk, stop.Token);
            if (n == 0)
            {
                throw new IOException("closed before the headers ended");
            }

            bytes.AddRange(chunk.AsSpan(0, n).ToArray());
        }

        var lines = Encoding.ASCII.GetString(bytes.GetRange(0, headerEnd).ToArray()).Split("\r\n");
        var start = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim().ToLowerInvariant(), p => p[1].Trim());
        var length = headers.TryGetValue("content-length", out var text) ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 0;
        // Part of the body may have come with the headers. For "POST /proto HTTP/1.1\r\nA:
        // 1\r\n\r\nxy" headerEnd is 26, and the body starts four bytes later at 30.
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

        return new HttpRequestSeen(start[0], start[1], headers, Encoding.UTF8.GetString(body.ToArray()));
    }

    private static int IndexOfHeaderEnd(List<byte> bytes)
    {
        // The bound keeps all four comparisons inside the list; with fewer than four bytes the
        // loop is skipped and the result is -1.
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
