/*
 * Groups meshes into batches while keeping the back-to-front order wherever they overlap.
 * CanvasRenderLayer calls Clear, then for each mesh it draws, in list order, Place and at once
 * Append on the batch returned. Place looks up earlier meshes under the new bounds in the grid,
 * derives the lowest batch index allowed, and takes the first match from there or opens a new
 * batch at the end. Batches and cell lists are reused between rebuilds, so only the first used
 * entries of the batch list are live.
 */
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Orrery.Engine.UI.Core;

namespace Orrery.Engine.UI.Rendering;

/// <summary>
/// Merges meshes into as few draws as the content allows. A mesh joins the earliest batch with its texture,
/// material and clip that still draws after everything it overlaps; meshes that overlap nothing of another kind
/// thus share one draw however they interleave in the hierarchy. Overlaps are found through a coarse grid.
/// Main thread only.
/// </summary>
internal sealed class UIBatcher
{
    private const float CellSize = 128f;
    /// <summary>
    /// Positions beyond this many cells from the origin share the border cells. That adds
    /// comparisons but changes no result, because Place still tests the real bounds.
    /// </summary>
    private const int MaxCells = 64;
    private readonly List<Batch> batches = new();
    private readonly Dictionary<int, List<(Rect Bounds, int Batch)>> grid = new();
    private readonly Stack<List<(Rect, int)>> freeCells = new();
    private int used;

    public int Count => used;

    public Batch this[int index] => batches[index];

    public void Clear()
    {
        for (var i = 0; i < used; i++)
        {
            batches[i].Clear();
        }

        used = 0;
        foreach (var list in grid.Values)
        {
            // Emptied before being pooled, since Place fills a popped list without clearing it.
            list.Clear();
            freeCells.Push(list);
        }

        grid.Clear();
    }

    /// <summary>Adds a mesh already in screen space, with its screen bounds.</summary>
    public Batch Place(Texture2D? texture, Material? material, Rect? clip, Rect bounds)
    {
        // The lowest batch index this mesh may join without being drawn beneath something it
        // should cover.
        var lower = 0;
        CellRange(bounds, out var cx0, out var cy0, out var cx1, out var cy1);
        for (var cy = cy0; cy <= cy1; cy++)
        {
            for (var cx = cx0; cx <= cx1; cx++)
            {
                if (!grid.TryGetValue(Key(cx, cy), out var cell))
                {
                    continue;
                }

                foreach (var (other, index) in cell)
                {
                    // An entry can raise the limit to index + 1 at most, so the cheap comparison
                    // skips the overlap test when that would change nothing. A mesh met again in a
                    // second cell is harmless for the same reason.
                    if (index + 1 > lower && other.Overlaps(bounds))
                    {
                        // Within one batch triangles keep their append order, so an overlapped
                        // batch of the same kind can be joined, while another kind must be passed.
                        // Overlapping a different batch 2 gives 3; also overlapping a matching
                        // batch 4 gives 4.
                        var same = batches[index].Matches(texture, material, clip);
                        lower = Math.Max(lower, same ? index : index + 1);
                    }
                }
            }
        }

        var chosen = -1;
        for (var i = lower; i < used; i++)
        {
            if (batches[i].Matches(texture, material, clip))
            {
                chosen = i;
                break;
            }
        }

        if (chosen < 0)
        {
            if (used == batches.Count)
            {
                batches.Add(new Batch());
            }

            // Batches past used are leftovers from earlier rebuilds; Reset gives one its new
            // texture, material and clip before it is drawn into.
            chosen = used++;
            batches[chosen].Reset(texture, material, clip);
        }

        // Entered in each cell the bounds touch, so a later mesh sharing any of them finds this
        // one.
        for (var cy = cy0; cy <= cy1; cy++)
        {
            for (var cx = cx0; cx <= cx1; cx++)
            {
                var key = Key(cx, cy);
                if (!grid.TryGetValue(key, out var cell))
                {
                    cell = freeCells.Count > 0 ? freeCells.Pop() : new List<(Rect, int)>();
                    grid[key] = cell;
                }

                cell.Add((bounds, chosen));
            }
        }

        return batches[chosen];
    }

    private static void CellRange(Rect r, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(r.XMin);
        y0 = Cell(r.YMin);
        x1 = Cell(r.XMax);
        y1 = Cell(r.YMax);
    }

