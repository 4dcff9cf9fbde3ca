/*
 * Holds the geometry of a mesh as plain arrays, together with the axis-aligned box around it, and
 * derives normals, tangents and bounds from that data. Vertices come first: indices and blend
 * shape deltas are checked against the current vertex count when they are set. Each sub-mesh keeps
 * its indices as given, and strips become triangles on reading. Changes to vertices or indices
 * raise Version, which also tells the internal triangle cache when to rebuild. Bounds, normals and
 * tangents are stored values that change only when assigned, cleared or recalculated.
 */
using System.Numerics;

namespace Orrery.Engine.Assets;

/// <summary>How a sub-mesh's indices make primitives.</summary>
public enum MeshTopology
{
    /// <summary>
    /// Three indices per triangle, with none shared between neighbours.
    /// </summary>
    Triangles = 0,
    /// <summary>
    /// Each index after the second closes a triangle with the two before it, so 5 indices give up
    /// to 3 triangles.
    /// </summary>
    TriangleStrip = 1,
}

/// <summary>Up to four bone influences of one vertex.</summary>
public record struct BoneWeight(int BoneIndex0, float Weight0, int BoneIndex1, float Weight1, int BoneIndex2, float Weight2, int BoneIndex3, float Weight3);

/// <summary>An axis-aligned box: centre and extents (half sizes).</summary>
public record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public readonly Vector3 Size => Extents * 2;

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Halves the sum and the difference: a range of 2 to 6 on one axis gives centre 4 and extent
    /// 2.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, (max - min) / 2);

    /// <summary>
    /// Points exactly on a face count as inside.
    /// </summary>
    public readonly bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Only ever grows the box. A default box is a point at the origin, so growing from it keeps
    /// the origin inside; start from a real point instead.
    /// </summary>
    public readonly Bounds Encapsulate(Vector3 p) => FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
}

