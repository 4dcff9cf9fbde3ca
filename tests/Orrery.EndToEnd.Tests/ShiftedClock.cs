namespace Orrery.EndToEnd.Tests;

/// <summary>The system clock moved forward on demand, so the server's resources count up without waiting.</summary>
internal sealed class ShiftedClock : TimeProvider
{
    public TimeSpan Offset { get; set; }

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
}
