/*
 * Checks two desktop services of NativeSupportHandler: the free space on the drive of the data
 * folder, and restarting the application. The host is built after the reset in the constructor and
 * disposed before the one in Dispose, so each test has a session to itself.
 */
using Orrery.Engine;
using SDK;

namespace Orrery.Runtime.Tests.Platform;

public sealed class NativeSupportTests : IDisposable
{
    private readonly RuntimeHost host;

    public NativeSupportTests()
    {
        PlatformStatics.Reset();
        host = new RuntimeHost();
    }

    public void Dispose()
    {
        host.Dispose();
        PlatformStatics.Reset();
    }

    [Fact]
    public void GetRomAvailableSize_DataFolder_TheFileSystemsRealFreeBytes()
    {
        var drive = new DriveInfo(Path.GetFullPath(host.DataPath));

        var free = NativeSupportHandler.Instance.GetRomAvailableSize();

        Assert.InRange(free, 1, drive.TotalSize);
        // Other work on the machine changes the figure between the two readings; a wrong drive differs by far more.
        Assert.InRange(Math.Abs(free - drive.AvailableFreeSpace), 0, 512L * 1024 * 1024);
    }

    [Fact]
    public void RestartAPP_Desktop_QuitsAndRelaunchesWithTheSameCommandLineAtExit()
    {
        // The replaced launcher records the command, so no second process starts. It must still be
        // empty after RestartAPP, which only asks to quit and leaves the launch for exit.
        var launched = new List<(string, IReadOnlyList<string>)>();
        NativeSupportHandler.Launcher = (program, args) => launched.Add((program, args));

        NativeSupportHandler.Instance.RestartAPP();

        Assert.True(Application.IsQuitting);
        Assert.Empty(launched);
        var (program, arguments) = NativeSupportHandler.CurrentCommandLine();
        Assert.Equal(Environment.ProcessPath, program);
        var expected = Environment.GetCommandLineArgs().Skip(1).ToList();
        // Under the dotnet host the process is dotnet itself and argument 0 is the assembly to
        // run, so that one has to be put back in front or the relaunch would have nothing to run.
        if (Path.GetFileNameWithoutExtension(program) == "dotnet")
        {
            expected.Insert(0, Environment.GetCommandLineArgs()[0]);
        }

        Assert.Equal(expected, arguments);
        Assert.True(host.Logged("重启应用："));
    }
}
