using System.Numerics;
using Orrery.Engine;

namespace Velmora.Rich;

/// <summary>An inline sprite of a rich text: its placeholder quad in the text mesh and where it was drawn.</summary>
public sealed class SpriteTagInfo
{
    /// <summary>First vertex of the placeholder quad in the text mesh.</summary>
    public int Index;

    public string spriteName = string.Empty;

    /// <summary>World positions of the quad's corners (top left, top right, bottom right, bottom left).</summary>
    public Vector3[] Pos = new Vector3[4];

    public Vector2[] UVs = new Vector2[4];

    public int NewIndex;
}

/// <summary>A link of a rich text: its glyph vertices and the rectangles a click hits, one per line it spans.</summary>
public sealed class HrefInfo
{
    public int Id;

    /// <summary>First vertex of the link's first glyph.</summary>
    public int StartIndex;

    /// <summary>Last vertex of the link's last glyph.</summary>
    public int EndIndex;

    public string Name = string.Empty;

    public string HrefValue = string.Empty;

    /// <summary>Rectangles in the text's local space.</summary>
    public List<Rect> Boxes { get; } = new();
}

/// <summary>The quads one sprite graphic draws: every occurrence of its sprite in the text.</summary>
public sealed class MeshInfo
{
    public List<Vector3> Vertices { get; private set; } = null!;

    public List<Vector2> UVs { get; private set; } = null!;

    public List<Color> Colors { get; private set; } = null!;

    public List<int> Triangles { get; private set; } = null!;

    public bool visable = true;

    public bool listsInitalized;

    public string tag = string.Empty;

    /// <summary>Takes the lists from the pools on first use, then empties them.</summary>
    public void Reset()
    {
        if (!listsInitalized)
        {
            Vertices = ListPool<Vector3>.Get();
            UVs = ListPool<Vector2>.Get();
            Colors = ListPool<Color>.Get();
            Triangles = ListPool<int>.Get();
            listsInitalized = true;
        }

        Vertices.Clear();
        UVs.Clear();
        Colors.Clear();
        Triangles.Clear();
    }

    /// <summary>Returns the lists to the pools.</summary>
    public void Release()
    {
        if (!listsInitalized)
        {
            return;
        }

        ListPool<Vector3>.Release(Vertices);
        ListPool<Vector2>.Release(UVs);
        ListPool<Color>.Release(Colors);
        ListPool<int>.Release(Triangles);
        listsInitalized = false;
    }
}

/// <summary>Letter-spacing line record: the vertices of one line of glyph quads.</summary>
public struct Line(int startVertexIndex, int endVertexIndex, int vertexCount)
{
    public int _startVertexIndex = startVertexIndex;
    public int _endVertexIndex = endVertexIndex;
    public int _vertexCount = vertexCount;
}

public enum HorizontalAligmentType
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>A shared configuration record for rich texts (the component itself does not read it).</summary>
public sealed class RichTextAsset
{
    public float spriteSize = 14;

    public Orrery.Engine.UI.Typography.Font? defaultFont;

    public List<string> m_spriteNameList { get; } = new();

    public Orrery.Engine.Assets.SpriteAtlas? SpriteAtlas;

    public Orrery.Engine.Assets.Sprite[] GetSprites() => SpriteAtlas?.GetSprites() ?? [];
}

/// <summary>Released objects kept for reuse; a reused object keeps its old values until they are overwritten.</summary>
internal static class Pool<T>
    where T : class, new()
{
    [ThreadStatic] private static Stack<T>? stack;

    public static T Get() => (stack ??= new Stack<T>()).TryPop(out var item) ? item : new T();

    public static void Release(T item) => (stack ??= new Stack<T>()).Push(item);
}

internal static class ListPool<T>
{
    [ThreadStatic] private static Stack<List<T>>? stack;

    public static List<T> Get() => (stack ??= new Stack<List<T>>()).TryPop(out var list) ? list : new List<T>();

    public static void Release(List<T> list)
    {
        list.Clear();
        (stack ??= new Stack<List<T>>()).Push(list);
    }
}
