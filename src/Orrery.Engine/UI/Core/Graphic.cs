using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Layout;

namespace Orrery.Engine.UI.Core;

/// <summary>
/// Base of everything a canvas draws. A graphic meshes itself in <see cref="OnPopulateMesh"/> when its vertices
/// are marked dirty, then every enabled <see cref="IMeshModifier"/> on its object rewrites the vertices. The canvas
/// draws the mesh with <see cref="MainTexture"/>, batched with neighbours that share texture, material and clip.
/// Main thread only.
/// </summary>
public abstract class Graphic : UIBehaviour, ICanvasElement, ILayoutElement
{
    private static readonly VertexHelper SharedHelper = new();
    [Serialization.Serialized] private Color color = Color.White;
    [Serialization.Serialized] private Material? material;
    private bool verticesDirty = true;
    private bool materialDirty = true;
    private Canvas? canvas;
    private bool canvasKnown;

    private Color rendererTint = Color.White;
    private float rendererAlpha = 1f;

    internal readonly MeshBuffer Mesh = new();

    /// <summary>The vertices of the last meshing (local space, after the mesh modifiers): what the canvas draws.</summary>
    public ReadOnlySpan<Vertex> MeshVertices => Mesh.Vertices.AsSpan(0, Mesh.VertexCount);

    /// <summary>A tint applied when drawing, on top of <see cref="Color"/> (state transitions use it; no re-meshing).</summary>
    public Color CanvasRendererTint
    {
        get => rendererTint;
        set
        {
            if (rendererTint != value)
            {
                rendererTint = value;
                UISystem.NotifyGraphicChanged(this);
            }
        }
    }

    /// <summary>An alpha applied when drawing (a toggle's check mark uses it; no re-meshing).</summary>
    public float CanvasRendererAlpha
    {
        get => rendererAlpha;
        set
        {
            if (rendererAlpha != value)
            {
                rendererAlpha = value;
                UISystem.NotifyGraphicChanged(this);
            }
        }
    }

    /// <summary>The graphic's colour; vertices carry it.</summary>
    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether raycasts can hit this graphic.</summary>
    public bool RaycastTarget = true;

    /// <summary>The material to draw with (null: the default).</summary>
    public Material? Material
    {
        get => material;
        set
        {
            if (!ReferenceEquals(material, value))
            {
                material = value;
                SetMaterialDirty();
            }
        }
    }

    /// <summary>The texture the mesh is drawn with; null draws plain colour.</summary>
    public virtual Texture2D? MainTexture => material?.MainTexture as Texture2D;

    /// <summary>The canvas this graphic draws on, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!canvasKnown)
            {
                canvas = FindCanvas();
                canvasKnown = true;
            }

