/*
 * Paints four large pictures and hands them to the ArtOutput, and supplies shared scenery to other
 * drawing code. Each picture is painted back to front, so the order of the fills decides what
 * covers what. Palm, Rock, Bush and CloudShape paint onto a Pixmap passed in by the caller; Palm
 * and Rock are also used by ChapterArt. Slots ties the island picture together: bare earth, paths
 * and tuft-free areas are all placed from it.
 */
using Orrery.ArtGen.Drawing;

namespace Orrery.ArtGen.Art;

/// <summary>Big pictures: the island seen from above, the login backdrop, the logo and a cloud.</summary>
internal static class SceneryArt
{
    public const string Island = "Assets/Prefabs/Garden/backgroundisland/Island.png";
    public const string Backdrop = "Assets/Prefabs/Texture/LoginBackdrop.png";
    public const string Logo = "Assets/Prefabs/Texture/Logo.png";
    public const string Cloud = "Assets/Prefabs/Garden/Cloud/Cloud.png";
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>Where the nine building slots stand on the island picture (ground contact, pixels from the top left).</summary>
    public static readonly (float X, float Y)[] Slots =
    [
        (450, 430), (300, 330), (450, 280), (600, 330), (225, 455), (675, 455), (305, 575), (450, 610), (595, 575),
    ];

    private static readonly Rgba Line = Palette.Ink;

    public static void Draw(ArtOutput output)
    {
        output.Texture(Island, IslandView());
        output.Texture(Backdrop, LoginBackdrop());
        output.Texture(Logo, LogoBadge());
        output.Texture(Cloud, CloudPicture());
    }

    private static Shape IslandShape()
    {
        var body = Shape.Ellipse(450, 450, 400, 230)
            .Union(Shape.Ellipse(260, 390, 210, 170))
            .Union(Shape.Ellipse(650, 400, 230, 180))
            .Union(Shape.Ellipse(450, 580, 300, 120))
            .Union(Shape.Ellipse(450, 260, 220, 110));
        // A wavy coast: perturb the distance by the angle around the centre.
        return new Shape((x, y) =>
        {
            var a = MathF.Atan2(y - 440, x - 450);
            // The waves add at most 7 + 4 = 11 to the distance, within the 12 px by which the
            // bounds are widened. The factors 9 and 23 must stay whole so that the coast closes
            // where the angle wraps.
            return body.Distance(x, y) + (7 * MathF.Sin(a * 9)) + (4 * MathF.Sin((a * 23) + 1));
        }, body.X0 - 12, body.Y0 - 12, body.X1 + 12, body.Y1 + 12);
    }

