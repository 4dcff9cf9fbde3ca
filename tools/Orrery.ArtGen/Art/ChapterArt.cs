/*
 * Paints three pictures and hands each to the ArtOutput under its asset path. Draw runs one
 * private method per picture, and each method returns a fresh Pixmap, so the pictures don't depend
 * on one another. The island is built back to front on a canvas with SceneryArt's dimensions and
 * borrows its palms and rocks, so an edit to Palm or Rock there shows here too.
 */
using Orrery.ArtGen.Drawing;

namespace Orrery.ArtGen.Art;

/// <summary>
/// The second island, a chapter the game downloads on demand: network resources (not in the package or the update),
/// one bundle per picture.
/// </summary>
internal static class ChapterArt
{
    public const string Island = "Assets/Prefabs/NetworkRes/maplittle/Island2.png";
    public const string Lighthouse = "Assets/Prefabs/NetworkRes/maplittle/Island2Lighthouse.png";
    public const string Boat = "Assets/Prefabs/NetworkRes/maplittle/Island2Boat.png";

    private static readonly Rgba Line = Palette.Ink;

    public static void Draw(ArtOutput output)
    {
        output.Texture(Island, IslandView());
        output.Texture(Lighthouse, LighthousePicture());
        output.Texture(Boat, BoatPicture());
    }

    private static Shape IslandShape()
    {
        var body = Shape.Ellipse(640, 430, 430, 170)
            .Union(Shape.Ellipse(470, 360, 210, 150))
            .Union(Shape.Ellipse(820, 380, 200, 140));
        // Waves the coast by adding up to 8 + 5 = 13 to the body's distance, which is negative
        // inside. Due east, where the angle is 0, it adds 5 * sin(2), about 4.5, and pulls the
        // coast inwards by roughly that many pixels. The factors 7 and 19 must stay whole numbers,
        // or the coast would break due west, where Atan2 jumps from pi to -pi.
        return new Shape((x, y) =>
        {
            var a = MathF.Atan2(y - 420, x - 640);
            return body.Distance(x, y) + (8 * MathF.Sin(a * 7)) + (5 * MathF.Sin((a * 19) + 2));
        }, body.X0 - 160, body.Y0 - 160, body.X1 + 160, body.Y1 + 160);
    }

    private static Pixmap IslandView()
    {
        var p = new Pixmap(SceneryArt.Width, SceneryArt.Height);
        var island = IslandShape();
        // A misty, cooler sea than the home island's.
        p.Fill(Shape.Rect(-2, -2, SceneryArt.Width + 4, SceneryArt.Height + 4), Paints.Radial(640, 420, 900, Rgba.Hex("#3C8DB0"), Rgba.Hex("#17405E")));
        p.Fill(island.Grow(60), Palette.SeaShallow, 0.3f);
        p.Fill(island.Grow(26), Palette.SeaShallow, 0.5f);
        var dice = new Dice(11);
        for (var i = 0; i < 120; i++)
        {
            var x = dice.Range(0, SceneryArt.Width);
            var y = dice.Range(0, SceneryArt.Height);
            // Drops wave marks that start on the island or within 50 px of it, so fewer than 120
            // may appear. Just the start is tested: a mark runs up to 24 * 1.6 = 38.4 px to the
            // right, which the 50 px margin allows for.
            if (island.Distance(x, y) < 50)
            {
                continue;
            }

            var len = dice.Range(10, 24);
            p.Fill(Shape.Line(x, y, x + len, y - 2, 2.5f).Union(Shape.Line(x + len, y - 2, x + (len * 1.6f), y + 1, 2.5f)), Palette.White, 0.3f);
        }

        // Foam goes under the sand, so just its outer 10 px remain visible.
        p.Fill(island.Grow(10), Palette.White, 0.55f);
        p.Fill(island, Paints.Vertical(Palette.Sand.Shade(1.05f), Palette.SandDark, 220, 620));
        var grass = island.Grow(-30);
        // The darker copy, 6 px lower, must come before the grass; what shows below the grass
        // reads as a raised edge.
        p.Fill(grass.Move(0, 6), Palette.GrassDark.Shade(0.85f));
        p.Fill(grass, Paints.Radial(600, 380, 420, Rgba.Hex("#8FBF6A"), Rgba.Hex("#4D8A45")));

        // The volcano: a grey cone with a glowing crater and a plume.
        var cone = Shape.Polygon(470, 420, 560, 250, 610, 250, 700, 420);
        p.Fill(cone.Move(8, 8), new Rgba(0, 0, 0, 0.2f));
        p.FillOutlined(cone, Paints.Lit(Palette.StoneDark.Shade(1.1f), 470, 250, 700, 420, 0.35f), Line, 3);
        // Spans x 559 to 611 and so covers the cone's flat top, which runs from 560 to 610.
        p.FillOutlined(Shape.Ellipse(585, 252, 26, 8), Rgba.Hex("#F27A2E"), Line, 2);
        foreach (var (x, y, r) in new[] { (590f, 220f, 18f), (606f, 192f, 24f), (630f, 160f, 30f), (664f, 128f, 36f) })
        {
            p.Fill(Shape.Circle(x, y, r), Palette.White, 0.55f);
        }

        foreach (var (x, y, s) in new[] { (330f, 380f, 0.9f), (380f, 470f, 0.8f), (900f, 330f, 1f), (960f, 440f, 0.85f), (760f, 500f, 0.8f), (250f, 440f, 0.7f) })
        {
            SceneryArt.Palm(p, x, y, s);
        }

        foreach (var (x, y) in new[] { (720f, 560f), (1010f, 500f), (300f, 520f), (540f, 560f) })
        {
            SceneryArt.Rock(p, x, y, 1.1f);
        }

        return p;
    }

