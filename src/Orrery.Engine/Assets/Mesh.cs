using System.Numerics;

namespace Orrery.Engine.Assets;

/// <summary>Vertex positions, texture coordinates, colours and triangle lists per sub-mesh. Main thread only.</summary>
public sealed class Mesh : EngineObject
{
    private readonly List<int[]> subMeshes = new();

    public Vector3[] Vertices { get; set; } = [];

    public Vector2[] Uv { get; set; } = [];

    public Color[] Colors { get; set; } = [];

    public int SubMeshCount => subMeshes.Count;

    /// <summary>All triangles of every sub-mesh, in order.</summary>
    public int[] Triangles => subMeshes.SelectMany(s => s).ToArray();

    public int[] GetTriangles(int subMesh) => (int[])subMeshes[subMesh].Clone();

    /// <summary>Sets the triangle list of a sub-mesh, adding sub-meshes up to it. Indices must point at vertices.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (triangles.Length % 3 != 0 || triangles.Any(i => (uint)i >= (uint)Vertices.Length))
        {
            throw new ArgumentException("Triangle indices must come in threes and point at vertices.", nameof(triangles));
        }

        while (subMeshes.Count <= subMesh)
        {
            subMeshes.Add([]);
        }

        subMeshes[subMesh] = (int[])triangles.Clone();
    }
}
