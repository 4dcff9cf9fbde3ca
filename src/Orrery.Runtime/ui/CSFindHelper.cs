/*
 * Looks up components by type, either on a scene object or on a child reached by name, so that
 * callers can chain a lookup without testing each step. The public methods for components come in
 * pairs: the Find one goes through FindSceneObject to the child and asks that child, the Get one
 * asks the object passed in. Both end in a private generic helper, so the null and liveness rules
 * live in FindSceneObject and Get alone. No result is kept, so each call searches again.
 */
using Orrery.Engine;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Layout;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;

/// <summary>
/// Finds a named child (a name or a slash path, as the engine's child lookup) and returns one of its components,
/// or a component of the object itself. Missing children or components give null, never an error. Main thread only.
/// </summary>
public static class CSFindHelper
{
    /// <summary>
    /// The liveness test must come first, because go.Transform is read straight after it. A null
    /// name stops here too, while an empty one still reaches Transform.Find.
    /// </summary>
    public static SceneObject? FindSceneObject(SceneObject? go, string name) =>
        EngineObject.IsAlive(go) && name is not null ? go.Transform.Find(name)?.SceneObject : null;

    /// <summary>
    /// Goes through the child's scene object so that the guards on go and name hold here as well.
    /// </summary>
    public static Transform? FindTransform(SceneObject? go, string name) => FindSceneObject(go, name)?.Transform;

    /// <summary>
    /// FindButton(go, "Panel/Ok") first resolves the path to the child Ok, then asks it for a
    /// Button; failure at either step gives the same null.
    /// </summary>
    private static T? Find<T>(SceneObject? go, string name)
        where T : class => FindSceneObject(go, name)?.GetComponent<T>();

    /// <summary>
    /// Does not pass through FindSceneObject, so it needs a liveness test of its own.
    /// </summary>
    private static T? Get<T>(SceneObject? go)
        where T : class => EngineObject.IsAlive(go) ? go.GetComponent<T>() : null;

    public static Canvas? FindCanvas(SceneObject? go, string name) => Find<Canvas>(go, name);

    public static Canvas? GetCanvas(SceneObject? go) => Get<Canvas>(go);

    public static CanvasGroup? FindCanvasGroup(SceneObject? go, string name) => Find<CanvasGroup>(go, name);

    public static CanvasGroup? GetCanvasGroup(SceneObject? go) => Get<CanvasGroup>(go);

    /// <summary>
    /// Narrower than FindTransform: a child whose transform is not a RectTransform gives null here.
    /// </summary>
    public static RectTransform? FindRectTransform(SceneObject? go, string name) => Find<RectTransform>(go, name);

    public static RectTransform? GetRectTransform(SceneObject? go) => Get<RectTransform>(go);

    public static AtlasImage? FindAtlasImage(SceneObject? go, string name) => Find<AtlasImage>(go, name);

    public static AtlasImage? GetAtlasImage(SceneObject? go) => Get<AtlasImage>(go);

    public static Image? FindImage(SceneObject? go, string name) => Find<Image>(go, name);

    public static Image? GetImage(SceneObject? go) => Get<Image>(go);

    public static RawImage? FindRawImage(SceneObject? go, string name) => Find<RawImage>(go, name);

    public static RawImage? GetRawImage(SceneObject? go) => Get<RawImage>(go);

    /// <summary>
    /// When the result is a RichText, which derives from Text, setting its Content runs the
    /// override that converts markup.
    /// </summary>
    public static Text? FindText(SceneObject? go, string name) => Find<Text>(go, name);

    public static Text? GetText(SceneObject? go) => Get<Text>(go);

    public static InputField? FindInputField(SceneObject? go, string name) => Find<InputField>(go, name);

    public static InputField? GetInputField(SceneObject? go) => Get<InputField>(go);

    public static Button? FindButton(SceneObject? go, string name) => Find<Button>(go, name);

    public static Button? GetButton(SceneObject? go) => Get<Button>(go);

    public static Slider? FindSlider(SceneObject? go, string name) => Find<Slider>(go, name);

    public static Slider? GetSlider(SceneObject? go) => Get<Slider>(go);

    public static Toggle? FindToggle(SceneObject? go, string name) => Find<Toggle>(go, name);

    public static Toggle? GetToggle(SceneObject? go) => Get<Toggle>(go);

    public static GridLayoutGroup? FindGridLayoutGroup(SceneObject? go, string name) => Find<GridLayoutGroup>(go, name);

    public static GridLayoutGroup? GetGridLayoutGroup(SceneObject? go) => Get<GridLayoutGroup>(go);

    /// <summary>
    /// HorizontalLayoutGroupCenter does not derive from HorizontalLayoutGroup, so it is not found
    /// by this type.
    /// </summary>
    public static HorizontalLayoutGroup? FindHorizontalLayoutGroup(SceneObject? go, string name) => Find<HorizontalLayoutGroup>(go, name);

    public static HorizontalLayoutGroup? GetHorizontalLayoutGroup(SceneObject? go) => Get<HorizontalLayoutGroup>(go);

    public static VerticalLayoutGroup? FindVerticalLayoutGroup(SceneObject? go, string name) => Find<VerticalLayoutGroup>(go, name);

    public static VerticalLayoutGroup? GetVerticalLayoutGroup(SceneObject? go) => Get<VerticalLayoutGroup>(go);

    public static ScrollRect? FindScrollRect(SceneObject? go, string name) => Find<ScrollRect>(go, name);

    public static ScrollRect? GetScrollRect(SceneObject? go) => Get<ScrollRect>(go);

    public static ContentSizeFitter? FindContentSizeFitter(SceneObject? go, string name) => Find<ContentSizeFitter>(go, name);

    public static ContentSizeFitter? GetContentSizeFitter(SceneObject? go) => Get<ContentSizeFitter>(go);

    public static SpriteRenderer? FindSpriteRenderer(SceneObject? go, string name) => Find<SpriteRenderer>(go, name);

    public static SpriteRenderer? GetSpriteRenderer(SceneObject? go) => Get<SpriteRenderer>(go);
}
