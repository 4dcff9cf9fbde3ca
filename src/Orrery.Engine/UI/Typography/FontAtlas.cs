using Orrery.Engine.Assets;

namespace Orrery.Engine.UI.Typography;

/// <summary>
/// One texture of a font holding rasterised glyphs, packed in shelves from the top. The bottom-left texels stay
/// transparent so a UV of (0, 0) draws nothing (placeholder quads use it). Main thread only.
/// </summary>
internal sealed class FontAtlas
{
    private const int Padding = 1;
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    public FontAtlas(int size, string name)
    {
        Size = size;
        Texture = new Texture2D(size, size) { Name = name, FilterMode = FilterMode.Bilinear };
        Clear();
    }

    public int Size { get; }

    public Texture2D Texture { get; }

    public void Clear()
    {
        Texture.Fill(new Color32(255, 255, 255, 0));
        Texture.Apply();
        shelfX = Padding;
        shelfY = Padding;
        shelfHeight = 0;
    }

    /// <summary>Copies a coverage bitmap in; returns its pixel rectangle from the top left, or null when the page is full.</summary>
    public (int X, int Y)? Add(int width, int height, ReadOnlySpan<byte> coverage)
    {
        if (width <= 0 || height <= 0)
        {
            return (0, 0);
        }

        if (shelfX + width + Padding > Size)
        {
            shelfX = Padding;
            shelfY += shelfHeight + Padding;
            shelfHeight = 0;
        }

        // The last rows are kept free for the transparent texel at UV (0, 0).
        if (width + (2 * Padding) > Size || shelfY + height + Padding > Size - 2)
        {
            return null;
        }

        var x = shelfX;
        var y = shelfY;
        for (var row = 0; row < height; row++)
        {
            for (var col = 0; col < width; col++)
            {
                // Texture rows count from the bottom in SetPixel.
                Texture.SetPixel(x + col, Size - 1 - (y + row), new Color32(255, 255, 255, coverage[(row * width) + col]));
            }
        }

        shelfX += width + Padding;
        shelfHeight = Math.Max(shelfHeight, height);
        return (x, y);
    }
}
