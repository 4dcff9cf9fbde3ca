using System.Numerics;

namespace Orrery.Engine.Physics;

/// <summary>
/// Ray casts against the colliders of the running engine. A collider counts when its object's layer is in the mask
/// and the hit lies within the maximum distance (world units, measured along the ray). Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycastLayer);

    public const int AllLayers = -1;

    /// <summary>The nearest hit along <paramref name="ray"/>, or false.</summary>
    public static bool Raycast(Ray ray, out RaycastHit? hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = null;
        foreach (var collider in Candidates(layerMask))
        {
            if (collider.Raycast(ray, out var h, maxDistance) && (hit is null || h!.Distance < hit.Distance))
            {
                hit = h;
            }
        }

        return hit is not null;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit? hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Whether anything is hit along <paramref name="ray"/>.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>The nearest hit, or null (the form scripts use).</summary>
    public static RaycastHit? Cast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out var hit, maxDistance, layerMask) ? hit : null;

    /// <summary>Every hit along the ray, nearest first, at most one per collider.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var collider in Candidates(layerMask))
        {
            if (collider.Raycast(ray, out var h, maxDistance))
            {
                hits.Add(h!);
            }
        }

        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    private static IEnumerable<Collider> Candidates(int layerMask)
    {
        var colliders = PhysicsWorld.For(OrreryEngine.Current).Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsActiveAndEnabled && (layerMask & (1 << (c.SceneObject.Layer & 31))) != 0)
            {
                yield return c;
            }
        }
    }
}
