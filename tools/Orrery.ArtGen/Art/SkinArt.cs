/*
 * Paints the UI skin in memory and passes each piece to the ArtOutput under its name in a single
 * atlas. A piece is a Pixmap built from back to front: Fill composites over what is already there,
 * so the frame colour goes down first and a smaller shape on top leaves it showing as a border.
 * Reordering the fills of a piece therefore changes the picture. The numbers in brackets are
 * nine-slice borders, and they must cover the rounded corners so that only the straight middle is
 * stretched.
 */
using Orrery.ArtGen.Drawing;

namespace Orrery.ArtGen.Art;

/// <summary>UI skin: nine-slice panels, buttons, input, bars, toggles and small pieces.</summary>
internal static class SkinArt
{
    public const string Atlas = "Assets/Prefabs/UI/Atlas/Skin.atlas";

    public static void Draw(ArtOutput output)
    {
        output.Sprite(Atlas, "white", Solid(8, 8, Palette.White));

        // Parchment panel in a wooden frame.
        var panel = new Pixmap(72, 72);
        // Comes first so that the frame hides its middle. A blur of 3 stacks copies grown by 3, 2
        // and 1 pixels, each at a third of 0.35; the lowest edge, 70 + 3 = 73, is clipped at the
        // picture's 72.
        panel.Shadow(Shape.RoundRect(4, 6, 64, 64, 16), 3, 0.35f);
        panel.Fill(Shape.RoundRect(3, 3, 66, 64, 16), Paints.Vertical(Palette.Wood.Shade(1.15f), Palette.WoodDark, 3, 67));
        // One pixel larger than the parchment on each side, so it remains as a thin dark line
        // between wood and parchment.
        panel.Fill(Shape.RoundRect(10, 10, 52, 50, 10), Palette.Ink.WithAlpha(0.5f));
        panel.Fill(Shape.RoundRect(11, 11, 50, 48, 9), Paints.Vertical(Palette.Parchment, Palette.ParchmentDark, 11, 59));
        output.Sprite(Atlas, "panel", panel, [24, 24, 24, 24]);

        // Dark glass panel for overlays (top bar, chat).
        var glass = new Pixmap(48, 48);
        glass.Fill(Shape.RoundRect(1, 1, 46, 46, 14), Palette.Night.WithAlpha(0.78f));
        // Subtracting the inner box leaves a ring 2 pixels wide; without it the white would also
        // lighten the glass inside.
        glass.Fill(Shape.RoundRect(1, 1, 46, 46, 14).Subtract(Shape.RoundRect(3, 3, 42, 42, 12)), Palette.White.WithAlpha(0.22f));
        output.Sprite(Atlas, "glass", glass, [16, 16, 16, 16]);

        // Pill for counters.
        var pill = new Pixmap(40, 40);
        // The radius 19 is half of 38, which makes this a full circle; borders of 19 leave 40 - 38
        // = 2 pixels in the middle to stretch into a pill.
        pill.Fill(Shape.RoundRect(1, 1, 38, 38, 19), Palette.Night.WithAlpha(0.7f));
        pill.Fill(Shape.RoundRect(1, 1, 38, 38, 19).Subtract(Shape.RoundRect(3, 3, 34, 34, 17)), Palette.White.WithAlpha(0.25f));
        output.Sprite(Atlas, "pill", pill, [19, 19, 19, 19]);

        foreach (var (name, color) in new[] { ("button_green", Palette.Green), ("button_blue", Palette.Blue), ("button_red", Palette.Red), ("button_wood", Palette.Wood), ("button_grey", Palette.Grey) })
        {
            output.Sprite(Atlas, name, Button(color), [18, 20, 18, 16]);
        }

        // Input field: light inset box.
        var input = new Pixmap(40, 40);
        input.Fill(Shape.RoundRect(1, 1, 38, 38, 10), Palette.WoodDark);
        input.Fill(Shape.RoundRect(3, 3, 34, 34, 8), Rgba.Hex("#FFFDF6"));
        // Taking away the same box moved down by 3 pixels leaves only a strip along the top, from
        // y 3 to 6, which reads as a shadow cast into the field.
        input.Fill(Shape.RoundRect(3, 3, 34, 34, 8).Subtract(Shape.RoundRect(3, 6, 34, 34, 8)), Palette.Ink.WithAlpha(0.18f));
        output.Sprite(Atlas, "input", input, [12, 12, 12, 12]);

        // List row and its selected state.
        output.Sprite(Atlas, "row", Row(Palette.Parchment.Shade(1.2f), Palette.ParchmentDark.Shade(0.85f)), [12, 12, 12, 12]);
        output.Sprite(Atlas, "row_selected", Row(Rgba.Hex("#FFF4C2"), Palette.Gold.Shade(0.8f)), [12, 12, 12, 12]);

        // Progress bar.
        var barBack = new Pixmap(32, 20);
        barBack.Fill(Shape.RoundRect(1, 1, 30, 18, 9), Palette.Ink.WithAlpha(0.75f));
        output.Sprite(Atlas, "bar_back", barBack, [10, 9, 10, 9]);
        var barFill = new Pixmap(32, 20);
        barFill.Fill(Shape.RoundRect(1, 1, 30, 18, 9), Paints.Vertical(Palette.Green.Shade(1.35f), Palette.Green.Shade(0.8f), 1, 19));
        barFill.Fill(Shape.RoundRect(5, 3, 22, 5, 2.5f), Palette.White.WithAlpha(0.45f));
        output.Sprite(Atlas, "bar_fill", barFill, [10, 9, 10, 9]);

        // Toggle box and check mark, radio ring.
        var box = new Pixmap(36, 36);
        box.Fill(Shape.RoundRect(1, 1, 34, 34, 8), Palette.WoodDark);
        box.Fill(Shape.RoundRect(3, 3, 30, 30, 6), Rgba.Hex("#FFFDF6"));
        output.Sprite(Atlas, "box", box, [10, 10, 10, 10]);
        var check = new Pixmap(36, 36);
        // Both strokes meet at (15, 26). Their union is filled once, so the soft edge pixels at
        // the joint are not blended twice.
        check.Fill(Shape.Line(8, 19, 15, 26, 5.5f).Union(Shape.Line(15, 26, 28, 10, 5.5f)), Palette.Green.Shade(0.8f));
        output.Sprite(Atlas, "check", check);

        // Level badge, selection ring, soft shadow, ribbon.
        var badge = new Pixmap(32, 32);
        badge.FillOutlined(Shape.Circle(16, 16, 13), Paints.Vertical(Palette.Gold.Shade(1.3f), Palette.Gold.Shade(0.8f), 3, 29), Palette.Ink, 2);
        output.Sprite(Atlas, "badge", badge);
        var dot = new Pixmap(16, 16);
        dot.Fill(Shape.Circle(8, 8, 6), Palette.Red);
        output.Sprite(Atlas, "dot", dot);
        var shadow = new Pixmap(64, 64);
        for (var i = 0; i < 14; i++)
        {
            // Each step grows the box by a pixel on each side and its radius by one, which keeps
            // the corners concentric: from 14..50 with radius 10 to 1..63 with radius 23. The rim
            // gets one layer of 0.05, while the centre gets all 14, about 1 - 0.95^14 = 0.51.
            shadow.Fill(Shape.RoundRect(14 - i, 14 - i, 36 + (2 * i), 36 + (2 * i), 10 + i), new Rgba(0, 0, 0, 1), 0.05f);
        }

        output.Sprite(Atlas, "shadow", shadow, [28, 28, 28, 28]);
        var ribbon = new Pixmap(96, 44);
        // The notched tails go down before the band, which starts at x 10 and so covers their
        // inner ends at x 16.
        ribbon.Fill(Shape.Polygon(0, 10, 16, 10, 16, 40, 0, 40, 8, 25), Palette.RoofRed.Shade(0.7f));
        ribbon.Fill(Shape.Polygon(96, 10, 80, 10, 80, 40, 96, 40, 88, 25), Palette.RoofRed.Shade(0.7f));
        ribbon.FillOutlined(Shape.RoundRect(10, 3, 76, 34, 6), Paints.Vertical(Palette.RoofRed.Shade(1.2f), Palette.RoofRed.Shade(0.85f), 3, 37), Palette.Ink.WithAlpha(0.8f), 1.5f);
        output.Sprite(Atlas, "ribbon", ribbon, [26, 10, 26, 10]);
    }

