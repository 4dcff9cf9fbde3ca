using Orrery.Engine.Assets;

namespace Orrery.ArtGen.Drawing;

/// <summary>Colour as a function of the pixel centre.</summary>
internal delegate Rgba Paint(float x, float y);

/// <summary>
/// An RGBA picture being drawn, origin at the top left, y down. Shapes are composited "over" with their
/// antialiased coverage; every operation is plain arithmetic, so the same calls give the same bytes.
/// </summary>
internal sealed class Pixmap
{
    private readonly float[] px;

    public Pixmap(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public void Fill(Shape shape, Rgba color, float opacity = 1f) => Fill(shape, (_, _) => color, opacity);

    public void Fill(Shape shape, Paint paint, float opacity = 1f)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(shape.X0) - 2);
        var y0 = Math.Max(0, (int)MathF.Floor(shape.Y0) - 2);
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(shape.X1) + 2);
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(shape.Y1) + 2);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var cx = x + 0.5f;
                var cy = y + 0.5f;
                var coverage = Math.Clamp(0.5f - shape.Distance(cx, cy), 0, 1);
                if (coverage > 0)
                {
                    Blend(x, y, paint(cx, cy), coverage * opacity);
                }
            }
        }
    }

    /// <summary>Fills the shape with an outline of <paramref name="width"/> pixels around it.</summary>
    public void FillOutlined(Shape shape, Paint paint, Rgba outline, float width)
    {
        Fill(shape.Grow(width), outline);
        Fill(shape, paint);
    }

    public void FillOutlined(Shape shape, Rgba color, Rgba outline, float width) => FillOutlined(shape, (_, _) => color, outline, width);

    /// <summary>A soft shadow: the shape blurred by stacking grown copies of falling opacity.</summary>
    public void Shadow(Shape shape, float blur, float opacity)
    {
        var steps = Math.Max(1, (int)blur);
        for (var i = steps; i >= 1; i--)
        {
            Fill(shape.Grow(i), new Rgba(0, 0, 0, 1), opacity / steps);
        }
    }

    public void Blend(int x, int y, Rgba c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        var a = Math.Clamp(c.A * coverage, 0, 1);
        var i = ((y * Width) + x) * 4;
        var da = px[i + 3];
        var outA = a + (da * (1 - a));
        if (outA <= 0)
        {
            return;
        }

        px[i] = ((c.R * a) + (px[i] * da * (1 - a))) / outA;
        px[i + 1] = ((c.G * a) + (px[i + 1] * da * (1 - a))) / outA;
        px[i + 2] = ((c.B * a) + (px[i + 2] * da * (1 - a))) / outA;
        px[i + 3] = outA;
    }

    /// <summary>RGBA bytes, rows from the top.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[px.Length];
        for (var i = 0; i < px.Length; i++)
        {
            bytes[i] = (byte)MathF.Round(Math.Clamp(px[i], 0, 1) * 255);
        }

        return bytes;
    }

    public byte[] EncodePng() =>
        ImageCodec.EncodePng(new DecodedImage(Width, Height, ToBytes())) ?? throw new InvalidOperationException("The image codec could not encode a PNG.");
}
