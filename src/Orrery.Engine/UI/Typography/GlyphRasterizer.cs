namespace Orrery.Engine.UI.Typography;

/// <summary>
/// One glyph as a coverage bitmap. Offsets are in pixels from the pen position on the line's top (the ascent
/// line) to the bitmap's top-left corner; <see cref="Found"/> is false when the face has no glyph for the code point.
/// </summary>
public sealed record RasterizedGlyph(int Codepoint, bool Found, int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Coverage);

/// <summary>Turns code points of a font face into bitmaps at a pixel size. Implementations must work without a window. Any thread.</summary>
public interface IGlyphRasterizer
{
    /// <summary>
    /// Rasterises <paramref name="codepoints"/> of the standalone face <paramref name="face"/> at
    /// <paramref name="pixelSize"/> (the distance from descent to ascent). Null when the face cannot be read.
    /// </summary>
    IReadOnlyList<RasterizedGlyph>? Rasterize(byte[] face, int pixelSize, ReadOnlySpan<int> codepoints);
}

/// <summary>
/// The rasteriser fonts use: the managed one until a host installs another (the window host installs the platform
/// library's). Any thread.
/// </summary>
public static class GlyphRasterizers
{
    private static volatile IGlyphRasterizer current = new ManagedGlyphRasterizer();

    public static IGlyphRasterizer Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
