using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Orrery.Engine.Diagnostics;

/// <summary>
/// Writes a report file for every unhandled exception: the time, the application identifier, the app and engine
/// versions, the exception with its stack, and the last lines of the engine log. It covers exceptions that end the
/// process (written synchronously from the process's unhandled-exception event, before it dies), faulted tasks whose
/// exception nobody observed, and exceptions that escaped a component, task or frame phase and were caught by the
/// engine's barriers (logged as exception messages). Reports go to "CrashReports" in the data folder, one file each,
/// at most <see cref="MaxReportsPerRun"/> per run and one per distinct exception and stack.
/// One reporter runs per process; starting another replaces it. Start on the main thread; reports may be written
/// from any thread.
/// </summary>
public sealed class CrashReporter : IDisposable
{
    public const string FolderName = "CrashReports";

    private static readonly object Gate = new();
    private static CrashReporter? active;
    private static bool processHooked;

    [ThreadStatic]
    private static bool writing;

    private readonly LogHistory history;
    private readonly OrreryEngine engine;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly List<string> written = new();
    private readonly string version;
    private readonly string gameName;
    private bool handlerEnabled;
    private bool disposed;
    private int sequence;

    private CrashReporter(OrreryEngine engine, string applicationId)
    {
        this.engine = engine;
        ApplicationId = applicationId ?? string.Empty;
        ReportFolder = Path.Combine(engine.Options.DataPath, FolderName);
        version = engine.Options.Version;
        gameName = engine.Options.GameName;
        history = engine.LogHistory;
        EngineLog.MessageLogged += OnMessageLogged;
    }

    /// <summary>The running reporter, or null.</summary>
    public static CrashReporter? Active
    {
        get
        {
            lock (Gate)
            {
                return active;
            }
        }
    }

    public string ApplicationId { get; }

    public string ReportFolder { get; }

    /// <summary>On: every report written is also announced in the engine log with its path. Off by default.</summary>
    public bool DebugMode { get; set; }

    /// <summary>How many of the latest engine log lines (since the engine started) a report carries.</summary>
    public int LogLineCount { get; set; } = 50;

    public int MaxReportsPerRun { get; set; } = 10;

    /// <summary>Whether exceptions caught and logged by the engine's barriers are reported too (on by default).</summary>
    public bool ReportCaughtExceptions { get; set; } = true;

    /// <summary>True once <see cref="EnableExceptionHandler"/> ran.</summary>
    public bool IsHandlerEnabled => handlerEnabled;

    /// <summary>The report files written so far, oldest first.</summary>
    public IReadOnlyList<string> WrittenReports
    {
        get
        {
            lock (Gate)
            {
                return written.ToArray();
            }
        }
    }

    /// <summary>Starts the reporter of the running engine with an application identifier (a build setting). Main thread only.</summary>
    public static CrashReporter Start(string applicationId)
    {
        var engine = OrreryEngine.Current;
        var reporter = new CrashReporter(engine, applicationId);
        CrashReporter? previous;
        lock (Gate)
        {
            previous = active;
            active = reporter;
            if (!processHooked)
            {
                processHooked = true;
                AppDomain.CurrentDomain.UnhandledException += OnProcessUnhandledException;
                TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
            }
        }

        previous?.Dispose();
        return reporter;
    }

    /// <summary>Switches the exception capture on; until then the reporter only collects log lines.</summary>
    public void EnableExceptionHandler() => handlerEnabled = true;

    /// <summary>Writes a report for <paramref name="exception"/> now. Returns the file, or null when skipped or it could not be written.</summary>
    public string? Report(Exception exception, string kind)
    {
        ArgumentNullException.ThrowIfNull(exception);
        return Write(kind, $"{exception.GetType().FullName}: {exception.Message}", exception.ToString());
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        EngineLog.MessageLogged -= OnMessageLogged;
        lock (Gate)
        {
            if (ReferenceEquals(active, this))
            {
                active = null;
            }
        }
    }

    /// <summary>The process's unhandled-exception event, also reachable for a check of what such a crash writes.</summary>
    internal static void OnProcessUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        var reporter = Active;
        if (reporter is null || !reporter.handlerEnabled)
        {
            return;
        }

        var kind = e.IsTerminating ? "unhandled exception (the process ends)" : "unhandled exception";
        if (e.ExceptionObject is Exception ex)
        {
            reporter.Report(ex, kind);
        }
        else
        {
            reporter.Write(kind, e.ExceptionObject?.ToString() ?? "unknown", string.Empty);
        }
    }

    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        var reporter = Active;
        // A task of an engine that has quit (a test's, or one torn down) is no crash of this run.
        if (reporter is { handlerEnabled: true } && !reporter.engine.HasQuit)
        {
            reporter.Report(e.Exception, "unobserved task exception");
        }
    }

    private void OnMessageLogged(string message, string stackTrace, LogType type)
    {
        if (writing)
        {
            return;
        }

        if (type == LogType.Exception && handlerEnabled && ReportCaughtExceptions && !engine.HasQuit)
        {
            Write("exception caught by the engine", message, stackTrace);
        }
    }

    private string? Write(string kind, string headline, string stack)
    {
        if (disposed || writing)
        {
            return null;
        }

        string path;
        string text;
        lock (Gate)
        {
            if (written.Count >= MaxReportsPerRun || !reported.Add(headline + "\n" + stack))
            {
                return null;
            }

            sequence++;
            var now = DateTime.UtcNow;
            path = Path.Combine(ReportFolder, $"crash-{now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}-{sequence:D3}.txt");
            text = Compose(kind, now, headline, stack, history.Latest(LogLineCount));
        }

        writing = true;
        try
        {
            Directory.CreateDirectory(ReportFolder);
            var temp = path + ".tmp";
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            lock (Gate)
            {
                written.Add(path);
            }

            if (DebugMode)
            {
                EngineLog.Info("Crash report written: " + path);
            }

            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The crash report could not be written to {path}: {ex.Message}");
            return null;
        }
        finally
        {
            writing = false;
        }
    }

    private string Compose(string kind, DateTime now, string headline, string stack, string[] lines)
    {
        var sb = new StringBuilder();
        sb.Append("Time: ").AppendLine(now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        sb.Append("Application: ").AppendLine(ApplicationId);
        sb.Append("Game: ").AppendLine(gameName);
        sb.Append("Version: ").AppendLine(version);
        sb.Append("Engine: ").AppendLine(typeof(CrashReporter).Assembly.GetName().Version?.ToString() ?? "unknown");
        sb.Append("System: ").Append(RuntimeInformation.OSDescription).Append(", ").AppendLine(RuntimeInformation.FrameworkDescription);
        sb.Append("Kind: ").AppendLine(kind);
        sb.AppendLine();
        sb.Append("Exception: ").AppendLine(headline);
        sb.AppendLine("Stack:");
        sb.AppendLine(stack.Length == 0 ? "(none)" : stack);
        sb.AppendLine();
        sb.Append("Last log lines (").Append(lines.Length).AppendLine("):");
        foreach (var line in lines)
        {
            sb.AppendLine(line);
        }

        return sb.ToString();
    }
}
