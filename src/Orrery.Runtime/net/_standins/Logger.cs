// Stand-in until the real class lands; delete this file then.
using CS;
using Orrery.Engine;

/// <summary>The runtime's log: level-filtered lines with a clock stamp on the engine log.</summary>
public static class Logger
{
    /// <summary>
    /// LogDebug drops every level below this value. At the initial 7, ERROR (6) and lower are
    /// dropped; at 4, RELEASE and above pass.
    /// </summary>
    public static int logLevel = 7;

    public static void Log(string str) => LogDebug(LogerLevel.INFO, str, Array.Empty<object>());

    public static void LogWarning(string str) => LogDebug(LogerLevel.WARNING, str, Array.Empty<object>());

    public static void LogWarning(string str, params object[] args) => LogDebug(LogerLevel.WARNING, str, args);

    public static void LogRelease(string str) => LogDebug(LogerLevel.RELEASE, "[Runtime]" + str, Array.Empty<object>());

    public static void LogReleaseFormat(string str, params object[] args) => LogDebug(LogerLevel.RELEASE, "[Runtime]" + str, args);

    public static void LogWatchFormat(string inLog, params object[] args)
    {
        // LogDebug applies the same filter, but testing first keeps string.Format, which throws on
        // a malformed format, from running for a line that would be dropped.
        if (LogerLevel.WATCH >= logLevel)
        {
            // The text is already complete, so the empty argument array keeps LogDebug from
            // replacing braces that arrived inside an argument.
            LogDebug(LogerLevel.WATCH, "<color=#ff0000ff>[警告]" + string.Format(inLog, args) + "</color>", Array.Empty<object>());
        }
    }

    public static void LogError(string str) => LogDebug(LogerLevel.ERROR, str, Array.Empty<object>());

    public static void LogErrorFormat(string str, params object[] args) => LogDebug(LogerLevel.ERROR, str, args);

    public static void LogDebug(int level, string str, params object[] args)
    {
        if (level < logLevel)
        {
            return;
        }

        // Plain replacement rather than string.Format: a specifier such as {0:D2}, or an index
        // without an argument, stays as written instead of throwing. "{0}/{1}" with 5 and null
        // gives "5/Null".
        for (var i = 0; i < args.Length && !string.IsNullOrEmpty(str); i++)
        {
            str = str.Replace("{" + i + "}", args[i]?.ToString() ?? "Null");
        }

        var line = "[" + TimeUtil.GetNowTimer() + "]:" + str;
        switch (level)
        {
            case LogerLevel.WARNING:
                EngineLog.Warning(line);
                break;
            case LogerLevel.ERROR:
                EngineLog.Error(line);
                break;
            // RELEASE and WATCH lines also go out as info.
            default:
                EngineLog.Info(line);
                break;
        }
    }

    public static class LogerLevel
    {
        public const int NONE = 0;
        public const int INFO = 1;
        public const int WARNING = 2;
        public const int FILTER = 3;
        public const int RELEASE = 4;
        public const int WATCH = 5;
        public const int ERROR = 6;
        public const int EXCEPTION = 7;
    }
}
