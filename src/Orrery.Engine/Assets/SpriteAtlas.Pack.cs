/*
 * Builds a sprite atlas by placing images in rows. TryPlace works out positions alone, left to
 * right and upwards from the bottom left, and Pack retries it on a doubled square page until
 * everything fits. Only then is the texture created, each image copied in and its edges spread by
 * Extrude. Positions match images by index, so TryPlace must keep the input order.
 */
using System.Numerics;

namespace Orrery.Engine.Assets;

/// <summary>Packing images into a one-page atlas at run time (tools and samples; bundles carry packed atlases).</summary>
public sealed partial class SpriteAtlas
{
    /// <summary>
    /// Packs images into one atlas texture in rows, with <paramref name="padding"/> pixels between them.
    /// Throws when they do not fit <paramref name="maxSize"/>.
    /// </summary>
    public static SpriteAtlas Pack(string name, IReadOnlyList<(string Name, Texture2D Image, Vector4 Border)> images, int padding = 2, int maxSize = 4096)
    {
        ArgumentNullException.ThrowIfNull(images);
        var size = 64;
        List<(int X, int Y)>? places = null;
        // Sizes double from 64, so a maxSize of 3000 stops after trying 2048, and one below 64
        // tries nothing and ends in the exception.
        while (size <= maxSize && (places = TryPlace(images, padding, size)) is null)
        {
            size *= 2;
        }

        if (places is null)
        {
            throw new ArgumentException($"The images do not fit an atlas of {maxSize} pixels.", nameof(images));
        }

        var texture = new Texture2D(size, size) { Name = name };
        var sprites = new List<Sprite>();
        for (var i = 0; i < images.Count; i++)
        {
            var (spriteName, image, border) = images[i];
            var (x, y) = places[i];
            texture.SetPixels(x, y, image.Width, image.Height, image.GetPixels());
            // Must follow the copy, as it reads the edge pixels back from the atlas. Half the
            // padding each keeps neighbours from overwriting one another; padding 1 gives no
            // extrusion.
            Extrude(texture, x, y, image.Width, image.Height, padding / 2);
            sprites.Add(new Sprite(texture, new Rect(x, y, image.Width, image.Height), new Vector2(0.5f, 0.5f), 100f, border) { Name = spriteName });
        }

        texture.Apply();
        return new SpriteAtlas(name, [texture], sprites);
    }

    /// <summary>Repeats an image's edge pixels into the padding, so filtering at its edges does not fade into neighbours.</summary>
    private static void Extrude(Texture2D texture, int x, int y, int w, int h, int amount)
    {
        for (var k = 1; k <= amount; k++)
        {
            for (var i = -k; i < w + k; i++)
            {
                // Beyond either end of the row, the corner pixel is repeated.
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
            // With size 64 and padding 2, a 30-pixel image goes at x = 2; a second would need 34 +
            // 30 + 2 = 66, so it starts a new row.
            if (x + image.Width + padding > size)
            {
                x = padding;
                y += rowHeight + padding;
                rowHeight = 0;
            }

            // Catches an image too wide even for an empty row, or a row past the top.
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
