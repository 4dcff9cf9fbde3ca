using Orrery.Engine.UI.Core;

namespace Orrery.Engine.UI.Layout;

/// <summary>
/// Rebuilds the layout under a root: first every element's sizes, children before parents, then every
/// controller's placement, parents before children; the horizontal axis first, then the vertical one.
/// A mark finds the outermost enabled layout group above the marked rectangle and queues that root once.
/// Main thread only.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private static readonly Dictionary<RectTransform, LayoutRebuilder> Queued = new(ReferenceEqualityComparer.Instance);
    private readonly RectTransform root;

    private LayoutRebuilder(RectTransform root) => this.root = root;

    public Transform Transform => root;

    public bool IsDestroyed => root.IsDestroyed;

    /// <summary>Queues the layout containing <paramref name="rect"/> for this frame's rebuild (or the next, during a rebuild).</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (rect.IsDestroyed || !rect.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var layoutRoot = rect;
        for (var parent = rect.Parent as RectTransform; parent is not null; parent = parent.Parent as RectTransform)
        {
            if (!HasActive<ILayoutGroup>(parent))
            {
                break;
            }

            layoutRoot = parent;
        }

        // Nothing controls this rectangle: no rebuild needed.
        if (ReferenceEquals(layoutRoot, rect) && !HasActive<ILayoutController>(rect))
        {
            return;
        }

        var registry = UISystem.For(rect.SceneObject.Engine).Registry;
        if (!Queued.TryGetValue(layoutRoot, out var rebuilder))
        {
            rebuilder = new LayoutRebuilder(layoutRoot);
            Queued[layoutRoot] = rebuilder;
        }

        registry.TryRegisterLayout(rebuilder);
    }

    /// <summary>Rebuilds the layout of <paramref name="layoutRoot"/> and everything under it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        new LayoutRebuilder(layoutRoot).Rebuild(CanvasUpdate.Layout);
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || root.IsDestroyed)
        {
            return;
        }

        Calculate(root, static e => e.CalculateLayoutInputHorizontal());
        Control(root, static c => c.SetLayoutHorizontal());
        Calculate(root, static e => e.CalculateLayoutInputVertical());
        Control(root, static c => c.SetLayoutVertical());
    }

    public void LayoutComplete() => Queued.Remove(root);

    public void GraphicUpdateComplete()
    {
    }

    private static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        // A group's children only matter when the group sizes from them; it is cheap to always visit them.
        foreach (var child in rect.children)
        {
            if (child is RectTransform rc)
            {
                Calculate(rc, action);
            }
        }

        foreach (var c in rect.SceneObject.Components.ToArray())
        {
            if (c is ILayoutElement e && (c is not Behaviour b || b.IsActiveAndEnabled))
            {
                action(e);
            }
        }
    }

    private static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var components = rect.SceneObject.Components.ToArray();
        foreach (var c in components)
        {
            if (c is ILayoutSelfController s && c is Behaviour { IsActiveAndEnabled: true })
            {
                action(s);
            }
        }

        foreach (var c in components)
        {
            if (c is ILayoutController lc and not ILayoutSelfController && c is Behaviour { IsActiveAndEnabled: true })
            {
                action(lc);
            }
        }

        foreach (var child in rect.Children.ToArray())
        {
            if (child is RectTransform rc)
            {
                Control(rc, action);
            }
        }
    }

    private static bool HasActive<T>(RectTransform rect)
        where T : class
    {
        foreach (var c in rect.SceneObject.components)
        {
            if (c is T && c is Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    public override string ToString() => "layout of " + root.SceneObject.Name;
}
