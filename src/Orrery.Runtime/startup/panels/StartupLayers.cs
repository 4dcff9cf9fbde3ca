using Orrery.Engine;

namespace Quelt.Updated;

/// <summary>
/// The parents of the start-up panels: a scene-load layer for the loading panel and a special layer above it for
/// message boxes. Both survive scene loads. The main canvas's layers replace them once the UI toolkit provides them.
/// Main thread only.
/// </summary>
public static class StartupLayers
{
    private static SceneObject? sceneLoad;
    private static SceneObject? special;

    /// <summary>Supplies the scene-load layer instead of the built-in one (the main canvas).</summary>
    public static Func<Transform>? SceneLoadLayerSource { get; set; }

    /// <summary>Supplies the special layer instead of the built-in one (the main canvas).</summary>
    public static Func<Transform>? SpecialLayerSource { get; set; }

    public static Transform GetSceneLoadLayer() => SceneLoadLayerSource?.Invoke() ?? Layer(ref sceneLoad, "StartupSceneLoadLayer");

    public static Transform GetSpecialLayer() => SpecialLayerSource?.Invoke() ?? Layer(ref special, "StartupSpecialLayer");

    /// <summary>Instantiates the built-in template <paramref name="templateName"/> under <paramref name="layer"/> and returns its driving component.</summary>
    internal static T Instantiate<T>(string templateName, Transform layer)
        where T : Component, new()
    {
        var template = InitAssetsLoader.LoadResources<Orrery.Engine.Serialization.ObjectTemplate>(templateName)
            ?? throw new InvalidOperationException("the built-in template " + templateName + " is missing");
        var instance = template.Instantiate(layer, false);
        return instance.GetComponent<T>() ?? instance.AddComponent<T>();
    }

    private static Transform Layer(ref SceneObject? layer, string name)
    {
        if (layer == null)
        {
            layer = new SceneObject(name);
            EngineObject.DontDestroyOnLoad(layer);
        }

        return layer.Transform;
    }
}
