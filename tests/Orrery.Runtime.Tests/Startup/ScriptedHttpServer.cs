/*
 * Runs on background tasks: the constructor starts the listener and AcceptAsync, which passes each
 * client to its own ServeAsync. That method reads one head, records it, asks the handler for the
 * answer, writes it and closes the connection. Clients are served side by side, so the handler can
 * run on several threads at once and must guard the state it shares.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orrery.Runtime.Tests.Startup;

/// <summary>
/// A loopback HTTP server whose answers a test writes byte for byte: each request's head is recorded and the
/// handler returns the raw answer; the connection closes after it.
/// </summary>
internal sealed class ScriptedHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; BaseUrl reads the chosen one once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<int, string, byte[]> handler;
    private readonly CancellationTokenSource stop = new();
    private int count;

    public ScriptedHttpServer(Func<int, string, byte[]> handler)
    {
        this.handler = handler;
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The request heads in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>
    /// Adds no Content-Length of its own, so the caller states it and can announce more bytes than
    /// it sends to imitate a broken transfer.
    /// </summary>
    public static byte[] Answer(string statusLine, IEnumerable<string> headers, byte[] body) =>
        Encoding.ASCII.GetBytes("HTTP/1.1 " + statusLine + "\r\n" + string.Join("", headers.Select(h => h + "\r\n")) + "Connection: close\r\n\r\n")
            .Concat(body).ToArray();

    public void Dispose()
    {
        // Cancelling ends the pending accept with an exception, which AcceptAsync takes as its
        // signal to return.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            // Not awaited, so a slow handler doesn't hold up the next connection.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                // Zero bytes means the client closed before the blank line; such a request is
                // neither recorded nor counted.
                if (await stream.ReadAsync(buffer) == 0)
                {
                    return;
                }

                head.Append((char)buffer[0]);
            }

            Requests.Enqueue(head.ToString());
            // The number starts at 1 and is raised atomically, so parallel requests get different
            // ones.
            var answer = handler(Interlocked.Increment(ref count), head.ToString());
            try
            {
                await stream.WriteAsync(answer);
                await stream.FlushAsync();
            }
            catch (IOException)
            {
                // The client went away first.
            }
        }
    }
}
