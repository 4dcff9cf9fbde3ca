/*
 * Turns code points of a TrueType face into grey coverage bitmaps with their offsets and advances,
 * using Raylib's font loader. A static lock lets one call at a time into the native reader, and
 * the results are copied to managed arrays before the native glyphs are released.
 */
using Orrery.Engine.UI.Typography;
using Raylib_cs;

namespace Orrery.Engine.Raylib;

/// <summary>Rasterises glyphs with the platform library's TrueType reader. Works without a window. Any thread.</summary>
internal sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    private static readonly object Gate = new();

    /// <summary>
    /// Gives one entry per code point, in the order asked for. An empty request or a size of zero
    /// or less gives an empty list, while null means the reader could not load the face.
    /// </summary>
    public unsafe IReadOnlyList<RasterizedGlyph>? Rasterize(byte[] face, int pixelSize, ReadOnlySpan<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (codepoints.Length == 0 || pixelSize <= 0)
        {
            return [];
        }

        NativeCheck.EnsureRaylib();
        var result = new List<RasterizedGlyph>(codepoints.Length);
        lock (Gate)
        {
            // Both arrays are pinned because the native reader works on their addresses during the
            // call.
            fixed (byte* data = face)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib_cs.Raylib.LoadFontData(data, face.Length, pixelSize, cps, codepoints.Length, FontType.Default);
                if (glyphs == null)
                {
                    return null;
                }

                try
                {
                    for (var i = 0; i < codepoints.Length; i++)
                    {
                        var g = glyphs[i];
                        var image = g.Image;
                        // A space has no bitmap width but does advance, so it counts as found; a
                        // glyph with neither does not.
                        var found = image.Data != null && (g.AdvanceX > 0 || image.Width > 0);
                        if (image.Format != PixelFormat.UncompressedGrayscale)
                        {
                            // The reader always yields grey bitmaps; anything else is left blank rather than converted in place.
                            image.Width = 0;
                        }

                        var w = found ? image.Width : 0;
                        var h = found ? image.Height : 0;
                        var coverage = new byte[w * h];
                        if (w > 0 && h > 0)
                        {
                            // One byte per pixel and no row padding, so width times height bytes
                            // are the whole bitmap.
                            new ReadOnlySpan<byte>(image.Data, coverage.Length).CopyTo(coverage);
                        }

                        result.Add(new RasterizedGlyph(codepoints[i], found, w, h, g.OffsetX, g.OffsetY, g.AdvanceX, coverage));
                    }
                }
                finally
                {
                    // Frees the native glyphs and their bitmaps even if a copy throws; the results
                    // hold only managed data.
                    Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
                }
            }
        }

        return result;
    }
}
