using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Events;

namespace Quelt.Updated;

/// <summary>
/// The parents of the start-up panels: the scene-load layer for the loading panel and the special layer above it
/// for message boxes. They are the layers "SceneLoadLayer" and "SpecialLayer" of the main canvas (the scene object
/// "MainCanvas") when it exists, else of a screen canvas of the start-up's own, scaled from 1280x720, that survives
/// scene loads. Main thread only.
/// </summary>
public static class StartupLayers
{
    public const string MainCanvasName = "MainCanvas";
    public const string SceneLoadLayerName = "SceneLoadLayer";
    public const string SpecialLayerName = "SpecialLayer";
    public const string OwnCanvasName = "StartupCanvas";

    // The same children of "MainCanvas" that the UI helpers' MainCanvas hands out, so panels and scripts share them.
    public static Transform GetSceneLoadLayer() => Layer(SceneLoadLayerName);

    public static Transform GetSpecialLayer() => Layer(SpecialLayerName);

    /// <summary>Instantiates the built-in template <paramref name="templateName"/> under <paramref name="layer"/> and returns its driving component.</summary>
    internal static T Instantiate<T>(string templateName, Transform layer)
        where T : Component, new()
    {
        var template = InitAssetsLoader.LoadResources<Orrery.Engine.Serialization.ObjectTemplate>(templateName)
            ?? throw new InvalidOperationException("the built-in template " + templateName + " is missing");
        var instance = template.Instantiate(layer, false);
        return instance.GetComponent<T>() ?? instance.AddComponent<T>();
    }

    private static Transform Layer(string name)
    {
        EnsureEventSystem();
        var canvas = SceneObject.Find(MainCanvasName) ?? OwnCanvas();
        if (canvas.Transform.Find(name) is { } existing)
        {
            return existing;
        }

        var layer = new SceneObject(name);
        var rect = layer.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;

        // Message boxes stay above the loading panel whichever layer was asked for first.
        if (name == SceneLoadLayerName && canvas.Transform.Find(SpecialLayerName) is { } special)
        {
            rect.SetSiblingIndex(special.GetSiblingIndex());
        }

        return rect;
    }

    private static SceneObject OwnCanvas()
    {
        if (SceneObject.Find(OwnCanvasName) is { } existing)
        {
            return existing;
        }

        var ownCanvas = NewScreenCanvas(OwnCanvasName, 1000);
        ownCanvas.AddComponent<GraphicRaycaster>();
        EngineObject.DontDestroyOnLoad(ownCanvas);
        return ownCanvas;
    }

    /// <summary>A screen-overlay canvas scaled from 1280x720, drawn in <paramref name="sortingOrder"/>.</summary>
    internal static SceneObject NewScreenCanvas(string name, int sortingOrder)
    {
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        return root;
    }

    private static void EnsureEventSystem()
    {
        if (EventSystem.Current == null)
        {
            var events = new SceneObject("EventSystem");
            events.AddComponent<EventSystem>();
            EngineObject.DontDestroyOnLoad(events);
        }
    }
}
