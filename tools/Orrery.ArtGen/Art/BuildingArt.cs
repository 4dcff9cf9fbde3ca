/*
 * Paints the building sprites from vector shapes and hands them to ArtOutput as entries of one
 * atlas. Draw loops over levels and frames and calls one painter per building type; a painter
 * takes a shadowed pixmap from Canvas, lays shapes on it from back to front, with House and Flag
 * as shared parts, and returns it. Coordinates are sprite pixels with y growing downwards, so
 * heights are written as Ground minus something. Level sets sizes and extras, while frame touches
 * only the flag, saw, glint, crop light and windmill blades, so everything else stays still when
 * the frames play.
 */
using Orrery.ArtGen.Drawing;

namespace Orrery.ArtGen.Art;

/// <summary>
/// The island's buildings, each type at levels 1 to 5 (sprite "type_level"), plus the empty plot and the
/// selection ring. Every sprite is 160 × 160 with the ground contact near the bottom centre. Each building also has
/// <see cref="Frames"/> - 1 more frames of its moving part ("type_level_1" .. "_3": the town hall's flag waves, the
/// mill's saw turns, a glint runs over the quarry's rock, the farm's crops sway and its windmill turns), which the
/// scripts play in a loop; frame 0 is the still sprite.
/// </summary>
internal static class BuildingArt
{
    public const string Atlas = "Assets/Prefabs/Garden/islandbuilding/Buildings.atlas";
    public const int Size = 160;
    /// <summary>
    /// Draw spells these names out again in its sprite names, so a type added or renamed here needs
    /// the same change there.
    /// </summary>
    public static readonly string[] Types = ["town_hall", "lumber_mill", "quarry", "farm"];
    /// <summary>
    /// The motions are tuned to exactly four frames: the flag runs one sine period, the saw moves
    /// on by one tooth gap and the windmill by one blade gap. Another count makes the loop jump
    /// unless those step angles change too.
    /// </summary>
    public const int Frames = 4;

    /// <summary>
    /// The y of the ground line, 18 pixels above the bottom edge of the sprite, which leaves room
    /// for the shadow and outlines below a building's foot.
    /// </summary>
    private const float Ground = 142;
    private static readonly Rgba Line = Palette.Ink;

    /// <summary>
    /// Adds 82 sprites: 5 levels × 4 frames × 4 types, plus the plot and the ring. Run it before
    /// ArtOutput.Complete, which writes an atlas.json only for the atlas folders it has seen by
    /// then.
    /// </summary>
    public static void Draw(ArtOutput output)
    {
        for (var level = 1; level <= 5; level++)
        {
            for (var frame = 0; frame < Frames; frame++)
            {
                // Frame 0 keeps the bare name, so level 3 of the farm gives "farm_3", "farm_3_1",
                // "farm_3_2" and "farm_3_3".
                var suffix = frame == 0 ? string.Empty : "_" + frame;
                output.Sprite(Atlas, $"town_hall_{level}{suffix}", TownHall(level, frame));
                output.Sprite(Atlas, $"lumber_mill_{level}{suffix}", LumberMill(level, frame));
                output.Sprite(Atlas, $"quarry_{level}{suffix}", Quarry(level, frame));
                output.Sprite(Atlas, $"farm_{level}{suffix}", Farm(level, frame));
            }
        }

        output.Sprite(Atlas, "plot", Plot());
        output.Sprite(Atlas, "selection", Selection());
    }

    /// <summary>
    /// Starts a building sprite with its translucent ground shadow. The shadow has to come first,
    /// because whatever is painted later covers it.
    /// </summary>
    private static Pixmap Canvas(float padWidth)
    {
        var p = new Pixmap(Size, Size);
        p.Fill(Shape.Ellipse(80, Ground + 2, padWidth, padWidth * 0.3f), new Rgba(0, 0, 0, 0.22f));
        return p;
    }

