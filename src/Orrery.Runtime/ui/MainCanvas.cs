using Orrery.Engine;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;

/// <summary>
/// The root UI canvas that survives scene loads: the named layers the start-up panels and the scripts' screens
/// live on, and touch tests against the UI. Main thread only.
/// </summary>
public class MainCanvas : UIBehaviour
{
    public const string SceneLoadLayerName = "SceneLoadLayer";
    public const string SpecialLayerName = "SpecialLayer";

    private static readonly List<RaycastResult> Hits = new();

    private static readonly SessionLocal<MainCanvas?> instanceSlot = new();
    public static MainCanvas? Instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    private static readonly SessionLocal<Camera?> uiCameraSlot = new();

    /// <summary>The camera on the child "Camera" (null without one). A camera-mode canvas with no camera of its own gets it.</summary>
    public static Camera? uiCamera { get => uiCameraSlot.Value; private set => uiCameraSlot.Value = value; }

    private static readonly SessionLocal<Canvas?> uiCanvasSlot = new();

    /// <summary>The canvas on the main canvas's object.</summary>
    public static Canvas? uiCanvas { get => uiCanvasSlot.Value; private set => uiCanvasSlot.Value = value; }

    protected override void OnCreate()
    {
        EngineObject.DontDestroyOnLoad(SceneObject);
        if (SceneObject.Find("EventSystem") is { } events)
        {
            EngineObject.DontDestroyOnLoad(events);
        }

        Instance = this;
        uiCamera = Transform.Find("Camera")?.SceneObject.GetComponent<Camera>();
        uiCanvas = GetComponent<Canvas>();
        if (uiCanvas is { RenderMode: RenderMode.ScreenSpaceCamera, WorldCamera: null } && uiCamera is not null)
        {
            uiCanvas.WorldCamera = uiCamera;
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
            uiCamera = null;
            uiCanvas = null;
        }
    }

    /// <summary>The child "SceneLoadLayer" (the loading panel's parent), made on first use.</summary>
    public SceneObject GetSceneLoadLayer() => Layer(SceneLoadLayerName);

    /// <summary>The child "SpecialLayer" (the message box's parent), made on first use.</summary>
    public SceneObject GetSpecialLayer() => Layer(SpecialLayerName);

    /// <summary>Whether the first touch is over any UI of any canvas; false without a touch.</summary>
    public bool IsTouchAllUI()
    {
        if (Input.TouchCount == 0 || EventSystem.Current is not { } system)
        {
            return false;
        }

        var data = system.CreatePointerEvent();
        data.Position = Input.GetTouch(0).Position;
        Hits.Clear();
        system.RaycastAll(data, Hits);
        return Hits.Count > 0;
    }

    /// <summary>Whether the first touch is over UI of this canvas; false without a touch.</summary>
    public bool IsTouchMainUI() => Input.TouchCount > 0 && FirstHit(Input.GetTouch(0).Position) is not null;

    /// <summary>The object of this canvas under the mouse, or null.</summary>
    public SceneObject? GetOverUI() => FirstHit(Input.MousePosition);

    private SceneObject? FirstHit(System.Numerics.Vector2 screenPoint)
    {
        if (GetComponent<GraphicRaycaster>() is not { } raycaster)
        {
            return null;
        }

        Hits.Clear();
        raycaster.Raycast(screenPoint, Hits);
        return Hits.Count > 0 ? Hits[0].SceneObject : null;
    }

    private SceneObject Layer(string name) => Transform.Find(name)?.SceneObject ?? CSUIHelper.AddNewUIChild(SceneObject, name)!;
}
