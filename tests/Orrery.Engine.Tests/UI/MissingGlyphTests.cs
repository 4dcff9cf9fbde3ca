/*
 * Lays out a three-character label whose middle character has no glyph in the font, and checks
 * that it still takes a quad in its place.
 */
using Orrery.Engine.UI.Typography;

namespace Orrery.Engine.Tests.UI;

public class MissingGlyphTests
{
    [Fact]
    public void Populate_CharacterTheFontLacks_StillGetsItsQuadBetweenItsNeighbours()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Child(ui.Root, "label", 600, 200);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Font = UiFixture.LatinFont;
        text.FontSize = 24;
        // DejaVu Sans has no CJK ideographs: the middle character has no glyph in this font.
        text.Content = "a你b";
        ui.Step();

        var gen = text.CachedTextGenerator;

        Assert.Equal(3 * 4, gen.Vertices.Count);
        Assert.Equal(3, Assert.Single(gen.Lines).QuadCount);
        // Each quad has four vertices, left corner first and right corner second, so 4 and 5 are
        // the middle quad's sides and 8 is the left of "b". The slack of 4 allows neighbours to
        // overlap slightly.
        var aRight = gen.Vertices[1].Position.X;
        var missingLeft = gen.Vertices[4].Position.X;
        var missingRight = gen.Vertices[5].Position.X;
        var bLeft = gen.Vertices[8].Position.X;
        Assert.True(missingLeft >= aRight - 4 && bLeft >= missingRight - 4, "the quads keep reading order");
        Assert.True(bLeft > aRight, "b comes after a");
    }
}
