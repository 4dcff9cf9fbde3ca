/*
 * Checks screen capture from the manager's request to the finished textures and PNG files.
 * CSScreenshotManager.Capture only takes the callback; the picture comes some frames later through
 * the ScreenshotCapture on the same object, so tests step the host before looking. Resize is
 * tested on its own with a small texture whose pixels are all different.
 */
using CS;
using Orrery.Engine;
using Orrery.Engine.Assets;

namespace Orrery.Runtime.Tests.Platform;

public sealed class ScreenshotTests : IDisposable
{
    public ScreenshotTests() => PlatformStatics.Reset();

    public void Dispose() => PlatformStatics.Reset();

    [Fact]
    public void Capture_TwoScales_TexturesAndPngFilesOfTheScaledSizes()
    {
        using var host = new RuntimeHost();
        var holder = new SceneObject("Shots");
        // Added before the manager, so that the manager works with this component and its two
        // sizes.
        var capture = holder.AddComponent<ScreenshotCapture>();
        capture.resolutions = [new ScreenshotResolution { multiplier = 1 }, new ScreenshotResolution { multiplier = 0.5f }];
        var manager = holder.AddComponent<CSScreenshotManager>();
        Texture2D? got = null;

        manager.Capture(t => got = t);
        Assert.True(host.Host.StepUntil(() => got is not null, maxFrames: 10));

        var (w, h) = (host.Host.Device.Width, host.Host.Device.Height);
        Assert.Equal((w, h), (got!.Width, got.Height));
        var half = capture.resolutions[1];
        Assert.Equal((w / 2, h / 2), (half.texture!.Width, half.texture.Height));
        foreach (var resolution in capture.resolutions)
        {
            var file = Texture2D.FromEncoded(File.ReadAllBytes(resolution.filePath!), "file")!;
            Assert.Equal((resolution.texture!.Width, resolution.texture.Height), (file.Width, file.Height));
            // PNG is lossless, so the decoded file must match the texture byte for byte, not
            // merely in size.
            Assert.Equal(resolution.texture.RawPixels.ToArray(), file.RawPixels.ToArray());
            Assert.StartsWith(ScreenshotCapture.Folder, resolution.filePath, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Resize_HalfAndDouble_EachPixelFromItsSourcePixel()
    {
        using var host = new RuntimeHost();
        var source = new Texture2D(4, 2);
        for (var y = 0; y < 2; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                // Red tells the column (0, 60, 120, 180) and green the row (0 or 200), so a pixel
                // taken from the wrong place shows up.
                source.SetPixel(x, y, new Color32((byte)(x * 60), (byte)(y * 200), 7, 255));
            }
        }

        var doubled = ScreenshotCapture.Resize(source, 8, 4);
        // Two columns out of four come from source columns 1 and 3, with red 60 and 180; nothing
        // is averaged.
        var halved = ScreenshotCapture.Resize(source, 2, 1);

        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                Assert.Equal(source.GetPixel(x / 2, y / 2), doubled.GetPixel(x, y));
            }
        }

        // Which of the two rows a halved row takes is the sampler's choice; the columns are fixed.
        Assert.Equal([source.GetPixel(1, 0).R, source.GetPixel(3, 0).R], [halved.GetPixel(0, 0).R, halved.GetPixel(1, 0).R]);
    }

    [Fact]
    public void Capture_CalledTwiceBeforeTheFirstFinishes_OneTextureToTheSecondCallback()
    {
        using var host = new RuntimeHost();
        var manager = new SceneObject("Shots").AddComponent<CSScreenshotManager>();
        var calls = new List<string>();

        // The second request replaces the callback of the first, which is never called. Three
        // frames are enough for a second picture to show up if one were taken.
        manager.Capture(_ => calls.Add("first"));
        manager.Capture(t => calls.Add("second " + (t is not null)));
        host.Host.Steps(3);

        Assert.Equal(["second True"], calls);
    }

    [Fact]
    public void Scale_ChangedAfterCreation_CaptureComponentKeepsTheFirst()
    {
        using var host = new RuntimeHost();
        var holder = new SceneObject("Shots");
        var manager = holder.AddComponent<CSScreenshotManager>();

        // The manager made its own ScreenshotCapture when it was added and gave it the scale of
        // that moment, 1. Setting m_Scale later does not reach it.
        manager.m_Scale = 2;

        Assert.Equal(1, holder.GetComponent<ScreenshotCapture>()!.scale);
        Assert.Same(manager, CSScreenshotManager.Instance);
    }
}
