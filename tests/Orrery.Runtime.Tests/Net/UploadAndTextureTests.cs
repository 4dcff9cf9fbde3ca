/*
 * Tests HttpUpload and HttpDownloadTexture over HTTP against a LoopbackHttpServer that gives
 * scripted answers. The transfers run in the background and their callbacks arrive while the
 * RuntimeHost steps frames, so a test starts a transfer, pumps until a result is recorded, then
 * checks the result, the requests the server saw and the log. Where a callback must not come
 * twice, or at all, more frames are stepped before the check.
 */
using System.Diagnostics;
using Orrery.Engine.Assets;
using Orrery.Runtime.Tests.Startup;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Net;

/// <summary>The upload and the image download against real loopback servers.</summary>
public sealed class UploadAndTextureTests
{
    /// <summary>
    /// Steps frames until the condition holds or the patience runs out; the callbacks need these
    /// frames to be delivered.
    /// </summary>
    private static void Pump(RuntimeHost rt, Func<bool> condition, string what) =>
        rt.Host.StepUntil(condition, NetFixture.Patience, conditionText: what);

    [Fact]
    public void Upload_TenThousandBytes_ProgressSampledWhenReportedFromZeroToOneThenTheAnswer()
    {
        using var rt = new RuntimeHost();
        Directory.CreateDirectory(PathRule.AppCachePath + "up");
        // The upload takes a path relative to the app cache, so the file is written there and
        // named below without that prefix.
        File.WriteAllText(PathRule.AppCachePath + "up/report.txt", new string('x', 10_000));
        using var server = new LoopbackHttpServer(_ => (200, "stored"));
        var progress = new List<float>();
        var lengths = new List<long>();
        var results = new List<(string Id, string Text, EHttpCode Code)>();
        var upload = new HttpUpload((u, p) =>
        {
            progress.Add(p);
            // Read from the upload inside the callback, to show that the count still matches the
            // progress value delivered with it.
            lengths.Add(u.lastuploadLength);
        }, (id, text, code) => results.Add((id, text, code)));

        upload.StartUpload(server.Url, "up/report.txt", "report.txt");
        // No frame runs until the server has the whole body: reports that read the counts late would all say "done".
        NetFixture.SpinUntil(() => server.Requests.Count == 1, "the upload to arrive");
        Pump(rt, () => results.Count > 0, "the upload's answer");

        // The total covers the whole multipart body, framing included, as the last assertion
        // confirms. That is why 10,000 / total stays below 1.
        var total = (float)upload.totalLength;
        // The file goes out in blocks of 4096: 4096, 8192, then the remaining 1808 bytes. The last
        // report comes after the closing boundary and raises the progress to 1 while the file
        // count stays at 10,000.
        Assert.Equal([0f, 4096 / total, 8192 / total, 10_000 / total, 1f], progress);
        Assert.Equal([0L, 4096, 8192, 10_000, 10_000], lengths);
        Assert.Equal((server.Url + "/report.txt", "stored", EHttpCode.Success), Assert.Single(results));
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        // The boundary is taken from the request header, so the test does not depend on how it is
        // chosen.
        var boundary = request.Headers["content-type"].Split("boundary=")[1];
        Assert.StartsWith("--" + boundary + "\r\nContent-Disposition: form-data; name=\"file\";filename=\"report.txt\"\r\n", request.Body, StringComparison.Ordinal);
        Assert.EndsWith(new string('x', 10_000) + "\r\n--" + boundary + "--\r\n", request.Body, StringComparison.Ordinal);
        Assert.Equal(upload.totalLength, System.Text.Encoding.UTF8.GetByteCount(request.Body));
    }

