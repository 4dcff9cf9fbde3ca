using Orrery.Engine.Diagnostics;

// The entry component's crash reporter: the engine's, started from the start sequence.
public partial class Main
{
    /// <summary>Debug mode off, initialised with the build's application identifier, exception capture on.</summary>
    private static void StartEngineCrashReporter(string applicationId)
    {
        var reporter = CrashReporter.Start(applicationId);
        reporter.DebugMode = false;
        reporter.EnableExceptionHandler();
    }
}
