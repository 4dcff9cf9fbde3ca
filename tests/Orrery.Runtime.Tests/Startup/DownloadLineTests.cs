/*
 * Checks the speed text of a download and the line under the loading bar that displays it. The
 * first test calls the formatter alone; the second drives the panel through LoadingLogic and reads
 * the text component.
 */
using Orrery.Engine.UI.Typography;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

/// <summary>The loading panel's download line: what an update shows of its size and speed.</summary>
public sealed class DownloadLineTests
{
    /// <summary>
    /// The unit is chosen from the byte count before rounding: 1,048,575 bytes is still below a
    /// megabyte and rounds to "1024 KB/s", while one byte more gives "1.00 MB/s".
    /// </summary>
    [Theory]
    [InlineData(0L, "0 KB/s")]
    [InlineData(512L * 1024, "512 KB/s")]
    [InlineData((1024L * 1024) - 1, "1024 KB/s")]
    [InlineData(1024L * 1024, "1.00 MB/s")]
    [InlineData(5L * 1024 * 1024 / 2, "2.50 MB/s")]
    public void FormatSpeed_BytesPerSecond_KilobytesBelowAMegabyteThenMegabytes(long bytesPerSecond, string expected)
    {
        Assert.Equal(expected, DownloadVersionUpdate.FormatSpeed(bytesPerSecond));
    }

    [Fact]
    public void UpdateProgress_WithDownTip_ShowsItUnderTheBarAndKeepsItThroughLaterTiplessUpdates()
    {
        using var rt = PanelAndWebTests.WithTemplates();
        LoadingLogic.ShowPanel();
        var line = LoadingLogic.Panel!.Transform.Find("slider/download")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(string.Empty, line.Content);

        LoadingLogic.UpdateProgress(0.5f, "Updating", "Downloading 1.00M/2.00M at 3 KB/s");
        // Passes no tip, which must move the bar to 0.6 and leave the earlier line in place.
        LoadingLogic.UpdateProgress(0.6f);

        Assert.Equal("Downloading 1.00M/2.00M at 3 KB/s", line.Content);
        Assert.Equal(line.Content, LoadingLogic.Panel.DownloadText);
        Assert.Equal(0.6f, LoadingLogic.Panel.Progress);
        Assert.False(rt.Logged("面板缺少节点"));
    }
}
