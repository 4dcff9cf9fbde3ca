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
/// What the engine draws with. Coordinates are window pixels with the origin at the bottom left. One frame is
/// <see cref="BeginFrame"/>, any number of draws, <see cref="EndFrame"/>. Main thread only.
/// </summary>
public interface IGraphicsDevice
{
    int Width { get; }

    int Height { get; }

    /// <summary>Draw calls issued since the last <see cref="BeginFrame"/>.</summary>
    int DrawCallsThisFrame { get; }

    void BeginFrame(Color clear);

    /// <summary>Draws indexed triangles with one texture (null: plain colour), clipped to <paramref name="clip"/> when given.</summary>
    void DrawTriangles(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Rect? clip);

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

    public void BeginFrame(Color clear)
    {
        DrawCallsThisFrame = 0;
        VerticesThisFrame = 0;
        DebugTextThisFrame.Clear();
    }

    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Rect? clip)
    {
        DrawCallsThisFrame++;
        VerticesThisFrame += vertices.Length;
    }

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
