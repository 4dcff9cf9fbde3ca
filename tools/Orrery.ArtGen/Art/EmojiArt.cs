/*
 * Paints ten emoji and adds them as sprites to one atlas. The four faces go through FaceWith,
 * which paints the head and then calls the method it was given to put the features on top; the
 * other six paint a canvas of their own. Sprite names are written out in Draw as well as in Names,
 * so the two lists have to be kept in step by hand.
 */
using Orrery.ArtGen.Drawing;

namespace Orrery.ArtGen.Art;

/// <summary>48 px emoji for the chat's rich text: the names are the tags players type (":smile:" shows "smile").</summary>
internal static class EmojiArt
{
    public const string Atlas = "Assets/Prefabs/UI/Atlas/Emoji.atlas";

    /// <summary>Every emoji name, in the order the chat's picker shows them.</summary>
    public static readonly string[] Names = ["smile", "laugh", "wink", "sad", "heart", "star", "sun", "fish", "palm", "wave"];

    /// <summary>
    /// Sets the canvas alone. The shapes use literal coordinates laid out for 48 px, so a new size
    /// would not scale them.
    /// </summary>
    private const int Size = 48;
    private static readonly Rgba Line = Palette.Ink;
    private static readonly Rgba Face = Rgba.Hex("#FFD04A");
    private static readonly Rgba FaceDark = Rgba.Hex("#F0A52A");

    /// <summary>
    /// Draw doesn't read Names: a new emoji needs both an entry there and a call here with the same
    /// spelling.
    /// </summary>
    public static void Draw(ArtOutput output)
    {
        output.Sprite(Atlas, "smile", FaceWith(Smile));
        output.Sprite(Atlas, "laugh", FaceWith(Laugh));
        output.Sprite(Atlas, "wink", FaceWith(Wink));
        output.Sprite(Atlas, "sad", FaceWith(Sad));
        output.Sprite(Atlas, "heart", Heart());
        output.Sprite(Atlas, "star", Star());
        output.Sprite(Atlas, "sun", Sun());
        output.Sprite(Atlas, "fish", Fish());
        output.Sprite(Atlas, "palm", Palm());
        output.Sprite(Atlas, "wave", Wave());
    }

    private static Pixmap FaceWith(Action<Pixmap> features)
    {
        var p = new Pixmap(Size, Size);
        // The gradient's centre, (18, 16), lies up and left of the head's centre, (24, 24), which
        // puts the highlight there.
        p.FillOutlined(Shape.Circle(24, 24, 20), Paints.Radial(18, 16, 26, Face.Shade(1.15f), FaceDark), Line, 2.5f);
        features(p);
        return p;
    }

    /// <summary>
    /// Sits 7 px either side of the head's centre line, x 24. Smile and Sad share it, while Laugh
    /// and Wink draw their own eyes.
    /// </summary>
    private static void Eyes(Pixmap p)
    {
        p.Fill(Shape.Ellipse(17, 19, 2.6f, 3.6f), Line);
        p.Fill(Shape.Ellipse(31, 19, 2.6f, 3.6f), Line);
    }

    private static void Smile(Pixmap p)
    {
        Eyes(p);
        // The lower half of a ring: a smile.
        var ring = Shape.Circle(24, 26, 10).Subtract(Shape.Circle(24, 26, 7.5f));
        // The ring is 10 - 7.5 = 2.5 px thick around y 26; clipping from y 27 down leaves the arc
        // that ends at y 36.
        p.Fill(ring.Intersect(Shape.Rect(10, 27, 28, 12)), Line);
    }

    private static void Laugh(Pixmap p)
    {
        p.Fill(Shape.Line(13, 19, 17, 16, 2.5f).Union(Shape.Line(17, 16, 21, 19, 2.5f)), Line);
        p.Fill(Shape.Line(27, 19, 31, 16, 2.5f).Union(Shape.Line(31, 16, 35, 19, 2.5f)), Line);
        // The clip starts at the circle's centre, y 27, so the mouth is a half disc with its flat
        // side up.
        var mouth = Shape.Circle(24, 27, 10).Intersect(Shape.Rect(12, 27, 24, 12));
        p.FillOutlined(mouth, Rgba.Hex("#8A2B1E"), Line, 2f);
        p.Fill(Shape.Ellipse(24, 34, 5, 2.5f).Intersect(mouth), Rgba.Hex("#E86A5A"));
    }

    private static void Wink(Pixmap p)
    {
        p.Fill(Shape.Ellipse(17, 19, 2.6f, 3.6f), Line);
        p.Fill(Shape.Line(27, 19, 35, 19, 2.5f), Line);
        var ring = Shape.Circle(24, 26, 10).Subtract(Shape.Circle(24, 26, 7.5f));
        p.Fill(ring.Intersect(Shape.Rect(10, 27, 28, 12)), Line);
    }

    private static void Sad(Pixmap p)
    {
        Eyes(p);
        // The ring's centre lies low, at y 40, and the clip keeps y 28 to 34, so what remains is
        // the top of the ring: a mouth curving downwards.
        var ring = Shape.Circle(24, 40, 10).Subtract(Shape.Circle(24, 40, 7.5f));
        p.Fill(ring.Intersect(Shape.Rect(10, 28, 28, 6)), Line);
        p.FillOutlined(Shape.Ellipse(33, 27, 2.5f, 3.5f), Palette.SeaShallow, Palette.Blue, 1.2f);
    }

