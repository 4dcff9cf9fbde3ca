using Orrery.Engine;
using Orrery.Engine.Hosting;
using Orrery.Engine.Platform.Raylib;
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

        if (options.Version)
        {
            Console.WriteLine("orrery-player " + (typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0.0.0"));
            return 0;
        }

        ConsoleLog.Install(options.Verbose);

        var packageFolder = options.PackagePath ?? Path.Combine(AppContext.BaseDirectory, "package");
        if (options.PackagePath is null && !Directory.Exists(packageFolder))
        {
            packageFolder = Path.Combine(AppContext.BaseDirectory, "demo-package");
        }

        var (package, packageError) = PackageInfo.Read(packageFolder);
        if (package is null)
        {
            return Fail(packageError!);
        }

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

        try
        {
            using IEngineHost host = options.Headless
                ? new HeadlessHost(engineOptions, new SystemClock())
                : new WindowHost(engineOptions, package.DisplayName);
            foreach (var (frame, path) in options.Screenshots)
            {
                host.Screenshots[frame] = Path.GetFullPath(path);
            }

            if (package.IsRuntimePackage)
            {
                RuntimeMode.Register();

                // Shows itself only in development builds; release builds keep logging only.
                Dev.ScriptErrorOverlay.Install();
            }

            if (!SceneManager.LoadScene(package.BootstrapScene))
            {
                return Fail($"The package's first scene \"{package.BootstrapScene}\" could not be loaded: rebuild the package.");
            }

            // SIGINT and SIGTERM end the game as closing the window does: the app's quit sequence runs on the main thread.
            using var interrupt = QuitSignals.Register();
            host.Run(options.Frames);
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
