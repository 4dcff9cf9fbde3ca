namespace Pellow.TinyNet;

/// <summary>
/// The learned speed limit of a file download, counted in blocks read per second. While learning (limit 0) it counts
/// a second's blocks and raises the shared maximum of its kind of downloader; a second that does not beat the maximum
/// fixes the limit 199 blocks below it (or turns limiting off, -1, when that would be under 300). Once limited, a
/// second that reaches the limit early waits out its rest on the clock. One download's worker at a time.
/// </summary>
public sealed class SpeedLimiter
{
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(1);

    private readonly TimeProvider clock;
    private readonly SpeedMaximum maximum;
    private long windowStart;
    private bool begun;
    private int blocks;

    public SpeedLimiter(TimeProvider clock, SpeedMaximum maximum)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.maximum = maximum ?? throw new ArgumentNullException(nameof(maximum));
    }

    /// <summary>The first second starts with the first download of the owner; later attempts go on counting.</summary>
    public void Begin()
    {
        if (!begun)
        {
            begun = true;
            windowStart = clock.GetTimestamp();
        }
    }

    /// <summary>
    /// Counts one block read and says how long to pause before the next read (zero almost always). Updates
    /// <paramref name="limit"/>, the owner's speed limit field (0 learning, -1 off, else blocks per second).
    /// </summary>
    public TimeSpan Next(ref int limit)
    {
        if (limit == -1)
        {
            return TimeSpan.Zero;
        }

        Begin();
        var now = clock.GetTimestamp();
        var elapsed = clock.GetElapsedTime(windowStart, now);
        if (limit == 0)
        {
            if (elapsed >= Window)
            {
                limit = LearnLimit(blocks, maximum);
                windowStart = now;
                blocks = 0;
            }

            blocks++;
            return TimeSpan.Zero;
        }

        if (++blocks <= limit)
        {
            return TimeSpan.Zero;
        }

        var pause = elapsed < Window ? Window - elapsed : TimeSpan.Zero;
        // The next second starts when the pause ends.
        windowStart = now + (long)(pause.TotalSeconds * clock.TimestampFrequency);
        blocks = 0;
        return pause;
    }

    /// <summary>Counts one block and awaits its pause on the clock; a cancelled download stops waiting at once.</summary>
    public Task BlockAsync(ref int limit, CancellationToken cancel)
    {
        var pause = Next(ref limit);
        return pause > TimeSpan.Zero ? Task.Delay(pause, clock, cancel) : Task.CompletedTask;
    }

    /// <summary>The learning step after one second of <paramref name="countBeforeThisBlock"/> blocks.</summary>
    public static int LearnLimit(int countBeforeThisBlock, SpeedMaximum max)
    {
        ArgumentNullException.ThrowIfNull(max);
        if (max.Raise(countBeforeThisBlock + 1))
        {
            return 0;
        }

        return countBeforeThisBlock - 199 >= 300 ? countBeforeThisBlock - 199 : -1;
    }
}

/// <summary>The most blocks per second seen by one kind of downloader, shared by all its downloads. Any thread.</summary>
public sealed class SpeedMaximum
{
    private int value;

    public SpeedMaximum(int initial = 0) => value = initial;

    public int Value => Volatile.Read(ref value);

    /// <summary>Raises the maximum to <paramref name="count"/>; false when it was already at least that.</summary>
    public bool Raise(int count)
    {
        var seen = Volatile.Read(ref value);
        while (seen < count)
        {
            var was = Interlocked.CompareExchange(ref value, count, seen);
            if (was == seen)
            {
                return true;
            }

            seen = was;
        }

        return false;
    }
}
