using System.Diagnostics;

namespace Orrery.Engine;

/// <summary>A source of time in seconds. Passed into the engine so tests can drive time by hand.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Real monotonic time. Any thread.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to. Any thread.</summary>
public sealed class ManualClock : IClock
{
    private long ticks;

    public double Now => Interlocked.Read(ref ticks) / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds) => Interlocked.Add(ref ticks, (long)(seconds * TimeSpan.TicksPerSecond));
}
