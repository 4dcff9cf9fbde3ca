/*
 * Drives the shared HttpTaskDownloader and the HttpQueueHelper against a loopback HTTP server, on
 * a RuntimeHost that the test steps itself so that transfers advance and callbacks run. The
 * transfer tests point the static HttpTaskDownloader.BaseUrl at their own server before queuing
 * anything, then wait through Run until a callback has changed a captured variable. They judge the
 * result by the callbacks recorded, the downloader's own lists and the request heads the server
 * kept.
 */
using System.Runtime.CompilerServices;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Startup;

public sealed class DownloadQueueTests
{
    /// <summary>
    /// Takes the second word of the request line and drops the query, so "GET /one.bin?x=1
    /// HTTP/1.1" gives the bytes of "/one.bin", slash included.
    /// </summary>
    private static byte[] Body(string head) => System.Text.Encoding.ASCII.GetBytes(head.Split(' ')[1].Split('?')[0]);

    private static LoopbackHttpServer EchoServer(int delayMs = 0) => new((_, head) =>
    {
        // Holds the answer back so that a test can act while the request is still in flight.
        Thread.Sleep(delayMs);
        var body = Body(head);
        return LoopbackHttpServer.Answer("200 OK", ["Content-Length: " + body.Length], body);
    });

    // Throws, naming the condition, when it does not hold in time; true so the callers read as assertions.
    private static bool Run(RuntimeHost rt, Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        rt.Host.StepUntil(condition, TimeSpan.FromSeconds(30), conditionText: what);
        return true;
    }

    /// <summary>
    /// Both rows queue b at priority 2 and two tasks at priority 1; only the moment b arrives
    /// differs. Adding a1, b, a2 leaves a1 before a2, but adding a1, a2, b ends as b, a2, a1. Equal
    /// priorities therefore don't keep arrival order, and the exact outcome is pinned.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 1 }, new[] { "b", "a1", "a2" })]
    [InlineData(new[] { 1, 1, 2 }, new[] { "b", "a2", "a1" })]
    public void AddDwonloadTask_Priorities_SortsHighestFirstUnstably(int[] priorities, string[] expected)
    {
        using var rt = new RuntimeHost();
        // The row is recognised by its priorities, and b takes the index that holds the 2.
        var names = priorities.SequenceEqual([1, 2, 1]) ? new[] { "a1", "b", "a2" } : ["a1", "a2", "b"];
        for (var i = 0; i < names.Length; i++)
        {
            HttpTaskDownloader.Instance.AddDwonloadTask(new HttpDownloaderInfo { filePath = names[i] }, priorities[i]);
        }

        Assert.Equal(expected, HttpTaskDownloader.Instance.WaitList.Select(t => t.filePath));
    }

    [Fact]
    public void AddDwonloadTask_TwoRequestersOfOneFile_OneFetchBothFinishInOrder()
    {
        using var rt = new RuntimeHost();
        using var server = EchoServer();
        HttpTaskDownloader.BaseUrl = () => server.BaseUrl;
        var finished = new List<string>();
        var first = new HttpDownloaderInfo { filePath = "shared.bin", finishCallback = _ => finished.Add("first") };
        var second = new HttpDownloaderInfo { filePath = "shared.bin", finishCallback = _ => finished.Add("second") };
        HttpTaskDownloader.Instance.AddDwonloadTask(first, 1);
        HttpTaskDownloader.Instance.AddDwonloadTask(second, 4);

        // The second request for the same path joined the waiting task and raised its priority
        // from 1 to 4; Single would throw if it had been queued on its own.
        Assert.Equal(4, HttpTaskDownloader.Instance.WaitList.Single().priority);
        Assert.True(Run(rt, () => finished.Count == 2));
        Assert.Equal(["first", "second"], finished);
        Assert.Single(server.Heads);
        Assert.Equal(EDownloadState.Success, first.state);
    }

