using Orrery.Engine;

namespace Quelt.Updated;

/// <summary>
/// The frame rate while the start-up chain works. Each step of the chain waits at least one frame, and an answer
/// that arrives through the main-thread queue and is polled at the end of a frame costs two; held to the game's
/// 60 frames a second, most of the chain's time went on waiting for the pace while its reads and HTTP answers took
/// a millisecond or two. So the loading panel is drawn at up to <see cref="Rate"/> frames a second while the chain
/// works, and the game's own rate comes back whenever nothing is to be gained: a message box waiting for the player,
/// an update's download (its frames only show progress), and before the scripts start. Main thread only.
/// </summary>
public static class ChainPace
{
    /// <summary>The chain's frame rate.</summary>
    public const int Rate = 240;

    private static readonly SessionLocal<int?> gameRateSlot = new();

    /// <summary>The game's frame rate while the chain's rate is on, else null.</summary>
    private static int? GameRate { get => gameRateSlot.Value; set => gameRateSlot.Value = value; }

    /// <summary>
    /// Turns the chain's rate on or off. On is only taken from a paced game rate below <see cref="Rate"/>; off gives
    /// the game's rate back unless someone set another rate meanwhile (that one stays).
    /// </summary>
    public static void Set(bool eager)
    {
        if (eager)
        {
            if (GameRate is null && Time.TargetFrameRate is > 0 and < Rate)
            {
                GameRate = Time.TargetFrameRate;
                Time.TargetFrameRate = Rate;
            }
        }
        else if (GameRate is { } game)
        {
            if (Time.TargetFrameRate == Rate)
            {
                Time.TargetFrameRate = game;
            }

            GameRate = null;
        }
    }
}
