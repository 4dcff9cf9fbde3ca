using Orrery.Engine;
using Quelt.Updated;

namespace Orrery.Player;

/// <summary>
/// Whether a run failed, for the exit code: an exception that reached the engine's frame barrier, a box of the
/// start-up whose button quits, or a script start that failed. Without a window nobody can press the box's button,
/// so a headless run quits at the first start-up failure. Main thread only.
/// </summary>
internal sealed class RunOutcome : IDisposable
{
    public const int FailedExitCode = 1;

    private readonly bool quitOnFailure;
    private readonly LogMessageHandler onLog;
    private readonly Action<string> onStartupFailure;

    public RunOutcome(bool quitOnFailure)
    {
        this.quitOnFailure = quitOnFailure;
        onLog = OnLogged;
        onStartupFailure = OnStartupFailure;
        EngineLog.MessageLogged += onLog;
        StartupFailures.Failed += onStartupFailure;
    }

    /// <summary>The first failure of the run, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// At the end of a headless run: a start-up chain that began but never finished (held by a box nobody can press,
    /// or out of frames) means the game never started, which is a failed run too.
    /// </summary>
    public void CheckStartupFinished(long frames)
    {
        if (quitOnFailure && GIController.instance is not null && !GIController.IsChainFinished)
        {
            Failure ??= $"the start-up did not reach the game in {frames} frames";
        }
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= onLog;
        StartupFailures.Failed -= onStartupFailure;
    }

    private void OnLogged(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Exception)
        {
            Failure ??= "an exception in the frame: " + message;
        }
    }

    private void OnStartupFailure(string reason)
    {
        Failure ??= "the start-up failed: " + reason;
        if (quitOnFailure)
        {
            Application.Quit();
        }
    }
}
