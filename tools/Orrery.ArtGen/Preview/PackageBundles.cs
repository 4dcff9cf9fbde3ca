/*
 * Reads the scramble key and step from buildsettings.json, then loads the bundles in the order of
 * the manifest. Loading also registers them with AssetBundle, which is how TemplatePreview finds
 * assets while ignoring the returned list.
 */
using System.Text.Json;
using Orrery.Engine.Bundles;

namespace Orrery.ArtGen.Preview;

/// <summary>Opens every bundle of a built package, unscrambling the enciphered ones with the package's build settings.</summary>
internal static class PackageBundles
{
    public static List<AssetBundle> OpenAll(string package)
    {
        var abfile = Path.Combine(package, "abfile");
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(package, "buildsettings.json")));
        var key = (byte)settings.RootElement.GetProperty("ScrambleKey").GetInt32();
        var step = settings.RootElement.GetProperty("ScrambleStep").GetInt32();
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(abfile, "manifestmap.mab")));
        var opened = new List<AssetBundle>();
        foreach (var entry in manifest.RootElement.EnumerateArray())
        {
            var name = entry.GetProperty("abName").GetString()!;
            var bytes = File.ReadAllBytes(Path.Combine(abfile, name));
            if (entry.GetProperty("isEncrypt").GetBoolean())
            {
                // Works on the array in place and must come before LoadFromMemory, which needs the
                // plain bytes. Entries not marked isEncrypt skip it.
                EncryptionStream.Transform(bytes, key, step);
            }

            // A bundle that loads as null is left out of the list without an error.
            if (AssetBundle.LoadFromMemory(bytes) is { } bundle)
            {
                opened.Add(bundle);
            }
        }

        return opened;
    }
}
