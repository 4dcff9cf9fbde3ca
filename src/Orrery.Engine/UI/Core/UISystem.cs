using System.Runtime.CompilerServices;
using Orrery.Engine.UI.Rendering;

namespace Orrery.Engine.UI.Core;

/// <summary>
/// The UI state of one engine: its canvases, the rebuild queues, the draw order of graphics and the render layer.
/// Made on first use and hooked into that engine's rebuild phase and render pipeline. Main thread only.
/// </summary>
public sealed class UISystem
{
    private static readonly ConditionalWeakTable<OrreryEngine, UISystem> Systems = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> drawOrder = new();
    private readonly Dictionary<Canvas, CanvasDrawList> drawLists = new(ReferenceEqualityComparer.Instance);
    private bool orderDirty = true;
    private bool batchesDirty = true;

    private UISystem(OrreryEngine engine)
    {
        Engine = engine;
        Registry = new CanvasUpdateRegistry();
        Layer = new CanvasRenderLayer(this);
        engine.AddRebuildStep("ui", Rebuild);
        engine.Render.AddLayer(Layer);
    }

    public OrreryEngine Engine { get; }

    public CanvasUpdateRegistry Registry { get; }

    internal CanvasRenderLayer Layer { get; }

    /// <summary>Draw calls the UI issued in the last frame.</summary>
    public int LastDrawCalls => Layer.LastDrawCalls;

    /// <summary>Batches drawn in the last frame, for diagnostics.</summary>
    public int LastBatchCount => Layer.LastBatchCount;

    /// <summary>The enabled canvases.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    public static UISystem For(OrreryEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Systems.GetValue(engine, static e => new UISystem(e));
    }

    /// <summary>The UI state of the running engine.</summary>
    public static UISystem Current => For(OrreryEngine.Current);

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }

        MarkOrderDirty();
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        canvases.Remove(canvas);
        drawLists.Remove(canvas);
        MarkOrderDirty();
    }

    internal void MarkOrderDirty()
    {
        orderDirty = true;
        batchesDirty = true;
    }

    internal void MarkBatchesDirty() => batchesDirty = true;

    internal static void NotifyRectChanged(RectTransform rt)
    {
        if (rt.IsAttached && Systems.TryGetValue(rt.SceneObject.Engine, out var system))
        {
            system.batchesDirty = true;
        }
    }

    internal static void NotifyHierarchyChanged(RectTransform rt)
    {
        if (rt.IsAttached && Systems.TryGetValue(rt.SceneObject.Engine, out var system))
        {
            system.MarkOrderDirty();
        }
    }

    internal static void NotifyGraphicChanged(Graphic g)
    {
        if (Systems.TryGetValue(g.SceneObject.Engine, out var system))
        {
            system.batchesDirty = true;
        }
    }

    /// <summary>The canvases that draw, in draw order (camera and world canvases first, then overlays, each by sorting order).</summary>
    public IReadOnlyList<Canvas> DrawingCanvases
    {
        get
        {
            EnsureOrder();
            return drawOrder;
        }
    }

    /// <summary>The graphics of a drawing canvas in draw order (back to front), with their clip rectangles.</summary>
    internal CanvasDrawList GetDrawList(Canvas drawingCanvas)
    {
        EnsureOrder();
        if (!drawLists.TryGetValue(drawingCanvas, out var list))
        {
            list = new CanvasDrawList(drawingCanvas);
            drawLists[drawingCanvas] = list;
            list.Collect();
        }

        return list;
    }

    private List<Canvas>? rebuildWalk = new();

    private void EnsureOrder()
    {
        if (!orderDirty)
        {
            return;
        }

        orderDirty = false;
        drawOrder.Clear();
        foreach (var c in canvases)
        {
            if (c.IsActiveAndEnabled && ReferenceEquals(c.DrawingCanvas, c))
            {
                drawOrder.Add(c);
            }
        }

        drawOrder.Sort(static (a, b) =>
        {
            var ma = a.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            var mb = b.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            return ma != mb ? ma.CompareTo(mb) : a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
        });
        foreach (var list in drawLists.Values)
        {
            list.Collect();
        }

        foreach (var stale in drawLists.Keys.Where(k => !drawOrder.Contains(k)).ToList())
        {
            drawLists.Remove(stale);
        }
    }

    /// <summary>The layout and canvas rebuild step of the frame.</summary>
    private void Rebuild()
    {
        // Copied (a scaler's change may add or remove canvases) into a list kept for the next frame; a rebuild forced
        // from inside this one takes a list of its own.
        var walk = rebuildWalk ?? new List<Canvas>();
        rebuildWalk = null;
        walk.AddRange(canvases);
        try
        {
            foreach (var canvas in walk)
            {
                if (!canvas.IsActiveAndEnabled)
                {
                    continue;
                }

                canvas.GetComponent<CanvasScaler>()?.Apply();
                canvas.UpdateScreenRect();
            }
        }
        finally
        {
            walk.Clear();
            rebuildWalk = walk;
        }

        Registry.PerformUpdate();
    }

    internal void ForceUpdate() => Rebuild();

    /// <summary>Refreshes the draw lists and batches when anything changed; called by the render layer.</summary>
    internal bool TakeBatchesDirty()
    {
        EnsureOrder();
        if (!batchesDirty)
        {
            return false;
        }

        batchesDirty = false;
        foreach (var c in drawOrder)
        {
            GetDrawList(c).Collect();
        }

        return true;
    }
}
