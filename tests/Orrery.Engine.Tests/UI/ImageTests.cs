/*
 * Checks the mesh that a UI Image builds, and how images and texts are joined into draw calls.
 * MakeImage creates a 200 by 100 image and steps the UI once so that the mesh exists; the tests
 * then measure its area, corners, UVs or vertex count. The batching tests build their own scene
 * and read the counters of the host's device instead. A change to an image or group shows in mesh
 * and counters only after another step.
 */
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;

namespace Orrery.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// Filled is set before setup runs, so a test can still choose another type, as the sliced one
    /// does. The rectangle is centred on its own origin, so x runs from -100 to 100 in the mesh.
    /// </summary>
    private static Image MakeImage(UiFixture ui, Action<Image> setup)
    {
        var rt = UiFixture.Child(ui.Root, "image", 200, 100);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Type = ImageType.Filled;
        setup(image);
        ui.Step();
        return image;
    }

    /// <summary>The area the mesh's triangles cover.</summary>
    private static float Area(Image image)
    {
        var m = image.Mesh;
        var area = 0f;
        for (var i = 0; i + 2 < m.IndexCount; i += 3)
        {
            var a = m.Vertices[m.Indices[i]].Position;
            var b = m.Vertices[m.Indices[i + 1]].Position;
            var c = m.Vertices[m.Indices[i + 2]].Position;
            // Half the absolute cross product of two edges is the triangle's area, whichever way
            // it winds. A horizontal half fill gives two triangles of 5000, together 10000.
            // Overlapping triangles would be counted twice and make the result too large.
            area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) / 2;
        }

        return area;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f)]
    [InlineData(FillMethod.Vertical, 0, 0.75f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f)]
    [InlineData(FillMethod.Radial180, 2, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f)]
    [InlineData(FillMethod.Radial360, 3, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, 1f)]
    public void FillAmount_CoversThatShareOfTheRectangle(FillMethod method, int origin, float amount)
    {
        using var ui = new UiFixture();
        var image = MakeImage(ui, i =>
        {
            i.FillMethod = method;
            i.FillOrigin = origin;
            i.FillAmount = amount;
        });

        // The full rectangle is 20000, so 0.25 must cover 5000, compared to one decimal place. The
        // radial rows use quarters, halves and the whole.
        Assert.Equal(200 * 100 * amount, Area(image), 1);
    }

    [Fact]
    public void FillAmount_HalfHorizontal_ShowsTheLeftHalfWithHalfTheUvs()
    {
        using var ui = new UiFixture();
        var image = MakeImage(ui, i =>
        {
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0.5f;
        });

        // The first four vertices form the one quad of this fill. Position and UV must be cut
        // together, at x = 0 and u = 0.5; cutting only the position would squeeze the picture.
        var xs = image.Mesh.Vertices.Take(4).Select(v => v.Position.X).ToArray();
        Assert.Equal(-100, xs.Min());
        Assert.Equal(0, xs.Max());
        Assert.Equal(0.5f, image.Mesh.Vertices.Take(4).Max(v => v.Uv.X));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void FillAmount_ZeroOrBelow_DrawsNothing(float amount)
    {
        using var ui = new UiFixture();
        var image = MakeImage(ui, i => i.FillAmount = amount);

        // A negative amount is stored as 0, so both rows must read back 0 and leave an empty mesh.
        Assert.Equal(0f, image.FillAmount);
        Assert.Equal(0, image.Mesh.VertexCount);
    }

    [Fact]
    public void Sliced_SpriteWithBorders_MakesNineQuads()
    {
        using var ui = new UiFixture();
        var sprite = new Sprite(UiFixture.WhiteTexture(32), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        var image = MakeImage(ui, i =>
        {
            i.Type = ImageType.Sliced;
            i.Sprite = sprite;
        });

        // A grid of three by three quads with four vertices each.
        Assert.Equal(36, image.Mesh.VertexCount);
        // The border is 8 wide, so the first inner edge lies at -100 + 8 = -92. A stretched border
        // would put it elsewhere.
        Assert.Contains(image.Mesh.Vertices.Take(36), v => v.Position.X == -92);
    }

    [Fact]
    public void Batching_ImagesOfOneAtlasAndTextsOfOneFont_DrawInTwoCalls()
    {
        using var ui = new UiFixture();
        var atlas = SpriteAtlas.Pack("atlas", [("a", UiFixture.WhiteTexture(16), Vector4.Zero), ("b", UiFixture.WhiteTexture(16), Vector4.Zero)]);
        for (var i = 0; i < 40; i++)
        {
            // Ten cells per row, 120 apart: i = 23 lands at x = -600 + 3 * 120 = -240 and y = -300
            // + 2 * 120 = -60. Cells are 60 by 30 and do not overlap, so all images can be drawn
            // before all labels without changing the picture.
            var cell = UiFixture.Child(ui.Root, "cell" + i, 60, 30, new Vector2(-600 + (i % 10 * 120), -300 + (i / 10 * 120)));
            cell.SceneObject.AddComponent<Image>().Sprite = atlas.GetSprite(i % 2 == 0 ? "a" : "b");
            var label = UiFixture.Child(cell, "label", 60, 30);
            var text = label.SceneObject.AddComponent<Text>();
            text.Font = UiFixture.LatinFont;
            text.Content = "n" + i;
        }

        ui.Step(2);

        // One draw for the images, whose sprites share the atlas, and one for the labels, which
        // share a font, although the two kinds alternate in the hierarchy.
        Assert.Equal(2, ui.Host.Device.DrawCallsThisFrame);
        Assert.Equal(2, UISystem.Current.LastDrawCalls);
    }

    [Fact]
    public void Batching_FullyTransparentImage_IsLeftOutOfTheDrawButStillCatchesThePointer()
    {
        using var ui = new UiFixture();
        var catcher = UiFixture.Child(ui.Root, "catcher", 400, 400);
        var clear = catcher.SceneObject.AddComponent<Image>();
        clear.Color = new Color(1, 1, 1, 0);
        UiFixture.Child(ui.Root, "seen", 50, 50, new Vector2(300, 0)).SceneObject.AddComponent<Image>();
        ui.Step(2);

        // Only the small visible image contributes its four vertices. The transparent one is still
        // found by the raycast on the next line, as it would be when used as an invisible click
        // area.
        Assert.Equal(4, ui.Host.Device.VerticesThisFrame);
        Assert.Equal("catcher", ui.EventSystem.RaycastFirst(new Vector2(640, 360))?.Name);

        // Faded in a little, it draws again.
        clear.Color = new Color(1, 1, 1, 0.02f);
        ui.Step();
        Assert.Equal(8, ui.Host.Device.VerticesThisFrame);

        // A shader of the game's own may draw where the vertices are transparent: it is not skipped.
        clear.Color = new Color(1, 1, 1, 0);
        clear.Material = new Material(new Shader("Test/Glow", BuiltinShaders.Vertex, "void main() {}"));
        ui.Step();
        Assert.Equal(8, ui.Host.Device.VerticesThisFrame);
    }

    [Fact]
    public void CanvasGroup_Alpha_MultipliesNestedGroupsAtDrawTime()
    {
        using var ui = new UiFixture();
        var outer = UiFixture.Child(ui.Root, "outer");
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiFixture.Child(outer, "inner");
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = inner.SceneObject.AddComponent<Image>();
        ui.Step();

        // The groups multiply: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, CanvasGroup.EffectiveAlpha(image.SceneObject));
        // The vertices keep full alpha, because the group's alpha is applied when drawing and is
        // not baked into the mesh.
        Assert.Equal(255, image.Mesh.Vertices[0].Color.A);
    }
}
