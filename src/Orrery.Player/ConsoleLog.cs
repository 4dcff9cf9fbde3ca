using System.Text.RegularExpressions;
using Orrery.Engine;

namespace Orrery.Player;

/// <summary>
/// What the player prints on the console. The runtime's own time-stamped log lines keep their texts in the log file
/// (the data folder's client_Data/Log.txt); on the console its routine lines are left out and its milestones are
/// said in English. The game's lines, warnings and errors always show. <c>--verbose</c> prints everything as logged.
/// </summary>
internal static partial class ConsoleLog
{
    /// <summary>Milestones of the start-up and the quit, by the runtime's own text, and what the console says.</summary>
    private static readonly (Regex Pattern, Func<Match, string> Say)[] Milestones =
    [
        (new Regex("^启动游戏$"), _ => "starting"),
        (new Regex("比较版本记录文件完成，需要更新数量：(\\d+)"), m => m.Groups[1].Value == "0" ? "resources are up to date" : $"update: {m.Groups[1].Value} bundle(s) to download"),
        (new Regex("热更新下载完成"), _ => "resources ready"),
        (new Regex("^脚本引擎初始化完成，耗时：([0-9.]+)"), m => $"scripts started ({double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture):0.00} s)"),
        (new Regex("^Lua reloaded: (.*)$"), m => "reloaded " + m.Groups[1].Value),
        (new Regex("^Template reloaded: (.*)$"), m => "reloaded template " + m.Groups[1].Value),
        (new Regex("^退出游戏$"), _ => "quitting"),
    ];

    public static void Install(bool verbose)
    {
        if (verbose)
        {
            return;
        }

        EngineLog.SetSink(Write);
    }

    /// <summary>The console text for one engine log message; null when it is left out.</summary>
    internal static string? Render(LogType type, string text)
    {
        var runtime = RuntimeLine().Match(text);
        if (!runtime.Success)
        {
            return Prefixed(type, text);
        }

        var body = runtime.Groups[1].Value;
        if (type is LogType.Error or LogType.Exception or LogType.Assert or LogType.Warning)
        {
            return Prefixed(type, body);
        }

        foreach (var (pattern, say) in Milestones)
        {
            var match = pattern.Match(body);
            if (match.Success)
            {
                return "orrery: " + say(match);
            }
        }

        return null;
    }

    private static void Write(LogType type, string text)
    {
        if (Render(type, text) is not { } line)
        {
            return;
        }

        var writer = type == LogType.Log ? Console.Out : Console.Error;
        writer.WriteLine(line);
    }

    private static string Prefixed(LogType type, string text) => type switch
    {
        LogType.Error => "[error] " + text,
        LogType.Exception => "[exception] " + text,
        LogType.Assert => "[assert] " + text,
        LogType.Warning => "[warning] " + text,
        _ => text,
    };

    /// <summary>The runtime logger's line: a time stamp, an optional release tag, the text.</summary>
    [GeneratedRegex(@"^\[\d\d:\d\d:\d\d-\d{3}\]:(?:\[Runtime\])?(.*)$", RegexOptions.Singleline)]
    private static partial Regex RuntimeLine();
}
