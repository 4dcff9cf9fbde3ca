using System.Diagnostics;
using System.Runtime.CompilerServices;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;

namespace Orrery.Engine.Hosting;

/// <summary>
/// Runs the engine without a window: a null renderer that builds nothing on screen, and either a manual clock
/// (tests call <see cref="Step"/>) or the real clock with frame pacing (the player's --headless mode).
/// Main thread only.
/// </summary>
public sealed class HeadlessHost : IEngineHost
{
    private readonly IClock clock;

    /// <summary>A host with a manual clock, for tests.</summary>
    public HeadlessHost(EngineOptions options)
        : this(options, new ManualClock())
    {
    }

    public HeadlessHost(EngineOptions options, IClock clock)
        : this(options, clock, null)
    {
    }

    /// <summary>A host that plays sound through <paramref name="audio"/> (owned by the engine from then on); null stays silent.</summary>
    public HeadlessHost(EngineOptions options, IClock clock, Audio.IAudioDevice? audio)
    {
        ArgumentNullException.ThrowIfNull(options);
        // No native library without a window: pictures and glyphs are made in managed code.
        ManagedImageCodec.Install();
        UI.Typography.GlyphRasterizers.Current = new UI.Typography.ManagedGlyphRasterizer();
        options.Headless = true;
        this.clock = clock;
        Device = new NullGraphicsDevice(options.ScreenWidth, options.ScreenHeight);
        Input = new SimulatedInput();
        Engine = new OrreryEngine(options, clock, Device, Input);
        if (audio is not null)
        {
            Engine.Audio.UseDevice(audio);
        }
    }

    public OrreryEngine Engine { get; }

    public NullGraphicsDevice Device { get; }

    /// <summary>Input that tests set by hand; it shows in the next frame.</summary>
    public SimulatedInput Input { get; }

    public Dictionary<long, string> Screenshots { get; } = new();

    public ManualClock? ManualClock => clock as ManualClock;

    /// <summary>Advances the manual clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 60.0)
    {
        var manual = ManualClock ?? throw new InvalidOperationException("This host runs on the real clock.");
        manual.Advance(seconds);
        Engine.RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="secondsPerFrame"/> each on the manual clock.</summary>
    public void Steps(int frames, double secondsPerFrame = 1.0 / 60.0)
    {
        for (var i = 0; i < frames && !Engine.HasQuit; i++)
        {
            Step(secondsPerFrame);
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, double secondsPerFrame = 1.0 / 60.0)
    {
        for (var i = 0; i < maxFrames && !Engine.HasQuit; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(secondsPerFrame);
        }

        return condition();
    }

    /// <summary>
    /// Steps frames of <paramref name="secondsPerFrame"/> on the manual clock until <paramref name="condition"/> holds,
    /// for work that finishes on other threads (sockets, files, decoders) and reports back through the frame. Gives up
    /// after <paramref name="timeout"/> of wall time with a <see cref="TimeoutException"/> that names the condition.
    /// Between frames with nothing posted to the main thread it yields the processor instead of sleeping, so it
    /// returns as soon as the work is done. Returns the number of frames stepped.
    /// </summary>
    public int StepUntil(
        Func<bool> condition,
        TimeSpan timeout,
        double secondsPerFrame = 1.0 / 60.0,
        [CallerArgumentExpression(nameof(condition))] string? conditionText = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            if (watch.Elapsed > timeout)
            {
                throw new TimeoutException($"{conditionText ?? "the condition"} did not hold within {timeout.TotalSeconds:0.###} s ({frames} frames)");
            }

            if (Engine.HasQuit)
            {
                throw new InvalidOperationException($"the app quit after {frames} frames before {conditionText ?? "the condition"} held");
            }

            Step(secondsPerFrame);
            frames++;
            if (Engine.MainThread.PendingCount == 0)
            {
                Thread.Yield();
            }
        }

        return frames;
    }

    /// <summary>Steps frames for <paramref name="duration"/> of wall time, giving work on other threads the chance to act.</summary>
    public int StepFor(TimeSpan duration, double secondsPerFrame = 1.0 / 60.0)
    {
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (watch.Elapsed < duration && !Engine.HasQuit)
        {
            Step(secondsPerFrame);
            frames++;
            if (Engine.MainThread.PendingCount == 0)
            {
                Thread.Yield();
            }
        }

        return frames;
    }

    /// <summary>Runs on the real clock at the target frame rate until the app quits or the frame limit is reached.</summary>
    public long Run(long? maxFrames = null)
    {
        if (ManualClock is not null)
        {
            throw new InvalidOperationException("Run needs a host on the real clock; use Step with the manual clock.");
        }

        long frames = 0;
        var watch = Stopwatch.StartNew();
        var next = 0.0;
        while (!Engine.HasQuit)
        {
            Engine.RunFrame();
            frames++;
            if (maxFrames is { } max && frames >= max)
            {
                Engine.RunQuit();
                break;
            }

            var target = Engine.Time.TargetFrameRate;
            if (target > 0)
            {
                next += 1.0 / target;
                var wait = next - watch.Elapsed.TotalSeconds;
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                }
                else if (wait < -0.25)
                {
                    next = watch.Elapsed.TotalSeconds;
                }
            }
        }

        return frames;
    }

    public void Dispose() => Engine.Dispose();
}
