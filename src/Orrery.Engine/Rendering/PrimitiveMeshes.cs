using System.Numerics;
using Orrery.Engine.Assets;

namespace Orrery.Engine.Rendering;

/// <summary>Ready-made meshes: a quad, a cube and a grid plane, centred on the origin, with texture coordinates. Main thread only.</summary>
public static class PrimitiveMeshes
{
    /// <summary>A square of side <paramref name="size"/> in the xy plane, facing -z (the default camera).</summary>
    public static Mesh Quad(float size = 1f)
    {
        var h = size / 2;
        var mesh = new Mesh
        {
            Name = "Quad",
            Vertices = [new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A cube of side <paramref name="size"/>: 24 vertices (four a face) so faces keep their own colours and uvs.</summary>
    public static Mesh Cube(float size = 1f, Color[]? faceColors = null)
    {
        var h = size / 2;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        for (var f = 0; f < 6; f++)
        {
            var n = normals[f];
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var b = vertices.Count;
            vertices.AddRange([(n - u - v) * h, (n + u - v) * h, (n + u + v) * h, (n - u + v) * h]);
            uvs.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            var c = faceColors is { Length: > 0 } ? faceColors[f % faceColors.Length] : Color.White;
            colors.AddRange([c, c, c, c]);
            triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }

        var mesh = new Mesh { Name = "Cube", Vertices = vertices.ToArray(), Uv = uvs.ToArray(), Colors = colors.ToArray() };
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A flat grid in the xz plane, <paramref name="cells"/> cells a side, uvs repeating once a cell.</summary>
    public static Mesh Plane(float size = 10f, int cells = 10)
    {
        cells = Math.Clamp(cells, 1, 250);
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var step = size / cells;
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                vertices.Add(new Vector3((x * step) - (size / 2), 0, (z * step) - (size / 2)));
                uvs.Add(new Vector2(x, z));
            }
        }

        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var i = (z * (cells + 1)) + x;
                triangles.AddRange([i, i + cells + 1, i + 1, i + 1, i + cells + 1, i + cells + 2]);
            }
        }

        var mesh = new Mesh { Name = "Plane", Vertices = vertices.ToArray(), Uv = uvs.ToArray() };
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
