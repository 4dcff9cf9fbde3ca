/*
 * Checks the HTTP post that carries a protobuf request and splits its Base64 answer into records.
 * Each test starts a post against a loopback server whose handler decides the answer, then Finish
 * waits for the post and runs one frame, which lets the queued results reach the callbacks. The
 * callbacks append a text line per record or error to one list, so its order and length show
 * exactly what was reported. Callbacks and endpoint settings are static, so they are cleared after
 * use.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Net;

public sealed partial class HttpPostProtobufTests : IDisposable
{
    private readonly NetFixture fixture = new();
    private readonly List<string> seen = new();

    public HttpPostProtobufTests()
    {
        // An empty body gives empty hex, which is why such records end in a space, as in "record
        // 502 ".
        HttpPostProtobuf.SetOnRecvPacketCallback((cmd, body) => seen.Add($"record {cmd} {Convert.ToHexString(body)}"));
        HttpPostProtobuf.SetOnConnectionErrorCallback((cmd, error) => seen.Add($"error {cmd} {error}"));
    }

    public void Dispose()
    {
        // The static callbacks would otherwise outlive this instance and keep writing to its list.
        HttpPostProtobuf.SetOnRecvPacketCallback(null);
        HttpPostProtobuf.SetOnConnectionErrorCallback(null);
        fixture.Dispose();
    }

    /// <summary>
    /// Joins the records without separators and encodes them as Base64. For example, (7, {9})
    /// becomes the bytes 00000007 00000001 09.
    /// </summary>
    private static string Answer(params (int Cmd, byte[] Body)[] records) =>
        Convert.ToBase64String(records.SelectMany(r => Record(r.Cmd, r.Body.Length).Concat(r.Body)).ToArray());

    /// <summary>
    /// Builds the eight-byte header: command, then body length, both big-endian. The length is a
    /// separate argument so that a test can announce one that doesn't match the bytes that follow.
    /// </summary>
    private static byte[] Record(int cmd, int length)
    {
        var header = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(header, cmd);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), length);
        return header;
    }

    /// <summary>Waits for the post to finish, then runs one frame so its queued reports reach the callbacks.</summary>
    private void Finish(HttpPostProtobuf post)
    {
        // The wait is bounded, so a post that hangs fails the test instead of blocking the run.
        Assert.True(post.Completion.Wait(NetFixture.Patience), "the post did not finish");
        fixture.Host.Step();
    }

    /// <summary>
    /// The + and = of the Base64 text must arrive as they are, where form encoding would turn them
    /// into %2B and %3D. Only the time value may vary.
    /// </summary>
    [GeneratedRegex("^&time=[0-9]+&body=fAAAA\\+sKAUE=$")]
    private static partial Regex ExampleBody();

    [Fact]
    public void SendPacket_TwoRecordAnswer_FormPostUnescapedAndTwoCallbacksInOrder()
    {
        using var server = new LoopbackHttpServer(_ => (200, Answer((501, new byte[] { 1, 2 }), (502, Array.Empty<byte>()))));

        Finish(HttpPostProtobuf.Start(server.Url, 1003, new byte[] { 0x0A, 0x01, 0x41 }, 5000, 0));

        Assert.Equal(new[] { "record 501 0102", "record 502 " }, seen);
        var request = Assert.Single(server.Requests);
        // The server stores header names in lower case, hence the lower-case keys below.
        Assert.Equal("POST", request.Method);
        Assert.Matches(ExampleBody(), request.Body);
        Assert.Equal("application/x-www-form-urlencoded", request.Headers["content-type"]);
        Assert.False(request.Headers.ContainsKey("expect"));
        Assert.Equal(1, fixture.Count("URL:" + server.Url));
    }

    [Fact]
    public void SendPacket_UsesTheEndpointSetting()
    {
        using var server = new LoopbackHttpServer(_ => (200, Answer((7, new byte[] { 9 }))));
        // These settings are static, so the finally block resets them even if the post fails, and
        // later tests don't inherit them.
        HttpPostProtobuf.EndpointUrl = server.Url;
        WorldRuleC.Protobuf_Timeout_Time = 5;

        try
        {
            Finish(HttpPostProtobuf.SendPacket(6, Array.Empty<byte>()));
        }
        finally
        {
            HttpPostProtobuf.EndpointUrl = null;
            WorldRuleC.Protobuf_Timeout_Time = 0;
        }

        Assert.Equal(new[] { "record 7 09" }, seen);
    }

    [Fact]
    public void SendPacket_EmptyAnswer_NoCallback()
    {
        // An empty answer is valid and holds no records, so neither callback may run.
        using var server = new LoopbackHttpServer(_ => (200, string.Empty));

        Finish(HttpPostProtobuf.Start(server.Url, 1, Array.Empty<byte>(), 5000, 0));

        Assert.Empty(seen);
    }

    [Theory]
    [InlineData(100, "announces 100 bytes, 2 left")]
    [InlineData(-1, "negative length -1")]
    public void SendPacket_SecondRecordBad_FirstRecordThenOneParseError(int announced, string reason)
    {
        // The first record is complete: command 11, one byte 05. The second header announces 100
        // or -1 bytes while two follow, so parsing fails only after the first record has been
        // accepted.
        var answer = Convert.ToBase64String(Record(11, 1).Concat(new byte[] { 5 }).Concat(Record(12, announced)).Concat(new byte[] { 1, 2 }).ToArray());
        using var server = new LoopbackHttpServer(_ => (200, answer));

        Finish(HttpPostProtobuf.Start(server.Url, 40, Array.Empty<byte>(), 5000, 0));

        Assert.Equal(2, seen.Count);
        Assert.Equal("record 11 05", seen[0]);
        // The error carries 40, the command of the request, not 12 from the broken record.
        Assert.StartsWith("error 40 协议解析错误：", seen[1], StringComparison.Ordinal);
        Assert.Contains(reason, seen[1], StringComparison.Ordinal);
    }

    [Fact]
    public void SendPacket_TrailingBytesShorterThanAHeader_ParseError()
    {
        // A complete record with an empty body is followed by three bytes, too few for another
        // eight-byte header. The record is still reported before the error.
        using var server = new LoopbackHttpServer(_ => (200, Convert.ToBase64String(Record(3, 0).Concat(new byte[] { 1, 2, 3 }).ToArray())));

        Finish(HttpPostProtobuf.Start(server.Url, 41, Array.Empty<byte>(), 5000, 0));

        Assert.Equal(2, seen.Count);
        Assert.Equal("record 3 ", seen[0]);
        Assert.Contains("needs 8 bytes, 3 left", seen[1], StringComparison.Ordinal);
    }

    [Fact]
    public void SendPacket_AnswerNotBase64_OneParseErrorNoRetry()
    {
        using var server = new LoopbackHttpServer(_ => (200, "not base64 !!"));

        // Two retries are allowed, yet the server sees one request: an answer that arrived but
        // can't be parsed is not asked for again.
        Finish(HttpPostProtobuf.Start(server.Url, 42, Array.Empty<byte>(), 5000, 2));

        Assert.StartsWith("error 42 协议解析错误：", Assert.Single(seen), StringComparison.Ordinal);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void SendPacket_ServerErrorTwoRetries_ThreeAttemptsTwoLogLinesOneError()
    {
        using var server = new LoopbackHttpServer(_ => (500, "broken"));

        // The last argument counts retries, so 2 allows three attempts in all.
        Finish(HttpPostProtobuf.Start(server.Url, 43, Array.Empty<byte>(), 5000, 2));

        Assert.Equal(3, server.Requests.Count);
        Assert.Equal(1, fixture.Count("开始第 2 次尝试"));
        Assert.Equal(1, fixture.Count("开始第 3 次尝试"));
        // Only the two failures that lead to a retry are logged this way; the third goes to the
        // error callback.
        Assert.Equal(2, fixture.Count("HttpProtobuf发送错误，Url:" + server.Url + ", Cmd:43, error:HTTP 500"));
        // "Failed" is the reason phrase LoopbackHttpServer writes for every status other than 200.
        Assert.Equal("error 43 HTTP 500 Failed", Assert.Single(seen));
    }

    [Fact]
    public void SendPacket_Unreachable_RetriedThenOneError()
    {
        // Nothing is expected to listen on this port, so each attempt fails while connecting,
        // without any HTTP status.
        var url = $"http://127.0.0.1:{LoopbackTcpServer.FreePort()}/proto";

        Finish(HttpPostProtobuf.Start(url, 44, Array.Empty<byte>(), 5000, 2));

        Assert.Equal(2, fixture.Count("HttpProtobuf发送错误，Url:" + url));
        Assert.StartsWith("error 44 ", Assert.Single(seen), StringComparison.Ordinal);
    }

    [Fact]
    public void SendPacket_ServerSilent_TimesOutAndRetries()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async _ =>
        {
            // Holds the answer back until the test is over, so both attempts run into the short
            // timeout.
            await release.Task;
            return (200, string.Empty);
        });

        try
        {
            Finish(HttpPostProtobuf.Start(server.Url, 45, Array.Empty<byte>(), 100, 1));
        }
        finally
        {
            // Lets the waiting handlers finish even when an assertion in Finish has failed.
            release.SetResult();
        }

        // The server records a request before calling its handler, so attempts that never got an
        // answer are counted too.
        Assert.Equal(2, server.Requests.Count);
        Assert.Contains("timed out", Assert.Single(seen), StringComparison.Ordinal);
    }

    [Fact]
    public void Dispose_WhileTheServerIsAnswering_NothingIsReported()
    {
        using var arrived = new ManualResetEventSlim();
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async _ =>
        {
            arrived.Set();
            await release.Task;
            return (200, Answer((1, new byte[] { 1 })));
        });

        var post = HttpPostProtobuf.Start(server.Url, 46, Array.Empty<byte>(), 5000, 3);
        // Disposing only after the handler was entered makes sure the request is really in flight.
        Assert.True(arrived.Wait(NetFixture.Patience));
        post.Dispose();
        release.SetResult();
        // Completion must still finish after Dispose. The extra frames would deliver any late
        // report, and the single request shows that the three allowed retries were not used.
        Finish(post);
        fixture.Host.Steps(3);

        Assert.Empty(seen);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Callbacks_ReplacedWhileInFlight_ResultsGoToTheNewCallback()
    {
        var gate = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async _ =>
        {
            await gate.Task;
            return (200, Answer((2, new byte[] { 3 })));
        });
        var post = HttpPostProtobuf.Start(server.Url, 47, Array.Empty<byte>(), 5000, 0);
        var redirected = new List<int>();

        // Replaced while the handler is still held by the gate, so the result can go to the new
        // callback only if it is looked up at delivery and not when the post starts.
        HttpPostProtobuf.SetOnRecvPacketCallback((cmd, _) => redirected.Add(cmd));
        gate.SetResult();
        Finish(post);

        Assert.Equal(new[] { 2 }, redirected);
        Assert.Empty(seen);
    }

    [Fact]
    public void SendPacket_NoEndpoint_OneError()
    {
        // Without a URL the post reports a single error, even though two retries are allowed.
        Finish(HttpPostProtobuf.Start(null, 48, Array.Empty<byte>(), 5000, 2));

        Assert.StartsWith("error 48 no protobuf endpoint", Assert.Single(seen), StringComparison.Ordinal);
    }
}
