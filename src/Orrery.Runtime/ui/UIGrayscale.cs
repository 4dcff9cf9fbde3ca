using Orrery.Engine;
using Orrery.Engine.UI;

/// <summary>
/// Greys out a UI subtree: texts get a <see cref="TextGrayscale"/> effect with their shadows and outlines off,
/// other graphics the UI effect grayscale mode (<see cref="UIEffectGrayscale"/>, factor 0.9); and it can switch
/// the object's pointer listener off. Scripts reach it through <c>CSUIHelper.UIGrayscale</c>. Main thread only.
/// </summary>
public class UIGrayscale : UIBehaviour
{
    public const float GrayscaleFactor = 0.9f;

    public List<Graphic>? graphics;

    public bool lastGrayscale;

    public bool lastDisableEvent;

    public bool tempGrayscale;

    protected override void OnEnabled()
    {
        graphics ??= SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true);
        Grayscale(tempGrayscale);
    }

    public void Grayscale(bool value)
    {
        tempGrayscale = value;
        if (graphics is null || value == lastGrayscale)
        {
            return;
        }

        lastGrayscale = value;
        foreach (var graphic in graphics)
        {
            if (!EngineObject.IsAlive(graphic))
            {
                continue;
            }

            var go = graphic.SceneObject;
            if (graphic is Text)
            {
                if (value)
                {
                    _ = go.GetComponent<TextGrayscale>() ?? go.AddComponent<TextGrayscale>();
                }
                else if (go.GetComponent<TextGrayscale>() is { } effect)
                {
                    EngineObject.DestroyImmediate(effect);
                }

                foreach (var shadow in go.GetComponents<Shadow>())
                {
                    shadow.Enabled = !value;
                }

                graphic.SetVerticesDirty();
            }
            else if (value)
            {
                var effect = go.GetComponent<UIEffectGrayscale>() ?? go.AddComponent<UIEffectGrayscale>();
                effect.effectFactor = GrayscaleFactor;
            }
            else if (go.GetComponent<UIEffectGrayscale>() is { } effect)
            {
                EngineObject.DestroyImmediate(effect);
            }
        }
    }

    public void DisableEvent(bool value)
    {
        if (value == lastDisableEvent)
        {
            return;
        }

        lastDisableEvent = value;
        if (GetComponent<UIEventListener>() is { } listener)
        {
            listener.Enabled = !value;
        }
    }
}

/// <summary>
/// The grayscale mode of the UI effects, with its factor. Greying a textured graphic needs a shader, which the
/// engine lacks yet: the component can be added and removed, and logs once that it does not grey anything.
/// </summary>
public class UIEffectGrayscale : BaseMeshEffect
{
    // Once per engine, so the line shows in every run without repeating for each greyed image.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<OrreryEngine, object> Logged = new();

    public float effectFactor = 1f;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (Logged.TryAdd(OrreryEngine.Current, new object()))
        {
            NotAvailableYet.Log("The grayscale of images", "shaders");
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
    }
}
