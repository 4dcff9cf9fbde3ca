using System.Numerics;
using Orrery.Engine.Assets;

namespace Orrery.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. Main thread only.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? sharedMesh;
    private bool ownsMesh;

    /// <summary>The mesh as shared with others (assets, other filters).</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            ownsMesh = false;
        }
    }

    /// <summary>This filter's own copy of its mesh, made on first read, so changes do not reach other filters.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (sharedMesh is not null && !ownsMesh)
            {
                sharedMesh = new Mesh(sharedMesh) { Name = sharedMesh.Name + " Instance" };
                ownsMesh = true;
            }

            return sharedMesh;
        }
        set => SharedMesh = value;
    }
}

/// <summary>Light-map and shadow settings kept for scripts; the renderer itself draws unlit.</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object: sub-mesh i with material i (the last material
/// for the rest), the material's main texture and colour, the mesh's vertex colours (white without), depth-tested.
/// Light-map and shadow settings are kept but do not change the drawing. Main thread only.
/// </summary>
public class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    /// <summary>0 to 253 for a light-map, -1 (or 65535) for none.</summary>
    public int LightmapIndex = -1;

    public Vector4 LightmapScaleOffset = new(1, 1, 0, 0);

    public ShadowCastingMode ShadowCastingMode = ShadowCastingMode.On;

    public bool ReceiveShadows = true;

    /// <summary>The mesh drawn (the filter's, for a mesh renderer).</summary>
    protected virtual Mesh? DrawnMesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed || filter.SceneObject != SceneObject)
            {
                filter = SceneObject.GetComponent<MeshFilter>();
            }

            return filter?.SharedMesh;
        }
    }

    protected internal override Vector3 SortPosition => DrawnMesh is { } m ? Transform.TransformPoint(m.Bounds.Center) : Transform.Position;

    /// <summary>World-space bounds of the drawn mesh (its local bounds' corners transformed).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var b = DrawnMesh?.Bounds ?? default;
            var m = Transform.LocalToWorldMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                var corner = b.Center + (b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1));
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            return Bounds.FromMinMax(min, max);
        }
    }

    protected internal override void Render(RenderContext context)
    {
        var mesh = DrawnMesh;
        if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0)
        {
            return;
        }

        var m = Transform.LocalToWorldMatrix;
        var positions = mesh.Vertices;
        var uvs = mesh.Uv;
        var colors = mesh.Colors;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var triangles = mesh.TrianglesOf(s);
            if (triangles.Length == 0)
            {
                continue;
            }

            var material = MaterialAt(s);
            context.Batcher.AddTriangles(material?.MainTexture, material, positions.Length, triangles.Length, out var vertices, out var indices, out var baseVertex);
            for (var i = 0; i < positions.Length; i++)
            {
                var color = i < colors.Length ? colors[i].ToColor32() : new Color32(255, 255, 255, 255);
                var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
                vertices[i] = new Vertex(Vector3.Transform(positions[i], m), uv, color);
            }

            for (var i = 0; i < triangles.Length; i++)
            {
                indices[i] = triangles[i] + baseVertex;
            }
        }
    }
}

/// <summary>Skin quality: how many bone influences a vertex may use.</summary>
public enum SkinQuality
{
    Auto = 0,
    Bone1 = 1,
    Bone2 = 2,
    Bone4 = 4,
}

/// <summary>
/// A renderer of a skinned mesh: its mesh, bones and quality, and materials. Vertices are placed by the bones'
/// current transforms, the mesh's bind poses and bone weights (up to <see cref="Quality"/> influences); without
/// bones or weights the mesh draws as it is at this object's transform. Main thread only.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    private Vector3[] skinned = [];

    public Mesh? SharedMesh;

    public Transform[] Bones = [];

    public SkinQuality Quality = SkinQuality.Auto;

    public Transform? RootBone;

    protected override Mesh? DrawnMesh => SharedMesh;

    protected internal override void Render(RenderContext context)
    {
        var mesh = SharedMesh;
        if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0)
        {
            return;
        }

        if (Bones.Length == 0 || mesh.BoneWeights.Length != mesh.VertexCount || mesh.BindPoses.Length < Bones.Length)
        {
            base.Render(context);
            return;
        }

        if (skinned.Length != mesh.VertexCount)
        {
            skinned = new Vector3[mesh.VertexCount];
        }

        var influences = Quality == SkinQuality.Auto ? 4 : (int)Quality;
        var boneMatrices = new Matrix4x4[Bones.Length];
        for (var b = 0; b < Bones.Length; b++)
        {
            boneMatrices[b] = mesh.BindPoses[b] * (Bones[b]?.LocalToWorldMatrix ?? Matrix4x4.Identity);
        }

        var source = mesh.Vertices;
        for (var i = 0; i < source.Length; i++)
        {
            var w = mesh.BoneWeights[i];
            Span<(int Bone, float Weight)> list = [(w.BoneIndex0, w.Weight0), (w.BoneIndex1, w.Weight1), (w.BoneIndex2, w.Weight2), (w.BoneIndex3, w.Weight3)];
            var p = Vector3.Zero;
            var total = 0f;
            for (var k = 0; k < influences; k++)
            {
                var (bone, weight) = list[k];
                if (weight <= 0 || (uint)bone >= (uint)boneMatrices.Length)
                {
                    continue;
                }

                p += Vector3.Transform(source[i], boneMatrices[bone]) * weight;
                total += weight;
            }

            skinned[i] = total > 0 ? p / total : Transform.TransformPoint(source[i]);
        }

        var uvs = mesh.Uv;
        var colors = mesh.Colors;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var triangles = mesh.TrianglesOf(s);
            if (triangles.Length == 0)
            {
                continue;
            }

            var material = MaterialAt(s);
            context.Batcher.AddTriangles(material?.MainTexture, material, skinned.Length, triangles.Length, out var vertices, out var indices, out var baseVertex);
            for (var i = 0; i < skinned.Length; i++)
            {
                var color = i < colors.Length ? colors[i].ToColor32() : new Color32(255, 255, 255, 255);
                vertices[i] = new Vertex(skinned[i], i < uvs.Length ? uvs[i] : Vector2.Zero, color);
            }

            for (var i = 0; i < triangles.Length; i++)
            {
                indices[i] = triangles[i] + baseVertex;
            }
        }
    }
}
