/*
 * Checks raycasts against box, sphere, plane and mesh colliders: distance, point, normal, layer
 * masks, inactive objects and the order of several hits. The constructor builds the same scene for
 * each test, and the theory fires one ray per row into it. The test for turned and scaled shapes
 * adds its own colliders on layers 12 to 14 and masks out the rest.
 */
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Physics;

namespace Orrery.Engine.Tests.Motion;

public sealed class RaycastTests : IDisposable
{
    private const int BoxLayer = 0;
    private const int SphereLayer = 8;
    private const int PlaneLayer = 9;
    private const int MeshLayer = 10;
    private readonly EngineFixture fx = new();

    public RaycastTests()
    {
        // A 2-unit box at z 9..11, a unit sphere at (5, 0, 10), an endless floor at y = -5, and a 2 × 2 quad mesh at
        // z = 10 around x = -5, each on its own layer.
        Add<BoxCollider>("box", BoxLayer, new Vector3(0, 0, 10)).Size = new Vector3(2, 2, 2);
        Add<SphereCollider>("sphere", SphereLayer, new Vector3(5, 0, 10)).Radius = 1;
        Add<PlaneCollider>("floor", PlaneLayer, new Vector3(0, -5, 0));
        Add<MeshCollider>("quad", MeshLayer, new Vector3(-5, 0, 10)).SharedMesh = Quad();
        // Stands in front of the box on the z axis. Rays with the default mask must pass through
        // it, while a mask of all layers hits it first.
        Add<BoxCollider>("ignored", LayerMask.IgnoreRaycastLayer, new Vector3(0, 0, 3));
    }

    public void Dispose() => fx.Dispose();

