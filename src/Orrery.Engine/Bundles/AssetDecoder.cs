/*
 * Maps each bundle entry kind to the engine type it yields and turns an entry's bytes into that
 * object. Serves decides from the kind alone, through NaturalType, whether an entry can satisfy a
 * requested type; Decode then switches on the same kind and hands the bytes to the matching
 * payload class, parser or codec. Problems detected here are raised as FormatException. No state
 * is kept, and only material textures are looked up outside the payload, through the current
 * engine.
 */
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Serialization;

namespace Orrery.Engine.Bundles;

/// <summary>Turns entry payloads into assets. Main thread only (assets are engine objects).</summary>
internal static class AssetDecoder
{
    /// <summary>
    /// Null marks a kind with no asset form, such as Scene, and makes Serves answer false whatever
    /// type is requested. A kind added to Decode needs an arm here too, or Serves refuses it.
    /// </summary>
    public static Type? NaturalType(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Font => typeof(FontAsset),
        AssetKind.Material => typeof(Material),
        AssetKind.Mesh => typeof(Mesh),
        AssetKind.Video => typeof(VideoClip),
        _ => null,
    };

    /// <summary>Whether an entry of <paramref name="kind"/> can be handed out as <paramref name="requested"/>.</summary>
    public static bool Serves(AssetKind kind, Type requested) =>
        NaturalType(kind) is { } natural && (requested.IsAssignableFrom(natural) || (requested == typeof(Sprite) && kind == AssetKind.Texture)
            || (requested == typeof(UI.Typography.Font) && kind == AssetKind.Font));

    /// <summary>The entry's own asset. Throws <see cref="FormatException"/> when the payload does not decode.</summary>
    public static EngineObject Decode(BundleEntry entry, byte[] data)
    {
        var name = EntryNames.DisplayName(entry.Path);
        switch (entry.Kind)
        {
            case AssetKind.Texture:
                return DecodeTexture(data, name);
            case AssetKind.SpriteAtlas:
                var (pages, sprites) = SpriteAtlasPayload.Decode(data);
                // ToList gives one texture per page, shared by the sprites that index it with
                // s.Page; SpriteAtlasPayload.Decode has already checked that range. An atlas named
                // "ui" with two pages yields textures "ui#0" and "ui#1".
                var textures = pages.Select((png, i) => DecodeTexture(png, $"{name}#{i}")).ToList();
                return new SpriteAtlas(name, textures, sprites.Select(s => new Sprite(textures[s.Page], s.Rect, s.Pivot, s.PixelsPerUnit, s.Border) { Name = s.Name }));
            case AssetKind.Text:
                return new TextAsset(data, name);
            case AssetKind.Template:
                try
                {
                    return ObjectTemplate.Parse(data, name);
                }
                catch (TemplateFormatException ex)
                {
                    // Rethrown so that a bad template reaches callers as the documented
                    // FormatException; only the message is carried over.
                    throw new FormatException(ex.Message);
                }

            case AssetKind.Audio:
                return AudioClip.FromEncoded(data, name) ?? throw new FormatException("not a WAV or OGG sound");
            case AssetKind.Font:
                var (bytes, face) = FontPayload.Decode(data);
                return new FontAsset(bytes, face, name);
            case AssetKind.Material:
                return MaterialPayload.Decode(data, name, ResolveTexture);
            case AssetKind.Mesh:
                return MeshPayload.Decode(data, name);
            // Two layouts share the Video kind: bytes recognised as a video file are kept encoded
            // as a whole, and the rest are read as a VideoPayload frame list.
            case AssetKind.Video when VideoClip.LooksLikeVideoFile(data):
                return VideoClip.FromEncoded(data, name);
            case AssetKind.Video:
                var (rate, frames) = VideoPayload.Decode(data);
                return new VideoClip(name, rate, frames);
            default:
                throw new FormatException($"entries of kind {entry.Kind} are not loaded as assets");
        }
    }

    /// <summary>A sprite covering the whole texture, named like it.</summary>
    public static Sprite SpriteOf(Texture2D texture) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { Name = texture.Name };

    private static Texture2D DecodeTexture(byte[] data, string name)
    {
        var image = ImageCodec.Decode(data);
        return image is { } i ? Texture2D.FromRgba(i.Width, i.Height, i.Rgba, name) : throw new FormatException("not a readable PNG or JPEG image");
    }

    /// <summary>
    /// Passed to MaterialPayload.Decode as its texture lookup. It gives null when no engine is
    /// current, or when the reference resolves to something other than a Texture2D.
    /// </summary>
    private static Texture2D? ResolveTexture(AssetReference reference) =>
        OrreryEngine.HasCurrent ? OrreryEngine.Current.Builtin.ResolveReference(reference, typeof(Texture2D)) as Texture2D : null;
}
