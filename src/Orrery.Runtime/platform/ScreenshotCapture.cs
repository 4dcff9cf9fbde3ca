using System.Globalization;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.Tasks;

namespace CS;

/// <summary>One output size of a capture: a multiple of the game view's size, and whether it is made.</summary>
public sealed class ScreenshotResolution
{
    public float multiplier = 1;
    public bool active = true;

    /// <summary>The last capture at this size; null before the first.</summary>
    public Texture2D? texture;

    /// <summary>The PNG file of the last capture; null before the first or when it could not be written.</summary>
    public string? filePath;
}

/// <summary>
/// Captures the game view at the end of the frame into a texture and a PNG file (in the data folder's "Screenshots")
/// for each active resolution, at <see cref="scale"/> times the resolution's multiplier, then raises
/// <see cref="CaptureFinished"/>. Main thread only.
/// </summary>
public sealed class ScreenshotCapture : Behaviour
{
    public float scale = 1;

    public List<ScreenshotResolution> resolutions = [new ScreenshotResolution()];

    private static readonly SessionLocal<Action?> captureFinishedSlot = new();

    /// <summary>Raised once per finished capture, for every listener in the process.</summary>
    public static event Action? CaptureFinished
    {
        add => captureFinishedSlot.Value += value;
        remove => captureFinishedSlot.Value -= value;
    }

    public static string Folder => Path.Combine(PathRule.AppPersistentDataPath, "Screenshots");

    public bool IsCapturing { get; private set; }

    /// <summary>The texture of the first active resolution of the last capture.</summary>
    public Texture2D? FirstActiveTexture => resolutions.FirstOrDefault(r => r.active)?.texture;

    /// <summary>Captures every active resolution at the end of this frame (once, if asked again meanwhile).</summary>
    public void CaptureAllResolutions()
    {
        if (!IsCapturing)
        {
            IsCapturing = true;
            StartTask(CaptureAtEndOfFrame());
        }
    }

    private System.Collections.IEnumerator CaptureAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        var view = ScreenCapture.CaptureScreenshotAsTexture();
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try
        {
            foreach (var resolution in resolutions.Where(r => r.active))
            {
                var factor = Math.Max(0.01f, scale * resolution.multiplier);
                var width = Math.Max(1, (int)MathF.Round(view.Width * factor));
                var height = Math.Max(1, (int)MathF.Round(view.Height * factor));
                var texture = Resize(view, width, height);
                texture.Name = "Screenshot";
                resolution.texture = texture;
                resolution.filePath = Write(texture, Path.Combine(Folder, "screenshot-" + stamp + "-" + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture) + ".png"));
            }
        }
        finally
        {
            DestroyImmediate(view);
            IsCapturing = false;
        }

        captureFinishedSlot.Value?.Invoke();
    }

    /// <summary>A copy of <paramref name="source"/> at another size, each pixel taken from the nearest source pixel.</summary>
    public static Texture2D Resize(Texture2D source, int width, int height)
    {
        var from = source.RawPixels;
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var sy = Math.Min(source.Height - 1, (int)((y + 0.5) * source.Height / height));
            for (var x = 0; x < width; x++)
            {
                var sx = Math.Min(source.Width - 1, (int)((x + 0.5) * source.Width / width));
                from.Slice((sy * source.Width + sx) * 4, 4).CopyTo(pixels.AsSpan((y * width + x) * 4, 4));
            }
        }

        return Texture2D.FromRgba(width, height, pixels);
    }

    private static string? Write(Texture2D texture, string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, texture.EncodeToPng());
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("截图保存失败：" + path + " " + ex.Message);
            return null;
        }
    }
}