    /// <summary>A box with a visible right side and a hipped roof; x is the front's left edge, baseY its bottom.</summary>
    private static void House(Pixmap p, float x, float baseY, float w, float h, float depth, Rgba wall, Rgba roof, float roofHeight, bool door = true, int windowRows = 1)
    {
        var top = baseY - h;
        // Depth is shown by shifting the back edges right by depth and up by half of it; the side
        // wall and the right roof slope share this shift, so they meet at the eaves.
        var dy = depth * 0.5f;
        p.FillOutlined(Shape.Polygon(x + w, top, x + w + depth, top - dy, x + w + depth, baseY - dy, x + w, baseY), wall.Shade(0.72f), Line, 2);
        p.FillOutlined(Shape.Rect(x, top, w, h), Paints.Vertical(wall.Shade(1.1f), wall.Shade(0.9f), top, baseY), Line, 2);
        if (door)
        {
            // The door takes 30% of the front but at most 16 pixels: a front of 50 gives 15 wide
            // and 21 high, and from about 54 on it stays at 16.
            var dw = MathF.Min(16, w * 0.3f);
            p.FillOutlined(Shape.RoundRect(x + ((w - dw) / 2), baseY - (dw * 1.4f), dw, dw * 1.4f, 3), Palette.WoodDark, Line, 1.5f);
        }

        for (var row = 0; row < windowRows; row++)
        {
            // Rows start 7 below the wall top and repeat every 18, so two rows of 9 high panes
            // need a wall of at least 34.
            var wy = top + 7 + (row * 18);
            // The two panes mirror each other, 6 in from either edge, and stand apart only when w
            // is above 32.
            foreach (var wx in new[] { x + 6, x + w - 16 })
            {
                p.FillOutlined(Shape.Rect(wx, wy, 10, 9), Rgba.Hex("#FFE9A0"), Line, 1.5f);
            }
        }

        var peak = top - roofHeight;
        // The right slope is painted before the front gable, whose outline then closes the shared
        // edge. Both reach 5 past the wall as eaves.
        p.FillOutlined(Shape.Polygon(x + (w / 2), peak, x + (w / 2) + depth, peak - dy, x + w + depth + 5, top - dy, x + w + 5, top), roof.Shade(0.75f), Line, 2);
        p.FillOutlined(Shape.Polygon(x - 5, top, x + (w / 2), peak, x + w + 5, top), Paints.Vertical(roof.Shade(1.2f), roof.Shade(0.9f), peak, top), Line, 2);
    }

    /// <summary>A pennant on a pole; <paramref name="frame"/> swings its tip up and down and shortens it a little.</summary>
    private static void Flag(Pixmap p, float x, float y, Rgba color, int frame = 0)
    {
        // Gives 0, 1, 0, -1 for frames 0 to 3, so frames 0 and 2 match. The tip sits 21, 18.5, 21
        // and 23.5 above the pole's foot, and is one pixel shorter at both extremes.
        var wave = MathF.Sin(frame * MathF.PI / 2);
        p.Fill(Shape.Line(x, y, x, y - 26, 2.5f), Line);
        p.FillOutlined(Shape.Polygon(x + 1, y - 26, x + 8, y - 23 + wave, x + 16 - MathF.Abs(wave), y - 21 + (wave * 2.5f), x + 8, y - 18 + wave, x + 1, y - 16), color, Line, 1.5f);
    }

    private static Pixmap TownHall(int level, int frame)
    {
        var p = Canvas(34 + (level * 6));
        var wall = level >= 3 ? Palette.Stone.Shade(1.15f) : Rgba.Hex("#D9A66A");
        var w = 44 + (level * 6);
        var h = 26 + (level * 6);
        // Centres the front, then moves it 6 left to make up for the side wall showing on the
        // right: level 1 has w 50 and x 49.
        var x = 80 - (w / 2f) - 6;
        if (level >= 2)
        {
            p.FillOutlined(Shape.Rect(x - 6, Ground - 8, w + 24, 8), Palette.StoneDark, Line, 2);
        }

        // From level 2 on the hall stands on the 8 high plinth, so this test must match the one
        // that paints it.
        var baseY = level >= 2 ? Ground - 8 : Ground;
        // The towers are painted before the hall, whose front hides the left tower's side wall and
        // whose own side overlaps the right tower's edge.
        if (level >= 4)
        {
            House(p, x - 20, baseY, 18, h + 22, 8, wall.Shade(0.95f), Palette.RoofBlue, 22, door: false);
        }

        if (level >= 5)
        {
            House(p, x + w + 10, baseY, 18, h + 22, 8, wall.Shade(0.95f), Palette.RoofBlue, 22, door: false);
        }

        House(p, x, baseY, w, h, 14, wall, Palette.RoofRed, 18 + (level * 2), windowRows: level >= 3 ? 2 : 1);
        // Repeats the roof peak that House works out from the height and roof height passed above;
        // change them together or the pole leaves the roof. Level 3 gives 134 - 44 - 24 = 66.
        var flagTop = baseY - h - 18 - (level * 2);
        Flag(p, x + (w / 2f), flagTop, level >= 5 ? Palette.Gold : Palette.Blue, frame);
        if (level >= 5)
        {
            p.Fill(Shape.Rect(x, baseY - h, w, 3), Palette.Gold);
        }

        return p;
    }

