using System.Numerics;
using Orrery.Engine.Rendering;

namespace Orrery.Engine.UI.Core;

/// <summary>
/// The vertex buffer a graphic fills while it is meshed: vertices in the graphic's local space and triangles.
/// A quad is four vertices in the order top left, top right, bottom right, bottom left. Main thread only.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<Vertex> vertices = new();
    private readonly List<int> indices = new();

    public int CurrentVertCount => vertices.Count;

    public int CurrentIndexCount => indices.Count;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    /// <summary>The vertex at <paramref name="index"/>.</summary>
    public Vertex GetVertex(int index) => vertices[index];

    /// <summary>Fills <paramref name="vertex"/> with the vertex at <paramref name="index"/>.</summary>
    public void PopulateUIVertex(ref Vertex vertex, int index) => vertex = vertices[index];

    /// <summary>Replaces the vertex at <paramref name="index"/>.</summary>
    public void SetUIVertex(Vertex vertex, int index) => vertices[index] = vertex;

    public void SetVertex(int index, Vertex vertex) => vertices[index] = vertex;

    public void AddVert(Vertex vertex) => vertices.Add(vertex);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) => vertices.Add(new Vertex(position, uv, color));

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds four vertices (top left, top right, bottom right, bottom left) and their two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<Vertex> quad)
    {
        if (quad.Length != 4)
        {
            throw new ArgumentException("A quad has four vertices.", nameof(quad));
        }

        var start = vertices.Count;
        for (var i = 0; i < 4; i++)
        {
            vertices.Add(quad[i]);
        }

        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds an axis-aligned quad from its lower-left and upper-right corners and UV corners.</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        Span<Vertex> q =
        [
            new Vertex(new Vector3(min.X, max.Y, 0), new Vector2(uvMin.X, uvMax.Y), color),
            new Vertex(new Vector3(max.X, max.Y, 0), uvMax, color),
            new Vertex(new Vector3(max.X, min.Y, 0), new Vector2(uvMax.X, uvMin.Y), color),
            new Vertex(new Vector3(min.X, min.Y, 0), uvMin, color),
        ];
        AddUIVertexQuad(q);
    }

    /// <summary>The vertices as a triangle list (three per triangle), as mesh effects like to see them.</summary>
    public void GetUIVertexStream(List<Vertex> stream)
    {
        stream.Clear();
        foreach (var i in indices)
        {
            stream.Add(vertices[i]);
        }
    }

    /// <summary>Replaces the content with a triangle list.</summary>
    public void AddUIVertexTriangleStream(List<Vertex> stream)
    {
        Clear();
        foreach (var v in stream)
        {
            indices.Add(vertices.Count);
            vertices.Add(v);
        }
    }

    internal void CopyTo(MeshBuffer mesh)
    {
        mesh.Set(vertices, indices);
    }
}

/// <summary>A graphic's finished mesh in local space.</summary>
internal sealed class MeshBuffer
{
    public Vertex[] Vertices = [];
    public int[] Indices = [];
    public int VertexCount;
    public int IndexCount;

    public void Set(List<Vertex> vertices, List<int> indices)
    {
        if (Vertices.Length < vertices.Count)
        {
            Vertices = new Vertex[Math.Max(vertices.Count, Vertices.Length * 2)];
        }

        if (Indices.Length < indices.Count)
        {
            Indices = new int[Math.Max(indices.Count, Indices.Length * 2)];
        }

        vertices.CopyTo(Vertices);
        indices.CopyTo(Indices);
        VertexCount = vertices.Count;
        IndexCount = indices.Count;
    }
}

/// <summary>Rewrites a graphic's vertices after it was meshed (effects, gradients, letter spacing).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>A mesh modifier component: while enabled it runs on every meshing of the graphic on its object.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnabled() => Graphic?.SetVerticesDirty();

    protected override void OnDisabled() => Graphic?.SetVerticesDirty();

    public override void OnDidApplyAnimationProperties() => Graphic?.SetVerticesDirty();
}
