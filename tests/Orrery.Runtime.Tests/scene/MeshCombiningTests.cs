/*
 * Checks how several combiners join meshes, comparing exact indices, vertex counts, materials and
 * object names. Triangles and Strip make small meshes with predictable numbering, and Part hangs
 * them under a root with a filter and renderer. The tests then call a combiner directly or add its
 * component to the finished hierarchy, since some components combine as soon as they are added to
 * an active object. The last tests cover a texture readability report, a generated ground quad and
 * a component that keeps a renderer's sorting order.
 */
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Physics;
using Orrery.Engine.Rendering;

namespace Orrery.Runtime.Tests.Scene;

/// <summary>Mesh combining on the headless host: output meshes, sub-meshes, names and the 65,534-vertex split.</summary>
public sealed class MeshCombiningTests : IDisposable
{
    private readonly RuntimeHost runtime = new();

    public void Dispose() => runtime.Dispose();

    /// <summary>A mesh of <paramref name="triangles"/> separate triangles along x, normals up, texture coordinates in 0..1.</summary>
    private static Mesh Triangles(int triangles, string name = "tris")
    {
        // Triangles share no corners, so n triangles always give 3n vertices, and index k refers
        // to vertex k. The expected counts below rest on this.
        var mesh = new Mesh { Name = name };
        var v = new List<Vector3>();
        for (var i = 0; i < triangles; i++)
        {
            v.Add(new Vector3(i, 0, 0));
            v.Add(new Vector3(i + 1, 0, 0));
            v.Add(new Vector3(i, 0, 1));
        }

        mesh.Vertices = [.. v];
        mesh.Normals = [.. v.Select(_ => Vector3.UnitY)];
        // The corners of each triangle get u = 0, 0.5 and 1 in turn, so the full width of a
        // texture is used.
        mesh.Uv = [.. v.Select((_, i) => new Vector2((i % 3) / 2f, 0.5f))];
        mesh.SetTriangles([.. Enumerable.Range(0, v.Count)], 0);
        return mesh;
    }

    /// <summary>
    /// The integer division zigzags the points: (0,0), (0,1), (1,0), (1,1) and so on, with each
    /// index used once in order.
    /// </summary>
    private static Mesh Strip(int length)
    {
        var mesh = new Mesh { Name = "strip" };
        mesh.Vertices = [.. Enumerable.Range(0, length).Select(i => new Vector3(i / 2, i % 2, 0))];
        mesh.SetIndices([.. Enumerable.Range(0, length)], MeshTopology.TriangleStrip, 0);
        return mesh;
    }

