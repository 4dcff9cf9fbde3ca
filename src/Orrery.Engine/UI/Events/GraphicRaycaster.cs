using System.Numerics;
using Orrery.Engine.UI.Core;

namespace Orrery.Engine.UI.Events;

/// <summary>
/// Finds the graphics of its canvas under a screen point, front-most first: raycast targets only, inside the
/// masks above them, and not under a canvas group that lets raycasts through. Main thread only.
/// </summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    private static readonly List<GraphicRaycaster> Active = new();

    /// <summary>The canvas this raycaster tests.</summary>
    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>Sorting order of the canvas, for ordering hits across canvases.</summary>
    public int SortOrderPriority => Canvas?.EffectiveSortingOrder ?? 0;

    internal static IReadOnlyList<GraphicRaycaster> All => Active;

    protected override void OnEnabled() => Active.Add(this);

    protected override void OnDisabled() => Active.Remove(this);

    protected override void OnDestroyed() => Active.Remove(this);

    /// <summary>Adds the hits at the pointer's position to <paramref name="results"/>, front-most first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Raycast(eventData.Position, results);
    }

    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled || !IsActiveAndEnabled)
        {
            return;
        }

        var system = UISystem.For(SceneObject.Engine);
        var list = system.GetDrawList(canvas.DrawingCanvas);
        var items = list.Items;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var (g, clip) = items[i];
            if (!g.RaycastTarget || g.IsDestroyed || !g.IsActiveAndEnabled || g.Mesh.IndexCount == 0 && g is not Image and not RawImage)
            {
                continue;
            }

            if (!canvas.Transform.IsChildOf(canvas.Transform) || !g.Transform.IsChildOf(canvas.Transform))
            {
                continue;
            }

            if (clip is { } c && !c.Contains(screenPoint))
            {
                continue;
            }

            if (!CanvasGroup.BlocksRaycastsAt(g.SceneObject) || !g.Raycast(screenPoint, null))
            {
                continue;
            }

            results.Add(new RaycastResult
            {
                SceneObject = g.SceneObject,
                Graphic = g,
                Module = this,
                Depth = g.Depth,
                SortingOrder = SortOrderPriority,
                ScreenPosition = screenPoint,
                Index = results.Count,
            });
        }
    }
}
