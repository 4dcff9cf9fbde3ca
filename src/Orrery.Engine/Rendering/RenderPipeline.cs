using System.Buffers;
using System.Numerics;
using Orrery.Engine.Assets;

namespace Orrery.Engine.Rendering;

/// <summary>
/// The render phase: clears the window, draws every enabled camera in ascending depth (each into its target and
/// viewport, with its post-render hooks), then the registered layers (UI canvases, the immediate-mode GUI) over
/// everything. Without a camera, renderers draw in window pixels. Each renderer and layer has its own exception
/// barrier. Main thread only.
/// </summary>
public sealed class RenderPipeline
{
    private readonly OrreryEngine engine;
    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Camera> cameraList = new();
    private readonly List<IRenderLayer> layers = new();
    private readonly List<IRenderLayer> layerList = new();
    private readonly WorldBatcher batcher = new();
    private readonly RenderContext context;
    private Renderer[] drawList = new Renderer[64];
    private SortKey[] keys = new SortKey[64];
    private Renderer[] reorder = new Renderer[64];
    private int sortStamp;
    private RenderTexture? windowStandIn;

    internal RenderPipeline(OrreryEngine engine)
    {
        this.engine = engine;
        context = new RenderContext(engine.Device, batcher);
    }

    public Color ClearColor { get; set; } = new(0.09f, 0.11f, 0.15f, 1f);

    /// <summary>Draw calls of the last rendered frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Renderers drawn in the last frame, over all cameras (after culling).</summary>
    public int LastRenderersDrawn { get; private set; }

    public void AddLayer(IRenderLayer layer)
    {
        if (!layers.Contains(layer))
        {
            layers.Add(layer);
            layers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        }
    }

    public void RemoveLayer(IRenderLayer layer) => layers.Remove(layer);

    internal void Add(Renderer renderer) => renderers.Add(renderer);

    internal void Remove(Renderer renderer) => renderers.Remove(renderer);

    internal void AddCamera(Camera camera)
    {
        if (!cameras.Contains(camera))
        {
            cameras.Add(camera);
        }
    }

    internal void RemoveCamera(Camera camera) => cameras.Remove(camera);

