namespace Orrery.Runtime.Tests.App;

/// <summary>Lines below the level cost nothing: no text is built, nothing is allocated.</summary>
public sealed class LoggerLevelTests
{
    [Theory]
    [InlineData("LogTag")]
    [InlineData("LogTagFormat")]
    [InlineData("LogFilter")]
    [InlineData("LogFilterFormat")]
    [InlineData("LogRelease")]
    [InlineData("LogReleaseFormat")]
    [InlineData("LogException")]
    [InlineData("Log")]
    [InlineData("LogError")]
    public void BelowTheLevel_TheCall_AllocatesNothingAndLogsNothing(string call)
    {
        using var rt = new RuntimeHost();
        Logger.logLevel = 8;
        var tag = "tag";
        var text = "text {0}";
        object?[] args = ["value"];
        var error = new InvalidOperationException("e");
        Action log = call switch
        {
            "LogTag" => () => Logger.LogTag(tag, text),
            "LogTagFormat" => () => Logger.LogTagFormat(tag, text, args),
            "LogFilter" => () => Logger.LogFilter(tag, text),
            "LogFilterFormat" => () => Logger.LogFilterFormat(tag, text, args),
            "LogRelease" => () => Logger.LogRelease(text),
            "LogReleaseFormat" => () => Logger.LogReleaseFormat(text, args),
            "LogException" => () => Logger.LogException(error, text),
            "Log" => () => Logger.Log(text),
            _ => () => Logger.LogError(text),
        };
        log();

        var before = GC.GetAllocatedBytesForCurrentThread();
        log();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Empty(rt.LogLines);
    }
}

/// <summary>What the default level lets into Log.txt is on disk the moment it is logged, so a crash right after loses nothing.</summary>
public sealed class LoggerFlushTests
{
    [Fact]
    public void LogError_ShortRecord_WholeRecordOnDiskAtOnce()
    {
        // On a thread of its own the error's stack is a few frames, so the record stays far below the batch size
        // and reaches the disk only because errors are written and flushed at once.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                LogOneErrorAndCompare();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the logging thread did not finish");
        Assert.Null(failure);
    }

    private static void LogOneErrorAndCompare()
    {
        using var rt = new RuntimeHost();
        Logger.Init(PathRule.AppCachePath);
        (string Message, string Stack)? seen = null;
        Orrery.Engine.LogMessageHandler capture = (message, stack, type) =>
        {
            if (type == Orrery.Engine.LogType.Error)
            {
                seen = (message, stack);
            }
        };
        Orrery.Engine.EngineLog.MessageLogged += capture;
        try
        {
            Logger.LogError("short");
        }
        finally
        {
            Orrery.Engine.EngineLog.MessageLogged -= capture;
        }

        using var stream = new FileStream(Logger.FileName!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var onDisk = reader.ReadToEnd();

        Assert.NotNull(seen);
        Assert.EndsWith("]:short", seen.Value.Message, StringComparison.Ordinal);
        Assert.True(onDisk.Length < Logger.MAX_BUFF_SIZE, "the record is not short: " + onDisk.Length);
        Assert.Equal(seen.Value.Message + "\r\n" + seen.Value.Stack + "\r\n", onDisk);
    }
}
