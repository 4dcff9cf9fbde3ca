using Orrery.Engine.Hosting;
using Raylib_cs;

namespace Orrery.Engine.Raylib;

/// <summary>No display is available for a window.</summary>
public sealed class NoDisplayException(string message) : Exception(message)
{
}

/// <summary>
/// Runs the engine in a resizable desktop window. Closing the window quits; minimising it (or pressing the
/// Pause key) sends the app to the background (no per-frame updates, sound paused) and restoring it resumes. Main thread only.
/// </summary>
public sealed class WindowHost : IEngineHost
{
    private readonly RaylibGraphicsDevice device = new();
    private bool windowOpen;
    private bool backgroundByKey;

    public WindowHost(EngineOptions options, string title)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new NoDisplayException("No display found: run on a desktop session, under xvfb-run, or pass --headless.");
        }

        RaylibImageCodec.Install();
        UI.Typography.GlyphRasterizers.Current = new RaylibGlyphRasterizer();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The sound device opens on a worker while the window and its drawing context are made: the two share no
        // state in the library, and the sound system's start (a sound server's answer, or the failing probes of
        // a machine without one) is then off the way to the first frame. It is installed before the engine runs.
        var audio = Task.Run(() => new RaylibAudioDevice());
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        Raylib_cs.Raylib.SetConfigFlags(options.Msaa ?? !LikelySoftwareRenderer() ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib_cs.Raylib.InitWindow(options.ScreenWidth, options.ScreenHeight, title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            CloseQuietly(audio);
            throw new NoDisplayException("The window could not be opened (no usable display or OpenGL driver): run under xvfb-run or pass --headless.");
        }

        windowOpen = true;
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        options.Headless = false;
        Engine = new OrreryEngine(options, new SystemClock(), device, new RaylibInputSource());
        Engine.Audio.UseDevice(audio.GetAwaiter().GetResult());
    }

    private static void CloseQuietly(Task<RaylibAudioDevice> audio)
    {
        try
        {
            audio.GetAwaiter().GetResult().Dispose();
        }
        catch (PlatformLibraryMissingException)
        {
            // The window's failure is the one to report.
        }
    }

    public OrreryEngine Engine { get; }

    /// <summary>Mesa told to draw in software, or (on Linux) no GPU render node to draw with.</summary>
    public static bool LikelySoftwareRenderer()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true"
            || Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr")
        {
            return true;
        }

        return OperatingSystem.IsLinux() && !(Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any());
    }

    /// <summary>Frames to save as screenshots: frame number to PNG path.</summary>
    public Dictionary<long, string> Screenshots { get; } = new();

    /// <summary>Runs frames until the window closes, the app quits, or <paramref name="maxFrames"/> have run. Returns the frames run.</summary>
    public long Run(long? maxFrames = null)
    {
        long frames = 0;
        var lastTarget = int.MinValue;
        while (!Engine.HasQuit)
        {
            if (Raylib_cs.Raylib.WindowShouldClose())
            {
                Engine.RunQuit();
                break;
            }

            if (Engine.Time.TargetFrameRate != lastTarget)
            {
                lastTarget = Engine.Time.TargetFrameRate;
                Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, lastTarget));
            }

            // The Pause key sends the app to the background and back without minimising (for testing pause handling).
            if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Pause))
            {
                backgroundByKey = !backgroundByKey;
            }

            var minimised = Raylib_cs.Raylib.IsWindowMinimized() || Raylib_cs.Raylib.IsWindowHidden();
            Engine.SetPaused(minimised || backgroundByKey);
            Engine.SetFocused(Raylib_cs.Raylib.IsWindowFocused());
            if (minimised)
            {
                // Nothing is drawn while the window cannot be seen: events are still read (to notice the restore),
                // and a quit asked for meanwhile still ends the loop.
                Raylib_cs.Raylib.PollInputEvents();
                Raylib_cs.Raylib.WaitTime(0.05);
                if (Engine.IsQuitting)
                {
                    Engine.RunQuit();
                    break;
                }

                continue;
            }
            if (Screenshots.Remove(Engine.Time.FrameCount + 1, out var path))
            {
                device.RequestScreenshot(path);
            }

            Engine.RunFrame();
            frames++;

            if (maxFrames is { } max && frames >= max)
            {
                Engine.RunQuit();
                break;
            }
        }

        return frames;
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (windowOpen)
        {
            windowOpen = false;
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}
