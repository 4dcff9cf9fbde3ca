namespace CS;

/// <summary>
/// The game clock: milliseconds since 1970-01-01 UTC. It runs from the device clock until the heart beat hands it
/// a server time stamp, then follows the server. Any thread; reads and writes never tear.
/// </summary>
public static class GameClock
{
    private static long offsetMilliseconds;
    private static Func<long> deviceMilliseconds = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The game clock's current milliseconds.</summary>
    public static long NowMilliseconds => deviceMilliseconds() + Interlocked.Read(ref offsetMilliseconds);

    /// <summary>Follows the server from now on: <paramref name="serverMilliseconds"/> is the server's time at this moment.</summary>
    public static void SyncTo(long serverMilliseconds) =>
        Interlocked.Exchange(ref offsetMilliseconds, serverMilliseconds - deviceMilliseconds());

    /// <summary>Back to the device clock.</summary>
    public static void Reset() => Interlocked.Exchange(ref offsetMilliseconds, 0);

    /// <summary>Replaces the device clock (tests); null restores the system clock.</summary>
    internal static void SetDeviceClock(Func<long>? source) =>
        deviceMilliseconds = source ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
}
