using System.Numerics;
using System.Runtime.CompilerServices;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.UI.Core;
using Color32 = Orrery.Engine.Color32;

namespace Quelt.Updated;

/// <summary>
/// Gives the image on its object a white rounded rectangle drawn at run time, tinted by the image's colour, so the
/// built-in panels need no image files. Without a <see cref="Size"/> the sprite is small with nine-slice borders (the image
/// is made sliced); with one it is drawn at that size (for filled bars, whose fill must not stretch the corners).
/// A <see cref="Softness"/> above one pixel blurs the edge, for shadows and glows. Main thread only.
/// </summary>
public sealed class RoundedSprite : Behaviour
{
    private static readonly ConditionalWeakTable<OrreryEngine, Dictionary<(int, int, float, float), Sprite>> Caches = new();

    /// <summary>Corner radius in pixels.</summary>
    public float Radius = 8f;

    /// <summary>Width of the edge's fade in pixels; 1 is a crisp anti-aliased edge.</summary>
    public float Softness = 1f;

    /// <summary>Texture size in pixels; zero makes a nine-slice sprite.</summary>
    public Vector2 Size;

    protected override void OnCreate()
    {
        if (SceneObject.GetComponent<Image>() is { } image)
        {
            image.Sprite = Get(Radius, Softness, Size);
            if (image.Type == ImageType.Simple && image.HasBorder)
            {
                image.Type = ImageType.Sliced;
            }
        }
    }

    /// <summary>The shared sprite of these measures for the running engine.</summary>
    public static Sprite Get(float radius, float softness, Vector2 size)
    {
        radius = MathF.Max(0, radius);
        softness = MathF.Max(1, softness);
        var sliced = size.X <= 0 || size.Y <= 0;
        var edge = (int)MathF.Ceiling(radius + softness);
        var w = sliced ? (edge * 2) + 2 : (int)MathF.Round(size.X);
        var h = sliced ? (edge * 2) + 2 : (int)MathF.Round(size.Y);
        var cache = Caches.GetOrCreateValue(OrreryEngine.Current);
        var key = (w, h, radius, softness);
        if (cache.TryGetValue(key, out var cached) && EngineObject.IsAlive(cached))
        {
            return cached;
        }

        var texture = Draw(w, h, radius, softness);
        var border = sliced ? new Vector4(edge, edge, edge, edge) : Vector4.Zero;
        var sprite = new Sprite(texture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, border) { Name = texture.Name };
        cache[key] = sprite;
        return sprite;
    }

    private static Texture2D Draw(int w, int h, float radius, float softness) =>
        Texture2D.FromRgba(w, h, Pixels(w, h, radius, softness), $"rounded {w}x{h} r{radius} s{softness}");

    /// <summary>
    /// White pixels with the shape's coverage as alpha, rows from the top. The shape is symmetric about both centre
    /// lines, so one quarter is computed and mirrored into the other three: the glow behind the loading panel is
    /// 1100 x 560 pixels and is drawn while the first frames wait for it.
    /// </summary>
    internal static byte[] Pixels(int w, int h, float radius, float softness)
    {
        var rgba = new byte[w * h * 4];
        var inset = softness / 2f;
        var halfW = (w / 2f) - inset;
        var halfH = (h / 2f) - inset;
        var r = MathF.Min(radius, MathF.Min(halfW, halfH));
        for (var y = 0; y < (h + 1) / 2; y++)
        {
            for (var x = 0; x < (w + 1) / 2; x++)
            {
                // Signed distance to the rounded rectangle's edge, negative inside.
                var qx = MathF.Abs(x + 0.5f - (w / 2f)) - (halfW - r);
                var qy = MathF.Abs(y + 0.5f - (h / 2f)) - (halfH - r);
                var d = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - r;
                var a = Math.Clamp(0.5f - (d / softness), 0f, 1f);
                a = a * a * (3 - (2 * a));
                var alpha = (byte)MathF.Round(a * 255);
                Put(rgba, w, x, y, alpha);
                Put(rgba, w, w - 1 - x, y, alpha);
                Put(rgba, w, x, h - 1 - y, alpha);
                Put(rgba, w, w - 1 - x, h - 1 - y, alpha);
            }
        }

        return rgba;
    }

    private static void Put(byte[] rgba, int w, int x, int y, byte alpha)
    {
        var i = ((y * w) + x) * 4;
        rgba[i] = 255;
        rgba[i + 1] = 255;
        rgba[i + 2] = 255;
        rgba[i + 3] = alpha;
    }
}
