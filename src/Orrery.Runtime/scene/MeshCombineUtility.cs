using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;

/// <summary>
/// Merges meshes into fewer meshes: <see cref="Combine"/> joins sub-meshes into one (as triangles or one triangle
/// strip), <see cref="CombineMesh(SceneObject, IReadOnlyList{MeshFilter})"/> packs the textures into one atlas and
/// joins the meshes under it. Main thread only.
/// </summary>
public static class MeshCombineUtility
{
    public const string CombinedMeshName = "Combined Mesh";
    public const string DecalShader = "Legacy Shaders/Decal";
    public const int AtlasSize = 1024;

    /// <summary>One sub-mesh to merge and its matrix into the combined mesh's space.</summary>
    public struct MeshInstance
    {
        public Mesh? mesh;
        public int subMeshIndex;
        public Matrix4x4 transform;
    }

    /// <summary>
    /// A new mesh "Combined Mesh" of all instances with a mesh: positions by the matrices, normals and tangents by
    /// their inverse transposes, texture coordinates unchanged. With <paramref name="generateStrips"/> (and every
    /// instance's sub-mesh a non-empty strip) the strips are joined with degenerate triangles into one strip.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<MeshInstance> combines, bool generateStrips)
    {
        ArgumentNullException.ThrowIfNull(combines);
        var used = combines.Where(c => c.mesh is not null).ToList();
        var vertexCount = used.Sum(c => c.mesh!.VertexCount);
        foreach (var c in used)
        {
            if (c.mesh!.GetTopology(c.subMeshIndex) != MeshTopology.TriangleStrip || c.mesh.GetIndices(c.subMeshIndex).Length == 0)
            {
                generateStrips = false;
            }
        }

        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var tangents = new Vector4[vertexCount];
        var uv = new Vector2[vertexCount];
        var uv2 = new Vector2[vertexCount];
        var offset = 0;
        foreach (var c in used)
        {
            var m = c.mesh!;
            var normalMatrix = Matrix4x4.Invert(c.transform, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
            var src = m.Vertices;
            for (var i = 0; i < src.Length; i++)
            {
                vertices[offset + i] = Vector3.Transform(src[i], c.transform);
                if (i < m.Normals.Length)
                {
                    normals[offset + i] = Normalize(Vector3.TransformNormal(m.Normals[i], normalMatrix));
                }

                if (i < m.Tangents.Length)
                {
                    var t = m.Tangents[i];
                    tangents[offset + i] = new Vector4(Normalize(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), normalMatrix)), t.W);
                }

                if (i < m.Uv.Length)
                {
                    uv[offset + i] = m.Uv[i];
                }

                if (i < m.Uv2.Length)
                {
                    uv2[offset + i] = m.Uv2[i];
                }
            }

            offset += src.Length;
        }

        var mesh = new Mesh { Name = CombinedMeshName };
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Tangents = tangents;
        mesh.Uv = uv;
        mesh.Uv2 = uv2;
        if (generateStrips)
        {
            mesh.SetIndices(JoinStrips(used), MeshTopology.TriangleStrip, 0);
        }
        else
        {
            var triangles = new List<int>();
            offset = 0;
            foreach (var c in used)
            {
                triangles.AddRange(c.mesh!.GetTriangles(c.subMeshIndex).Select(i => i + offset));
                offset += c.mesh.VertexCount;
            }

            mesh.SetTriangles([.. triangles], 0);
        }

        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The atlas merge over the mesh filters of the active objects among <paramref name="objects"/>.</summary>
    public static void CombineMesh(SceneObject target, IEnumerable<SceneObject?> objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        var filters = objects.Where(o => o is not null && o.ActiveInHierarchy).Select(o => o!.GetComponent<MeshFilter>()).OfType<MeshFilter>().ToList();
        CombineMesh(target, filters);
    }

    /// <summary>
    /// Packs the main textures of the filters' materials into one 1024 × 1024 atlas on a material switched to
    /// "Legacy Shaders/Decal", remaps each mesh's texture coordinates into its rectangle, destroys the merged
    /// objects and gives <paramref name="target"/> one mesh of them all.
    /// </summary>
    public static void CombineMesh(SceneObject target, IReadOnlyList<MeshFilter> filters)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(filters);
        if (filters.Count == 0)
        {
            return;
        }

