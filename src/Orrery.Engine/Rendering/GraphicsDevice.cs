using System.Numerics;
using System.Runtime.InteropServices;
using Orrery.Engine.Assets;

namespace Orrery.Engine.Rendering;

/// <summary>One vertex of a 2D mesh: position in window pixels (origin bottom left, y up), texture coordinate (v up) and colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color32 Color;

    public Vertex(Vector3 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>
/// What the engine draws with. One frame is <see cref="BeginFrame"/>, any number of draws, <see cref="EndFrame"/>.
/// Draws go to the current target (the window, or a render texture) inside its viewport, in the current view:
/// the pixel view (target pixels, origin at the bottom left, y up) after <see cref="BeginFrame"/>,
/// <see cref="SetTarget"/> and <see cref="SetPixelView"/>, or a camera's view-projection after <see cref="SetView"/>.
/// Main thread only.
/// </summary>
public interface IGraphicsDevice
{
    int Width { get; }

    int Height { get; }

    /// <summary>Draw calls issued since the last <see cref="BeginFrame"/>.</summary>
    int DrawCallsThisFrame { get; }

    /// <summary>Starts a frame on the window, cleared to <paramref name="clear"/> (null: left as it is, when a camera clears it anyway).</summary>
    void BeginFrame(Color? clear);

    /// <summary>Draws indexed triangles with one texture (null: plain colour), clipped to <paramref name="clip"/> (target pixels) when given.</summary>
    void DrawTriangles(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Rect? clip);

    /// <summary>Draws quads of four vertices each (corners in order around the quad) with one texture.</summary>
    void DrawQuads(ReadOnlySpan<Vertex> vertices, Texture? texture);

    /// <summary>Sends the next draws to <paramref name="target"/> (null: the window), with the whole target as viewport and the pixel view.</summary>
    void SetTarget(RenderTexture? target);

    /// <summary>Limits the next draws to a rectangle of the target, in pixels from its bottom left.</summary>
    void SetViewport(Rect pixels);

    /// <summary>Draws from now on take world positions, mapped by <paramref name="viewProjection"/> (row vectors) to the viewport.</summary>
    void SetView(in System.Numerics.Matrix4x4 viewProjection);

    /// <summary>Draws from now on take target pixels again.</summary>
    void SetPixelView();

    /// <summary>Clears the viewport to a colour (when given) and the depth buffer (when asked).</summary>
    void Clear(Color? color, bool depth);

    /// <summary>The shader and properties of the next draws; null is the plain textured and coloured default.</summary>
    void SetMaterial(Material? material);

    /// <summary>Whether the next draws test and write depth (opaque meshes) or draw over (sprites, particles, UI).</summary>
    void SetDepthTest(bool enabled);

    /// <summary>Whether the next draws blend with the target (false: they replace it, as blits do).</summary>
    void SetBlending(bool enabled);

    /// <summary>Saves target, viewport, view, material, depth and blending; disposing puts them back.</summary>
    IDisposable SaveState();

    /// <summary>What the current target holds: its size and RGBA pixels, rows from the top; null when the device keeps no pixels.</summary>
    (int Width, int Height, byte[] Rgba)? ReadPixels();

    /// <summary>Draws text with the device's built-in font (diagnostics and the demo only).</summary>
    void DrawDebugText(string text, Vector2 position, int fontSize, Color color);

    void EndFrame();

    /// <summary>Saves what the last frame showed as a PNG; false when the device cannot.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>A device that draws nothing but counts draw calls; headless hosts use it.</summary>
public sealed class NullGraphicsDevice(int width, int height) : IGraphicsDevice
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public int DrawCallsThisFrame { get; private set; }

    public int VerticesThisFrame { get; private set; }

    public List<string> DebugTextThisFrame { get; } = new();

    public void BeginFrame(Color? clear)
    {
        DrawCallsThisFrame = 0;
        VerticesThisFrame = 0;
        DebugTextThisFrame.Clear();
        Draws.Clear();
        SetTarget(null);
        material = null;
    }

    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Rect? clip)
    {
        DrawCallsThisFrame++;
        VerticesThisFrame += vertices.Length;
        Draws.Add(new DrawRecord(Target, texture, material, vertices.Length, indices.Length / 3));
    }

    public void DrawQuads(ReadOnlySpan<Vertex> vertices, Texture? texture)
    {
        if (vertices.Length < 4)
        {
            return;
        }

        DrawCallsThisFrame++;
        VerticesThisFrame += vertices.Length;
        Draws.Add(new DrawRecord(Target, texture, material, vertices.Length, vertices.Length / 2));
    }

    /// <summary>One draw of the current frame, as a test sees it.</summary>
    public readonly record struct DrawRecord(RenderTexture? Target, Texture? Texture, Material? Material, int Vertices, int Triangles);

    /// <summary>The draws of the frame so far (cleared by <see cref="BeginFrame"/>).</summary>
    public List<DrawRecord> Draws { get; } = new();

    private Material? material;

    public RenderTexture? Target { get; private set; }

    public Rect Viewport { get; private set; }

    /// <summary>The view-projection of the last <see cref="SetView"/>, null in the pixel view.</summary>
    public System.Numerics.Matrix4x4? View { get; private set; }

    public void SetTarget(RenderTexture? target)
    {
        Target = target;
        Viewport = new Rect(0, 0, target?.Width ?? Width, target?.Height ?? Height);
        View = null;
    }

    public void SetViewport(Rect pixels) => Viewport = pixels;

    public void SetView(in System.Numerics.Matrix4x4 viewProjection) => View = viewProjection;

    public void SetPixelView() => View = null;

    public void Clear(Color? color, bool depth)
    {
    }

    public void SetMaterial(Material? material) => this.material = material;

    public void SetDepthTest(bool enabled)
    {
    }

    public void SetBlending(bool enabled)
    {
    }

    public IDisposable SaveState()
    {
        var (target, viewport, view, saved) = (Target, Viewport, View, material);
        return new Restore(() =>
        {
            Target = target;
            Viewport = viewport;
            View = view;
            material = saved;
        });
    }

    private sealed class Restore(Action action) : IDisposable
    {
        public void Dispose() => action();
    }

    /// <summary>A headless device keeps no pixels.</summary>
    public (int Width, int Height, byte[] Rgba)? ReadPixels() => null;

    public void DrawDebugText(string text, Vector2 position, int fontSize, Color color)
    {
        DrawCallsThisFrame++;
        DebugTextThisFrame.Add(text);
    }

    public void EndFrame()
    {
    }

    public bool SaveScreenshot(string path) => false;
}