/// <summary>
/// Vertex channels (positions, normals, tangents, four texture coordinate sets, colours, bone weights), index
/// lists per sub-mesh, bind poses and blend shapes. A mesh holds at most <see cref="MaxVertices"/> vertices
/// (16-bit indices); more is refused with an exception. Channels other than positions are empty or one entry
/// per vertex. Main thread only.
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>The most vertices one mesh can hold.</summary>
    public const int MaxVertices = 65534;

    private readonly List<(int[] Indices, MeshTopology Topology)> subMeshes = new();
    private readonly List<BlendShape> blendShapes = new();
    private Vector3[] vertices = [];

    public Mesh()
    {
    }

    /// <summary>A copy of <paramref name="source"/>, blend shapes included.</summary>
    public Mesh(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        vertices = (Vector3[])source.vertices.Clone();
        Normals = (Vector3[])source.Normals.Clone();
        Tangents = (Vector4[])source.Tangents.Clone();
        Uv = (Vector2[])source.Uv.Clone();
        Uv2 = (Vector2[])source.Uv2.Clone();
        Uv3 = (Vector2[])source.Uv3.Clone();
        Uv4 = (Vector2[])source.Uv4.Clone();
        Colors = (Color[])source.Colors.Clone();
        BoneWeights = (BoneWeight[])source.BoneWeights.Clone();
        BindPoses = (Matrix4x4[])source.BindPoses.Clone();
        Bounds = source.Bounds;
        foreach (var (indices, topology) in source.subMeshes)
        {
            // Cloned so that the two meshes never share an index array.
            subMeshes.Add(((int[])indices.Clone(), topology));
        }

        // The records themselves are shared, which works because no method here writes into one
        // after it is added.
        blendShapes.AddRange(source.blendShapes);
        // The steps above fill the field and the lists directly and so raise no version; the copy
        // takes over the source's number, while its own triangle cache still starts out unbuilt.
        Version = source.Version;
    }

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Checked before the assignment, so a refused array leaves the mesh as it was.
            if (value.Length > MaxVertices)
            {
                throw new ArgumentException($"Mesh \"{Name}\" cannot hold {value.Length} vertices: the most is {MaxVertices}.", nameof(value));
            }

            // Keeps the caller's array, not a copy. Writing into its elements later does not raise
            // Version; assign the array again to announce such a change.
            vertices = value;
            Version++;
        }
    }

    public int VertexCount => vertices.Length;

    public Vector3[] Normals { get; set; } = [];

    public Vector4[] Tangents { get; set; } = [];

    public Vector2[] Uv { get; set; } = [];

    public Vector2[] Uv2 { get; set; } = [];

    public Vector2[] Uv3 { get; set; } = [];

    public Vector2[] Uv4 { get; set; } = [];

    public Color[] Colors { get; set; } = [];

    public Color32[] Colors32
    {
        // Converts into a new array on each read, so editing the result does not touch the mesh.
        get => Colors.Select(c => c.ToColor32()).ToArray();
        set => Colors = (value ?? []).Select(c => c.ToColor()).ToArray();
    }

    public BoneWeight[] BoneWeights { get; set; } = [];

    public Matrix4x4[] BindPoses { get; set; } = [];

    public Bounds Bounds { get; set; }

    /// <summary>Bumped by every change of the vertices or indices (renderers cache what they build from it).</summary>
    public int Version { get; private set; }

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            // Growing pads with empty triangle lists; shrinking, below, drops sub-meshes from the
            // end and keeps the earlier ones.
            while (subMeshes.Count < value)
            {
                subMeshes.Add(([], MeshTopology.Triangles));
            }

            if (subMeshes.Count > value)
            {
                subMeshes.RemoveRange(value, subMeshes.Count - value);
            }

            Version++;
        }
    }

    /// <summary>All triangles of every sub-mesh, in order (strips unrolled).</summary>
    public int[] Triangles
    {
        // Builds a new array on each read, so loops should hold the result in a local, as the
        // recalculations below do.
        get => Enumerable.Range(0, subMeshes.Count).SelectMany(GetTriangles).ToArray();
        set
        {
            // Leaves only sub-mesh 0, whose indices the next call replaces.
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    private int[][] triangleCache = [];
    /// <summary>
    /// Version counts up from 0, so -1 matches nothing and the first read builds the cache.
    /// </summary>
    private int triangleCacheVersion = -1;

    /// <summary>The triangle list of a sub-mesh without a copy (renderers read it every frame; do not change it).</summary>
    internal int[] TrianglesOf(int subMesh)
    {
        if (triangleCacheVersion != Version || triangleCache.Length != subMeshes.Count)
        {
            triangleCache = new int[subMeshes.Count][];
            for (var i = 0; i < subMeshes.Count; i++)
            {
                // Triangle lists are handed out as the stored array itself, which is why callers
                // must not write to them; only strips need a newly built list.
                triangleCache[i] = subMeshes[i].Topology == MeshTopology.Triangles ? subMeshes[i].Indices : GetTriangles(i);
            }

            triangleCacheVersion = Version;
        }

        return triangleCache[subMesh];
    }

    public MeshTopology GetTopology(int subMesh) => subMeshes[subMesh].Topology;

    /// <summary>
    /// The indices as stored, so a strip comes back still as a strip, unlike from GetTriangles.
    /// </summary>
    public int[] GetIndices(int subMesh) => (int[])subMeshes[subMesh].Indices.Clone();

    /// <summary>The triangle list of a sub-mesh (a strip is unrolled into triangles, keeping their facing).</summary>
    public int[] GetTriangles(int subMesh)
    {
        var (indices, topology) = subMeshes[subMesh];
        if (topology == MeshTopology.Triangles)
        {
            return (int[])indices.Clone();
        }

        var list = new List<int>();
        for (var i = 0; i + 2 < indices.Length; i++)
        {
            var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);
            // A repeated index makes a triangle without area, often used to join strips. Skipping
            // it still advances i, so the facing of later triangles stays right.
            if (a == b || b == c || a == c)
            {
                continue;
            }

            // Every second triangle of a strip runs the other way round, so its first two indices
            // are swapped: the strip 0, 1, 2, 3 gives (0, 1, 2) and (2, 1, 3).
            if (i % 2 == 0)
            {
                list.AddRange([a, b, c]);
            }
            else
            {
                list.AddRange([b, a, c]);
            }
        }

        return list.ToArray();
    }

    /// <summary>Sets the triangle list of a sub-mesh, adding sub-meshes up to it. Indices must point at vertices.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle indices must come in threes.", nameof(triangles));
        }

        SetIndices(triangles, MeshTopology.Triangles, subMesh);
    }

    public void SetIndices(int[] indices, MeshTopology topology, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison refuses both ends. Vertices must therefore be set before indices; an empty
        // list passes.
        if (indices.Any(i => (uint)i >= (uint)vertices.Length))
        {
            throw new ArgumentException("Indices must point at vertices.", nameof(indices));
        }

        while (subMeshes.Count <= subMesh)
        {
            subMeshes.Add(([], MeshTopology.Triangles));
        }

        // Stores a copy, so later edits to the caller's array cannot slip past the check above or
        // the version.
        subMeshes[subMesh] = ((int[])indices.Clone(), topology);
        Version++;
    }

    /// <summary>Empties every channel and sub-mesh (blend shapes too).</summary>
    public void Clear()
    {
        vertices = [];
        Normals = [];
        Tangents = [];
        Uv = Uv2 = Uv3 = Uv4 = [];
        Colors = [];
        BoneWeights = [];
        subMeshes.Clear();
        blendShapes.Clear();
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        // Starts from a real vertex rather than zero, which would pull the origin into the box.
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' area-weighted normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[vertices.Length];
        var tris = Triangles;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var (a, b, c) = (tris[i], tris[i + 1], tris[i + 2]);
            // Left unnormalised on purpose: the cross product's length is twice the triangle's
            // area, which gives larger triangles more weight in the sums.
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            // A vertex that no triangle uses, or whose normals cancel out, has a zero sum;
            // normalising that would give NaN, so it gets +Z.
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitZ;
        }

        Normals = normals;
    }

    /// <summary>Tangents from the first texture coordinates (w holds the bitangent's sign); needs normals and uvs.</summary>
    public void RecalculateTangents()
    {
        if (Uv.Length != vertices.Length)
        {
            throw new InvalidOperationException($"Mesh \"{Name}\" needs one texture coordinate per vertex for tangents.");
        }

        if (Normals.Length != vertices.Length)
        {
            // Replaces missing or mismatched normals on the mesh itself, not just for this
            // calculation.
            RecalculateNormals();
        }

        var tan = new Vector3[vertices.Length];
        var bitan = new Vector3[vertices.Length];
        var tris = Triangles;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var (a, b, c) = (tris[i], tris[i + 1], tris[i + 2]);
            var e1 = vertices[b] - vertices[a];
            var e2 = vertices[c] - vertices[a];
            var d1 = Uv[b] - Uv[a];
            var d2 = Uv[c] - Uv[a];
            // Determinant of the two texture coordinate edges. Near zero, the triangle has no
            // usable area in texture space, and the division below would blow up, so it adds
            // nothing.
            var r = (d1.X * d2.Y) - (d2.X * d1.Y);
            if (MathF.Abs(r) < 1e-12f)
            {
                continue;
            }

            var f = 1f / r;
            // Solves e1 = d1.X * t + d1.Y * bt and e2 = d2.X * t + d2.Y * bt. With d1 = (1, 0) and
            // d2 = (0, 1), r is 1, t is e1 and bt is e2.
            var t = ((e1 * d2.Y) - (e2 * d1.Y)) * f;
            var bt = ((e2 * d1.X) - (e1 * d2.X)) * f;
            foreach (var k in (ReadOnlySpan<int>)[a, b, c])
            {
                tan[k] += t;
                bitan[k] += bt;
            }
        }

        var tangents = new Vector4[vertices.Length];
        for (var i = 0; i < tangents.Length; i++)
        {
            var n = Normals[i];
            // Removes the part along the normal so the tangent lies in the surface; this relies on
            // unit-length normals.
            var t = tan[i] - (n * Vector3.Dot(n, tan[i]));
            t = t.LengthSquared() > 0 ? Vector3.Normalize(t) : Vector3.UnitX;
            // Mirrored texture coordinates give -1: with n = +Z and t = +X the cross product is
            // +Y, so a bitangent sum towards -Y flips the sign. A zero sum gives 1.
            var w = Vector3.Dot(Vector3.Cross(n, t), bitan[i]) < 0 ? -1f : 1f;
            tangents[i] = new Vector4(t, w);
        }

        Tangents = tangents;
    }

    public int BlendShapeCount => blendShapes.Count;

    public string GetBlendShapeName(int index) => blendShapes[index].Name;

    /// <summary>
    /// Exact, case-sensitive match; gives the first index found, or -1 when there is none.
    /// </summary>
    public int GetBlendShapeIndex(string name) => blendShapes.FindIndex(b => b.Name == name);

    /// <summary>Adds a frame of vertex deltas (one per vertex) under a shape name.</summary>
    public void AddBlendShapeFrame(string name, float weight, Vector3[] deltaVertices, Vector3[]? deltaNormals = null, Vector3[]? deltaTangents = null)
    {
        ArgumentNullException.ThrowIfNull(deltaVertices);
        if (deltaVertices.Length != vertices.Length)
        {
            throw new ArgumentException("A blend shape needs one delta per vertex.", nameof(deltaVertices));
        }

        blendShapes.Add(new BlendShape(name, weight, (Vector3[])deltaVertices.Clone(), deltaNormals, deltaTangents));
    }

    public void ClearBlendShapes() => blendShapes.Clear();

    private sealed record BlendShape(string Name, float Weight, Vector3[] DeltaVertices, Vector3[]? DeltaNormals, Vector3[]? DeltaTangents);
}
