using System.Numerics;
using System.Text.Json.Nodes;
using Orrery.Engine.Serialization;

namespace Orrery.Engine.UI.Core;

/// <summary>The axis of a rectangle.</summary>
public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// The transform of a UI object: a rectangle placed by anchors (fractions of the parent rectangle), a pivot, an
/// anchored position (the pivot's offset from the anchor reference point) and a size delta (the size beyond the
/// anchors' span). Local units are canvas pixels, y up. Add it with <c>obj.AddComponent&lt;RectTransform&gt;()</c>;
/// it replaces the plain transform. Templates give its values in the "transform" node:
/// <c>{ "type": "Orrery.Engine.UI.RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
/// "anchoredPosition": [0, 0], "sizeDelta": [100, 100] }</c> (or "offsetMin"/"offsetMax" instead of the last two).
/// Main thread only.
/// </summary>
public sealed class RectTransform : Transform, ICustomSerialized
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Rect rect = new(-50, -50, 100, 100);
    private Rect lastParentRect;
    private bool paramsDirty = true;
    private Vector3 syncedLocal;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => SetParam(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => SetParam(ref anchorMax, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureUpToDate();
            return anchoredPosition;
        }

        set => SetParam(ref anchoredPosition, value);
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, LocalPosition.Z);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            var p = LocalPosition;
            if (p.Z != value.Z)
            {
                SetLocalSilently(new Vector3(p.X, p.Y, value.Z), LocalRotation, LocalScale);
                PlacementChanged();
            }
        }
    }

    /// <summary>The size beyond the span of the anchors (the plain size when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => SetParam(ref sizeDelta, value);
    }

    /// <summary>The point the rectangle turns and scales around, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => SetParam(ref pivot, value);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (sizeDelta * pivot);
        set
        {
            var offset = value - (AnchoredPosition - (sizeDelta * pivot));
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            MarkParams();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var offset = value - (AnchoredPosition + (sizeDelta * (Vector2.One - pivot)));
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            MarkParams();
        }
    }

    /// <summary>The rectangle in local space (its origin is the lower-left corner relative to the pivot).</summary>
    public Rect Rect
    {
        get
        {
            EnsureUpToDate();
            return rect;
        }
    }

    /// <summary>Properties a layout controller drives; they are overwritten at the next layout pass.</summary>
    public DrivenTransformProperties DrivenProperties { get; internal set; }

    /// <summary>The component driving this rectangle, if any.</summary>
    public EngineObject? DrivenBy { get; internal set; }

    /// <summary>Sets the size on one axis, keeping the anchors (the size delta absorbs the anchors' span).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRect().Size;
        var d = sizeDelta;
        var span = i == 0 ? (anchorMax.X - anchorMin.X) * parentSize.X : (anchorMax.Y - anchorMin.Y) * parentSize.Y;
        if (i == 0)
        {
            d.X = size - span;
        }
        else
        {
            d.Y = size - span;
        }

        SizeDelta = d;
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The four corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The rectangle in screen pixels (the box around the world corners; screen space equals world space for screen canvases).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in c)
            {
                x0 = MathF.Min(x0, p.X);
                y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X);
                y1 = MathF.Max(y1, p.Y);
            }

            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>
    /// Converts a screen point into this rectangle's local space along the view direction. False when the
    /// rectangle's plane is edge-on to the screen. Screen canvases take <paramref name="camera"/> null.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, Component? camera, out Vector2 localPoint)
    {
        _ = camera;
        var m = LocalToWorldMatrix;
        var origin = Vector3.Transform(Vector3.Zero, m);
        var normal = Vector3.TransformNormal(Vector3.UnitZ, m);
        localPoint = default;
        if (MathF.Abs(normal.Z) < 1e-6f)
        {
            return false;
        }

        // The view looks along +z onto the screen plane, so a screen point is a ray parallel to z.
        var rayOrigin = new Vector3(screenPoint, 0);
        var t = Vector3.Dot(origin - rayOrigin, normal) / normal.Z;
        var world = rayOrigin + (Vector3.UnitZ * t);
        var local = InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Component? camera = null) =>
        ScreenPointToLocalPoint(screenPoint, camera, out var p) && Rect.Contains(p);

    /// <summary>Brings the rectangle and local position in line with the parent's rectangle and this one's values.</summary>
    internal void EnsureUpToDate()
    {
        var parentRect = ParentRect();
        if (!paramsDirty && parentRect == lastParentRect)
        {
            return;
        }

        Recompute(parentRect);
    }

    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    private void Recompute(Rect parentRect)
    {
        paramsDirty = false;
        lastParentRect = parentRect;
        var size = ((anchorMax - anchorMin) * parentRect.Size) + sizeDelta;
        var newRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var sizeChanged = newRect.Size != rect.Size || newRect.Min != rect.Min;
        rect = newRect;
        var reference = parentRect.Min + (parentRect.Size * Vector2.Lerp(anchorMin, anchorMax, pivot));
        var local = LocalPosition;
        var wanted = new Vector3(reference + anchoredPosition, local.Z);
        var moved = wanted != local;
        if (moved)
        {
            SetLocalSilently(wanted, LocalRotation, LocalScale);
        }

        syncedLocal = wanted;

        if (moved || sizeChanged)
        {
            UISystem.NotifyRectChanged(this);
        }

        if (sizeChanged)
        {
            UIBehaviour.ForEachOn(SceneObject, static b => b.InvokeDimensionsChange());
            foreach (var child in children)
            {
                (child as RectTransform)?.EnsureUpToDate();
            }
        }
    }

    private Vector2 AnchorReference(Rect parentRect) => parentRect.Min + (parentRect.Size * Vector2.Lerp(anchorMin, anchorMax, pivot));

    private void SetParam(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        MarkParams();
    }

    private void MarkParams()
    {
        paramsDirty = true;
        if (IsAttached && !IsDestroyed)
        {
            EnsureUpToDate();
        }
    }

    protected override void OnPlacementChanged()
    {
        var p = LocalPosition;
        if (p != syncedLocal)
        {
            // Someone set the local position directly: the anchored position follows it.
            EnsureUpToDateKeeping(p);
        }

        PlacementChanged();
    }

    private void EnsureUpToDateKeeping(Vector3 local)
    {
        var parentRect = ParentRect();
        anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(parentRect);
        paramsDirty = true;
        Recompute(parentRect);
    }

    private void PlacementChanged() => UISystem.NotifyRectChanged(this);

    protected override void OnParentChanged()
    {
        if (LastReparentKeptWorldPlacement)
        {
            EnsureUpToDateKeeping(LocalPosition);
        }
        else
        {
            paramsDirty = true;
            Recompute(ParentRect());
        }

        UISystem.NotifyHierarchyChanged(this);
        NotifyParentChangedDown(this);
    }

    private static void NotifyParentChangedDown(Transform t)
    {
        UIBehaviour.ForEachOn(t.SceneObject, static b => b.InvokeParentChanged());
        foreach (var child in t.children)
        {
            NotifyParentChangedDown(child);
        }
    }

    protected override void OnChildrenChanged()
    {
        UISystem.NotifyHierarchyChanged(this);
        UIBehaviour.ForEachOn(SceneObject, static b => b.InvokeChildrenChanged());
    }

    protected override void OnTransformReplaced(Transform previous)
    {
        var p = previous.LocalPosition;
        anchoredPosition = new Vector2(p.X, p.Y) - AnchorReference(ParentRect());
        syncedLocal = p;
        paramsDirty = true;
    }

    void ICustomSerialized.ReadCustom(JsonObject node, TemplateReader reader)
    {
        Vector2 Read(string key, Vector2 fallback) => node[key] is { } v ? (Vector2)reader.ReadValue(v, typeof(Vector2), "RectTransform." + key)! : fallback;

        anchorMin = Read("anchorMin", anchorMin);
        anchorMax = Read("anchorMax", anchorMax);
        pivot = Read("pivot", pivot);
        var position = LocalPosition;
        anchoredPosition = Read("anchoredPosition", new Vector2(position.X, position.Y));
        syncedLocal = position;
        sizeDelta = Read("sizeDelta", sizeDelta);
        if (node["offsetMin"] is not null || node["offsetMax"] is not null)
        {
            var min = Read("offsetMin", anchoredPosition - (sizeDelta * pivot));
            var max = Read("offsetMax", anchoredPosition + (sizeDelta * (Vector2.One - pivot)));
            sizeDelta = max - min;
            anchoredPosition = min + (sizeDelta * pivot);
        }

        paramsDirty = true;
    }

    void ICustomSerialized.CopyCustomFrom(Component source)
    {
        if (source is RectTransform other)
        {
            anchorMin = other.anchorMin;
            anchorMax = other.anchorMax;
            pivot = other.pivot;
            anchoredPosition = other.anchoredPosition;
            sizeDelta = other.sizeDelta;
            syncedLocal = LocalPosition;
            paramsDirty = true;
        }
    }
}

