/*
 * Checks text and image effects by their result, reading the generated text vertices, component
 * lists and sizes after a step. Most tests make a label through Label, note its plain mesh where a
 * comparison is needed, add the effect, step the UiScripts fixture and compare. Glyphs are read as
 * groups of four vertices, so index 4q is the first corner of glyph q. Effects meant for scripts
 * are driven through ui.State, the fixture's Lua state.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;

namespace Orrery.Runtime.Tests.UI;

public class EffectTests
{
    /// <summary>
    /// Steps once before returning, so that MeshVertices already holds the plain text when a test
    /// copies it for comparison.
    /// </summary>
    private static Text Label(UiScripts ui, string content, float width = 400)
    {
        var rect = UiScripts.Child(ui.Root, "label", width, 200);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Font = UiScripts.LatinFont;
        text.FontSize = 24;
        text.Content = content;
        ui.Step();
        return text;
    }

    [Fact]
    public void TextGradient_CentreZero_PaintsAllInTheBottomColour()
    {
        using var ui = new UiScripts();
        var text = Label(ui, "Ab\ncd");
        var gradient = text.SceneObject.AddComponent<TextGradient>();
        gradient.bottomColor = new Color(1, 0, 0, 1);
        gradient.center = 0;
        ui.Step();

        Assert.All(text.MeshVertices.ToArray(), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
    }

    [Fact]
    public void TextGradient_TopAndBottomVertices_TakeTheEndColours()
    {
        using var ui = new UiScripts();
        var text = Label(ui, "Ab\ncd");
        text.SceneObject.AddComponent<TextGradient>();
        ui.Step();

        var mesh = text.MeshVertices.ToArray();
        var top = mesh.MaxBy(v => v.Position.Y);
        var bottom = mesh.MinBy(v => v.Position.Y);
        Assert.Equal(new Color32(255, 255, 255, 255), top.Color);
        Assert.Equal(new Color32(0, 0, 0, 255), bottom.Color);
    }

    [Fact]
    public void TextSpacing_TwoLines_MovesTheSecondGlyphOfEach()
    {
        using var ui = new UiScripts();
        var text = Label(ui, "AB\nCD");
        var plain = text.MeshVertices.ToArray();
        text.SceneObject.AddComponent<TextSpacing>().spacing = 10;
        ui.Step();

        var spaced = text.MeshVertices.ToArray();
        // The four shifts belong to A, B, C and D: the line break takes up no quad, and the
        // spacing starts again from zero on the second line.
        Assert.Equal([0f, 10f, 0f, 10f], Enumerable.Range(0, 4).Select(q => MathF.Round(spaced[q * 4].Position.X - plain[q * 4].Position.X, 2)));
    }

    [Fact]
    public void UIGrayscale_TwiceOnThenOff_AddsOneEffectEachAndRestoresShadows()
    {
        using var ui = new UiScripts();
        var panel = UiScripts.Child(ui.Root, "panel", 300, 300);
        panel.SceneObject.AddComponent<Image>();
        var text = Label(ui, "Hi");
        // The label moves under the panel because the helper is called on the panel alone and has
        // to reach the text, its shadow and the listener from there.
        text.Transform.SetParent(panel, false);
        var shadow = text.SceneObject.AddComponent<Shadow>();
        var listener = UIEventListener.Get(panel.SceneObject)!;
        ui.State.SetGlobal("panel", panel.SceneObject);

        // The second identical call must add nothing, which the Assert.Single checks below depend
        // on.
        ui.State.DoString("CSUIHelper.UIGrayscale(panel, true, true) CSUIHelper.UIGrayscale(panel, true, true)");
        ui.Step();

        Assert.Single(text.SceneObject.GetComponents<TextGrayscale>());
        Assert.Single(panel.SceneObject.GetComponents<UIEffectGrayscale>());
        Assert.Equal(0.9f, panel.SceneObject.GetComponent<UIEffectGrayscale>()!.effectFactor);
        Assert.False(shadow.Enabled);
        Assert.False(listener.Enabled);
        // This covers the shadow too: were it still enabled, its copied vertices would be part of
        // this mesh.
        Assert.All(text.MeshVertices.ToArray(), v => Assert.Equal(new Color32(128, 128, 128, 255), v.Color));
        var greyMaterial = panel.SceneObject.GetComponent<Image>()!.Material;
        Assert.Equal("Orrery/Grayscale", greyMaterial!.Shader.Name);
        Assert.Equal(0.9f, greyMaterial.GetFloat("_GrayFactor"));

        ui.State.DoString("CSUIHelper.UIGrayscale(panel, false, false)");
        // The step gives the removed components time to leave before the lists are read.
        ui.Step();

        Assert.Empty(text.SceneObject.GetComponents<TextGrayscale>());
        Assert.Empty(panel.SceneObject.GetComponents<UIEffectGrayscale>());
        Assert.Null(panel.SceneObject.GetComponent<Image>()!.Material);
        Assert.True(shadow.Enabled);
        Assert.True(listener.Enabled);
    }

    [Fact]
    public void Shadow_DrawsACopyBehindTheText()
    {
        using var ui = new UiScripts();
        var text = Label(ui, "Hi");
        var plain = text.MeshVertices.ToArray();
        text.SceneObject.AddComponent<Shadow>();
        ui.Step();

        var mesh = text.MeshVertices.ToArray();
        Assert.Equal(plain.Length * 2, mesh.Length);
        // The shadow's vertices come first in the mesh, so they are drawn behind; the originals
        // follow from plain.Length on. The default offset is one unit right and one down.
        Assert.Equal(plain[0].Position + new Vector3(1, -1, 0), mesh[0].Position);
        Assert.Equal(plain[0].Position, mesh[plain.Length].Position);
    }

    /// <summary>
    /// In these rows the factor is the larger of width / 1920 and height / 1080, and it scales both
    /// design sides. For 2400 × 1080 that is 1.25, so the height grows to 1350 and the picture
    /// covers the screen without being stretched.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1.25f, 2400, 1350)]
    [InlineData(1920, 1440, 1.3333f, 2560, 1440)]
    [InlineData(1920, 1080, 1f, 1920, 1080)]
    public void AdaptWidthAndHeightRate_NeverBelowTheDesignSize(float width, float height, float factor, float w, float h)
    {
        using var ui = new UiScripts();
        var adapt = UiScripts.Child(ui.Root, "bg").SceneObject.AddComponent<AdaptWidthAndHeightRate>();

        Assert.Equal(factor, adapt.Adapt(width, height), 3);
        Assert.Equal(w, adapt.RectTransform!.SizeDelta.X, 0);
        Assert.Equal(h, adapt.RectTransform!.SizeDelta.Y, 0);
    }

    [Fact]
    public void AdaptWidthAndHeightRate_AtStart_UsesTheScreen()
    {
        using var ui = new UiScripts();
        var adapt = UiScripts.Child(ui.Root, "bg").SceneObject.AddComponent<AdaptWidthAndHeightRate>();
        // Both screen sides are two thirds of the design size, yet the result stays at the full
        // 1920 × 1080 and isn't shrunk.
        ui.Step();

        // The headless screen is 1280 × 720, the design aspect.
        Assert.Equal(new Vector2(1920, 1080), adapt.RectTransform!.SizeDelta);
    }

    [Fact]
    public void UIParticleScale_FromScripts_ScalesChildrenOverTheirOwnScale()
    {
        using var ui = new UiScripts();
        var root = new SceneObject("fx");
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform, false);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var particle = root.AddComponent<UIParticleScale>();
        ui.State.SetGlobal("particle", particle);

        ui.State.DoString("particle:SetScaleWithFloat(1.5)");
        Assert.Equal(new Vector3(3, 3, 3), a.Transform.LocalScale);

        // The new scale applies to the child's first scale of 2, not to the 3 left by the call
        // before; building on that would give (3, 6, 9). Both calls take effect without a step.
        ui.State.DoString("particle:SetScaleWithVector(Orrery.Vector3(1, 2, 3))");
        Assert.Equal(new Vector3(2, 4, 6), a.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), ui.State.Eval<Vector3>("return particle.scale"));
    }

    [Fact]
    public void TypeWriter_StartShowsCharactersOverTimeAndStopShowsAll()
    {
        using var ui = new UiScripts();
        var text = Label(ui, "abcdef");
        var full = text.MeshVertices.ToArray();
        var writer = text.SceneObject.AddComponent<typeWriterText>();
        writer.charsPerSecond = 10;
        ui.State.SetGlobal("writer", writer);

        ui.State.DoString("writer:StartTweenString()");
        // Together the two steps make 0.26 s, or 2.6 characters at 10 per second, and the third
        // glyph must already be visible.
        ui.Step(0.25);
        ui.Step(0.01);

        var typing = text.MeshVertices.ToArray();
        Assert.Equal(full[8].Position, typing[8].Position);
        // Vertices 12 and 14 are opposite corners of the fourth glyph. Equal positions mean its
        // quad has collapsed to nothing: hidden glyphs stay in the mesh, so the indices of the
        // visible ones don't move.
        Assert.Equal(typing[12].Position, typing[14].Position);

        ui.State.DoString("writer:StopTweenString()");
        ui.Step();
        // Stopping must bring back each collapsed quad at its full place, not freeze the text
        // where typing had got to.
        Assert.Equal(full.Select(v => v.Position), text.MeshVertices.ToArray().Select(v => v.Position));
        Assert.False(writer.IsTyping);
    }
}
