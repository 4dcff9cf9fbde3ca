namespace Orrery.Bench.Update;

/// <summary>Every round runs in a new runtime session, like a new process; the activation report is skipped.</summary>
internal static class RuntimeState
{
    public static void StartSession()
    {
        RuntimeSession.Start();
        AppConfig.ActivationReportSender = (_, done) => done();
    }
}
