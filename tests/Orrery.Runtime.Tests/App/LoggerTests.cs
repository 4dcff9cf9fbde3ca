/*
 * Pins down what the static Logger writes, both to its files and to the engine log. Each test
 * starts a RuntimeHost, which supplies the data folder and collects engine log lines in LogLines.
 * Tests that look at Log.txt call Logger.Init first, while those that look at LogLines alone can
 * skip it. Expected lines are mostly matched from "]:" onwards, because the text before it is the
 * time stamp.
 */
using System.Text;
using CS;
using Orrery.Engine;

namespace Orrery.Runtime.Tests.App;

public sealed class LoggerTests
{
    [Fact]
    public void LogError_AfterInit_WritesMessageCrLfStackCrLfWithoutBom()
    {
        using var rt = new RuntimeHost();
        // In milliseconds this is 3,600,000 + 120,000 + 3,000 + 4; the logger prints it with a
        // hyphen before the last part, as 01:02:03-004.
        GameClock.SetDeviceClock(() => 3_723_004); // 01:02:03.004 UTC
        Logger.Init(PathRule.AppCachePath);

        Logger.LogErrorFormat("坏了 {0}", "x");

        var bytes = File.ReadAllBytes(Logger.FileName!);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble));
        Assert.StartsWith("[01:02:03-004]:坏了 x\r\n", text, StringComparison.Ordinal);
        Assert.EndsWith("\r\n", text, StringComparison.Ordinal);
        // The calling method's name can come from the stack alone, so this shows that the stack
        // follows the message.
        Assert.Contains(nameof(LogError_AfterInit_WritesMessageCrLfStackCrLfWithoutBom), text, StringComparison.Ordinal);
    }

    [Fact]
    public void OnApplicationQuit_AfterInit_WritesEndLineAndStopsWriting()
    {
        using var rt = new RuntimeHost();
        Logger.Init(PathRule.AppCachePath);
        var file = Logger.FileName!;

        Logger.OnApplicationQuit();
        // This comes after the end line, and the exact comparison below fails if it still reaches
        // the file.
        Logger.LogError("after quit");

        Assert.Equal("应用程序结束\r\n", File.ReadAllText(file));
    }

    [Fact]
    public void LogRelease_DefaultLevel_ReachesEngineLogOnlyWithTag()
    {
        using var rt = new RuntimeHost();
        Logger.Init(PathRule.AppCachePath);

        Logger.LogRelease("hello");
        // Quitting completes the file, so a missing "hello" means that the line was filtered and
        // not that it was still buffered.
        Logger.OnApplicationQuit();

        Assert.Contains(rt.LogLines, l => l.EndsWith("]:[" + Logger.RELEASE_TAG + "]hello", StringComparison.Ordinal));
        Assert.DoesNotContain("hello", File.ReadAllText(PathRule.AppCachePath + "/Log.txt"), StringComparison.Ordinal);
    }

    /// <summary>
    /// A placeholder without a matching argument stays as it is, like {1} in the first case, and so
    /// does a name such as {x}. In the second case "12.5" is 1 followed by 2.5.
    /// </summary>
    [Theory]
    [InlineData("{0}-{1}-{0}", new object[] { "a" }, "a-{1}-a")]
    [InlineData("{0}{1}", new object[] { 1, 2.5 }, "12.5")]
    [InlineData("{x} {0}", new object[] { "v" }, "{x} v")]
    [InlineData("", new object[] { "v" }, "")]
    public void LogDebug_Placeholders_ReplacedByPlainText(string format, object[] args, string expected)
    {
        using var rt = new RuntimeHost();

        Logger.LogFormat(format, args);

        Assert.EndsWith("]:" + expected, rt.LogLines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void LogDebug_BelowLevel_LogsNothing()
    {
        using var rt = new RuntimeHost();
        Logger.logLevel = 8;

        Logger.LogException(new InvalidOperationException("e"));
        Logger.LogException(new InvalidOperationException("e"), "ctx");
        Logger.Assert(true, "dropped");
        // The level is lowered again so that the false condition, and not the level, is what keeps
        // this second Assert silent.
        Logger.logLevel = 1;
        Logger.Assert(false, "not logged");

        Assert.Empty(rt.LogLines);
    }

    [Fact]
    public void Init_SecondCallWithOtherFolder_KeepsFirstFileAndLevel()
    {
        using var rt = new RuntimeHost();
        Logger.Init(PathRule.AppCachePath);
        var first = Logger.FileName;
        Logger.logLevel = 2;

        // A repeated Init is ignored as a whole: it changes neither file nor level and does not
        // even create the other folder.
        Logger.Init(Path.Combine(rt.Root, "other"));

        Assert.Equal(first, Logger.FileName);
        Assert.Equal(2, Logger.logLevel);
        Assert.False(Directory.Exists(Path.Combine(rt.Root, "other")));
    }

    [Fact]
    public void SerialNumberLog_ThreeValues_WritesCommaSeparatedLfLine()
    {
        using var rt = new RuntimeHost();

        Logger.SerialNumberLog(1, "a", 2.5);
        // A call without values still ends its line, which gives the second line feed in the
        // expected text.
        Logger.SerialNumberLog();

        // Sharing for read and write lets the file be opened even while the logger holds it open.
        using var stream = new FileStream(PathRule.AppCachePath + Logger.SERIAL_NUMBER, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        Assert.Equal("1,a,2.5\n\n", new StreamReader(stream).ReadToEnd());
    }

    [Fact]
    public void LogColor_Red_WrapsInColorTag()
    {
        using var rt = new RuntimeHost();

        // Channels become two hex digits each: 1 gives ff, 0.5 × 255 = 127.5 rounds up to 128 or
        // 80, and 0 gives 00.
        Logger.LogColor(new Color(1, 0.5f, 0, 1), "t");
        Logger.LogWatch("w");

        Assert.EndsWith("]:<color=#ff8000ff>t</color>", rt.LogLines[0], StringComparison.Ordinal);
        Assert.EndsWith("]:<color=#ff0000ff>[警告]w</color>", rt.LogLines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void StackTrace_ErrorLevel_TitleThenOneLinePerFrame()
    {
        using var rt = new RuntimeHost();

        Logger.StackTrace(6, "title");

        var lines = rt.LogLines[0].Split('\n');
        Assert.EndsWith("]:title", lines[0], StringComparison.Ordinal);
        Assert.Contains(lines, l => l == typeof(LoggerTests).FullName + "::" + nameof(StackTrace_ErrorLevel_TitleThenOneLinePerFrame));
        // The exact match above finds the frame; this one makes sure that the test method is
        // listed once.
        Assert.Single(lines, l => l.EndsWith("::" + nameof(StackTrace_ErrorLevel_TitleThenOneLinePerFrame), StringComparison.Ordinal));
    }
}