    private static Pixmap LighthousePicture()
    {
        var p = new Pixmap(160, 256);
        p.Fill(Shape.Ellipse(80, 244, 60, 10), new Rgba(0, 0, 0, 0.25f));
        var tower = Shape.Polygon(52, 240, 64, 70, 96, 70, 108, 240);
        p.FillOutlined(tower, Palette.White, Line, 3);
        for (var i = 0; i < 3; i++)
        {
            var y = 96 + (i * 50);
            // The stripes start at y 96, 146 and 196. Intersecting them with the tower shrunk by 3
            // px makes them follow its taper and stop short of its edge.
            p.Fill(Shape.Rect(40, y, 80, 22).Intersect(tower.Grow(-3)), Palette.RoofRed);
        }

        p.FillOutlined(Shape.RoundRect(58, 40, 44, 32, 4), Rgba.Hex("#FFE58A"), Line, 3);
        p.Fill(Shape.Circle(80, 56, 9), Palette.White, 0.9f);
        p.FillOutlined(Shape.Polygon(54, 42, 80, 16, 106, 42), Palette.RoofRed.Shade(0.85f), Line, 3);
        // Painted last to hide the seam where the lamp room, ending at y 72, meets the tower top
        // at y 70.
        p.FillOutlined(Shape.Rect(50, 70, 60, 8), Palette.StoneDark, Line, 2);
        return p;
    }

    private static Pixmap BoatPicture()
    {
        var p = new Pixmap(240, 180);
        p.Fill(Shape.Ellipse(120, 160, 100, 10), Palette.White, 0.5f);
        var hull = Shape.Polygon(20, 120, 220, 120, 190, 160, 50, 160);
        p.FillOutlined(hull, Paints.Vertical(Palette.Wood.Shade(1.2f), Palette.WoodDark, 120, 160), Line, 3);
        p.FillOutlined(Shape.Rect(116, 20, 8, 100), Palette.WoodDark, Line, 2);
        // The sails stop at x 126 and x 114, 2 px clear of the mast, which spans 116 to 124.
        p.FillOutlined(Shape.Polygon(126, 24, 200, 108, 126, 108), Paints.Vertical(Palette.White, Palette.Parchment, 24, 108), Line, 2.5f);
        p.FillOutlined(Shape.Polygon(114, 34, 114, 108, 56, 108), Paints.Vertical(Palette.White, Palette.ParchmentDark, 34, 108), Line, 2.5f);
        p.FillOutlined(Shape.Polygon(124, 8, 150, 14, 124, 20), Palette.Blue, Line, 1.5f);
        return p;
    }
}