    private static Pixmap IslandView()
    {
        var p = new Pixmap(Width, Height);
        var island = IslandShape();
        // The rectangle starts 2 px outside the canvas on each side, so none of its edges falls
        // inside the picture.
        p.Fill(Shape.Rect(-2, -2, Width + 4, Height + 4), Paints.Radial(450, 440, 900, Palette.Sea, Palette.SeaDeep));
        p.Fill(island.Grow(60), Palette.SeaShallow, 0.35f);
        p.Fill(island.Grow(28), Palette.SeaShallow, 0.55f);
        // One Dice serves both the wave marks and the grass tufts further down. Changing the
        // number of marks, their ranges or the skip test changes how many values are drawn, and so
        // moves the tufts as well.
        var dice = new Dice(7);
        for (var i = 0; i < 140; i++)
        {
            var x = dice.Range(0, Width);
            var y = dice.Range(0, Height);
            if (island.Distance(x, y) < 50)
            {
                continue;
            }

            var len = dice.Range(10, 26);
            p.Fill(Shape.Line(x, y, x + len, y - 2, 2.5f).Union(Shape.Line(x + len, y - 2, x + (len * 1.6f), y + 1, 2.5f)), Palette.White, 0.35f);
        }

        p.Fill(island.Grow(10), Palette.White, 0.6f);
        p.Fill(island, Paints.Vertical(Palette.Sand.Shade(1.08f), Palette.SandDark, 180, 700));
        // Shrinking the coast by 34 px leaves that much sand showing around the grass.
        var grass = island.Grow(-34);
        p.Fill(grass.Move(0, 6), Palette.GrassDark);
        p.Fill(grass, Paints.Radial(420, 380, 460, Palette.Grass.Shade(1.12f), Palette.GrassDark.Shade(1.1f)));
        for (var i = 0; i < 260; i++)
        {
            var x = dice.Range(60, 860);
            var y = dice.Range(180, 680);
            // Inside is negative, so this keeps tufts that lie at least 8 px within the grass and
            // are clear of the building slots.
            if (grass.Distance(x, y) > -8 || NearSlot(x, y, 60))
            {
                continue;
            }

            p.Fill(Shape.Line(x, y, x - 2, y - 6, 2).Union(Shape.Line(x, y, x + 3, y - 7, 2)), Palette.GrassDark, 0.8f);
        }

        // Earth pads where buildings stand.
        foreach (var (x, y) in Slots)
        {
            p.Fill(Shape.Ellipse(x, y - 10, 66, 26), Rgba.Hex("#B98F58"), 0.35f);
        }

        // Paths from the town hall to the other slots.
        for (var i = 1; i < Slots.Length; i++)
        {
            // Slot 0 is the hub: eight paths run from it, so reordering Slots would redraw them.
            // The 10 px lift matches the centres of the earth pads.
            p.Fill(Shape.Line(Slots[0].X, Slots[0].Y - 10, Slots[i].X, Slots[i].Y - 10, 12), Rgba.Hex("#D9BE82"), 0.55f);
        }

        foreach (var (x, y, s) in new[] { (110f, 420f, 1f), (145f, 520f, 0.8f), (800f, 330f, 1.1f), (840f, 470f, 0.85f), (760f, 610f, 0.9f), (170f, 640f, 0.75f), (330f, 200f, 0.8f), (610f, 190f, 0.9f) })
        {
            Palm(p, x, y, s);
        }

        foreach (var (x, y) in new[] { (380f, 690f), (720f, 260f), (95f, 590f), (870f, 560f), (520f, 210f) })
        {
            Rock(p, x, y, 1);
        }

        foreach (var (x, y) in new[] { (370f, 480f), (530f, 480f), (380f, 380f), (525f, 380f), (240f, 520f), (660f, 520f) })
        {
            Bush(p, x, y);
        }

        return p;
    }

    /// <summary>
    /// Measures from a point 20 px above the slot's ground contact and compares squares, which
    /// avoids a root. For slot 0, (450, 430), the centre is (450, 410): with r 60, a point 55 px
    /// away gives 3025 &lt; 3600 and counts as near, while one at exactly 60 px does not.
    /// </summary>
    private static bool NearSlot(float x, float y, float r) => Slots.Any(s => ((s.X - x) * (s.X - x)) + ((s.Y - 20 - y) * (s.Y - 20 - y)) < r * r);

    /// <summary>
    /// Here (x, y) is the foot of the trunk. Offsets and sizes scale with s, but outline widths do
    /// not, so small palms look more heavily drawn. At s = 1 the crown is at (x + 4, y - 62).
    /// </summary>
    internal static void Palm(Pixmap p, float x, float y, float s)
    {
        p.Fill(Shape.Ellipse(x + (10 * s), y, 26 * s, 8 * s), new Rgba(0, 0, 0, 0.2f));
        var trunk = Shape.Line(x, y, x + (8 * s), y - (30 * s), 9 * s).Union(Shape.Line(x + (8 * s), y - (30 * s), x + (4 * s), y - (62 * s), 8 * s));
        p.FillOutlined(trunk, Rgba.Hex("#A87B4A"), Line, 2);
        var tx = x + (4 * s);
        var ty = y - (62 * s);
        for (var i = 0; i < 6; i++)
        {
            var a = (i * MathF.PI / 3) + 0.3f;
            // Leaf tips lie on a flattened ellipse, 34 by 16, lowered by 8 so the leaves droop. At
            // s = 1 the first leaf, at 0.3 radians, ends about 32.5 px right of the crown and 12.7
            // px below it.
            var ex = tx + (MathF.Cos(a) * 34 * s);
            var ey = ty + (MathF.Sin(a) * 16 * s) + (8 * s);
            // Four corners: the crown, a midpoint raised by 9, the tip and a midpoint lowered by
            // 2, which makes the leaf arch. The sine terms push the midpoints sideways, more for
            // leaves pointing up or down the picture.
            var leaf = Shape.Polygon(tx, ty, ((tx + ex) / 2) + (MathF.Sin(a) * 7 * s), ((ty + ey) / 2) - (9 * s), ex, ey, ((tx + ex) / 2) - (MathF.Sin(a) * 4 * s), ((ty + ey) / 2) + (2 * s));
            p.FillOutlined(leaf, Palette.Leaf.Shade(i % 2 == 0 ? 1.1f : 0.9f), Line, 1.5f);
        }

        // Comes last to cover the point where the leaves meet.
        p.Fill(Shape.Circle(tx - (3 * s), ty + (3 * s), 4 * s).Union(Shape.Circle(tx + (4 * s), ty + (4 * s), 4 * s)), Palette.WoodDark);
    }

