/*
 * Checks where the startup panels are placed, that a mouse click reaches the message box, and that
 * the templates' fonts can draw Chinese. The hosts come from PanelAndWebTests.WithTemplates, which
 * supplies the templates. The placement tests walk up from a panel to its layer and from there to
 * the canvas; which canvas that is depends on whether one named StartupLayers.MainCanvasName
 * exists before the first panel is shown.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

public sealed class PanelLayerTests
{
    [Fact]
    public void ShowPanel_NoMainCanvas_OwnScaledCanvasWithTheBoxAboveTheLoadingPanel()
    {
        using var rt = PanelAndWebTests.WithTemplates();
        // The box is shown first, so its higher layer can't simply follow from the order of the
        // two calls.
        MsgBoxLogic.ShowPanel("t", "c", "b", null);
        LoadingLogic.ShowPanel();

        var canvas = SceneObject.Find(StartupLayers.OwnCanvasName)!;
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        Assert.Equal((ScaleMode.ScaleWithScreenSize, new Vector2(1280, 720)), (scaler.UiScaleMode, scaler.ReferenceResolution));
        var loadLayer = LoadingLogic.Panel!.Transform.Parent!;
        var specialLayer = MsgBoxLogic.Panel!.Transform.Parent!;
        Assert.Equal((canvas.Transform, "SceneLoadLayer"), (loadLayer.Parent, loadLayer.SceneObject.Name));
        Assert.Equal((canvas.Transform, "SpecialLayer"), (specialLayer.Parent, specialLayer.SceneObject.Name));
        // Later siblings are drawn over earlier ones, so the higher index puts the box on top.
        Assert.True(specialLayer.GetSiblingIndex() > loadLayer.GetSiblingIndex());
    }

    [Fact]
    public void ShowPanel_MainCanvasWithSpecialLayer_UsesItAndAddsTheSceneLoadLayer()
    {
        using var rt = PanelAndWebTests.WithTemplates();
        var main = new SceneObject(StartupLayers.MainCanvasName);
        main.AddComponent<RectTransform>();
        main.AddComponent<Canvas>();
        // The main canvas is given only this layer. The box must use this very object, while the
        // loading panel's layer has to be added to the same canvas.
        var special = new SceneObject("SpecialLayer").AddComponent<RectTransform>();
        special.SetParent(main.Transform, false);

        MsgBoxLogic.ShowPanel("t", "c", "b", null);
        LoadingLogic.ShowPanel();

        Assert.Same(special, MsgBoxLogic.Panel!.Transform.Parent);
        Assert.Equal(main.Transform, LoadingLogic.Panel!.Transform.Parent!.Parent);
        Assert.Null(SceneObject.Find(StartupLayers.OwnCanvasName));
    }

    [Fact]
    public void MsgBox_MouseClickOnTheButton_RunsTheCallbackAndCloses()
    {
        using var rt = PanelAndWebTests.WithTemplates();
        var pressed = 0;
        MsgBoxLogic.ShowPanel("网络错误", "网络连接失败，请检查网络后重试。", "确定", () => pressed++);
        rt.Host.Steps(2);
        var corners = new Vector3[4];
        ((RectTransform)MsgBoxLogic.Panel!.Transform.Find("btn")!).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre of the button.
        rt.Host.Input.MousePosition = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);

        // Hovering, pressing and releasing get a step each, so that the input code sees every
        // state; setting the button down and up within one step would hide the press.
        rt.Host.Step();
        rt.Host.Input.SetMouseButton(MouseButton.Left, true);
        rt.Host.Step();
        rt.Host.Input.SetMouseButton(MouseButton.Left, false);
        rt.Host.Steps(2);

        Assert.Equal(1, pressed);
        Assert.Null(MsgBoxLogic.Panel);
    }

    /// <summary>
    /// The second argument lists the texts to test for Chinese, separated by "|". Each path must
    /// exist in the template, since the result of Find is used without a check.
    /// </summary>
    [Theory]
    [InlineData(LoadingLogic.TemplateName, "Tips")]
    [InlineData(MsgBoxLogic.TemplateName, "title|content|btn/Text")]
    public void Template_Texts_FontsLoadedAndLanguageTextsDrawChinese(string template, string languagePaths)
    {
        using var rt = PanelAndWebTests.WithTemplates();
        var root = InitAssetsLoader.LoadResources<Orrery.Engine.Serialization.ObjectTemplate>(template)!.Instantiate(StartupLayers.GetSceneLoadLayer(), false);

        Assert.All(root.GetComponentsInChildren<Text>(true), t => Assert.True(t.Font is { IsLoaded: true }, t.SceneObject.Name));
        foreach (var path in languagePaths.Split('|'))
        {
            var font = root.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Font!;
            // The glyph is requested first, with the same size and style as in the lookup. A width
            // above zero rules out an empty glyph.
            Assert.True(font.RequestCharacters([('网', 20, false)]));
            Assert.True(font.GetGlyph('网', 20, false) is { Found: true, Width: > 0 }, path);
        }
    }
}
