using Orrery.Engine.Serialization;

namespace Orrery.Engine.Assets;

/// <summary>Loads a file of the built-in folder as an asset of the requested type, or returns null.</summary>
public delegate EngineObject? BuiltinLoader(string path, string name, Type requestedType);

/// <summary>
/// Built-in resources: files under the package's "builtin/" folder, loaded by name without extension
/// ("UI/UILoading" finds "builtin/UI/UILoading.template.json"). Loaded assets are cached until unloaded.
/// Other subsystems add loaders for their file kinds and resolvers for references into bundles.
/// Main thread only.
/// </summary>
public sealed class BuiltinResources
{
    private readonly OrreryEngine engine;
    private readonly Dictionary<string, BuiltinLoader> loaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string, Type), EngineObject> cache = new();
    private readonly List<AssetResolver> resolvers = new();

    internal BuiltinResources(OrreryEngine engine)
    {
        this.engine = engine;
        RegisterLoader(".template.json", LoadTemplate);
        RegisterLoader(".png", LoadImage);
        RegisterLoader(".jpg", LoadImage);
        RegisterLoader(".jpeg", LoadImage);
        foreach (var ext in new[] { ".txt", ".bytes", ".json", ".lua", ".csv", ".xml" })
        {
            RegisterLoader(ext, LoadText);
        }
    }

    public string Folder => Path.Combine(engine.Options.PackagePath, "builtin");

    /// <summary>Adds (or replaces) the loader for files ending in <paramref name="extension"/> (".wav", ".ttf", ...).</summary>
    public void RegisterLoader(string extension, BuiltinLoader loader) => loaders[extension] = loader;

    /// <summary>Adds a resolver for asset references in templates and scenes; tried before the built-in folder.</summary>
    public void AddResolver(AssetResolver resolver) => resolvers.Insert(0, resolver);

    public void RemoveResolver(AssetResolver resolver) => resolvers.Remove(resolver);

    public T? Load<T>(string name)
        where T : EngineObject => Load(name, typeof(T)) as T;

    /// <summary>The built-in asset <paramref name="name"/> as <paramref name="type"/>, or null when there is none.</summary>
    public EngineObject? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        var key = (name, type);
        if (cache.TryGetValue(key, out var cached) && EngineObject.IsAlive(cached))
        {
            return cached;
        }

        var asset = LoadUncached(name, type);
        if (asset is not null)
        {
            cache[key] = asset;
        }

        return asset;
    }

    /// <summary>Loads over a later frame; the request's <see cref="ResourceRequest.Asset"/> is null when nothing was found.</summary>
    public ResourceRequest LoadAsync(string name, Type type)
    {
        var request = new ResourceRequest();
        engine.MainThread.Post(() => request.Complete(Load(name, type)));
        return request;
    }

    /// <summary>Forgets a loaded built-in asset and destroys it.</summary>
    public void Unload(EngineObject? asset)
    {
        if (asset is null)
        {
            return;
        }

        foreach (var key in cache.Where(kv => ReferenceEquals(kv.Value, asset)).Select(kv => kv.Key).ToList())
        {
            cache.Remove(key);
        }

        EngineObject.DestroyImmediate(asset);
    }

    internal EngineObject? ResolveReference(AssetReference reference, Type type)
    {
        foreach (var resolver in resolvers)
        {
            var found = resolver(reference, type);
            if (found is not null)
            {
                return found;
            }
        }

        if (reference.Bundle is not null)
        {
            return null;
        }

        var asset = Load(reference.Asset, reference.Part is null ? type : typeof(EngineObject));
        return asset;
    }

    private EngineObject? LoadUncached(string name, Type type)
    {
        var full = Path.GetFullPath(Path.Combine(Folder, name));
        var folder = Path.GetFullPath(Folder) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(folder, StringComparison.Ordinal))
        {
            EngineLog.Warning($"Built-in resource \"{name}\" is outside the built-in folder.");
            return null;
        }

        var directory = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(directory))
        {
            return null;
        }

        var stem = Path.GetFileName(full);
        foreach (var file in Directory.EnumerateFiles(directory, stem + ".*").Order(StringComparer.Ordinal))
        {
            var extension = Path.GetFileName(file)[stem.Length..];
            if (!loaders.TryGetValue(extension, out var loader))
            {
                continue;
            }

            try
            {
                var asset = loader(file, name, type);
                if (asset is not null && type.IsInstanceOfType(asset))
                {
                    return asset;
                }
            }
            catch (Exception ex) when (ex is IOException or TemplateFormatException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Built-in resource \"{name}\" could not be loaded: {ex.Message}");
                return null;
            }
        }

        return null;
    }

    private static EngineObject? LoadTemplate(string path, string name, Type type) =>
        type.IsAssignableFrom(typeof(ObjectTemplate)) ? ObjectTemplate.Parse(File.ReadAllText(path), name) : null;

    private static EngineObject? LoadImage(string path, string name, Type type)
    {
        if (type == typeof(Sprite))
        {
            var texture = Texture2D.FromEncoded(File.ReadAllBytes(path), name);
            return texture is null ? null : new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f)) { Name = Path.GetFileName(name) };
        }

        return type.IsAssignableFrom(typeof(Texture2D)) ? Texture2D.FromEncoded(File.ReadAllBytes(path), Path.GetFileName(name)) : null;
    }

    private static EngineObject? LoadText(string path, string name, Type type) =>
        type.IsAssignableFrom(typeof(TextAsset)) ? new TextAsset(File.ReadAllBytes(path), Path.GetFileName(name)) : null;
}

/// <summary>A built-in resource loading over a later frame.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public EngineObject? Asset { get; private set; }

    internal void Complete(EngineObject? asset)
    {
        Asset = asset;
        Finish();
    }
}