    /// <summary>
    /// Takes y as the ground line; the rock rises up to 20 * s above it.
    /// </summary>
    internal static void Rock(Pixmap p, float x, float y, float s)
    {
        p.Fill(Shape.Ellipse(x, y + 2, 22 * s, 6 * s), new Rgba(0, 0, 0, 0.2f));
        p.FillOutlined(Shape.Polygon(x - (20 * s), y, x - (12 * s), y - (16 * s), x + (4 * s), y - (20 * s), x + (18 * s), y - (8 * s), x + (20 * s), y), Paints.Lit(Palette.Stone, x - 20, y - 20, x + 20, y), Line, 2);
    }

    private static void Bush(Pixmap p, float x, float y)
    {
        var bush = Shape.Circle(x - 9, y - 8, 9).Union(Shape.Circle(x + 8, y - 8, 9)).Union(Shape.Circle(x, y - 15, 10));
        p.Fill(Shape.Ellipse(x, y, 18, 5), new Rgba(0, 0, 0, 0.2f));
        p.FillOutlined(bush, Paints.Vertical(Palette.Leaf.Shade(1.25f), Palette.Leaf.Shade(0.85f), y - 25, y), Line, 1.5f);
        p.Fill(Shape.Circle(x - 4, y - 14, 2.5f).Union(Shape.Circle(x + 7, y - 9, 2.5f)), Palette.RoofRed);
    }

    private static Pixmap LoginBackdrop()
    {
        var p = new Pixmap(Width, Height);
        // Sky, sea, glitter, far island and its palms are placed from this. The sun and the near
        // beach have fixed coordinates, so moving the horizon means checking those by eye.
        const float horizon = 430;
        p.Fill(Shape.Rect(-2, -2, Width + 4, horizon + 4), Paints.Vertical(Rgba.Hex("#6CBDEB"), Rgba.Hex("#FCE3B4"), 0, horizon));
        // The halo reaches down to y 480, below the horizon; the sea is painted later and hides
        // that part.
        p.Fill(Shape.Circle(960, 330, 150), Rgba.Hex("#FFF3C4"), 0.25f);
        p.Fill(Shape.Circle(960, 330, 70), Rgba.Hex("#FFE7A0"));
        foreach (var (x, y, s) in new[] { (180f, 110f, 1.2f), (560f, 70f, 0.8f), (1120f, 150f, 1f), (820f, 200f, 0.6f) })
        {
            CloudShape(p, x, y, s, 0.9f);
        }

        p.Fill(Shape.Rect(-2, horizon, Width + 4, Height - horizon + 2), Paints.Vertical(Palette.SeaShallow, Palette.SeaDeep, horizon, Height));
        // The sun's reflection: a wedge centred on x 960 like the sun, widening downwards, which
        // the rectangle ends at y 652.
        p.Fill(Shape.Rect(860, horizon + 2, 200, 220).Intersect(Shape.Polygon(900, horizon, 1020, horizon, 1100, Height, 820, Height)), Rgba.Hex("#FFF3C4"), 0.18f);
        var dice = new Dice(11);
        for (var i = 0; i < 90; i++)
        {
            var y = dice.Range(horizon + 10, Height);
            var x = dice.Range(0, Width);
            // Marks grow towards the viewer: about 9 px long at y 440 and 32 px near the lower
            // edge.
            var len = 8 + ((y - horizon) / 12);
            p.Fill(Shape.Line(x, y, x + len, y, 2), Palette.White, 0.3f);
        }

        // A far island on the left and a near beach at the bottom right.
        var far = Shape.Ellipse(250, horizon + 8, 190, 34).Intersect(Shape.Rect(0, 0, Width, horizon + 10));
        // The ellipse was cut 2 px below its centre, which gives the far island a flat waterline.
        p.Fill(far, Rgba.Hex("#4E9C6A"));
        Palm(p, 200, horizon - 10, 0.7f);
        Palm(p, 290, horizon - 14, 0.85f);
        // The centre lies below the 720 px canvas, so just the upper part shows, from y 590, where
        // the sand gradient starts.
        var beach = Shape.Ellipse(1180, 760, 420, 170);
        p.Fill(beach.Grow(10), Palette.White, 0.6f);
        p.Fill(beach, Paints.Vertical(Palette.Sand.Shade(1.1f), Palette.SandDark, 590, 720));
        p.Fill(Shape.Ellipse(1230, 780, 330, 130), Palette.Grass);
        Palm(p, 1010, 660, 1.6f);
        Palm(p, 1160, 640, 1.3f);
        return p;
    }

