/*
 * Turns code points into 8-bit coverage bitmaps by reading a face's tables and filling its
 * outlines. Rasterize opens a Face over the bytes, derives one scale for the whole request and
 * hands each code point to RasterizeOne, which finds the glyph, takes its box and outline in font
 * units and has Fill and DrawLine turn them into pixels. Face flattens quadratic curves into
 * polygons, and composite glyphs recurse through TryOutline. Font units have y pointing up while
 * bitmap rows count down, so y is negated on the way from one to the other. Nothing is kept
 * between calls.
 */
using System.Buffers.Binary;

namespace Orrery.Engine.UI.Typography;

/// <summary>
/// Rasterises TrueType outlines ("glyf" faces) in managed code, so text lays out and draws without the native
/// platform library. Sizes and offsets follow the platform rasteriser's rules (scale by ascent minus descent,
/// boxes rounded outwards, advances truncated), so the same text lays out the same under either. Faces with
/// PostScript outlines ("CFF ") are not read. Coverage is the exact area under the outline. Any thread.
/// </summary>
public sealed class ManagedGlyphRasterizer : IGlyphRasterizer
{
    // Curves are cut into lines until the midpoint is this close to the chord, in pixels.
    private const float FlatnessInPixels = 0.35f;
    /// <summary>
    /// Depth of the halving in Curve, not a count of lines. Each halving quarters the midpoint's
    /// distance to the chord: 5 pixels becomes 1.25, then 0.31, which passes after two levels and
    /// gives four lines.
    /// </summary>
    private const int MaxSubdivisions = 16;
    /// <summary>
    /// The requested glyph is depth 0. TryOutline refuses a component at depth 9, and the parent
    /// then skips that part and goes on.
    /// </summary>
    private const int MaxComponentDepth = 8;

    // A glyph of a damaged or hostile face may nest components without end or claim a box of thousands of pixels;
    // past these limits it draws nothing instead of eating the frame or the memory.
    private const int MaxComponents = 64;
    /// <summary>
    /// Each side of a bitmap may reach this many times the pixel size plus 16, so 80 pixels at size
    /// 16.
    /// </summary>
    private const int MaxBitmapSizeFactor = 4;

    /// <summary>
    /// Gives one result per requested code point, in request order. Null means the face is
    /// unreadable, which Font.FromBytes reports as a failed load; a missing character is a result
    /// with Found false, which lets Font borrow it from a fallback.
    /// </summary>
    public IReadOnlyList<RasterizedGlyph>? Rasterize(byte[] face, int pixelSize, ReadOnlySpan<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(face);
        // Tested before the face is opened, so an empty request gives an empty list, not null,
        // even for bytes that are no font.
        if (codepoints.Length == 0 || pixelSize <= 0)
        {
            return [];
        }

        var reader = Face.Open(face);
        if (reader is null)
        {
            return null;
        }

        // Pixels per font unit. With ascent 800, descent -200 and size 20 this is 20 / 1000 =
        // 0.02, and the ascent offset below is 16.
        var scale = pixelSize / (float)(reader.Ascent - reader.Descent);
        // Truncated as in Font.AscentAt, which Font uses to move borrowed glyphs between
        // baselines; rounding differently here would shift them by a pixel.
        var ascentOffset = (int)(reader.Ascent * scale);
        var result = new List<RasterizedGlyph>(codepoints.Length);
        foreach (var codepoint in codepoints)
        {
            result.Add(RasterizeOne(reader, codepoint, pixelSize, scale, ascentOffset));
        }

        return result;
    }

