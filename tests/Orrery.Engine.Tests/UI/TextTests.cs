/*
 * Checks what the text component generates: quads per visible character, their corners and order,
 * line breaks, preferred sizes, best fit and font loading. `MakeText` builds a label and steps
 * once, so the generator and mesh are filled when it returns; tests that change the text's
 * settings afterwards step again. `AssertQuadCorners` holds the rules on vertex order that the
 * Latin and Chinese cases share.
 */
using System.Numerics;
using Orrery.Engine.UI.Typography;

namespace Orrery.Engine.Tests.UI;

public class TextTests
{
    private static Text MakeText(UiFixture ui, string content, Font font, float width = 600, float height = 200)
    {
        var rt = UiFixture.Child(ui.Root, "label", width, height);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 24;
        text.Content = content;
        ui.Step();
        return text;
    }

    /// <summary>
    /// Spaces, tabs and line breaks get no quad, and neither do recognised tags, but a quad tag
    /// counts as one. In the last row the unknown tag and the unmatched closing tag are drawn as
    /// plain text: 8 + 1 + 4 = 13.
    /// </summary>
    [Theory]
    [InlineData("Hi there", 7)]
    [InlineData("a\nb c\t d", 4)]
    [InlineData("<color=#FF0000FF>Ab</color> <b>c</b><i>d</i><size=40>e</size>", 5)]
    [InlineData("x<quad size=20 width=1 />y", 3)]
    [InlineData("<nosuch>a</b>", 13)]
    public void Populate_LatinAndRichText_OneQuadPerVisibleCharacter(string content, int expectedQuads)
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, content, UiFixture.LatinFont);

        var gen = text.CachedTextGenerator;

        Assert.Equal(expectedQuads * 4, gen.Vertices.Count);
        Assert.Equal(expectedQuads * 4, text.Mesh.VertexCount);
        AssertQuadCorners(gen);
    }

    [Fact]
    public void Populate_ChineseFromCollection_DrawsRealGlyphsInReadingOrder()
    {
        using var ui = new UiFixture();
        Assert.True(UiFixture.CjkFont.IsLoaded, UiFixture.CjkFont.LoadError);
        var text = MakeText(ui, "你好 世界", UiFixture.CjkFont);

        var gen = text.CachedTextGenerator;

        // Four ideographs with four vertices each; the space adds none.
        Assert.Equal(16, gen.Vertices.Count);
        AssertQuadCorners(gen);
        for (var q = 0; q < 4; q++)
        {
            var tl = gen.Vertices[q * 4];
            var br = gen.Vertices[(q * 4) + 2];
            Assert.True(br.Position.X - tl.Position.X > 10, "a CJK glyph has width");
            Assert.True(tl.Uv != br.Uv, "a CJK glyph samples the atlas");
        }
    }

    [Fact]
    public void Populate_QuadTag_HasZeroUvs()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "a<quad size=20 width=2 />", UiFixture.LatinFont);

        var gen = text.CachedTextGenerator;

        // The first four vertices belong to "a", so the tag's quad is 4 to 7. Its width is size
        // times width, 20 * 2 = 40.
        Assert.All(gen.Vertices.Skip(4).Take(4), v => Assert.Equal(Vector2.Zero, v.Uv));
        Assert.Equal(40, gen.Vertices[5].Position.X - gen.Vertices[4].Position.X, 1);
    }

    [Fact]
    public void PreferredSizes_MatchTheLaidOutText()
    {
        using var ui = new UiFixture();
        var one = MakeText(ui, "abc", UiFixture.LatinFont);
        // Both sizes are read before the same component gets its new text, as they would change
        // with it.
        var oneWidth = one.PreferredWidth;
        var oneHeight = one.PreferredHeight;
        one.Content = "abcabc\nabc";

        Assert.True(oneWidth > 20);
        // The longer line is "abcabc", twice the first text, and there are two lines, so both
        // sizes double within the tolerance. No step runs in between.
        Assert.Equal(oneWidth * 2, one.PreferredWidth, 1.5);
        Assert.Equal(oneHeight * 2, one.PreferredHeight, 0.5);
        Assert.Equal(UiFixture.LatinFont.LineHeightAt(24), oneHeight, 0.5);
    }

    [Fact]
    public void Populate_NarrowBox_WrapsAtSpaces()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "alpha beta gamma", UiFixture.LatinFont, width: 90);

        var gen = text.CachedTextGenerator;

        Assert.Equal(3, gen.Lines.Count);
        // Start positions count quads, not characters, and spaces have none: "alpha" takes 0 to 4,
        // "beta" 5 to 8 and "gamma" 9 to 13.
        Assert.Equal(new[] { 0, 5, 9 }, gen.Lines.Select(l => l.StartQuad));
        Assert.Equal(14, gen.QuadCount);
    }

    [Fact]
    public void BestFit_TooLongText_ShrinksTheSize()
    {
        using var ui = new UiFixture();
        var text = MakeText(ui, "a long line of text that does not fit", UiFixture.LatinFont, width: 120, height: 30);
        // Overflow stops the text from wrapping, so only a smaller size can bring the 37
        // characters within 120.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 4;
        text.ResizeTextMaxSize = 40;
        ui.Step();

        Assert.InRange(text.CachedTextGenerator.FontSizeUsedForBestFit, 4, 10);
        Assert.True(text.CachedTextGenerator.TextWidth <= 120);
    }

    [Fact]
    public void FromBytes_NotAFont_IsReportedAndDrawsNothing()
    {
        using var ui = new UiFixture();
        var errors = new List<string>();
        // Listens before the font is created, so errors from loading and from the first drawing
        // are both collected.
        EngineLog.MessageLogged += (message, _, type) =>
        {
            if (type == LogType.Error)
            {
                errors.Add(message);
            }
        };
        var broken = Font.FromBytes(new byte[200], "broken");
        var text = MakeText(ui, "abc", broken);

        Assert.False(broken.IsLoaded);
        Assert.NotNull(broken.LoadError);
        Assert.Equal(0, text.Mesh.VertexCount);
        Assert.Contains(errors, e => e.Contains("broken", StringComparison.Ordinal));
    }

    [Fact]
    public void BuiltinLoad_TtcInPackage_GivesALoadedFont()
    {
        // The random name keeps runs at the same time out of each other's folder.
        var package = Path.Combine(Path.GetTempPath(), "orrery-ui-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(package, "builtin", "Fonts"));
        File.Copy(UiFixture.CjkFontPath, Path.Combine(package, "builtin", "Fonts", "cjk.ttc"));
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder it works on.
            using var host = new Hosting.HeadlessHost(new EngineOptions { PackagePath = package, DataPath = Path.Combine(package, "data") });
            // The path has no extension and is relative to the package's builtin folder; the
            // loader has to find the .ttc file itself.
            var font = OrreryEngine.Current.Builtin.Load<Font>("Fonts/cjk");
            Assert.NotNull(font);
            Assert.True(font.IsLoaded);
        }
        finally
        {
            Directory.Delete(package, true);
        }
    }

    /// <summary>
    /// Expects vertices clockwise from the top left. Equal coordinates pass, so a quad without area
    /// is accepted.
    /// </summary>
    private static void AssertQuadCorners(TextGenerator gen)
    {
        var lastX = float.MinValue;
        var lastLine = 0;
        for (var q = 0; q < gen.QuadCount; q++)
        {
            var tl = gen.Vertices[q * 4].Position;
            var tr = gen.Vertices[(q * 4) + 1].Position;
            var br = gen.Vertices[(q * 4) + 2].Position;
            var bl = gen.Vertices[(q * 4) + 3].Position;
            Assert.True(tl.Y >= bl.Y && tr.Y >= br.Y, "top corners above bottom ones");
            Assert.True(tr.X >= tl.X && br.X >= bl.X, "right corners right of left ones");
            var line = gen.Lines.FindLastIndex(l => l.StartQuad <= q);
            // A new line jumps back to the left, so x is compared only within a line. The slack of
            // 4 allows for glyphs that reach over their neighbour.
            if (line == lastLine)
            {
                Assert.True(tl.X >= lastX - 4, "quads follow reading order");
            }

            lastLine = line;
            lastX = tl.X;
        }
    }
}
