/*
 * Paints the interface icons, each on its own 64 by 64 canvas, and adds them to one atlas. Draw
 * pairs every sprite name with the method that paints it; the methods share nothing but the
 * outline colour, so one can be changed without touching the rest. Within a method later fills
 * cover earlier ones, and parts that should share one outline are joined with Union before they
 * are filled.
 */
using Orrery.ArtGen.Drawing;

namespace Orrery.ArtGen.Art;

/// <summary>64 px icons: resources and the buttons of the screens.</summary>
internal static class IconArt
{
    public const string Atlas = "Assets/Prefabs/UI/Atlas/Icons.atlas";

    /// <summary>
    /// The strings are the names the sprites get in the atlas, so renaming a method leaves the
    /// output alone while changing a string does not.
    /// </summary>
    public static void Draw(ArtOutput output)
    {
        output.Sprite(Atlas, "wood", Wood());
        output.Sprite(Atlas, "stone", Stone());
        output.Sprite(Atlas, "food", Food());
        output.Sprite(Atlas, "gear", Gear());
        output.Sprite(Atlas, "chat", Chat());
        output.Sprite(Atlas, "hammer", Hammer());
        output.Sprite(Atlas, "arrow_up", ArrowUp());
        output.Sprite(Atlas, "close", Close());
        output.Sprite(Atlas, "globe", Globe());
        output.Sprite(Atlas, "person", Person());
        output.Sprite(Atlas, "crate", Crate());
        output.Sprite(Atlas, "music", Music());
        output.Sprite(Atlas, "sound", Sound());
        output.Sprite(Atlas, "server", Server());
        output.Sprite(Atlas, "send", Send());
        output.Sprite(Atlas, "film", Film());
        output.Sprite(Atlas, "camera", Camera());
    }

    private static readonly Rgba Line = Palette.Ink;

    internal static Pixmap Wood()
    {
        var p = new Pixmap(64, 64);
        // Order matters: the second log overlaps the first and hides its cut end, and the third
        // rests on both, its lower side at y 18 + 16 = 34 where theirs begin.
        foreach (var (x, y) in new[] { (10f, 34f), (26f, 34f), (18f, 18f) })
        {
            var log = Shape.RoundRect(x, y, 30, 16, 8);
            p.FillOutlined(log, Paints.Vertical(Palette.Wood.Shade(1.25f), Palette.WoodDark, y, y + 16), Line, 2.5f);
            p.FillOutlined(Shape.Circle(x + 24, y + 8, 6), Rgba.Hex("#E8C08A"), Palette.WoodDark, 1.5f);
            p.Fill(Shape.Circle(x + 24, y + 8, 2.2f), Palette.WoodDark.WithAlpha(0.7f));
        }

        return p;
    }

    internal static Pixmap Stone()
    {
        var p = new Pixmap(64, 64);
        // The numbers given to Paints.Lit repeat the polygon's bounding box, x 6 to 40 and y 22 to
        // 52, so a moved corner may need them changed too. The second stone is painted later and
        // stands in front.
        p.FillOutlined(Shape.Polygon(6, 52, 12, 30, 26, 22, 38, 30, 40, 52), Paints.Lit(Palette.Stone, 6, 22, 40, 52), Line, 2.5f);
        p.FillOutlined(Shape.Polygon(28, 54, 34, 36, 46, 28, 58, 38, 58, 54), Paints.Lit(Palette.Stone.Shade(0.9f), 28, 28, 58, 54), Line, 2.5f);
        p.Fill(Shape.Line(16, 34, 24, 28, 3), Palette.White.WithAlpha(0.5f));
        p.Fill(Shape.Line(38, 40, 45, 34, 3), Palette.White.WithAlpha(0.5f));
        return p;
    }

    internal static Pixmap Food()
    {
        // A sheaf of wheat tied with a band.
        var p = new Pixmap(64, 64);
        foreach (var (dx, tilt) in new[] { (-10f, -8f), (0f, 0f), (10f, 8f) })
        {
            // The stalks fan out: the right one runs from x 35 at the foot to x 50 at the top. A 5
            // px ink line under a 2.5 px coloured one leaves a dark rim of 1.25 px on either side.
            p.Fill(Shape.Line(32 + (dx * 0.3f), 58, 32 + dx + tilt, 24, 5), Line);
            p.Fill(Shape.Line(32 + (dx * 0.3f), 58, 32 + dx + tilt, 24, 2.5f), Palette.Wheat.Shade(0.85f));
            for (var k = 0; k < 4; k++)
            {
                var cy = 10 + (k * 6);
                // Shifts each lower grain back towards the middle so the ear follows its stalk. On
                // the right stalk the centres go 50, 49.36, 48.72, 48.08 as y goes from 10 to 28.
                var cx = 32 + dx + tilt + (k * tilt * -0.08f);
                p.FillOutlined(Shape.Ellipse(cx, cy, 4.5f, 5.5f), Paints.Vertical(Palette.Wheat.Shade(1.3f), Palette.Wheat.Shade(0.85f), cy - 5, cy + 5), Line, 1.8f);
            }
        }

        p.FillOutlined(Shape.RoundRect(22, 40, 20, 7, 3), Palette.RoofRed, Line, 1.8f);
        return p;
    }

