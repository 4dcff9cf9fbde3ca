using Orrery.Engine.Assets;

namespace Orrery.Engine.Rendering;

/// <summary>
/// Captures the game view: every camera and layer (UI, immediate-mode GUI) drawn again, now, into a render texture of
/// the window's size and read back. Works in any phase of the frame; the window's own frame is not touched. On a
/// headless host the capture has the right size and no content (transparent pixels). Main thread only.
/// </summary>
public static class ScreenCapture
{
    /// <summary>A readable texture of what the game view shows now.</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var engine = OrreryEngine.Current;
        var target = RenderTexture.GetTemporary(Math.Max(1, engine.Device.Width), Math.Max(1, engine.Device.Height), 24);
        try
        {
            engine.Render.RenderViewInto(target);
            var texture = Graphics.ToTexture2D(target);
            texture.Name = "Screenshot";
            return texture;
        }
        finally
        {
            RenderTexture.ReleaseTemporary(target);
        }
    }

    /// <summary>Writes what the game view shows now as a PNG file; false (and a warning) when it cannot be written.</summary>
    public static bool CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var texture = CaptureScreenshotAsTexture();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, texture.EncodeToPng());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineLog.Warning($"Screenshot {path} could not be written: {ex.Message}");
            return false;
        }
        finally
        {
            texture.IsDestroyed = true;
        }
    }
}
