/*
 * Checks the size text, the speed limiter's learning rule and a download resumed into the caller's
 * stream. The first two compare direct calls with given numbers; the third steps a RuntimeHost
 * against a loopback server until the callback has set the result.
 */
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

public sealed class HTTPDownloaderTests
{
    /// <summary>
    /// The total picks the unit for both numbers: at exactly 1024 * 1024 bytes it is still K, and
    /// 2048K turns even the half megabyte into M.
    /// </summary>
    [Theory]
    [InlineData(512L * 1024, 2048L * 1024, "0.50M/2.00M")]
    [InlineData(1536L, 10240L, "1.50K/10.00K")]
    [InlineData(0L, 1024L * 1024, "0.00K/1024.00K")]
    public void ConvertDownSize_BySize_MegabytesAboveOneMegabyte(long size, long total, string expected) =>
        Assert.Equal(expected, HTTPDownloader.ConvertDownSize(size, total));

    /// <summary>
    /// LearnLimit returns a limit and may also raise the maximum it is given: 899 against 800
    /// returns 0 and leaves 900, while the other rows keep theirs.
    /// </summary>
    [Theory]
    [InlineData(699, 800, 500, 800)]
    [InlineData(449, 500, -1, 500)]
    [InlineData(899, 800, 0, 900)]
    public void LearnLimit_OneSecondMeasured_FollowsTheMaximum(int before, int max, int limit, int newMax)
    {
        var maximum = new Pellow.TinyNet.SpeedMaximum(max);
        Assert.Equal(limit, Pellow.TinyNet.SpeedLimiter.LearnLimit(before, maximum));
        Assert.Equal(newMax, maximum.Value);
    }

    [Fact]
    public void Download_StreamHolding4096Bytes_AsksForTheRestAndCountsThemIn()
    {
        using var rt = new RuntimeHost();
        var file = Enumerable.Range(0, 10000).Select(i => (byte)i).ToArray();
        // The missing part is 10000 - 4096 = 5904 bytes, and totalSize must count the 4096 already
        // held as well.
        using var server = new LoopbackHttpServer((_, _) =>
            LoopbackHttpServer.Answer("206 Partial Content", ["Content-Length: 5904", "Content-Range: bytes 4096-9999/10000"], file[4096..]));
        using var stream = new MemoryStream();
        stream.Write(file, 0, 4096);
        var downloader = new HTTPDownloader();
        bool? result = null;

        downloader.Download(server.BaseUrl + "/f.bin", stream, (ok, data) => result = ok && (string?)data == "me", "me");
        rt.Host.StepUntil(() => result is not null, TimeSpan.FromSeconds(30));

        Assert.True(result);
        Assert.Contains("Range: bytes=4096-", server.Heads.Single(), StringComparison.Ordinal);
        Assert.Equal(10000, downloader.totalSize);
    }
}
