/*
 * Draws each sprite of the UI sample in code and packs them into one atlas named "Skin". Build
 * lists the parts, and every one goes through Shape, which asks a coverage function for the alpha
 * of each pixel. The rounded rectangle, circle and check mark functions derive coverage from the
 * distance to their outline, so edges fade over about one pixel.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;

namespace Orrery.Player.UiSample;

/// <summary>
/// The sample's sprite atlas, drawn at start-up: white rounded shapes (tinted by each image's colour) with
/// nine-slice borders, a knob, a check mark and a solid square, all on one texture.
/// </summary>
internal static class SampleSkin
{
    public static SpriteAtlas Build()
    {
        // The border must hold the curved corner, or stretching distorts it: "panel" has radius 18
        // inside 22. "pill" keeps 15 of 32 pixels per side, leaving a 2-pixel middle to stretch.
        var images = new List<(string, Texture2D, Vector4)>
        {
            ("white", Shape(8, 8, (_, _) => 1f), Vector4.Zero),
            ("panel", RoundedRect(64, 64, 18), new Vector4(22, 22, 22, 22)),
            ("button", RoundedRect(48, 48, 12), new Vector4(16, 16, 16, 16)),
            ("pill", RoundedRect(32, 32, 15.5f), new Vector4(15, 15, 15, 15)),
            ("knob", Circle(48, 22, 0), Vector4.Zero),
            ("ring", Circle(48, 22, 4), Vector4.Zero),
            ("check", Check(40), Vector4.Zero),
            ("box", RoundedRect(40, 40, 8), new Vector4(12, 12, 12, 12)),
        };
        return SpriteAtlas.Pack("Skin", images, padding: 2);
    }

    private static Texture2D Shape(int w, int h, Func<float, float, float> coverage)
    {
        var t = new Texture2D(w, h) { Name = "skin part" };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Sampling at pixel centres keeps shapes symmetric. Coverage may fall outside 0 to
                // 1, so it is clamped before the byte cast.
                var a = EngineMath.Clamp01(coverage(x + 0.5f, y + 0.5f));
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        }

        return t;
    }

    private static Texture2D RoundedRect(int w, int h, float radius) => Shape(w, h, (x, y) =>
    {
        var qx = MathF.Abs(x - (w / 2f)) - ((w / 2f) - radius);
        var qy = MathF.Abs(y - (h / 2f)) - ((h / 2f) - radius);
        // Signed distance to the outline, negative inside. For "panel" at (0.5, 32.5), qx is 17.5
        // and qy -13.5, giving -0.5 and full coverage.
        var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        return 0.5f - outside;
    });

    private static Texture2D Circle(int size, float radius, float ringWidth) => Shape(size, size, (x, y) =>
    {
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(size / 2f, size / 2f));
        var outer = 0.5f - (d - radius);
        // A ring also needs coverage from its inner edge: radius 22 and width 4 leave the band
        // from 18 to 22.
        return ringWidth <= 0 ? outer : MathF.Min(outer, 0.5f + (d - (radius - ringWidth)));
    });

    private static Texture2D Check(int size) => Shape(size, size, (x, y) =>
    {
        Vector2 a = new(size * 0.2f, size * 0.52f), b = new(size * 0.42f, size * 0.3f), c = new(size * 0.8f, size * 0.74f);
        var d = MathF.Min(Segment(new Vector2(x, y), a, b), Segment(new Vector2(x, y), b, c));
        return 0.5f - (d - (size * 0.07f));
    });

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point on the segment, which rounds the stroke's ends. The two
        // points must differ, or this divides by zero.
        var t = EngineMath.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + (ab * t));
    }
}