    private static Pixmap Heart()
    {
        var p = new Pixmap(Size, Size);
        // Two lobes and a triangle are joined before filling, so the outline runs round the whole
        // heart and not round each part.
        var heart = Shape.Circle(16, 18, 10).Union(Shape.Circle(32, 18, 10)).Union(Shape.Polygon(7, 22, 41, 22, 24, 42));
        p.FillOutlined(heart, Paints.Vertical(Rgba.Hex("#FF7A8A"), Rgba.Hex("#D8283E"), 8, 42), Line, 2.5f);
        p.Fill(Shape.Ellipse(14, 15, 3, 2), Palette.White.WithAlpha(0.7f));
        return p;
    }

    private static Pixmap Star()
    {
        var p = new Pixmap(Size, Size);
        // Ten corners as x, y pairs, alternating between radius 21 for tips and 9 for notches, 36
        // degrees apart. Starting at -pi/2 points the first tip up: i = 0 gives (24, 5) and i = 1
        // about (29.3, 18.7). The centre is y 26 because the lowest tips reach just 17 px down, to
        // y 43, so the star spans 5 to 43 and looks centred on 24.
        var points = new float[20];
        for (var i = 0; i < 10; i++)
        {
            var a = (-MathF.PI / 2) + (i * MathF.PI / 5);
            var r = i % 2 == 0 ? 21f : 9f;
            points[i * 2] = 24 + (MathF.Cos(a) * r);
            points[(i * 2) + 1] = 26 + (MathF.Sin(a) * r);
        }

        p.FillOutlined(Shape.Polygon(points), Paints.Vertical(Palette.Gold.Shade(1.2f), Rgba.Hex("#E89A1A"), 4, 46), Line, 2.5f);
        return p;
    }

    private static Pixmap Sun()
    {
        var p = new Pixmap(Size, Size);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            p.Fill(Shape.Line(24 + (MathF.Cos(a) * 14), 24 + (MathF.Sin(a) * 14), 24 + (MathF.Cos(a) * 21), 24 + (MathF.Sin(a) * 21), 4), Rgba.Hex("#F59A1A"));
        }

        p.FillOutlined(Shape.Circle(24, 24, 12), Paints.Radial(20, 20, 14, Rgba.Hex("#FFF2A0"), Palette.Gold), Line, 2f);
        return p;
    }

    private static Pixmap Fish()
    {
        var p = new Pixmap(Size, Size);
        // The tail's point, x 33, lies inside the body, which ends at x 36, so the two merge under
        // one outline.
        var body = Shape.Ellipse(21, 24, 15, 10).Union(Shape.Polygon(33, 24, 45, 13, 45, 35));
        p.FillOutlined(body, Paints.Vertical(Palette.SeaShallow, Palette.Blue, 12, 36), Line, 2.5f);
        p.Fill(Shape.Circle(13, 21, 2.5f), Line);
        p.Fill(Shape.Line(22, 17, 22, 31, 2f), Palette.SeaDeep.WithAlpha(0.6f));
        return p;
    }

    private static Pixmap Palm()
    {
        var p = new Pixmap(Size, Size);
        p.FillOutlined(Shape.Ellipse(24, 43, 16, 4), Palette.Sand, Palette.SandDark, 1.5f);
        p.FillOutlined(Shape.Polygon(22, 42, 27, 42, 28, 18, 24, 18), Paints.Horizontal(Palette.Wood.Shade(1.2f), Palette.WoodDark, 22, 28), Line, 2f);
        foreach (var (dx, dy) in new[] { (-16f, 4f), (16f, 4f), (-12f, -8f), (12f, -8f), (0f, -12f) })
        {
            p.FillOutlined(Shape.Line(26, 17, 26 + dx, 17 + dy, 6), Palette.Leaf, Line, 1.5f);
        }

        return p;
    }

    private static Pixmap Wave()
    {
        // A raised open hand: hello.
        var p = new Pixmap(Size, Size);
        var hand = Shape.RoundRect(13, 20, 20, 22, 8);
        for (var i = 0; i < 4; i++)
        {
            // Finger bases are 5 px apart and tips 5.5 px, so the fingers fan out slightly. The
            // first tip is lowered by 4 px and the last by 3: they end at y 12, 8, 8 and 11. The
            // bases, at y 24, lie inside the palm, which starts at y 20, so the union leaves no
            // gap.
            hand = hand.Union(Shape.Line(16 + (i * 5), 24, 15 + (i * 5.5f), 8 + (i == 0 ? 4 : i == 3 ? 3 : 0), 4.5f));
        }

        hand = hand.Union(Shape.Line(32, 32, 40, 22, 5));
        p.FillOutlined(hand, Paints.Vertical(Face.Shade(1.1f), FaceDark, 6, 42), Line, 2.2f);
        p.Fill(Shape.Line(5, 12, 8, 6, 1.8f).Union(Shape.Line(4, 20, 9, 18, 1.8f)), Line);
        return p;
    }
}
