namespace Orrery.Engine;

/// <summary>Frame timing of the running engine. Main thread only.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame (0 while the time scale is 0).</summary>
    public static float DeltaTime => (float)OrreryEngine.Current.Time.DeltaTime;

    public static float UnscaledDeltaTime => (float)OrreryEngine.Current.Time.UnscaledDeltaTime;

    /// <summary>Scaled seconds since start (game time).</summary>
    public static float GameTime => (float)OrreryEngine.Current.Time.GameTime;

    public static double GameTimeAsDouble => OrreryEngine.Current.Time.GameTime;

    /// <summary>Unscaled seconds since start, advanced once per frame.</summary>
    public static float UnscaledTime => (float)OrreryEngine.Current.Time.UnscaledTime;

    /// <summary>Real seconds since start-up, read from the clock at the moment of the call.</summary>
    public static float RealtimeSinceStartup => (float)OrreryEngine.Current.Time.RealtimeSinceStartup;

    /// <summary>Game time speed; 0 freezes game time, fixed steps and scaled waits.</summary>
    public static float TimeScale
    {
        get => (float)OrreryEngine.Current.Time.TimeScale;
        set => OrreryEngine.Current.Time.TimeScale = Math.Max(0, value);
    }

    public static long FrameCount => OrreryEngine.Current.Time.FrameCount;

    public static float FixedDeltaTime
    {
        get => (float)OrreryEngine.Current.Time.FixedDeltaTime;
        set => OrreryEngine.Current.Time.FixedDeltaTime = Math.Max(0.0001, value);
    }

    /// <summary>Frames per second the host aims for; 0 or less runs as fast as it can.</summary>
    public static int TargetFrameRate
    {
        get => OrreryEngine.Current.Time.TargetFrameRate;
        set => OrreryEngine.Current.Time.TargetFrameRate = value;
    }
}

/// <summary>The engine's time state, advanced by the host once per frame from its clock.</summary>
public sealed class TimeState
{
    private readonly IClock clock;
    private readonly double startTime;
    private double lastFrameClock;
    private double fixedAccumulator;

    internal TimeState(IClock clock)
    {
        this.clock = clock;
        startTime = clock.Now;
        lastFrameClock = startTime;
    }

    /// <summary>The longest frame the engine accounts for; longer gaps (a debugger, a hang) are clipped.</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    public double DeltaTime { get; private set; }

    public double UnscaledDeltaTime { get; private set; }

    public double GameTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public double TimeScale { get; set; } = 1;

    public double FixedDeltaTime { get; set; } = 0.02;

    public long FrameCount { get; private set; }

    public int TargetFrameRate { get; set; } = -1;

    public double RealtimeSinceStartup => clock.Now - startTime;

    internal IClock Clock => clock;

    internal void BeginFrame()
    {
        var now = clock.Now;
        var delta = Math.Clamp(now - lastFrameClock, 0, MaximumDeltaTime);
        lastFrameClock = now;
        FrameCount++;
        UnscaledDeltaTime = delta;
        DeltaTime = delta * TimeScale;
        UnscaledTime += delta;
        GameTime += DeltaTime;
        fixedAccumulator += DeltaTime;
    }

    /// <summary>Resets the frame clock after a pause so the time away is not counted as one long frame.</summary>
    internal void SkipElapsed() => lastFrameClock = clock.Now;

    internal int TakeFixedSteps()
    {
        if (FixedDeltaTime <= 0)
        {
            return 0;
        }

        var steps = (int)Math.Floor(fixedAccumulator / FixedDeltaTime);
        steps = Math.Min(steps, 8);
        fixedAccumulator -= steps * FixedDeltaTime;
        if (fixedAccumulator > FixedDeltaTime * 8)
        {
            fixedAccumulator = 0;
        }

        return steps;
    }
}