    private static void CloudShape(Pixmap p, float x, float y, float s, float opacity)
    {
        var cloud = Shape.Ellipse(x, y, 70 * s, 22 * s)
            .Union(Shape.Circle(x - (28 * s), y - (12 * s), 24 * s))
            .Union(Shape.Circle(x + (12 * s), y - (22 * s), 30 * s))
            .Union(Shape.Circle(x + (44 * s), y - (8 * s), 20 * s));
        // The bluish copy, 6 * s lower, goes first and shows as the cloud's shaded underside.
        p.Fill(cloud.Move(0, 6 * s), Rgba.Hex("#C9DDF0"), opacity);
        p.Fill(cloud, Palette.White, opacity);
    }

    private static Pixmap CloudPicture()
    {
        var p = new Pixmap(256, 128);
        // At scale 1.45 the cloud spans about x 26 to 230 and y 5 to 121, shading included, so it
        // fits the canvas. A larger scale would soon clip the top.
        CloudShape(p, 128, 80, 1.45f, 0.92f);
        return p;
    }

    private static Pixmap LogoBadge()
    {
        var p = new Pixmap(256, 256);
        var badge = Shape.Circle(128, 124, 104);
        p.Shadow(badge.Move(0, 6), 6, 0.4f);
        p.Fill(badge.Grow(10), Paints.Vertical(Palette.Wood.Shade(1.2f), Palette.WoodDark, 14, 240));
        p.Fill(badge.Grow(10).Subtract(badge.Grow(7)), Line);
        // Ink 1 px larger than the badge, mostly covered by the sky painted next, leaves a thin
        // line inside the wooden rim.
        p.Fill(badge.Grow(1), Line);
        p.Fill(badge, Paints.Vertical(Rgba.Hex("#8ED3F2"), Rgba.Hex("#FDE6B8"), 20, 150));
        // Clipping to the badge keeps the square corners of the sea off the rim.
        var sea = Shape.Rect(0, 150, 256, 110).Intersect(badge);
        p.Fill(sea, Paints.Vertical(Palette.SeaShallow, Palette.Sea, 150, 230));
        p.Fill(Shape.Circle(170, 110, 26).Intersect(badge), Rgba.Hex("#FFE7A0"));
        var isle = Shape.Ellipse(120, 168, 84, 26).Intersect(badge);
        p.Fill(isle.Grow(5), Palette.White, 0.7f);
        p.Fill(isle, Palette.Sand);
        p.Fill(Shape.Ellipse(120, 162, 60, 14), Palette.Grass);
        p.Fill(Shape.Line(120, 148, 120, 96, 3), Line);
        p.FillOutlined(Shape.Polygon(122, 96, 150, 104, 122, 112), Palette.RoofRed, Line, 1.5f);
        p.FillOutlined(Shape.Rect(78, 134, 30, 22), Rgba.Hex("#D9A66A"), Line, 2);
        p.FillOutlined(Shape.Polygon(72, 134, 93, 116, 114, 134), Palette.RoofRed, Line, 2);
        Palm(p, 160, 164, 0.9f);
        return p;
    }
}
