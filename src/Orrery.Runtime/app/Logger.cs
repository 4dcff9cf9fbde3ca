using System.Globalization;
using System.Text;
using CS;
using Orrery.Engine;
using Color = Orrery.Engine.Color;

/// <summary>
/// The runtime's logging facility: time-stamped lines to the engine log, and "Log.txt" in the cache folder for what
/// the engine reports as errors (the runtime's own error lines included). Main thread only, except that logging
/// calls from other threads reach the engine log (not the file).
/// </summary>
public static class Logger
{
    public const int MAX_BUFF_SIZE = 2048;
    public const string SERIAL_NUMBER = "SerialNumberLog.txt";

    /// <summary>The tag of release lines written by the runtime itself; scripts use their own tags.</summary>
    public const string RELEASE_TAG = "Runtime";

    private const string CrLf = "\r\n";
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private static readonly SessionLocal<StringBuilder> bufferSlot = new(() => new(MAX_BUFF_SIZE));
    private static StringBuilder Buffer => bufferSlot.Value;
    private static readonly SessionLocal<string?> logFileNameSlot = new();
    private static string? LogFileName { get => logFileNameSlot.Value; set => logFileNameSlot.Value = value; }
    private static readonly SessionLocal<StreamWriter?> writerSlot = new();
    private static StreamWriter? Writer { get => writerSlot.Value; set => writerSlot.Value = value; }
    private static readonly SessionLocal<LogMessageHandler?> registeredCallbackSlot = new();
    private static LogMessageHandler? registeredCallback { get => registeredCallbackSlot.Value; set => registeredCallbackSlot.Value = value; }

    private static readonly SessionLocal<int> logLevelSlot = new(() => LogerLevel.EXCEPTION);

    /// <summary>The minimum level that is accepted; <see cref="Init"/> sets <see cref="LogerLevel.RELEASE"/>.</summary>
    public static int logLevel { get => logLevelSlot.Value; set => logLevelSlot.Value = value; }

    private static readonly SessionLocal<Dictionary<string, StreamWriter>> logWriterDicSlot = new(() => new());

    /// <summary>Open writers of extra log files, keyed by file name.</summary>
    public static Dictionary<string, StreamWriter> logWriterDic => logWriterDicSlot.Value;

    /// <summary>The log levels.</summary>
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

    /// <summary>The full name of the log file, null before <see cref="Init"/>.</summary>
    public static string? FileName => LogFileName;

    /// <summary>
    /// Opens "Log.txt" in <paramref name="path"/> (replacing it) and hooks the engine log. A second call changes
    /// nothing. Folder or file failures propagate to the caller.
    /// </summary>
    public static void Init(string path)
    {
        ClearAllLog();
        if (Writer is not null)
        {
            return;
        }

        logLevel = LogerLevel.RELEASE;
        LogFileName = path + "/Log.txt";
        Directory.CreateDirectory(path);
        Writer = new StreamWriter(LogFileName, false, Utf8NoBom);
        RegisterLogCallBack(HandleLogCallback);

        // The file and the engine-log hook belong to this run: a new session must not write into them.
        RuntimeSession.Current.OnEnd(OnApplicationQuit);
    }

    /// <summary>Writes the end-of-run line, closes the file and unhooks the handlers.</summary>
    public static void OnApplicationQuit()
    {
        if (Writer is not null)
        {
            SaveLogFile("应用程序结束", true);
            Writer.Dispose();
            Writer = null;
        }

        if (registeredCallback is not null)
        {
            EngineLog.MessageLogged -= registeredCallback;
            registeredCallback = null;
        }

        AppDomain.CurrentDomain.UnhandledException -= HandleUnCatchException;
        foreach (var writer in logWriterDic.Values)
        {
            writer.Dispose();
        }

        logWriterDic.Clear();
    }

    public static void RegisterLogCallBack(LogMessageHandler callBack)
    {
        registeredCallback = callBack;
        EngineLog.MessageLogged += callBack;
        AppDomain.CurrentDomain.UnhandledException += HandleUnCatchException;
    }

