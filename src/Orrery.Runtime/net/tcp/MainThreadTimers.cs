using Orrery.Engine;

namespace Pellow.TinyNet;

/// <summary>
/// The timer manager belongs to the main thread; connects and reconnects start on the heart beat's timer thread
/// too, so their timer registrations are handed to the main thread from there.
/// </summary>
internal static class MainThreadTimers
{
    public static void Run(Action register)
    {
        if (OrreryEngine.HasCurrent && !OrreryEngine.IsMainThread)
        {
            OrreryEngine.Current.MainThread.Post(register);
        }
        else
        {
            register();
        }
    }
}
