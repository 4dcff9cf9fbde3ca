using Orrery.ArtGen.Drawing;

namespace Orrery.ArtGen.Art;

/// <summary>
/// Particle pictures of the island world, each a texture of its own (a particle draws its material's whole main
/// texture): a soft smoke puff for the mill's chimney and a four-pointed sparkle for upgrades.
/// </summary>
internal static class EffectArt
{
    public const string Smoke = "Assets/Prefabs/Fx/Smoke.png";
    public const string Sparkle = "Assets/Prefabs/Fx/Sparkle.png";
    public const int Size = 64;

    public static void Draw(ArtOutput output)
    {
        output.Texture(Smoke, SmokePuff());
        output.Texture(Sparkle, SparkleStar());
    }

    private static Pixmap SmokePuff()
    {
        var p = new Pixmap(Size, Size);
        var puff = Shape.Circle(32, 34, 20).Union(Shape.Circle(22, 30, 13)).Union(Shape.Circle(42, 28, 14)).Union(Shape.Circle(32, 22, 13));
        p.Fill(puff.Grow(4), new Rgba(0.92f, 0.92f, 0.94f, 0.25f));
        p.Fill(puff, Paints.Radial(30, 26, 30, new Rgba(1, 1, 1, 0.9f), new Rgba(0.78f, 0.8f, 0.84f, 0.6f)));
        return p;
    }

    private static Pixmap SparkleStar()
    {
        var p = new Pixmap(Size, Size);
        const float c = 32;
        p.Fill(Shape.Circle(c, c, 18), Paints.Radial(c, c, 18, new Rgba(1f, 0.95f, 0.6f, 0.55f), new Rgba(1f, 0.85f, 0.3f, 0f)));
        var star = Shape.Polygon(c, 2, c + 5, c - 5, 62, c, c + 5, c + 5, c, 62, c - 5, c + 5, 2, c, c - 5, c - 5);
        p.Fill(star, Paints.Radial(c, c, 30, new Rgba(1, 1, 0.92f, 1), new Rgba(1f, 0.8f, 0.25f, 0.9f)));
        p.Fill(Shape.Circle(c, c, 5), Palette.White);
        return p;
    }
}
