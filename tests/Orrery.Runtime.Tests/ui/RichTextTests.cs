/*
 * Checks RichText, which turns bracket markup into engine tags, places sprites over placeholder
 * quads and makes links clickable. Most tests get a label from Label, set its text through the
 * script global "rich" and read back the converted text at once. Mesh, sprite graphics and link
 * boxes are ready only some frames later, so tests of those run several steps first. Positions in
 * the text are counted in vertices, four for each visible character or sprite and none for white
 * space.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Layout;
using Velmora.Rich;

namespace Orrery.Runtime.Tests.UI;

public class RichTextTests
{
    private static readonly Color32 Yellow = new(250, 210, 40, 255);

    /// <summary>
    /// The label is set up while inactive so that it wakes with font, sizes and atlas in place. It
    /// is then published to the scripts as "rich", and the tests that ignore the return value work
    /// through that global.
    /// </summary>
    private static RichText Label(UiScripts ui, float width = 600, float height = 200, bool withAtlas = true)
    {
        var go = new SceneObject("label");
        go.SetActive(false);
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(ui.Root, false);
        rect.SizeDelta = new Vector2(width, height);
        var rich = go.AddComponent<RichText>();
        rich.Font = UiScripts.LatinFont;
        rich.FontSize = 24;
        rich.spriteSize = 24;
        if (withAtlas)
        {
            // The atlas knows just these two names; any other sprite name in the markup counts as
            // unknown.
            rich.spriteAtlas = UiScripts.Atlas(("smile", Yellow), ("heart", new Color32(220, 40, 60, 255)));
        }

        go.SetActive(true);
        ui.State.SetGlobal("rich", rich);
        ui.Step();
        return rich;
    }

    [Fact]
    public void Sprite_BetweenWords_BecomesAQuadTagAtItsVertexIndex()
    {
        using var ui = new UiScripts();
        var rich = Label(ui);

        ui.State.DoString("rich.text = 'Hi [#smile] there'");

        Assert.Equal("Hi <quad size=24 width=1 /> there", ui.State.Eval<string>("return rich.text"));
        var tag = Assert.Single(rich.SpriteInfo);
        // H and i make two quads before the sprite and the space makes none, so the placeholder
        // starts at vertex 2 x 4 = 8.
        Assert.Equal(8, tag.Index);
        Assert.Equal("smile", tag.spriteName);
    }

    /// <summary>
    /// An unknown sprite stays as typed and does not stop later tags from converting. A number or a
    /// lone minus before the # still means a sprite; a minus followed by a number means a link.
    /// Tags already in the text pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("[#nosuch]", "[#nosuch]")]
    [InlineData("a [#nosuch] b [#heart]", "a [#nosuch] b <quad size=24 width=1 />")]
    [InlineData("[0#heart][7#heart]", "<quad size=24 width=1 /><quad size=24 width=1 />")]
    [InlineData("[-#heart]", "<quad size=24 width=1 />")]
    [InlineData("<b>x</b> [-1#a]", "<b>x</b> <color=#0000FFFF>a</color>")]
    public void Markup_ConvertsToEngineTags(string markup, string rendered)
    {
        using var ui = new UiScripts();
        Label(ui);

        ui.State.SetGlobal("markup", markup);
        ui.State.DoString("rich.text = markup");

        Assert.Equal(rendered, ui.State.Eval<string>("return rich.text"));
    }

    [Fact]
    public void Links_TwoInARow_GetTheirIdsAndVertexRanges()
    {
        using var ui = new UiScripts();
        var rich = Label(ui);

        ui.State.DoString("rich.text = '[-3#Shop] [-4#Bag]'");

        // Both ends are inclusive. Shop has four letters and covers vertices 0 to 15; the space
        // adds nothing, so Bag covers 16 to 27.
        Assert.Equal([(3, 0, 15, "Shop"), (4, 16, 27, "Bag")], rich.HrefInfos.Select(h => (h.Id, h.StartIndex, h.EndIndex, h.HrefValue)));
    }

    [Fact]
    public void Mesh_PlaceholderDrawsNothingAndTheSpriteGraphicDrawsAtIt()
    {
        using var ui = new UiScripts();
        var rich = Label(ui);

        ui.State.DoString("rich.text = 'Hi [#smile] there'");
        ui.Runtime.Host.Steps(6);

        var mesh = rich.MeshVertices.ToArray();
        // Two letters, one placeholder and five letters make 8 quads.
        Assert.Equal(4 * 8, mesh.Length);
        // The placeholder keeps its room in the line but has all its texture coordinates at zero,
        // so the sprite graphic has to supply the picture.
        Assert.All(mesh[8..12], v => Assert.Equal(Vector2.Zero, v.Uv));
        var graphic = Assert.Single(rich.SpriteGraphics, g => g.SceneObject.Name == "smile");
        Assert.True(graphic.SceneObject.ActiveSelf);
        // There is a graphic for each sprite of the atlas, and those the text does not use are
        // switched off.
        Assert.False(rich.SpriteGraphics.Single(g => g.SceneObject.Name == "heart").SceneObject.ActiveSelf);
        var drawn = graphic.MeshVertices.ToArray();
        Assert.Equal(4, drawn.Length);
        for (var i = 0; i < 4; i++)
        {
            // The two meshes belong to different transforms, so the corners are compared in world
            // space. The sprite sits lower than its placeholder by VerticalOffset.
            var placeholder = rich.Transform.TransformPoint(mesh[8 + i].Position) - new Vector3(0, rich.VerticalOffset, 0);
            Assert.Equal(placeholder.X, graphic.Transform.TransformPoint(drawn[i].Position).X, 2);
            Assert.Equal(placeholder.Y, graphic.Transform.TransformPoint(drawn[i].Position).Y, 2);
        }

        Assert.Equal([new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0)], drawn.Select(v => v.Uv));
        Assert.Equal(new Color32(Yellow.R, Yellow.G, Yellow.B, 255), graphic.MainTexture!.GetPixel(8, 8));
    }

    [Fact]
    public void SameSprite_Twice_IsOneGraphicWithTwoQuads()
    {
        using var ui = new UiScripts();
        var rich = Label(ui);

        ui.State.DoString("rich.text = '[#heart] and [#heart]'");
        ui.Runtime.Host.Steps(6);

        // Two quads of four vertices in one graphic, not two graphics.
        Assert.Equal(8, rich.SpriteGraphics.Single(g => g.SceneObject.Name == "heart").MeshVertices.Length);
    }

    [Fact]
    public void LinkThatWraps_GetsTwoBoxesTwoUnderlinesAndOneClickPerPress()
    {
        using var ui = new UiScripts();
        // At this width the link breaks across two lines, which is the case that needs more than
        // one box.
        var rich = Label(ui, width: 160);
        ui.State.DoString("""
            clicks = {}
            rich.OnHrefClick:AddListener(function(value, id) clicks[#clicks + 1] = value .. '#' .. id end)
            rich.text = 'Go [-12#open the map] now'
            """);
        ui.Runtime.Host.Steps(6);

        var link = Assert.Single(rich.HrefInfos);
        Assert.Equal(2, link.Boxes.Count);
        // Go, the ten letters of the link without its spaces, and now.
        var glyphQuads = 2 + 10 + 3;
        // The underlines are added behind the glyphs, one quad for each line of the link: (15 + 2)
        // x 4 = 68 vertices.
        Assert.Equal((glyphQuads + 2) * 4, rich.MeshVertices.Length);
        var underline = rich.MeshVertices[(glyphQuads * 4)..];
        Assert.All(underline.ToArray(), v => Assert.Equal(new Color32(0, 0, 255, 255), v.Color));

        foreach (var box in link.Boxes)
        {
            var screen = rich.Transform.TransformPoint(new Vector3(box.Center, 0));
            ui.MouseTo(new Vector2(screen.X, screen.Y));
            ui.MouseButton(true);
            ui.MouseButton(false);
        }

        // A press away from the link must add nothing, so the list still holds one entry for each
        // box.
        ui.MouseTo(new Vector2(5, 5));
        ui.MouseButton(true);
        ui.MouseButton(false);
        Assert.Equal("open the map#12 open the map#12", ui.State.Eval<string>("return table.concat(clicks, ' ')"));
    }

    [Fact]
    public void Text_SetTwiceOrEmptyOnEmpty_DoesNotRebuild()
    {
        using var ui = new UiScripts();
        var rich = Label(ui);
        ui.State.DoString("rich.text = 'Hi [#smile]'");
        ui.Runtime.Host.Steps(6);
        // The flag has to be down before the same text is set again, or the next check could not
        // tell a new rebuild from the pending one.
        Assert.False(rich.isUpdate);

        ui.State.DoString("rich.text = 'Hi [#smile]'");
        Assert.False(rich.isUpdate);

        ui.State.DoString("rich.text = ''");
        // Clearing a text that was not empty is a real change and must rebuild; repeating it on
        // the empty label must not.
        Assert.True(rich.isUpdate);
        Assert.Equal(string.Empty, rich.text);
        ui.Runtime.Host.Steps(6);
        ui.State.DoString("rich.text = ''");
        Assert.False(rich.isUpdate);
    }

    [Fact]
    public void Number_TooLargeForAnInteger_FailsTheScriptCall()
    {
        using var ui = new UiScripts();
        Label(ui);

        // The number is beyond the largest 32-bit integer, 2147483647. The extra parentheses cut
        // the results of pcall down to the first, the success flag, and drop the error message.
        var ok = ui.State.Eval<bool>("return (pcall(function() rich.text = '[99999999999#x]' end))");

        Assert.False(ok);
    }

    [Fact]
    public void WithoutAtlas_SpriteTagsStayAsTyped()
    {
        using var ui = new UiScripts();
        Label(ui, withAtlas: false);

        ui.State.DoString("rich.text = 'Hi [#smile]'");

        Assert.Equal("Hi [#smile]", ui.State.Eval<string>("return rich.text"));
    }

    /// <summary>
    /// Three glyphs with 10 extra between them widen the line by 20. Left alignment pushes all of
    /// it to the right, centring shifts the start back by 10, and right alignment by 20.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, new[] { 0f, 10f, 20f })]
    [InlineData(TextAnchor.MiddleCenter, new[] { -10f, 0f, 10f })]
    [InlineData(TextAnchor.LowerRight, new[] { -20f, -10f, 0f })]
    public void CharacterSpacing_ShiftsGlyphsByAlignment(TextAnchor anchor, float[] shifts)
    {
        using var ui = new UiScripts();
        var rich = Label(ui);
        rich.Alignment = anchor;
        ui.State.DoString("rich.text = 'abc'");
        ui.Runtime.Host.Steps(6);
        // A copy of the unspaced mesh, to measure the shifts against once the label has rebuilt.
        var plain = rich.MeshVertices.ToArray();

        rich.characterspacing = 10;
        // The mesh is marked dirty by hand so that the single step below rebuilds it with the new
        // spacing.
        rich.SetVerticesDirty();
        ui.Step();
        var spaced = rich.MeshVertices.ToArray();

        Assert.Equal(shifts, Enumerable.Range(0, 3).Select(q => MathF.Round(spaced[q * 4].Position.X - plain[q * 4].Position.X, 2)));
    }

    [Fact]
    public void VerticalOffset_FollowsTheSpriteSize()
    {
        using var ui = new UiScripts();
        var rich = Label(ui);
        rich.spriteSize = 500;

        ui.State.DoString("rich:SetVerticalOffsetAlign()");

        // The size of 500 has been cut to the limit of 72, and the offset follows from the cut
        // value: 48 x 0.005 + 0.075 = 0.315.
        Assert.Equal(72, rich.spriteSize);
        Assert.Equal(((72 - 24) * 0.005f) + 0.075f, rich.VerticalOffset, 4);
    }

    [Fact]
    public void VisibleLength_CountsCodePointsAndSkipsMarkupAndWhiteSpace()
    {
        Assert.Equal(3, RichText.VisibleLength("<color=#FF0000FF>a</color> <b>b</b>\n<i>c</i>"));
        // The emoji is two chars in a .NET string but one code point, so it counts once, and x is
        // the second.
        Assert.Equal(2, RichText.VisibleLength("😀<size=30>x</size>"));
    }

    /// <summary>
    /// Removal has to recognise the same script function that was added: after f is removed only g
    /// answers, and after everything is removed the last call adds nothing.
    /// </summary>
    [Fact]
    public void HrefClickEvent_MadeByScripts_AddsAndRemovesByFunction()
    {
        using var ui = new UiScripts();

        var result = ui.State.Eval<string>("""
            local e = Velmora.Rich.HrefClickEvent()
            local got = {}
            local f = function(v, id) got[#got + 1] = 'f' .. v .. id end
            local g = function(v, id) got[#got + 1] = 'g' .. v .. id end
            e:AddListener(f)
            e:AddListener(g)
            e:Invoke('a', 1)
            e:RemoveListener(f)
            e:Invoke('b', 2)
            e:RemoveAllListeners()
            e:Invoke('c', 3)
            return table.concat(got, ' ')
            """);

        Assert.Equal("fa1 ga1 gb2", result);
    }
}
