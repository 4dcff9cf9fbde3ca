namespace Orrery.Engine.UI.Core;

/// <summary>The stages of a canvas rebuild, in the order they run within one frame.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
}

/// <summary>Something the canvas rebuild calls at its stages: a layout root, a scroll view, a graphic.</summary>
public interface ICanvasElement
{
    /// <summary>Called once per stage the element was queued for.</summary>
    void Rebuild(CanvasUpdate executing);

    Transform Transform { get; }

    /// <summary>Called after every layout stage ran for this frame.</summary>
    void LayoutComplete();

    /// <summary>Called after every graphic stage ran for this frame.</summary>
    void GraphicUpdateComplete();

    bool IsDestroyed { get; }
}

/// <summary>
/// The queues of the layout and canvas rebuild phase: elements marked for layout rebuild run the three layout
/// stages (parents before children), then elements marked for graphic rebuild run the two render stages.
/// A layout mark made while layouts are rebuilding waits for the next frame. Main thread only.
/// </summary>
public sealed class CanvasUpdateRegistry
{
    private readonly List<ICanvasElement> layoutQueue = new();
    private readonly HashSet<ICanvasElement> layoutSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<ICanvasElement> deferredLayout = new();
    private readonly List<ICanvasElement> graphicQueue = new();
    private readonly HashSet<ICanvasElement> graphicSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<ICanvasElement> deferredGraphic = new();
    private readonly List<ICanvasElement> running = new();
    internal CanvasUpdateRegistry()
    {
    }

    /// <summary>The registry of the running engine.</summary>
    public static CanvasUpdateRegistry Instance => UISystem.For(OrreryEngine.Current).Registry;

    public bool IsRebuildingLayoutNow { get; private set; }

    public bool IsRebuildingGraphicsNow { get; private set; }

    /// <summary>True while the layout stages run (marks made now wait a frame).</summary>
    public static bool IsRebuildingLayout() => Instance.IsRebuildingLayoutNow;

    public static bool IsRebuildingGraphics() => Instance.IsRebuildingGraphicsNow;

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => Instance.TryRegisterLayout(element);

    /// <summary>Queues <paramref name="element"/> for the layout stages; false when it was queued already or is deferred to the next frame.</summary>
    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element) => Instance.TryRegisterLayout(element);

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => Instance.TryRegisterGraphic(element);

    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element) => Instance.TryRegisterGraphic(element);

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        var r = Instance;
        r.RemoveLayout(element);
        r.RemoveGraphic(element);
    }

    public static void UnRegisterCanvasElementForLayoutRebuild(ICanvasElement element) => Instance.RemoveLayout(element);

    public static void UnRegisterCanvasElementForGraphicRebuild(ICanvasElement element) => Instance.RemoveGraphic(element);

    public bool IsQueuedForLayout(ICanvasElement element) => layoutSet.Contains(element) || deferredLayout.Contains(element);

    public bool IsQueuedForGraphic(ICanvasElement element) => graphicSet.Contains(element) || deferredGraphic.Contains(element);

    internal bool TryRegisterLayout(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (IsRebuildingLayoutNow)
        {
            if (layoutSet.Contains(element) && !running.Contains(element))
            {
                return false;
            }

            if (!deferredLayout.Contains(element))
            {
                deferredLayout.Add(element);
            }

            return false;
        }

        if (!layoutSet.Add(element))
        {
            return false;
        }

        layoutQueue.Add(element);
        return true;
    }

    internal bool TryRegisterGraphic(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (IsRebuildingGraphicsNow)
        {
            if (!deferredGraphic.Contains(element))
            {
                deferredGraphic.Add(element);
            }

            return false;
        }

        if (!graphicSet.Add(element))
        {
            return false;
        }

        graphicQueue.Add(element);
        return true;
    }

    private void RemoveLayout(ICanvasElement element)
    {
        if (IsRebuildingLayoutNow)
        {
            return;
        }

        if (layoutSet.Remove(element))
        {
            layoutQueue.Remove(element);
        }

        deferredLayout.Remove(element);
    }

    private void RemoveGraphic(ICanvasElement element)
    {
        if (IsRebuildingGraphicsNow)
        {
            return;
        }

        if (graphicSet.Remove(element))
        {
            graphicQueue.Remove(element);
        }

        deferredGraphic.Remove(element);
    }

    /// <summary>Runs the queued layout stages, the clipping pass and the queued graphic stages.</summary>
    internal void PerformUpdate()
    {
        if (IsRebuildingLayoutNow || IsRebuildingGraphicsNow)
        {
            return;
        }

        IsRebuildingLayoutNow = true;
        try
        {
            running.Clear();
            running.AddRange(layoutQueue);
            running.RemoveAll(static e => !IsAlive(e));
            running.Sort(static (a, b) => Depth(a.Transform).CompareTo(Depth(b.Transform)));
            for (var stage = CanvasUpdate.Prelayout; stage <= CanvasUpdate.PostLayout; stage++)
            {
                foreach (var e in running)
                {
                    Run(e, stage);
                }
            }

            foreach (var e in running)
            {
                Run(e, LayoutCompleteStep);
            }

            layoutQueue.Clear();
            layoutSet.Clear();
            running.Clear();
        }
        finally
        {
            IsRebuildingLayoutNow = false;
        }

        IsRebuildingGraphicsNow = true;
        try
        {
            running.AddRange(graphicQueue);
            graphicQueue.Clear();
            graphicSet.Clear();
            running.RemoveAll(static e => !IsAlive(e));
            for (var stage = CanvasUpdate.PreRender; stage <= CanvasUpdate.LatePreRender; stage++)
            {
                foreach (var e in running)
                {
                    Run(e, stage);
                }
            }

            foreach (var e in running)
            {
                Run(e, GraphicCompleteStep);
            }

            running.Clear();
        }
        finally
        {
            IsRebuildingGraphicsNow = false;
        }

        // Marks made during this frame's rebuild run in the next frame's.
        foreach (var e in deferredLayout)
        {
            if (layoutSet.Add(e))
            {
                layoutQueue.Add(e);
            }
        }

        deferredLayout.Clear();
        foreach (var e in deferredGraphic)
        {
            if (graphicSet.Add(e))
            {
                graphicQueue.Add(e);
            }
        }

        deferredGraphic.Clear();
    }

    private static bool IsAlive(ICanvasElement e) => !e.IsDestroyed && (e is not Component c || c.IsAttached);

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            d++;
        }

        return d;
    }

    // Stand-ins for the two completion calls, so one guarded call serves every step without a delegate per element.
    private const CanvasUpdate LayoutCompleteStep = (CanvasUpdate)(-1);
    private const CanvasUpdate GraphicCompleteStep = (CanvasUpdate)(-2);

    private static void Run(ICanvasElement element, CanvasUpdate step)
    {
        try
        {
            switch (step)
            {
                case LayoutCompleteStep:
                    element.LayoutComplete();
                    break;
                case GraphicCompleteStep:
                    element.GraphicUpdateComplete();
                    break;
                default:
                    element.Rebuild(step);
                    break;
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"canvas rebuild of {element}");
        }
    }
}
