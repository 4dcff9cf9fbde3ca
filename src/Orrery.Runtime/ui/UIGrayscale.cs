using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;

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
/// The grayscale mode of the UI effects: while enabled its graphic draws through the engine's grayscale shader
/// ("UI/Grayscale") mixed towards gray by <see cref="effectFactor"/>; disabling or removing it gives the graphic
/// back the material it had. Graphics greyed by the same factor share one material, so they still batch with each
/// other (a greyed atlas panel stays one draw). Main thread only.
/// </summary>
public class UIEffectGrayscale : UIBehaviour
{
    public const string ShaderName = "UI/Grayscale";

    // One material per factor and engine: sharing is what keeps greyed neighbours in one batch.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<OrreryEngine, Dictionary<float, Material>> Shared = new();

    private float factor = 1f;
    private Graphic? greyed;
    private Material? previous;

    /// <summary>0 leaves the colours, 1 is fully gray.</summary>
    public float effectFactor
    {
        get => factor;
        set
        {
            factor = value;
            if (greyed is not null)
            {
                greyed.Material = SharedMaterial(factor);
            }
        }
    }

    /// <summary>The material graphics greyed by <paramref name="value"/> draw with.</summary>
    public static Material SharedMaterial(float value)
    {
        var byFactor = Shared.GetValue(OrreryEngine.Current, _ => new Dictionary<float, Material>());
        if (!byFactor.TryGetValue(value, out var material) || !EngineObject.IsAlive(material))
        {
            material = new Material(Orrery.Engine.Rendering.Shader.Find(ShaderName)) { Name = "UIEffect Grayscale " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            material.SetFloat("_GrayFactor", value);
            byFactor[value] = material;
        }

        return material;
    }

    /// <summary>Whether <paramref name="material"/> is one of the shared grayscale materials.</summary>
    public static bool IsGrayscaleMaterial(Material? material) =>
        material is not null && Shared.TryGetValue(OrreryEngine.Current, out var byFactor) && byFactor.ContainsValue(material);

    protected override void OnEnabled()
    {
        if (GetComponent<Graphic>() is not { } graphic)
        {
            return;
        }

        greyed = graphic;
        previous = IsGrayscaleMaterial(graphic.Material) ? null : graphic.Material;
        graphic.Material = SharedMaterial(factor);
    }

    protected override void OnDisabled() => Restore();

    protected override void OnDestroyed() => Restore();

    private void Restore()
    {
        if (greyed is not null && EngineObject.IsAlive(greyed) && IsGrayscaleMaterial(greyed.Material))
        {
            greyed.Material = previous;
        }

        greyed = null;
        previous = null;
    }
}