    [Fact]
    public void StopDownloadTask_SharedTransfer_GoesOnForTheOtherRequester()
    {
        using var rt = new RuntimeHost();
        using var server = EchoServer(200);
        HttpTaskDownloader.BaseUrl = () => server.BaseUrl;
        var finished = new List<string>();
        var leaving = new HttpDownloaderInfo { filePath = "shared.bin", finishCallback = _ => finished.Add("leaving") };
        var staying = new HttpDownloaderInfo { filePath = "shared.bin", finishCallback = _ => finished.Add("staying") };
        HttpTaskDownloader.Instance.AddDwonloadTask(leaving, 0);
        HttpTaskDownloader.Instance.AddDwonloadTask(staying, 0);
        // One step moves the merged task from waiting to active, so the stop below meets a running
        // transfer, which the 200 ms delay keeps open.
        rt.Host.Step();
        Assert.Equal(1, HttpTaskDownloader.Instance.ActiveCount);

        HttpTaskDownloader.Instance.StopDownloadTask(leaving);

        // Waits for any callback, not just for staying, so a wrong one from leaving would show up
        // in the list compared next.
        Assert.True(Run(rt, () => finished.Count > 0));
        Assert.Equal(["staying"], finished);
    }

    [Fact]
    public void StartDownload_EmptyQueue_ReportsOneAndFinishesAtOnce()
    {
        using var rt = new RuntimeHost();
        var helper = new HttpQueueHelper();
        (float, int)? progress = null;
        var finished = false;
        helper.progressCallback = (p, s) => progress = (p, s);
        helper.finishCallback = _ => finished = true;
        helper.SetDownLoadQueue(new Queue<HttpQueueInfo>());

        // Nothing is stepped after this call, so the progress report and the finish callback must
        // both come from inside StartDownload.
        helper.StartDownload();

        Assert.Equal((1f, 1), progress);
        Assert.True(finished);
        Assert.True(helper.IsDone());
    }

    [Fact]
    public void Queue_OneFileFailsThenRetry_OnlyThatFileIsFetchedAgain()
    {
        using var rt = new RuntimeHost();
        // The server's handler captures this variable, so clearing it later changes the answers of
        // the running server.
        var failBad = true;
        using var server = new LoopbackHttpServer((_, head) =>
        {
            var body = Body(head);
            return failBad && head.Contains("/bad.bin", StringComparison.Ordinal)
                ? LoopbackHttpServer.Answer("500 Internal Server Error", ["Content-Length: 0"], [])
                : LoopbackHttpServer.Answer("200 OK", ["Content-Length: " + body.Length], body);
        });
        HttpTaskDownloader.BaseUrl = () => server.BaseUrl;
        var helper = new HttpQueueHelper { SaveFolder = rt.DataPath + "/q/" };
        var failures = 0;
        Queue<string>? done = null;
        helper.failureCallback = () => failures++;
        helper.finishCallback = q => done = q;
        // The sizes equal the lengths of the echoed paths: "/one.bin" has 8 bytes and "/three.bin"
        // has 10.
        helper.SetDownLoadQueue(new Queue<HttpQueueInfo>([new("one.bin", 8), new("bad.bin", 8), new("three.bin", 10)]));
        helper.StartDownload();

        Assert.True(Run(rt, () => failures == 1));
        Assert.Null(done);
        failBad = false;
        // Heads beyond this count belong to the retry, which separates them from the first round.
        var before = server.Heads.Count;
        helper.StopDownload();
        helper.RetryDownload();

        Assert.True(Run(rt, () => done is not null));
        // Distinct lets bad.bin be requested more than once. The cut at the question mark gives
        // just "GET /bad.bin" because the request carries a query.
        Assert.Equal(["GET /bad.bin"], server.Heads.Skip(before).Select(r => r.Split('?')[0]).Distinct());
        Assert.True(File.Exists(rt.DataPath + "/q/bad.bin"));
        Assert.Equal(1, failures);
    }
}
