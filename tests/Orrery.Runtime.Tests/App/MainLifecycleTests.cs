/*
 * Checks the order in which the entry component does its work when the engine pauses, resumes and
 * quits. Both tests leave an unsaved user setting behind and read the files from inside the
 * callbacks, so they see what was already on disk at that moment. The pause test listens from Lua,
 * the quit test through hooks and the engine log.
 */
using CS;
using Orrery.Engine;
using Orrery.Runtime.Tests.Lua;
using Quelt.LocalCache;

namespace Orrery.Runtime.Tests.App;

/// <summary>The entry component's background and quit sequences as the engine drives them, with the scripts running.</summary>
public sealed class MainLifecycleTests
{
    /// <summary>
    /// Reads a file that the logger may still hold open for writing, which requires sharing write
    /// access.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void Pause_AwayTwice_ScriptsToldAfterTheFlushWithZeroThenTheSecondsSinceTheLatestPause()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, so changing now further down moves the clock that the
        // runtime sees.
        TimeUtil.UtcNow = () => now;
        var store = new CSUserSettings("pause-probe.json", false);
        store.SetString("probe", "kept");
        // With two dollar signs, double braces insert the C# path while single braces stay Lua
        // tables. The long brackets around the path keep Lua from treating backslashes as escapes.
        ScriptGame.State.DoString($$"""
            seen = {}
            function CS_OnApplicationPause(isActive, backgroundTime)
                local f = io.open([[{{store.GetFilePath()}}]], "rb")
                local flushed = f ~= nil and f:read("*a"):find("probe", 1, true) ~= nil
                if f then f:close() end
                seen[#seen + 1] = tostring(isActive) .. "," .. tostring(backgroundTime) .. "," .. tostring(flushed)
            end
            """);

        host.Host.Engine.SetPaused(true);
        now = now.AddSeconds(75);
        host.Host.Engine.SetPaused(false);
        now = now.AddSeconds(100);
        host.Host.Engine.SetPaused(true);
        // Taken before the clock moves on, so it equals the time the second pause must have
        // stored.
        var secondPause = TimeUtil.GetTotalSeconds();
        now = now.AddSeconds(30);
        host.Host.Engine.SetPaused(false);

        // Pausing reports 0 seconds. The first return comes 75 seconds after its pause; the second
        // reports 30, counted from the latest pause, and not the 205 since the first. The final
        // true in each entry means that the setting was on disk before the script was told.
        Assert.Equal("false,0,true;true,75,true;false,0,true;true,30,true", ScriptGame.State.Eval<string>("return table.concat(seen, ';')"));
        Assert.Equal(secondPause, Main.Instance!.lastDeactiveTime);
    }

    [Fact]
    public void Quit_Sequence_AnalyticsThenRecordsThenFlushThenTheLogClosedThenTheLastLine()
    {
        using var rt = new RuntimeHost();
        rt.AddMain();
        var logFile = Logger.FileName!;
        var store = new CSUserSettings("quit-probe.json", false);
        store.SetString("probe", "kept");
        var steps = new List<string>();
        Main.Hooks.AnalyticsAction = (trace, json, extra) => steps.Add($"analytics {trace} {json} [{extra}]");
        Main.Hooks.SaveNetworkResRecords = () => steps.Add("records");
        // Called during the flush, when the end line must not yet be in the log file.
        BaseSettings.FlushFault = _ => steps.Add("flush, log still open: " + !ReadShared(logFile).Contains("应用程序结束", StringComparison.Ordinal));
        // The farewell line goes to the engine log after the file was closed, so the file must
        // already finish with its end line when this handler sees it.
        LogMessageHandler last = (message, _, _) =>
        {
            if (message.Contains("退出游戏", StringComparison.Ordinal))
            {
                steps.Add("left, log closed: " + ReadShared(logFile).EndsWith("应用程序结束\r\n", StringComparison.Ordinal));
            }
        };
        EngineLog.MessageLogged += last;
        try
        {
            rt.Host.Engine.RunQuit();
        }
        finally
        {
            EngineLog.MessageLogged -= last;
        }

        Assert.Equal(["analytics offline {} []", "records", "flush, log still open: True", "left, log closed: True"], steps);
        Assert.Contains("kept", File.ReadAllText(store.GetFilePath()), StringComparison.Ordinal);
        Assert.DoesNotContain("退出游戏", ReadShared(logFile), StringComparison.Ordinal);
    }
}