    /// <summary>
    /// Parenting without keeping the world position leaves the part at the parent's origin, so its
    /// local placement is the identity unless a test changes it.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, params Material[] materials)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return go;
    }

    /// <summary>
    /// Strips are joined by repeated indices that form triangles without area. After the first
    /// strip come its last index once and the second's first index twice: 3 + 1 + 2 + 5 = 11. The
    /// second extra is needed because three is odd: the second strip then begins at position 6, an
    /// even place, and its facing is kept.
    /// </summary>
    [Fact]
    public void Combine_StripsOfThreeAndFive_JoinsToElevenIndices()
    {
        var a = Strip(3);
        var b = Strip(5);

        var mesh = MeshCombineUtility.Combine(
            [new() { mesh = a, transform = Matrix4x4.Identity }, new() { mesh = b, transform = Matrix4x4.Identity }], true);

        Assert.Equal(MeshTopology.TriangleStrip, mesh.GetTopology(0));
        Assert.Equal([0, 1, 2, 2, 3, 3, 3, 4, 5, 6, 7], mesh.GetIndices(0));
        Assert.Equal(8, mesh.VertexCount);
    }

    /// <summary>
    /// Four is even, so one extra copy of the first index is enough: 4 + 1 + 1 + 3 = 9 indices, and
    /// the second strip again begins at position 6.
    /// </summary>
    [Fact]
    public void Combine_StripsOfFourAndThree_AddTheFirstIndexOnceAfterAnEvenLength()
    {
        var mesh = MeshCombineUtility.Combine(
            [new() { mesh = Strip(4), transform = Matrix4x4.Identity }, new() { mesh = Strip(3), transform = Matrix4x4.Identity }], true);

        Assert.Equal([0, 1, 2, 3, 3, 4, 4, 5, 6], mesh.GetIndices(0));
    }

    /// <summary>
    /// The entry with a null mesh is skipped and takes up no vertices. The flag is true as in the
    /// strip tests, yet the result is a triangle list because the sources are not strips.
    /// </summary>
    [Fact]
    public void Combine_Triangles_OffsetsIndicesAndTransformsPositionsAndNormals()
    {
        var a = Triangles(1);
        var b = Triangles(2);
        // System.Numerics applies the left matrix first, so points are scaled and then moved: b's
        // vertex 1 at (1, 0, 0) becomes (2 + 10, 0, 0). It sits at index 4 after a's three
        // vertices. Its normal must come out with length 1 despite the scale of 4 along Y.
        var scale = Matrix4x4.CreateScale(2, 4, 1) * Matrix4x4.CreateTranslation(10, 0, 0);

        var mesh = MeshCombineUtility.Combine(
            [new() { mesh = a, transform = Matrix4x4.Identity }, new() { mesh = null }, new() { mesh = b, transform = scale }], true);

        Assert.Equal("Combined Mesh", mesh.Name);
        Assert.Equal(9, mesh.VertexCount);
        Assert.Equal(MeshTopology.Triangles, mesh.GetTopology(0));
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8], mesh.GetTriangles(0));
        Assert.Equal(new Vector3(12, 0, 0), mesh.Vertices[4]);
        Assert.Equal(Vector3.UnitY, mesh.Normals[4]);
        Assert.Equal(b.Uv[1], mesh.Uv[4]);
    }

    /// <summary>
    /// With a single material the root itself receives the mesh and no child is made. The sources
    /// stay in place with their renderers switched off. The parts must exist before the component
    /// is added, as combining happens right then.
    /// </summary>
    [Fact]
    public void CombineChildren_OneMaterial_TheObjectItselfShowsTheCombinedMesh()
    {
        var root = new SceneObject("Houses");
        root.Transform.Position = new Vector3(5, 0, 0);
        var stone = new Material("Unlit/Texture") { Name = "stone" };
        var a = Part(root, "a", Triangles(1), stone);
        var b = Part(root, "b", Triangles(2), stone);
        b.Transform.LocalPosition = new Vector3(0, 3, 0);

        root.AddComponent<CombineChildren>();

        var mesh = root.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(9, mesh.VertexCount);
        // Vertices are stored in the root's local space: b's first corner is (0, 3, 0), without
        // the root's own offset of 5 in X.
        Assert.Equal(new Vector3(0, 3, 0), mesh.Vertices[3]);
        Assert.Same(stone, root.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.False(a.GetComponent<MeshRenderer>()!.Enabled || b.GetComponent<MeshRenderer>()!.Enabled);
        Assert.DoesNotContain(root.Transform.Children, c => c.SceneObject.Name == "Combined mesh");
    }

    /// <summary>
    /// Different textures under separate materials are packed into one atlas, so the root can again
    /// show everything with a single mesh and material.
    /// </summary>
    [Fact]
    public void CombineChildren_TwoMaterials_PacksThePartsIntoOneAtlasMesh()
    {
        var root = new SceneObject("Houses");
        var red = new Texture2D(8, 8) { Name = "red" };
        red.Fill(new Color32(255, 0, 0, 255));
        var blue = new Texture2D(8, 8) { Name = "blue" };
        blue.Fill(new Color32(0, 0, 255, 255));
        Part(root, "a", Triangles(1), new Material("Unlit/Texture") { MainTexture = red });
        Part(root, "b", Triangles(2), new Material("Unlit/Texture") { MainTexture = blue });

        root.AddComponent<CombineChildren>();
        runtime.Host.Step(0.02);

        var renderer = root.GetComponent<MeshRenderer>()!;
        Assert.Same(Shader.Find(MeshCombineUtility.DecalShader), renderer.SharedMaterial!.Shader);
        var atlas = Assert.IsType<Texture2D>(renderer.SharedMaterial.MainTexture);
        Assert.Equal((1024, 1024, TextureFormat.ETC_RGB4), (atlas.Width, atlas.Height, atlas.Format));
        Assert.Equal(9, root.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.DoesNotContain(root.Transform.Children, c => c.SceneObject.Name == "Combined mesh");
        // Both textures are 8 px wide, so even side by side they fill only 16 of the atlas's 1024
        // px. Coordinates beyond that would mean they were not remapped.
        Assert.All(root.GetComponent<MeshFilter>()!.SharedMesh!.Uv, uv => Assert.InRange(uv.X, 0f, 16f / 1024f));
    }

    /// <summary>
    /// Here each material gets its own child object, which takes the root's layer as well as the
    /// shadow and collider options.
    /// </summary>
    [Fact]
    public void CombineChildrenReinforce_AfterFramesWithOptions_KeepsLayerShadowsAndCollider()
    {
        var root = new SceneObject("Walls") { Layer = 11 };
        var red = new Material("Unlit/Texture");
        var blue = new Material("Unlit/Texture");
        var a = Part(root, "a", Triangles(1), red);
        Part(root, "b", Triangles(1), blue);
        // Kept inactive while the options are set, so the component starts with them already in
        // place.
        root.SetActive(false);
        var combine = root.AddComponent<CombineChildrenReinforce>();
        combine.frameToWait = 2;
        combine.castShadow = false;
        combine.addMeshCollider = true;
        combine.destroyAfterOptimized = true;
        root.SetActive(true);

        runtime.Host.Step(0.02);
        // One frame is still within the wait of two, so nothing may be combined yet; the three
        // further frames go past it.
        Assert.DoesNotContain(root.Transform.Children, c => c.SceneObject.Name == "Combined mesh");
        runtime.Host.Steps(3, 0.02);

        var parts = root.Transform.Children.Where(c => c.SceneObject.Name == "Combined mesh").Select(c => c.SceneObject).ToList();
        Assert.Equal(2, parts.Count);
        Assert.All(parts, p => Assert.Equal(11, p.Layer));
        Assert.All(parts, p => Assert.Equal(ShadowCastingMode.Off, p.GetComponent<MeshRenderer>()!.ShadowCastingMode));
        Assert.All(parts, p => Assert.NotNull(p.GetComponent<MeshCollider>()!.SharedMesh));
        Assert.True(a.IsDestroyed);
    }

    /// <summary>
    /// Each tree has 3 × 3334 = 10002 vertices. Six make 60012, which fits in one mesh, while a
    /// seventh would make 70014 and exceed the limit. The split falls between whole sources, so the
    /// last tree goes into a second part.
    /// </summary>
    [Fact]
    public void CombineMeshes_SeventyThousandVertices_SplitsIntoTwoMergedParts()
    {
        var root = new SceneObject("Forest");
        var leaf = new Material("Unlit/Texture");
        for (var i = 0; i < 7; i++)
        {
            Part(root, "tree" + i, Triangles(3334), leaf);
        }

        var combine = root.AddComponent<CombineMeshes>();

        var parts = root.Transform.Children.Where(c => c.SceneObject.Name.StartsWith("Merged part ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Merged part 1", "Merged part 2"], parts.Select(p => p.SceneObject.Name));
        Assert.Equal(2, combine.mergedMeshes.Count);
        Assert.True(combine.mergedMeshes[0].VertexCount <= Mesh.MaxVertices);
        Assert.Equal(6 * 10002, combine.mergedMeshes[0].VertexCount);
        Assert.Equal(10002, combine.mergedMeshes[1].VertexCount);
        // The filter should find nothing, since the sources lose their renderers; any tree that is
        // left fails the test with its name.
        Assert.All(root.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.Name.StartsWith("tree", StringComparison.Ordinal)), r => Assert.Fail("left: " + r.SceneObject.Name));
    }

    /// <summary>
    /// Sub-meshes follow the order in which materials are first met: h1 brings roof, then wall.
    /// Roof holds one triangle from h1, wall one from h1 and one from h2, giving 3 and 6 indices.
    /// </summary>
    [Fact]
    public void CombineMeshes_SubMeshesPerMaterialInFirstUseOrderAndSkippedNames()
    {
        var root = new SceneObject("Village");
        var wall = new Material("Unlit/Texture") { Name = "wall" };
        var roof = new Material("Unlit/Texture") { Name = "roof" };
        var twoParts = Triangles(2, "house");
        // Triangles put all six indices into sub-mesh 0. The count is raised first so that index 1
        // exists, then each triangle is assigned to its own sub-mesh.
        twoParts.SubMeshCount = 2;
        twoParts.SetTriangles([0, 1, 2], 0);
        twoParts.SetTriangles([3, 4, 5], 1);
        Part(root, "h1", twoParts, roof, wall);
        Part(root, "h2", Triangles(1, "shed"), wall);
        Part(root, "h3", Triangles(1, "hut"), roof);

        // A skipped entry is named by object, mesh and sub-mesh index joined with underscores.
        // Leaving out the hut keeps the total at 6 + 3 = 9 vertices.
        var mesh = CombineMeshes.CombineMesh(root, ["h3_hut_0"])[0];

        var renderer = root.GetComponent<MeshRenderer>()!;
        Assert.Equal([roof, wall], renderer.SharedMaterials);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(3, mesh.GetTriangles(0).Length);
        Assert.Equal(6, mesh.GetTriangles(1).Length);
        Assert.Equal(9, mesh.VertexCount);
    }

    /// <summary>
    /// A target that already has a renderer keeps it, and the result goes to a separate object
    /// named after the target. As the plain name and suffix 0 are taken, the next free one is 1.
    /// </summary>
    [Fact]
    public void CombineMeshes_TargetWithRendererAndNameTaken_CountsTheSuffixUp()
    {
        var root = new SceneObject("Keep");
        root.AddComponent<MeshFilter>().SharedMesh = Triangles(1);
        root.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture");
        // The references are dropped, but the objects stay in the scene and occupy the names.
        _ = new SceneObject("Keep_Merged");
        _ = new SceneObject("Keep_Merged_0");

        CombineMeshes.CombineMesh(root, null);

        Assert.NotNull(SceneObject.Find("Keep_Merged_1"));
        Assert.NotNull(SceneObject.Find("Keep_Merged_1")!.GetComponent<MeshFilter>()!.SharedMesh);
    }

    /// <summary>
    /// A scale of -1 on X reverses the turning direction of a triangle, so the combiner has to swap
    /// its index order. Unswapped, the cross product here would point to +Y for the mirrored part
    /// and to -Y for the normal one.
    /// </summary>
    [Fact]
    public void CombineMeshes_MirroredSource_KeepsItsFacesPointingOutwards()
    {
        var root = new SceneObject("Mirror");
        var normal = Part(root, "normal", Triangles(1), new Material("Unlit/Texture"));
        var mirrored = Part(root, "mirrored", Triangles(1), new Material("Unlit/Texture"));
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        _ = normal;

        var mesh = CombineMeshes.CombineMesh(root, null)[0];

        // The two parts use separate material instances, so the mirrored triangle lies alone in
        // sub-mesh 1 and the normal one in sub-mesh 0.
        var tris = mesh.GetTriangles(1);
        var v = mesh.Vertices;
        var face = Vector3.Cross(v[tris[1]] - v[tris[0]], v[tris[2]] - v[tris[0]]);
        var first = mesh.GetTriangles(0);
        var original = Vector3.Cross(v[first[1]] - v[first[0]], v[first[2]] - v[first[0]]);
        Assert.True(Math.Sign(face.Y) == Math.Sign(original.Y), "the mirrored triangle turned inside out");
    }

    /// <summary>
    /// Once a skinned source is present, the result is a skinned mesh, and the plain shield joins
    /// it with its own transform as a bone.
    /// </summary>
    [Fact]
    public void CombineMeshes_SkinnedSourcesSharingABone_MergeIntoOneSkinnedMeshWithTheBonesOnce()
    {
        var root = new SceneObject("Knight");
        var hip = new SceneObject("hip").Transform;
        hip.SetParent(root.Transform, false);
        var arm = new SceneObject("arm").Transform;
        arm.SetParent(hip, false);
        var cloth = new Material("Unlit/Texture");
        SceneObject Skinned(string name, Transform[] bones, int bone)
        {
            var go = new SceneObject(name);
            go.Transform.SetParent(root.Transform, false);
            var mesh = Triangles(1, name);
            // The object sits unrotated at the origin, so the bone's world-to-local matrix alone
            // serves as the bind pose.
            mesh.BindPoses = [.. bones.Select(b => b.WorldToLocalMatrix)];
            mesh.BoneWeights = [.. mesh.Vertices.Select(_ => new BoneWeight(bone, 1, 0, 0, 0, 0, 0, 0))];
            var r = go.AddComponent<SkinnedMeshRenderer>();
            r.SharedMesh = mesh;
            r.Bones = bones;
            r.SharedMaterial = cloth;
            return go;
        }

        Skinned("body", [hip], 0);
        // The hip is listed second here but first in the body, so bone indices cannot simply be
        // copied or shifted during the merge.
        Skinned("sleeve", [arm, hip], 0);
        var shield = Part(root, "shield", Triangles(1, "shield"), cloth);

        var mesh = CombineMeshes.CombineMesh(root, null)[0];

        var merged = root.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(mesh, merged.SharedMesh);
        // Bones appear in order of first use, and the shared hip only once.
        Assert.Equal([hip, arm, shield.Transform], merged.Bones);
        Assert.Equal(3, mesh.BindPoses.Length);
        // The sources all count from their own lists: the sleeve's bone 0 is the arm, which is
        // bone 1 in the merged list, and the shield's vertices follow its transform, bone 2.
        Assert.Equal([0, 0, 0, 1, 1, 1, 2, 2, 2], mesh.BoneWeights.Select(w => w.BoneIndex0));
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal([cloth], merged.SharedMaterials);
        Assert.Null(shield.GetComponent<MeshRenderer>());
    }

    /// <summary>
    /// An empty hierarchy is reported by an exception that reaches the caller, not by an empty
    /// result.
    /// </summary>
    [Fact]
    public void CombineMeshes_NothingToCombine_Throws()
    {
        var root = new SceneObject("Empty");

        var error = Assert.Throws<InvalidOperationException>(() => CombineMeshes.CombineMesh(root, null));

        Assert.Equal("No meshes found in children. There's nothing to combine.", error.Message);
    }

    [Fact]
    public void InspectTextureReadWrite_UnreadableTexture_LogsItsPath()
    {
        var root = new SceneObject("Town");
        var mid = new SceneObject("Block");
        mid.Transform.SetParent(root.Transform, false);
        Part(mid, "tower", Triangles(1), new Material("Unlit/Texture") { MainTexture = new Texture2D(4, 4) { IsReadable = false } });
        // Adding the component to an active root would combine at once, so the root is switched
        // off to test the inspection alone.
        root.SetActive(false);
        var combine = root.AddComponent<CombineMeshes>();

        combine.InspectTextureReadWrite();

        // The logged path runs from the topmost object down to the one using the unreadable
        // texture.
        Assert.True(runtime.Logged("不可读写:Town/Block/tower"));
    }

    /// <summary>
    /// The quad is built in the first frame, so the sizes can still be set after the component is
    /// added.
    /// </summary>
    [Fact]
    public void GridMesh_Start_BuildsTheQuadWithRepeatingCoordinatesAndACollider()
    {
        var go = new SceneObject("Ground");
        var grid = go.AddComponent<GridMesh>();
        grid.MapSizeX = 40;
        grid.MapSizeZ = 30;
        grid.Grid_Size_X = 4;
        grid.Gird_Size_Z = 3;

        runtime.Host.Step(0.02);

        var mesh = go.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal([Vector3.Zero, new(40, 0, 0), new(0, 0, 30), new(40, 0, 30)], mesh.Vertices);
        // The grid sizes are used directly as texture repeats, 4 across X and 3 across Z,
        // independent of the map's measurements.
        Assert.Equal([Vector2.Zero, new(4, 0), new(0, 3), new(4, 3)], mesh.Uv);
        Assert.Equal([0, 1, 2, 1, 3, 2], mesh.GetTriangles(0));
        Assert.NotNull(go.GetComponent<BoxCollider>());
        // The ray starts 5 above the ground and is 10 long, so it reaches the surface only if the
        // collider covers (10, 10).
        Assert.True(Physics.Raycast(new Ray(new Vector3(10, 5, 10), -Vector3.UnitY), 10));
    }

    /// <summary>
    /// The values are written again each frame: the order changed to 1 by hand is back at 7 after
    /// the next step.
    /// </summary>
    [Fact]
    public void MeshSorting_EveryFrame_SetsOrderAndLayer()
    {
        var go = new SceneObject("Flag");
        go.AddComponent<MeshRenderer>();
        var sorting = go.AddComponent<MeshSorting>();
        sorting.SortingOrder = 7;

        runtime.Host.Step(0.02);
        go.GetComponent<MeshRenderer>()!.SortingOrder = 1;
        runtime.Host.Step(0.02);

        Assert.Equal(7, go.GetComponent<MeshRenderer>()!.SortingOrder);
        Assert.Equal("Default", go.GetComponent<MeshRenderer>()!.SortingLayerName);
    }
}
