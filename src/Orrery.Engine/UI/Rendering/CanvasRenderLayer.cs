using System.Numerics;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Core;

namespace Orrery.Engine.UI.Rendering;

/// <summary>
/// Draws every canvas after the scene: batches are rebuilt only in frames where something in the UI changed,
/// then each batch is one device draw. The headless device builds the same batches and only counts them.
/// Main thread only.
/// </summary>
internal sealed class CanvasRenderLayer(UISystem system) : IRenderLayer, ICameraLayer
{
    private readonly Dictionary<Canvas, UIBatcher> batchers = new(ReferenceEqualityComparer.Instance);

    public int Order => 1000;

    public int LastDrawCalls { get; private set; }

    public int LastBatchCount { get; private set; }

    /// <summary>Frames in which batches were rebuilt (diagnostics and tests).</summary>
    public long BatchRebuilds { get; private set; }

    private int cameraBatches;
    private int cameraCalls;

    /// <summary>A camera-mode canvas draws with its camera (into its target, in its depth order); others draw over everything.</summary>
    private static Camera? CameraOf(Canvas canvas) =>
        canvas.RootCanvas is { RenderMode: RenderMode.ScreenSpaceCamera, WorldCamera: Camera camera } && camera.IsActiveAndEnabled ? camera : null;

    public void RenderForCamera(IGraphicsDevice device, Camera camera)
    {
        var before = device.DrawCallsThisFrame;
        cameraBatches += Draw(device, camera);
        cameraCalls += device.DrawCallsThisFrame - before;
    }

    public void Render(IGraphicsDevice device)
    {
        var before = device.DrawCallsThisFrame;
        var batchCount = Draw(device, null) + cameraBatches;
        LastBatchCount = batchCount;
        LastDrawCalls = device.DrawCallsThisFrame - before + cameraCalls;
        cameraBatches = 0;
        cameraCalls = 0;
    }

    private int Draw(IGraphicsDevice device, Camera? camera)
    {
        if (system.TakeBatchesDirty())
        {
            RebuildBatches();
        }

        var batchCount = 0;
        var drawing = system.DrawingCanvases;
        for (var ci = 0; ci < drawing.Count; ci++)
        {
            var canvas = drawing[ci];
            if (!batchers.TryGetValue(canvas, out var batcher) || !ReferenceEquals(CameraOf(canvas), camera))
            {
                continue;
            }

            var callsBefore = device.DrawCallsThisFrame;
            for (var i = 0; i < batcher.Count; i++)
            {
                var b = batcher[i];
                if (b.IndexCount == 0)
                {
                    continue;
                }

                // The batch's material (a grayscale effect, say) draws it; batches were already split by material.
                device.SetMaterial(b.Material);
                device.DrawTriangles(b.Vertices.AsSpan(0, b.VertexCount), b.Indices.AsSpan(0, b.IndexCount), b.Texture, b.Clip);
                batchCount++;
            }

            device.SetMaterial(null);
            canvas.LastDrawCalls = device.DrawCallsThisFrame - callsBefore;
        }

        return batchCount;
    }

    private readonly List<Canvas> staleCanvases = new();

    private void RebuildBatches()
    {
        BatchRebuilds++;
        var canvases = system.DrawingCanvases;
        foreach (var known in batchers.Keys)
        {
            if (!canvases.Contains(known))
            {
                staleCanvases.Add(known);
            }
        }

        foreach (var stale in staleCanvases)
        {
            batchers.Remove(stale);
        }

        staleCanvases.Clear();
        for (var ci = 0; ci < canvases.Count; ci++)
        {
            var canvas = canvases[ci];
            if (!batchers.TryGetValue(canvas, out var batcher))
            {
                batcher = new UIBatcher();
                batchers[canvas] = batcher;
            }

            batcher.Clear();
            var list = system.GetDrawList(canvas);
            foreach (var (g, clip) in list.Items)
            {
                var mesh = g.Mesh;
                if (mesh.IndexCount == 0 || g.IsDestroyed)
                {
                    continue;
                }

                var m = g.Transform.LocalToWorldMatrix;
                var bounds = Bounds(mesh, m);
                if (clip is { } c)
                {
                    if (!c.Overlaps(bounds))
                    {
                        g.Culled = true;
                        continue;
                    }
                }

                g.Culled = false;
                var tint = g.CanvasRendererTint;
                var alpha = CanvasGroup.EffectiveAlpha(g.SceneObject) * g.CanvasRendererAlpha * tint.A;
                if (alpha <= 0f)
                {
                    continue;
                }

                // A mesh drawn fully transparent leaves the screen as it was (with the plain shaders both blend
                // modes add nothing at alpha 0), yet costs its whole area on a software rasteriser: an invisible
                // full-screen pointer catcher would double the frame's fill. It still catches the pointer.
                var tinted = tint with { A = alpha };
                if ((g.Material is null || g.Material.Shader.AlphaIsInputProduct) && Batch.IsInvisible(mesh, tinted))
                {
                    continue;
                }

                // Clips that hold the whole mesh are dropped, so clipped and unclipped neighbours can share a draw.
                var effectiveClip = clip is { } cr && Contains(cr, bounds) ? null : clip;
                batcher.Place(g.MainTexture, g.Material, effectiveClip, bounds).Append(mesh, m, tinted);
            }
        }
    }

    private static bool Contains(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin && inner.YMin >= outer.YMin && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    private static Rect Bounds(MeshBuffer mesh, in Matrix4x4 m)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var v = mesh.Vertices;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = Vector3.Transform(v[i].Position, m);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        return Rect.MinMax(x0, y0, x1, y1);
    }
}
