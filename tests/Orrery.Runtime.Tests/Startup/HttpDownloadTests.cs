/*
 * Checks what HttpDownload saves and reports when a transfer breaks, resumes, starts over, is
 * empty, is stopped or is refused. The resume tests pair BrokenThen, whose first answer stops at
 * 5000 of 8192 bytes, with a scripted second answer, and set the retry count before they call
 * Fetch. Fetch steps the host until the finish callback delivers a code, then reads the saved
 * file. The Range headers recorded by the server show what the client asked for on each try.
 */
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Startup;

public sealed class HttpDownloadTests
{
    /// <summary>
    /// The pattern repeats after 256 bytes. The offsets 4000 and 5000 used below are 1000 apart,
    /// not a multiple of 256, so a part joined at the wrong place can't match.
    /// </summary>
    private static readonly byte[] File8K = Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// Gives the trimmed header value, such as "bytes=5000-", or null when the head has no Range
    /// line, which means that the whole file was asked for.
    /// </summary>
    private static string? RangeOf(string head) =>
        head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?["Range:".Length..].Trim();

    /// <summary>First answer: the whole length announced, only 5000 bytes sent; the second answer comes from <paramref name="second"/>.</summary>
    private static LoopbackHttpServer BrokenThen(Func<string, byte[]> second) => new((n, head) => n == 1
        ? LoopbackHttpServer.Answer("200 OK", ["Content-Length: 8192"], File8K[..5000])
        : second(head));

    /// <summary>
    /// Retries happen inside this call, since it returns only after the finish callback. A file
    /// that is missing afterwards comes back as an empty array, so the byte comparison fails
    /// instead of the read.
    /// </summary>
    private static (EHttpCode Code, byte[] Saved) Fetch(RuntimeHost rt, LoopbackHttpServer server)
    {
        EHttpCode? result = null;
        var download = new HttpDownload(rt.DataPath, null, (_, _, _, code) => result = code);
        download.StartDownload(server.BaseUrl, "files/data.bin");
        rt.Host.StepUntil(() => result is not null, TimeSpan.FromSeconds(30));
        var path = Path.Combine(rt.DataPath, "files", "data.bin");
        return (result!.Value, File.Exists(path) ? File.ReadAllBytes(path) : []);
    }

    [Fact]
    public void Download_BrokenAfter5000Bytes_ResumesWithOpenRangeFrom5000()
    {
        using var rt = new RuntimeHost();
        // 8192 - 5000 = 3192 bytes are left, and Content-Range starts where the saved part ends,
        // so this part can be appended.
        using var server = BrokenThen(_ => LoopbackHttpServer.Answer("206 Partial Content",
            ["Content-Length: 3192", "Content-Range: bytes 5000-8191/8192"], File8K[5000..]));
        RetryAllowed(3);

        var (code, saved) = Fetch(rt, server);

        Assert.Equal(EHttpCode.Success, code);
        Assert.Equal(File8K, saved);
        // Compares everything after the first request, so exactly one further request is accepted.
        Assert.Equal(["bytes=5000-"], server.Heads.Skip(1).Select(RangeOf));
        Assert.Null(RangeOf(server.Heads.First()));
    }

    [Fact]
    public void Download_FullAnswerToRangedRequest_StartsTheFileOver()
    {
        using var rt = new RuntimeHost();
        // A 200 carries the whole file even though a range was asked for; appended to the 5000
        // saved bytes it would give 13192, so the saved part has to be dropped.
        using var server = BrokenThen(_ => LoopbackHttpServer.Answer("200 OK", ["Content-Length: 8192"], File8K));
        RetryAllowed(3);

        var (code, saved) = Fetch(rt, server);

        Assert.Equal(EHttpCode.Success, code);
        Assert.Equal(File8K, saved);
    }

