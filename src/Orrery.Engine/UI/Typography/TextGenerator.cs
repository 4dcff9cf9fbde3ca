/*
 * Turns a string and its layout settings into quads, line boxes and caret stops. Populate runs
 * fixed steps: the rich text parser fills elements, Measure asks the font for glyphs and fills
 * advances, BreakLines splits the elements into lineRanges, and Emit places the lines in the box
 * and writes Vertices, Lines and Carets. Each step reads the lists left by the one before, so
 * their order matters. Best fit repeats the first three steps on the same lists to find a size,
 * and the preferred-size methods run Populate with limits lifted.
 */
using System.Numerics;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Layout;

namespace Orrery.Engine.UI.Typography;

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

/// <summary>
/// Truncate keeps whole lines: Emit stops at the first line whose height no longer fits the box.
/// </summary>
public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>How a text is laid out: font, size, style, box, alignment and wrapping.</summary>
public struct TextGenerationSettings
{
    public Font? Font;
    /// <summary>
    /// Values below 1 count as 1. With best fit on, the minimum and maximum sizes bound the search
    /// and this is not read.
    /// </summary>
    public int FontSize;
    public FontStyle FontStyle;
    /// <summary>
    /// Multiplies the font's own line height; zero or less counts as 1.
    /// </summary>
    public float LineSpacing;
    public bool RichText;
    /// <summary>
    /// Emit computes with the number itself (% 3 for the column, / 3 for the row), so the enum's
    /// order matters.
    /// </summary>
    public TextAnchor TextAnchor;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;

    /// <summary>The box size in canvas units.</summary>
    public Vector2 GenerationExtents;

    /// <summary>The box's pivot: the box spans -pivot × extents to (1 - pivot) × extents.</summary>
    public Vector2 Pivot;

    public Color Color;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    /// <summary>
    /// Raised to the minimum size when smaller, so the search has at least one size to try.
    /// </summary>
    public int ResizeTextMaxSize;

    /// <summary>Screen pixels per canvas unit: glyphs are rasterised at size × this for sharp text.</summary>
    public float ScaleFactor;
}

/// <summary>One laid-out line: where it starts in the source text and in the quads, and its box.</summary>
public readonly record struct TextLineInfo(int StartCharIndex, int StartQuad, int QuadCount, float TopY, float Height);

/// <summary>A caret stop: the position before the source character <see cref="SourceIndex"/> (or after the last one).</summary>
public readonly record struct TextCaretInfo(int SourceIndex, float X, int Line);

