using System.Diagnostics;

namespace Orrery.Runtime.Tests.Startup;

/// <summary>
/// A real, tiny file system (tmpfs) mounted on a folder, to meet a full disk the way the runtime meets it. Mounting
/// needs root with the right to mount; elsewhere the tests that need it are skipped.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<bool> CanMount = new(Probe);

    private SmallDisk(string folder) => Folder = folder;

    public string Folder { get; }

    public static bool Available => CanMount.Value;

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/> KB on <paramref name="folder"/> (created when missing).</summary>
    public static SmallDisk Mount(string folder, int kilobytes)
    {
        Directory.CreateDirectory(folder);
        var (code, error) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder);
        if (code != 0)
        {
            throw new InvalidOperationException("mount failed: " + error);
        }

        return new SmallDisk(folder);
    }

    /// <summary>Writes a filler file until the disk is full; returns its path.</summary>
    public string Fill()
    {
        var path = Path.Combine(Folder, "filler.bin");
        var block = new byte[4096];
        try
        {
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
            while (true)
            {
                stream.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }

        return path;
    }

    public void Dispose() => Run("umount", "-l", Folder);

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return false;
        }

        var probe = Directory.CreateTempSubdirectory("orrery-smalldisk-probe-").FullName;
        try
        {
            if (Run("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", probe).Code != 0)
            {
                return false;
            }

            Run("umount", probe);
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
        finally
        {
            Directory.Delete(probe, true);
        }
    }

    private static (int Code, string Error) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, error);
    }
}

/// <summary>A test that needs <see cref="SmallDisk"/>: skipped where no tmpfs can be mounted.</summary>
public sealed class NeedsSmallDiskFactAttribute : FactAttribute
{
    public NeedsSmallDiskFactAttribute()
    {
        if (!SmallDisk.Available)
        {
            Skip = "mounting a small tmpfs needs root and the right to mount";
        }
    }
}