    private static T Add<T>(string name, int layer, Vector3 position)
        where T : Collider, new()
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        return obj.AddComponent<T>();
    }

    private static Mesh Quad()
    {
        var mesh = new Mesh { Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)] };
        // Two triangles split along the diagonal from lower left to upper right: triangle 0 lies
        // below it and triangle 1 above, which matters where a triangle index is checked.
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }

    /// <summary>
    /// Attribute arguments must be constants, so the default mask is given a short constant name
    /// for the rows below.
    /// </summary>
    private const int All = Physics.Physics.DefaultRaycastLayers;

    /// <summary>
    /// Worked rows: at y = 0.5 the unit sphere is met at 10 - sqrt(1 - 0.25) = 9.133975. The
    /// direction (0, -0.5, 1) drops 5 over 10 units of z, so the floor is sqrt(125) = 11.18034
    /// away, measured in world units and not in multiples of the direction. The floor and the quad
    /// are hit from both sides, with the normal facing the ray, and a ray starting inside the box
    /// does not hit it.
    /// </summary>
    [Theory]
    // origin, direction, max distance, mask, expected collider ("" for none), distance, normal
    [InlineData(0, 0, 0, 0, 0, 1, 100000, All, "box", 9, 0, 0, -1)]
    [InlineData(0, 0, 0, 0, 0, 1, 8.9f, All, "", 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, 1, 9.1f, 1 << BoxLayer, "box", 9, 0, 0, -1)]
    [InlineData(0, 0, 0, 0, 0, 1, 100000, ~(1 << BoxLayer) & All, "", 0, 0, 0, 0)]
    [InlineData(0, 0, 20, 0, 0, -1, 100000, All, "box", 9, 0, 0, 1)]
    [InlineData(0, 5, 10, 0, -1, 0, 100000, All, "box", 4, 0, 1, 0)]
    [InlineData(5, 0, 0, 0, 0, 1, 100000, 1 << SphereLayer, "sphere", 9, 0, 0, -1)]
    [InlineData(5, 0, 0, 0, 0, 1, 100000, ~(1 << SphereLayer), "", 0, 0, 0, 0)]
    [InlineData(5, 0, 0, 0, 0, 1, 8.5f, All, "", 0, 0, 0, 0)]
    [InlineData(5, 0.5f, 0, 0, 0, 1, 100000, All, "sphere", 9.133975f, 0, 0.5f, -0.866025f)]
    [InlineData(0, 0, 0, 0, -1, 0, 100000, All, "floor", 5, 0, 1, 0)]
    [InlineData(0, -10, 0, 0, 1, 0, 100000, All, "floor", 5, 0, -1, 0)]
    [InlineData(0, 0, 0, 0, -1, 0, 4.99f, All, "", 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 0, 1, 0, 100000, All, "", 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 0, -1, 0, 100000, 1 << BoxLayer, "", 0, 0, 0, 0)]
    [InlineData(-5, 0, 0, 0, 0, 1, 100000, All, "quad", 10, 0, 0, -1)]
    [InlineData(-5, 0.5f, 20, 0, 0, -1, 100000, All, "quad", 10, 0, 0, 1)]
    [InlineData(-5, 0, 0, 0, 0, 1, 100000, ~(1 << MeshLayer), "", 0, 0, 0, 0)]
    [InlineData(-6.5f, 0, 0, 0, 0, 1, 100000, All, "", 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 0, -0.5f, 1, 100000, All, "floor", 11.18034f, 0, 1, 0)]
    [InlineData(0, 0, 3, 0, 0, 1, 100000, All, "box", 6, 0, 0, -1)]
    [InlineData(0, 0, 10, 0, 0, 1, 100000, 1 << BoxLayer, "", 0, 0, 0, 0)]
    public void Raycast_AgainstEachColliderKind_WithMasksAndDistances(
        float ox, float oy, float oz, float dx, float dy, float dz, float maxDistance, int mask,
        string expected, float distance, float nx, float ny, float nz)
    {
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        var found = Physics.Physics.Raycast(ray, out var hit, maxDistance, mask);
        if (expected.Length == 0)
        {
            // A miss has to return false and also leave the hit null.
            Assert.False(found, hit?.ToString());
            Assert.Null(hit);
            return;
        }

        Assert.True(found);
        Assert.Equal(expected, hit!.SceneObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(ray.GetPoint(distance), hit.Point) < 1e-3f, $"point {hit.Point}");
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        // Cast must agree with Raycast on the collider: the expression gives the same hit if it
        // does and null otherwise, which fails the assertion.
        Assert.Same(hit, Physics.Physics.Cast(ray, maxDistance, mask) is { } again && again.Collider == hit.Collider ? hit : null);
    }

    [Fact]
    public void Raycast_RotatedAndScaledShapes_HitInWorldUnits()
    {
        var box = Add<BoxCollider>("turned", 12, new Vector3(0, 0, 50));
        box.Transform.EulerAngles = new Vector3(0, 45, 0);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        var ray = new Ray(new Vector3(0, 0, 40), Vector3.UnitZ);
        Assert.True(Physics.Physics.Raycast(ray, out var hit, 100, 1 << 12));
        // A unit box scaled by 2 and turned 45 degrees: its corner points at the ray, sqrt(2) from the centre.
        Assert.Equal(10 - MathF.Sqrt(2), hit!.Distance, 3);

        var ball = Add<SphereCollider>("big ball", 13, new Vector3(0, 0, 80));
        // The default radius of 0.5 grows with the largest scale, 3, to 1.5 in all directions, so
        // the ball is met at 10 - 1.5 = 8.5 even though z itself is not scaled.
        ball.Transform.LocalScale = new Vector3(1, 3, 1);
        Assert.True(Physics.Physics.Raycast(new Ray(new Vector3(0, 0, 70), Vector3.UnitZ), out var ballHit, 100, 1 << 13));
        Assert.Equal(8.5f, ballHit!.Distance, 3);

        var mesh = Add<MeshCollider>("tilted quad", 14, new Vector3(0, 0, 100));
        mesh.SharedMesh = Quad();
        mesh.Transform.EulerAngles = new Vector3(0, 90, 0);
        // Scaled before it is turned, the quad stands in the plane x = 0 and spans z 95 to 105.
        // The ray at z = 103 would miss it unscaled; it lands at local x = -0.6, y = 0, above the
        // diagonal and so in triangle 1.
        mesh.Transform.LocalScale = new Vector3(5, 1, 1);
        Assert.True(Physics.Physics.Raycast(new Ray(new Vector3(-10, 0, 103), Vector3.UnitX), out var meshHit, 100, 1 << 14));
        Assert.Equal(10, meshHit!.Distance, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitX, meshHit.Normal) < 1e-3f);
        Assert.Equal(1, meshHit.TriangleIndex);
    }

    [Fact]
    public void Raycast_DisabledOrInactiveColliders_AreNotHit()
    {
        // Along this ray the default mask finds nothing but the box, so each false below comes
        // from the box's own state.
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var box = SceneObject.Find("box")!.GetComponent<BoxCollider>()!;
        box.Enabled = false;
        Assert.False(Physics.Physics.Raycast(ray, out _, 100));
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(Physics.Physics.Raycast(ray, out _, 100));
        box.SceneObject.SetActive(true);
        Assert.True(Physics.Physics.Raycast(ray, out _, 100));
        // The collider has to be gone at once, as no host step runs before the next ray.
        EngineObject.DestroyImmediate(box.SceneObject);
        Assert.False(Physics.Physics.Raycast(ray, out _, 100));
    }

    [Fact]
    public void RaycastAll_ReturnsEveryHitNearestFirst()
    {
        // A box of default size 1 at z = 20 has its front at 19.5. The ignored box was added after
        // the first one but is nearer, so the expected order differs from the order of creation.
        Add<BoxCollider>("behind", 0, new Vector3(0, 0, 20));
        var hits = Physics.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100000, Physics.Physics.AllLayers);
        Assert.Equal(["ignored", "box", "behind"], hits.Select(h => h.SceneObject.Name));
        Assert.Equal([2.5f, 9f, 19.5f], hits.Select(h => h.Distance));
    }

    [Fact]
    public void LayerMask_NamesAndMasks()
    {
        LayerMask.SetName(20, "CityPlane");
        LayerMask.SetName(21, "CityMap");
        Assert.Equal(20, LayerMask.NameToLayer("CityPlane"));
        // Unknown and empty names give -1. GetMask leaves them out, so "Nope" adds no bit to the
        // mask checked below.
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal(-1, LayerMask.NameToLayer(""));
        Assert.Equal("UI", LayerMask.LayerToName(5));
        Assert.Equal((1 << 20) | (1 << 21), LayerMask.GetMask("CityPlane", "CityMap", "Nope"));
    }
}
