/*
 * Bakes several meshes into few, so that each merged renderer draws one sub-mesh per distinct
 * material. CombineMesh first gathers all sources, skinned before plain, then fills one MergePass
 * per result mesh with whole sources in list order. Each source's renderer is destroyed right
 * after its data has been read, and Attach then builds the mesh and puts it on a holder object.
 * Within a pass, the vertex, normal, UV, colour and weight lists grow in step, so one index
 * addresses the same vertex in each of them. The source objects themselves stay, because the
 * merged skin can use their transforms as bones.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;

/// <summary>
/// When created, merges the meshes under its object into one or more meshes that keep their sub-meshes (one per
/// material), skinning and lightmap coordinates. Above 65,534 vertices the result is split into children
/// "Merged part n". Main thread only.
/// </summary>
public class CombineMeshes : Behaviour
{
    public const string NoMeshesError = "No meshes found in children. There's nothing to combine.";

    /// <summary>Sub-mesh names (object name + "_" + mesh name + "_" + index) left out of the merge.</summary>
    public List<string> skipSubmeshNames = new();

    /// <summary>The meshes of the last merge.</summary>
    public List<Mesh> mergedMeshes = new();

    /// <summary>
    /// Each call replaces the list instead of adding to it. The exception for an object without
    /// meshes passes through here, and skipSubmeshNames must be filled before creation to have an
    /// effect.
    /// </summary>
    protected override void OnCreate() => mergedMeshes = CombineMesh(SceneObject, skipSubmeshNames);

    /// <summary>Logs "不可读写:" with the hierarchy path of every renderer whose main texture cannot be read.</summary>
    public void InspectTextureReadWrite()
    {
        foreach (var renderer in GetComponentsInChildren<Renderer>(true))
        {
            // Renderers with no material, no main texture or a texture of another type do not
            // match the pattern and are passed over.
            if (renderer.SharedMaterial?.MainTexture is Texture2D { IsReadable: false })
            {
                Logger.LogError("不可读写:" + PathOf(renderer.Transform));
            }
        }
    }

    /// <summary>Merges the meshes under <paramref name="target"/>; throws when there are none.</summary>
    public static List<Mesh> CombineMesh(SceneObject target, IReadOnlyCollection<string>? skipSubmeshNames)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A null collection skips nothing. Names are compared ordinally, so upper and lower case
        // must match.
        var skip = new HashSet<string>(skipSubmeshNames ?? [], StringComparer.Ordinal);
        var sources = Sources(target);
        if (sources.Count == 0)
        {
            throw new InvalidOperationException(NoMeshesError);
        }

        // This counts all source vertices, including those Build later drops, so a merge can be
        // split although the finished mesh would have fitted.
        var total = sources.Sum(s => s.Mesh.VertexCount);
        var result = target;
        // A target with its own renderer can be a source itself, and its renderer is then
        // destroyed in the loop below. The result therefore goes to a new sibling with the same
        // local pose, which puts the merged vertices in the same place.
        if (target.GetComponent<Renderer>() is not null)
        {
            result = new SceneObject(FreeName(target));
            result.Transform.SetParent(target.Transform.Parent, false);
            result.Transform.LocalPosition = target.Transform.LocalPosition;
            result.Transform.LocalRotation = target.Transform.LocalRotation;
            result.Transform.LocalScale = target.Transform.LocalScale;
        }

        var meshes = new List<Mesh>();
        var next = 0;
        var part = 1;
        while (next < sources.Count)
        {
            var holder = result;
            // With a limit of 65,534, sources of 40,000, 20,000 and 10,000 vertices total 70,000,
            // so parts are used: the first takes 60,000 and the second 10,000. When the total
            // fits, one pass takes everything and writes straight to the result object.
            if (total > Mesh.MaxVertices)
            {
                holder = new SceneObject("Merged part " + part.ToString(System.Globalization.CultureInfo.InvariantCulture));
                holder.Transform.SetParent(result.Transform, false);
                holder.Transform.LocalPosition = Vector3.Zero;
                holder.Transform.LocalRotation = Quaternion.Identity;
                holder.Transform.LocalScale = Vector3.One;
                part++;
            }

            var pass = new MergePass(holder.Transform, meshes.Count == 0);
            var count = 0;
            while (next < sources.Count)
            {
                var s = sources[next];
                // The count check lets the first source into an empty pass whatever its size;
                // without it, a mesh above the limit would keep the outer loop running forever.
                // Sources are not reordered, so a smaller one further on does not fill the gap.
                if (count > 0 && pass.VertexCount + s.Mesh.VertexCount > Mesh.MaxVertices)
                {
                    break;
                }

                pass.MergeMeshInto(s, skip);
                if (!ReferenceEquals(s.Renderer.SceneObject, holder))
                {
                    // Only components are removed, after the pass has copied their data.
                    // Destroying the whole object would also take away a transform that the merged
                    // skin may use as a bone.
                    if (s.Renderer is not SkinnedMeshRenderer && s.Renderer.GetComponent<MeshFilter>() is { } filter)
                    {
                        s.Renderer.Enabled = false;
                        DestroyImmediate(filter);
                    }

                    DestroyImmediate(s.Renderer);
                }

                next++;
                count++;
            }

            meshes.Add(pass.Attach(holder));
        }

        return meshes;
    }

    /// <summary>
    /// Holds what a merge needs from one renderer, gathered before any component is destroyed.
    /// Plain meshes have an empty Bones array, and a negative LightmapIndex means no lightmap.
    /// </summary>
    internal sealed record Source(Renderer Renderer, Mesh Mesh, Material?[] Materials, Transform[] Bones, Vector4 LightmapScaleOffset, int LightmapIndex);

    /// <summary>
    /// Skinned sources must come first: a plain mesh merged after one is attached to a bone, while
    /// one merged before it would keep empty weights inside a skinned mesh.
    /// </summary>
    private static List<Source> Sources(SceneObject target)
    {
        var list = new List<Source>();
        foreach (var skinned in target.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            if (skinned.SharedMesh is { } mesh)
            {
                list.Add(new Source(skinned, mesh, skinned.SharedMaterials, skinned.Bones, new Vector4(1, 1, 0, 0), -1));
            }
        }

        int? lightmap = null;
        foreach (var renderer in target.GetComponentsInChildren<MeshRenderer>())
        {
            // A skinned renderer is also a MeshRenderer and was already handled above, so it would
            // otherwise be listed twice.
            if (renderer is SkinnedMeshRenderer || renderer.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh)
            {
                continue;
            }

            var index = renderer.LightmapIndex;
            var valid = index is >= 0 and <= 253;
            if (valid)
            {
                // A merged renderer has a single lightmap index, so the first valid one decides.
                // With indices 2, 5 and 2, the renderer with 5 is left out and stays untouched in
                // the scene; renderers without a valid index are still merged.
                lightmap ??= index;
                if (index != lightmap)
                {
                    continue;
                }
            }

            list.Add(new Source(renderer, mesh, renderer.SharedMaterials, [], renderer.LightmapScaleOffset, valid ? index : -999));
        }

        return list;
    }

    /// <summary>
    /// Tries "Tree_Merged", then "Tree_Merged_0", "Tree_Merged_1" and so on for a target named
    /// Tree. A name must be free both among the siblings (or the root objects, if there is no
    /// parent) and in the scene-wide lookup.
    /// </summary>
    private static string FreeName(SceneObject target)
    {
        var siblings = target.Transform.Parent?.Children.Select(c => c.SceneObject.Name) ?? SceneObject.FindObjectsOfType<Transform>(true).Where(t => t.Parent is null).Select(t => t.SceneObject.Name);
        var taken = new HashSet<string>(siblings, StringComparer.Ordinal);
        var name = target.Name + "_Merged";
        if (!taken.Contains(name) && SceneObject.FindIncludingInactive(name) is null)
        {
            return name;
        }

        for (var n = 0; ; n++)
        {
            var candidate = name + "_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!taken.Contains(candidate) && SceneObject.FindIncludingInactive(candidate) is null)
            {
                return candidate;
            }
        }
    }

    /// <summary>
    /// Recursion puts the root first, as in "Root/Arm/Hand".
    /// </summary>
    private static string PathOf(Transform t) => t.Parent is null ? t.SceneObject.Name : PathOf(t.Parent) + "/" + t.SceneObject.Name;

    /// <summary>The vertex data, bones and per-material triangles of one merged mesh being built.</summary>
    internal sealed class MergePass(Transform top, bool firstPass)
    {
        private readonly List<Vector3> vertices = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2>[] uvs = [new(), new(), new(), new()];
        private readonly List<Color> colors = new();
        private readonly List<BoneWeight> weights = new();
        /// <summary>
        /// Runs parallel to bindPoses, and the weights store positions in this list, so entries may
        /// only be appended.
        /// </summary>
        private readonly List<Transform> bones = new();
        private readonly List<Matrix4x4> bindPoses = new();
        /// <summary>
        /// Runs parallel to triangles: the position of a material is also its sub-mesh number.
        /// </summary>
        private readonly List<Material?> materials = new();
        private readonly List<List<int>> triangles = new();
        private Mesh? blendShapeBase;
        private bool skinned;
        private SkinnedMeshRenderer? firstSkinned;
        private int lightmapIndex = -999;

        public int VertexCount => vertices.Count;

        /// <summary>Merges one source; false when a sub-mesh was skipped by name.</summary>
        public bool MergeMeshInto(Source source, HashSet<string> skip)
        {
            var mesh = source.Mesh;
            var offset = vertices.Count;
            var from = source.Renderer.Transform;
            var mirrored = Determinant(from.LocalToWorldMatrix) < 0;
            if (source.Renderer is SkinnedMeshRenderer skin)
            {
                skinned = true;
                firstSkinned ??= skin;
                // Blend shapes survive only from a source whose vertices start at index 0 of the
                // first merged mesh. Build overwrites the base, so it has to be a copy and not the
                // source's own mesh.
                if (firstPass && blendShapeBase is null && mesh.BlendShapeCount > 0 && offset == 0)
                {
                    blendShapeBase = new Mesh(mesh);
                }

                MergeSkinned(skin, mesh);
            }
            else
            {
                if (source.LightmapIndex is >= 0 and <= 253)
                {
                    lightmapIndex = source.LightmapIndex;
                }

                // Row-vector order: a vertex goes from source space to world space, then into the
                // space of the holder.
                var m = from.LocalToWorldMatrix * top.WorldToLocalMatrix;
                // Normals get only the rotation, so scaling does not change their length. If the
                // matrix cannot be decomposed, they are copied unturned.
                var rotation = Matrix4x4.Decompose(m, out _, out var q, out _) ? q : Quaternion.Identity;
                foreach (var v in mesh.Vertices)
                {
                    vertices.Add(Vector3.Transform(v, m));
                }

                for (var i = 0; i < mesh.VertexCount; i++)
                {
                    normals.Add(i < mesh.Normals.Length ? Vector3.Transform(mesh.Normals[i], rotation) : Vector3.Zero);
                }

                // Once the pass is skinned, each vertex needs a bone to follow. Otherwise empty
                // weights are added, which keeps the weight list as long as the vertex list.
                if (skinned || bones.Count > 0)
                {
                    AddPlainAsBone(from, mesh.VertexCount);
                }
                else
                {
                    for (var i = 0; i < mesh.VertexCount; i++)
                    {
                        weights.Add(default);
                    }
                }
            }

            var so = source.LightmapScaleOffset;
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                uvs[0].Add(At(mesh.Uv, i));
                var l = At(mesh.Uv2, i);
                // Bakes the renderer's lightmap scale (X, Y) and offset (Z, W) into the
                // coordinates, since the sources now share one renderer. Scale 0.5 and offset 0.25
                // turn 0.5 into 0.25 + 0.25 = 0.5. Skinned sources carry scale 1 and offset 0,
                // which changes nothing.
                uvs[1].Add(new Vector2(so.Z + (so.X * l.X), so.W + (so.Y * l.Y)));
                uvs[2].Add(At(mesh.Uv3, i));
                uvs[3].Add(At(mesh.Uv4, i));
                colors.Add(i < mesh.Colors.Length ? mesh.Colors[i] : default);
            }

            var all = true;
            var submeshName = source.Renderer.SceneObject.Name + "_" + mesh.Name;
            // Stops at the shorter of the two counts: a sub-mesh without a material slot is not
            // merged, and surplus materials are ignored.
            for (var index = 0; index < source.Materials.Length && index < mesh.SubMeshCount; index++)
            {
                if (skip.Contains(submeshName + "_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                {
                    all = false;
                    continue;
                }

                var list = TrianglesOf(source.Materials[index]);
                var tris = mesh.GetTriangles(index);
                for (var t = 0; t + 2 < tris.Length; t += 3)
                {
                    list.Add(tris[t] + offset);
                    // A mirroring transform reverses the winding, so the last two corners are
                    // swapped to keep the faces pointing outward. With offset 100, triangle 0, 1,
                    // 2 becomes 100, 102, 101.
                    list.Add((mirrored ? tris[t + 2] : tris[t + 1]) + offset);
                    list.Add((mirrored ? tris[t + 1] : tris[t + 2]) + offset);
                }
            }

            return all;
        }

        /// <summary>Builds the mesh without unused vertices and puts it on <paramref name="holder"/>.</summary>
        public Mesh Attach(SceneObject holder)
        {
            var mesh = Build(holder.Name);
            if (skinned)
            {
                var renderer = holder.GetComponent<SkinnedMeshRenderer>() ?? holder.AddComponent<SkinnedMeshRenderer>();
                renderer.Quality = firstSkinned?.Quality ?? SkinQuality.Auto;
                renderer.SharedMesh = mesh;
                renderer.SharedMaterials = [.. materials];
                renderer.Bones = [.. bones];
            }
            else
            {
                var renderer = holder.GetComponent<MeshRenderer>() ?? holder.AddComponent<MeshRenderer>();
                if (lightmapIndex is >= 0 and <= 253)
                {
                    renderer.LightmapIndex = lightmapIndex;
                }

                renderer.SharedMaterials = [.. materials];
                (holder.GetComponent<MeshFilter>() ?? holder.AddComponent<MeshFilter>()).SharedMesh = mesh;
                renderer.Enabled = true;
            }

            return mesh;
        }

        private void MergeSkinned(SkinnedMeshRenderer skin, Mesh mesh)
        {
            // The source transform is reset while its vertices are read, so they stay in bind space.
            var fromTransform = skin.Transform;
            var (p, r, s) = (fromTransform.LocalPosition, fromTransform.LocalRotation, fromTransform.LocalScale);
            fromTransform.LocalPosition = Vector3.Zero;
            fromTransform.LocalRotation = Quaternion.Identity;
            fromTransform.LocalScale = Vector3.One;
            try
            {
                // Translates source bone numbers to merged ones. If the merged list is Spine, Hip
                // and the source has Hip, Knee, Hip is found at 1 and Knee is appended at 2,
                // giving 1, 2.
                var remap = new int[skin.Bones.Length];
                // Cloned because the rebinding below writes into this array.
                var moved = (Vector3[])mesh.Vertices.Clone();
                var needsMove = false;
                for (var b = 0; b < skin.Bones.Length; b++)
                {
                    var bone = skin.Bones[b];
                    var pose = b < mesh.BindPoses.Length ? mesh.BindPoses[b] : Matrix4x4.Identity;
                    if (bone is null)
                    {
                        Logger.LogError(skin.SceneObject.Name + ": There is an error in the bonestructure. A bone could not be found.");
                        continue;
                    }

                    var known = bones.IndexOf(bone);
                    if (known < 0)
                    {
                        bones.Add(bone);
                        bindPoses.Add(pose);
                        remap[b] = bones.Count - 1;
                    }
                    else
                    {
                        remap[b] = known;
                        // The pose stored by the first source wins, because a merged bone has only
                        // one. Vertices made for another pose have to be adjusted.
                        if (bindPoses[known] != pose)
                        {
                            Logger.Log(skin.SceneObject.Name + ": The bindpose of " + bone.SceneObject.Name + " is different, vertices will be moved to match the bindpose of the merged mesh");
                            needsMove = true;
                        }
                    }
                }

                // Waits until the bone loop has ended, since Rebind reads the merged pose of each
                // bone a vertex uses.
                if (needsMove)
                {
                    for (var i = 0; i < moved.Length && i < mesh.BoneWeights.Length; i++)
                    {
                        moved[i] = Rebind(moved[i], mesh.BoneWeights[i], skin.Bones, mesh.BindPoses, remap);
                    }
                }

                vertices.AddRange(moved);
                for (var i = 0; i < mesh.VertexCount; i++)
                {
                    normals.Add(i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.Zero);
                    var w = i < mesh.BoneWeights.Length ? mesh.BoneWeights[i] : default;
                    weights.Add(new BoneWeight(Map(w.BoneIndex0, remap), w.Weight0, Map(w.BoneIndex1, remap), w.Weight1, Map(w.BoneIndex2, remap), w.Weight2, Map(w.BoneIndex3, remap), w.Weight3));
                }
            }
            finally
            {
                // Runs even if reading the mesh throws, so the source object does not stay at its
                // parent's origin.
                fromTransform.LocalPosition = p;
                fromTransform.LocalRotation = r;
                fromTransform.LocalScale = s;
            }
        }

        /// <summary>
        /// Finds where the vertex is now under its source poses, then goes back through the merged
        /// poses, blending by weight. For a single bone at the world origin with weight 1, source
        /// pose +2 and merged pose +5, x = 1 is displayed at 3 and stored as 3 - 5 = -2, which the
        /// merged pose displays at 3 again. Weights are expected to sum to 1.
        /// </summary>
        private Vector3 Rebind(Vector3 v, BoneWeight w, Transform[] sourceBones, Matrix4x4[] sourcePoses, int[] remap)
        {
            var skinnedPos = Vector3.Zero;
            var result = Vector3.Zero;
            foreach (var (index, weight) in new[] { (w.BoneIndex0, w.Weight0), (w.BoneIndex1, w.Weight1), (w.BoneIndex2, w.Weight2), (w.BoneIndex3, w.Weight3) })
            {
                if (weight <= 0 || index < 0 || index >= sourceBones.Length || sourceBones[index] is null)
                {
                    continue;
                }

                var pose = index < sourcePoses.Length ? sourcePoses[index] : Matrix4x4.Identity;
                skinnedPos += weight * Vector3.Transform(v, pose * sourceBones[index].LocalToWorldMatrix);
            }

            foreach (var (index, weight) in new[] { (w.BoneIndex0, w.Weight0), (w.BoneIndex1, w.Weight1), (w.BoneIndex2, w.Weight2), (w.BoneIndex3, w.Weight3) })
            {
                if (weight <= 0 || index < 0 || index >= sourceBones.Length || sourceBones[index] is null)
                {
                    continue;
                }

                var merged = bindPoses[remap[index]] * sourceBones[index].LocalToWorldMatrix;
                result += weight * (Matrix4x4.Invert(merged, out var inverse) ? Vector3.Transform(skinnedPos, inverse) : skinnedPos);
            }

            return result;
        }

        private void AddPlainAsBone(Transform from, int count)
        {
            bones.Add(from);
            // Leads from holder space through world space into the source's own space, so the mesh
            // appears where it was and then follows its object. With the holder at x = 10 and the
            // source at 12, the pose is -2: local x = 1 was stored as 3 and comes back as 1.
            bindPoses.Add(top.LocalToWorldMatrix * from.WorldToLocalMatrix);
            var index = bones.Count - 1;
            for (var i = 0; i < count; i++)
            {
                weights.Add(new BoneWeight(index, 1, 0, 0, 0, 0, 0, 0));
            }
        }

        private List<int> TrianglesOf(Material? material)
        {
            // Compares by reference, so equal-looking but separate materials keep their own
            // sub-meshes. Sources without a material share one null entry.
            var index = materials.FindIndex(m => ReferenceEquals(m, material));
            if (index < 0)
            {
                materials.Add(material);
                triangles.Add(new List<int>());
                index = materials.Count - 1;
            }

            return triangles[index];
        }

        private Mesh Build(string name)
        {
            // Vertices no triangle uses are dropped and the triangles renumbered.
            var usedMap = new int[vertices.Count];
            // -1 means unused and 0 means used; the numbering loop then replaces each 0 by the new
            // index. For five vertices and triangle 4, 1, 2, order becomes 1, 2, 4 and the
            // triangle becomes 2, 0, 1.
            Array.Fill(usedMap, -1);
            var order = new List<int>();
            foreach (var list in triangles)
            {
                foreach (var i in list)
                {
                    if (usedMap[i] < 0)
                    {
                        usedMap[i] = 0;
                    }
                }
            }

            for (var i = 0; i < usedMap.Length; i++)
            {
                if (usedMap[i] == 0)
                {
                    usedMap[i] = order.Count;
                    order.Add(i);
                }
            }

            var mesh = blendShapeBase ?? new Mesh();
            if (blendShapeBase is not null)
            {
                // The base keeps its blend shapes; only its vertex data goes.
                mesh.Normals = [];
                mesh.Tangents = [];
                mesh.BoneWeights = [];
                mesh.BindPoses = [];
            }

            mesh.Name = name;
            mesh.Vertices = [.. order.Select(i => vertices[i])];
            // A single non-zero normal is enough to keep the merged normals; only when all are
            // zero are they recalculated at the end.
            var hasNormals = normals.Any(n => n != Vector3.Zero);
            if (hasNormals)
            {
                mesh.Normals = [.. order.Select(i => normals[i])];
            }

            // A channel with nothing but zeros is left empty instead of being stored.
            Vector2[] Channel(int c) => uvs[c].Any(u => u != Vector2.Zero) ? [.. order.Select(i => uvs[c][i])] : [];
            mesh.Uv = Channel(0);
            mesh.Uv2 = Channel(1);
            mesh.Uv3 = Channel(2);
            mesh.Uv4 = Channel(3);
            mesh.Colors = colors.Any(c => c != default) ? [.. order.Select(i => colors[i])] : [];
            if (bindPoses.Count > 0)
            {
                mesh.BindPoses = [.. bindPoses];
            }

            if (skinned || bones.Count > 0)
            {
                if (weights.Count == vertices.Count)
                {
                    mesh.BoneWeights = [.. order.Select(i => weights[i])];
                }
                else
                {
                    Logger.LogWarning("Nr of bone weights not equal to nr of vertices.");
                }
            }

            // The count must be set before the triangles are assigned per sub-mesh, and the
            // recalculations below need those triangles.
            mesh.SubMeshCount = triangles.Count;
            for (var s = 0; s < triangles.Count; s++)
            {
                mesh.SetTriangles([.. triangles[s].Select(i => usedMap[i])], s);
            }

            if (!hasNormals)
            {
                mesh.RecalculateNormals();
            }

            mesh.RecalculateTangents();
            mesh.RecalculateBounds();
            return mesh;
        }

        /// <summary>
        /// Indices outside the source's bone array fall back to merged bone 0.
        /// </summary>
        private static int Map(int index, int[] remap) => index >= 0 && index < remap.Length ? remap[index] : 0;

        private static Vector2 At(Vector2[] channel, int i) => i < channel.Length ? channel[i] : Vector2.Zero;

        private static float Determinant(Matrix4x4 m) => m.GetDeterminant();
    }
}
