using System.Numerics;
using Orrery.Engine.Assets;

namespace Orrery.Engine.Rendering;

/// <summary>
/// Draws a sprite (or a plain rectangle of <see cref="Size"/> when it has none) at its transform, tinted by
/// <see cref="Color"/>, mirrored by <see cref="FlipX"/> and <see cref="FlipY"/>. Under a camera a sprite is its
/// pixel size divided by its pixels per unit. Main thread only.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;

    public Color Color = Color.White;

    public bool FlipX;

    public bool FlipY;

    /// <summary>Size in world units when there is no sprite.</summary>
    public Vector2 Size = new(64, 64);

    protected internal override int BatchKey => HashCode.Combine(SharedMaterial?.GetHashCode() ?? 0, Sprite?.Texture.GetHashCode() ?? 0);

    /// <summary>The sprite's corners in world space: bottom left, bottom right, top right, top left.</summary>
    public void GetWorldCorners(Span<Vector3> corners, float spriteScale)
    {
        var size = Sprite is null ? Size : Sprite.Rect.Size * spriteScale;
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var min = -pivot * size;
        var max = min + size;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
        corners[2] = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
        corners[3] = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
    }

    // The world corners of the last draw and what they were made from: most sprites stand still, and a
    // stamp compare is cheaper than the matrices and four transforms.
    private readonly Vector3[] corners = new Vector3[4];
    private long cornersStamp;
    private Sprite? cornersSprite;
    private Vector2 cornersSize;

    protected internal override void Render(RenderContext context)
    {
        var sprite = Sprite;
        var size = sprite is null ? Size : sprite.Rect.Size * context.SpriteScale(sprite.PixelsPerUnit);
        var stamp = Transform.WorldStamp;
        if (stamp != cornersStamp || !ReferenceEquals(sprite, cornersSprite) || size != cornersSize)
        {
            var pivot = sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            var min = -pivot * size;
            var max = min + size;
            var m = Transform.LocalToWorldMatrix;
            corners[0] = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
            corners[1] = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
            corners[2] = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
            corners[3] = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
            cornersStamp = stamp;
            cornersSprite = sprite;
            cornersSize = size;
        }

        var uv = sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var (u0, u1) = FlipX ? (uv.XMax, uv.XMin) : (uv.XMin, uv.XMax);
        var (v0, v1) = FlipY ? (uv.YMax, uv.YMin) : (uv.YMin, uv.YMax);
        var color = Color.ToColor32();
        var q = context.Batcher.AddQuads(sprite?.Texture, SharedMaterial, 1);
        q[0] = new Vertex(corners[0], new Vector2(u0, v0), color);
        q[1] = new Vertex(corners[1], new Vector2(u1, v0), color);
        q[2] = new Vertex(corners[2], new Vector2(u1, v1), color);
        q[3] = new Vertex(corners[3], new Vector2(u0, v1), color);
    }
}
