using Orrery.Engine.Rendering;
using Raylib_cs;

namespace Orrery.Engine.Raylib;

/// <summary>
/// Vertex and index buffers the device fills with a whole batch at once and draws with one call per 65,536
/// vertices (the drawing library's 16-bit index limit). A ring of buffers keeps a draw from waiting for the GPU to
/// finish the one before. Main thread only, with the window's GL context current.
/// </summary>
internal sealed unsafe class RaylibStreamBuffers : IDisposable
{
    public const int MaxVerticesPerDraw = 65536;
    private const int Ring = 4;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private readonly uint[] arrays = new uint[Ring];
    private readonly uint[] vertexBuffers = new uint[Ring];
    private readonly uint[] indexBuffers = new uint[Ring];
    private readonly int[] vertexBytes = new int[Ring];
    private readonly int[] indexBytes = new int[Ring];
    private ushort[] indices = new ushort[6 * 1024];
    private uint quadIndexBuffer;
    private int next;

    /// <summary>Draws quads (four vertices each, around the quad) as triangles, in chunks of at most 16,384 quads.</summary>
    public int DrawQuads(ReadOnlySpan<Vertex> vertices)
    {
        EnsureQuadIndices();
        var calls = 0;
        const int chunkQuads = MaxVerticesPerDraw / 4;
        for (var start = 0; start + 3 < vertices.Length; start += chunkQuads * 4)
        {
            var quads = Math.Min(chunkQuads, (vertices.Length - start) / 4);
            var slot = Bind(vertices.Slice(start, quads * 4));
            Rlgl.EnableVertexBufferElement(quadIndexBuffer);
            Rlgl.DrawVertexArrayElements(0, quads * 6, null);
            calls++;
            _ = slot;
        }

        Rlgl.DisableVertexArray();
        return calls;
    }

    /// <summary>Draws indexed triangles of at most <see cref="MaxVerticesPerDraw"/> vertices in one call.</summary>
    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> triangleIndices)
    {
        var slot = Bind(vertices);
        if (indices.Length < triangleIndices.Length)
        {
            indices = new ushort[Math.Max(triangleIndices.Length, indices.Length * 2)];
        }

        for (var i = 0; i < triangleIndices.Length; i++)
        {
            indices[i] = (ushort)triangleIndices[i];
        }

        var bytes = triangleIndices.Length * sizeof(ushort);
        fixed (ushort* data = indices)
        {
            if (indexBytes[slot] < bytes)
            {
                if (indexBuffers[slot] != 0)
                {
                    Rlgl.UnloadVertexBuffer(indexBuffers[slot]);
                }

                indexBytes[slot] = Math.Max(bytes, 64 * 1024);
                indexBuffers[slot] = Rlgl.LoadVertexBufferElement(null, indexBytes[slot], true);
            }

            Rlgl.EnableVertexBufferElement(indexBuffers[slot]);
            Rlgl.UpdateVertexBufferElements(indexBuffers[slot], data, bytes, 0);
        }

        Rlgl.DrawVertexArrayElements(0, triangleIndices.Length, null);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Uploads the vertices into the next buffer of the ring and binds it with the engine's vertex layout.</summary>
    private int Bind(ReadOnlySpan<Vertex> vertices)
    {
        var slot = next;
        next = (next + 1) % Ring;
        if (arrays[slot] == 0)
        {
            arrays[slot] = Rlgl.LoadVertexArray();
        }

        Rlgl.EnableVertexArray(arrays[slot]);
        var bytes = vertices.Length * sizeof(Vertex);
        if (vertexBytes[slot] < bytes)
        {
            if (vertexBuffers[slot] != 0)
            {
                Rlgl.UnloadVertexBuffer(vertexBuffers[slot]);
            }

            vertexBytes[slot] = Math.Max(bytes, 256 * 1024);
            vertexBuffers[slot] = Rlgl.LoadVertexBuffer(null, vertexBytes[slot], true);
        }

        Rlgl.EnableVertexBuffer(vertexBuffers[slot]);
        fixed (Vertex* data = vertices)
        {
            Rlgl.UpdateVertexBuffer(vertexBuffers[slot], data, bytes, 0);
        }

        // The drawing library binds every shader's inputs to fixed locations: 0 position, 1 texture coordinate, 3 colour.
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, sizeof(Vertex), 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, sizeof(Vertex), 20);
        Rlgl.EnableVertexAttribute(3);
        return slot;
    }

    private void EnsureQuadIndices()
    {
        if (quadIndexBuffer != 0)
        {
            return;
        }

        var pattern = new ushort[MaxVerticesPerDraw / 4 * 6];
        for (var q = 0; q < MaxVerticesPerDraw / 4; q++)
        {
            var b = (ushort)(q * 4);
            pattern[(q * 6) + 0] = b;
            pattern[(q * 6) + 1] = (ushort)(b + 1);
            pattern[(q * 6) + 2] = (ushort)(b + 2);
            pattern[(q * 6) + 3] = b;
            pattern[(q * 6) + 4] = (ushort)(b + 2);
            pattern[(q * 6) + 5] = (ushort)(b + 3);
        }

        fixed (ushort* data = pattern)
        {
            quadIndexBuffer = Rlgl.LoadVertexBufferElement(data, pattern.Length * sizeof(ushort), false);
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < Ring; i++)
        {
            if (vertexBuffers[i] != 0)
            {
                Rlgl.UnloadVertexBuffer(vertexBuffers[i]);
            }

            if (indexBuffers[i] != 0)
            {
                Rlgl.UnloadVertexBuffer(indexBuffers[i]);
            }

            if (arrays[i] != 0)
            {
                Rlgl.UnloadVertexArray(arrays[i]);
            }
        }

        if (quadIndexBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(quadIndexBuffer);
        }

        Array.Clear(arrays);
        Array.Clear(vertexBuffers);
        Array.Clear(indexBuffers);
        quadIndexBuffer = 0;
    }
}
