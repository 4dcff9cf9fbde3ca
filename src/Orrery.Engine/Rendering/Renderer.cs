namespace Orrery.Engine.Rendering;

/// <summary>
/// A behaviour that draws. Renderers draw in order of <see cref="SortingOrder"/>, then creation order, after the
/// frame's updates. Main thread only.
/// </summary>
public abstract class Renderer : Behaviour
{
    public int SortingOrder;

    /// <summary>Draws this renderer.</summary>
    protected abstract void Render(IGraphicsDevice device);

    internal void InvokeRender(IGraphicsDevice device) => Render(device);

    protected override void OnEnabled() => SceneObject.Engine.Render.Add(this);

    protected override void OnDisabled() => SceneObject.Engine.Render.Remove(this);
}

/// <summary>A layer that draws after the scene renderers (the UI's canvases register one). Main thread only.</summary>
public interface IRenderLayer
{
    int Order { get; }

    void Render(IGraphicsDevice device);
}

/// <summary>The render phase: clears, draws every enabled renderer by order, then the registered layers.</summary>
public sealed class RenderPipeline
{
    private readonly OrreryEngine engine;
    private readonly List<Renderer> renderers = new();
    private readonly List<IRenderLayer> layers = new();
    private readonly List<Renderer> drawList = new();
    private readonly List<IRenderLayer> layerList = new();
    private bool sorted = true;

    internal RenderPipeline(OrreryEngine engine) => this.engine = engine;

    public Color ClearColor { get; set; } = new(0.09f, 0.11f, 0.15f, 1f);

    /// <summary>Draw calls of the last rendered frame.</summary>
    public int LastDrawCalls { get; private set; }

    public void AddLayer(IRenderLayer layer)
    {
        if (!layers.Contains(layer))
        {
            layers.Add(layer);
            layers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        }
    }

    public void RemoveLayer(IRenderLayer layer) => layers.Remove(layer);

    internal void Add(Renderer renderer)
    {
        renderers.Add(renderer);
        sorted = false;
    }

    internal void Remove(Renderer renderer) => renderers.Remove(renderer);

    internal void RenderFrame()
    {
        var device = engine.Device;
        device.BeginFrame(ClearColor);
        try
        {
            if (!sorted)
            {
                renderers.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.order.CompareTo(b.order));
                sorted = true;
            }

            // Drawn from copies (a renderer may be disabled while drawing), kept between frames to avoid garbage.
            drawList.Clear();
            drawList.AddRange(renderers);
            foreach (var renderer in drawList)
            {
                if (renderer.IsDestroyed || !renderer.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    renderer.InvokeRender(device);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, $"{renderer.GetType().Name}.Render");
                }
            }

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
        }
        finally
        {
            drawList.Clear();
            layerList.Clear();
            device.EndFrame();
            LastDrawCalls = device.DrawCallsThisFrame;
        }
    }
}
