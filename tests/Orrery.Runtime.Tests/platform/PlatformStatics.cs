using System.Diagnostics;

namespace Orrery.Runtime.Tests.Platform;

/// <summary>A new runtime session around a platform test, and small clips made with the installed ffmpeg.</summary>
internal static class PlatformStatics
{
    /// <summary>Starts a new runtime session, so no bridge keeps what an earlier test gave it.</summary>
    public static void Reset() => RuntimeHost.StartSession();

    /// <summary>
    /// Steps the manual clock a frame at a time until <paramref name="condition"/> holds; throws, naming the condition,
    /// when it did not within <paramref name="seconds"/> of wall time (decoders and HTTP transfers run on their own
    /// threads). True so the callers read as assertions.
    /// </summary>
    public static bool WaitUntil(this Orrery.Engine.Hosting.HeadlessHost host, Func<bool> condition, double seconds = 60, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        host.StepUntil(condition, TimeSpan.FromSeconds(seconds), conditionText: what);
        return true;
    }

    /// <summary>The runtime's built-in templates (loading panel, message box) in the host's package, as a built package has them.</summary>
    public static void CopyRuntimeBuiltin(RuntimeHost host) =>
        Lua.ScriptGame.CopyFolder(Path.Combine(AppContext.BaseDirectory, "runtime-builtin"), Path.Combine(host.PackagePath, "builtin"));

    /// <summary>A test-pattern H.264 clip of <paramref name="frames"/> frames at <paramref name="rate"/> frames per second.</summary>
    public static string Clip(string folder, int frames, int rate)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"clip-{frames}-{rate}.mp4");
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", $"testsrc=size=64x48:rate={rate}", "-frames:v", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", path })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "ffmpeg did not finish");
        Assert.True(process.ExitCode == 0, error);
        return path;
    }
}
