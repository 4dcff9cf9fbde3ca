using System.Diagnostics;
using Orrery.Engine.Hosting;

namespace Orrery.Engine.Tests.Media;

internal static class Stepping
{
    /// <summary>
    /// Steps the manual clock a frame at a time until <paramref name="condition"/> holds; false when it did not
    /// within <paramref name="seconds"/> of wall time (decoders and sound devices run on their own threads).
    /// </summary>
    public static bool WaitUntil(this HeadlessHost host, Func<bool> condition, double seconds = 30, double frame = 1.0 / 60.0)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }

            host.Step(frame);
            Thread.Sleep(1);
        }

        return condition();
    }

    /// <summary>Steps for <paramref name="seconds"/> of wall time (giving worker threads time to act) without a condition.</summary>
    public static void StepFor(this HeadlessHost host, double seconds, double frame = 1.0 / 60.0) =>
        host.WaitUntil(() => false, seconds, frame);
}
