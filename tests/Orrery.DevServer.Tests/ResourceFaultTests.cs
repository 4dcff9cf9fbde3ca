/*
 * Sets faults on the dev server's resource service and checks what an HTTP client then receives
 * for a file. Each test starts a fresh server, writes the file with AddResource and sets the fault
 * before the request it should affect. Faults are posted to _fault/{service} as a query of mode
 * plus options. The last two tests cover that control endpoint itself, which must refuse bad input
 * without setting anything and must clear all services at once.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Orrery.DevServer.Tests;

public sealed class ResourceFaultTests
{
    private const string FilePath = "1.0/Android/b.ab";

    [Fact]
    public async Task Full_RangeRequest_WholeFileWith200()
    {
        await using var server = await TestServer.StartAsync();
        var bytes = server.AddResource(FilePath, 3000);
        await server.SetFaultAsync("resources", "mode=full");

        // The range asks for bytes 1000 onwards, yet in this mode the answer is a plain 200 with
        // all 3000 bytes and no Content-Range, which a resuming client has to notice.
        using var response = await ResourceServerTests.GetAsync(server, FilePath, r => r.Headers.Range = new RangeHeaderValue(1000, null));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task WrongLength_Shorter_AnnouncedLengthAndCutBody()
    {
        await using var server = await TestServer.StartAsync();
        var bytes = server.AddResource(FilePath, 3000);
        // The delta is added to the real size: 3000 - 100 = 2900 is announced and the body is cut
        // to match, so the client reads it without any error.
        await server.SetFaultAsync("resources", "mode=length&delta=-100");

        using var response = await server.Http.GetAsync(new Uri($"res/{FilePath}", UriKind.Relative));

        Assert.Equal(2900, response.Content.Headers.ContentLength);
        Assert.Equal(bytes[..2900], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task WrongLength_Longer_BodyEndsEarly()
    {
        await using var server = await TestServer.StartAsync();
        server.AddResource(FilePath, 3000);
        await server.SetFaultAsync("resources", "mode=length&delta=100");

        // Returning at the headers is needed here: with the default option GetAsync would buffer
        // the body and throw itself, before the announced length could be checked. 3100 bytes are
        // promised and only 3000 exist, so the failure comes from reading the content.
        using var response = await server.Http.GetAsync(new Uri($"res/{FilePath}", UriKind.Relative), HttpCompletionOption.ResponseHeadersRead);

        Assert.Equal(3100, response.Content.Headers.ContentLength);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Without a status option the error fault answers 500.
    /// </summary>
    [Theory]
    [InlineData("mode=error", 500)]
    [InlineData("mode=error&status=503", 503)]
    public async Task Error_AnyRequest_ErrorStatus(string query, int status)
    {
        await using var server = await TestServer.StartAsync();
        server.AddResource(FilePath, 10);
        await server.SetFaultAsync("resources", query);

        using var response = await server.Http.GetAsync(new Uri($"res/{FilePath}", UriKind.Relative));

        Assert.Equal(status, (int)response.StatusCode);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(4L)]
    public async Task Tamper_NamedFile_FlipsBytesAtFileOffsets(long? rangeStart)
    {
        await using var server = await TestServer.StartAsync();
        var bytes = server.AddResource(FilePath, 100);
        var other = server.AddResource("1.0/Android/other.ab", 100);
        // The offset counts from the start of the file, not of the response. With a range from 4
        // the body begins at file byte 4, so the flipped bytes 5 and 6 arrive at body positions 1
        // and 2. The path option limits the fault to one file, which the second request confirms.
        await server.SetFaultAsync("resources", $"mode=tamper&path={FilePath}&offset=5&count=2");

        // A null Range sends no such header, so the first row fetches the whole file.
        using var response = await ResourceServerTests.GetAsync(server, FilePath, r => r.Headers.Range = rangeStart is { } s ? new RangeHeaderValue(s, null) : null);
        using var untouched = await server.Http.GetAsync(new Uri("res/1.0/Android/other.ab", UriKind.Relative));

        // Work on a copy and flip every bit of the two bytes, then cut the same range from it that
        // the request asked for.
        var expected = bytes.ToArray();
        expected[5] ^= 0xFF;
        expected[6] ^= 0xFF;
        Assert.Equal(expected[(int)(rangeStart ?? 0)..], await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(other, await untouched.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Stall_LongPause_ClientTimesOutAfterFirstBytes()
    {
        await using var server = await TestServer.StartAsync();
        server.AddResource(FilePath, 3000);
        await server.SetFaultAsync("resources", "mode=stall&after=1000&ms=60000");

        using var response = await server.Http.GetAsync(new Uri($"res/{FilePath}", UriKind.Relative), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var head = new byte[1000];
        // The client's own timeout ends once the headers have arrived, so this read needs its own
        // limit in case the first 1000 bytes never come.
        await body.ReadExactlyAsync(head).AsTask().WaitAsync(GameTestClient.TimeOut);
        // 300 ms is far below the 60-second pause, so the next read must be cancelled while the
        // server is still stalling.
        using var patience = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));

        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await body.ReadExactlyAsync(new byte[10], patience.Token));
    }

    [Fact]
    public async Task Stall_ShortPause_WholeFileArrives()
    {
        await using var server = await TestServer.StartAsync();
        var bytes = server.AddResource(FilePath, 3000);
        await server.SetFaultAsync("resources", "mode=stall&after=1000&ms=50");

        // A 50 ms pause is well within the client's ten-second timeout; the remaining 2000 bytes
        // must follow it unchanged.
        using var response = await server.Http.GetAsync(new Uri($"res/{FilePath}", UriKind.Relative));

        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Times_FaultUsedUp_LaterRequestsClean()
    {
        await using var server = await TestServer.StartAsync();
        server.AddResource(FilePath, 10);
        await server.SetFaultAsync("resources", "mode=error&times=2");

        var statuses = new List<HttpStatusCode>();
        // Each request uses up one of the two faults, so the third is served normally.
        for (var i = 0; i < 3; i++)
        {
            using var response = await server.Http.GetAsync(new Uri($"res/{FilePath}", UriKind.Relative));
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK], statuses);
    }

    /// <summary>
    /// In order: an unknown mode, a value that is no number, an unknown option and a missing mode
    /// give 400; an unknown service gives 404.
    /// </summary>
    [Theory]
    [InlineData("resources", "mode=explode", HttpStatusCode.BadRequest)]
    [InlineData("resources", "mode=drop&after=x", HttpStatusCode.BadRequest)]
    [InlineData("resources", "mode=drop&colour=red", HttpStatusCode.BadRequest)]
    [InlineData("resources", "after=5", HttpStatusCode.BadRequest)]
    [InlineData("kitchen", "mode=drop", HttpStatusCode.NotFound)]
    public async Task Control_BadFault_Refused(string service, string query, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync();

        // Posted directly because SetFaultAsync asserts success and would fail the test on the
        // refusal expected here.
        using var response = await server.Http.PostAsync(new Uri($"_fault/{service}?{query}", UriKind.Relative), null);

        Assert.Equal(expected, response.StatusCode);
        Assert.All(server.Server.Faults.All, s => Assert.Null(s.Current));
    }

    [Fact]
    public async Task Control_ClearAll_NoFaultsLeft()
    {
        // Faults on two different services show that a DELETE without a service name clears more
        // than one of them.
        await using var server = await TestServer.StartAsync();
        await server.SetFaultAsync("resources", "mode=full");
        await server.SetFaultAsync("game", "mode=no-heartbeat");

        using var response = await server.Http.DeleteAsync(new Uri("_fault", UriKind.Relative));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.All(server.Server.Faults.All, s => Assert.Null(s.Current));
    }
}