    private static RasterizedGlyph RasterizeOne(Face face, int codepoint, int pixelSize, float scale, int ascentOffset)
    {
        var glyph = face.GlyphIndex(codepoint);
        // Index 0 is the face's missing-glyph slot, so it counts as not found and its box shape is
        // not drawn.
        if (glyph <= 0)
        {
            return new RasterizedGlyph(codepoint, false, 0, 0, 0, 0, 0, []);
        }

        // Truncated, not rounded: 545 units at scale 0.02 is 10.9 and advances 10 pixels.
        var advance = (int)(face.AdvanceWidth(glyph) * scale);
        if (codepoint == ' ')
        {
            // A blank cell as wide as the advance and as tall as the size, as the platform rasteriser gives.
            return new RasterizedGlyph(codepoint, true, advance, pixelSize, 0, ascentOffset, advance, new byte[advance * pixelSize]);
        }

        var outline = new List<List<(float X, float Y)>>();
        var components = MaxComponents;
        // The tolerance is turned into font units because curves are flattened before scaling:
        // 0.35 pixels at scale 0.02 is 17.5 units. A glyph without a usable box or outline still
        // counts as found and keeps its advance, so the pen moves on.
        if (!face.TryBox(glyph, out var box) || !face.TryOutline(glyph, outline, FlatnessInPixels / scale, 0, ref components))
        {
            return new RasterizedGlyph(codepoint, true, 0, 0, 0, ascentOffset, advance, []);
        }

        // Rounding outwards keeps partly covered edge pixels. At scale 0.02, x from 30 to 480 is
        // 0.6 to 9.6 and gives columns 0 to 10; a YMax of 710 is -14.2 and gives a top of -15.
        var x0 = (int)MathF.Floor(box.XMin * scale);
        var y0 = (int)MathF.Floor(-box.YMax * scale);
        var x1 = (int)MathF.Ceiling(box.XMax * scale);
        var y1 = (int)MathF.Ceiling(-box.YMin * scale);
        var width = x1 - x0;
        var height = y1 - y0;
        var limit = (MaxBitmapSizeFactor * pixelSize) + 16;
        // The size limit must be checked before Fill, which allocates width times height cells.
        if (width <= 0 || height <= 0 || outline.Count == 0 || width > limit || height > limit)
        {
            return new RasterizedGlyph(codepoint, true, 0, 0, x0, y0 + ascentOffset, advance, []);
        }

        var coverage = Fill(outline, width, height, scale, x0, y0);
        return new RasterizedGlyph(codepoint, true, width, height, x0, y0 + ascentOffset, advance, coverage);
    }

    /// <summary>
    /// Signed-area accumulation: each edge adds its area and cover to the cells it crosses, and a running sum
    /// along the rows turns that into the covered fraction of every pixel.
    /// </summary>
    private static byte[] Fill(List<List<(float X, float Y)>> contours, int width, int height, float scale, int originX, int originY)
    {
        // Two spare cells: an edge on the right border of the last row writes to index width *
        // height and the one after it.
        var area = new float[(width * height) + 2];
        foreach (var contour in contours)
        {
            for (var i = 0; i < contour.Count; i++)
            {
                var a = contour[i];
                // The modulo joins the last point to the first. Fill relies on closed contours,
                // since only then do the edges of a row cancel out.
                var b = contour[(i + 1) % contour.Count];
                DrawLine(area, width, height,
                    (a.X * scale) - originX, (-a.Y * scale) - originY,
                    (b.X * scale) - originX, (-b.Y * scale) - originY);
            }
        }

        var coverage = new byte[width * height];
        var sum = 0f;
        for (var i = 0; i < coverage.Length; i++)
        {
            // The sum is not reset per row. Over a closed contour the upward and downward edges of
            // a row cancel, and what an edge on the right border leaves over lands in the first
            // cell of the next row, where it brings the sum back to zero.
            sum += area[i];
            // The absolute value makes either winding direction fill, and the cap keeps
            // overlapping contours at full. A hole wound against its outer contour sums to 0 and
            // stays clear. Half coverage gives 128.
            coverage[i] = (byte)((Math.Min(MathF.Abs(sum), 1f) * 255f) + 0.5f);
        }

        return coverage;
    }

