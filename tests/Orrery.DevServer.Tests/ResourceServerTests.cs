/*
 * Checks how the dev server serves files under res/: whole bodies, byte ranges, conditional
 * requests, resumed downloads and refused paths. Every test starts its own TestServer and writes
 * the files it needs first. Plain requests go through the server's HttpClient, and GetAsync adds
 * request headers. RawGetAsync writes to a socket for paths that a client would rewrite. The fault
 * and pacing tests share GetAsync, so a change to it reaches them too.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Orrery.DevServer.Tests;

public sealed class ResourceServerTests
{
    private const string FilePath = "1.0/Android/prefabs/ui/a.ab";

    [Fact]
    public async Task Get_WholeFile_ExactBodyLengthAndValidators()
    {
        await using var server = await TestServer.StartAsync();
        var bytes = server.AddResource(FilePath, 5000);

        // The time parameter must have no effect on which file is found.
        using var response = await server.Http.GetAsync(new Uri($"res/{FilePath}?time=123", UriKind.Relative));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(5000, response.Content.Headers.ContentLength);
        Assert.NotNull(response.Headers.ETag);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Both ends of a range are inclusive and the file has 1000 bytes. "-100" means the last 100
    /// bytes, so 900 to 999; an end of 5000 is clamped to 999; 999-999 is a single byte.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-99", 0, 99)]
    [InlineData("bytes=900-", 900, 999)]
    [InlineData("bytes=-100", 900, 999)]
    [InlineData("bytes=990-5000", 990, 999)]
    [InlineData("bytes=999-999", 999, 999)]
    public async Task Get_SatisfiableRange_PartialContent(string range, int from, int to)
    {
        await using var server = await TestServer.StartAsync();
        var bytes = server.AddResource(FilePath, 1000);

        // Skips the client's header parsing, so the server gets the range text exactly as written
        // in the row.
        using var response = await GetAsync(server, FilePath, r => r.Headers.TryAddWithoutValidation("Range", range));

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {from}-{to}/1000", response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(to - from + 1, response.Content.Headers.ContentLength);
        Assert.Equal(bytes[from..(to + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The last valid offset is 999, so 1000 is the first start that must fail. The 416 answer
    /// still reports the file's size, from which a client can see that it already has everything.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-")]
    [InlineData("bytes=5000-6000")]
    public async Task Get_RangeBeyondEnd_RangeNotSatisfiable(string range)
    {
        await using var server = await TestServer.StartAsync();
        server.AddResource(FilePath, 1000);

        using var response = await GetAsync(server, FilePath, r => r.Headers.TryAddWithoutValidation("Range", range));

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal("bytes */1000", response.Content.Headers.ContentRange?.ToString());
    }

    [Fact]
    public async Task Get_MatchingETag_NotModified()
    {
        await using var server = await TestServer.StartAsync();
        server.AddResource(FilePath, 100);
        using var first = await server.Http.GetAsync(new Uri($"res/{FilePath}", UriKind.Relative));

        // Sends back the tag of the first response; the file has not changed in between, so no
        // body is needed.
        using var second = await GetAsync(server, FilePath, r => r.Headers.IfNoneMatch.Add(first.Headers.ETag!));

        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
    }

    [Fact]
    public async Task Get_IfRangeWithStaleETag_WholeFile()
    {
        await using var server = await TestServer.StartAsync();
        var bytes = server.AddResource(FilePath, 100);

        using var response = await GetAsync(server, FilePath, r =>
        {
            // The range holds only if the If-Range tag still matches the file. It does not, so the
            // server must send everything; a partial answer would let a client join pieces of two
            // different versions.
            r.Headers.Range = new RangeHeaderValue(50, null);
            r.Headers.IfRange = new RangeConditionHeaderValue("\"stale\"");
        });

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Get_DroppedTransferResumedWithRange_WholeFile()
    {
        await using var server = await TestServer.StartAsync();
        var bytes = server.AddResource(FilePath, 20_000);
        // The fault is limited to one use so that the resuming request below meets a healthy
        // server.
        await server.SetFaultAsync("resources", "mode=drop&after=5000&times=1");

        var received = new MemoryStream();
        // Reading only the headers first lets the body be copied piece by piece: the broken
        // connection surfaces as an IOException in CopyToAsync, and the 5000 bytes that came
        // before it stay in the buffer.
        using (var response = await server.Http.GetAsync(new Uri($"res/{FilePath}", UriKind.Relative), HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Equal(20_000, response.Content.Headers.ContentLength);
            await using var body = await response.Content.ReadAsStreamAsync();
            await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
        }
        Assert.Equal(5000, received.Length);

        // The number of bytes received is also the offset of the first missing one, so the two
        // parts join without gap or overlap.
        using var resumed = await GetAsync(server, FilePath, r => r.Headers.Range = new RangeHeaderValue(received.Length, null));
        Assert.Equal(HttpStatusCode.PartialContent, resumed.StatusCode);
        Assert.Equal("bytes 5000-19999/20000", resumed.Content.Headers.ContentRange?.ToString());
        received.Write(await resumed.Content.ReadAsByteArrayAsync());
        Assert.Equal(bytes, received.ToArray());
    }

    /// <summary>
    /// The rows cover parent segments, plain and escaped (%2e is a dot, %2f a slash, %5c a
    /// backslash), empty segments, links to a file and to a folder, a dot file, and directories.
    /// </summary>
    [Theory]
    [InlineData("/res/../secret.txt")]
    [InlineData("/res/%2e%2e/secret.txt")]
    [InlineData("/res/..%2fsecret.txt")]
    [InlineData("/res/..%5csecret.txt")]
    [InlineData("/res/1.0/../../secret.txt")]
    [InlineData("/res//secret.txt")]
    [InlineData("/res/%2fsecret.txt")]
    [InlineData("/res/link.txt")]
    [InlineData("/res/linkdir/secret.txt")]
    [InlineData("/res/.hidden")]
    [InlineData("/res/1.0")]
    [InlineData("/res/1.0/")]
    [InlineData("/res/")]
    public async Task Get_PathOutsideTreeOrNotAFile_Refused(string rawPath)
    {
        await using var server = await TestServer.StartAsync();
        server.AddResource("1.0/Android/x.ab", 10);
        // The secret really exists one level above the served folder, and both links lead to it. A
        // path that escaped would therefore return its text, whereas without the file a 404 would
        // prove nothing.
        File.WriteAllText(Path.Combine(server.Folder, "secret.txt"), "SECRET");
        File.WriteAllText(Path.Combine(server.ResourceDir, ".hidden"), "SECRET");
        File.CreateSymbolicLink(Path.Combine(server.ResourceDir, "link.txt"), Path.Combine(server.Folder, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(server.ResourceDir, "linkdir"), server.Folder);

        var (status, body) = await RawGetAsync(server.Server.HttpPort, rawPath);

        Assert.True(status is 400 or 404, $"status {status} for {rawPath}");
        Assert.DoesNotContain("SECRET", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Post_ResourceFile_MethodNotAllowed()
    {
        await using var server = await TestServer.StartAsync();
        server.AddResource(FilePath, 10);

        // The file exists, so the refusal can only be about the method.
        using var response = await server.Http.PostAsync(new Uri($"res/{FilePath}", UriKind.Relative), null);

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    /// <summary>
    /// Sends a GET for a file under res/ after the caller has set its headers. The await keeps the
    /// request alive until the response is complete with its body; returning the task directly
    /// would dispose the request too early. The caller disposes the response.
    /// </summary>
    internal static async Task<HttpResponseMessage> GetAsync(TestServer server, string path, Action<HttpRequestMessage> configure)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri($"res/{path}", UriKind.Relative));
        configure(request);
        return await server.Http.SendAsync(request);
    }

    // HttpClient would normalise dot segments; a raw request sends the path exactly.
    private static async Task<(int Status, string Body)> RawGetAsync(int port, string rawPath)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        var stream = client.GetStream();
        // "Connection: close" makes the server end the stream after its answer; without it
        // ReadToEndAsync would wait for more until the time limit.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var text = await reader.ReadToEndAsync().WaitAsync(GameTestClient.TimeOut);
        // The status is the second word of the first line, 404 in "HTTP/1.1 404 Not Found". The
        // returned body is the whole response, headers included, so the search for the secret
        // covers those too.
        return (int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), text);
    }
}