    public static void ClearAllLog()
    {
    }

    public static void ClearLog(string logName)
    {
    }

    public static void Log(string? str) => LogDebug(LogerLevel.INFO, str);

    public static void LogFormat(string? str, params object?[]? args) => LogDebug(LogerLevel.INFO, str, args);

    public static void LogWarning(string? str) => LogDebug(LogerLevel.WARNING, str);

    public static void LogWarning(string? str, params object?[]? args) => LogDebug(LogerLevel.WARNING, str, args);

    // The tagged forms below test the level themselves: their text is built before the common path would drop it.
    public static void LogTag(string? tagName, string? inLog)
    {
        if (Accepts(LogerLevel.INFO))
        {
            LogDebug(LogerLevel.INFO, "[" + tagName + "]" + inLog);
        }
    }

    public static void LogTagFormat(string? tagName, string? inLog, params object?[]? args)
    {
        if (Accepts(LogerLevel.INFO))
        {
            LogDebug(LogerLevel.INFO, "[" + tagName + "]" + inLog, args);
        }
    }

    public static void LogFilter(string? inFilterName, string? inLog)
    {
        if (Accepts(LogerLevel.FILTER))
        {
            LogDebug(LogerLevel.FILTER, GetFormatFilter(inFilterName, inLog));
        }
    }

    public static void LogFilterFormat(string? inFilterName, string? inLog, params object?[]? args)
    {
        if (Accepts(LogerLevel.FILTER))
        {
            LogDebug(LogerLevel.FILTER, GetFormatFilter(inFilterName, inLog), args);
        }
    }

    public static void LogRelease(string? str)
    {
        if (Accepts(LogerLevel.RELEASE))
        {
            LogDebug(LogerLevel.RELEASE, GetFormatFilter(RELEASE_TAG, str));
        }
    }

    public static void LogReleaseFormat(string? str, params object?[]? args)
    {
        if (Accepts(LogerLevel.RELEASE))
        {
            LogDebug(LogerLevel.RELEASE, GetFormatFilter(RELEASE_TAG, str), args);
        }
    }

    public static void LogColor(Color color, string? str)
    {
        if (LogerLevel.WATCH < logLevel)
        {
            return;
        }

        LogDebug(LogerLevel.WATCH, ColorText(color, str));
    }

    public static void LogColorFormat(Color color, string? str, params object?[]? args)
    {
        if (LogerLevel.WATCH < logLevel)
        {
            return;
        }

        LogDebug(LogerLevel.WATCH, ColorText(color, CompositeFormat(str, args)));
    }

    public static void LogWatch(string? inLog) => LogColor(Color.Red, GetFormatFilter("警告", inLog));

    public static void LogWatchFormat(string? inLog, params object?[]? args)
    {
        if (LogerLevel.WATCH < logLevel)
        {
            return;
        }

        LogWatch(CompositeFormat(inLog, args));
    }

    public static void LogError(string? str) => LogDebug(LogerLevel.ERROR, str);

    public static void LogErrorFormat(string? str, params object?[]? args) => LogDebug(LogerLevel.ERROR, str, args);

    public static void LogException(Exception? e)
    {
        if (logLevel >= 8)
        {
            return;
        }

        LogDebug(LogerLevel.EXCEPTION, e?.Message);
    }

    public static void LogException(Exception? e, string? str)
    {
        if (Accepts(LogerLevel.EXCEPTION))
        {
            LogDebug(LogerLevel.EXCEPTION, str + e?.Message);
        }
    }

    private static bool Accepts(int level) => level >= logLevel;

    /// <summary>A conditional info line: logs only when <paramref name="assert"/> is true.</summary>
    public static void Assert(bool assert, string? str, params object?[]? args)
    {
        if (assert)
        {
            LogDebug(LogerLevel.INFO, str, args);
        }
    }

    public static void AssertError(bool assert, string? str, params object?[]? args)
    {
        if (assert)
        {
            LogDebug(LogerLevel.ERROR, str, args);
        }
    }

