namespace Orrery.Engine;

/// <summary>The kind of an engine log message.</summary>
public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

/// <summary>A handler of engine log messages.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogType type);

/// <summary>
/// The engine log: info, warning and error channels. Callable from any thread; every message goes to the
/// output sink at once. <see cref="MessageLogged"/> is raised synchronously for messages logged on the
/// main thread, in order; messages from other threads reach the sink only.
/// </summary>
public static class EngineLog
{
    private static readonly object SinkLock = new();
    private static Action<LogType, string>? sink = DefaultSink;

    /// <summary>Raised on the main thread for every message logged there, the engine's own included.</summary>
    public static event LogMessageHandler? MessageLogged;

    /// <summary>Replaces the output sink (the console by default); null silences output.</summary>
    public static void SetSink(Action<LogType, string>? newSink)
    {
        lock (SinkLock)
        {
            sink = newSink;
        }
    }

    /// <summary>The minimum type written to the sink; messages still raise <see cref="MessageLogged"/>.</summary>
    public static bool QuietInfo { get; set; }

    public static void Info(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", null);

    public static void Warning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);

    public static void Error(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", null);

    public static void Exception(Exception ex, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(ex);
        var text = context is null ? $"{ex.GetType().Name}: {ex.Message}" : $"{ex.GetType().Name} in {context}: {ex.Message}";

        // A script error carries the script's own stack ("ScriptStack", a Lua traceback): it says where the game failed.
        var stack = ex.Data["ScriptStack"] is string { Length: > 0 } script ? script + Environment.NewLine + ex.StackTrace : ex.StackTrace;
        Write(LogType.Exception, text, stack ?? string.Empty);
    }

    internal static void ClearHandlers() => MessageLogged = null;

    private static void Write(LogType type, string message, string? stackTrace)
    {
        lock (SinkLock)
        {
            if (!(QuietInfo && type == LogType.Log))
            {
                sink?.Invoke(type, stackTrace is { Length: > 0 } ? message + Environment.NewLine + stackTrace : message);
            }
        }

        if (OrreryEngine.IsMainThread)
        {
            var handler = MessageLogged;
            if (handler is null)
            {
                return;
            }

            stackTrace ??= type is LogType.Error or LogType.Exception or LogType.Assert
                ? new System.Diagnostics.StackTrace(2, false).ToString()
                : string.Empty;
            try
            {
                handler(message, stackTrace, type);
            }
            catch (System.Exception ex)
            {
                lock (SinkLock)
                {
                    sink?.Invoke(LogType.Exception, "A log handler failed: " + ex);
                }
            }
        }
    }

    private static void DefaultSink(LogType type, string text)
    {
        var prefix = type switch
        {
            LogType.Error => "[error] ",
            LogType.Exception => "[exception] ",
            LogType.Assert => "[assert] ",
            LogType.Warning => "[warning] ",
            _ => string.Empty,
        };
        var writer = type == LogType.Log ? Console.Out : Console.Error;
        writer.WriteLine(prefix + text);
    }
}
