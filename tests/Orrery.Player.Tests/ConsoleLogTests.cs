/*
 * Checks which log lines ConsoleLog.Render shows on the console and in what wording, one line per
 * case and without starting a player.
 */
using Orrery.Engine;

namespace Orrery.Player.Tests;

public sealed class ConsoleLogTests
{
    /// <summary>
    /// A null expectation means that the line is not shown. Known runtime milestones become
    /// English, with numbers carried over: 1.2666643 is rounded to 1.27 s, and an update count of 0
    /// gets a sentence of its own. Warnings and errors lose their time stamp and gain a level
    /// prefix; a plain game line passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, "[01:50:05-761]:[Runtime]启动游戏", "orrery: starting")]
    [InlineData(LogType.Log, "[01:50:06-539]:[Runtime]比较版本记录文件完成，需要更新数量：3", "orrery: update: 3 bundle(s) to download")]
    [InlineData(LogType.Log, "[01:50:06-539]:[Runtime]比较版本记录文件完成，需要更新数量：0", "orrery: resources are up to date")]
    [InlineData(LogType.Log, "[01:50:07-847]:[Runtime]脚本引擎初始化完成，耗时：1.2666643", "orrery: scripts started (1.27 s)")]
    [InlineData(LogType.Log, "[01:50:06-410]:[Runtime]UwrGet请求成功：url:/p/abfile/manifestmap.mab, 结果:[{\"abName\":\"luaoutfile.ab\"}]", null)]
    [InlineData(LogType.Log, "[01:50:06-128]:[Runtime]http://127.0.0.1:8481/record/active?clientId=1", null)]
    [InlineData(LogType.Error, "[01:55:00-097]:Lua函数调用错误：StartGame", "[error] Lua函数调用错误：StartGame")]
    [InlineData(LogType.Warning, "[01:55:00-097]:[Runtime]磁盘空间不足", "[warning] 磁盘空间不足")]
    [InlineData(LogType.Log, "[space-trader] label shown", "[space-trader] label shown")]
    [InlineData(LogType.Warning, "error screen shown: Main.lua:3: boom", "[warning] error screen shown: Main.lua:3: boom")]
    public void Render_RuntimeAndGameLines_ShowsMilestonesInEnglishGameLinesAndProblems(LogType type, string text, string? expected) =>
        Assert.Equal(expected, ConsoleLog.Render(type, text));
}
