/*
 * Implements the ray tests behind the Raycast method of the base Collider, which rejects zero
 * directions, bad distances and inactive colliders before it calls CastShape. Box, plane and mesh
 * move the ray into local space, solve for a ray parameter t there, and pass the local point and
 * normal to LocalHit, which measures the world distance and applies maxDistance. The sphere works
 * in world space and builds its hit itself. Only the mesh keeps state between casts: a triangle
 * list and bounds, refreshed by Prepare before they are used.
 */
using System.Numerics;
using Orrery.Engine.Assets;

namespace Orrery.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space. Main thread only.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;

    public Vector3 Size = Vector3.One;

    /// <summary>
    /// Slab test: each axis gives the span of t in which the ray lies between two faces, and the
    /// ray meets the box only where the three spans overlap. With the default unit box, a ray from
    /// z = -5 along +Z gives 4.5 to 5.5 on Z, so it enters at t = 4.5 with normal -Z.
    /// </summary>
    protected override bool CastShape(Ray ray, float maxDistance, out RaycastHit? hit)
    {
        hit = null;
        var (o, d) = ToLocal(ray);
        var min = Center - (Vector3.Abs(Size) / 2f);
        var max = Center + (Vector3.Abs(Size) / 2f);
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            // A ray parallel to this pair of faces would divide by almost zero; it either misses
            // outright or leaves the other axes to decide.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i])
                {
                    return false;
                }

                continue;
            }

            var t1 = (min[i] - oi) / di;
            var t2 = (max[i] - oi) / di;
            // The ray enters through the min face, whose normal is negative, unless the swap shows
            // that it travels towards negative values.
            var entrySign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                entrySign = 1f;
            }

            // The latest entry is where the ray is finally inside all slabs, so its axis supplies
            // the normal.
            if (t1 > tNear)
            {
                tNear = t1;
                axis = i;
                sign = entrySign;
            }

            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar)
            {
                return false;
            }
        }

        // A negative entry means that the ray starts inside the box or has already passed it.
        if (axis < 0 || tNear < 0f)
        {
            return false;
        }

        var normal = Vector3.Zero;
        normal[axis] = sign;
        return LocalHit(ray, o + (d * tNear), normal, maxDistance, -1, out hit);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the radius grows with the largest axis of the world scale. Main thread only.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;

    public float Radius = 0.5f;

    protected override bool CastShape(Ray ray, float maxDistance, out RaycastHit? hit)
    {
        hit = null;
        var center = Transform.TransformPoint(Center);
        var s = Vector3.Abs(Transform.LossyScale);
        // Absolute values keep mirrored scales positive: radius 0.5 under scale (1, -3, 2) becomes
        // 1.5.
        var radius = MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var m = ray.Origin - center;
        var c = Vector3.Dot(m, m) - (radius * radius);
        if (c <= 0f)
        {
            return false;
        }

        var b = Vector3.Dot(m, ray.Direction);
        // Solves the quadratic with a leading coefficient of 1, so ray.Direction must have length
        // 1. From 5 units away, straight at a radius of 0.5: b = -5, c = 24.75, discriminant 0.25,
        // distance 4.5.
        var discriminant = (b * b) - c;
        // With the origin outside, a positive b means that the sphere lies behind it.
        if (b > 0f || discriminant < 0f)
        {
            return false;
        }

        var distance = -b - MathF.Sqrt(discriminant);
        if (distance > maxDistance)
        {
            return false;
        }

        var point = ray.GetPoint(distance);
        hit = new RaycastHit(this, point, Vector3.Normalize(point - center), distance, -1);
        return true;
    }
}

/// <summary>
/// A flat plane through the object's origin, facing its local up (Y) axis; both sides can be hit. With a
/// <see cref="Size"/> above zero it is a rectangle of that local X by Z size, otherwise it goes on for ever.
/// Main thread only.
/// </summary>
public sealed class PlaneCollider : Collider
{
    public Vector2 Size;

    protected override bool CastShape(Ray ray, float maxDistance, out RaycastHit? hit)
    {
        hit = null;
        var (o, d) = ToLocal(ray);
        if (MathF.Abs(d.Y) < 1e-12f)
        {
            return false;
        }

        var t = -o.Y / d.Y;
        if (t < 0f)
        {
            return false;
        }

        var p = o + (d * t);
        p.Y = 0f;
        // Each side is limited on its own, so a Size of (4, 0) is a strip 4 wide and endless along
        // Z.
        if ((Size.X > 0f && MathF.Abs(p.X) > Size.X / 2f) || (Size.Y > 0f && MathF.Abs(p.Z) > Size.Y / 2f))
        {
            return false;
        }

        // The normal faces the side the ray starts from; an origin exactly on the plane counts as
        // above.
        return LocalHit(ray, p, o.Y >= 0f ? Vector3.UnitY : -Vector3.UnitY, maxDistance, -1, out hit);
    }
}

