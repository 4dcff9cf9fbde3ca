/*
 * Checks the managed glyph rasteriser in two ways: against the Raylib one on intact fonts, and for
 * orderly failure on damaged ones. Face loads the font bytes; Rasterize takes them with a pixel
 * size and a list of code points and returns one glyph per code point, in the same order, or null.
 * The damaged fonts are made from the Latin font by overwriting or cutting its bytes, with
 * TableRange locating the table to change. For those the tests ask for no particular picture, only
 * that nothing throws and that bitmap sizes stay consistent and bounded.
 */
using Orrery.Engine.Raylib;
using Orrery.Engine.UI.Typography;

namespace Orrery.Engine.Tests.UI;

public sealed class GlyphRasterizerTests
{
    private static readonly IGlyphRasterizer Managed = new ManagedGlyphRasterizer();
    private static readonly IGlyphRasterizer Platform = new RaylibGlyphRasterizer();

    /// <summary>
    /// The CJK file is a collection of faces, so face 0 is extracted first; the Latin file is
    /// passed on as it is. An unknown name throws, so a typing error in a test row cannot pass
    /// unnoticed.
    /// </summary>
    private static byte[] Face(string which) => which switch
    {
        "latin" => File.ReadAllBytes(UiFixture.LatinFontPath),
        "cjk" => SfntFile.ExtractFace(File.ReadAllBytes(UiFixture.CjkFontPath), 0, out _)!,
        _ => throw new ArgumentOutOfRangeException(nameof(which)),
    };

    // Straight stems, curves, holes, composite accents (é, Å), thin strokes at small sizes and ideographs.
    [Theory]
    [InlineData("latin", 11, "AaQg@%&éÅßfi,.|")]
    [InlineData("latin", 24, "AaQg@%&éÅßfi,.|")]
    [InlineData("latin", 57, "Og&8é")]
    [InlineData("cjk", 16, "中文字體Ab")]
    [InlineData("cjk", 40, "中文字體")]
    public void Managed_GlyphsTheFaceHas_LayOutLikeThePlatformRasteriser(string face, int size, string text)
    {
        var bytes = Face(face);
        // Runes, not chars: a character outside the basic plane is two chars but one code point,
        // and must give one entry.
        var codepoints = text.EnumerateRunes().Select(r => r.Value).ToArray();

        var ours = Managed.Rasterize(bytes, size, codepoints)!;
        var theirs = Platform.Rasterize(bytes, size, codepoints)!;

        for (var i = 0; i < codepoints.Length; i++)
        {
            var (a, b) = (ours[i], theirs[i]);
            var what = $"'{char.ConvertFromUtf32(codepoints[i])}' at {size}px";
            Assert.True(a.Found, what + " not found");
            // Size, offset and advance must match exactly, since they decide the text layout. Only
            // the coverage is compared with a tolerance.
            Assert.Equal((b.Width, b.Height, b.OffsetX, b.OffsetY, b.Advance), (a.Width, a.Height, a.OffsetX, a.OffsetY, a.Advance));

            // Both compute the covered area; they cut curves at slightly different points, so ink differs by a little.
            var inkOurs = a.Coverage.Sum(c => (long)c);
            var inkTheirs = b.Coverage.Sum(c => (long)c);
            // The allowance is 2 % of the platform's ink but at least 255, the value of one fully
            // covered pixel. Ink of 5000 would allow only 100, so 255 applies; ink of 50000 allows
            // 1000.
            Assert.True(Math.Abs(inkOurs - inkTheirs) <= Math.Max(255, inkTheirs / 50), $"{what}: ink {inkOurs} against {inkTheirs}");
            // Equal total ink could still be in the wrong place, so the pixels are compared one by
            // one too. DefaultIfEmpty is there because Average throws on an empty sequence, which
            // a glyph without pixels would produce.
            var meanDifference = a.Coverage.Zip(b.Coverage, (x, y) => Math.Abs(x - y)).DefaultIfEmpty().Average();
            Assert.True(meanDifference <= 4, $"{what}: pixels differ by {meanDifference:0.0} on average");
        }
    }

    [Fact]
    public void Managed_CodepointTheFaceLacks_IsNotFound()
    {
        // 0x4E2D is a Chinese ideograph that the Latin font does not contain. It sits between two
        // known letters to show that a missing glyph keeps its place in the result and does not
        // stop the ones after it.
        var glyphs = Managed.Rasterize(Face("latin"), 20, ['a', 0x4E2D, 'b'])!;

        Assert.Equal([true, false, true], glyphs.Select(g => g.Found));
        Assert.Empty(glyphs[1].Coverage);
    }

