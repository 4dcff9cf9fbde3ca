using Orrery.Engine.Serialization;
using System.Numerics;

namespace Orrery.Engine.UI.Core;

/// <summary>How a canvas is placed on the screen.</summary>
public enum RenderMode
{
    /// <summary>Covers the screen, drawn after everything else.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Covers the screen, drawn before the overlay canvases (the UI camera's canvas).</summary>
    ScreenSpaceCamera = 1,

    /// <summary>Placed by its own rect transform in world pixels.</summary>
    WorldSpace = 2,
}

/// <summary>
/// The root of a UI tree: its graphics are drawn, batched, in hierarchy order, and raycast by its
/// graphic raycaster. A root screen canvas covers the screen: its rectangle is the screen size
/// divided by <see cref="ScaleFactor"/> (set by a <see cref="CanvasScaler"/>). Nested canvases draw with their
/// root unless <see cref="OverrideSorting"/> is set. Main thread only.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    [Serialized] private RenderMode renderMode;
    [Serialized] private int sortingOrder;
    private float scaleFactor = 1f;

    public RenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            System?.MarkOrderDirty();
        }
    }

    /// <summary>Canvases draw in ascending order (overlay canvases after camera ones); raycasts test the highest first.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            System?.MarkOrderDirty();
        }
    }

    /// <summary>A nested canvas with this set draws and raycasts by its own sorting order.</summary>
    public bool OverrideSorting;

    /// <summary>Canvas pixels per screen pixel are 1 / this; a scaler sets it.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set => scaleFactor = value > 0 ? value : 1f;
    }

    public float ReferencePixelsPerUnit = 100f;

    /// <summary>The camera component of a camera canvas (kept for conversions; screen canvases map pixels one to one).</summary>
    public Component? WorldCamera;

    /// <summary>True when no canvas above this one exists.</summary>
    public bool IsRootCanvas => ParentCanvas() is null;

    /// <summary>The outermost canvas this one belongs to.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p is not null; p = p.ParentCanvas())
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>The canvas whose batches this canvas draws in (itself when root or overriding).</summary>
    internal Canvas DrawingCanvas => IsRootCanvas || OverrideSorting ? this : ParentCanvas()!.DrawingCanvas;

    internal int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? sortingOrder : ParentCanvas()!.EffectiveSortingOrder;

    internal UISystem? System { get; private set; }

    /// <summary>Draw calls this canvas issued in the last frame.</summary>
    public int LastDrawCalls { get; internal set; }

    internal Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled)
            {
                return c;
            }
        }

        return null;
    }

    protected override void OnCreate()
    {
        if (Transform is not UI.Core.RectTransform)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }

    protected override void OnEnabled()
    {
        System = UISystem.For(SceneObject.Engine);
        System.AddCanvas(this);
        UpdateScreenRect();
        NotifySubtree();
    }

    protected override void OnDisabled()
    {
        System?.RemoveCanvas(this);
        NotifySubtree();
    }

    protected override void OnTransformParentChanged() => System?.MarkOrderDirty();

    private void NotifySubtree()
    {
        foreach (var g in SceneObject.GetComponentsInChildren<Graphic>(true))
        {
            g.OnCanvasChanged();
        }
    }

    /// <summary>Keeps a root screen canvas covering the screen.</summary>
    internal void UpdateScreenRect()
    {
        if (renderMode == RenderMode.WorldSpace || !IsRootCanvas || RectTransform is not { } rt)
        {
            return;
        }

        var screen = SceneObject.Engine.ScreenSize;
        var scale = scaleFactor;
        var size = screen / scale;
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
        }

        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = screen / 2;
        if (rt.LocalScale != new Vector3(scale, scale, 1) || rt.LocalRotation != Quaternion.Identity)
        {
            rt.LocalScale = new Vector3(scale, scale, 1);
            rt.LocalRotation = Quaternion.Identity;
        }

        rt.DrivenProperties = DrivenTransformProperties.All;
        rt.DrivenBy = this;
    }

    /// <summary>Runs the layout and graphic rebuilds of every canvas now (main thread; ignored while they already run).</summary>
    public static void ForceUpdateCanvases() => UISystem.For(OrreryEngine.Current).ForceUpdate();
}
