/*
 * Checks that exceptions end up as crash report files in the fixture's data folder. Most tests
 * start a reporter, enable its exception handler, let a Thrower fail while the host steps and then
 * read the crash-*.txt files back; one passes an exception straight to the process-level handler
 * instead. The active reporter is static, so it is disposed after each test together with the
 * fixture.
 */
using Orrery.Engine.Diagnostics;

namespace Orrery.Engine.Tests.Motion;

public sealed class Thrower : Behaviour
{
    public string Message = "boom";

    /// <summary>
    /// Throwing from a separate method puts a recognisable frame, Thrower.Explode, into the stack
    /// trace that a test searches for.
    /// </summary>
    protected override void OnUpdate() => Explode();

    private void Explode() => throw new InvalidOperationException(Message);
}

public sealed class CrashReporterTests : IDisposable
{
    private readonly EngineFixture fx = new();

    public void Dispose()
    {
        CrashReporter.Active?.Dispose();
        fx.Dispose();
    }

    private string Folder => Path.Combine(fx.DataPath, CrashReporter.FolderName);

    /// <summary>
    /// A missing folder counts as no reports, because Directory.GetFiles would throw on it.
    /// </summary>
    private string[] Reports() => Directory.Exists(Folder) ? Directory.GetFiles(Folder, "crash-*.txt").Order(StringComparer.Ordinal).ToArray() : [];

    [Fact]
    public void ExceptionCaughtByTheEngine_WritesOneReportWithTimeVersionStackAndLastLogLines()
    {
        var reporter = CrashReporter.Start("app-42");
        reporter.EnableExceptionHandler();
        EngineLog.Info("loading the map");
        new SceneObject("bomb").AddComponent<Thrower>();
        // Three steps must still leave a single report for the same failure.
        fx.Host.Steps(3);

        var report = Assert.Single(Reports());
        Assert.Equal([report], reporter.WrittenReports);
        var text = File.ReadAllText(report);
        Assert.Matches(@"^Time: \d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z", text);
        Assert.Contains("Application: app-42", text, StringComparison.Ordinal);
        Assert.Contains("Version: 0.0.0", text, StringComparison.Ordinal);
        Assert.Contains("Kind: exception caught by the engine", text, StringComparison.Ordinal);
        Assert.Contains("InvalidOperationException", text, StringComparison.Ordinal);
        Assert.Contains("boom", text, StringComparison.Ordinal);
        Assert.Contains("Thrower.Explode", text, StringComparison.Ordinal);
        // Cuts the text at the heading, so the message has to appear in the log section and not
        // just somewhere in the report. A missing heading fails the test here.
        var lines = text[text.IndexOf("Last log lines", StringComparison.Ordinal)..];
        Assert.Contains("[Log] loading the map", lines, StringComparison.Ordinal);
        Assert.DoesNotContain(Directory.GetFiles(Folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void HandlerNotEnabled_WritesNothing_AndTheLimitCapsReports()
    {
        var reporter = CrashReporter.Start("app");
        new SceneObject("bomb").AddComponent<Thrower>();
        fx.Host.Steps(2);
        // A started reporter writes nothing until its handler is enabled.
        Assert.Empty(Reports());

        reporter.EnableExceptionHandler();
        reporter.MaxReportsPerRun = 2;
        for (var i = 0; i < 4; i++)
        {
            // Four failures with different messages exceed the limit of two, so the count below
            // shows the cap at work.
            new SceneObject("bomb" + i).AddComponent<Thrower>().Message = "boom " + i;
        }

        fx.Host.Steps(2);
        Assert.Equal(2, Reports().Length);
    }

    [Fact]
    public void ProcessUnhandledException_IsWrittenAtOnce()
    {
        var reporter = CrashReporter.Start("app");
        reporter.EnableExceptionHandler();
        Exception thrown;
        try
        {
            // The exception is really thrown, since one that was merely constructed has no stack
            // trace and the report must name this method.
            throw new FormatException("bad save file");
        }
        catch (FormatException ex)
        {
            thrown = ex;
        }

        // Called directly, as a real unhandled exception would end the test process. No host step
        // follows, so the file must exist when the call returns.
        CrashReporter.OnProcessUnhandledException(null, new UnhandledExceptionEventArgs(thrown, isTerminating: true));
        var text = File.ReadAllText(Assert.Single(Reports()));
        Assert.Contains("Kind: unhandled exception (the process ends)", text, StringComparison.Ordinal);
        Assert.Contains("System.FormatException: bad save file", text, StringComparison.Ordinal);
        Assert.Contains(nameof(ProcessUnhandledException_IsWrittenAtOnce), text, StringComparison.Ordinal);
    }

    [Fact]
    public void StartingAgain_ReplacesTheReporter()
    {
        var first = CrashReporter.Start("one");
        var second = CrashReporter.Start("two");
        Assert.Same(second, CrashReporter.Active);
        // Enabling the replaced reporter must have no effect: the single report has to name the
        // second application.
        first.EnableExceptionHandler();
        second.EnableExceptionHandler();
        new SceneObject("bomb").AddComponent<Thrower>();
        fx.Host.Steps(2);
        Assert.Contains("Application: two", File.ReadAllText(Assert.Single(Reports())), StringComparison.Ordinal);
    }
}
