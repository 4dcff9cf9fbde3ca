/*
 * Checks the helpers that Lua screens call to build and search UI objects: CSUIHelper,
 * CSFindHelper, MainCanvas and UITool. Most tests create a UiScripts host, publish objects as Lua
 * globals and compare what a script returns with the C# objects, so the binding is tested along
 * with the helper. Others call the helper straight from C#. Where a helper reports trouble by
 * logging, the test looks for the exact line in the runtime's log. Clearable, at the end, is a
 * small component that counts its Clear calls.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;
using Orrery.Engine.UI.Widgets;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.UI;

public class UIHelperTests
{
    [Fact]
    public void AddChild_ParentsKeepingLocalValuesAndGivesTheLayerToTheSubtree()
    {
        using var ui = new UiScripts();
        var parent = new SceneObject("parent") { Layer = 5 };
        // The parent is moved away from the origin so that keeping local values differs from
        // keeping the world position, which would turn the child's X of 3 into -97.
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var child = new SceneObject("child");
        var grandchild = new SceneObject("grandchild");
        grandchild.Transform.SetParent(child.Transform, false);
        child.Transform.LocalPosition = new Vector3(3, 4, 0);
        ui.State.SetGlobal("parent", parent);
        ui.State.SetGlobal("child", child);

        var same = ui.State.Eval<bool>("return CSUIHelper.AddChild(parent, child) == child");

        Assert.True(same);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 0), child.Transform.LocalPosition);
        // The layer is read from the grandchild, so handing it to the direct child alone would
        // fail.
        Assert.Equal(5, grandchild.Layer);
        // A nil parent is accepted, and the child is still returned.
        Assert.True(ui.State.Eval<bool>("return CSUIHelper.AddChild(nil, child) == child"));
    }

    [Fact]
    public void AddNewUIChild_WithAndWithoutName()
    {
        using var ui = new UiScripts();
        ui.State.SetGlobal("parent", ui.Canvas.SceneObject);

        var unnamed = ui.State.Eval<SceneObject>("return CSUIHelper.AddNewUIChild(parent, '')")!;
        var named = ui.State.Eval<SceneObject>("return CSUIHelper.AddNewUIChild(parent, 'panel')")!;

        // Without a name the new object stays outside the parent and has a plain Transform. The
        // named call is the one that attaches it and gives it a RectTransform.
        Assert.Null(unnamed.Transform.Parent);
        Assert.IsNotType<RectTransform>(unnamed.Transform);
        Assert.Same(ui.Canvas.Transform, named.Transform.Parent);
        Assert.IsType<RectTransform>(named.Transform);
        Assert.Equal("panel", named.Name);
    }

    [Fact]
    public void GetTransform_OfEachKind_AndItsLogLines()
    {
        using var ui = new UiScripts();
        var go = new SceneObject("thing");
        var image = go.AddComponent<Image>();

        Assert.Same(go.Transform, CSUIHelper.GetTransform(go));
        // A component leads to the transform of the object that carries it, so the three accepted
        // kinds give the same result.
        Assert.Same(go.Transform, CSUIHelper.GetTransform(image));
        Assert.Same(go.Transform, CSUIHelper.GetTransform(go.Transform));
        Assert.Null(CSUIHelper.GetTransform(null));
        // Null and a wrong type both return null and differ in the log line. The wrong-type line
        // ends with the value passed, here 'text', after a full-width colon, so the strings must
        // be kept character for character.
        Assert.True(ui.Runtime.Logged("CS.UIHelper transform 为空!"));
        Assert.Null(CSUIHelper.GetTransform("text"));
        Assert.True(ui.Runtime.Logged("CS.UIHelper transform 收到非法类型：text"));
    }

    [Fact]
    public void ComponentsInChildrenIClear_ClearsTheWholeSubtree()
    {
        using var ui = new UiScripts();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        var a = root.AddComponent<Clearable>();
        var b = child.AddComponent<Clearable>();
        ui.State.SetGlobal("root", root);

        ui.State.DoString("CSUIHelper.ComponentsInChildrenIClear(root)");

        // The root's own component is cleared as well as the child's, and exactly once each.
        Assert.Equal((1, 1), (a.Cleared, b.Cleared));
    }

    [Fact]
    public void DestroyChildren_RemovesEveryChild()
    {
        using var ui = new UiScripts();
        var root = UiScripts.Child(ui.Root, "root");
        UiScripts.Child(root, "a");
        UiScripts.Child(root, "b");
        ui.State.SetGlobal("root", root.SceneObject);

        ui.State.DoString("CSUIHelper.DestroyChildren(root)");
        // The children are counted after a frame, so the test also holds when destruction is put
        // off to the end of the frame.
        ui.Step();

        Assert.Equal(0, root.ChildCount);
    }

    [Fact]
    public void AddChildAndLoad_MissingTemplate_LogsAndGivesNil()
    {
        using var ui = new UiScripts();
        Pellow.Loader.AssetsLoader.Initialize(null);

        // The comparison with nil is made inside Lua, where scripts test for a failed load.
        // Failure shows as nil and a log line with the asset path, not as an error.
        Assert.True(ui.State.Eval<bool>("return CSUIHelper.AddChildAndLoad(nil, 'Prefabs/UI/Nope') == nil"));
        Assert.True(ui.Runtime.Logged("load resources fail! assetName:Prefabs/UI/Nope"));
    }

    [Fact]
    public void ScreenPointAndRebuild_WorkOnARectangle()
    {
        using var ui = new UiScripts();
        var rect = UiScripts.Child(ui.Root, "r", 200, 100);
        ui.State.SetGlobal("rect", rect);

        var local = ui.State.Eval<Vector2>("return CSUIHelper.ScreenPointToLocalPointInRectangle(rect, Orrery.Vector2(650, 370), nil)");

        // The point (650, 370) gives (10, 10), so the rectangle's origin lies at (640, 360) on the
        // screen. The nil argument means that no camera is passed.
        Assert.Equal(new Vector2(10, 10), local);
        Assert.True(ui.State.Eval<bool>("return CSUIHelper.ForceRebuildLayoutImmediate(rect)"));
    }

    [Fact]
    public void FindHelper_FindsChildrenByPathAndGivesNilForMissingOnes()
    {
        using var ui = new UiScripts();
        var panel = UiScripts.Child(ui.Root, "panel");
        var button = UiScripts.Child(panel, "buttons", 10, 10);
        var ok = UiScripts.Child(button, "ok", 10, 10);
        ok.SceneObject.AddComponent<Image>();
        ok.SceneObject.AddComponent<Button>();
        ui.State.SetGlobal("panel", panel.SceneObject);

        Assert.True(ui.State.Eval<bool>("return CSFindHelper.FindButton(panel, 'buttons/ok') ~= nil"));
        Assert.True(ui.State.Eval<bool>("return CSFindHelper.FindImage(panel, 'buttons/ok') ~= nil"));
        // The object exists here but has no Text, and the next line asks for a path that does not
        // exist. Scripts get nil in both cases, and also for a nil root in the last check.
        Assert.True(ui.State.Eval<bool>("return CSFindHelper.FindText(panel, 'buttons/ok') == nil"));
        Assert.True(ui.State.Eval<bool>("return CSFindHelper.FindButton(panel, 'buttons/none') == nil"));
        Assert.True(ui.State.Eval<bool>("return CSFindHelper.GetRectTransform(panel) ~= nil"));
        Assert.True(ui.State.Eval<bool>("return CSFindHelper.FindTransform(panel, 'buttons') ~= nil"));
        Assert.True(ui.State.Eval<bool>("return CSFindHelper.FindSceneObject(nil, 'x') == nil"));
    }

    [Fact]
    public void MainCanvas_LayersAreMadeOnceAndSurviveSceneLoads()
    {
        using var ui = new UiScripts();
        var go = new SceneObject("MainCanvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        var camera = new SceneObject("Camera");
        camera.Transform.SetParent(go.Transform, false);
        camera.AddComponent<Orrery.Engine.Rendering.Camera>();
        // MainCanvas is added last, when the canvas, the raycaster and the camera child are
        // already in place.
        go.AddComponent<MainCanvas>();

        // The two calls in one expression have to return the same object; the count below then
        // shows that a single SpecialLayer child was made.
        Assert.True(ui.State.Eval<bool>("return MainCanvas.Instance:GetSpecialLayer() == MainCanvas.Instance:GetSpecialLayer()"));
        Assert.Equal(1, go.Transform.Children.Count(c => c.SceneObject.Name == "SpecialLayer"));
        Assert.True(go.SurvivesSceneLoad);
        // The event system belongs to the host and not to this canvas, yet it is marked to survive
        // scene loads as well.
        Assert.True(ui.EventSystem.SceneObject.SurvivesSceneLoad);
        Assert.True(ui.State.Eval<bool>("return MainCanvas.uiCanvas ~= nil and MainCanvas.uiCamera ~= nil"));
    }

    [Theory]
    [InlineData(RenderMode.ScreenSpaceCamera, true)]
    [InlineData(RenderMode.ScreenSpaceOverlay, false)]
    public void MainCanvas_UiCamera_IsTheChildsCamera_AndACameraCanvasGetsIt(RenderMode mode, bool canvasGetsCamera)
    {
        using var ui = new UiScripts();
        var go = new SceneObject("MainCanvas");
        go.AddComponent<RectTransform>();
        // The render mode is set before MainCanvas is added, because it decides whether the canvas
        // is given the camera.
        go.AddComponent<Canvas>().RenderMode = mode;
        var camera = new SceneObject("Camera");
        camera.Transform.SetParent(go.Transform, false);
        var cam = camera.AddComponent<Orrery.Engine.Rendering.Camera>();
        cam.Orthographic = true;
        go.AddComponent<MainCanvas>();

        Assert.Same(cam, MainCanvas.uiCamera);
        Assert.True(ui.State.Eval<bool>("return MainCanvas.uiCamera.Orthographic and MainCanvas.uiCamera.SceneObject.Name == 'Camera'"));
        // uiCamera is found in both modes, but a ScreenSpaceCamera canvas also gets it as its
        // WorldCamera; an overlay canvas does not.
        Assert.Equal(canvasGetsCamera, ReferenceEquals(cam, go.GetComponent<Canvas>()!.WorldCamera));
    }

    [Fact]
    public void MainCanvas_ChildWithoutACamera_GivesNoUiCamera()
    {
        using var ui = new UiScripts();
        var go = new SceneObject("MainCanvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        // The child has the name 'Camera' but no camera component, so the name alone must not be
        // enough.
        new SceneObject("Camera").Transform.SetParent(go.Transform, false);
        go.AddComponent<MainCanvas>();

        Assert.True(ui.State.Eval<bool>("return MainCanvas.uiCamera == nil"));
    }

    [Fact]
    public void MainCanvas_TouchAndHoverTests()
    {
        using var ui = new UiScripts();
        var go = new SceneObject("MainCanvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        var main = go.AddComponent<MainCanvas>();
        var button = UiScripts.Child(go.Transform, "button", 100, 100);
        button.SceneObject.AddComponent<Image>();
        ui.MouseTo(UiScripts.Centre);

        Assert.Same(button.SceneObject, main.GetOverUI());
        // The pointer rests on the button with nothing pressed, so hovering is reported while both
        // touch tests stay false.
        Assert.False(main.IsTouchAllUI());
        Assert.False(main.IsTouchMainUI());
        ui.MouseTo(new Vector2(5, 5));
        Assert.Null(main.GetOverUI());
    }

    /// <summary>
    /// Spaces at the ends give no pieces of their own, but two separators in a row do give an empty
    /// piece between them.
    /// </summary>
    [Theory]
    [InlineData(" a|b-c;d_e ", new[] { "a", "b", "c", "d", "e" })]
    [InlineData("a||b", new[] { "a", "", "b" })]
    public void Split_AtEachSeparator(string text, string[] pieces)
    {
        using var ui = new UiScripts();
        ui.State.SetGlobal("s", text);

        // The list is a .NET one and counts from 0 to Count - 1, while the Lua table counts from
        // 1. Joining with commas keeps empty pieces visible, as in 'a,,b'.
        var joined = ui.State.Eval<string>("local out = {} local list = Quelt.Updated.UITool.Split(s) for i = 0, list.Count - 1 do out[#out + 1] = list[i] end return table.concat(out, ',')");

        Assert.Equal(string.Join(',', pieces), joined);
    }

    [Fact]
    public void Tool_StringsHashesAndGeometry()
    {
        using var ui = new UiScripts();

        // This is the well-known MD5 digest of 'abc', which fixes lower-case hexadecimal digits
        // without separators.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", ui.State.Eval<string>("return Quelt.Updated.UITool.Getmd5('abc')"));
        Assert.Equal(0, ui.State.Eval<int>("return Quelt.Updated.UITool.StringLen(nil)"));
        // The length counts UTF-16 units, so one emoji outside the basic plane counts as 2.
        Assert.Equal(2, ui.State.Eval<int>("return Quelt.Updated.UITool.StringLen('😀')"));
        Assert.Equal("abc", ui.State.Eval<string>("return Quelt.Updated.UITool.ToLower('AbC')"));
        Assert.Equal(78.80108f, UITool.GetHeight(100), 3);
        Assert.Equal(-61.566144f, UITool.GetWidth(100), 3);
        var q = UITool.GetQuadrilatePoint(10, 90);
        // The corners of a square of side 10 around the origin, in the order upper left, upper
        // right, lower right, lower left. They are rounded first because computed coordinates may
        // be off by tiny amounts.
        Assert.Equal([new Vector2(-5, 5), new Vector2(5, 5), new Vector2(5, -5), new Vector2(-5, -5)], q.Select(p => new Vector2(MathF.Round(p.X, 3), MathF.Round(p.Y, 3))));
        var mesh = UITool.CreateMesh(true, 10);
        // Two triangles share the edge from vertex 0 to vertex 2. The normals below show that the
        // four vertices face up the Y axis.
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles);
        Assert.Equal(Enumerable.Repeat(Vector3.UnitY, 4), mesh.Normals);
        // Despite its name the method takes three points, and the middle one is the control point.
        // At t = 0.5 the weights are 0.25, 0.5 and 0.25, so (1, 1, 0) contributes (0.5, 0.5, 0)
        // and the ends at zero add nothing.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), UITool.CalculateCubicBezierPoint(0.5f, Vector3.Zero, new Vector3(1, 1, 0), new Vector3(0, 0, 0)));
        Assert.True(UITool.GetLocalTimestamp() > 1.7e9);
        Assert.Equal(Math.Floor(UITool.GetLocalTimestamp()), UITool.GetLocalTimestamp());
    }

    [Fact]
    public void IsHaveSecondByOne_TwiceInASecond_IsFalseTheSecondTime()
    {
        // The first answer depends on earlier calls and is not checked. The call is needed so that
        // the second one falls within the same second.
        UITool.IsHaveSecondByOne();
        Assert.False(UITool.IsHaveSecondByOne());
    }

    [Fact]
    public void GrayTexture_UsesTheWeightsAndKeepsAlpha()
    {
        var tex = new Texture2D(2, 1) { Name = "t" };
        tex.SetPixel(0, 0, new Color32(100, 200, 50, 128));
        tex.SetPixel(1, 0, new Color32(255, 255, 255, 255));

        var grey = UITool.TextureToGrayTexture(tex);

        // The plain mean of 100, 200 and 50 is about 117, so 148 shows that the channels are
        // weighted. The alpha of 128 passes through unchanged.
        Assert.Equal(new Color32(148, 148, 148, 128), grey.GetPixel(0, 0));
        Assert.Equal("t", grey.Name);
        var sprite = UITool.TextureToGraySprite(tex);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100, sprite.PixelsPerUnit);
    }

    /// <summary>
    /// The type chooses how the text is read: 0 as a colour, 1 as a vector and 2 as a float. A
    /// colour with two parts and the unknown type 7 set nothing and log nothing, while a float that
    /// cannot be read is logged.
    /// </summary>
    [Theory]
    [InlineData(0, "1|0.5|0|1", "color")]
    [InlineData(0, "1|0.5", "none")]
    [InlineData(1, "1|2|3", "vector3")]
    [InlineData(1, "1|2|3|4", "vector4")]
    [InlineData(2, "0.25", "float")]
    [InlineData(7, "x", "none")]
    [InlineData(2, "x", "error")]
    public void SetMaterialPorperty_ByType(int type, string value, string expected)
    {
        using var ui = new UiScripts();
        var mat = new Material("test");

        UITool.SetMaterialPorperty(mat, "_P", type, value);

        switch (expected)
        {
            case "color":
                Assert.Equal(new Color(1, 0.5f, 0, 1), mat.GetColor("_P"));
                break;
            case "vector3":
                // Three parts fill X, Y and Z and leave W at 0.
                Assert.Equal(new Vector4(1, 2, 3, 0), mat.GetVector("_P"));
                break;
            case "vector4":
                Assert.Equal(new Vector4(1, 2, 3, 4), mat.GetVector("_P"));
                break;
            case "float":
                Assert.Equal(0.25f, mat.GetFloat("_P"));
                break;
            case "error":
                // The log line carries the property name, the type and the raw value, in that
                // order.
                Assert.True(ui.Runtime.Logged("_P, 2, x"));
                break;
            default:
                Assert.False(mat.HasProperty("_P"));
                Assert.False(ui.Runtime.Logged("_P"));
                break;
        }
    }

    [Fact]
    public void ScrollRectChangeValue_GivesTheTruncatedHorizontalPosition()
    {
        using var ui = new UiScripts();
        var view = UiScripts.Child(ui.Root, "view", 100, 100);
        var content = UiScripts.Child(view, "content", 300, 100);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        var got = new List<int>();

        UITool.ScrollRectChangeValue(scroll, got.Add);
        // The event is raised by hand, so no scrolling is needed. Its X is cut to an integer and
        // not rounded: 0.99 gives 0, and only a full 1 gives 1.
        scroll.OnValueChanged.Invoke(new Vector2(0.99f, 0));
        scroll.OnValueChanged.Invoke(new Vector2(1f, 0));

        Assert.Equal([0, 1], got);
    }

    [Fact]
    public void SystemCopyBuffer_IsWhatInputFieldsPaste()
    {
        UITool.SystemCopyBuffer("code-123");

        // Both sides are static, so text copied by a script can be pasted into an input field
        // without a host being set up here.
        Assert.Equal("code-123", InputField.Clipboard);
    }

    /// <summary>
    /// It counts calls instead of setting a flag, so a helper that cleared the same component twice
    /// would be noticed.
    /// </summary>
    private sealed class Clearable : Behaviour, IClear
    {
        public int Cleared;

        public void Clear() => Cleared++;
    }
}
