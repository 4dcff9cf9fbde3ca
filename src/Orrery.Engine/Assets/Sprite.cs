using System.Numerics;

namespace Orrery.Engine.Assets;

/// <summary>A rectangle of a texture to draw, with a pivot and nine-slice borders. Main thread only.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's rectangle in the texture, in pixels from the bottom left.</summary>
    public Rect Rect { get; }

    /// <summary>The texture rectangle actually covered (the same as <see cref="Rect"/>: sprites are not trimmed).</summary>
    public Rect TextureRect => Rect;

    public Vector2 TextureRectOffset => Vector2.Zero;

    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>UV rectangle (0 to 1, from the bottom left).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) => new(texture, rect, pivot, pixelsPerUnit) { Name = texture.Name };
}
