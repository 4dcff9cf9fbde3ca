using System.Numerics;
using Orrery.Engine.Assets;

namespace Orrery.Engine.UI;

/// <summary>
/// Named sprites on one texture, so everything drawn from it can share a draw call. Sprites handed out are
/// copies named "name(Clone)", as callers of atlases expect. Main thread only.
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture2D texture)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
    }

    public Texture2D Texture { get; }

    public int SpriteCount => sprites.Count;

    public IEnumerable<string> SpriteNames => sprites.Keys;

    /// <summary>Adds a sprite covering <paramref name="rect"/> (pixels from the bottom left) with nine-slice borders.</summary>
    public Sprite Add(string spriteName, Rect rect, Vector4 border = default, Vector2? pivot = null)
    {
        var sprite = new Sprite(Texture, rect, pivot ?? new Vector2(0.5f, 0.5f), 100f, border) { Name = spriteName };
        sprites[spriteName] = sprite;
        return sprite;
    }

    /// <summary>The sprite named <paramref name="spriteName"/> (named with "(Clone)"), or null.</summary>
    public Sprite? GetSprite(string spriteName) =>
        sprites.TryGetValue(spriteName, out var s) ? new Sprite(s.Texture, s.Rect, s.Pivot, s.PixelsPerUnit, s.Border) { Name = spriteName + "(Clone)" } : null;

    /// <summary>Every sprite, each named with "(Clone)".</summary>
    public Sprite[] GetSprites() => sprites.Keys.Select(n => GetSprite(n)!).ToArray();

    /// <summary>
    /// Packs images into one atlas texture in rows, with <paramref name="padding"/> pixels between them.
    /// Throws when they do not fit <paramref name="maxSize"/>.
    /// </summary>
    public static SpriteAtlas Pack(string name, IReadOnlyList<(string Name, Texture2D Image, Vector4 Border)> images, int padding = 2, int maxSize = 4096)
    {
        ArgumentNullException.ThrowIfNull(images);
        var size = 64;
        List<(int X, int Y)>? places = null;
        while (size <= maxSize && (places = TryPlace(images, padding, size)) is null)
        {
            size *= 2;
        }

        if (places is null)
        {
            throw new ArgumentException($"The images do not fit an atlas of {maxSize} pixels.", nameof(images));
        }

        var texture = new Texture2D(size, size) { Name = name };
        var atlas = new SpriteAtlas(name, texture);
        for (var i = 0; i < images.Count; i++)
        {
            var (spriteName, image, border) = images[i];
            var (x, y) = places[i];
            texture.SetPixels(x, y, image.Width, image.Height, image.GetPixels());
            Extrude(texture, x, y, image.Width, image.Height, padding / 2);
            atlas.Add(spriteName, new Rect(x, y, image.Width, image.Height), border);
        }

        texture.Apply();
        return atlas;
    }

    /// <summary>Repeats an image's edge pixels into the padding, so filtering at its edges does not fade into neighbours.</summary>
    private static void Extrude(Texture2D texture, int x, int y, int w, int h, int amount)
    {
        for (var k = 1; k <= amount; k++)
        {
            for (var i = -k; i < w + k; i++)
            {
                var cx = Math.Clamp(i, 0, w - 1);
                texture.SetPixel(x + i, y - k, texture.GetPixel(x + cx, y));
                texture.SetPixel(x + i, y + h - 1 + k, texture.GetPixel(x + cx, y + h - 1));
            }

            for (var j = 0; j < h; j++)
            {
                texture.SetPixel(x - k, y + j, texture.GetPixel(x, y + j));
                texture.SetPixel(x + w - 1 + k, y + j, texture.GetPixel(x + w - 1, y + j));
            }
        }
    }

    private static List<(int X, int Y)>? TryPlace(IReadOnlyList<(string Name, Texture2D Image, Vector4 Border)> images, int padding, int size)
    {
        var places = new List<(int, int)>();
        int x = padding, y = padding, rowHeight = 0;
        foreach (var (_, image, _) in images)
        {
            if (x + image.Width + padding > size)
            {
                x = padding;
                y += rowHeight + padding;
                rowHeight = 0;
            }

            if (image.Width + (2 * padding) > size || y + image.Height + padding > size)
            {
                return null;
            }

            places.Add((x, y));
            x += image.Width + padding;
            rowHeight = Math.Max(rowHeight, image.Height);
        }

        return places;
    }
}
