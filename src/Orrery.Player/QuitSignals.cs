using System.Runtime.InteropServices;
using Orrery.Engine;

namespace Orrery.Player;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM ask the running engine to quit: the quit request (a flag the frame loop reads, also
/// while the window is minimised) makes the end of the next frame run the quit sequence (the scripts'
/// OnApplicationQuit, settings flushed, the log closed) before the process ends with 0. Further signals while that is
/// under way are ignored.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    private QuitSignals()
    {
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            if (Interlocked.Increment(ref received) > 1)
            {
                return;
            }

            Console.Error.WriteLine($"orrery-player: {context.Signal} received, quitting");
            if (OrreryEngine.HasCurrent)
            {
                Application.Quit();
            }
        }

        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
    }

    public static QuitSignals Register() => new();

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }
}
