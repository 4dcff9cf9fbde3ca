using System.Runtime.CompilerServices;
using Orrery.Engine.Hosting;

namespace Orrery.Engine.Tests.Media;

internal static class Stepping
{
    /// <summary>
    /// Steps the manual clock a frame at a time until <paramref name="condition"/> holds (decoders and sound devices
    /// run on their own threads); throws, naming the condition, when it did not within <paramref name="seconds"/> of
    /// wall time. True so the callers read as assertions.
    /// </summary>
    public static bool WaitUntil(this HeadlessHost host, Func<bool> condition, double seconds = 30, double frame = 1.0 / 60.0, [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        host.StepUntil(condition, TimeSpan.FromSeconds(seconds), frame, what);
        return true;
    }

    /// <summary>Steps for <paramref name="seconds"/> of wall time (giving worker threads time to act) without a condition.</summary>
    public static void StepFor(this HeadlessHost host, double seconds, double frame = 1.0 / 60.0) =>
        host.StepFor(TimeSpan.FromSeconds(seconds), frame);
}