    /// <summary>
    /// Adds one edge, in bitmap pixels, to the accumulation buffer. In each row it crosses, it
    /// spreads its signed height over the cells so that their running sum equals the covered part
    /// of each pixel to its right.
    /// </summary>
    private static void DrawLine(float[] area, int width, int height, float ax, float ay, float bx, float by)
    {
        // A horizontal edge covers no height, and the slope below would divide by about zero.
        if (MathF.Abs(ay - by) <= 1e-6f)
        {
            return;
        }

        var dir = 1f;
        // Edges are walked downwards; the sign remembers the real direction so that opposite sides
        // of a shape cancel.
        if (ay > by)
        {
            (ax, ay, bx, by) = (bx, by, ax, ay);
            dir = -1f;
        }

        var dxdy = (bx - ax) / (by - ay);
        var x = ax;
        // Moves the start to where the edge enters row 0: from y = -2 with slope 0.5, x grows by
        // 1.
        if (ay < 0)
        {
            x -= ay * dxdy;
        }

        var rowEnd = Math.Min(height, (int)MathF.Ceiling(by));
        for (var y = Math.Max(0, (int)ay); y < rowEnd; y++)
        {
            var line = y * width;
            var dy = MathF.Min(y + 1, by) - MathF.Max(y, ay);
            var xNext = x + (dxdy * dy);
            var d = dy * dir;
            var (left, right) = x < xNext ? (x, xNext) : (xNext, x);
            // Parts beyond the sides are pulled onto the border instead of dropped. Their height
            // must still count, or the row would not cancel and the error would run into the rows
            // below.
            left = Math.Clamp(left, 0, width);
            right = Math.Clamp(right, 0, width);
            var leftFloor = MathF.Floor(left);
            var leftCell = (int)leftFloor;
            var rightCeil = MathF.Ceiling(right);
            var rightCell = (int)rightCeil;
            // The edge stays within one column. From x 2.2 to 2.6 over a full row, mid is 0.4:
            // cell 2 gets 0.6 and cell 3 gets 0.4, so the running sum is 0.6 at the edge and 1
            // from there on.
            if (rightCell <= leftCell + 1)
            {
                var mid = (0.5f * (left + right)) - leftFloor;
                area[line + leftCell] += d - (d * mid);
                area[line + leftCell + 1] += d * mid;
            }
            else
            {
                // The edge crosses several columns, each full one adding s of coverage. From x 0.5
                // to 2.5, s is 0.5, the end triangles a0 and am are 0.0625, and the cells get
                // 0.0625, 0.4375, 0.4375 and 0.0625. They sum to 1, as the shares must in each
                // branch.
                var s = 1f / (right - left);
                var leftFrac = left - leftFloor;
                var a0 = 0.5f * s * (1f - leftFrac) * (1f - leftFrac);
                var rightFrac = right - rightCeil + 1f;
                var am = 0.5f * s * rightFrac * rightFrac;
                area[line + leftCell] += d * a0;
                if (rightCell == leftCell + 2)
                {
                    area[line + leftCell + 1] += d * (1f - a0 - am);
                }
                else
                {
                    // Coverage of the second pixel, measured at its middle; the cell stores only
                    // the growth over a0 because Fill sums the cells.
                    var a1 = s * (1.5f - leftFrac);
                    area[line + leftCell + 1] += d * (a1 - a0);
                    for (var xi = leftCell + 2; xi < rightCell - 1; xi++)
                    {
                        area[line + xi] += d * s;
                    }

                    // Coverage reached at the last pixel but one. The final pixel must end at 1 -
                    // am, so its cell gets the difference.
                    var a2 = a1 + ((rightCell - leftCell - 3) * s);
                    area[line + rightCell - 1] += d * (1f - a2 - am);
                }

                area[line + rightCell] += d * am;
            }

            x = xNext;
        }
    }

    /// <summary>
    /// The glyph's bounds in font units with y up, as its header states them. They are not checked
    /// against the points, which is why DrawLine clips.
    /// </summary>
    private readonly record struct Box(short XMin, short YMin, short XMax, short YMax);

    /// <summary>The tables of one standalone face that outlines need; every read is bounds-checked.</summary>
    private sealed class Face
    {
        private readonly byte[] data;
        /// <summary>
        /// This and the other table positions are absolute offsets into data; offsets stored inside
        /// a table must have its start added.
        /// </summary>
        private readonly int glyf;
        private readonly int glyfLength;
        private readonly int loca;
        private readonly int locaLength;
        /// <summary>
        /// True when "loca" holds 32-bit byte offsets, false when it holds 16-bit halves of them.
        /// </summary>
        private readonly bool longLoca;
        private readonly int hmtx;
        private readonly int hmtxLength;
        /// <summary>
        /// How many glyphs have their own advance record; later glyphs share the last one.
        /// </summary>
        private readonly int longMetrics;
        private readonly int glyphCount;
        /// <summary>
        /// Start of the chosen character map subtable, whose first field is its format.
        /// </summary>
        private readonly int indexMap;