    /// <summary>The middle of the mill's chimney, in sprite pixels from the left.</summary>
    public static float ChimneyX(int level) => 36 + ((42 + (level * 2)) * 0.7f);

    /// <summary>The top of the mill's chimney, in sprite pixels from the top.</summary>
    public static float ChimneyTop(int level) => Ground - (30 + (level * 2)) - ((16 + level) * 0.45f) - 12;

    private static Pixmap LumberMill(int level, int frame)
    {
        var p = Canvas(36 + (level * 5));
        if (level >= 3)
        {
            House(p, 84, Ground - 4, 34, 26, 10, Palette.Wood.Shade(1.1f), Palette.WoodDark.Shade(1.2f), 14, windowRows: 0);
        }

        // The chimney the scripts' smoke rises from: top centre at (ChimneyX(level), ChimneyTop(level)).
        var roofTop = Ground - (30 + (level * 2));
        // Left edge, width, height and roof height recur in ChimneyX and ChimneyTop, so a change
        // here must be made there as well. At level 1 they give a chimney top at about (66.8,
        // 90.4).
        House(p, 36, Ground, 42 + (level * 2), 30 + (level * 2), 12, Palette.Wood, Rgba.Hex("#7A9A3A"), 16 + level);
        // The shaft covers only 55% of the way down to the wall top, because its foot already ends
        // on the roof slope there.
        p.FillOutlined(Shape.Rect(ChimneyX(level) - 4, ChimneyTop(level), 8, (roofTop - ChimneyTop(level)) * 0.55f), Palette.StoneDark, Line, 1.5f);
        // Saw blade on the front.
        var blade = Shape.Circle(44, Ground - 44 - (level * 2), 9);
        for (var i = 0; i < 10; i++)
        {
            // Ten teeth repeat every fifth of a turn: four frames step a twentieth each.
            var a = (i * MathF.PI / 5) + (frame * MathF.PI / 20);
            // The teeth are merged into the disc so that a single outline runs around the whole
            // blade.
            blade = blade.Union(Shape.Circle(44 + (MathF.Cos(a) * 9), Ground - 44 - (level * 2) + (MathF.Sin(a) * 9), 2.5f));
        }

        p.FillOutlined(blade, Palette.Stone.Shade(1.2f), Line, 1.5f);
        p.Fill(Shape.Circle(44, Ground - 44 - (level * 2), 2.5f), Line);
        // Log pile: one more log per level.
        for (var i = 0; i < level + 1; i++)
        {
            // Stacks the logs 3, 2, 1: level 5 has six, with i 0 to 2 at the bottom, 3 and 4 in
            // the middle and 5 on top.
            var row = i < 3 ? 0 : i < 5 ? 1 : 2;
            var col = i < 3 ? i : i < 5 ? i - 3 : 0;
            // Each higher row moves by 6.5, half the spacing of 13, so its logs rest in the gaps
            // below. From level 3 on the pile moves 8 right, further clear of the shed.
            var lx = 112 + (col * 13) + (row * 6.5f) - (level >= 3 ? 4 : 12);
            var ly = Ground - 8 - (row * 11);
            p.FillOutlined(Shape.Circle(lx, ly, 6), Rgba.Hex("#E8C08A"), Palette.WoodDark, 2);
            p.Fill(Shape.Circle(lx, ly, 2), Palette.WoodDark.WithAlpha(0.6f));
        }

        if (level >= 5)
        {
            Flag(p, 36 + 23, Ground - 66 - (level * 3), Palette.Gold, frame);
        }

        return p;
    }