/// <summary>The properties of a rect transform that a layout controller may drive.</summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 1 << 1,
    AnchoredPositionY = 1 << 2,
    AnchorMinX = 1 << 3,
    AnchorMinY = 1 << 4,
    AnchorMaxX = 1 << 5,
    AnchorMaxY = 1 << 6,
    SizeDeltaX = 1 << 7,
    SizeDeltaY = 1 << 8,
    PivotX = 1 << 9,
    PivotY = 1 << 10,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
    All = AnchoredPosition | Anchors | SizeDelta | Pivot,
}

/// <summary>Records which rectangles a controller drives, so they can be released together. Main thread only.</summary>
public struct DrivenRectTransformTracker
{
    private List<RectTransform>? tracked;

    /// <summary>Marks <paramref name="properties"/> of <paramref name="target"/> as driven by <paramref name="driver"/>.</summary>
    public void Add(EngineObject driver, RectTransform target, DrivenTransformProperties properties)
    {
        ArgumentNullException.ThrowIfNull(target);
        tracked ??= new List<RectTransform>();
        if (!tracked.Contains(target))
        {
            tracked.Add(target);
        }

        target.DrivenBy = driver;
        target.DrivenProperties |= properties;
    }

    /// <summary>Releases every rectangle this tracker drives.</summary>
    public void Clear()
    {
        if (tracked is null)
        {
            return;
        }

        foreach (var t in tracked)
        {
            if (!t.IsDestroyed)
            {
                t.DrivenProperties = DrivenTransformProperties.None;
                t.DrivenBy = null;
            }
        }

        tracked.Clear();
    }
}
