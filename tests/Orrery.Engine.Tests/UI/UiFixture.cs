/*
 * Boots a headless engine host on a unique temporary directory and builds a canvas and an event
 * system in it, so UI tests can drive input and frames without a window. Tests hang rects under
 * Root with Child, then call MouseTo or MouseButton, which set the input and run a frame so that
 * it is processed. Dispose shuts the host down before deleting the directory.
 */
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Hosting;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;
using Orrery.Engine.UI.Typography;

namespace Orrery.Engine.Tests.UI;

/// <summary>A headless engine with one screen canvas (raycaster and event system included) for UI tests.</summary>
internal sealed class UiFixture : IDisposable
{
    public const string LatinFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string CjkFontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "orrery-ui-tests-" + Guid.NewGuid().ToString("N"));

    public UiFixture()
    {
        // The host is created first, so the scene objects below come to life with an engine
        // already running.
        Host = new HeadlessHost(new EngineOptions { DataPath = dataPath, PackagePath = dataPath });
        var canvasObject = new SceneObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        EventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public EventSystem EventSystem { get; }

    public RectTransform Root => (RectTransform)Canvas.Transform;

    /// <summary>
    /// Loaded on first use and then shared by later tests, as the backing field is static and
    /// Dispose leaves it alone.
    /// </summary>
    public static Font LatinFont => latin ??= Font.FromFile(LatinFontPath);

    public static Font CjkFont => cjk ??= Font.FromFile(CjkFontPath);

    private static Font? latin;
    private static Font? cjk;

    /// <summary>A child with a rect transform of the given size, anchored at the parent's centre.</summary>
    public static RectTransform Child(Transform parent, string name, float width = 100, float height = 100, Vector2? position = null)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    public static Texture2D WhiteTexture(int size = 8)
    {
        var t = new Texture2D(size, size);
        t.Fill(new Color32(255, 255, 255, 255));
        return t;
    }

    public void Step(int frames = 1) => Host.Steps(frames);

    /// <summary>Moves the mouse (screen pixels), then runs a frame.</summary>
    public void MouseTo(Vector2 position)
    {
        Host.Input.MousePosition = position;
        Step();
    }

    /// <summary>
    /// A click takes two calls, true and then false, so press and release fall in separate frames.
    /// </summary>
    public void MouseButton(bool down)
    {
        Host.Input.SetMouseButton(Orrery.Engine.MouseButton.Left, down);
        Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        // DirectoryNotFoundException is an IOException, so a directory that was never created is
        // tolerated as well as one with files still in use.
        try
        {
            Directory.Delete(dataPath, true);
        }
        catch (IOException)
        {
        }
    }
}
