/*
 * Checks that a label whose Latin font lacks some characters borrows their glyphs from a fallback
 * font, by reading the quads of the mesh built in one frame.
 */
using Orrery.Engine.UI.Typography;

namespace Orrery.Runtime.Tests.UI;

public class FontFallbackTests
{
    private const string CjkFontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    [Fact]
    public void LatinLabel_WithChineseCharacters_DrawsEveryCharacterFromTheChain()
    {
        using var ui = new UiScripts();
        var latin = Font.FromFile(UiScripts.LatinFontPath);
        latin.Fallbacks.Add(Font.FromFile(CjkFontPath));
        var rect = UiScripts.Child(ui.Root, "label", 600, 80);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Font = latin;
        text.FontSize = 24;
        text.Content = "版本 1.2 · 资源上限 5 分钟";
        ui.Step();

        var mesh = text.MeshVertices.ToArray();
        // The string has 18 characters, but its five spaces get no quad, which leaves 13 visible
        // ones at four vertices each.
        Assert.Equal(4 * 13, mesh.Length);
        for (var q = 0; q < mesh.Length / 4; q++)
        {
            var width = mesh[(q * 4) + 1].Position.X - mesh[q * 4].Position.X;
            var height = mesh[q * 4].Position.Y - mesh[(q * 4) + 3].Position.Y;
            Assert.True(width > 0 && height > 0, $"quad {q} is empty");
        }

        // Borrowed glyphs sit on the label's baseline: the bottoms of 版 and 1 are within a few pixels.
        var hanBottom = mesh[3].Position.Y;
        // Quad 2 is the digit 1, after the two Han characters; vertex 3 of a quad is its
        // bottom-left corner.
        var digitBottom = mesh[(2 * 4) + 3].Position.Y;
        Assert.InRange(hanBottom - digitBottom, -6, 6);
    }
}
