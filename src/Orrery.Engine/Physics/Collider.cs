using System.Numerics;
using System.Runtime.CompilerServices;

namespace Orrery.Engine.Physics;

/// <summary>
/// A shape that ray casts can hit, on its object's layer. Only enabled colliders on active objects take part.
/// A ray that starts inside a box or a sphere does not hit it. Main thread only.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Casts a world ray against this shape; the hit distance is measured in world units.</summary>
    public bool Raycast(Ray ray, out RaycastHit? hit, float maxDistance)
    {
        hit = null;
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f) || !IsActiveAndEnabled)
        {
            return false;
        }

        return CastShape(ray, maxDistance, out hit);
    }

    /// <summary>The shape's own test of a world ray.</summary>
    protected abstract bool CastShape(Ray ray, float maxDistance, out RaycastHit? hit);

    protected override void OnEnabled() => PhysicsWorld.For(SceneObject.Engine).Add(this);

    protected override void OnDisabled() => PhysicsWorld.For(SceneObject.Engine).Remove(this);

    /// <summary>The ray in this object's local space: origin and (unnormalised) direction.</summary>
    protected (Vector3 Origin, Vector3 Direction) ToLocal(Ray ray)
    {
        var m = Transform.WorldToLocalMatrix;
        return (Vector3.Transform(ray.Origin, m), Vector3.TransformNormal(ray.Direction, m));
    }

    /// <summary>Builds a hit from a point and a normal in local space, or none when it lies beyond <paramref name="maxDistance"/>.</summary>
    protected bool LocalHit(Ray ray, Vector3 localPoint, Vector3 localNormal, float maxDistance, int triangleIndex, out RaycastHit? hit)
    {
        var world = Transform.LocalToWorldMatrix;
        var point = Vector3.Transform(localPoint, world);
        var distance = Vector3.Dot(point - ray.Origin, ray.Direction);
        if (distance < 0f || distance > maxDistance)
        {
            hit = null;
            return false;
        }

        // Normals go through the inverse transpose so that scaled shapes keep them perpendicular.
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(Transform.WorldToLocalMatrix));
        normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY;
        hit = new RaycastHit(this, point, normal, distance, triangleIndex);
        return true;
    }
}

/// <summary>The colliders of one engine that ray casts look at. Main thread only.</summary>
internal sealed class PhysicsWorld
{
    private static readonly ConditionalWeakTable<OrreryEngine, PhysicsWorld> Worlds = new();
    private readonly List<Collider> colliders = new();

    public static PhysicsWorld For(OrreryEngine engine) => Worlds.GetValue(engine, static _ => new PhysicsWorld());

    public IReadOnlyList<Collider> Colliders => colliders;

    public void Add(Collider collider)
    {
        if (!colliders.Contains(collider))
        {
            colliders.Add(collider);
        }
    }

    public void Remove(Collider collider) => colliders.Remove(collider);
}