    private static Pixmap Solid(int w, int h, Rgba c)
    {
        var p = new Pixmap(w, h);
        // Reaches one pixel past every edge, so even a border pixel, centred 0.5 from the edge,
        // lies 1.5 inside and gets full coverage.
        p.Fill(Shape.Rect(-1, -1, w + 2, h + 2), c);
        return p;
    }

    /// <summary>A raised button: dark lip at the bottom, a gloss band at the top, dark outline.</summary>
    private static Pixmap Button(Rgba color)
    {
        var p = new Pixmap(48, 48);
        p.Fill(Shape.RoundRect(1, 3, 46, 44, 13), Palette.Ink.WithAlpha(0.85f));
        // This darker base ends at y 45 and the face above it at y 40, so 5 pixels stay visible as
        // the lip.
        p.Fill(Shape.RoundRect(3, 5, 42, 40, 11), color.Shade(0.7f));
        p.Fill(Shape.RoundRect(3, 4, 42, 36, 11), Paints.Vertical(color.Shade(1.25f), color.Shade(0.95f), 4, 40));
        p.Fill(Shape.RoundRect(8, 7, 32, 9, 4.5f), Palette.White.WithAlpha(0.3f));
        return p;
    }

    /// <summary>
    /// The fill is inset by 1.5 pixels at the left, top and right but by 2.5 at the bottom, which
    /// makes the lower edge look heavier.
    /// </summary>
    private static Pixmap Row(Rgba fill, Rgba edge)
    {
        var p = new Pixmap(32, 32);
        p.Fill(Shape.RoundRect(1, 1, 30, 30, 9), edge);
        p.Fill(Shape.RoundRect(2.5f, 2.5f, 27, 26, 8), fill);
        return p;
    }
}
