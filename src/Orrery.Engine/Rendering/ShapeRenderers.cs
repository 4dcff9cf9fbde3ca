using System.Numerics;
using Orrery.Engine.Assets;

namespace Orrery.Engine.Rendering;

/// <summary>Draws a sprite (or a plain rectangle when it has none) at its transform, one world unit per pixel.</summary>
public sealed class SpriteRenderer : Renderer
{
    private readonly Vertex[] vertices = new Vertex[4];
    private static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];

    public Sprite? Sprite;

    public Color Color = Color.White;

    /// <summary>Size in pixels when there is no sprite (a sprite uses its own pixel size).</summary>
    public Vector2 Size = new(64, 64);

    protected override void Render(IGraphicsDevice device)
    {
        var size = Sprite is null ? Size : Sprite.Rect.Size;
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var m = Transform.LocalToWorldMatrix;
        var min = -pivot * size;
        var max = min + size;
        var uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var color = Color.ToColor32();
        vertices[0] = new Vertex(Vector3.Transform(new Vector3(min.X, max.Y, 0), m), new Vector2(uv.XMin, uv.YMax), color);
        vertices[1] = new Vertex(Vector3.Transform(new Vector3(max.X, max.Y, 0), m), new Vector2(uv.XMax, uv.YMax), color);
        vertices[2] = new Vertex(Vector3.Transform(new Vector3(max.X, min.Y, 0), m), new Vector2(uv.XMax, uv.YMin), color);
        vertices[3] = new Vertex(Vector3.Transform(new Vector3(min.X, min.Y, 0), m), new Vector2(uv.XMin, uv.YMin), color);
        device.DrawTriangles(vertices, QuadIndices, Sprite?.Texture, null);
    }
}

/// <summary>Draws a line of text with the device's built-in font at its transform (diagnostics and simple labels).</summary>
public sealed class DebugTextRenderer : Renderer
{
    public string Text = string.Empty;

    public int FontSize = 20;

    public Color Color = Color.White;

    protected override void Render(IGraphicsDevice device)
    {
        if (Text.Length > 0)
        {
            var p = Transform.Position;
            device.DrawDebugText(Text, new Vector2(p.X, p.Y), FontSize, Color);
        }
    }
}