        var renderer = target.GetComponent<MeshRenderer>() ?? target.AddComponent<MeshRenderer>();
        var targetFilter = target.GetComponent<MeshFilter>() ?? target.AddComponent<MeshFilter>();
        var materials = filters.Select(f => f.GetComponent<Renderer>()?.SharedMaterial).ToList();
        var copies = new List<(string Name, Texture2D Image, Vector4 Border)>();
        foreach (var material in materials)
        {
            var copy = material?.MainTexture is Texture2D { IsReadable: true } source ? CopyTexture(source, TextureFormat.RGB24) : new Texture2D(4, 4, TextureFormat.RGB24);
            copies.Add(("t" + copies.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), copy, Vector4.Zero));
        }

        var first = materials.FirstOrDefault(m => m is not null);
        var merged = first is null ? new Material(DecalShader) : new Material(first);
        merged.ShaderName = DecalShader;
        var (atlas, rects) = Pack(copies, 0, TextureFormat.ETC_RGB4);
        atlas.WrapMode = TextureWrapMode.Clamp;
        atlas.FilterMode = FilterMode.Trilinear;
        merged.MainTexture = atlas;

        var instances = new List<MeshInstance>();
        for (var i = 0; i < filters.Count; i++)
        {
            var filter = filters[i];
            if (ReferenceEquals(filter, targetFilter) || filter.SharedMesh is not { } source)
            {
                continue;
            }

            var mesh = new Mesh(source);
            var rect = rects[i];
            mesh.Uv = [.. mesh.Uv.Select(u => new Vector2(rect.X + (u.X * rect.Width), rect.Y + (u.Y * rect.Height)))];
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                instances.Add(new MeshInstance { mesh = mesh, subMeshIndex = s, transform = filter.Transform.LocalToWorldMatrix });
            }

            EngineObject.Destroy(filter.SceneObject);
        }

        targetFilter.SharedMesh = Combine(instances, false);
        renderer.SharedMaterial = merged;
        renderer.Enabled = true;
    }

    /// <summary>A readable copy of <paramref name="source"/> in <paramref name="format"/>.</summary>
    internal static Texture2D CopyTexture(Texture2D source, TextureFormat format)
    {
        var copy = new Texture2D(source.Width, source.Height, format) { Name = source.Name };
        copy.SetPixels(0, 0, source.Width, source.Height, source.GetPixels());
        copy.Apply();
        return copy;
    }

    /// <summary>Packs the images into one 1024 × 1024 texture; the rectangles are in texture coordinates (0..1).</summary>
    internal static (Texture2D Atlas, Rect[] Rects) Pack(IReadOnlyList<(string Name, Texture2D Image, Vector4 Border)> images, int padding, TextureFormat format)
    {
        var packed = SpriteAtlas.Pack("atlas", images, padding, AtlasSize);
        var page = packed.Pages[0];
        var atlas = new Texture2D(AtlasSize, AtlasSize, format) { Name = "Combined Atlas" };
        atlas.SetPixels(0, 0, page.Width, page.Height, page.GetPixels());
        atlas.Apply();
        var rects = images.Select(i => packed.FindOriginal(i.Name)!.Rect)
            .Select(r => new Rect(r.X / AtlasSize, r.Y / AtlasSize, r.Width / AtlasSize, r.Height / AtlasSize))
            .ToArray();
        return (atlas, rects);
    }

    private static int[] JoinStrips(List<MeshInstance> used)
    {
        var strip = new List<int>();
        var offset = 0;
        foreach (var c in used)
        {
            var indices = c.mesh!.GetIndices(c.subMeshIndex);
            if (strip.Count > 0)
            {
                // After an odd running length the first index goes in twice, so the next strip keeps its winding.
                var odd = strip.Count % 2 == 1;
                strip.Add(strip[^1]);
                strip.Add(indices[0] + offset);
                if (odd)
                {
                    strip.Add(indices[0] + offset);
                }
            }

            strip.AddRange(indices.Select(i => i + offset));
            offset += c.mesh.VertexCount;
        }

        return [.. strip];
    }

    private static Vector3 Normalize(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : v;
}