/// <summary>
/// The triangles of a mesh; both faces of each triangle can be hit and the nearest counts. The mesh's triangle list is
/// read once and kept until <see cref="SharedMesh"/> or its vertex array is replaced. Main thread only.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? cachedMesh;
    private Vector3[]? cachedVertices;
    private int[] triangles = [];
    private Vector3 boundsMin;
    private Vector3 boundsMax;

    public Mesh? SharedMesh;

    protected override bool CastShape(Ray ray, float maxDistance, out RaycastHit? hit)
    {
        hit = null;
        var mesh = SharedMesh;
        if (mesh is null || mesh.IsDestroyed || !Prepare(mesh))
        {
            return false;
        }

        var (o, d) = ToLocal(ray);
        if (!HitsBounds(o, d))
        {
            return false;
        }

        var vertices = mesh.Vertices;
        var best = float.PositiveInfinity;
        var bestTriangle = -1;
        var bestNormal = Vector3.Zero;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]];
            var b = vertices[triangles[i + 1]];
            var c = vertices[triangles[i + 2]];
            var e1 = b - a;
            var e2 = c - a;
            // Möller–Trumbore test: u and v are the hit's weights along e1 and e2, inside the
            // triangle when neither is negative and their sum is at most 1.
            var pv = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, pv);
            // Near zero, the ray is parallel to the triangle or the triangle has no area.
            if (MathF.Abs(det) < 1e-12f)
            {
                continue;
            }

            var inv = 1f / det;
            var tv = o - a;
            var u = Vector3.Dot(tv, pv) * inv;
            if (u < 0f || u > 1f)
            {
                continue;
            }

            var qv = Vector3.Cross(tv, e1);
            var v = Vector3.Dot(d, qv) * inv;
            if (v < 0f || u + v > 1f)
            {
                continue;
            }

            var t = Vector3.Dot(e2, qv) * inv;
            // The strict comparison lets the earlier triangle win a tie, as on a shared edge.
            if (t >= 0f && t < best)
            {
                best = t;
                bestTriangle = i / 3;
                var n = Vector3.Cross(e1, e2);
                // Turned against the ray, so a hit on the back face also reports a normal towards
                // the origin's side.
                bestNormal = Vector3.Dot(n, d) > 0f ? -n : n;
            }
        }

        return bestTriangle >= 0 && LocalHit(ray, o + (d * best), bestNormal, maxDistance, bestTriangle, out hit);
    }

    private bool Prepare(Mesh mesh)
    {
        // Compares references only, so new values written into the same vertex array do not
        // refresh the bounds.
        if (!ReferenceEquals(mesh, cachedMesh) || !ReferenceEquals(mesh.Vertices, cachedVertices))
        {
            cachedMesh = mesh;
            cachedVertices = mesh.Vertices;
            triangles = mesh.Triangles;
            boundsMin = new Vector3(float.PositiveInfinity);
            boundsMax = new Vector3(float.NegativeInfinity);
            foreach (var v in cachedVertices)
            {
                boundsMin = Vector3.Min(boundsMin, v);
                boundsMax = Vector3.Max(boundsMax, v);
            }
        }

        return triangles.Length >= 3;
    }

    /// <summary>
    /// Cheap rejection before the triangle loop. Unlike the box collider, it accepts an origin
    /// inside the bounds, since triangles may still lie ahead.
    /// </summary>
    private bool HitsBounds(Vector3 o, Vector3 d)
    {
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < boundsMin[i] - 1e-5f || o[i] > boundsMax[i] + 1e-5f)
                {
                    return false;
                }

                continue;
            }

            var t1 = (boundsMin[i] - o[i]) / d[i];
            var t2 = (boundsMax[i] - o[i]) / d[i];
            tNear = MathF.Max(tNear, MathF.Min(t1, t2));
            tFar = MathF.Min(tFar, MathF.Max(t1, t2));
        }

        // Clamping the entry to 0 rejects bounds wholly behind the origin; the small slack keeps
        // rounding from losing flat meshes, whose entry and exit coincide.
        return tFar >= MathF.Max(tNear, 0f) - 1e-5f;
    }
}
