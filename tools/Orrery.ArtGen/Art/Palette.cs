/*
 * Holds the shared colours, set once when the type is initialised and read-only after that. The
 * drawing classes derive lighter, darker and translucent variants from them with Shade and
 * WithAlpha, so changing one entry also shifts the shades made from it wherever they are used.
 */
using Orrery.ArtGen.Drawing;

namespace Orrery.ArtGen.Art;

/// <summary>The one palette of the game: warm wood and parchment UI over a bright sea and island.</summary>
internal static class Palette
{
    /// <summary>
    /// The drawing classes alias this as Line, so it colours the outlines of most shapes across the
    /// pictures.
    /// </summary>
    public static readonly Rgba Ink = Rgba.Hex("#3B2410");
    public static readonly Rgba Wood = Rgba.Hex("#9A6433");
    public static readonly Rgba WoodDark = Rgba.Hex("#6B4220");
    public static readonly Rgba Parchment = Rgba.Hex("#F6EBCF");
    public static readonly Rgba ParchmentDark = Rgba.Hex("#E3CFA0");
    public static readonly Rgba Grass = Rgba.Hex("#7CC35A");
    public static readonly Rgba GrassDark = Rgba.Hex("#4E9A3A");
    public static readonly Rgba Sand = Rgba.Hex("#F2DCA2");
    public static readonly Rgba SandDark = Rgba.Hex("#D8B572");
    public static readonly Rgba Sea = Rgba.Hex("#2F8FC4");
    public static readonly Rgba SeaDeep = Rgba.Hex("#1A5D8E");
    public static readonly Rgba SeaShallow = Rgba.Hex("#71D3E2");
    public static readonly Rgba Stone = Rgba.Hex("#A9AEB3");
    public static readonly Rgba StoneDark = Rgba.Hex("#6F767D");
    public static readonly Rgba RoofRed = Rgba.Hex("#D9573B");
    public static readonly Rgba RoofBlue = Rgba.Hex("#4A7BC8");
    public static readonly Rgba Gold = Rgba.Hex("#F5C542");
    public static readonly Rgba Leaf = Rgba.Hex("#3FA34D");
    public static readonly Rgba Wheat = Rgba.Hex("#F1C04A");
    public static readonly Rgba Green = Rgba.Hex("#5DBB46");
    public static readonly Rgba Blue = Rgba.Hex("#3E8ED0");
    public static readonly Rgba Red = Rgba.Hex("#D9533B");
    public static readonly Rgba Grey = Rgba.Hex("#9AA0A6");
    public static readonly Rgba Night = Rgba.Hex("#1E2B3A");
    /// <summary>
    /// Built from components between 0 and 1, the last being opacity.
    /// </summary>
    public static readonly Rgba White = new(1, 1, 1, 1);
}
