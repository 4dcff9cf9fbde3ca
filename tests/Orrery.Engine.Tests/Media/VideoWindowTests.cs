/*
 * Plays a generated clip in a real window and checks the colours in a screenshot of it. The test
 * has ffmpeg write a short video into a temporary folder, stretches a RawImage with a VideoPlayer
 * over a 320 by 240 canvas and runs the host's loop. A helper behaviour on the same object asks
 * for the screenshot once the player has advanced and then ends the loop. The test then decodes
 * the image and samples one point in each half. It needs ffmpeg on the path as well as a display.
 */
using System.Diagnostics;
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Raylib;
using Orrery.Engine.UI.Core;
using Orrery.Engine.Video;

namespace Orrery.Engine.Tests.Media;

/// <summary>A test that opens a window; skipped without a display (./orrery test runs under Xvfb).</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reads Skip from the attribute, so setting it while the attribute is constructed is
    /// enough to skip the test before its body opens a window.
    /// </summary>
    public NeedsDisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no display: run under xvfb-run (./orrery test does)";
        }
    }
}

public sealed class VideoWindowTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("orrery-video-window-").FullName;

    [NeedsDisplayFact]
    public void RawImage_ShowingAPlayingVideo_PutsItsPixelsOnScreen()
    {
        // Red over blue, so the screenshot also shows that the picture is the right way up.
        var video = Path.Combine(root, "halves.mp4");
        // Two 64 by 24 inputs stacked make a 64 by 48 picture, the same 4:3 shape as the 320 by
        // 240 window. Ten frames at ten per second last one second.
        Ffmpeg(["-f", "lavfi", "-i", "color=c=red:size=64x24:rate=10", "-f", "lavfi", "-i", "color=c=blue:size=64x24:rate=10",
            "-filter_complex", "[0][1]vstack", "-frames:v", "10", "-c:v", "libx264", "-pix_fmt", "yuv420p", video]);
        var shot = Path.Combine(root, "shot.png");

        using var host = new WindowHost(new EngineOptions { PackagePath = root, DataPath = Path.Combine(root, "data"), ScreenWidth = 320, ScreenHeight = 240 }, "video test");
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var display = new SceneObject("display");
        var rect = display.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        // Anchors on opposite corners with a zero size delta make the rectangle fill the canvas,
        // which the sample points below rely on.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        display.AddComponent<RawImage>();
        var player = display.AddComponent<VideoPlayer>();
        player.Loop = true;
        player.Url = video;
        player.Play();
        var trigger = display.AddComponent<ScreenshotWhenShown>();
        trigger.Host = host;
        trigger.Player = player;
        trigger.Path = shot;

        // The limit ends the run if the video never shows a frame, so the test fails on the
        // missing file instead of hanging.
        host.Run(maxFrames: 3600);

        Assert.True(File.Exists(shot), "no screenshot: the video never showed a frame in the window");
        var image = ImageCodec.Decode(File.ReadAllBytes(shot))!.Value;
        Assert.Equal((320, 240), (image.Width, image.Height));
        // The two points are the centres of the upper and lower halves, far from the seam at y =
        // 120 where scaling can mix the colours.
        AssertNear(new Color32(255, 0, 0, 255), Pixel(image, 160, 60));
        AssertNear(new Color32(0, 0, 255, 255), Pixel(image, 160, 180));
    }

    private static Color32 Pixel(DecodedImage image, int x, int yFromTop)
    {
        // Four bytes per pixel, rows from the top: (160, 60) in a 320-wide image starts at (60 *
        // 320 + 160) * 4 = 77440.
        var i = ((yFromTop * image.Width) + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    /// <summary>
    /// Lossy video coding shifts colours, so each channel may be off by up to 39. Alpha is not
    /// compared.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) < 40 && Math.Abs(expected.G - actual.G) < 40 && Math.Abs(expected.B - actual.B) < 40, $"expected about {expected}, got {actual}");

    private static void Ffmpeg(string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-y" }.Concat(args))
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // Reading the error stream to its end before waiting keeps ffmpeg from blocking on a full
        // pipe.
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>Asks for a screenshot two frames after the player first shows a frame, then quits once it is saved.</summary>
    private sealed class ScreenshotWhenShown : Behaviour
    {
        /// <summary>
        /// Frame number the screenshot is booked for; -1 until the player has shown a frame, which
        /// also makes the booking happen once.
        /// </summary>
        private long due = -1;

        public WindowHost Host { get; set; } = null!;

        public VideoPlayer Player { get; set; } = null!;

        public string Path { get; set; } = "";

        protected override void OnUpdate()
        {
            var frame = SceneObject.Engine.Time.FrameCount;
            if (due < 0 && Player.Frame >= 1)
            {
                // If the player is first seen running on frame 50, the screenshot is booked for 53
                // and the quit comes on 55, after the booked frame has passed.
                due = frame + 3;
                Host.Screenshots[due] = Path;
            }
            else if (due > 0 && frame > due + 1)
            {
                Application.Quit();
            }
        }
    }
}