    private static Pixmap Quarry(int level, int frame)
    {
        var p = Canvas(38 + (level * 5));
        // Scales the rock about the point (80, Ground), from 0.82 at level 1 to 1.10 at level 5,
        // so it grows while its foot stays on the ground.
        var s = 0.75f + (level * 0.07f);
        var rocks = Shape.Polygon(80 - (52 * s), Ground, 80 - (38 * s), Ground - (44 * s), 80 - (8 * s), Ground - (70 * s), 80 + (26 * s), Ground - (50 * s), 80 + (50 * s), Ground);
        p.FillOutlined(rocks, Paints.Lit(Palette.Stone, 80 - (52 * s), Ground - (70 * s), 80 + (50 * s), Ground, 0.3f), Line, 2.5f);
        p.Fill(Shape.Line(80 - (30 * s), Ground - (38 * s), 80 - (10 * s), Ground - (58 * s), 3), Palette.White.WithAlpha(0.45f));
        p.Fill(Shape.Line(80 + (4 * s), Ground - (20 * s), 80 + (24 * s), Ground - (36 * s), 3), Palette.StoneDark);
        if (frame > 0)
        {
            // A glint that grows and fades on the rock face.
            var gx = 80 - (14 * s);
            var gy = Ground - (52 * s);
            var r = frame == 2 ? 7f : 4f;
            // A four-pointed star: tips at distance r alternate with notches at 0.3 r. Its centre
            // depends on the level only, so it swells from 4 to 7 and back in one place.
            var glint = Shape.Polygon(gx, gy - r, gx + (r * 0.3f), gy - (r * 0.3f), gx + r, gy, gx + (r * 0.3f), gy + (r * 0.3f), gx, gy + r, gx - (r * 0.3f), gy + (r * 0.3f), gx - r, gy, gx - (r * 0.3f), gy - (r * 0.3f));
            p.Fill(glint, Palette.White.WithAlpha(frame == 2 ? 0.95f : 0.7f));
        }
        // Cut blocks.
        for (var i = 0; i < Math.Min(level, 4); i++)
        {
            var bx = 26 + (i * 15);
            p.FillOutlined(Shape.Rect(bx, Ground - 12, 13, 11), Paints.Lit(Palette.Stone.Shade(1.2f), bx, Ground - 12, bx + 13, Ground), Line, 1.5f);
        }

        if (level >= 2)
        {
            // Pickaxe leaning on the rocks.
            p.Fill(Shape.Line(112, Ground - 4, 124, Ground - 40, 4), Palette.WoodDark);
            p.FillOutlined(Shape.Polygon(110, Ground - 40, 124, Ground - 46, 138, Ground - 36, 124, Ground - 40), Palette.StoneDark, Line, 1.5f);
        }

        if (level >= 3)
        {
            House(p, 116, Ground - 2, 24, 20, 8, Palette.Wood, Palette.RoofBlue, 12, windowRows: 0);
        }

        if (level >= 4)
        {
            // A wooden crane.
            p.Fill(Shape.Line(28, Ground - 6, 34, Ground - 90, 4), Palette.WoodDark);
            p.Fill(Shape.Line(30, Ground - 86, 76, Ground - 100, 4), Palette.WoodDark);
            p.Fill(Shape.Line(74, Ground - 98, 74, Ground - 76, 1.5f), Line);
            // Hangs centred under the rope at x 74, its top where the rope ends. The crane uses
            // fixed pixels and doesn't scale with the rock.
            p.FillOutlined(Shape.Rect(68, Ground - 76, 12, 9), Palette.Stone, Line, 1.5f);
        }

        if (level >= 5)
        {
            // These fixed points fit the level 5 rock, whose edge at x 92 is about 65 above the
            // ground, just over the nugget's tip at 62.
            p.FillOutlined(Shape.Polygon(84, Ground - 56, 92, Ground - 62, 98, Ground - 54, 90, Ground - 48), Palette.Gold, Line, 1.5f);
        }

        return p;
    }