    /// <summary>
    /// Floor keeps the cells either side of zero apart: -10 falls in cell -1 and 10 in cell 0,
    /// where a plain cast would put both in 0. 300 falls in cell 2.
    /// </summary>
    private static int Cell(float v) => Math.Clamp((int)MathF.Floor(v / CellSize), -MaxCells, MaxCells);

    /// <summary>
    /// Shifts both coordinates to 0 to 128 and uses 129 as the stride, so no two cells share a key;
    /// cell (0, 0) becomes 64 * 129 + 64 = 8320.
    /// </summary>
    private static int Key(int x, int y) => ((x + MaxCells) * ((2 * MaxCells) + 1)) + y + MaxCells;
}

/// <summary>One draw: screen-space vertices and indices with one texture, material and clip.</summary>
internal sealed class Batch
{
    /// <summary>
    /// Only the first VertexCount entries are valid, and likewise IndexCount for the indices; the
    /// rest is spare room or old data.
    /// </summary>
    public Vertex[] Vertices = new Vertex[256];
    public int[] Indices = new int[384];
    public int VertexCount;
    public int IndexCount;

    public Texture2D? Texture { get; private set; }

    public Material? Material { get; private set; }

    public Rect? Clip { get; private set; }

    /// <summary>
    /// Rewinds the counts but keeps the arrays, so a reused batch retains the capacity it has grown
    /// to.
    /// </summary>
    public void Reset(Texture2D? texture, Material? material, Rect? clip)
    {
        Texture = texture;
        Material = material;
        Clip = clip;
        VertexCount = 0;
        IndexCount = 0;
    }

    public void Clear() => Reset(null, null, null);

    /// <summary>
    /// Textures and materials match by identity, so two equal but separate materials do not share a
    /// draw; clips match by value, and two nulls match.
    /// </summary>
    public bool Matches(Texture2D? texture, Material? material, Rect? clip) =>
        ReferenceEquals(Texture, texture) && ReferenceEquals(Material, material) && Clip == clip;

    /// <summary>
    /// A tint this near to white counts as white, which lets Append copy colours untouched;
    /// multiplying 255 by 0.9995 would truncate to 254.
    /// </summary>
    private static bool IsPlain(Color tint) => tint.R >= 0.999f && tint.G >= 0.999f && tint.B >= 0.999f && tint.A >= 0.999f;

    /// <summary>True when every vertex of <paramref name="mesh"/> would be appended with alpha 0 under <paramref name="tint"/>.</summary>
    public static bool IsInvisible(MeshBuffer mesh, Color tint)
    {
        var plain = IsPlain(tint);
        var v = mesh.Vertices;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // Must round exactly as Append does, or a visible mesh could be dropped: alpha 100
            // under a tint of 0.009 gives 0.9, which truncates to 0 in both places.
            if ((plain ? v[i].Color.A : (byte)(v[i].Color.A * tint.A)) != 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Appends a local mesh transformed by <paramref name="m"/>, its colours multiplied by <paramref name="tint"/>.</summary>
    public void Append(MeshBuffer mesh, in Matrix4x4 m, Color tint)
    {
        EnsureCapacity(VertexCount + mesh.VertexCount, IndexCount + mesh.IndexCount);
        // Taken before the loop advances VertexCount, because mesh indices count from the mesh's
        // own first vertex: with 4 vertices already present, index 2 becomes 6.
        var baseIndex = VertexCount;
        var src = mesh.Vertices;
        var plain = IsPlain(tint);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var v = src[i];
            v.Position = Vector3.Transform(v.Position, m);
            if (!plain)
            {
                v.Color = new Color32((byte)(v.Color.R * tint.R), (byte)(v.Color.G * tint.G), (byte)(v.Color.B * tint.B), (byte)(v.Color.A * tint.A));
            }

            Vertices[VertexCount++] = v;
        }

        var idx = mesh.Indices;
        for (var i = 0; i < mesh.IndexCount; i++)
        {
            Indices[IndexCount++] = idx[i] + baseIndex;
        }
    }

    private void EnsureCapacity(int vertices, int indices)
    {
        if (Vertices.Length < vertices)
        {
            // Doubling keeps repeated appends cheap, and the maximum covers a mesh that needs more
            // than double: 256 slots with 700 required become 700. The array is replaced, so take
            // spans over it only after the last Append.
            Array.Resize(ref Vertices, Math.Max(vertices, Vertices.Length * 2));
        }

        if (Indices.Length < indices)
        {
            Array.Resize(ref Indices, Math.Max(indices, Indices.Length * 2));
        }
    }
}
