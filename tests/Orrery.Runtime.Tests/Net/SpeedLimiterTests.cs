/*
 * Exercises SpeedLimiter on a fake clock, so that seconds pass when the test says so. The caller
 * owns the limit and passes it by reference: 0 means still learning, a positive number is blocks
 * per second, and a negative one switches the limiter off. Begin starts the first second, after
 * which Next or BlockAsync is called once per block. A SpeedMaximum keeps the best second seen,
 * which learning compares with.
 */
using Microsoft.Extensions.Time.Testing;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Net;

/// <summary>The downloaders' speed limit on a clock the test moves: learning, then pauses awaited on that clock.</summary>
public sealed class SpeedLimiterTests
{
    private readonly FakeTimeProvider clock = new();

    /// <summary>
    /// Passes a number of blocks and requires that none has to pause; the limiter may change the
    /// limit on the way.
    /// </summary>
    private static void Blocks(SpeedLimiter limiter, ref int limit, int count)
    {
        for (var i = 0; i < count; i++)
        {
            Assert.Equal(TimeSpan.Zero, limiter.Next(ref limit));
        }
    }

    [Fact]
    public void Learning_SecondBelowTheMaximum_FixesTheLimitBelowIt()
    {
        var maximum = new SpeedMaximum();
        var limiter = new SpeedLimiter(clock, maximum);
        var limit = 0;
        limiter.Begin();

        // The first second sets the maximum (900 blocks) and goes on learning.
        Blocks(limiter, ref limit, 899);
        clock.Advance(TimeSpan.FromSeconds(1));
        // The block that arrives once the second is over completes its count: 899 + 1 = 900. The
        // limit stays 0, as there was no earlier maximum to fall below.
        Blocks(limiter, ref limit, 1);
        Assert.Equal((0, 900), (limit, maximum.Value));

        // The second one is slower (700 blocks): the limit becomes 700 - 199.
        Blocks(limiter, ref limit, 699);
        clock.Advance(TimeSpan.FromSeconds(1));
        Blocks(limiter, ref limit, 1);
        Assert.Equal((501, 900), (limit, maximum.Value));
    }

    [Fact]
    public async Task Limited_LimitReachedEarly_AwaitsTheRestOfTheSecondOnTheClock()
    {
        var limiter = new SpeedLimiter(clock, new SpeedMaximum());
        var limit = 3;
        limiter.Begin();
        Blocks(limiter, ref limit, 3);
        clock.Advance(TimeSpan.FromMilliseconds(400));

        // The fourth block comes 400 ms into a second whose three blocks are used up, so it has to
        // wait 600 ms: still pending after 599, done after one more.
        var pause = limiter.BlockAsync(ref limit, CancellationToken.None);

        Assert.False(pause.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(599));
        Assert.False(pause.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        // This timeout runs on real time and keeps a pause that does not end from hanging the
        // test.
        await pause.WaitAsync(TimeSpan.FromSeconds(10));

        // The next second starts when the pause ended: three more blocks go through at once.
        Blocks(limiter, ref limit, 3);
    }

    [Fact]
    public async Task Limited_DownloadStopsDuringAPause_TheWaitEndsCancelled()
    {
        var limiter = new SpeedLimiter(clock, new SpeedMaximum());
        var limit = 1;
        using var stop = new CancellationTokenSource();
        limiter.Begin();
        Blocks(limiter, ref limit, 1);

        var pause = limiter.BlockAsync(ref limit, stop.Token);
        // The fake clock is not moved, so the token is what ends the pause.
        stop.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => pause.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// At -1 a thousand blocks a second pass freely. At 3 exactly three pass before the clock moves
    /// on, which uses up the limit without exceeding it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void SlowerThanTheLimitOrOff_NeverPauses(int start)
    {
        var limiter = new SpeedLimiter(clock, new SpeedMaximum());
        var limit = start;
        limiter.Begin();
        for (var second = 0; second < 3; second++)
        {
            Blocks(limiter, ref limit, start < 0 ? 1000 : 3);
            clock.Advance(TimeSpan.FromSeconds(1));
        }

        // A limit that is already set, or switched off, is not learned anew.
        Assert.Equal(start, limit);
    }
}