        private Face(byte[] data, (int Glyf, int GlyfLength, int Loca, int LocaLength, bool LongLoca, int Hmtx, int HmtxLength, int LongMetrics, int GlyphCount, int IndexMap) t, short ascent, short descent)
        {
            this.data = data;
            (glyf, glyfLength, loca, locaLength, longLoca, hmtx, hmtxLength, longMetrics, glyphCount, indexMap) = t;
            Ascent = ascent;
            Descent = descent;
        }

        public short Ascent { get; }

        public short Descent { get; }

        /// <summary>
        /// Finds the needed tables and returns null if one is missing or too short. A face with
        /// only PostScript outlines ends here, as it has no "glyf" or "loca". The bytes are kept,
        /// not copied, so they must not change while the Face is in use.
        /// </summary>
        public static Face? Open(byte[] data)
        {
            if (SfntFile.ReadMetrics(data) is not { } metrics)
            {
                return null;
            }

            var head = Table(data, "head"u8);
            var hhea = Table(data, "hhea"u8);
            var maxp = Table(data, "maxp"u8);
            var cmap = Table(data, "cmap"u8);
            var loca = Table(data, "loca"u8);
            var glyf = Table(data, "glyf"u8);
            var hmtx = Table(data, "hmtx"u8);
            // The minimums cover the fixed fields read below: two bytes at 50 in "head", at 34 in
            // "hhea" and at 4 in "maxp". A missing table has length 0 and fails too.
            if (head.Length < 54 || hhea.Length < 36 || maxp.Length < 6 || cmap.Length < 4 || loca.Length == 0 || glyf.Length == 0 || hmtx.Length < 4)
            {
                return null;
            }

            var indexMap = FindIndexMap(data, cmap.Offset, cmap.Length);
            if (indexMap < 0)
            {
                return null;
            }

            // The stated count is capped by the four-byte records that fit. Zero is refused
            // because AdvanceWidth uses the last record for glyphs past the count.
            var longMetrics = Math.Min(U16(data, hhea.Offset + 34), hmtx.Length / 4);
            if (longMetrics == 0)
            {
                return null;
            }

            return new Face(
                data,
                (glyf.Offset, glyf.Length, loca.Offset, loca.Length, I16(data, head.Offset + 50) != 0, hmtx.Offset, hmtx.Length, longMetrics, U16(data, maxp.Offset + 4), indexMap),
                (short)metrics.Ascender,
                (short)metrics.Descender);
        }

        /// <summary>
        /// With 3 records, glyph 10 takes the advance of record 2, as in monospaced faces that
        /// store a shared width once.
        /// </summary>
        public int AdvanceWidth(int glyph) =>
            U16(data, hmtx + (4 * Math.Min(glyph, longMetrics - 1)));

        /// <summary>
        /// Looks the code point up in the subtable by its format and returns 0 for anything
        /// unmapped. Formats 0, 4 and 6 return the index as stored; TryGlyphRange checks it against
        /// the glyph count.
        /// </summary>
        public int GlyphIndex(int codepoint)
        {
            if (codepoint < 0)
            {
                return 0;
            }

            var format = U16(data, indexMap);
            switch (format)
            {
                case 0:
                    return codepoint < 256 && indexMap + 6 + codepoint < data.Length ? data[indexMap + 6 + codepoint] : 0;
                case 4:
                    return Format4(codepoint);
                case 6:
                {
                    var first = U16(data, indexMap + 6);
                    var count = U16(data, indexMap + 8);
                    // Format 6 is one dense array: with first 32 and count 95, code point 65 reads
                    // entry 33.
                    return codepoint >= first && codepoint < first + count ? U16(data, indexMap + 10 + (2 * (codepoint - first))) : 0;
                }

                case 12:
                case 13:
                    return Format12(codepoint, format == 13);
                default:
                    return 0;
            }
        }

        /// <summary>
        /// Binary search over segments sorted by end code. Format 4 holds 16-bit codes only, so
        /// higher code points are unmapped.
        /// </summary>
        private int Format4(int codepoint)
        {
            if (codepoint > 0xFFFF)
            {
                return 0;
            }

            // The header stores twice the segment count. The four arrays follow one another, with
            // two padding bytes after the end codes.
            var segments = U16(data, indexMap + 6) / 2;
            var ends = indexMap + 14;
            var starts = ends + (2 * segments) + 2;
            var deltas = starts + (2 * segments);
            var rangeOffsets = deltas + (2 * segments);
            int lo = 0, hi = segments - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                var end = U16(data, ends + (2 * mid));
                if (end < codepoint)
                {
                    lo = mid + 1;
                    continue;
                }

                var start = U16(data, starts + (2 * mid));
                if (start > codepoint)
                {
                    hi = mid - 1;
                    continue;
                }

                var delta = I16(data, deltas + (2 * mid));
                var rangeOffset = U16(data, rangeOffsets + (2 * mid));
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits: code 61440 with delta 4196 is 65636, which gives
                    // glyph 100.
                    return (codepoint + delta) & 0xFFFF;
                }

