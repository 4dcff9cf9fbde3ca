using System.Collections;
using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Physics;
using Orrery.Engine.Rendering;

/// <summary>Groups the enabled mesh renderers below an object by material, for the combine components. Main thread only.</summary>
internal static class MaterialGroups
{
    /// <summary>Per material (in first-use order) the instances of the renderers below <paramref name="root"/> that use it, in root space.</summary>
    public static List<(Material Material, List<MeshCombineUtility.MeshInstance> Instances)> Collect(SceneObject root, List<(MeshFilter Filter, Renderer Renderer)> taken)
    {
        var groups = new List<(Material, List<MeshCombineUtility.MeshInstance>)>();
        var toRoot = root.Transform.WorldToLocalMatrix;
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>())
        {
            var renderer = filter.GetComponent<MeshRenderer>();
            if (renderer is null || renderer is SkinnedMeshRenderer || !renderer.Enabled || filter.SharedMesh is not { } mesh)
            {
                continue;
            }

            var materials = renderer.SharedMaterials;
            for (var m = 0; m < materials.Length; m++)
            {
                if (materials[m] is not { } material)
                {
                    continue;
                }

                var instance = new MeshCombineUtility.MeshInstance
                {
                    mesh = mesh,
                    subMeshIndex = Math.Min(m, mesh.SubMeshCount - 1),
                    transform = filter.Transform.LocalToWorldMatrix * toRoot,
                };
                var index = groups.FindIndex(g => ReferenceEquals(g.Item1, material));
                if (index < 0)
                {
                    groups.Add((material, new List<MeshCombineUtility.MeshInstance>()));
                    index = groups.Count - 1;
                }

                groups[index].Item2.Add(instance);
            }

            taken.Add((filter, renderer));
        }

        return groups;
    }

    /// <summary>Shows <paramref name="mesh"/> with <paramref name="material"/> on the root itself (one material) or on a new child "Combined mesh".</summary>
    public static (SceneObject Holder, MeshFilter Filter, MeshRenderer Renderer) Place(SceneObject root, Mesh mesh, Material material, bool onRoot)
    {
        var holder = root;
        if (!onRoot)
        {
            holder = new SceneObject("Combined mesh");
            holder.Transform.SetParent(root.Transform, false);
            holder.Transform.LocalPosition = Vector3.Zero;
            holder.Transform.LocalRotation = Quaternion.Identity;
            holder.Transform.LocalScale = Vector3.One;
        }

        var filter = holder.GetComponent<MeshFilter>() ?? holder.AddComponent<MeshFilter>();
        var renderer = holder.GetComponent<MeshRenderer>() ?? holder.AddComponent<MeshRenderer>();
        filter.SharedMesh = mesh;
        renderer.SharedMaterial = material;
        renderer.Enabled = true;
        return (holder, filter, renderer);
    }
}

/// <summary>
/// When created, merges the meshes below it by material (into itself for one material, else into "Combined mesh"
/// children), disables the merged renderers, then packs the combined parts into one atlas mesh. Main thread only.
/// </summary>
public class CombineChildren : Behaviour
{
    public bool generateTriangleStrips = true;

    public List<MeshFilter> mfList = new();

    protected override void OnCreate()
    {
        var taken = new List<(MeshFilter Filter, Renderer Renderer)>();
        var groups = MaterialGroups.Collect(SceneObject, taken);
        foreach (var (_, renderer) in taken)
        {
            renderer.Enabled = false;
        }

        foreach (var (material, instances) in groups)
        {
            var mesh = MeshCombineUtility.Combine(instances, generateTriangleStrips);
            var placed = MaterialGroups.Place(SceneObject, mesh, material, groups.Count == 1);
            if (groups.Count > 1)
            {
                mfList.Add(placed.Filter);
            }
        }

        MeshCombineUtility.CombineMesh(SceneObject, mfList);
    }
}

/// <summary>
/// The material merge of <see cref="CombineChildren"/> with options: after a number of frames, destroying or
/// disabling the merged renderers, keeping the layer, shadows and a mesh collider, and no atlas step. Main thread only.
/// </summary>
public class CombineChildrenReinforce : Behaviour
{
    public int frameToWait;
    public bool generateTriangleStrips = true;
    public bool combineOnStart = true;
    public bool destroyAfterOptimized;
    public bool castShadow = true;
    public bool receiveShadow = true;
    public bool keepLayer = true;
    public bool addMeshCollider;

    protected override void OnStart()
    {
        if (combineOnStart && frameToWait == 0)
        {
            Combine();
        }
        else
        {
            StartTask(CombineLater());
        }
    }

    /// <summary>Runs <see cref="Combine"/> on every other such component below it, then stops this one.</summary>
    public void CallCombineOnAllChilds()
    {
        foreach (var other in GetComponentsInChildren<CombineChildrenReinforce>())
        {
            if (!ReferenceEquals(other, this))
            {
                other.Combine();
            }
        }

        combineOnStart = false;
        Enabled = false;
    }