/// <summary>
/// Lays out text and meshes it. The mesh follows one rule: exactly one quad of four vertices (top left, top right,
/// bottom right, bottom left) per visible character, in reading order, and none for spaces, tabs, line breaks or
/// markup tags; a &lt;quad&gt; tag gives one quad with all texture coordinates (0, 0). A character the font lacks
/// still gets a (zero-area) quad, so quad indices can be counted from the text. Main thread only.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// advances[i] is the width of elements[i], and lineRanges holds half-open index ranges into
    /// this list, so all three must stem from the same parse.
    /// </summary>
    private readonly List<TextElement> elements = new();
    private readonly List<(int Start, int End)> lineRanges = new();
    private readonly List<float> advances = new();
    private readonly HashSet<(int, int, bool)> wanted = new();

    /// <summary>
    /// Cleared and refilled in place by each Populate, so a reader that needs older results has to
    /// copy them.
    /// </summary>
    public List<Vertex> Vertices { get; } = new();

    public List<TextLineInfo> Lines { get; } = new();

    /// <summary>
    /// In reading order: a stop before each element of the shown lines, whitespace included, plus
    /// stops at line ends. Where a line wraps, one source index can occur twice, first at the end
    /// of the upper line, then at the start of the lower.
    /// </summary>
    public List<TextCaretInfo> Carets { get; } = new();

    /// <summary>The font size used by the last generation (best fit may pick a smaller one).</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>The visible quads of the last generation.</summary>
    public int QuadCount => Vertices.Count / 4;

    /// <summary>The width of the widest line of the last generation.</summary>
    public float TextWidth { get; private set; }

    /// <summary>The height of all lines of the last generation.</summary>
    public float TextHeight { get; private set; }

    /// <summary>Lays out and meshes <paramref name="text"/>; false when the font is missing or did not load.</summary>
    public bool Populate(string text, in TextGenerationSettings settings)
    {
        // Cleared before the early returns, so a failed call does not leave the mesh of an earlier
        // text behind.
        Vertices.Clear();
        Lines.Clear();
        Carets.Clear();
        TextWidth = 0;
        TextHeight = 0;
        var font = settings.Font;
        if (font is null || !font.IsLoaded)
        {
            font?.RequestCharacters([]);
            return false;
        }

        var scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
        var size = Math.Max(1, settings.FontSize);
        if (settings.ResizeTextForBestFit)
        {
            size = BestFitSize(text, settings, scale);
        }

        FontSizeUsedForBestFit = size;
        // Parsed again even after best fit, because the search leaves the elements of its last
        // try, which need not have the chosen size.
        RichTextParser.Parse(text ?? string.Empty, settings.RichText, size, settings.FontStyle, elements);
        if (!Measure(font, scale))
        {
            return false;
        }

        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        BreakLines(wrap, settings.GenerationExtents.X);
        Emit(font, settings, scale, size);
        return true;
    }

    /// <summary>The width the text needs on unwrapped lines.</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        // The settings are a copy, so the caller's struct is untouched, but Vertices, Lines and
        // Carets are replaced: run Populate again before drawing from them. Vertical overflow is
        // needed because TextWidth covers shown lines only.
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        return Populate(text, settings) ? TextWidth : 0;
    }

    /// <summary>The height the text needs wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        // With truncation the height sum would end at the first line that does not fit.
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        return Populate(text, settings) ? TextHeight : 0;
    }

    /// <summary>
    /// Binary search for the largest size that fits, assuming that a size above one that fails
    /// fails too. From 10 to 40 with 28 the largest fit, it tries 25 (fits), 33, 29 (too big), 27,
    /// 28 (fit) and returns 28. If nothing fits, the minimum is returned.
    /// </summary>
    private int BestFitSize(string text, TextGenerationSettings settings, float scale)
    {
        var font = settings.Font!;
        int lo = Math.Max(1, settings.ResizeTextMinSize), hi = Math.Max(lo, settings.ResizeTextMaxSize), best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            RichTextParser.Parse(text ?? string.Empty, settings.RichText, mid, settings.FontStyle, elements);
            if (!Measure(font, scale))
            {
                return mid;
            }

            var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
            BreakLines(wrap, settings.GenerationExtents.X);
            var (width, height, wordTooWide) = Extent(font, scale, settings.LineSpacing, mid, wrap, settings.GenerationExtents.X);
            // When wrapping, width fails only if a line is still wider than the box after
            // breaking. The 0.01 absorbs float rounding.
            var fits = height <= settings.GenerationExtents.Y + 0.01f && (wrap ? !wordTooWide : width <= settings.GenerationExtents.X + 0.01f);
            if (fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best;
    }

    /// <summary>
    /// Font size in whole screen pixels, at least 1: size 14 at scale 1.5 is 21. Measure and Emit
    /// must both use it, or Emit would look up glyphs that were not requested.
    /// </summary>
    private static int RasterSize(int size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    /// <summary>
    /// Requests the distinct glyphs in one batch, then stores one advance per element. False means
    /// the font could not supply them, and advances then still holds older values.
    /// </summary>
    private bool Measure(Font font, float scale)
    {
        wanted.Clear();
        foreach (var e in elements)
        {
            if (!e.IsQuad && e.Codepoint != '\n' && e.Codepoint != '\r')
            {
                var raster = RasterSize(e.Size, scale);
                // A tab is looked up as a space, and whitespace as not bold; the GetGlyph call
                // below must use the same key.
                wanted.Add((e.Codepoint == '\t' ? ' ' : e.Codepoint, raster, e.Bold && !e.IsWhiteSpace));
            }
        }

        if (!font.RequestCharacters(wanted))
        {
            return false;
        }

        advances.Clear();
        foreach (var e in elements)
        {
            float advance;
            if (e.IsQuad)
            {
                advance = e.QuadSize * e.QuadWidth;
            }
            else if (e.Codepoint is '\n' or '\r')
            {
                advance = 0;
            }
            else
            {
                var raster = RasterSize(e.Size, scale);
                var g = font.GetGlyph(e.Codepoint == '\t' ? ' ' : e.Codepoint, raster, e.Bold && !e.IsWhiteSpace);
                // Dividing by scale turns raster pixels into canvas units. At scale 2 a space of
                // 10 pixels is 5 units wide, and a tab 20.
                advance = g.Advance / scale * (e.Codepoint == '\t' ? 4 : 1);
            }

            advances.Add(advance);
        }

        return true;
    }

    /// <summary>
    /// Greedy breaking: a line is filled until the next visible element would pass the width, then
    /// cut after the last break chance. With width 50 and advances of 10, "ab cdefg" overflows at
    /// e, is cut after the space, and c and d carry 20 units over to the new line.
    /// </summary>
    private void BreakLines(bool wrap, float width)
    {
        lineRanges.Clear();
        var lineStart = 0;
        var x = 0f;
        var lastBreak = -1;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (!e.IsQuad && e.Codepoint == '\n')
            {
                lineRanges.Add((lineStart, i + 1));
                lineStart = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }

            var advance = advances[i];
            // Whitespace may hang over the edge without starting a line. Requiring i > lineStart
            // leaves at least one element on each line, even in a box narrower than a character.
            if (wrap && !e.IsWhiteSpace && x + advance > width + 0.01f && i > lineStart)
            {
                // Without a break chance in this line, the word itself is split before element i.
                var breakAt = lastBreak >= lineStart ? lastBreak + 1 : i;
                lineRanges.Add((lineStart, breakAt));
                lineStart = breakAt;
                x = 0;
                for (var k = lineStart; k < i; k++)
                {
                    x += advances[k];
                }

                lastBreak = -1;
            }

            x += advance;
            if (e.IsWhiteSpace || IsBreakAfter(e.Codepoint))
            {
                lastBreak = i;
            }
        }

        // Added even when empty, so empty text has one line and a trailing newline opens another.
        lineRanges.Add((lineStart, elements.Count));
    }

    /// <summary>Ideographs and kana may break anywhere.</summary>
    private static bool IsBreakAfter(int cp) =>
        cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    /// <summary>
    /// Trailing whitespace is left out, so it affects neither alignment nor the fit test.
    /// </summary>
    private float LineWidth(int start, int end)
    {
        var last = end - 1;
        while (last >= start && elements[last].IsWhiteSpace)
        {
            last--;
        }

        var w = 0f;
        for (var k = start; k <= last; k++)
        {
            w += advances[k];
        }

        return w;
    }

    /// <summary>
    /// The largest element sets the line's height; an empty line falls back to the base size so
    /// that it still takes up room.
    /// </summary>
    private int LineMaxSize(int start, int end, int baseSize)
    {
        var max = 0;
        for (var k = start; k < end; k++)
        {
            max = Math.Max(max, elements[k].IsQuad ? (int)elements[k].QuadSize : elements[k].Size);
        }

        return max > 0 ? max : baseSize;
    }

    private (float Width, float Height, bool WordTooWide) Extent(Font font, float scale, float lineSpacing, int baseSize, bool wrap, float boxWidth)
    {
        float width = 0, height = 0;
        var tooWide = false;
        foreach (var (start, end) in lineRanges)
        {
            var w = LineWidth(start, end);
            width = MathF.Max(width, w);
            tooWide |= wrap && w > boxWidth + 0.01f;
            height += LineHeight(font, scale, lineSpacing, LineMaxSize(start, end, baseSize));
        }

        return (width, height, tooWide);
    }

    private static float LineHeight(Font font, float scale, float lineSpacing, int size) =>
        font.LineHeightAt(RasterSize(size, scale)) / scale * (lineSpacing > 0 ? lineSpacing : 1f);

    private void Emit(Font font, in TextGenerationSettings settings, float scale, int baseSize)
    {
        var extents = settings.GenerationExtents;
        // Pivot (0.5, 0.5) with extents (200, 50) gives (-100, -25).
        var rectMin = -settings.Pivot * extents;
        // Column and row become 0, 0.5 or 1, the share of free space put before the text: anchor 5
        // gives column 1 (right) and row 0.5 (middle).
        var column = (int)settings.TextAnchor % 3 * 0.5f;
        var row = (int)settings.TextAnchor / 3 * 0.5f;
        var truncate = settings.VerticalOverflow == VerticalWrapMode.Truncate;

        var shownLines = 0;
        var shownHeight = 0f;
        var allHeight = 0f;
        foreach (var (start, end) in lineRanges)
        {
            var h = LineHeight(font, scale, settings.LineSpacing, LineMaxSize(start, end, baseSize));
            allHeight += h;
            if (!truncate || shownHeight + h <= extents.Y + 0.01f)
            {
                shownHeight += h;
                shownLines++;
            }
            else
            {
                break;
            }
        }

        TextHeight = allHeight;
        // Y points up, so lines start at the box's upper edge, lowered by the row's share of the
        // free height.
        var top = rectMin.Y + extents.Y - ((extents.Y - shownHeight) * row);
        var baseColor = settings.Color.ToColor32();
        for (var li = 0; li < shownLines; li++)
        {
            var (start, end) = lineRanges[li];
            var lineSize = LineMaxSize(start, end, baseSize);
            var lineHeight = LineHeight(font, scale, settings.LineSpacing, lineSize);
            var lineRaster = RasterSize(lineSize, scale);
            var width = LineWidth(start, end);
            TextWidth = MathF.Max(TextWidth, width);
            var baseline = top - (font.AscentAt(lineRaster) / scale);
            var pen = Snap(rectMin.X + ((extents.X - width) * column), scale);
            baseline = Snap(baseline, scale);
            var startQuad = Vertices.Count / 4;
            for (var k = start; k < end; k++)
            {
                var e = elements[k];
                Carets.Add(new TextCaretInfo(e.SourceIndex, pen, li));
                if (e.IsWhiteSpace)
                {
                    pen += advances[k];
                    continue;
                }

                // An element's own colour is faded by the base alpha: 128 × 128 / 255 gives 64.
                var color = e.Color is { } c ? c with { A = (byte)(c.A * baseColor.A / 255) } : baseColor;
                if (e.IsQuad)
                {
                    // An inline quad reaches a fifth of its size below the baseline: size 20 spans
                    // -4 to 16.
                    var q0 = baseline - (e.QuadSize * 0.2f);
                    AddQuad(pen, q0 + e.QuadSize, pen + advances[k], q0, 0, default, color, false);
                    pen += advances[k];
                    continue;
                }

                var raster = RasterSize(e.Size, scale);
                var g = font.GetGlyph(e.Codepoint, raster, e.Bold);
                var x0 = pen + (g.OffsetX / scale);
                // OffsetY counts down from the glyph's own ascent, so glyphs of different sizes
                // share the line's baseline. At scale 1, ascent 12 and offset 3 put the top 9
                // above it.
                var glyphTop = baseline + ((font.AscentAt(raster) - g.OffsetY) / scale);
                AddQuad(x0, glyphTop, x0 + (g.Width / scale), glyphTop - (g.Height / scale), e.Italic ? baseline : 0, g.Uv, color, e.Italic);
                pen += advances[k];
            }

            var lastSource = end > start ? elements[end - 1].SourceIndex + elements[end - 1].SourceLength : (start < elements.Count ? elements[start].SourceIndex : SourceEnd());
            // After a newline the next line's first stop marks the same position, so no end stop
            // is added unless the elements end here. Testing for that end first also keeps an
            // empty range from indexing elements[-1].
            if (end == elements.Count || elements[end - 1].IsQuad || elements[end - 1].Codepoint != '\n')
            {
                Carets.Add(new TextCaretInfo(lastSource, pen, li));
            }

            Lines.Add(new TextLineInfo(start < elements.Count ? elements[start].SourceIndex : SourceEnd(), startQuad, (Vertices.Count / 4) - startQuad, top, lineHeight));
            top -= lineHeight;
        }

        if (shownLines == 0)
        {
            // Reached when truncation drops even the first line; a caret still needs one stop.
            Carets.Add(new TextCaretInfo(0, Snap(rectMin.X + (extents.X * column), scale), 0));
        }
    }

    private int SourceEnd() => elements.Count > 0 ? elements[^1].SourceIndex + elements[^1].SourceLength : 0;

    /// <summary>
    /// Rounds to a whole screen pixel: at scale 2, 10.3 becomes 10.5.
    /// </summary>
    private static float Snap(float v, float scale) => MathF.Round(v * scale) / scale;

    /// <summary>
    /// Corner order and the count of four are fixed, since quad indices are vertex counts divided
    /// by 4. Example of the lean: a top 10 above the baseline moves right by 2, a bottom 5 below it
    /// moves left by 1.
    /// </summary>
    private void AddQuad(float x0, float y1, float x1, float y0, float baseline, Rect uv, Color32 color, bool italic)
    {
        // Italic leans the glyph by shifting each corner in proportion to its height above the baseline.
        var topShift = italic ? (y1 - baseline) * 0.2f : 0f;
        var bottomShift = italic ? (y0 - baseline) * 0.2f : 0f;
        Vertices.Add(new Vertex(new Vector3(x0 + topShift, y1, 0), new Vector2(uv.XMin, uv.YMax), color));
        Vertices.Add(new Vertex(new Vector3(x1 + topShift, y1, 0), new Vector2(uv.XMax, uv.YMax), color));
        Vertices.Add(new Vertex(new Vector3(x1 + bottomShift, y0, 0), new Vector2(uv.XMax, uv.YMin), color));
        Vertices.Add(new Vertex(new Vector3(x0 + bottomShift, y0, 0), new Vector2(uv.XMin, uv.YMin), color));
    }
}