                // The range offset counts from its own position in the file, not from the table's
                // start. A stored 0 means no glyph and must not have the delta added.
                var glyph = U16(data, rangeOffsets + (2 * mid) + rangeOffset + (2 * (codepoint - start)));
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }

            return 0;
        }

        /// <summary>
        /// Binary search over sorted groups of start, end and glyph, all 32-bit. Format 12 counts
        /// glyphs up through the group, format 13 gives the whole group one glyph: a group from 100
        /// with glyph 7 maps 102 to 9 or to 7.
        /// </summary>
        private int Format12(int codepoint, bool sameGlyphForGroup)
        {
            // The stated count is capped by the 12-byte groups that fit after the 16-byte header,
            // which also keeps the cast and the index arithmetic in range.
            var groups = (int)Math.Min(U32(data, indexMap + 12), (uint)((data.Length - indexMap - 16) / 12));
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                var group = indexMap + 16 + (12 * mid);
                var start = U32(data, group);
                var end = U32(data, group + 4);
                if ((uint)codepoint < start)
                {
                    hi = mid - 1;
                }
                else if ((uint)codepoint > end)
                {
                    lo = mid + 1;
                }
                else
                {
                    var first = U32(data, group + 8);
                    var glyph = sameGlyphForGroup ? first : first + ((uint)codepoint - start);
                    // Compared unsigned before the cast, so a huge index cannot turn negative.
                    return glyph < (uint)glyphCount ? (int)glyph : 0;
                }
            }

            return 0;
        }

        /// <summary>Where the glyph's record lies in "glyf"; false for a glyph with no outline (a space).</summary>
        private bool TryGlyphRange(int glyph, out int offset, out int length)
        {
            offset = length = 0;
            if (glyph < 0 || glyph >= glyphCount)
            {
                return false;
            }

            int start, end;
            if (longLoca)
            {
                // A glyph ends where the next one starts, so both entries must lie within the
                // table.
                if ((4 * (glyph + 1)) + 4 > locaLength)
                {
                    return false;
                }

                // Capped so that an offset above the int range stays large and fails the length
                // check instead of becoming negative.
                start = (int)Math.Min(U32(data, loca + (4 * glyph)), int.MaxValue);
                end = (int)Math.Min(U32(data, loca + (4 * (glyph + 1))), int.MaxValue);
            }
            else
            {
                if ((2 * (glyph + 1)) + 2 > locaLength)
                {
                    return false;
                }

                start = 2 * U16(data, loca + (2 * glyph));
                end = 2 * U16(data, loca + (2 * (glyph + 1)));
            }

            // Equal offsets mark a blank glyph. Fewer than 10 bytes cannot hold the contour count
            // and box, and a negative length is refused by the same test.
            if (end - start < 10 || end > glyfLength)
            {
                return false;
            }

            offset = glyf + start;
            length = end - start;
            return true;
        }

        /// <summary>
        /// Reads the four bounds after the contour count. A box without width or height gives
        /// false, and the glyph is treated as blank.
        /// </summary>
        public bool TryBox(int glyph, out Box box)
        {
            box = default;
            if (!TryGlyphRange(glyph, out var at, out _))
            {
                return false;
            }

            box = new Box(I16(data, at + 2), I16(data, at + 4), I16(data, at + 6), I16(data, at + 8));
            return box.XMax > box.XMin && box.YMax > box.YMin;
        }

        /// <summary>Appends the glyph's contours, curves cut into lines, in font units.</summary>
        public bool TryOutline(int glyph, List<List<(float X, float Y)>> contours, float flatness, int depth, ref int components)
        {
            // After a false return the list may already hold some contours, so callers must
            // discard it. The component budget is passed by reference and shared by the whole
            // tree, which bounds total work where depth alone would not.
            if (depth > MaxComponentDepth || components < 0 || !TryGlyphRange(glyph, out var at, out var length))
            {
                return false;
            }

            var end = at + length;
            var contourCount = I16(data, at);
            // A negative contour count marks a glyph built from other glyphs. Both kinds of data
            // start after the 10-byte header.
            return contourCount >= 0
                ? SimpleOutline(at + 10, end, contourCount, contours, flatness)
                : CompositeOutline(at + 10, end, contours, flatness, depth, ref components);
        }

        /// <summary>
        /// Reads the data in stored order: contour ends, instructions, flags, all x values, all y
        /// values. Each block's length is known only once the one before it is read, so the order
        /// of these steps is fixed.
        /// </summary>
        private bool SimpleOutline(int at, int end, int contourCount, List<List<(float X, float Y)>> contours, float flatness)
        {
            if (contourCount == 0)
            {
                return true;
            }

            if (at + (2 * contourCount) + 2 > end)
            {
                return false;
            }

            var contourEnds = new int[contourCount];
            for (var i = 0; i < contourCount; i++)
            {
                contourEnds[i] = U16(data, at + (2 * i));
            }

            // The last contour's end is the highest point index, so it gives the number of points.
            var pointCount = contourEnds[^1] + 1;
            var instructions = U16(data, at + (2 * contourCount));
            var cursor = at + (2 * contourCount) + 2 + instructions;
            var flags = new byte[pointCount];
            // The index advances in the body because one stored flag can stand for several points:
            // bit 8 with a repeat byte of 3 fills four entries.
            for (var i = 0; i < pointCount;)
            {
                if (cursor >= end)
                {
                    return false;
                }

                var flag = data[cursor++];
                flags[i++] = flag;
                if ((flag & 8) != 0)
                {
                    if (cursor >= end)
                    {
                        return false;
                    }

                    for (var repeat = data[cursor++]; repeat > 0 && i < pointCount; repeat--)
                    {
                        flags[i++] = flag;
                    }
                }
            }

            var xs = new int[pointCount];
            var ys = new int[pointCount];
            // The x pass must finish first, since it leaves the cursor where the y values begin.
            if (!ReadCoordinates(flags, xs, ref cursor, end, shortBit: 2, sameBit: 16) || !ReadCoordinates(flags, ys, ref cursor, end, shortBit: 4, sameBit: 32))
            {
                return false;
            }

            var first = 0;
            foreach (var last in contourEnds)
            {
                // Ends must rise and stay below the point count; otherwise FlattenContour would
                // index outside the arrays.
                if (last < first || last >= pointCount)
                {
                    return false;
                }

                var contour = FlattenContour(flags, xs, ys, first, last, flatness);
                if (contour.Count >= 2)
                {
                    contours.Add(contour);
                }

                first = last + 1;
            }

            return true;
        }

        /// <summary>
        /// Values are stored as steps from the previous point and summed here. With shortBit set
        /// the step is one byte and sameBit is its sign: byte 5 means +5 with it, -5 without. With
        /// shortBit clear, sameBit means no step and no bytes; otherwise a signed 16-bit step
        /// follows.
        /// </summary>
        private bool ReadCoordinates(byte[] flags, int[] values, ref int cursor, int end, int shortBit, int sameBit)
        {
            var value = 0;
            for (var i = 0; i < flags.Length; i++)
            {
                var flag = flags[i];
                if ((flag & shortBit) != 0)
                {
                    if (cursor >= end)
                    {
                        return false;
                    }

                    var delta = data[cursor++];
                    value += (flag & sameBit) != 0 ? delta : -delta;
                }
                else if ((flag & sameBit) == 0)
                {
                    if (cursor + 2 > end)
                    {
                        return false;
                    }

                    value += I16(data, cursor);
                    cursor += 2;
                }

                values[i] = value;
            }

            return true;
        }

        /// <summary>
        /// Walks the points first to last once around and returns a polygon that ends on its
        /// starting point. A point without flag bit 1 is a curve control, not a point of the
        /// outline.
        /// </summary>
        private static List<(float X, float Y)> FlattenContour(byte[] flags, int[] xs, int[] ys, int first, int last, float flatness)
        {
            var count = last - first + 1;
            // Indices wrap within the contour, so index count is its first point again and the
            // walk may start anywhere.
            bool OnCurve(int i) => (flags[first + (((i % count) + count) % count)] & 1) != 0;
            (float X, float Y) Point(int i)
            {
                var k = first + (((i % count) + count) % count);
                return (xs[k], ys[k]);
            }

            // Start on a point that lies on the curve; with none, at the midpoint of the first two control points.
            var startIndex = -1;
            for (var i = 0; i < count; i++)
            {
                if (OnCurve(i))
                {
                    startIndex = i;
                    break;
                }
            }

            (float X, float Y) start;
            if (startIndex < 0)
            {
                // The walk then starts at the second point and meets the first one last, so the
                // closing curve can end at this midpoint.
                var (p, q) = (Point(0), Point(1));
                start = ((p.X + q.X) / 2, (p.Y + q.Y) / 2);
                startIndex = 1;
            }
            else
            {
                start = Point(startIndex);
                startIndex++;
            }

            var output = new List<(float X, float Y)> { start };
            var current = start;
            (float X, float Y)? control = null;
            // Exactly count steps: from an on-curve start, the last step returns to that start and
            // closes the contour.
            for (var step = 0; step < count; step++)
            {
                var i = startIndex + step;
                var p = Point(i);
                if (OnCurve(i))
                {
                    if (control is { } c)
                    {
                        Curve(output, current, c, p, flatness, 0);
                        control = null;
                    }
                    else
                    {
                        output.Add(p);
                    }

                    current = p;
                }
                else if (control is { } c)
                {
                    // Two controls in a row imply an on-curve point halfway between them: (0, 10)
                    // and (10, 10) give (5, 10).
                    var mid = ((c.X + p.X) / 2, (c.Y + p.Y) / 2);
                    Curve(output, current, c, mid, flatness, 0);
                    current = mid;
                    control = p;
                }
                else
                {
                    control = p;
                }
            }

            // Only a contour with no on-curve point still has a control pending here; its last
            // curve runs back to the start.
            if (control is { } last2)
            {
                Curve(output, current, last2, start, flatness, 0);
            }

            return output;
        }

        /// <summary>
        /// Appends the curve without its first point, which the caller must already have added. The
        /// first half is handled before the second, so points come out in drawing order.
        /// </summary>
        private static void Curve(List<(float X, float Y)> output, (float X, float Y) from, (float X, float Y) control, (float X, float Y) to, float flatness, int depth)
        {
            // The curve's point at its middle: from (0, 0) by control (50, 100) to (100, 0) it is
            // (50, 50), 50 units off the chord.
            var midX = (from.X + (2 * control.X) + to.X) / 4;
            var midY = (from.Y + (2 * control.Y) + to.Y) / 4;
            var dx = ((from.X + to.X) / 2) - midX;
            var dy = ((from.Y + to.Y) / 2) - midY;
            if (depth < MaxSubdivisions && (dx * dx) + (dy * dy) > flatness * flatness)
            {
                Curve(output, from, ((from.X + control.X) / 2, (from.Y + control.Y) / 2), (midX, midY), flatness, depth + 1);
                Curve(output, (midX, midY), ((control.X + to.X) / 2, (control.Y + to.Y) / 2), to, flatness, depth + 1);
            }
            else
            {
                output.Add(to);
            }
        }

        /// <summary>
        /// Reads component records until one lacks the MoreComponents flag, flattens each through
        /// TryOutline and adds it after scaling and moving. Offsets and transforms have variable
        /// size, so the position must pass each field present, used or not.
        /// </summary>
        private bool CompositeOutline(int at, int end, List<List<(float X, float Y)>> contours, float flatness, int depth, ref int components)
        {
            const int ArgsAreWords = 1, ArgsAreOffsets = 2, HasScale = 8, MoreComponents = 32, HasXYScale = 64, HasTwoByTwo = 128;
            int flags;
            do
            {
                if (at + 4 > end)
                {
                    return false;
                }

                flags = U16(data, at);
                var component = U16(data, at + 2);
                at += 4;
                float dx = 0, dy = 0;
                if ((flags & ArgsAreWords) != 0)
                {
                    if (at + 4 > end)
                    {
                        return false;
                    }

                    if ((flags & ArgsAreOffsets) != 0)
                    {
                        (dx, dy) = (I16(data, at), I16(data, at + 2));
                    }

                    at += 4;
                }
                else
                {
                    if (at + 2 > end)
                    {
                        return false;
                    }

                    if ((flags & ArgsAreOffsets) != 0)
                    {
                        (dx, dy) = ((sbyte)data[at], (sbyte)data[at + 1]);
                    }

                    at += 2;
                }

                // Components placed by matching points are rare; they are drawn unmoved.
                float a = 1, b = 0, c = 0, d = 1;
                if ((flags & HasScale) != 0)
                {
                    a = d = F2Dot14(at);
                    at += 2;
                }
                else if ((flags & HasXYScale) != 0)
                {
                    (a, d) = (F2Dot14(at), F2Dot14(at + 2));
                    at += 4;
                }
                else if ((flags & HasTwoByTwo) != 0)
                {
                    (a, b, c, d) = (F2Dot14(at), F2Dot14(at + 2), F2Dot14(at + 4), F2Dot14(at + 6));
                    at += 8;
                }

                // A fresh list per component, so the transform touches only this part's points and
                // a failed part leaves nothing behind.
                var parts = new List<List<(float X, float Y)>>();
                // Counted before descending. The 65th component of the whole tree makes this
                // glyph's outline fail.
                if (--components < 0)
                {
                    return false;
                }

                if (!TryOutline(component, parts, flatness, depth + 1, ref components))
                {
                    // A component without an outline (a space used as a part) adds nothing.
                    continue;
                }

                foreach (var part in parts)
                {
                    for (var i = 0; i < part.Count; i++)
                    {
                        var (x, y) = part[i];
                        // The offset is added after the matrix and is not scaled by it: with scale
                        // 0.5 and dx 100, x 200 stays at 200.
                        part[i] = ((a * x) + (c * y) + dx, (b * x) + (d * y) + dy);
                    }

                    contours.Add(part);
                }
            }
            while ((flags & MoreComponents) != 0);

            return true;
        }

        /// <summary>
        /// Signed fixed point with 14 fraction bits: 16384 is 1, 8192 is 0.5, and the range is -2
        /// to just under 2.
        /// </summary>
        private float F2Dot14(int at) => I16(data, at) / 16384f;

        /// <summary>
        /// Scans the records of "cmap" and returns the absolute start of the chosen subtable, or -1
        /// when none is for Unicode. The loop also stops at the table's end, whatever count is
        /// stated.
        /// </summary>
        private static int FindIndexMap(byte[] data, int cmap, int length)
        {
            // The last Unicode table wins, so a full-range Windows table is taken over a basic-plane one.
            var found = -1;
            var records = U16(data, cmap + 2);
            for (var i = 0; i < records && 4 + (8 * i) + 8 <= length; i++)
            {
                var record = cmap + 4 + (8 * i);
                var platform = U16(data, record);
                var encoding = U16(data, record + 2);
                var offset = U32(data, record + 4);
                if (offset + 8 > (uint)length)
                {
                    continue;
                }

                if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                {
                    found = cmap + (int)offset;
                }
            }

            return found;
        }

        /// <summary>
        /// Scans the 16-byte directory records after the 12-byte header, comparing the four tag
        /// letters as one number. The first match decides; a missing table or one that leaves the
        /// file gives length 0, which Open refuses.
        /// </summary>
        private static (int Offset, int Length) Table(byte[] data, ReadOnlySpan<byte> tag)
        {
            var wanted = BinaryPrimitives.ReadUInt32BigEndian(tag);
            var numTables = U16(data, 4);
            for (var i = 0; i < numTables; i++)
            {
                var record = 12 + (16 * i);
                if (U32(data, record) != wanted)
                {
                    continue;
                }

                var offset = U32(data, record + 8);
                var length = U32(data, record + 12);
                // Subtracting instead of adding offset and length avoids wrap-around: offset 100
                // plus length 4294967295 would wrap to 99 and pass.
                return offset <= (uint)data.Length && length <= (uint)data.Length - offset ? ((int)offset, (int)length) : (0, 0);
            }

            return (0, 0);
        }

        /// <summary>
        /// Values are stored big-endian. A read outside the data gives 0 instead of throwing, here
        /// and in the two readers below, so lookups in a cut-off file need no checks of their own.
        /// </summary>
        private static int U16(byte[] data, int at) => at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) : 0;

        private static short I16(byte[] data, int at) => at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at)) : (short)0;

        private static uint U32(byte[] data, int at) => at >= 0 && at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : 0;
    }
}