    /// <summary>The common path: drops lines below <see cref="logLevel"/>, fills "{i}" placeholders, adds the time.</summary>
    public static void LogDebug(int level, string? str, params object?[]? args)
    {
        if (level < logLevel)
        {
            return;
        }

        var text = args is { Length: > 0 } ? StringUtil.ToFormat(str, args) : str;
        var line = "[" + TimeUtil.GetNowTimer() + "]:" + text;
        switch (level)
        {
            case LogerLevel.WARNING:
                EngineLog.Warning(line);
                break;
            case LogerLevel.ERROR:
                EngineLog.Error(line);
                break;
            default:
                EngineLog.Info(line);
                break;
        }
    }

    public static void StackTrace(string? title) => StackTrace(LogerLevel.INFO, title);

    /// <summary>Logs <paramref name="title"/> and one "type::method" line per frame of the current call stack.</summary>
    public static void StackTrace(int level, string? title)
    {
        if (level < logLevel)
        {
            return;
        }

        var text = new StringBuilder(title).Append('\n');
        foreach (var frame in new System.Diagnostics.StackTrace(1, false).GetFrames())
        {
            var method = frame.GetMethod();
            if (method is null || method.Name == "LogStack")
            {
                continue;
            }

            text.Append(method.DeclaringType?.FullName ?? string.Empty).Append("::").Append(method.Name).Append('\n');
        }

        LogDebug(level, text.ToString());
    }

    /// <summary>Appends one comma-separated value line (LF-terminated) to "SerialNumberLog.txt" in the cache folder.</summary>
    public static void SerialNumberLog(params object?[]? args)
    {
        if (!logWriterDic.TryGetValue(SERIAL_NUMBER, out var writer))
        {
            Directory.CreateDirectory(PathRule.AppCachePath);
            writer = new StreamWriter(PathRule.AppCachePath + SERIAL_NUMBER, false, Utf8NoBom);
            logWriterDic[SERIAL_NUMBER] = writer;
        }

        var line = new StringBuilder();
        foreach (var value in args ?? [])
        {
            line.Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append(',');
        }

        if (line.Length > 0)
        {
            line.Length--;
        }

        writer.Write(line.Append('\n').ToString());
        writer.Flush();
    }

    public static string GetFormatFilter(string? inFilterName, string? inLog) => "[" + inFilterName + "]" + inLog;

    public static int GetLogLevel(LogType type) => type switch
    {
        LogType.Error => LogerLevel.ERROR,
        LogType.Assert => LogerLevel.ERROR,
        LogType.Warning => LogerLevel.WARNING,
        LogType.Log => LogerLevel.INFO,
        LogType.Exception => LogerLevel.ERROR,
        _ => LogerLevel.INFO,
    };

    public static void HandleLogCallback(string logString, string stackTrace, LogType type)
    {
        if (GetLogLevel(type) >= logLevel)
        {
            SaveLogFile(logString + CrLf + stackTrace, type != LogType.Log);
        }
    }

    public static void HandleUnCatchException(object? sender, UnhandledExceptionEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        SaveLogFile(e.ExceptionObject?.ToString() ?? string.Empty, true);
    }

    private static void SaveLogFile(string msg, bool force)
    {
        Buffer.Append(msg).Append(CrLf);
        if (!force && Buffer.Length <= MAX_BUFF_SIZE)
        {
            return;
        }

        if (Writer is null)
        {
            Buffer.Clear();
            return;
        }

        Writer.Write(Buffer.ToString());
        Buffer.Clear();
        Writer.Flush();
    }

    private static string ColorText(Color color, string? str) => "<color=" + ColorUtil.ToColor16(color) + ">" + str + "</color>";

    private static string? CompositeFormat(string? str, object?[]? args)
    {
        if (str is null || args is null || args.Length == 0)
        {
            return str;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, str, args);
        }
        catch (FormatException)
        {
            // A malformed format text is still worth seeing: log it as it is.
            return str;
        }
    }
}