    public void Combine()
    {
        var taken = new List<(MeshFilter Filter, Renderer Renderer)>();
        var groups = MaterialGroups.Collect(SceneObject, taken);
        foreach (var (filter, renderer) in taken)
        {
            if (destroyAfterOptimized && combineOnStart)
            {
                Destroy(filter.SceneObject);
            }
            else if (destroyAfterOptimized)
            {
                DestroyImmediate(renderer);
            }
            else
            {
                renderer.Enabled = false;
            }
        }

        foreach (var (material, instances) in groups)
        {
            var mesh = MeshCombineUtility.Combine(instances, generateTriangleStrips);
            var (holder, _, renderer) = MaterialGroups.Place(SceneObject, mesh, material, groups.Count == 1);
            if (keepLayer)
            {
                holder.Layer = SceneObject.Layer;
            }

            renderer.ShadowCastingMode = castShadow ? ShadowCastingMode.On : ShadowCastingMode.Off;
            renderer.ReceiveShadows = receiveShadow;
            if (addMeshCollider)
            {
                (holder.GetComponent<MeshCollider>() ?? holder.AddComponent<MeshCollider>()).SharedMesh = mesh;
            }
        }
    }

    private IEnumerator CombineLater()
    {
        for (var i = 0; i < frameToWait; i++)
        {
            yield return null;
        }

        if (combineOnStart)
        {
            Combine();
        }
    }
}

/// <summary>
/// At start, packs the main textures of every mesh below it into one atlas (with padding 10, keeping the shader)
/// and merges the meshes into one on its own object; merged children are deactivated. Main thread only.
/// </summary>
public class CombineMeshAndMaterials : Behaviour
{
    protected override void OnStart()
    {
        var filters = GetComponentsInChildren<MeshFilter>()
            .Where(f => f.SceneObject != SceneObject && f.SharedMesh is not null && f.GetComponent<MeshRenderer>() is not null)
            .ToList();
        if (filters.Count == 0)
        {
            return;
        }

        var materials = filters.Select(f => f.GetComponent<MeshRenderer>()!.SharedMaterial).ToList();
        var copies = materials.Select((m, i) => ("t" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
            m?.MainTexture is Texture2D { IsReadable: true } t ? MeshCombineUtility.CopyTexture(t, TextureFormat.ARGB32) : new Texture2D(4, 4, TextureFormat.ARGB32),
            Vector4.Zero)).ToList();
        var (atlas, rects) = MeshCombineUtility.Pack(copies, 10, TextureFormat.RGBA32);
        var first = materials.FirstOrDefault(m => m is not null);
        var merged = first is null ? new Material("Unlit/Texture") : new Material(first);
        merged.MainTexture = atlas;

        var toRoot = Transform.WorldToLocalMatrix;
        var instances = new List<MeshCombineUtility.MeshInstance>();
        for (var i = 0; i < filters.Count; i++)
        {
            var mesh = new Mesh(filters[i].SharedMesh!);
            var rect = rects[i];
            mesh.Uv = [.. mesh.Uv.Select(u => new Vector2(rect.X + (u.X * rect.Width), rect.Y + (u.Y * rect.Height)))];
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                instances.Add(new MeshCombineUtility.MeshInstance { mesh = mesh, subMeshIndex = s, transform = filters[i].Transform.LocalToWorldMatrix * toRoot });
            }

            filters[i].SceneObject.SetActive(false);
        }

        var filter = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        filter.SharedMesh = MeshCombineUtility.Combine(instances, false);
        renderer.SharedMaterial = merged;
        renderer.Enabled = true;
    }
}

/// <summary>Keeps its mesh renderer on a fixed sorting layer and order, every frame. Main thread only.</summary>
public class MeshSorting : Behaviour
{
    public int SortingOrder;
    public string SortLayerName = "Default";
    public MeshRenderer? render;

    protected override void OnCreate() => render = GetComponent<MeshRenderer>();

    protected override void OnUpdate()
    {
        if (render is null)
        {
            return;
        }

        render.SortingOrder = SortingOrder;
        render.SortingLayerName = SortLayerName;
    }
}

/// <summary>A ground quad of <see cref="MapSizeX"/> × <see cref="MapSizeZ"/> with a repeating grid texture and a box collider. Main thread only.</summary>
public class GridMesh : Behaviour
{
    public float MapSizeX = 100;
    public float MapSizeZ = 100;
    public float Grid_Size_X = 100;
    public float Gird_Size_Z = 100;
    public float RowX = 1;
    public float RowZ = 1;
    public Material? Material;

    protected override void OnStart()
    {
        var mesh = new Mesh { Name = "GridMesh" };
        mesh.Vertices = [Vector3.Zero, new(MapSizeX, 0, 0), new(0, 0, MapSizeZ), new(MapSizeX, 0, MapSizeZ)];
        mesh.Uv = [Vector2.Zero, new(Grid_Size_X, 0), new(0, Gird_Size_Z), new(Grid_Size_X, Gird_Size_Z)];
        mesh.SetTriangles([0, 1, 2, 1, 3, 2], 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        (GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>()).SharedMesh = mesh;
        (GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>()).SharedMaterial = Material;
        var box = GetComponent<BoxCollider>() ?? AddComponent<BoxCollider>();
        box.Center = new Vector3(MapSizeX / 2, 0, MapSizeZ / 2);
        box.Size = new Vector3(MapSizeX, 0, MapSizeZ);
    }
}
