/*
 * Builds the table of engine types that Lua scripts can reach and hands it to a class registry.
 * The list is filled once, when the static property initialises: each entry pairs a type with a
 * full script name, and the entries for rendering, particles, GUI, audio and video are spread in
 * at the end from a helper of their own. It is one mutable list for the whole process, so an entry
 * appended by other code stays for each later registration. Additions must therefore come before
 * the call that registers the list. Nothing here touches a Lua state; that is left to the
 * registry.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Animation;
using Orrery.Engine.Assets;
using Orrery.Engine.Diagnostics;
using Orrery.Engine.Physics;
using Orrery.Engine.Audio;
using Orrery.Engine.Scenes;
using Orrery.Engine.Serialization;
using Orrery.Engine.Tasks;
using Orrery.Engine.Tweens;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Layout;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;
using Orrery.Engine.Video;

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
        Of(typeof(Tweening)), Of<Tween>(), Of<PathTween>(), Of<Ease>(), Of<LoopType>(), Of(typeof(EaseCurves)),
        Of<TweenAnimation>(), Of<TweenPath>(), Of<TweenAnimationKind>(),
        Of<Animator>(), Of<AnimatorController>(), Of<AnimatorState>(), Of<AnimatorTransition>(), Of<AnimatorCondition>(), Of<AnimatorParameter>(),
        Of<AnimationClip>(), Of<SpriteTrack>(), Of<PropertyCurve>(), Of<Keyframe>(), Of<AnimatorStateInfo>(), Of<StateMachineBehaviour>(),
        Of<AnimatorParameterType>(), Of<AnimatorConditionMode>(), Of<AnimatorUpdateMode>(), Of<CurveInterpolation>(),
        Of(typeof(Physics)), Of<RaycastHit>(), Of<Collider>(), Of<BoxCollider>(), Of<SphereCollider>(), Of<PlaneCollider>(),
        Of<MeshCollider>(), Of(typeof(LayerMask)),
        Of<CrashReporter>(),
        .. RenderingClasses(),
    ];

    /// <summary>Cameras, renderers, materials, textures, particles and the immediate-mode GUI.</summary>
    private static List<LuaClass> RenderingClasses() =>
    [
        Of<Ray>(), Of<Bounds>(), Of<Texture>(), Of<TextureFormat>(), Of<Mesh>(), Of<MeshTopology>(), Of<BoneWeight>(),
        Of<Engine.Rendering.Camera>(), Of<Engine.Rendering.CameraClearFlags>(), Of<Engine.Rendering.Shader>(), Of<Engine.Rendering.BlendMode>(),
        Of<Engine.Rendering.RenderTexture>(), Of(typeof(Engine.Rendering.Graphics)), Of(typeof(Engine.Rendering.ScreenCapture)), Of(typeof(Engine.Rendering.SortingLayer)),
        Of(typeof(Engine.Rendering.RectTransformUtility)), Of<Engine.Rendering.RectanglePoint>(), Of(typeof(Engine.Rendering.PrimitiveMeshes)),
        Of<Engine.Rendering.Renderer>(), Of<Engine.Rendering.SpriteRenderer>(), Of<Engine.Rendering.MeshFilter>(), Of<Engine.Rendering.MeshRenderer>(),
        Of<Engine.Rendering.SkinnedMeshRenderer>(), Of<Engine.Rendering.SkinQuality>(), Of<Engine.Rendering.ShadowCastingMode>(), Of<Engine.Rendering.DebugTextRenderer>(),
        Of<Engine.Particles.ParticleSystem>(), Of<Engine.Particles.ParticleSystemRenderer>(), Of<Engine.Particles.MainModule>("ParticleSystem_MainModule"),
        Of<Engine.Particles.EmissionModule>("ParticleSystem_EmissionModule"), Of<Engine.Particles.ShapeModule>("ParticleSystem_ShapeModule"),
        Of<Engine.Particles.ParticleBurst>("ParticleSystem_Burst"), Of<Engine.Particles.ParticleSystemSimulationSpace>(), Of<Engine.Particles.ParticleSystemStopBehavior>(),
        Of<Engine.Particles.ParticleSystemShapeType>(),
        Of<Engine.Particles.ColorOverLifetimeModule>("ParticleSystem_ColorOverLifetimeModule"), Of<Engine.Particles.SizeOverLifetimeModule>("ParticleSystem_SizeOverLifetimeModule"),
        Of(typeof(Engine.Gui.Gui)), Of<Engine.Gui.GuiStyle>(), Of<Engine.Gui.GuiCallback>(),
        Of<AudioClip>(), Of<AudioSource>(), Of(typeof(AudioListener)),
        Of<VideoClip>(), Of<VideoPlayer>(), Of<VideoPlayerEvent>(), Of<VideoFrameEvent>(), Of<VideoErrorEvent>(),
        Of<Font>("UI.Font"), Of<FontStyle>("UI.FontStyle"), Of<TextAnchor>("UI.TextAnchor"), Of<HorizontalWrapMode>("UI.HorizontalWrapMode"),
        Of<VerticalWrapMode>("UI.VerticalWrapMode"), Of<ImageType>("UI.ImageType"), Of<FillMethod>("UI.FillMethod"), Of<RenderMode>("UI.RenderMode"),
        Of<ScaleMode>("UI.ScaleMode"), Of<MovementType>("UI.MovementType"), Of<SliderDirection>("UI.SliderDirection"), Of<InputContentType>("UI.InputContentType"),
    ];

    /// <summary>Registers every class of <see cref="Classes"/> into <paramref name="registry"/>.</summary>
    public static void RegisterAll(LuaRegistry registry)
    {
        // A null registry is refused here with an exception that names the parameter, before the
        // list is passed on.
        ArgumentNullException.ThrowIfNull(registry);
        // Hands over the shared list itself, not a copy, with the built-in entries first and
        // appended ones after them. An entry must be in the list before this line runs to be
        // counted on in this registration. Calling this for a second registry passes the same
        // LuaClass instances again, so a change to one entry is seen through both.
        registry.RegisterAll(Classes);
    }

    /// <summary>
    /// Shorthand for types that C# accepts as type arguments, including structs, enums and closed
    /// generics such as List&lt;string&gt;. A static class cannot be a type argument, which is why
    /// entries such as Time and Input use the overload taking a Type.
    /// </summary>
    private static LuaClass Of<T>(string? name = null) => Of(typeof(T), name);

    /// <summary>
    /// Joins the namespace, a dot and the given name, or the type's simple name when none is given:
    /// Vector3 becomes "Orrery.Vector3", while Image with "UI.Image" becomes "Orrery.UI.Image".
    /// Type.Name leaves out the C# namespace and type arguments, so List&lt;string&gt; and
    /// List&lt;int&gt; would both yield "List`1" and share one script name; generic types and types
    /// with equal simple names need an explicit name. Duplicates are not checked here. Only
    /// ScriptName is set, so an entry that also sets Members, as the one for EngineLog does, calls
    /// the constructor directly and adds the namespace prefix itself.
    /// </summary>
    private static LuaClass Of(Type type, string? name = null) => new(type) { ScriptName = Namespace + "." + (name ?? type.Name) };
}
