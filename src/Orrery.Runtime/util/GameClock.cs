namespace CS;

/// <summary>
/// The game clock: milliseconds since 1970-01-01 UTC, read by the time utilities, the logger's time stamps, the
/// download cache-buster and the network-resource use times. While a heart beat runs it is that heart beat's clock
/// (which advances by scaled frame time and follows the server's time stamps); without one it runs from the device
/// clock, shifted to the last server time it was given. Any thread; reads and writes never tear.
/// </summary>
public static class GameClock
{
    private static readonly SessionLocal<long> offsetMillisecondsSlot = new();
    private static ref long offsetMilliseconds => ref offsetMillisecondsSlot.Ref;
    private static readonly SessionLocal<Func<long>> deviceMillisecondsSlot = new(() => () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    private static Func<long> deviceMilliseconds { get => deviceMillisecondsSlot.Value; set => deviceMillisecondsSlot.Value = value; }
    private static readonly SessionLocal<Func<long>?> followedSlot = new();
    private static ref Func<long>? followed => ref followedSlot.Ref;

    /// <summary>The game clock's current milliseconds.</summary>
    public static long NowMilliseconds => Volatile.Read(ref followed) is { } source ? source() : FreeRunning;

    /// <summary>True while a heart beat's clock is the game clock.</summary>
    public static bool IsFollowing => Volatile.Read(ref followed) is not null;

    private static long FreeRunning => deviceMilliseconds() + Interlocked.Read(ref offsetMilliseconds);

    /// <summary>Follows the server from now on: <paramref name="serverMilliseconds"/> is the server's time at this moment.</summary>
    public static void SyncTo(long serverMilliseconds) =>
        Interlocked.Exchange(ref offsetMilliseconds, serverMilliseconds - deviceMilliseconds());

    /// <summary>Makes <paramref name="source"/> (the heart beat's clock) the game clock until <see cref="StopFollowing"/>.</summary>
    public static void Follow(Func<long> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Volatile.Write(ref followed, source);
    }

    /// <summary>
    /// Stops following <paramref name="source"/> (a newer source stays); the free-running clock carries on from the
    /// followed clock's last value, so time does not jump back to the device clock.
    /// </summary>
    public static void StopFollowing(Func<long> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(Volatile.Read(ref followed), source))
        {
            SyncTo(source());
            Interlocked.CompareExchange(ref followed, null, source);
        }
    }

    /// <summary>Back to the device clock, following nothing.</summary>
    public static void Reset()
    {
        Volatile.Write(ref followed, null);
        Interlocked.Exchange(ref offsetMilliseconds, 0);
    }

    /// <summary>Replaces the device clock (tests); null restores the system clock.</summary>
    internal static void SetDeviceClock(Func<long>? source) =>
        deviceMilliseconds = source ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
}
