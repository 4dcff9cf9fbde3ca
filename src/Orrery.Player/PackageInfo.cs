using System.Text.Json;

namespace Orrery.Player;

/// <summary>What the player needs to know about a package folder before it starts the engine.</summary>
internal sealed record PackageInfo(string Path, string GameName, string Version, string BootstrapScene, bool IsRuntimePackage = false)
{
    /// <summary>The name players see (game.json "displayName"), the game name when the package gives none.</summary>
    public string DisplayName { get; init; } = GameName;

    /// <summary>
    /// Reads "game.json" and the scene build list; returns an error text for a folder that is not a package. A runtime
    /// package starts in the runtime's bootstrap scene and may list no scenes of its own.
    /// </summary>
    public static (PackageInfo? Info, string? Error) Read(string folder)
    {
        var full = System.IO.Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            return (null, $"No package folder at {full}: pass --package DIR with a built package.");
        }

        var buildList = System.IO.Path.Combine(full, "scenes", "buildlist.json");
        var runtime = RuntimeMode.Applies(full);
        if (!File.Exists(buildList))
        {
            return (null, $"{full} is not a package (scenes/buildlist.json is missing): pass --package DIR with a built package.");
        }

        string[] scenes;
        try
        {
            scenes = ReadStringArray(File.ReadAllText(buildList));
        }
        catch (JsonException ex)
        {
            return (null, $"{buildList} is unreadable ({ex.Message}): rebuild the package.");
        }

        if (scenes.Length == 0 && !runtime)
        {
            return (null, $"{buildList} lists no scenes: rebuild the package.");
        }

        var name = System.IO.Path.GetFileName(full.TrimEnd('/'));
        var version = "0.0.0";
        string? displayName = null;
        var gameFile = System.IO.Path.Combine(full, "game.json");
        if (File.Exists(gameFile))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(gameFile));
                if (doc.RootElement.TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } s)
                {
                    name = s;
                }

                if (doc.RootElement.TryGetProperty("version", out var v) && v.GetString() is { Length: > 0 } ver)
                {
                    version = ver;
                }

                if (doc.RootElement.TryGetProperty("displayName", out var d) && d.ValueKind == JsonValueKind.String && d.GetString() is { Length: > 0 } shown)
                {
                    displayName = shown;
                }
            }
            catch (JsonException ex)
            {
                return (null, $"{gameFile} is unreadable ({ex.Message}): rebuild the package.");
            }
        }

        foreach (var c in System.IO.Path.GetInvalidFileNameChars())
        {
            name = name.Replace(c, '_');
        }

        return (new PackageInfo(full, name, version, runtime ? RuntimeMode.BootstrapScene : scenes[0], runtime) { DisplayName = displayName ?? name }, null);
    }

    /// <summary>
    /// A JSON array of texts (null for none). Read as a document rather than through the serializer, whose first use
    /// costs tens of milliseconds before the window can open.
    /// </summary>
    internal static string[] ReadStringArray(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null)
        {
            return [];
        }

        if (root.ValueKind != JsonValueKind.Array)
        {
            throw new JsonException("the scene list is not an array");
        }

        var list = new string[root.GetArrayLength()];
        var i = 0;
        foreach (var item in root.EnumerateArray())
        {
            list[i++] = item.ValueKind switch
            {
                JsonValueKind.String => item.GetString()!,
                JsonValueKind.Null => null!,
                _ => throw new JsonException("the scene list holds a " + item.ValueKind.ToString().ToLowerInvariant() + " where a scene name belongs"),
            };
        }

        return list;
    }
}
