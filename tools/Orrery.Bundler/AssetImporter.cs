/*
 * Converts each source asset into the bytes that go into a bundle. Import calls ImportCore, which
 * chooses the conversion by the asset's Importer, and reports failures as a BuildException that
 * starts with the entry path. Several formats ship unchanged and are only checked, some by
 * decoding them and dropping the result, so bad input stops the build and not the game. Only JSON
 * assets can carry references to other bundles. Atlases and frame sequences go through Cached,
 * which looks up a hash of their inputs before encoding.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orrery.Engine.Assets;
using Orrery.Engine.Bundles;
using Orrery.Engine.Scenes;
using Orrery.Engine.Serialization;

namespace Orrery.Bundler;

/// <summary>An imported asset: its payload and the bundles its references point into.</summary>
internal sealed record ImportedAsset(SourceAsset Source, byte[] Payload, IReadOnlyCollection<string> ReferencedBundles);

/// <summary>
/// Turns source assets into entry payloads. Costly encodings (atlas packing, video frames) are cached under
/// build/cache by the hash of their source files, so an unchanged asset is not encoded again.
/// </summary>
internal sealed class AssetImporter(string cacheFolder, AssetIndex index)
{
    /// <summary>
    /// Part of every cache key. Change it when an encoder starts to give different output for the
    /// same source, or the old payloads will be reused.
    /// </summary>
    private const string CacheVersion = "1";

    /// <summary>
    /// Counts, like Reused, only the assets that pass through Cached; the other importers touch
    /// neither.
    /// </summary>
    public int Encoded { get; private set; }

    public int Reused { get; private set; }

    /// <summary>
    /// The listed exception types are the ones rewrapped with the asset's path; other types pass
    /// through as they are.
    /// </summary>
    public ImportedAsset Import(SourceAsset asset)
    {
        try
        {
            return ImportCore(asset);
        }
        catch (Exception ex) when (ex is FormatException or JsonException or IOException or InvalidOperationException or TemplateFormatException)
        {
            throw new BuildException($"{asset.EntryPath}: {ex.Message}");
        }
    }

    private ImportedAsset ImportCore(SourceAsset asset)
    {
        var none = Array.Empty<string>();
        switch (asset.Importer)
        {
            case Importer.Raw:
                return new ImportedAsset(asset, File.ReadAllBytes(asset.SourcePath), none);
            case Importer.Table:
                var tableName = Path.GetFileNameWithoutExtension(asset.SourcePath);
                return new ImportedAsset(asset, TableWriter.Convert(File.ReadAllText(asset.SourcePath), tableName), none);
            case Importer.Texture:
                var image = File.ReadAllBytes(asset.SourcePath);
                // Looks only at the leading signature, four bytes for PNG or two for JPEG; the
                // picture itself is not decoded here.
                if (!(image.AsSpan().StartsWith(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }) || image.AsSpan().StartsWith(new byte[] { 0xFF, 0xD8 })))
                {
                    throw new BuildException($"{asset.EntryPath}: not a PNG or JPEG image.");
                }

                return new ImportedAsset(asset, image, none);
            case Importer.Audio:
                var sound = File.ReadAllBytes(asset.SourcePath);
                // Decoded only to prove that it can be; the payload stays the encoded file.
                _ = AudioClip.FromEncoded(sound, asset.EntryPath) ?? throw new BuildException($"{asset.EntryPath}: not a WAV or OGG (Vorbis or Opus) sound.");
                return new ImportedAsset(asset, sound, none);
            case Importer.Font:
                return new ImportedAsset(asset, ImportFont(asset), none);
            case Importer.Atlas:
                return new ImportedAsset(asset, Cached(asset, () => AtlasPacker.Pack(asset.SourcePath)), none);
            case Importer.Video:
                return new ImportedAsset(asset, Cached(asset, () => ImportVideo(asset.SourcePath)), none);
            case Importer.VideoFile:
                return new ImportedAsset(asset, ImportVideoFile(asset), none);
            case Importer.Mesh:
                var mesh = File.ReadAllBytes(asset.SourcePath);
                _ = MeshPayload.Decode(mesh, asset.EntryPath);
                return new ImportedAsset(asset, mesh, none);
            case Importer.Material:
            case Importer.ObjectJson:
                return ImportJson(asset);
            default:
                throw new BuildException($"{asset.EntryPath}: no importer.");
        }
    }

    private ImportedAsset ImportJson(SourceAsset asset)
    {
        var text = File.ReadAllText(asset.SourcePath);
        // Yields the JSON with its references rewritten and the bundles they point into. The
        // checks below parse this rewritten text, so what is checked is what ships.
        var (json, bundles) = index.RewriteReferences(text, asset.SourcePath);
        var bytes = Encoding.UTF8.GetBytes(json);
        switch (asset.Kind)
        {
            case AssetKind.Template:
                _ = ObjectTemplate.Parse(json, asset.EntryPath);
                break;
            case AssetKind.Scene:
                _ = SceneFile.Parse(json, asset.EntryPath);
                break;
            default:
                _ = MaterialPayload.Decode(bytes, asset.EntryPath, null);
                break;
        }

        return new ImportedAsset(asset, bytes, bundles);
    }

    private static byte[] ImportFont(SourceAsset asset)
    {
        var bytes = File.ReadAllBytes(asset.SourcePath);
        if (!FontAsset.LooksLikeFont(bytes))
        {
            throw new BuildException($"{asset.EntryPath}: not a TrueType, OpenType or collection font.");
        }

        // Stays 0 unless a sidecar such as "name.ttc.json" gives "faceIndex"; a sidecar that is
        // not a JSON object, or lacks the field, also leaves 0.
        var face = 0;
        var sidecar = asset.SourcePath + ".json";
        if (File.Exists(sidecar))
        {
            face = (JsonNode.Parse(File.ReadAllText(sidecar)) as JsonObject)?["faceIndex"]?.GetValue<int>() ?? 0;
        }

        return FontPayload.Encode(bytes, face);
    }

    private static byte[] ImportVideo(string folder)
    {
        var settingsPath = Path.Combine(folder, "video.json");
        var rate = File.Exists(settingsPath) ? (JsonNode.Parse(File.ReadAllText(settingsPath)) as JsonObject)?["frameRate"]?.GetValue<double>() ?? 0 : 0;
        // A missing file or field has become 0 by now and ends up here too. The negated form also
        // rejects NaN, which "rate <= 0" would let through.
        if (!(rate > 0))
        {
            throw new BuildException($"{folder}: video.json must give a positive \"frameRate\".");
        }

        // Frames play in ordinal name order, so numbers need leading zeros: "10.png" sorts before
        // "2.png", but "02.png" before "10.png".
        var frames = Directory.EnumerateFiles(folder, "*.png").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        if (frames.Count == 0)
        {
            throw new BuildException($"{folder}: a video folder needs PNG frames.");
        }

        return VideoPayload.Encode(rate, frames);
    }

    /// <summary>
    /// A video file ships as it is, for the player to decode with ffmpeg. A sidecar "name.mp4.json" with
    /// <c>{"packAs": "frames"}</c> (and an optional "frameRate") turns it into a PNG frame sequence instead, for
    /// players without ffmpeg; that costs far more space.
    /// </summary>
    private byte[] ImportVideoFile(SourceAsset asset)
    {
        var sidecar = asset.SourcePath + ".json";
        var settings = File.Exists(sidecar) ? JsonNode.Parse(File.ReadAllText(sidecar)) as JsonObject : null;
        var packAs = settings?["packAs"]?.GetValue<string>() ?? "file";
        if (packAs == "frames")
        {
            var rate = settings?["frameRate"]?.GetValue<double>() ?? 0;
            // The sidecar's text joins the key because CacheKey hashes only the video file;
            // without it, a changed "frameRate" would return the frames of the old rate.
            return Cached(asset, () => VideoFrames.Extract(asset.SourcePath, rate), File.ReadAllText(sidecar));
        }

        if (packAs != "file")
        {
            throw new BuildException($"{asset.EntryPath}: \"packAs\" must be \"file\" or \"frames\", not \"{packAs}\".");
        }

        var bytes = File.ReadAllBytes(asset.SourcePath);
        // Reached only when the file ships as it is; the check happens on the bytes that become
        // the payload.
        if (!VideoClip.LooksLikeVideoFile(bytes))
        {
            throw new BuildException($"{asset.EntryPath}: not an MP4 or WebM/Matroska video file.");
        }

        return bytes;
    }

    /// <summary>
    /// Returns the stored payload when the key is known, without calling encode. Whatever encode
    /// reads must therefore be covered by the key, either through the source files or through
    /// extraKey.
    /// </summary>
    private byte[] Cached(SourceAsset asset, Func<byte[]> encode, string extraKey = "")
    {
        var key = CacheKey(asset, extraKey);
        var path = Path.Combine(cacheFolder, key + ".payload");
        if (File.Exists(path))
        {
            Reused++;
            return File.ReadAllBytes(path);
        }

        var payload = encode();
        Directory.CreateDirectory(cacheFolder);
        // Written under a temporary name and then moved, so an interrupted write leaves a ".tmp"
        // file and not a partial payload that the next build would find and reuse.
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, payload);
        File.Move(temp, path, overwrite: true);
        Encoded++;
        return payload;
    }

    private static string CacheKey(SourceAsset asset, string extraKey)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The entry path is included, so two assets with equal content get separate cache entries,
        // and moving an asset encodes it again.
        hash.AppendData(Encoding.UTF8.GetBytes($"{CacheVersion}|{asset.Importer}|{asset.EntryPath}|{extraKey}|"));
        // A folder counts with the files directly in it, sorted because enumeration order is not
        // guaranteed and a different order would change the hash. Files in subfolders do not
        // affect the key.
        var files = Directory.Exists(asset.SourcePath)
            ? Directory.EnumerateFiles(asset.SourcePath).Order(StringComparer.Ordinal).ToList()
            : [asset.SourcePath];
        foreach (var file in files)
        {
            // The name matters as well as the content: renaming a frame can change the playing
            // order, so it must change the key.
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetFileName(file) + "|"));
            // Each file adds a digest of fixed length, so bytes cannot shift from one file to the
            // next and still give the same key.
            hash.AppendData(SHA256.HashData(File.ReadAllBytes(file)));
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
