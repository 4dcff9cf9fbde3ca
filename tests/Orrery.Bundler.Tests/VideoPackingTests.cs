/*
 * Checks how video files travel through a build into engine clips. The tests make real clips with
 * ffmpeg, which must be on the path, build the fixture around them, and read the clips back from
 * the built bundles through a headless host.
 */
using System.Diagnostics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Bundles;
using Orrery.Engine.Hosting;

namespace Orrery.Bundler.Tests;

public class VideoPackingTests
{
    [Fact]
    public void Build_VideoFiles_ShipAsFilesByDefault_AndAsFramesWhenTheSidecarAsks()
    {
        using var game = new FixtureGame();
        var folder = game.PathOf("Assets/Prefabs/Video");
        Directory.CreateDirectory(folder);
        MakeVideo(Path.Combine(folder, "Intro.mp4"));
        MakeVideo(Path.Combine(folder, "Outro.mp4"));
        File.WriteAllText(Path.Combine(folder, "Outro.mp4.json"), """{"packAs": "frames"}""");

        var report = game.Build();
        // Declared after the game, so it is disposed first, before the folder with its package is
        // deleted.
        using var host = new HeadlessHost(new EngineOptions { PackagePath = report.PackageFolder, DataPath = Path.Combine(game.Folder, "data") });
        // Searches all bundles, so the test does not depend on how they are named. ToDictionary
        // throws if two clips share a name.
        var clips = Directory.EnumerateFiles(Path.Combine(report.PackageFolder, "abfile"), "*.ab", SearchOption.AllDirectories)
            .Select(AssetBundle.LoadFromFile)
            .SelectMany(b => b?.LoadAllAssets<VideoClip>() ?? [])
            .ToDictionary(c => c.Name);

        var intro = clips["Intro"];
        Assert.False(intro.IsFrameSequence);
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "Intro.mp4")), intro.EncodedBytes);
        // The file is shipped byte for byte, yet its frame count and size are still known to the
        // clip.
        Assert.Equal((5, 32, 24), (intro.FrameCount, intro.Width, intro.Height));

        var outro = clips["Outro"];
        Assert.True(outro.IsFrameSequence);
        Assert.Equal((5, 10.0, 32, 24), (outro.FrameCount, outro.FrameRate, outro.Width, outro.Height));
        Assert.DoesNotContain(clips.Keys, k => k.Contains("json", StringComparison.Ordinal));
    }

    [Fact]
    public void Build_FileThatIsNoVideo_FailsNamingIt()
    {
        using var game = new FixtureGame();
        var path = game.PathOf("Assets/Prefabs/Video/Broken.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "not a video");

        var error = Assert.Throws<BuildException>(() => game.Build());
        Assert.Contains("Broken.mp4", error.Message, StringComparison.Ordinal);
    }

    private static void MakeVideo(string path)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        // Five 32 by 24 frames at 10 per second, the numbers asserted above. yuv420p needs even
        // sides.
        foreach (var a in new[] { "-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", "testsrc=size=32x24:rate=10", "-frames:v", "5", "-c:v", "libx264", "-pix_fmt", "yuv420p", path })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // Read to the end before waiting: ffmpeg would block on a full pipe while the test waited
        // for it to exit.
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
    }
}
