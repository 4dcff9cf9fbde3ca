using System.Runtime.InteropServices;
using Orrery.Engine.Rendering;
using Raylib_cs;

namespace Orrery.Engine.Raylib;

/// <summary>
/// Vertex and index buffers the device fills with a whole batch at once: triangles in one call of at most 65,536
/// vertices (the drawing library's 16-bit index limit), quads in calls of <see cref="ChunkQuads"/>. The n-th draw of a frame uses the n-th buffer set of the
/// frame before, and a draw whose vertices (and indices) are the same as that one's last frame is not uploaded
/// again: a scene that stands still sends nothing to the GPU but the draw calls. Main thread only, with the
/// window's GL context current.
/// </summary>
internal sealed unsafe class RaylibStreamBuffers : IDisposable
{
    public const int MaxVerticesPerDraw = 65536;

    /// <summary>Buffer sets kept at most; a frame with more draws reuses them from the first.</summary>
    private const int MaxSlots = 256;
    /// <summary>
    /// Quads per draw. On a software rasteriser, draws of 4,096 quads bin and shade faster than one of 16,384, and a
    /// flush after each full one starts the raster threads on it while the next is prepared; a batch of fewer quads
    /// stays one draw with no flush.
    /// </summary>
    private const int ChunkQuads = 4096;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private readonly List<Slot> slots = new();
    private ushort[] indices = new ushort[6 * 1024];
    private uint quadIndexBuffer;
    private int next;

    /// <summary>The GL library's flush (null where the library cannot be found: draws then run without it).</summary>
    private static readonly delegate* unmanaged<void> GlFlush = LoadFlush();

    /// <summary>Vertex (and index) uploads skipped since the device was made because the data had not changed.</summary>
    public long UploadsSkipped { get; private set; }

    /// <summary>Vertex (and index) uploads made since the device was made.</summary>
    public long Uploads { get; private set; }

    private sealed class Slot
    {
        public uint Array;
        public uint Vertices;
        public uint Indices;
        public int VertexBytes;
        public int IndexBytes;

        /// <summary>What the vertex buffer holds (valid for <see cref="VertexCount"/> vertices; -1: nothing known).</summary>
        public Vertex[] Shadow = [];
        public int VertexCount = -1;
        public ushort[] IndexShadow = [];
        public int IndexCount = -1;
    }

    /// <summary>Starts a frame: its draws take the buffer sets from the first again, in order.</summary>
    public void BeginFrame() => next = 0;

    /// <summary>Draws quads (four vertices each, around the quad) as triangles, in draws of at most <see cref="ChunkQuads"/> quads.</summary>
    public int DrawQuads(ReadOnlySpan<Vertex> vertices)
    {
        EnsureQuadIndices();
        var calls = 0;
        for (var start = 0; start + 3 < vertices.Length; start += ChunkQuads * 4)
        {
            var quads = Math.Min(ChunkQuads, (vertices.Length - start) / 4);
            Bind(vertices.Slice(start, quads * 4));
            Rlgl.EnableVertexBufferElement(quadIndexBuffer);
            Rlgl.DrawVertexArrayElements(0, quads * 6, null);
            if (quads == ChunkQuads && GlFlush is not null)
            {
                GlFlush();
            }

            calls++;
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

        var count = triangleIndices.Length;
        for (var i = 0; i < count; i++)
        {
            indices[i] = (ushort)triangleIndices[i];
        }

        var bytes = count * sizeof(ushort);
        if (slot.IndexBytes < bytes)
        {
            if (slot.Indices != 0)
            {
                Rlgl.UnloadVertexBuffer(slot.Indices);
            }

            slot.IndexBytes = Capacity(bytes);
            slot.Indices = Rlgl.LoadVertexBufferElement(null, slot.IndexBytes, true);
            slot.IndexCount = -1;
        }

        Rlgl.EnableVertexBufferElement(slot.Indices);
        var current = indices.AsSpan(0, count);
        if (slot.IndexCount == count && current.SequenceEqual(slot.IndexShadow.AsSpan(0, count)))
        {
            UploadsSkipped++;
        }
        else
        {
            fixed (ushort* data = indices)
            {
                Rlgl.UpdateVertexBufferElements(slot.Indices, data, bytes, 0);
            }

            Remember(ref slot.IndexShadow, current);
            slot.IndexCount = count;
            Uploads++;
        }

        Rlgl.DrawVertexArrayElements(0, count, null);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Binds the frame's next buffer set with the engine's vertex layout, uploading the vertices unless it holds them already.</summary>
    private Slot Bind(ReadOnlySpan<Vertex> vertices)
    {
        if (next == MaxSlots)
        {
            next = 0;
        }

        if (next == slots.Count)
        {
            slots.Add(new Slot());
        }

        var slot = slots[next++];
        if (slot.Array == 0)
        {
            slot.Array = Rlgl.LoadVertexArray();
        }

        Rlgl.EnableVertexArray(slot.Array);
        var bytes = vertices.Length * sizeof(Vertex);
        if (slot.VertexBytes < bytes)
        {
            if (slot.Vertices != 0)
            {
                Rlgl.UnloadVertexBuffer(slot.Vertices);
            }

            slot.VertexBytes = Capacity(bytes);
            slot.Vertices = Rlgl.LoadVertexBuffer(null, slot.VertexBytes, true);
            slot.VertexCount = -1;

            // The array keeps the layout with the buffer it was set for: set again only for a new buffer. The
            // drawing library binds every shader's inputs to fixed locations: 0 position, 1 texture coordinate, 3 colour.
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, sizeof(Vertex), 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(1, 2, GlFloat, false, sizeof(Vertex), 12);
            Rlgl.EnableVertexAttribute(1);
            Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, sizeof(Vertex), 20);
            Rlgl.EnableVertexAttribute(3);
        }

        if (slot.VertexCount == vertices.Length
            && MemoryMarshal.AsBytes(vertices).SequenceEqual(MemoryMarshal.AsBytes(slot.Shadow.AsSpan(0, vertices.Length))))
        {
            UploadsSkipped++;
            return slot;
        }

        fixed (Vertex* data = vertices)
        {
            Rlgl.UpdateVertexBuffer(slot.Vertices, data, bytes, 0);
        }

        Remember(ref slot.Shadow, vertices);
        slot.VertexCount = vertices.Length;
        Uploads++;
        return slot;
    }

    private static delegate* unmanaged<void> LoadFlush()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var flush)
            ? (delegate* unmanaged<void>)flush
            : null;
    }

    private static void Remember<T>(ref T[] shadow, ReadOnlySpan<T> data)
    {
        if (shadow.Length < data.Length)
        {
            shadow = new T[Math.Max(data.Length, shadow.Length * 2)];
        }

        data.CopyTo(shadow);
    }

    /// <summary>Buffer sizes go up in powers of two from 16 KB, so a batch that grows a little does not make a new buffer each frame.</summary>
    private static int Capacity(int bytes) => (int)Math.Max(16 * 1024, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)bytes));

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
        foreach (var slot in slots)
        {
            if (slot.Vertices != 0)
            {
                Rlgl.UnloadVertexBuffer(slot.Vertices);
            }

            if (slot.Indices != 0)
            {
                Rlgl.UnloadVertexBuffer(slot.Indices);
            }

            if (slot.Array != 0)
            {
                Rlgl.UnloadVertexArray(slot.Array);
            }
        }

        slots.Clear();
        if (quadIndexBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(quadIndexBuffer);
        }

        quadIndexBuffer = 0;
    }
}