    [Fact]
    public void Upload_ServerError_OneFailureWithTheStatus()
    {
        using var rt = new RuntimeHost();
        Directory.CreateDirectory(PathRule.AppCachePath);
        File.WriteAllText(PathRule.AppCachePath + "a.txt", "abc");
        using var server = new LoopbackHttpServer(_ => (500, "broken"));
        var results = new List<(string Id, string Text, EHttpCode Code)>();
        var upload = new HttpUpload(null, (id, text, code) => results.Add((id, text, code)));

        upload.StartUpload(server.Url, "a.txt", "a.txt");
        Pump(rt, () => results.Count > 0, "the failure");
        // More frames after the first result would reveal a second callback for the same failure.
        rt.Host.Steps(5);

        var result = Assert.Single(results);
        // The id handed to the callback is the server address joined with the upload name; the
        // status code appears in the text.
        Assert.Equal((server.Url + "/a.txt", EHttpCode.Failure), (result.Id, result.Code));
        Assert.Contains("500", result.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Upload_MissingFile_OneFailure()
    {
        using var rt = new RuntimeHost();
        using var server = new LoopbackHttpServer(_ => (200, "stored"));
        var results = new List<EHttpCode>();
        var upload = new HttpUpload(null, (_, _, code) => results.Add(code));

        // The file does not exist, so the upload must fail before it contacts the server, yet
        // still report through the callback.
        upload.StartUpload(server.Url, "nothing-here.txt", "x.txt");
        Pump(rt, () => results.Count > 0, "the failure");
        rt.Host.Steps(5);

        Assert.Equal([EHttpCode.Failure], results);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void TextureDownload_PngFromTheServer_ArrivesAsATextureOfItsSize()
    {
        using var rt = new RuntimeHost();
        rt.AddMain();
        // Four bytes per pixel, 2 x 3 x 4 = 24. Unequal sides make swapped width and height show.
        var png = ImageCodec.EncodePng(new DecodedImage(2, 3, Enumerable.Repeat((byte)200, 2 * 3 * 4).ToArray()))!;
        using var server = new LoopbackHttpServer((_, _) => LoopbackHttpServer.Answer("200 OK", ["Content-Type: image/png", "Content-Length: " + png.Length], png));
        var results = new List<(string Url, EHttpCode Code, Texture2D? Texture)>();
        var url = server.BaseUrl + "/img/face.png";

        // The constructor starts the request and the result comes through the callback, so the
        // object itself is not needed.
        _ = new HttpDownloadTexture(url, (u, code, texture) => results.Add((u, code, texture)));
        Pump(rt, () => results.Count > 0, "the texture");

        var (answeredUrl, code, texture) = Assert.Single(results);
        Assert.Equal((url, EHttpCode.Success), (answeredUrl, code));
        Assert.Equal((2, 3), (texture!.Width, texture.Height));
        Assert.True(rt.Logged("HttpTexture请求, Url:" + url));
        Assert.True(rt.Logged("HttpTexture下载成功, Url:" + url));
    }

    [Fact]
    public void TextureDownload_ServerFailsEveryTime_FourAttemptsThreeRetryLinesThenOneFailure()
    {
        using var rt = new RuntimeHost();
        rt.AddMain();
        // The attempts are counted from log lines below, so the level is set before the download
        // starts.
        Logger.logLevel = Logger.LogerLevel.INFO;
        using var server = new LoopbackHttpServer((_, _) => LoopbackHttpServer.Answer("500 Internal Server Error", ["Content-Length: 0"], []));
        var results = new List<(EHttpCode Code, Texture2D? Texture)>();

        _ = new HttpDownloadTexture(server.BaseUrl + "/a.png", (_, code, texture) => results.Add((code, texture)));
        Pump(rt, () => results.Count > 0, "the failure");
        // Ten more frames leave room for a fifth attempt or a second callback to appear.
        rt.Host.Steps(10);

        Assert.Equal([(EHttpCode.Failure, (Texture2D?)null)], results);
        // The first attempt plus three retries. The three attempts that are followed by another
        // log a connection error, and the final failure is logged once.
        Assert.Equal(4, server.Heads.Count);
        Assert.Equal(3, rt.LogLines.Count(l => l.Contains("HttpTexture连接错误", StringComparison.Ordinal)));
        Assert.Equal(1, rt.LogLines.Count(l => l.Contains("HttpTexture下载失败", StringComparison.Ordinal)));
    }

    [Fact]
    public void TextureDownload_StoppedBeforeTheAnswer_NoCallbackFollows()
    {
        using var rt = new RuntimeHost();
        rt.AddMain();
        // Holds back the server's answers until the test sets it, and stays set for both requests.
        // Declared before the server, it is disposed after it, as the request handler waits on it.
        using var answer = new ManualResetEventSlim();
        var png = ImageCodec.EncodePng(new DecodedImage(1, 1, [1, 2, 3, 255]))!;
        using var server = new LoopbackHttpServer((_, _) =>
        {
            // Bounded, so a test that fails early does not leave the handler waiting forever.
            answer.Wait(NetFixture.Patience);
            return LoopbackHttpServer.Answer("200 OK", ["Content-Length: " + png.Length], png);
        });
        var stopped = 0;
        var other = 0;

        var download = new HttpDownloadTexture(server.BaseUrl + "/late.png", (_, _, _) => stopped++);
        // Stopping after the request has arrived makes sure that a download in flight is
        // cancelled, not one that has yet to begin.
        NetFixture.SpinUntil(() => server.Heads.Count > 0, "the request");
        download.StopDownload();
        // A second download answered after the first one shows when the first answer has come and gone.
        _ = new HttpDownloadTexture(server.BaseUrl + "/late.png", (_, _, _) => other++);
        // Both requests are at the server before the gate opens, so the first answer is released
        // no later than the second.
        NetFixture.SpinUntil(() => server.Heads.Count == 2, "the second request");
        answer.Set();
        Pump(rt, () => other > 0, "the second texture");
        // Further frames in case the stopped download's answer is handled after the second one.
        rt.Host.Steps(30);

        Assert.Equal(0, stopped);
        Assert.True(rt.Logged("HttpTexture下载主动中止, Url:" + server.BaseUrl + "/late.png"));
    }
}