    internal static Pixmap Gear()
    {
        var p = new Pixmap(64, 64);
        var gear = Shape.Circle(32, 32, 18);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            gear = gear.Union(Shape.Line(32, 32, 32 + (MathF.Cos(a) * 25), 32 + (MathF.Sin(a) * 25), 9));
        }

        // The hole is cut after the loop because the teeth are lines from the centre; cut earlier,
        // it would be filled again. The teeth reach radius 25, 7 px beyond the disc.
        gear = gear.Subtract(Shape.Circle(32, 32, 8));
        p.FillOutlined(gear, Paints.Lit(Palette.Stone.Shade(1.15f), 7, 7, 57, 57), Line, 2.5f);
        return p;
    }

    internal static Pixmap Chat()
    {
        var p = new Pixmap(64, 64);
        // The tail starts at y 40, above the bubble's lower edge at y 44, so the union has no gap.
        var bubble = Shape.RoundRect(6, 8, 52, 36, 14).Union(Shape.Polygon(16, 40, 30, 40, 14, 56));
        p.FillOutlined(bubble, Paints.Vertical(Rgba.Hex("#FFFFFF"), Rgba.Hex("#DDE8F2"), 8, 56), Line, 2.5f);
        for (var i = 0; i < 3; i++)
        {
            p.Fill(Shape.Circle(20 + (i * 12), 26, 3.5f), Palette.Blue);
        }

        return p;
    }

    internal static Pixmap Hammer()
    {
        var p = new Pixmap(64, 64);
        p.FillOutlined(Shape.Line(20, 52, 40, 22, 7), Palette.Wood, Line, 2.5f);
        // Painted after the handle so that the head covers its upper end at (40, 22).
        p.FillOutlined(Shape.Polygon(24, 14, 44, 6, 58, 26, 38, 34), Paints.Lit(Palette.Stone, 24, 6, 58, 34), Line, 2.5f);
        return p;
    }

    internal static Pixmap ArrowUp()
    {
        var p = new Pixmap(64, 64);
        p.FillOutlined(Shape.Polygon(32, 6, 56, 32, 42, 32, 42, 56, 22, 56, 22, 32, 8, 32), Paints.Vertical(Palette.Green.Shade(1.35f), Palette.Green.Shade(0.8f), 6, 56), Line, 2.5f);
        return p;
    }

    internal static Pixmap Close()
    {
        var p = new Pixmap(64, 64);
        p.FillOutlined(Shape.Circle(32, 32, 24), Paints.Vertical(Palette.Red.Shade(1.25f), Palette.Red.Shade(0.8f), 8, 56), Line, 2.5f);
        p.Fill(Shape.Line(22, 22, 42, 42, 7).Union(Shape.Line(42, 22, 22, 42, 7)), Palette.White);
        return p;
    }

    internal static Pixmap Globe()
    {
        var p = new Pixmap(64, 64);
        var globe = Shape.Circle(32, 32, 24);
        p.FillOutlined(globe, Paints.Radial(24, 24, 34, Palette.SeaShallow, Palette.Sea), Line, 2.5f);
        p.Fill(Shape.Ellipse(24, 26, 10, 8).Union(Shape.Ellipse(40, 42, 9, 7)).Intersect(globe), Palette.Grass);
        // Subtracting an ellipse 2 px smaller in both radii leaves a thin meridian line, to match
        // the 2 px equator below.
        p.Fill(Shape.Ellipse(32, 32, 10, 24).Subtract(Shape.Ellipse(32, 32, 8, 22)), Palette.White.WithAlpha(0.6f));
        p.Fill(Shape.Rect(8, 31, 48, 2), Palette.White.WithAlpha(0.6f));
        return p;
    }

    internal static Pixmap Person()
    {
        var p = new Pixmap(64, 64);
        p.FillOutlined(Shape.RoundRect(14, 36, 36, 24, 12), Palette.Blue, Line, 2.5f);
        p.FillOutlined(Shape.Circle(32, 22, 12), Rgba.Hex("#F3C9A0"), Line, 2.5f);
        return p;
    }

    internal static Pixmap Crate()
    {
        var p = new Pixmap(64, 64);
        p.FillOutlined(Shape.Rect(10, 14, 44, 40), Paints.Lit(Palette.Wood, 10, 14, 54, 54), Line, 2.5f);
        p.Fill(Shape.Line(12, 16, 52, 52, 5).Union(Shape.Line(52, 16, 12, 52, 5)), Palette.WoodDark);
        // The frame is the box minus an inner rectangle, which leaves boards 5 px wide. It comes
        // after the diagonals and covers their ends.
        p.Fill(Shape.Rect(10, 14, 44, 40).Subtract(Shape.Rect(15, 19, 34, 30)), Palette.WoodDark);
        return p;
    }

    internal static Pixmap Music()
    {
        var p = new Pixmap(64, 64);
        // Heads, stems and beam are one shape, so no outline crosses the joints. The stems end at
        // y 48 and 42, the heights of the heads' centres.
        var note = Shape.Ellipse(20, 48, 9, 7).Union(Shape.Ellipse(46, 42, 9, 7))
            .Union(Shape.Rect(26, 12, 4, 36)).Union(Shape.Rect(52, 8, 4, 34)).Union(Shape.Polygon(26, 12, 56, 6, 56, 14, 26, 20));
        p.FillOutlined(note, Palette.Blue, Line, 2.5f);
        return p;
    }

    internal static Pixmap Sound()
    {
        var p = new Pixmap(64, 64);
        p.FillOutlined(Shape.Polygon(8, 24, 20, 24, 34, 10, 34, 54, 20, 40, 8, 40), Palette.Blue, Line, 2.5f);
        // Both sound waves are rings 5 px thick around (34, 32), the middle of the speaker's wide
        // end. The rectangles cut away everything left of x 40 and x 44, which leaves arcs opening
        // to the right.
        p.Fill(Shape.Circle(34, 32, 14).Subtract(Shape.Circle(34, 32, 9)).Intersect(Shape.Rect(40, 10, 24, 44)), Line);
        p.Fill(Shape.Circle(34, 32, 24).Subtract(Shape.Circle(34, 32, 19)).Intersect(Shape.Rect(44, 4, 20, 56)), Line);
        return p;
    }

    internal static Pixmap Server()
    {
        var p = new Pixmap(64, 64);
        for (var i = 0; i < 3; i++)
        {
            // Units are 13 px tall and 17 px apart, so they start at y 8, 25 and 42 with 4 px
            // between them.
            var y = 8 + (i * 17);
            p.FillOutlined(Shape.RoundRect(10, y, 44, 13, 4), Paints.Vertical(Palette.Stone.Shade(1.2f), Palette.Stone.Shade(0.85f), y, y + 13), Line, 2);
            p.Fill(Shape.Circle(46, y + 6.5f, 2.5f), Palette.Green);
        }

        return p;
    }

    internal static Pixmap Send()
    {
        var p = new Pixmap(64, 64);
        p.FillOutlined(Shape.Polygon(8, 30, 56, 10, 40, 56, 30, 36), Palette.White, Line, 2.5f);
        // The fold runs from the notch at (30, 36) to the tip at (56, 10), both corners of the
        // polygon above.
        p.Fill(Shape.Line(30, 36, 56, 10, 2), Line);
        return p;
    }

    internal static Pixmap Film()
    {
        // A clapperboard: the rewarded ad.
        var p = new Pixmap(64, 64);
        p.FillOutlined(Shape.RoundRect(8, 24, 48, 32, 4), Paints.Vertical(Rgba.Hex("#4A4F57"), Palette.Night, 24, 56), Line, 2.5f);
        p.FillOutlined(Shape.Polygon(8, 22, 52, 8, 55, 17, 11, 31), Palette.White, Line, 2.5f);
        for (var i = 0; i < 4; i++)
        {
            var x = 14 + (i * 10);
            // Each stripe moves 10 px right and 3.2 px up to follow the bar, whose upper edge
            // climbs 14 px over 44. If the bar's slope changes, 3.2 must change with it.
            p.Fill(Shape.Polygon(x, 21 - (i * 3.2f), x + 5, 19.5f - (i * 3.2f), x + 8, 27.5f - (i * 3.2f), x + 3, 29 - (i * 3.2f)), Palette.Night);
        }

        p.FillOutlined(Shape.Polygon(27, 32, 27, 50, 42, 41), Palette.Gold, Line, 2f);
        return p;
    }

    internal static Pixmap Camera()
    {
        var p = new Pixmap(64, 64);
        // The hump reaches down to y 23, past the body's top at y 18, so the union gives one
        // outline.
        var body = Shape.RoundRect(6, 18, 52, 36, 7).Union(Shape.RoundRect(20, 11, 22, 12, 3));
        p.FillOutlined(body, Paints.Vertical(Palette.Stone.Shade(1.2f), Palette.StoneDark, 11, 54), Line, 2.5f);
        p.FillOutlined(Shape.Circle(32, 36, 12), Palette.Night, Line, 2.5f);
        p.Fill(Shape.Circle(32, 36, 7), Paints.Radial(29, 33, 8, Palette.SeaShallow, Palette.SeaDeep));
        p.Fill(Shape.Circle(29, 33, 2.2f), Palette.White.WithAlpha(0.8f));
        p.Fill(Shape.Circle(49, 25, 2.5f), Palette.Red);
        return p;
    }
}
