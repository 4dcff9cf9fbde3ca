/*
 * Turns a folder of PNG files into one encoded atlas, held in memory. Pack decodes and checks the
 * images, gives each a page and position, and only then sizes the pages, since a page's extent is
 * known once its last sprite is placed. A second pass copies the pixels and builds the sprite
 * records, which need the final page height.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Orrery.Engine;
using Orrery.Engine.Assets;
using Orrery.Engine.Bundles;

namespace Orrery.Bundler;

/// <summary>
/// Packs the PNG sprites of an atlas folder onto pages in shelves (tallest first) and writes the atlas payload.
/// The folder's optional "atlas.json" sets "padding" (default 2), "maxSize" (default 2048) and per sprite
/// "border" [l, b, r, t], "pivot" [x, y] and "pixelsPerUnit".
/// </summary>
internal static class AtlasPacker
{
    public static byte[] Pack(string folder)
    {
        var settings = ReadSettings(Path.Combine(folder, "atlas.json"));
        var padding = settings["padding"]?.GetValue<int>() ?? 2;
        var maxSize = settings["maxSize"]?.GetValue<int>() ?? 2048;
        var spriteSettings = settings["sprites"] as JsonObject ?? new JsonObject();
        var images = new List<(string Name, DecodedImage Image)>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.png").Order(StringComparer.Ordinal))
        {
            var image = ImageCodec.Decode(File.ReadAllBytes(file)) ?? throw new BuildException($"{file}: not a readable PNG image.");
            // Padding is needed on both sides, so with the defaults the longest side allowed is
            // 2044. A sprite that passes fits an empty page, which is why the page break below
            // needs no second check.
            if (image.Width + (2 * padding) > maxSize || image.Height + (2 * padding) > maxSize)
            {
                throw new BuildException($"{file}: {image.Width} x {image.Height} does not fit an atlas page of {maxSize}.");
            }

            images.Add((Path.GetFileNameWithoutExtension(file), image));
        }

        if (images.Count == 0)
        {
            throw new BuildException($"{folder}: an atlas folder needs at least one PNG sprite.");
        }

        var placements = new List<(int Page, int X, int Y, string Name, DecodedImage Image)>();
        var pageSizes = new List<(int W, int H)>();
        int page = 0, x = padding, y = padding, shelf = 0, usedW = 0;
        // Height order makes the first sprite of a shelf its tallest, so later ones never deepen
        // it. The name settles ties, so the layout does not depend on file system order.
        foreach (var (name, image) in images.OrderByDescending(i => i.Image.Height).ThenBy(i => i.Name, StringComparer.Ordinal))
        {
            if (x + image.Width + padding > maxSize)
            {
                x = padding;
                y += shelf + padding;
                shelf = 0;
            }

            // Tested after the shelf break, which may just have moved y. The size is added before
            // the counters reset, keeping pageSizes indexed by page number.
            if (y + image.Height + padding > maxSize)
            {
                pageSizes.Add((usedW, y + shelf + padding));
                page++;
                x = padding;
                y = padding;
                shelf = 0;
                usedW = 0;
            }

            placements.Add((page, x, y, name, image));
            x += image.Width + padding;
            // x already includes the padding to the right: a lone 100 x 50 sprite with padding 2
            // gives 104.
            usedW = Math.Max(usedW, x);
            shelf = Math.Max(shelf, image.Height);
        }

        // The loop leaves the last page open. For that lone sprite the height is 2 + 50 + 2 = 54,
        // so the page becomes 128 x 64.
        pageSizes.Add((usedW, y + shelf + padding));
        var sizes = pageSizes.Select(s => (W: PowerOfTwo(s.W), H: PowerOfTwo(s.H))).ToList();
        var pixels = sizes.Select(s => new byte[s.W * s.H * 4]).ToList();
        var sprites = new List<AtlasSprite>();
        foreach (var (p, px, py, name, image) in placements)
        {
            var (w, h) = sizes[p];
            for (var row = 0; row < image.Height; row++)
            {
                // Copied row by row because page and sprite widths differ, at four bytes a pixel;
                // untouched bytes stay zero.
                Array.Copy(image.Rgba, row * image.Width * 4, pixels[p], (((py + row) * w) + px) * 4, image.Width * 4);
            }

            var own = spriteSettings[name] as JsonObject;
            // Placement counts y from the top, the stored rectangle from the bottom: on the
            // 64-high page the sprite at y 2 gets 64 - 2 - 50 = 12.
            sprites.Add(new AtlasSprite(
                name,
                p,
                new Rect(px, h - py - image.Height, image.Width, image.Height),
                Vector(own?["border"], 4, 0f) is var b ? new Vector4(b[0], b[1], b[2], b[3]) : default,
                Vector(own?["pivot"], 2, 0.5f) is var v ? new Vector2(v[0], v[1]) : default,
                own?["pixelsPerUnit"]?.GetValue<float>() ?? 100f));
        }

        sprites.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        var pages = pixels.Select((rgba, i) => ImageCodec.EncodePng(new DecodedImage(sizes[i].W, sizes[i].H, rgba)) ?? throw new BuildException($"{folder}: page {i} could not be encoded.")).ToList();
        return SpriteAtlasPayload.Encode(pages, sprites);
    }

    /// <summary>
    /// A missing file means defaults; one with broken JSON or no object at its root stops the
    /// build.
    /// </summary>
    private static JsonObject ReadSettings(string path)
    {
        if (!File.Exists(path))
        {
            return new JsonObject();
        }

        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new BuildException($"{path}: a JSON object is expected.");
        }
        catch (System.Text.Json.JsonException ex)
        {
            throw new BuildException($"{path}: not valid JSON: {ex.Message}");
        }
    }

    /// <summary>
    /// Array entries overwrite the fill value, so a short array keeps the rest and extra entries
    /// are ignored: "pivot" [0] gives 0 and 0.5.
    /// </summary>
    private static float[] Vector(JsonNode? node, int count, float fill)
    {
        var result = Enumerable.Repeat(fill, count).ToArray();
        if (node is JsonArray array)
        {
            for (var i = 0; i < Math.Min(count, array.Count); i++)
            {
                result[i] = array[i]!.GetValue<float>();
            }
        }

        return result;
    }

    /// <summary>
    /// Doubles from 1 until the value is covered: 104 gives 128, and 128 stays.
    /// </summary>
    private static int PowerOfTwo(int value)
    {
        var result = 1;
        while (result < value)
        {
            result <<= 1;
        }

        return result;
    }
}
