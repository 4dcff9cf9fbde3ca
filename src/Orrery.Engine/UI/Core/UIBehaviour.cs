using Orrery.Engine.UI.Layout;

namespace Orrery.Engine.UI.Core;

/// <summary>
/// Base of the UI components: a behaviour that hears about its rectangle, its parent and its children.
/// Main thread only.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>The object's rect transform, or null when the object carries a plain transform.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>True when enabled and active in the hierarchy.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>The rectangle's size changed (also through a parent's change or a driven layout).</summary>
    protected virtual void OnRectTransformDimensionsChange()
    {
    }

    /// <summary>The object moved to another parent.</summary>
    protected virtual void OnTransformParentChanged()
    {
    }

    /// <summary>A child was added, removed or reordered.</summary>
    protected virtual void OnTransformChildrenChanged()
    {
    }

    /// <summary>A canvas group above (or on) this object changed.</summary>
    protected virtual void OnCanvasGroupChanged()
    {
    }

    /// <summary>The canvas above this object may have changed.</summary>
    protected virtual void OnCanvasHierarchyChanged()
    {
    }

    /// <summary>A property was changed by an animation (marks the layout like a property change).</summary>
    public virtual void OnDidApplyAnimationProperties()
    {
    }

    /// <summary>Queues the layout this object takes part in, when the behaviour is active.</summary>
    protected void MarkLayoutDirty()
    {
        if (IsActive() && RectTransform is { } rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    internal void InvokeDimensionsChange() => OnRectTransformDimensionsChange();

    internal void InvokeParentChanged()
    {
        OnTransformParentChanged();
        OnCanvasHierarchyChanged();
    }

    internal void InvokeChildrenChanged() => OnTransformChildrenChanged();

    internal void InvokeCanvasGroupChanged() => OnCanvasGroupChanged();

    /// <summary>Calls <paramref name="action"/> on every UI behaviour of <paramref name="obj"/> (not only enabled ones).</summary>
    internal static void ForEachOn(SceneObject obj, Action<UIBehaviour> action)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour b && !b.IsDestroyed)
            {
                action(b);
            }
        }
    }
}