    [Fact]
    public void Download_PartFromAnotherOffset_EmptiesTheFileAndAsksForAllOfIt()
    {
        using var rt = new RuntimeHost();
        // The part starts at 4000 while 5000 was asked for, so it doesn't fit the saved bytes.
        // Only a request without Range gets the whole file, so success depends on a third request
        // that drops the header.
        using var server = BrokenThen(head => RangeOf(head) is null
            ? LoopbackHttpServer.Answer("200 OK", ["Content-Length: 8192"], File8K)
            : LoopbackHttpServer.Answer("206 Partial Content", ["Content-Length: 4192", "Content-Range: bytes 4000-8191/8192"], File8K[4000..]));
        RetryAllowed(3);

        var (code, saved) = Fetch(rt, server);

        Assert.Equal(EHttpCode.Success, code);
        Assert.Equal(File8K, saved);
        Assert.Equal([null, "bytes=5000-", null], server.Heads.Select(RangeOf));
    }

    [Fact]
    public void Download_EmptyFile_SucceedsWithoutProgress()
    {
        using var rt = new RuntimeHost();
        using var server = new LoopbackHttpServer((_, _) => LoopbackHttpServer.Answer("200 OK", ["Content-Length: 0"], []));
        var progress = 0;
        EHttpCode? result = null;
        var download = new HttpDownload(rt.DataPath, (_, _) => progress++, (_, _, _, code) => result = code);
        download.StartDownload(server.BaseUrl, "empty.bin");
        rt.Host.StepUntil(() => result is not null, TimeSpan.FromSeconds(30));

        Assert.Equal(EHttpCode.Success, result);
        Assert.Equal(0, progress);
        // Length throws for a missing file, so this also shows that an empty file was created.
        Assert.Equal(0, new FileInfo(Path.Combine(rt.DataPath, "empty.bin")).Length);
    }

    [Fact]
    public void Download_StoppedMidTransfer_NoCallbackFollows()
    {
        using var rt = new RuntimeHost();
        using var server = new LoopbackHttpServer((_, _) =>
        {
            // The stop after one step falls within these 300 ms. The 600 ms stepped afterwards
            // leave time for a late answer to arrive and be counted.
            Thread.Sleep(300);
            return LoopbackHttpServer.Answer("200 OK", ["Content-Length: 8192"], File8K);
        });
        var calls = 0;
        var download = new HttpDownload(rt.DataPath, (_, _) => calls++, (_, _, _, _) => calls++);
        download.StartDownload(server.BaseUrl, "stopped.bin");
        rt.Host.Step();
        download.StopDownload();
        rt.Host.StepFor(TimeSpan.FromMilliseconds(600));

        Assert.Equal(0, calls);
        Assert.False(download.isDownloading);
    }

    [Fact]
    public void Download_UrlGetsTimeQueryAndJoinsWithOneSlash()
    {
        using var rt = new RuntimeHost();
        using var server = new LoopbackHttpServer((_, _) => LoopbackHttpServer.Answer("404 Not Found", ["Content-Length: 0"], []));
        string? url = null;
        // The save folder and the base URL both end with a slash here, and the joined path and URL
        // must still have a single one. The 404 also reaches the finish callback, which ends the
        // wait and hands over the URL.
        var download = new HttpDownload(rt.DataPath + "/", null, (u, _, _, _) => url = u);
        download.StartDownload(server.BaseUrl + "/", "a/b.ab");
        rt.Host.StepUntil(() => url is not null, TimeSpan.FromSeconds(30));

        Assert.StartsWith(server.BaseUrl + "/a/b.ab?time=", url, StringComparison.Ordinal);
        Assert.Equal(rt.DataPath + "/a/b.ab", download.toSavePath);
        Assert.Equal(download.toSavePath + ".tmp", download.tempSavePath);
        Assert.StartsWith("GET /a/b.ab?time=", server.Heads.Single(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Reflection reaches the setter whatever its accessibility, and the null target fits a static
    /// property. Callers set the value after creating the host and before the download starts.
    /// </summary>
    private static void RetryAllowed(int attempts) =>
        typeof(WorldRuleC).GetProperty(nameof(WorldRuleC.Download_Timeout_Retry))!.SetValue(null, attempts);
}
