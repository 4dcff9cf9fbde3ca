using System.Runtime.InteropServices;
using Orrery.Engine;

namespace Orrery.Player;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM ask the running engine to quit: the request is posted to the main thread, whose next
/// frame runs the quit sequence (the scripts' OnApplicationQuit, settings flushed, the log closed) before the process
/// ends with 0. A second signal while that is under way ends the process at once.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    private QuitSignals(OrreryEngine engine)
    {
        void OnSignal(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref received) > 1)
            {
                return;
            }

            context.Cancel = true;
            Console.Error.WriteLine($"orrery-player: {context.Signal} received, quitting");
            engine.MainThread.Post(Application.Quit);
        }

        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
    }

    public static QuitSignals Register(OrreryEngine engine) => new(engine);

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }
}
