/*
 * Parses the JSON into a root object, then copies the keys it knows onto a new Material, leaving a
 * property untouched when its key is absent. The helpers do little checking of their own: a
 * wrongly shaped value makes the JSON accessors or casts throw, and Decode turns those exceptions
 * into FormatException in one place.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orrery.Engine.Assets;
using Orrery.Engine.Serialization;

namespace Orrery.Engine.Bundles;

/// <summary>
/// Material JSON: "shader", "color", "offset", "scale", and maps "floats", "vectors", "colors" and "textures"
/// (texture values are asset references {"asset", "bundle"}). Colours are "#RRGGBBAA" texts or 3-4 numbers.
/// </summary>
public static class MaterialPayload
{
    /// <summary>Builds the material; texture references go through <paramref name="resolve"/>. Throws <see cref="FormatException"/>.</summary>
    public static Material Decode(byte[] json, string name, Func<AssetReference, Texture2D?>? resolve)
    {
        JsonObject root;
        try
        {
            // An array, a plain value or the JSON text null all end here, since none of them gives
            // a JsonObject. This FormatException passes the catch below, which takes only
            // JsonException.
            root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("a material must be a JSON object");
        }
        catch (JsonException ex)
        {
            throw new FormatException("not valid material JSON: " + ex.Message);
        }

        try
        {
            var material = new Material(root["shader"]?.GetValue<string>() ?? "Default") { Name = name };
            if (root["color"] is { } color)
            {
                material.Color = ReadColor(color);
            }

            // A value that is not an array is ignored, but an array with fewer than two numbers
            // throws on the index and is reported as a wrong shape.
            if (root["offset"] is JsonArray offset)
            {
                material.MainTextureOffset = new Vector2(offset[0]!.GetValue<float>(), offset[1]!.GetValue<float>());
            }

            if (root["scale"] is JsonArray scale)
            {
                material.MainTextureScale = new Vector2(scale[0]!.GetValue<float>(), scale[1]!.GetValue<float>());
            }

            foreach (var (key, value) in Map(root, "floats"))
            {
                material.SetFloat(key, value!.GetValue<float>());
            }

            foreach (var (key, value) in Map(root, "vectors"))
            {
                var v = (JsonArray)value!;
                // Missing components become 0, so [1, 2] gives (1, 2, 0, 0).
                material.SetVector(key, new Vector4(At(v, 0), At(v, 1), At(v, 2), At(v, 3)));
            }

            foreach (var (key, value) in Map(root, "colors"))
            {
                material.SetColor(key, ReadColor(value!));
            }

            foreach (var (key, value) in Map(root, "textures"))
            {
                var reference = value as JsonObject;
                var asset = reference?["asset"]?.GetValue<string>();
                // The texture is set to null when the value is not an object, has no "asset", or
                // no resolver was given. A missing "bundle" is passed on as null.
                material.SetTexture(key, asset is null ? null : resolve?.Invoke(new AssetReference(asset, reference!["bundle"]?.GetValue<string>(), null)));
            }

            return material;
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidCastException or NullReferenceException or ArgumentOutOfRangeException)
        {
            // A FormatException from ReadColor is not in the filter, so its more exact message
            // reaches the caller unchanged.
            throw new FormatException("a material value has the wrong shape: " + ex.Message);
        }
    }

    /// <summary>
    /// A missing key, or one that is not an object, gives an empty sequence, so the loops need no
    /// check.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, JsonNode?>> Map(JsonObject root, string key) => root[key] as JsonObject ?? [];

    private static float At(JsonArray array, int index) => index < array.Count ? array[index]!.GetValue<float>() : 0f;

    private static Color ReadColor(JsonNode node)
    {
        if (node is JsonValue text && text.TryGetValue<string>(out var html))
        {
            return Color.TryParseHtml(html, out var c) ? c : throw new FormatException($"\"{html}\" is not a colour");
        }

        var a = (JsonArray)node;
        // Alpha needs its own default, because At would give 0 and make a three-number colour
        // fully transparent.
        return new Color(At(a, 0), At(a, 1), At(a, 2), a.Count > 3 ? At(a, 3) : 1f);
    }
}
