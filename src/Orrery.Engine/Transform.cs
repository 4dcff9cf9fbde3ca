using System.Numerics;

namespace Orrery.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy. World values are
/// composed from the parents (row vectors: scale, then rotation, then translation, then the parent).
/// Main thread only.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            OnPlacementChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            OnPlacementChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            OnPlacementChanged();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EngineMath.ToEulerDegrees(localRotation);
        set => LocalRotation = EngineMath.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            RefreshWorld();
            return world;
        }
    }

    /// <summary>
    /// Changes whenever <see cref="LocalToWorldMatrix"/> does (own placement, a parent's, or the parent itself),
    /// and never goes back to an earlier value: renderers keep their vertices while it stays the same.
    /// </summary>
    public long WorldStamp
    {
        get
        {
            RefreshWorld();
            return worldStamp;
        }
    }

    private static long worldStamps;
    private Matrix4x4 world;
    private long worldStamp;
    private Transform? worldParent;
    private long worldParentStamp;
    private Vector3 worldFromPosition;
    private Quaternion worldFromRotation;
    private Vector3 worldFromScale;

    // The cache is checked against the placement it was made from rather than flagged by every writer of the
    // fields: a check is a few compares per level, a rebuild two matrix products per level.
    private void RefreshWorld()
    {
        var parent = Parent;
        var parentStamp = parent?.WorldStamp ?? 0;
        if (worldStamp != 0 && ReferenceEquals(parent, worldParent) && parentStamp == worldParentStamp
            && localPosition == worldFromPosition && localRotation == worldFromRotation && localScale == worldFromScale)
        {
            return;
        }

        world = parent is null ? LocalMatrix : LocalMatrix * parent.world;
        worldParent = parent;
        worldParentStamp = parentStamp;
        worldFromPosition = localPosition;
        worldFromRotation = localRotation;
        worldFromScale = localScale;
        worldStamp = ++worldStamps;
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Concatenate(localRotation, Parent.Rotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => EngineMath.ToEulerDegrees(Rotation);
        set => Rotation = EngineMath.FromEulerDegrees(value);
    }

    /// <summary>The world scale, ignoring skew.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Turns the forward axis towards <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var forward = worldPoint - Position;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = EngineMath.LookRotation(Vector3.Normalize(forward), worldUp);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(EngineMath.FromEulerDegrees(eulerDegrees), localRotation);

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the root), keeping its world placement.</summary>
    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves this transform under <paramref name="parent"/>; with <paramref name="worldPositionStays"/> false the local values are kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (ReferenceEquals(parent, Parent) || IsDestroyed)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
            }
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;
        var engine = SceneObject.Engine;
        var oldParent = Parent;

        if (oldParent is null)
        {
            engine.Lifecycle.UnregisterRoot(SceneObject);
        }
        else
        {
            oldParent.children.Remove(this);
        }

        Parent = parent;
        LastReparentKeptWorldPlacement = worldPositionStays;
        if (parent is null)
        {
            engine.Lifecycle.RegisterRoot(SceneObject);
        }
        else
        {
            parent.children.Add(this);
            SceneObject.SurvivesSceneLoad = false;
        }

        if (worldPositionStays)
        {
            localPosition = parent is null ? worldPos : Vector3.Transform(worldPos, parent.WorldToLocalMatrix);
            localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Concatenate(worldRot, Quaternion.Inverse(parent.Rotation)));
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }

        OnParentChanged();
        oldParent?.OnChildrenChanged();
        parent?.OnChildrenChanged();

        var isActive = SceneObject.ActiveInHierarchy;
        if (wasActive != isActive)
        {
            engine.Lifecycle.OnActiveInHierarchyChanged(SceneObject, isActive);
        }
    }

    public int GetSiblingIndex() => Parent is null ? SceneObject.Engine.Lifecycle.RootIndex(SceneObject) : Parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            SceneObject.Engine.Lifecycle.SetRootIndex(SceneObject, index);
            return;
        }

        var list = Parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Parent.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Finds a descendant by name or by a slash-separated path of names ("slider/front"). Inactive children
    /// are included. Returns null when no such child exists.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;

        // Walked segment by segment over the path itself: scripts look paths up every frame.
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (var child in current.children)
            {
                if (!child.IsDestroyed && part.SequenceEqual(child.SceneObject.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>True when this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform? ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    internal void CopyPlacementFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Parent = other.Parent;
        children.AddRange(other.children);
        foreach (var child in children)
        {
            child.Parent = this;
        }

        if (Parent is not null)
        {
            var index = Parent.children.IndexOf(other);
            Parent.children[index] = this;
        }
    }

    /// <summary>Hooks a freshly built transform under a parent without callbacks (template building).</summary>
    internal void AttachUnder(Transform parent)
    {
        Parent = parent;
        parent.children.Add(this);
    }

    internal void SetLocalSilently(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPosition = position;
        localRotation = rotation;
        localScale = scale;
    }

    /// <summary>Whether the latest <see cref="SetParent(Transform?, bool)"/> kept the world placement (read by subclasses in <see cref="OnParentChanged"/>).</summary>
    protected bool LastReparentKeptWorldPlacement { get; private set; }

    /// <summary>Called after the local placement changed.</summary>
    protected virtual void OnPlacementChanged()
    {
    }

    /// <summary>Called after this transform moved to another parent.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Called after a child was added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    /// <summary>Called when this transform replaced <paramref name="previous"/> on its object.</summary>
    protected virtual void OnTransformReplaced(Transform previous)
    {
    }

    internal void NotifyChildrenChanged() => OnChildrenChanged();

    internal void InvokeTransformReplaced(Transform previous) => OnTransformReplaced(previous);
}