    internal Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
            {
                if (c.IsActiveAndEnabled && c.SceneObject.Tag == "MainCamera" && (best is null || c.Depth < best.Depth))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    internal List<Camera> CamerasByDepth()
    {
        cameraList.Clear();
        foreach (var c in cameras)
        {
            if (c.IsActiveAndEnabled)
            {
                cameraList.Add(c);
            }
        }

        // Stable: cameras of equal depth keep the order they were enabled in.
        for (var i = 1; i < cameraList.Count; i++)
        {
            var c = cameraList[i];
            var j = i - 1;
            while (j >= 0 && cameraList[j].Depth > c.Depth)
            {
                cameraList[j + 1] = cameraList[j];
                j--;
            }

            cameraList[j + 1] = c;
        }

        return cameraList;
    }

    internal void RenderFrame()
    {
        var device = engine.Device;
        device.BeginFrame(FirstCameraClearsWindow() ? null : ClearColor);
        try
        {
            DrawEverything(device);
        }
        finally
        {
            device.EndFrame();
            LastDrawCalls = device.DrawCallsThisFrame;
        }
    }

    /// <summary>True when the first camera to draw covers the whole window and clears it to a colour.</summary>
    private bool FirstCameraClearsWindow()
    {
        var list = CamerasByDepth();
        if (list.Count == 0)
        {
            return false;
        }

        var first = list[0];
        return first.TargetTexture is null && !first.HasRenderImage && first.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox
            && first.Rect.X <= 0 && first.Rect.Y <= 0 && first.Rect.XMax >= 1 && first.Rect.YMax >= 1 && first.BackgroundColor.A >= 1;
    }

    /// <summary>
    /// Draws the whole game view (cameras, then layers) into <paramref name="target"/> instead of the window, now:
    /// what a screen capture takes. The window's content is untouched.
    /// </summary>
    public void RenderViewInto(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var device = engine.Device;
        using var state = device.SaveState();
        var previous = windowStandIn;
        windowStandIn = target;
        try
        {
            device.SetTarget(target);
            device.Clear(ClearColor, true);
            DrawEverything(device);
        }
        finally
        {
            windowStandIn = previous;
            target.Touch();
        }
    }

    /// <summary>The target a camera without a target texture draws into (the window, or a capture's stand-in).</summary>
    internal RenderTexture? WindowTarget => windowStandIn;

    private void DrawEverything(IGraphicsDevice device)
    {
        LastRenderersDrawn = 0;
        var list = CamerasByDepth();
        if (list.Count == 0)
        {
            device.SetTarget(windowStandIn);
            DrawRenderers(device, null);
        }
        else
        {
            // Copied: a hook may enable or disable cameras. Rented rather than made each frame, and per pass, as a
            // capture taken inside a camera's hook draws everything again while the outer pass is half done.
            var count = list.Count;
            var cameras = ArrayPool<Camera>.Shared.Rent(count);
            try
            {
                list.CopyTo(cameras);
                for (var i = 0; i < count; i++)
                {
                    RenderCamera(device, cameras[i]);
                }
            }
            finally
            {
                ArrayPool<Camera>.Shared.Return(cameras, clearArray: true);
            }
        }

        device.SetTarget(windowStandIn);
        layerList.Clear();
        layerList.AddRange(layers);
        foreach (var layer in layerList)
        {
            try
            {
                layer.Render(device);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{layer.GetType().Name}.Render");
            }
        }

        layerList.Clear();
        device.SetTarget(windowStandIn);
    }

    /// <summary>Renders one camera outside the frame's pass (a script's explicit render into a texture).</summary>
    internal void RenderCameraNow(Camera camera)
    {
        var device = engine.Device;
        using var state = device.SaveState();
        RenderCamera(device, camera);
    }

    private void RenderCamera(IGraphicsDevice device, Camera camera)
    {
        var target = camera.TargetTexture ?? windowStandIn;
        RenderTexture? hookSource = null;
        if (camera.HasRenderImage)
        {
            var width = target?.Width ?? device.Width;
            var height = target?.Height ?? device.Height;
            hookSource = RenderTexture.GetTemporary(width, height, 24);
        }

        try
        {
            device.SetTarget(hookSource ?? target);
            device.SetViewport(camera.PixelRect);
            switch (camera.ClearFlags)
            {
                case CameraClearFlags.SolidColor:
                case CameraClearFlags.Skybox:
                    device.Clear(camera.BackgroundColor, true);
                    break;
                case CameraClearFlags.Depth:
                    device.Clear(null, true);
                    break;
            }

            if (hookSource is not null && camera.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
            {
                // The hook's source starts from what the target already shows.
                Graphics.Blit(target, hookSource);
                device.SetTarget(hookSource);
                device.SetViewport(camera.PixelRect);
            }

            device.SetView(camera.ViewProjectionMatrix);
            DrawRenderers(device, camera);
            DrawCameraLayers(device, camera, hookSource ?? target);
            if (hookSource is not null)
            {
                hookSource.Touch();
                camera.InvokeRenderImage(hookSource, target, out _);
            }

            target?.Touch();
        }
        finally
        {
            if (hookSource is not null)
            {
                RenderTexture.ReleaseTemporary(hookSource);
            }

            device.SetTarget(windowStandIn);
        }
    }

    private void DrawCameraLayers(IGraphicsDevice device, Camera camera, RenderTexture? drawTarget)
    {
        device.SetViewport(new Rect(0, 0, drawTarget?.Width ?? device.Width, drawTarget?.Height ?? device.Height));
        device.SetPixelView();
        foreach (var layer in layers)
        {
            if (layer is not ICameraLayer cameraLayer)
            {
                continue;
            }

            try
            {
                cameraLayer.RenderForCamera(device, camera);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{layer.GetType().Name}.RenderForCamera");
            }
        }
    }

    private void DrawRenderers(IGraphicsDevice device, Camera? camera)
    {
        var count = 0;
        var mask = camera?.CullingMask ?? -1;
        var perspective = camera is { Orthographic: false };
        var eye = camera?.Transform.Position ?? Vector3.Zero;
        if (drawList.Length < renderers.Count)
        {
            drawList = new Renderer[renderers.Count * 2];
            keys = new SortKey[renderers.Count * 2];
        }

        foreach (var r in renderers)
        {
            if (r.IsDestroyed || !r.IsActiveAndEnabled || (mask & (1 << (r.SceneObject.Layer & 31))) == 0)
            {
                continue;
            }

            var distance = perspective ? -Vector3.DistanceSquared(r.SortPosition, eye) : 0f;
            keys[count] = new SortKey(r.SortingLayerValue, r.SortingOrder, distance, r.BatchKey, r.order);
            drawList[count++] = r;
        }

        if (!IsSorted(keys, count))
        {
            Array.Sort(keys, drawList, 0, count);
            KeepOrder(count);
        }

        context.SetCamera(camera);
        batcher.Begin(device);
        for (var i = 0; i < count; i++)
        {
            var renderer = drawList[i];
            drawList[i] = null!;
            try
            {
                renderer.Render(context);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{renderer.GetType().Name}.Render");
            }
        }

        batcher.Flush();
        LastRenderersDrawn += count;
    }

    private static bool IsSorted(SortKey[] sortKeys, int count)
    {
        for (var i = 1; i < count; i++)
        {
            if (sortKeys[i - 1].CompareTo(sortKeys[i]) > 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Stores the sorted order in the renderer list (the ones not drawn keep theirs, after), so the next frame
    /// finds its keys already in order and skips the sort while nothing changed.
    /// </summary>
    private void KeepOrder(int count)
    {
        sortStamp++;
        for (var i = 0; i < count; i++)
        {
            drawList[i].sortStamp = sortStamp;
        }

        var rest = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].sortStamp != sortStamp)
            {
                if (reorder.Length <= rest)
                {
                    Array.Resize(ref reorder, Math.Max(16, reorder.Length * 2));
                }

                reorder[rest++] = renderers[i];
            }
        }

        renderers.Clear();
        for (var i = 0; i < count; i++)
        {
            renderers.Add(drawList[i]);
        }

        for (var i = 0; i < rest; i++)
        {
            renderers.Add(reorder[i]);
            reorder[i] = null!;
        }
    }

    private readonly record struct SortKey(int Layer, int Order, float Distance, int Batch, long Created) : IComparable<SortKey>
    {
        public int CompareTo(SortKey other)
        {
            var c = Layer.CompareTo(other.Layer);
            if (c != 0)
            {
                return c;
            }

            c = Order.CompareTo(other.Order);
            if (c != 0)
            {
                return c;
            }

            c = Distance.CompareTo(other.Distance);
            if (c != 0)
            {
                return c;
            }

            c = Batch.CompareTo(other.Batch);
            return c != 0 ? c : Created.CompareTo(other.Created);
        }
    }
}