    private static Pixmap Farm(int level, int frame)
    {
        var p = Canvas(46 + (level * 4));
        var fw = 70 + (level * 8);
        var fx = 80 - (fw / 2f) + 8;
        var field = Shape.Polygon(fx, Ground, fx + fw, Ground, fx + fw - 14, Ground - 34, fx + 14, Ground - 34);
        p.FillOutlined(field, Rgba.Hex("#9B6B3C"), Line, 2);
        for (var i = 0; i < 4; i++)
        {
            var y = Ground - 6 - (i * 8);
            // Follows the field's slanted sides, which close in by 14 over its depth of 34: the
            // front row is inset by about 2.5, the back row by about 12.4.
            var inset = 14 * (Ground - y) / 34;
            var crop = level >= 3 ? Palette.Wheat : Palette.Grass;
            // The wind runs over the rows: one row a frame is lit a little.
            var lit = frame > 0 && (i == frame || i == frame - 1) ? 1.12f : 1f;
            // Rows darken by 4% each towards the back. The lit pair is rows 0 and 1 in frame 1, 1
            // and 2 in frame 2, 2 and 3 in frame 3. Intersecting with the field trims strokes that
            // would cross its border.
            p.Fill(Shape.Line(fx + inset + 4, y, fx + fw - inset - 4, y, 5).Intersect(field), crop.Shade((1 - (i * 0.04f)) * lit));
        }

        House(p, 18, Ground - 26, 34, 28, 10, Palette.RoofRed.Shade(0.95f), Palette.Parchment.Shade(0.9f), 14, windowRows: 0);
        if (level >= 2)
        {
            p.FillOutlined(Shape.Rect(58, Ground - 56, 12, 30), Palette.Parchment.Shade(0.95f), Line, 2);
            p.FillOutlined(Shape.Ellipse(64, Ground - 56, 7, 4), Palette.RoofRed, Line, 1.5f);
        }

        if (level >= 4)
        {
            // Windmill.
            var mx = 128f;
            var my = Ground - 96;
            p.FillOutlined(Shape.Polygon(mx - 9, Ground - 34, mx + 9, Ground - 34, mx + 5, my, mx - 5, my), Palette.Parchment, Line, 2);
            for (var i = 0; i < 4; i++)
            {
                // Each frame turns the blades by 22.5°, so a fourth step would land on the next
                // blade's place and the loop closes. The 0.4 radians tilt the cross in the still
                // frame.
                var a = (i * MathF.PI / 2) + 0.4f + (frame * MathF.PI / 8);
                p.FillOutlined(Shape.Line(mx, my, mx + (MathF.Cos(a) * 26), my + (MathF.Sin(a) * 26), 6), Palette.Wood.Shade(1.2f), Line, 1.5f);
            }

            p.Fill(Shape.Circle(mx, my, 3.5f), Line);
        }

        if (level >= 5)
        {
            Flag(p, 35, Ground - 82, Palette.Gold, frame);
        }

        return p;
    }

    private static Pixmap Plot()
    {
        var p = new Pixmap(Size, Size);
        var pad = Shape.Ellipse(80, Ground - 14, 58, 22);
        p.Fill(pad, Rgba.Hex("#C9A36A").WithAlpha(0.85f));
        // Taking the shrunken pad out of the full one leaves just a rim, 4 wide.
        p.Fill(pad.Subtract(pad.Grow(-4)), Rgba.Hex("#8E6B3E").WithAlpha(0.7f));
        // A small wooden sign with a plus.
        p.Fill(Shape.Line(80, Ground - 14, 80, Ground - 50, 4), Palette.WoodDark);
        p.FillOutlined(Shape.RoundRect(62, Ground - 72, 36, 26, 5), Palette.Wood.Shade(1.15f), Line, 2);
        // The bars cross at (80, Ground - 59), the middle of the sign board.
        p.Fill(Shape.Line(72, Ground - 59, 88, Ground - 59, 4).Union(Shape.Line(80, Ground - 67, 80, Ground - 51, 4)), Palette.Parchment);
        return p;
    }

    private static Pixmap Selection()
    {
        var p = new Pixmap(Size, Size);
        var ring = Shape.Ellipse(80, Ground - 4, 66, 24);
        p.Fill(ring.Subtract(ring.Grow(-5)), Palette.Gold);
        // Fills the same shrunken ellipse that was cut from the ring, so the faint tint meets the
        // solid band without painting over it.
        p.Fill(ring.Grow(-5), Palette.Gold.WithAlpha(0.18f));
        return p;
    }
}
