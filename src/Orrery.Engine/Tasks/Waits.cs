namespace Orrery.Engine.Tasks;

/// <summary>Something a stepwise task can wait on: it resumes on the first poll at which <see cref="IsDone"/> is true.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Resume the task in the end-of-frame phase of the current frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after the given seconds of scaled game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after the given seconds of unscaled time.</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after the given number of frames (1 is the next frame).</summary>
public sealed class WaitForFrames(int frames)
{
    public int Frames { get; } = frames;
}

/// <summary>Resume at the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Shorthands for the waits a task can yield. <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    public static object? NextFrame => null;

    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;

    public static WaitForFixedUpdate FixedUpdate => WaitForFixedUpdate.Instance;

    public static WaitForSeconds Seconds(float seconds) => new(seconds);

    public static WaitForRealSeconds RealSeconds(float seconds) => new(seconds);

    public static WaitForFrames Frames(int frames) => new(frames);

    /// <summary>Waits until <paramref name="condition"/> is true, polled once per frame.</summary>
    public static IWaitable Until(Func<bool> condition) => new WaitUntil(condition);

    private sealed class WaitUntil(Func<bool> condition) : IWaitable
    {
        public bool IsDone => condition();
    }
}
