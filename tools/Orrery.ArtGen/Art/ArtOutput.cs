using System.Text.Json;
using Orrery.ArtGen.Drawing;

namespace Orrery.ArtGen.Art;

/// <summary>
/// Collects drawn pictures under a root folder laid out like the game source ("Assets/Prefabs/..."): plain
/// textures as PNG files, atlas sprites as PNG files in a "Name.atlas/" folder with its "atlas.json".
/// </summary>
internal sealed class ArtOutput(string root)
{
    private readonly SortedDictionary<string, SortedDictionary<string, int[]>> borders = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, byte[]> files = new(StringComparer.Ordinal);

    /// <summary>Relative paths and bytes of everything drawn so far, in path order.</summary>
    public IReadOnlyDictionary<string, byte[]> Files => files;

    public void Texture(string path, Pixmap picture) => files[path] = picture.EncodePng();

    /// <summary>A sprite of the atlas folder <paramref name="atlas"/>; <paramref name="border"/> is left, bottom, right, top.</summary>
    public void Sprite(string atlas, string name, Pixmap picture, int[]? border = null)
    {
        files[$"{atlas}/{name}.png"] = picture.EncodePng();
        if (!borders.TryGetValue(atlas, out var list))
        {
            borders[atlas] = list = new SortedDictionary<string, int[]>(StringComparer.Ordinal);
        }

        if (border is not null)
        {
            list[name] = border;
        }
    }

    /// <summary>Adds the "atlas.json" of every atlas folder (sprite borders); call once all sprites are drawn.</summary>
    public void Complete()
    {
        foreach (var (atlas, list) in borders)
        {
            var sprites = list.ToDictionary(kv => kv.Key, kv => new { border = kv.Value });
            var json = JsonSerializer.Serialize(new { padding = 2, maxSize = 2048, sprites }, new JsonSerializerOptions { WriteIndented = true });
            files[$"{atlas}/atlas.json"] = System.Text.Encoding.UTF8.GetBytes(json + "\n");
        }
    }

    /// <summary>Writes every file below the root.</summary>
    public void Save()
    {
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
    }
}