            return canvas;
        }
    }

    /// <summary>The draw order index within its canvas (back to front), -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>Set by clipping: the graphic lies wholly outside its mask and is not drawn.</summary>
    public bool Culled { get; internal set; }

    public bool IsVerticesDirty => verticesDirty;

    Transform ICanvasElement.Transform => Transform;

    public virtual float MinWidth => 0;

    public virtual float PreferredWidth => 0;

    public virtual float FlexibleWidth => -1;

    public virtual float MinHeight => 0;

    public virtual float PreferredHeight => 0;

    public virtual float FlexibleHeight => -1;

    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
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
        canvasKnown = false;
        UISystem.For(SceneObject.Engine).MarkOrderDirty();
        SetAllDirty();
    }

    protected override void OnDisabled()
    {
        UISystem.For(SceneObject.Engine).MarkOrderDirty();
        CanvasUpdateRegistry.UnRegisterCanvasElementForGraphicRebuild(this);
        if (RectTransform is { } rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    protected override void OnDestroyed() => UISystem.For(SceneObject.Engine).MarkOrderDirty();

    protected override void OnRectTransformDimensionsChange()
    {
        if (IsActive())
        {
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    protected override void OnCanvasHierarchyChanged()
    {
        canvasKnown = false;
        if (IsActive())
        {
            SetAllDirty();
        }
    }

    protected override void OnCanvasGroupChanged() => UISystem.NotifyGraphicChanged(this);

    internal void OnCanvasChanged()
    {
        canvasKnown = false;
        if (IsActive())
        {
            SetVerticesDirty();
        }
    }

    public override void OnDidApplyAnimationProperties() => SetAllDirty();

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Marks the mesh for rebuilding in this frame's rebuild phase.</summary>
    public virtual void SetVerticesDirty()
    {
        if (!IsActive())
        {
            return;
        }

        verticesDirty = true;
        UISystem.For(SceneObject.Engine).Registry.TryRegisterGraphic(this);
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive())
        {
            return;
        }

        materialDirty = true;
        UISystem.For(SceneObject.Engine).Registry.TryRegisterGraphic(this);
    }

    /// <summary>Marks the layout this graphic takes part in.</summary>
    public virtual void SetLayoutDirty()
    {
        if (!IsActive() || RectTransform is not { } rt)
        {
            return;
        }

        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.PreRender || !IsAttached || IsDestroyed)
        {
            return;
        }

        if (verticesDirty)
        {
            UpdateGeometry();
            verticesDirty = false;
        }

        if (materialDirty)
        {
            materialDirty = false;
            UISystem.NotifyGraphicChanged(this);
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>Meshes the graphic now and runs the mesh modifiers.</summary>
    protected virtual void UpdateGeometry()
    {
        var vh = SharedHelper;
        vh.Clear();
        if (RectTransform is { } rt && rt.Rect.Width >= 0 && rt.Rect.Height >= 0)
        {
            OnPopulateMesh(vh);
        }

        foreach (var c in SceneObject.components)
        {
            if (c is IMeshModifier modifier && (c is not Behaviour b || b.IsActiveAndEnabled))
            {
                modifier.ModifyMesh(vh);
            }
        }

        vh.CopyTo(Mesh);
        UISystem.NotifyGraphicChanged(this);
    }

    /// <summary>Fills <paramref name="vh"/> with the mesh in local space. The base draws the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.Clear();
        vh.AddRect(r.Min, r.Max, Vector2.Zero, Vector2.One, color.ToColor32());
    }

    /// <summary>The local rectangle (pixel snapping is not applied).</summary>
    public Rect GetPixelAdjustedRect() => RectTransform?.Rect ?? default;

    /// <summary>Whether a screen point hits this graphic (its rectangle, then any raycast filters on its object).</summary>
    public virtual bool Raycast(Vector2 screenPoint, Component? eventCamera)
    {
        if (!IsActiveAndEnabled || RectTransform is not { } rt)
        {
            return false;
        }

        if (!rt.ContainsScreenPoint(screenPoint, eventCamera))
        {
            return false;
        }

        foreach (var c in SceneObject.components)
        {
            if (c is ICanvasRaycastFilter filter && (c is not Behaviour b || b.IsActiveAndEnabled) && !filter.IsRaycastLocationValid(screenPoint, eventCamera))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Sets the rectangle to the graphic's natural size (an image's sprite size); the base does nothing.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>Sets the colour at once (transitions are instant).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        _ = duration;
        _ = ignoreTimeScale;
        Color = useAlpha ? target : target with { A = color.A };
    }

    private Canvas? FindCanvas()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled)
            {
                return c;
            }
        }

        return null;
    }

    internal void InvalidateCanvas() => canvasKnown = false;
}

/// <summary>A component that can refuse a raycast hit at a point (a hole, a shape test).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Component? eventCamera);
}

/// <summary>A graphic that masks may clip. Main thread only.</summary>
public abstract class MaskableGraphic : Graphic
{
    /// <summary>When false, masks above do not clip or cull it.</summary>
    public bool Maskable = true;
}
