using System.Numerics;
using Orrery.Engine.Assets;

namespace Orrery.Engine.Rendering;

/// <summary>
/// A behaviour that draws in the world. Renderers draw by sorting layer, then <see cref="SortingOrder"/>, then
/// (for a perspective camera) farthest first, then grouped by texture and material so that neighbours share a
/// draw, then in creation order. A camera draws the renderers on the layers of its culling mask; with no camera
/// at all, renderers draw in window pixels (one world unit a pixel, sprites at their pixel size). Main thread only.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] sharedMaterials = [];
    private readonly HashSet<Material> ownInstances = new(ReferenceEqualityComparer.Instance);
    private string sortingLayerName = "Default";

    public int SortingOrder;

    /// <summary>The render pipeline's mark of the last sort that placed this renderer.</summary>
    internal int sortStamp;

    internal int SortingLayerValue { get; private set; }

    public string SortingLayerName
    {
        get => sortingLayerName;
        set
        {
            sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value;
            SortingLayerValue = SortingLayer.GetLayerValueFromName(sortingLayerName);
        }
    }

    public int SortingLayerID
    {
        get => SortingLayerValue;
        set => SortingLayerName = SortingLayer.IDToName(value);
    }

    /// <summary>The first shared material (null draws with the default).</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0)
            {
                sharedMaterials = [value];
            }
            else
            {
                sharedMaterials[0] = value;
            }
        }
    }

    /// <summary>The shared materials, one per sub-mesh (a copy of the array; set it whole).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set => sharedMaterials = (Material?[])(value ?? []).Clone();
    }

    /// <summary>
    /// This renderer's own instance of its first material: the first read copies the shared material, and the
    /// copy replaces it here only, so changes do not reach other renderers. The instance is destroyed with the renderer.
    /// </summary>
    public Material Material
    {
        get
        {
            if (sharedMaterials.Length == 0)
            {
                sharedMaterials = [null];
            }

            sharedMaterials[0] = Instance(sharedMaterials[0]);
            return sharedMaterials[0]!;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Own instances of every material (see <see cref="Material"/>).</summary>
    public Material[] Materials
    {
        get
        {
            for (var i = 0; i < sharedMaterials.Length; i++)
            {
                sharedMaterials[i] = Instance(sharedMaterials[i]);
            }

            return sharedMaterials.Select(m => m!).ToArray();
        }
        set => SharedMaterials = value;
    }

    /// <summary>Whether <paramref name="material"/> is an instance this renderer made.</summary>
    public bool OwnsMaterial(Material? material) => material is not null && ownInstances.Contains(material);

    private Material Instance(Material? shared)
    {
        if (shared is not null && ownInstances.Contains(shared) && !shared.IsDestroyed)
        {
            return shared;
        }

        var copy = shared is null || shared.IsDestroyed ? new Material(BuiltinShaders.UnlitTexture) : new Material(shared) { Name = shared.Name + " (Instance)" };
        ownInstances.Add(copy);
        return copy;
    }

    internal Material? MaterialAt(int index) => sharedMaterials.Length == 0 ? null : sharedMaterials[Math.Min(index, sharedMaterials.Length - 1)];

    /// <summary>The point used to order renderers by distance.</summary>
    protected internal virtual Vector3 SortPosition => Transform.Position;

    /// <summary>An identity for grouping: renderers with the same key are likely to share a draw.</summary>
    protected internal virtual int BatchKey => SharedMaterial?.GetHashCode() ?? 0;

    /// <summary>Adds this renderer's geometry to the context's batcher (or draws directly after a flush).</summary>
    protected internal abstract void Render(RenderContext context);

    protected override void OnEnabled() => SceneObject.Engine.Render.Add(this);

    protected override void OnDisabled() => SceneObject.Engine.Render.Remove(this);

    protected override void OnDestroyed()
    {
        foreach (var m in ownInstances)
        {
            m.IsDestroyed = true;
        }

        ownInstances.Clear();
    }
}

/// <summary>What a renderer draws with: the device, the batcher and the camera (null in the window-pixel view).</summary>
public sealed class RenderContext
{
    internal RenderContext(IGraphicsDevice device, WorldBatcher batcher)
    {
        Device = device;
        Batcher = batcher;
    }

    public IGraphicsDevice Device { get; }

    public WorldBatcher Batcher { get; }

    public Camera? Camera { get; private set; }

    /// <summary>World directions of the view's right and up (billboards face the camera with them).</summary>
    public Vector3 Right { get; private set; } = Vector3.UnitX;

    public Vector3 Up { get; private set; } = Vector3.UnitY;

    /// <summary>World size of one sprite pixel: 1 / pixels-per-unit under a camera, 1 in the window-pixel view.</summary>
    public float SpriteScale(float pixelsPerUnit) => Camera is null ? 1f : 1f / (pixelsPerUnit > 0 ? pixelsPerUnit : 100f);

    internal void SetCamera(Camera? camera)
    {
        Camera = camera;
        if (camera is null)
        {
            Right = Vector3.UnitX;
            Up = Vector3.UnitY;
        }
        else
        {
            var rotation = camera.Transform.Rotation;
            Right = Vector3.Transform(Vector3.UnitX, rotation);
            Up = Vector3.Transform(Vector3.UnitY, rotation);
        }
    }
}

/// <summary>A layer that draws after the cameras (the UI's canvases register one). Main thread only.</summary>
public interface IRenderLayer
{
    int Order { get; }

    void Render(IGraphicsDevice device);
}

/// <summary>A layer that also draws inside camera passes (camera-mode UI canvases): after the camera's renderers, in target pixels.</summary>
public interface ICameraLayer
{
    void RenderForCamera(IGraphicsDevice device, Camera camera);
}
