using Orrery.Engine.Assets;

namespace Orrery.Engine.Rendering;

/// <summary>
/// Collects world geometry of consecutive renderers and sends it as one draw for as long as texture, material
/// and kind (quads, or depth-tested triangles) stay the same. Main thread only.
/// </summary>
public sealed class WorldBatcher
{
    private Vertex[] vertices = new Vertex[4096];
    private int[] indices = new int[6144];
    private int vertexCount;
    private int indexCount;
    private Texture? texture;
    private Material? material;
    private bool triangles;
    private IGraphicsDevice? device;

    /// <summary>Draws sent since <see cref="Begin"/>.</summary>
    public int Draws { get; private set; }

    internal void Begin(IGraphicsDevice target)
    {
        device = target;
        Draws = 0;
        vertexCount = 0;
        indexCount = 0;
    }

    /// <summary>Room for <paramref name="quadCount"/> quads (four vertices each, in order around the quad) to fill.</summary>
    public Span<Vertex> AddQuads(Texture? quadTexture, Material? quadMaterial, int quadCount)
    {
        Switch(quadTexture, quadMaterial, false);
        var needed = vertexCount + (quadCount * 4);
        if (needed > vertices.Length)
        {
            Array.Resize(ref vertices, Math.Max(needed, vertices.Length * 2));
        }

        var span = vertices.AsSpan(vertexCount, quadCount * 4);
        vertexCount = needed;
        return span;
    }

    /// <summary>Gives back quads taken with <see cref="AddQuads"/> but not filled (culled ones).</summary>
    public void ReturnQuads(int quadCount) => vertexCount -= quadCount * 4;

    /// <summary>Room for a triangle mesh: fill the vertices and the indices (relative to the first vertex).</summary>
    public void AddTriangles(Texture? meshTexture, Material? meshMaterial, int meshVertices, int meshIndices, out Span<Vertex> vertexSpan, out Span<int> indexSpan, out int baseVertex)
    {
        Switch(meshTexture, meshMaterial, true);
        if (vertexCount + meshVertices > vertices.Length)
        {
            Array.Resize(ref vertices, Math.Max(vertexCount + meshVertices, vertices.Length * 2));
        }

        if (indexCount + meshIndices > indices.Length)
        {
            Array.Resize(ref indices, Math.Max(indexCount + meshIndices, indices.Length * 2));
        }

        vertexSpan = vertices.AsSpan(vertexCount, meshVertices);
        indexSpan = indices.AsSpan(indexCount, meshIndices);
        baseVertex = vertexCount;
        vertexCount += meshVertices;
        indexCount += meshIndices;
    }

    private void Switch(Texture? t, Material? m, bool tris)
    {
        if (vertexCount > 0 && (!ReferenceEquals(t, texture) || !ReferenceEquals(m, material) || tris != triangles))
        {
            Flush();
        }

        texture = t;
        material = m;
        triangles = tris;
    }

    /// <summary>Sends what is collected.</summary>
    public void Flush()
    {
        if (vertexCount == 0 || device is null)
        {
            vertexCount = 0;
            indexCount = 0;
            return;
        }

        device.SetMaterial(material);
        device.SetDepthTest(triangles);
        if (triangles)
        {
            device.DrawTriangles(vertices.AsSpan(0, vertexCount), indices.AsSpan(0, indexCount), texture, null);
        }
        else
        {
            device.DrawQuads(vertices.AsSpan(0, vertexCount), texture);
        }

        device.SetDepthTest(false);
        device.SetMaterial(null);
        Draws++;
        vertexCount = 0;
        indexCount = 0;
    }
}
