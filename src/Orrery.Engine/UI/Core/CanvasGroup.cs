using Orrery.Engine.Serialization;
namespace Orrery.Engine.UI.Core;

/// <summary>
/// Fades and gates a UI subtree: the alphas of nested groups multiply, and a group that does not block raycasts
/// or is not interactable turns that off for everything below it, until a group that ignores its parents.
/// Main thread only.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    [Serialized] private float alpha = 1f;
    [Serialized] private bool interactable = true;
    [Serialized] private bool blocksRaycasts = true;
    [Serialized] private bool ignoreParentGroups;

    public float Alpha
    {
        get => alpha;
        set => Set(ref alpha, EngineMath.Clamp01(value));
    }

    public bool Interactable
    {
        get => interactable;
        set => Set(ref interactable, value);
    }

    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set => Set(ref blocksRaycasts, value);
    }

    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set => Set(ref ignoreParentGroups, value);
    }

    protected override void OnEnabled() => Changed();

    protected override void OnDisabled() => Changed();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Changed();
    }

    private void Changed()
    {
        UISystem.For(SceneObject.Engine).MarkBatchesDirty();
        foreach (var b in SceneObject.GetComponentsInChildren<UIBehaviour>(true))
        {
            b.InvokeCanvasGroupChanged();
        }
    }

    /// <summary>The alpha of the groups on and above <paramref name="obj"/>.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        var a = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var groups = t.SceneObject.Components;
            var stop = false;
            for (var i = 0; i < groups.Count; i++)
            {
                if (groups[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    a *= g.alpha;
                    stop |= g.ignoreParentGroups;
                }
            }

            if (stop)
            {
                break;
            }
        }

        return a;
    }

    /// <summary>False when a group on or above <paramref name="obj"/> lets raycasts through.</summary>
    public static bool BlocksRaycastsAt(SceneObject obj) => Walk(obj, static g => g.blocksRaycasts);

    /// <summary>False when a group on or above <paramref name="obj"/> is not interactable.</summary>
    public static bool InteractableAt(SceneObject obj) => Walk(obj, static g => g.interactable);

    private static bool Walk(SceneObject obj, Func<CanvasGroup, bool> test)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            foreach (var c in t.SceneObject.components)
            {
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!test(g))
                    {
                        return false;
                    }

                    stop |= g.ignoreParentGroups;
                }
            }

            if (stop)
            {
                break;
            }
        }

        return true;
    }
}
