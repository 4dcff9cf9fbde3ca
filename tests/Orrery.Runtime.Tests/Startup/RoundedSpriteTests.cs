using System.Numerics;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

public sealed class RoundedSpriteTests
{
    [Theory]
    [InlineData(20, 20, 8f, 1f)] // the nine-slice sprite: even sides
    [InlineData(21, 13, 5f, 1f)] // odd sides: the middle row and column are their own mirror
    [InlineData(712, 18, 9f, 1f)] // the loading bar
    [InlineData(111, 57, 26f, 24f)] // a soft glow
    [InlineData(1, 1, 0f, 1f)]
    public void Pixels_AnySize_MatchEveryPixelComputedOnItsOwn(int w, int h, float radius, float softness)
    {
        var pixels = RoundedSprite.Pixels(w, h, radius, softness);

        Assert.Equal(w * h * 4, pixels.Length);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = ((y * w) + x) * 4;
                Assert.Equal((255, 255, 255, Coverage(x, y, w, h, radius, softness)), (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]));
            }
        }
    }

    /// <summary>The shape's alpha at one pixel, straight from its distance to the edge.</summary>
    private static byte Coverage(int x, int y, int w, int h, float radius, float softness)
    {
        var inset = softness / 2f;
        var halfW = (w / 2f) - inset;
        var halfH = (h / 2f) - inset;
        var r = MathF.Min(radius, MathF.Min(halfW, halfH));
        var qx = MathF.Abs(x + 0.5f - (w / 2f)) - (halfW - r);
        var qy = MathF.Abs(y + 0.5f - (h / 2f)) - (halfH - r);
        var d = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - r;
        var a = Math.Clamp(0.5f - (d / softness), 0f, 1f);
        a = a * a * (3 - (2 * a));
        return (byte)MathF.Round(a * 255);
    }
}
