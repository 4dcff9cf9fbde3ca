using Orrery.Engine;
using Orrery.Engine.Hosting;
using Orrery.Engine.Raylib;
using Orrery.Engine.Scenes;

namespace Orrery.Player;

public static class Program
{
    public static int Main(string[] args)
    {
        (PlayerOptions options, string? error) parsed;
        try
        {
            parsed = PlayerOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            return Fail(ex.Message);
        }

        var (options, error) = parsed;
        if (error is not null)
        {
            return Fail(error);
        }

        if (options.Help)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }

        if (options.Demo is not null && options.PackagePath is not null)
        {
            return Fail("--demo shows a built-in demo and takes no --package");
        }

        if (options.Version)
        {
            Console.WriteLine("orrery-player " + (typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0.0.0"));
            return 0;
        }

        ConsoleLog.Install(options.Verbose);

        var packageFolder = options.PackagePath ?? Path.Combine(AppContext.BaseDirectory, "package");
        if (options.PackagePath is null && (options.Demo is not null || !Directory.Exists(packageFolder)))
        {
            packageFolder = Path.Combine(AppContext.BaseDirectory, "demo-package");
        }

        var (package, packageError) = PackageInfo.Read(packageFolder);
        if (package is null)
        {
            return Fail(packageError!);
        }

        if (package.IsRuntimePackage)
        {
            // While the frame thread opens the window.
            Quelt.Updated.StartupWarmUp.Begin(Path.Combine(package.Path, "builtin", StartupVideo.ClipName));
        }

        // The game's run: everything the runtime keeps (timers, caches, settings, clients, the script engine) lives in it.
        RuntimeSession.Start();

        // Takes effect only in a development build; the script engine checks the package when it starts.
        LuaDeveloperMode.RequestedFolder = options.ScriptsPath is null ? null : Path.GetFullPath(options.ScriptsPath);

        var engineOptions = new EngineOptions
        {
            PackagePath = package.Path,
            DataPath = options.DataPath is null ? DefaultDataPath(package.GameName) : Path.GetFullPath(options.DataPath),
            GameName = package.GameName,
            Version = package.Version,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        };

        // The frame loop, and with it every call into Lua, runs on a thread of its own with a large stack: LuaJIT
        // recursion through C functions (string.gsub callbacks, for one) then ends in Lua's clean "stack
        // overflow" error before it runs out of machine stack. The window is made and driven on that thread too.
        var status = 0;
        var frameLoop = new Thread(() => status = Run(options, package, engineOptions), FrameLoopStackBytes) { Name = "frame loop" };
        frameLoop.Start();
        frameLoop.Join();
        return status;
    }

    /// <summary>The stack of the frame-loop thread (reserved, committed only as used); 64 MB measured enough for LuaJIT's own limit.</summary>
    internal const int FrameLoopStackBytes = 256 * 1024 * 1024;

    private static int Run(PlayerOptions options, PackageInfo package, EngineOptions engineOptions)
    {
        try
        {
            using IEngineHost host = options.Headless
                ? new HeadlessHost(engineOptions, new SystemClock())
                : new WindowHost(engineOptions, package.DisplayName);
            foreach (var (frame, path) in options.Screenshots)
            {
                host.Screenshots[frame] = Path.GetFullPath(path);
            }

            using var outcome = new RunOutcome(quitOnFailure: options.Headless);
            if (package.IsRuntimePackage)
            {
                RuntimeMode.Register();

                // Shows itself only in development builds; release builds keep logging only.
                Dev.ScriptErrorOverlay.Install();
            }

            if (options.Demo == "scene")
            {
                Demo.RenderingDemo.Build();
            }
            else if (!SceneManager.LoadScene(package.BootstrapScene))
            {
                return Fail($"The package's first scene \"{package.BootstrapScene}\" could not be loaded: rebuild the package.");
            }

            // SIGINT and SIGTERM end the game as closing the window does: the app's quit sequence runs on the main thread.
            using var interrupt = QuitSignals.Register();
            using var stats = FrameStats.StartIf(options.FrameStats, host.Engine);
            var frames = host.Run(options.Frames);
            outcome.CheckStartupFinished(frames);
            if (outcome.Failure is { } failure)
            {
                Console.Error.WriteLine("orrery-player: " + failure);
                return RunOutcome.FailedExitCode;
            }

            return 0;
        }
        catch (NoDisplayException ex)
        {
            return Fail(ex.Message);
        }
        catch (PlatformLibraryMissingException ex)
        {
            return Fail(ex.Message);
        }
        catch (DllNotFoundException ex)
        {
            return Fail($"A native library is missing ({ex.Message}): run ./orrery setup.");
        }
    }

    internal static string DefaultDataPath(string gameName)
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "orrery", gameName);
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("orrery-player: " + message);
        return 2;
    }
}
