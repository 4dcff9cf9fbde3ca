using System.Diagnostics;
using Orrery.Engine;

namespace SDK;

/// <summary>
/// App restart and free storage. Restart ends the app through its quit sequence and starts the player again with
/// the same command line once this process exits. Main thread only, except <see cref="GetRomAvailableSize"/> (any thread).
/// </summary>
public sealed class NativeSupportHandler
{
    private static readonly SessionLocal<NativeSupportHandler?> instanceSlot = new();
    private static NativeSupportHandler? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private bool restartQueued;

    public static NativeSupportHandler Instance => _instance ??= new NativeSupportHandler();

    private static readonly SessionLocal<Action<string, IReadOnlyList<string>>> launcherSlot = new(() => Launch);

    /// <summary>Starts a process (program, arguments); replaced by tests, which must not start players.</summary>
    internal static Action<string, IReadOnlyList<string>> Launcher { get => launcherSlot.Value; set => launcherSlot.Value = value; }

    /// <summary>Quits the app and starts it again with the same arguments when this process has exited.</summary>
    public void RestartAPP()
    {
        var (program, arguments) = CurrentCommandLine();
        Logger.LogRelease("重启应用：" + program + " " + string.Join(' ', arguments));
        if (!restartQueued)
        {
            restartQueued = true;
            var launcher = Launcher;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => launcher(program, arguments);
        }

        Application.Quit();
    }

    /// <summary>Free bytes of the file system holding the data folder; -1 when it cannot be read.</summary>
    public long GetRomAvailableSize() => Application.GetFreeDiskSpace(PathRule.AppPersistentDataPath);

    /// <summary>The program and arguments this process was started with ("dotnet player.dll ..." keeps its dll).</summary>
    public static (string Program, IReadOnlyList<string> Arguments) CurrentCommandLine()
    {
        var args = Environment.GetCommandLineArgs();
        var program = Environment.ProcessPath ?? args[0];
        var rest = args.Skip(1).ToList();
        var host = Path.GetFileNameWithoutExtension(program);
        if (string.Equals(host, "dotnet", StringComparison.OrdinalIgnoreCase) && args.Length > 0)
        {
            rest.Insert(0, args[0]);
        }

        return (program, rest);
    }

    private static void Launch(string program, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start);
    }
}
