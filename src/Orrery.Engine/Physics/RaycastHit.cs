using System.Numerics;

namespace Orrery.Engine.Physics;

/// <summary>What a ray cast hit: the point, the surface normal there, the distance from the ray's origin and the collider.</summary>
public sealed class RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance, int triangleIndex)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        TriangleIndex = triangleIndex;
    }

    public Collider Collider { get; }

    public Vector3 Point { get; }

    /// <summary>The unit surface normal at the hit, facing the ray's side for planes and meshes.</summary>
    public Vector3 Normal { get; }

    public float Distance { get; }

    /// <summary>The index of the hit triangle of a mesh collider; -1 for other colliders.</summary>
    public int TriangleIndex { get; }

    public Transform Transform => Collider.Transform;

    public SceneObject SceneObject => Collider.SceneObject;

    public override string ToString() => $"hit {Collider} at {Point}, distance {Distance}";
}
