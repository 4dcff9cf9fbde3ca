using Orrery.Engine.Assets;

namespace Orrery.Engine.Rendering;

/// <summary>
/// A texture the device draws into: cameras render into it, blits write it, materials and raw images sample it.
/// Temporary ones come from a pool (<see cref="GetTemporary"/>, <see cref="ReleaseTemporary"/>). On a headless
/// host it has a size but no pixels. Main thread only.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> FreeTemporaries = new();

    public RenderTexture(int width, int height, int depth = 24)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Depth = depth;
        Name = $"RenderTexture {width}x{height}";
    }

    /// <summary>Bits of the depth buffer (0: none).</summary>
    public int Depth { get; }

    public override bool IsBottomUp => true;

    /// <summary>True while it is handed out by <see cref="GetTemporary"/>.</summary>
    public bool IsTemporaryInUse { get; private set; }

    /// <summary>The target that <see cref="Texture2D.ReadPixels"/> reads (null: the window).</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>A pooled render texture of the size; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        for (var i = 0; i < FreeTemporaries.Count; i++)
        {
            var t = FreeTemporaries[i];
            if (t.Width == width && t.Height == height && t.Depth == depth && !t.IsDestroyed)
            {
                FreeTemporaries.RemoveAt(i);
                t.IsTemporaryInUse = true;
                return t;
            }
        }

        return new RenderTexture(width, height, depth) { IsTemporaryInUse = true, Name = $"TempBuffer {width}x{height}" };
    }

    /// <summary>Returns a temporary to the pool; releasing one twice or a non-temporary is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.IsTemporaryInUse)
        {
            return;
        }

        texture.IsTemporaryInUse = false;
        FreeTemporaries.Add(texture);
        if (FreeTemporaries.Count > 16)
        {
            var oldest = FreeTemporaries[0];
            FreeTemporaries.RemoveAt(0);
            oldest.Release();
        }
    }

    /// <summary>Frees the device's copy (it is made again on the next draw).</summary>
    public void Release()
    {
        if (DeviceHandle is IDisposable d)
        {
            d.Dispose();
        }

        DeviceHandle = null;
    }

    /// <summary>Marks the content changed (the device does this after drawing into it).</summary>
    internal void Touch() => Version++;
}
