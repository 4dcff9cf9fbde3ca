/*
 * Defines the byte layouts of atlas, font, video and mesh payloads. Atlas, font and video each
 * pair an Encode, written through PayloadBuilder, with a Decode that must read the same fields in
 * the same order through PayloadCursor; meshes are plain JSON and are only decoded here. JSON
 * passes through the PayloadJson context, which uses camelCase keys and accepts comments and
 * trailing commas. The decoders check counts and array lengths before they build results, and
 * report what they refuse as FormatException.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orrery.Engine.Bundles;

/// <summary>One sprite of an atlas page: rectangle in pixels from the page's bottom left, borders (left, bottom, right, top), pivot as a fraction.</summary>
public sealed record AtlasSprite(string Name, int Page, Rect Rect, Vector4 Border, Vector2 Pivot, float PixelsPerUnit = 100f);

/// <summary>Payload of a sprite atlas: a JSON sprite list, then the PNG pages.</summary>
public static class SpriteAtlasPayload
{
    public static byte[] Encode(IReadOnlyList<byte[]> pages, IReadOnlyList<AtlasSprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(pages);
        ArgumentNullException.ThrowIfNull(sprites);
        // The element order of these arrays is part of the format, because Decode picks the values
        // out by index.
        var records = sprites.Select(s => new SpriteRecord
        {
            Name = s.Name,
            Page = s.Page,
            Rect = [s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height],
            Border = [s.Border.X, s.Border.Y, s.Border.Z, s.Border.W],
            Pivot = [s.Pivot.X, s.Pivot.Y],
            PixelsPerUnit = s.PixelsPerUnit,
        }).ToList();
        var builder = new PayloadBuilder().Block(JsonSerializer.SerializeToUtf8Bytes(records, PayloadJson.Default.ListSpriteRecord)).Int32(pages.Count);
        foreach (var page in pages)
        {
            builder.Block(page);
        }

        return builder.ToArray();
    }

    /// <summary>Throws <see cref="FormatException"/> for a malformed payload.</summary>
    public static (List<byte[]> Pages, List<AtlasSprite> Sprites) Decode(byte[] payload)
    {
        var cursor = new PayloadCursor(payload);
        List<SpriteRecord>? records;
        try
        {
            records = JsonSerializer.Deserialize(cursor.Block(), PayloadJson.Default.ListSpriteRecord);
        }
        catch (JsonException ex)
        {
            throw new FormatException("the sprite list is not valid JSON: " + ex.Message);
        }

        var pageCount = cursor.Int32();
        // Checked before the count is used as a list capacity, so a corrupt value cannot reserve a
        // huge list. 4096 pages pass and 4097 are refused.
        if (pageCount < 0 || pageCount > 4096)
        {
            throw new FormatException("an impossible page count");
        }

        var pages = new List<byte[]>(pageCount);
        for (var i = 0; i < pageCount; i++)
        {
            pages.Add(cursor.Block());
        }

        cursor.ExpectEnd();
        var sprites = new List<AtlasSprite>();
        // A JSON document that is just null deserialises to a null list and is treated as an atlas
        // without sprites.
        foreach (var r in records ?? [])
        {
            // AssetDecoder indexes its page textures with this number and relies on the check:
            // with two pages, only 0 and 1 pass. A record that omits the page reads as page 0.
            if (r.Name is null || r.Rect is not { Length: 4 } || r.Page < 0 || r.Page >= pageCount)
            {
                throw new FormatException($"sprite \"{r.Name}\" has no name, rectangle or page");
            }

            // Border and pivot are optional, unlike the rectangle: a missing or wrongly sized
            // array becomes no border or a centred pivot instead of an error.
            var b = r.Border is { Length: 4 } ? r.Border : [0, 0, 0, 0];
            var p = r.Pivot is { Length: 2 } ? r.Pivot : [0.5f, 0.5f];
            // An omitted pixels-per-unit value deserialises as 0, so zero and negative values both
            // fall back to 100.
            sprites.Add(new AtlasSprite(r.Name, r.Page, new Rect(r.Rect[0], r.Rect[1], r.Rect[2], r.Rect[3]), new Vector4(b[0], b[1], b[2], b[3]), new Vector2(p[0], p[1]), r.PixelsPerUnit > 0 ? r.PixelsPerUnit : 100f));
        }

        return (pages, sprites);
    }

    /// <summary>
    /// The JSON shape of one sprite. Property names become the keys, so renaming one breaks
    /// existing payloads; arrays are nullable because the JSON may omit them.
    /// </summary>
    internal sealed class SpriteRecord
    {
        public string? Name { get; set; }

        public int Page { get; set; }

        public float[]? Rect { get; set; }

        public float[]? Border { get; set; }

        public float[]? Pivot { get; set; }

        public float PixelsPerUnit { get; set; }
    }
}

/// <summary>Payload of a font: the face index, then the font file's bytes.</summary>
public static class FontPayload
{
    /// <summary>
    /// The font bytes carry no length prefix: they run from after the index to the end of the
    /// payload, so nothing can be appended behind them.
    /// </summary>
    public static byte[] Encode(byte[] fontFile, int faceIndex) => new PayloadBuilder().Int32(faceIndex).Bytes(fontFile).ToArray();

    public static (byte[] Bytes, int FaceIndex) Decode(byte[] payload)
    {
        var cursor = new PayloadCursor(payload);
        var face = cursor.Int32();
        if (face < 0)
        {
            throw new FormatException("a negative face index");
        }

        // Skips the four bytes of the face index and copies the rest: a payload of 1004 bytes
        // gives a font file of 1000.
        return (payload.AsSpan(4).ToArray(), face);
    }
}

/// <summary>Payload of a video: the frame rate, the frame count, then each PNG frame.</summary>
public static class VideoPayload
{
    public static byte[] Encode(double frameRate, IReadOnlyList<byte[]> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        var builder = new PayloadBuilder().Double(frameRate).Int32(frames.Count);
        foreach (var frame in frames)
        {
            builder.Block(frame);
        }

        return builder.ToArray();
    }

    public static (double FrameRate, List<byte[]> Frames) Decode(byte[] payload)
    {
        var cursor = new PayloadCursor(payload);
        var rate = cursor.Double();
        var count = cursor.Int32();
        // Written as a negated comparison so that NaN, which compares false with everything, is
        // refused along with zero and negative rates.
        if (!(rate > 0) || count < 0)
        {
            throw new FormatException("an impossible frame rate or frame count");
        }

        // The count has no upper limit, so it is not used as a capacity; the list grows only as
        // frames are really read. A count of zero gives an empty list.
        var frames = new List<byte[]>();
        for (var i = 0; i < count; i++)
        {
            frames.Add(cursor.Block());
        }

        cursor.ExpectEnd();
        return (rate, frames);
    }
}

/// <summary>Mesh JSON: flat "positions" (x, y, z), "uvs" (u, v), "colors" (r, g, b, a) and "submeshes" (index lists).</summary>
public static class MeshPayload
{
    /// <summary>Reads mesh JSON into a mesh; throws <see cref="FormatException"/> when it is malformed or indices are out of range.</summary>
    public static Assets.Mesh Decode(byte[] json, string name)
    {
        MeshRecord? record;
        try
        {
            record = JsonSerializer.Deserialize(json, PayloadJson.Default.MeshRecord);
        }
        catch (JsonException ex)
        {
            throw new FormatException("not valid mesh JSON: " + ex.Message);
        }

        // The pattern also fails when the whole document is null or has no positions. An empty
        // array passes and gives a mesh with no vertices.
        if (record?.Positions is not { } positions || positions.Length % 3 != 0)
        {
            throw new FormatException("\"positions\" must hold x, y, z triples");
        }

        var count = positions.Length / 3;
        var mesh = new Assets.Mesh { Name = name };
        // Vertex i takes floats 3i to 3i + 2, so vertex 1 takes elements 3, 4 and 5. Vertices are
        // assigned before the triangle lists that refer to them.
        mesh.Vertices = Enumerable.Range(0, count).Select(i => new Vector3(positions[i * 3], positions[(i * 3) + 1], positions[(i * 3) + 2])).ToArray();
        // Missing and empty arrays both mean that the mesh has no such data. Otherwise the length
        // must match exactly: 4 vertices need 8 uv floats here and 16 colour floats below.
        if (record.Uvs is { Length: > 0 } uvs)
        {
            if (uvs.Length != count * 2)
            {
                throw new FormatException("\"uvs\" must hold one u, v pair per vertex");
            }

            mesh.Uv = Enumerable.Range(0, count).Select(i => new Vector2(uvs[i * 2], uvs[(i * 2) + 1])).ToArray();
        }

        if (record.Colors is { Length: > 0 } colors)
        {
            if (colors.Length != count * 4)
            {
                throw new FormatException("\"colors\" must hold one r, g, b, a group per vertex");
            }

            mesh.Colors = Enumerable.Range(0, count).Select(i => new Color(colors[i * 4], colors[(i * 4) + 1], colors[(i * 4) + 2], colors[(i * 4) + 3])).ToArray();
        }

        var subMeshes = record.Submeshes ?? [];
        for (var s = 0; s < subMeshes.Length; s++)
        {
            try
            {
                // A null index list becomes an empty sub-mesh, which keeps the numbers of the
                // later ones in step with the JSON. An ArgumentException for bad indices is turned
                // into a FormatException that names the sub-mesh.
                mesh.SetTriangles(subMeshes[s] ?? [], s);
            }
            catch (ArgumentException ex)
            {
                throw new FormatException($"sub-mesh {s}: {ex.Message}");
            }
        }

        return mesh;
    }

    internal sealed class MeshRecord
    {
        public float[]? Positions { get; set; }

        public float[]? Uvs { get; set; }

        public float[]? Colors { get; set; }

        public int[][]? Submeshes { get; set; }
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(List<SpriteAtlasPayload.SpriteRecord>))]
[JsonSerializable(typeof(MeshPayload.MeshRecord))]
internal sealed partial class PayloadJson : JsonSerializerContext
{
}

/// <summary>Text helpers for payloads.</summary>
internal static class PayloadText
{
    /// <summary>
    /// GetString keeps a leading byte order mark as a character, so it is trimmed here. Invalid
    /// bytes become replacement characters and do not throw.
    /// </summary>
    public static string Utf8(byte[] bytes) => new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
}
