using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;
using Orrery.Engine.UI.Typography;
using Orrery.Lua;

namespace Orrery.Runtime.Tests.UI;

/// <summary>
/// A headless runtime with one screen canvas (raycaster and event system) and a Lua state bound the way the
/// script engine binds it (engine classes, then the runtime's script API), so tests drive the UI from Lua.
/// </summary>
internal sealed class UiScripts : IDisposable
{
    public const string LatinFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public static readonly Vector2 Centre = new(640, 360);

    private static Font? latin;

    public UiScripts()
    {
        Runtime = new RuntimeHost();
        var canvasObject = new SceneObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        EventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
        State = new LuaState();
        EngineBindings.RegisterAll(State.Registry);
        global::ScriptApi.RegisterAll(State.Registry);
        LuaFunManager.Instance.luaState = State;
        Step();
    }

    public RuntimeHost Runtime { get; }

    public Canvas Canvas { get; }

    public EventSystem EventSystem { get; }

    public LuaState State { get; }

    public RectTransform Root => (RectTransform)Canvas.Transform;

    public static Font LatinFont => latin ??= Font.FromFile(LatinFontPath);

    /// <summary>A child with a rect transform of the given size at the parent's centre (plus <paramref name="position"/>).</summary>
    public static RectTransform Child(Transform parent, string name, float width = 100, float height = 100, Vector2? position = null)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    /// <summary>An atlas of solid squares named after their colours' names.</summary>
    public static SpriteAtlas Atlas(params (string Name, Color32 Colour)[] sprites) =>
        SpriteAtlas.Pack("emoji", sprites.Select(s =>
        {
            var t = new Texture2D(16, 16) { Name = s.Name };
            t.Fill(s.Colour);
            return (s.Name, t, Vector4.Zero);
        }).ToList());

    public void Step(double seconds = 1.0 / 60.0) => Runtime.Host.Step(seconds);

    public void MouseTo(Vector2 position)
    {
        Runtime.Host.Input.MousePosition = position;
        Step();
    }

    public void MouseButton(bool down)
    {
        Runtime.Host.Input.SetMouseButton(Orrery.Engine.MouseButton.Left, down);
        Step();
    }

    public void Dispose()
    {
        LuaFunManager.Instance.luaState = null;
        State.Dispose();
        Runtime.Dispose();
    }
}
