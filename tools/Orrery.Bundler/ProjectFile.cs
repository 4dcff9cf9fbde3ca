/*
 * Reads the game's JSON project file into a checked, read-only description of the build. Load
 * parses the file, validates the fields it relies on and turns relative paths into full ones,
 * reporting the problems it checks for as BuildException, which Main prints as a plain message.
 * WithVersion then derives a copy for a version given on the command line, under the same version
 * check as the file's own.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrery.Bundler;

/// <summary>
/// The game's project file: name, version, packet settings, server configuration, shipped scenes and, by
/// path, the build secrets and the manifest signing key. Paths are relative to the project file's folder.
/// </summary>
internal sealed class ProjectFile
{
    /// <summary>
    /// Full path of the project file. This property hides the Path class inside the type, which is
    /// why the code below spells out System.IO.Path.
    /// </summary>
    public required string Path { get; init; }

    public required string Folder { get; init; }

    public required string Name { get; init; }

    public required string Version { get; init; }

    /// <summary>The game source root (holds Assets/, Scenes/, Builtin/).</summary>
    public required string SourceFolder { get; init; }

    /// <summary>
    /// The parsed JSON node itself, not a copy: an instance made by WithVersion shares it, so a
    /// change to it shows in both.
    /// </summary>
    public required JsonObject PacketSettings { get; init; }

    /// <summary>
    /// Load guarantees a "resServerList" array and a "getServerList" array of three or more
    /// entries; the entries themselves are not checked.
    /// </summary>
    public required JsonObject ServerConfig { get; init; }

    /// <summary>
    /// Load makes this a full path but does not check that the file exists.
    /// </summary>
    public required string SecretsPath { get; init; }

    /// <summary>The signing key file; null means the development key under build/ (made on first use).</summary>
    public string? SigningKeyPath { get; init; }

    public required IReadOnlyList<string> Scenes { get; init; }

    /// <summary>The app's store page ("storeUrl"), written into the build settings when given.</summary>
    public string StoreUrl { get; init; } = string.Empty;

    /// <summary>The game's name as players see it ("displayName"; the window title); empty when not given.</summary>
    public string DisplayName { get; init; } = string.Empty;

    public string PacketModel => PacketSettings["packetModel"]?.GetValue<string>() ?? string.Empty;

    /// <summary>Reads and checks the project file; throws <see cref="BuildException"/> with a clear message.</summary>
    public static ProjectFile Load(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            throw new BuildException($"No project file at {full}.");
        }

        JsonObject root;
        try
        {
            // Comments and trailing commas are accepted because people edit this file by hand. A
            // root that is an array, a plain value or null fails the cast and is refused; that
            // BuildException passes the catch below, which takes only JsonException.
            root = JsonNode.Parse(File.ReadAllText(full), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new BuildException($"{full}: the project file must hold a JSON object.");
        }
        catch (JsonException ex)
        {
            throw new BuildException($"{full}: not valid JSON: {ex.Message}");
        }

        var folder = System.IO.Path.GetDirectoryName(full)!;
        // Returns a text field. A value of another type, such as a number, counts as missing: it
        // throws when required and gives an empty string otherwise.
        string Text(string key, bool required = true)
        {
            var value = root[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            if (required && string.IsNullOrWhiteSpace(value))
            {
                throw new BuildException($"{full}: \"{key}\" is missing (a text is expected).");
            }

            return value ?? string.Empty;
        }

        JsonObject Object(string key) => root[key] as JsonObject ?? throw new BuildException($"{full}: \"{key}\" is missing (an object is expected).");

        var packet = Object("packetSettings");
        // The value must stay a single folder name, so separators and dots are refused; "android"
        // passes, while "a/b", ".." and an empty text do not.
        if (packet["packetModel"] is not JsonValue pm || !pm.TryGetValue<string>(out var model) || model.Length == 0 || model.IndexOfAny(['/', '\\', '.']) >= 0)
        {
            throw new BuildException($"{full}: \"packetSettings\".\"packetModel\" must be a plain folder name.");
        }

        var server = Object("serverConfig");
        if (server["resServerList"] is not JsonArray || server["getServerList"] is not JsonArray { Count: >= 3 })
        {
            throw new BuildException($"{full}: \"serverConfig\" needs \"resServerList\" and a \"getServerList\" of at least 3 entries.");
        }

        // Without a "scenes" array the list is empty; a null entry inside the array stops the
        // load.
        var scenes = root["scenes"] is JsonArray list ? list.Select(n => n?.GetValue<string>() ?? throw new BuildException($"{full}: \"scenes\" must list names.")).ToList() : [];
        var version = Text("version");
        CheckVersion(version, full);
        var signing = Text("signingKey", required: false);
        // Paths are resolved against the project file's folder, not the current directory: with
        // the file in /game, "src" gives /game/src, and a rooted path is kept as it is. Without
        // "source" the project folder itself is the source root.
        return new ProjectFile
        {
            Path = full,
            Folder = folder,
            Name = Text("name"),
            Version = version,
            SourceFolder = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, root["source"]?.GetValue<string>() ?? ".")),
            PacketSettings = packet,
            ServerConfig = server,
            SecretsPath = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, Text("secrets"))),
            SigningKeyPath = signing.Length == 0 ? null : System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, signing)),
            Scenes = scenes,
            StoreUrl = Text("storeUrl", required: false),
            DisplayName = Text("displayName", required: false),
        };
    }

    /// <summary>
    /// Returns this same instance when no version is given. A new property must be added to the
    /// copy below too, or an optional one would silently fall back to its default.
    /// </summary>
    public ProjectFile WithVersion(string? version)
    {
        if (version is null)
        {
            return this;
        }

        CheckVersion(version, "--version");
        return new ProjectFile
        {
            Path = Path, Folder = Folder, Name = Name, Version = version, SourceFolder = SourceFolder, PacketSettings = PacketSettings,
            ServerConfig = ServerConfig, SecretsPath = SecretsPath, SigningKeyPath = SigningKeyPath, Scenes = Scenes, StoreUrl = StoreUrl,
            DisplayName = DisplayName,
        };
    }

    private static void CheckVersion(string version, string where)
    {
        // NumberStyles.None admits digits only, so signs, spaces and empty parts fail, as do
        // numbers too large for an int. The int.Parse calls run only after the three parts have
        // passed. "1.999.9999" is accepted; "1.1000.0", "1.2" and "1.-2.3" are refused.
        var parts = version.Split('.');
        if (parts.Length != 3 || parts.Any(p => !int.TryParse(p, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
            || int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) >= 1000 || int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) >= 10000)
        {
            throw new BuildException($"{where}: the version \"{version}\" must be F.M.T with M below 1000 and T below 10000.");
        }
    }
}

/// <summary>A build failure with a message for the user.</summary>
internal sealed class BuildException(string message) : Exception(message)
{
}
