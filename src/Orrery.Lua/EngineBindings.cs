using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Scenes;
using Orrery.Engine.Serialization;
using Orrery.Engine.Tasks;
using Orrery.Engine.UI;

namespace Orrery.Lua;

/// <summary>
/// The engine classes scripts see, all under the global table <c>Orrery</c> (see docs/lua-api.md). Later
/// subsystems add their classes to <see cref="Classes"/> before the script host binds.
/// </summary>
public static class EngineBindings
{
    /// <summary>The short namespace of engine classes in Lua.</summary>
    public const string Namespace = "Orrery";

    /// <summary>The engine registration list, in registration order. Main thread only.</summary>
    public static List<LuaClass> Classes { get; } =
    [
        Of<Vector2>(), Of<Vector3>(), Of<Vector4>(), Of<Quaternion>(),
        Of<Color>(), Of<Color32>(), Of<Rect>(),
        Of<EngineObject>("Object"), Of<SceneObject>(), Of<Component>(), Of<Behaviour>(), Of<Transform>(),
        Of<Texture2D>(), Of<Sprite>(), Of<TextAsset>(), Of<Material>(),
        Of<FilterMode>(), Of<TextureWrapMode>(),
        Of(typeof(Time)), Of(typeof(Input)), Of<Key>(), Of<MouseButton>(), Of<TouchPhase>(), Of<Touch>(),
        Of(typeof(Application)), Of<RuntimePlatform>(), Of<NetworkReachability>(), Of<SystemLanguage>(),
        Of(typeof(SceneManager)), Of<Scene>(), Of<AsyncOperation>(), Of<SceneLoadOperation>(), Of<StepTask>(),
        new LuaClass(typeof(EngineLog)) { ScriptName = Namespace + ".Log", Members = ["Info", "Warning", "Error"] },
        Of<List<string>>("Collections.List_String"), Of<List<int>>("Collections.List_Int32"), Of<List<object>>("Collections.List_Object"),
        Of<Dictionary<string, string>>("Collections.Dictionary_String_String"), Of<Dictionary<string, object>>("Collections.Dictionary_String_Object"),
        Of<SpriteAtlas>(), Of<ObjectTemplate>(),
        Of<RectTransform>("UI.RectTransform"), Of<Canvas>("UI.Canvas"), Of<CanvasGroup>("UI.CanvasGroup"), Of<Graphic>("UI.Graphic"),
        Of<Image>("UI.Image"), Of<RawImage>("UI.RawImage"), Of<Text>("UI.Text"), Of<Button>("UI.Button"), Of<Toggle>("UI.Toggle"),
        Of<ToggleGroup>("UI.ToggleGroup"), Of<InputField>("UI.InputField"), Of<ScrollRect>("UI.ScrollRect"), Of<Slider>("UI.Slider"),
        Of(typeof(LayoutRebuilder), "UI.LayoutRebuilder"),
        Of<Font>("UI.Font"), Of<FontStyle>("UI.FontStyle"), Of<TextAnchor>("UI.TextAnchor"), Of<HorizontalWrapMode>("UI.HorizontalWrapMode"),
        Of<VerticalWrapMode>("UI.VerticalWrapMode"), Of<ImageType>("UI.ImageType"), Of<FillMethod>("UI.FillMethod"), Of<RenderMode>("UI.RenderMode"),
        Of<ScaleMode>("UI.ScaleMode"), Of<MovementType>("UI.MovementType"), Of<SliderDirection>("UI.SliderDirection"), Of<InputContentType>("UI.InputContentType"),
    ];

    /// <summary>Registers every class of <see cref="Classes"/> into <paramref name="registry"/>.</summary>
    public static void RegisterAll(LuaRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterAll(Classes);
    }

    private static LuaClass Of<T>(string? name = null) => Of(typeof(T), name);

    private static LuaClass Of(Type type, string? name = null) => new(type) { ScriptName = Namespace + "." + (name ?? type.Name) };
}