    [Fact]
    public void Managed_Space_IsABlankCellAsWideAsItsAdvance()
    {
        var space = Assert.Single(Managed.Rasterize(Face("latin"), 30, [' '])!);

        Assert.True(space.Found);
        Assert.True(space.Advance > 0);
        // A space has no outline, yet it gets a bitmap: as wide as its advance and as high as the
        // requested 30 pixels, with all coverage zero.
        Assert.Equal((space.Advance, 30), (space.Width, space.Height));
        Assert.All(space.Coverage, c => Assert.Equal(0, c));
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var latin = File.ReadAllBytes(UiFixture.LatinFontPath);
        return new()
        {
            { "not a font", "plain text, no tables at all"u8.ToArray() },
            { "cut after the table directory", latin[..400] },
            { "cut in half", latin[..(latin.Length / 2)] },
            { "outlines overwritten", ZeroTable(latin, "glyf") },
            { "glyph index overwritten", ZeroTable(latin, "loca") },
            { "line height of one unit", SquashedLineHeight(latin) },
        };
    }

    [Fact]
    public void Managed_FaceWhoseGlyphsScaleToHugeBoxes_KeepsBitmapsNearThePixelSize()
    {
        var glyphs = Managed.Rasterize(SquashedLineHeight(File.ReadAllBytes(UiFixture.LatinFontPath)), 40, ['A', '@', 'W'])!;

        // Unchecked, each box here would be tens of thousands of pixels on a side: gigabytes per glyph.
        Assert.All(glyphs, g => Assert.True(g.Width <= 8 * 40 && g.Height <= 8 * 40, $"{(char)g.Codepoint}: {g.Width}x{g.Height}"));
    }

    [Fact]
    public void Managed_FaceWithRandomlyDamagedOutlines_NeverThrows()
    {
        var face = File.ReadAllBytes(UiFixture.LatinFontPath);
        var (glyf, length) = TableRange(face, "glyf");
        // The fixed seed repeats the same damage on each run, so the round number in a failure
        // message is enough to find the case again.
        var random = new Random(18);
        int[] codepoints = ['A', 'g', '&', 'é', 'Å', 'ß', '@'];
        for (var round = 0; round < 150; round++)
        {
            var saved = new List<(int At, byte Was)>();
            for (var i = 0; i < 24; i++)
            {
                var at = glyf + random.Next(length);
                saved.Add((at, face[at]));
                face[at] = (byte)random.Next(256);
            }

            // Sizes run from 1 to 64, as Next(64) gives 0 to 63. Null is an accepted answer for a
            // face that cannot be read.
            var glyphs = Managed.Rasterize(face, 1 + random.Next(64), codepoints);

            Assert.True(glyphs is null || glyphs.All(g => g.Coverage.Length == g.Width * g.Height), $"round {round}");
            // Undone in reverse because one offset can be hit twice. If a byte 10 became 50 and
            // then 90, the list holds 10 and 50; going backwards writes 50, then 10, while going
            // forwards would leave 50 behind for the next round.
            saved.Reverse();
            foreach (var (at, was) in saved)
            {
                face[at] = was;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Managed_DamagedFace_GivesNullOrEmptyGlyphsWithoutThrowing(string what, byte[] face)
    {
        var glyphs = Managed.Rasterize(face, 24, ['A', 'g', 'é']);

        Assert.True(glyphs is null || glyphs.All(g => g.Coverage.Length == g.Width * g.Height), what);
    }

    /// <summary>
    /// Walks the table directory of an sfnt font: a big-endian table count at byte 4, then 16-byte
    /// records from byte 12 holding tag, checksum, offset and length. Record 2 starts at 12 + 32 =
    /// 44, so its offset is read at 52 and its length at 56. A missing tag throws.
    /// </summary>
    private static (int Offset, int Length) TableRange(byte[] font, string tag)
    {
        var count = (font[4] << 8) | font[5];
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (16 * i);
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == tag)
            {
                return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(record + 8)),
                    System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(record + 12)));
            }
        }

        throw new ArgumentException($"no {tag} table", nameof(tag));
    }

    /// <summary>
    /// Despite the name, the table is filled with 0x7F, not zero, so a 16-bit value in it reads as
    /// 32639. The directory is untouched and still describes a table of normal position and length.
    /// The work is done on a copy, because callers use the same font for several cases.
    /// </summary>
    private static byte[] ZeroTable(byte[] font, string tag)
    {
        var copy = (byte[])font.Clone();
        var (offset, length) = TableRange(copy, tag);
        copy.AsSpan(offset, length).Fill(0x7F);
        return copy;
    }

    // Ascender 1, descender 0: every glyph scales to hundreds of times its size.
    private static byte[] SquashedLineHeight(byte[] font)
    {
        var copy = (byte[])font.Clone();
        var (hhea, _) = TableRange(copy, "hhea");
        // In the hhea table the ascender is a signed 16-bit value at byte 4 and the descender one
        // at byte 6.
        System.Buffers.Binary.BinaryPrimitives.WriteInt16BigEndian(copy.AsSpan(hhea + 4), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16BigEndian(copy.AsSpan(hhea + 6), 0);
        return copy;
    }
}
