namespace Orrery.ArtGen.Drawing;

/// <summary>Gradients and patterns used across the art.</summary>
internal static class Paints
{
    public static Paint Solid(Rgba c) => (_, _) => c;

    /// <summary>From <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static Paint Vertical(Rgba top, Rgba bottom, float y0, float y1) => (_, y) => Rgba.Lerp(top, bottom, (y - y0) / MathF.Max(y1 - y0, 1));

    public static Paint Horizontal(Rgba left, Rgba right, float x0, float x1) => (x, _) => Rgba.Lerp(left, right, (x - x0) / MathF.Max(x1 - x0, 1));

    public static Paint Radial(float cx, float cy, float r, Rgba inner, Rgba outer) =>
        (x, y) => Rgba.Lerp(inner, outer, MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / r);

    /// <summary>Light from the top left: lighter near (x0, y0), darker towards (x1, y1).</summary>
    public static Paint Lit(Rgba c, float x0, float y0, float x1, float y1, float strength = 0.25f) => (x, y) =>
    {
        var t = (((x - x0) / MathF.Max(x1 - x0, 1)) + ((y - y0) / MathF.Max(y1 - y0, 1))) / 2;
        return c.Shade(1 + strength - (t * strength * 2));
    };
}

/// <summary>A small deterministic random source (xorshift), so the art is the same on every machine.</summary>
internal sealed class Dice(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x1000000;
    }

    public float Range(float min, float max) => min + ((max - min) * Next());
}
