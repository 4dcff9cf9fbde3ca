using System.Collections.Concurrent;
using Orrery.Engine.Assets;
using Orrery.Engine.Scenes;
using Orrery.Engine.Serialization;

namespace Orrery.Engine.Bundles;

/// <summary>
/// An open bundle file (docs/bundle-format.md). Opened from a file (read in place, entry by entry) or from a copy
/// of a byte buffer. Assets are found by full path or short name, case-insensitively, and decoded once; the same
/// object is handed out again. A streamed-scene bundle gives no assets: its scenes load by name through the scene
/// manager while it is open. Failures (bad bytes, missing names, a closed bundle) give null and a log line, never
/// an exception. Main thread only, except where a member says otherwise.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    // In opening order; each bundle keeps its own node, so closing one costs the same with 10 or 10,000 open.
    private static readonly LinkedList<AssetBundle> OpenBundles = new();

    // Guarded by OpenBundles: the open bundles by name, so a lookup costs the same with 10 or 10,000 open.
    private static readonly Dictionary<string, AssetBundle> OpenByName = new(StringComparer.OrdinalIgnoreCase);

    // The engine the last prune ran for: stale bundles appear only when the current engine changes.
    private static WeakReference<OrreryEngine>? prunedFor;
    private static bool prunedWithoutEngine;
    private static WeakReference<OrreryEngine>? resolverEngine;

    private readonly BundleReader reader;
    private readonly string source;
    private readonly Dictionary<string, List<BundleEntry>> names = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<int, EngineObject?> decoded = new();
    private readonly Dictionary<int, Sprite> textureSprites = new();
    private readonly Dictionary<int, UI.Typography.Font> uiFonts = new();
    private readonly ConcurrentDictionary<int, byte[]> prefetched = new();
    private BundleSceneSource? sceneSource;
    private OrreryEngine? owner;
    private LinkedListNode<AssetBundle>? openNode;

    private AssetBundle(BundleReader reader, string source)
    {
        this.reader = reader;
        this.source = source;
        Name = reader.BundleName;
        foreach (var entry in reader.Entries)
        {
            foreach (var key in EntryNames.Of(entry.Path))
            {
                if (!names.TryGetValue(key, out var list))
                {
                    names[key] = list = new List<BundleEntry>();
                }

                if (!list.Contains(entry))
                {
                    list.Add(entry);
                }
            }
        }
    }

    /// <summary>The bundle's name as the build gave it (the manifest name, "prefabs/....ab").</summary>
    public string BundleName => reader.BundleName;

    public bool IsStreamedSceneAssetBundle => reader.IsStreamedScenes;

    /// <summary>Names of the bundles this one refers to.</summary>
    public IReadOnlyList<string> Dependencies => reader.Dependencies;

    /// <summary>Full paths of the non-scene entries.</summary>
    public string[] GetAllAssetNames() => reader.Entries.Where(e => e.Kind != AssetKind.Scene).Select(e => e.Path).ToArray();

    /// <summary>Full paths of the scene entries.</summary>
    public string[] GetAllScenePaths() => reader.Entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Path).ToArray();

    /// <summary>Whether an entry answers to <paramref name="name"/> (full path or short name, any case).</summary>
    public bool Contains(string name) => !IsDestroyed && name is not null && names.ContainsKey(name);

    /// <summary>Opens a bundle file; null (and a log line) when it is missing or not a valid bundle.</summary>
    public static AssetBundle? LoadFromFile(string path) => Complete(OpenFile(path), path);

    /// <summary>Opens a bundle from a copy of <paramref name="bytes"/>; null (and a log line) when they are not a valid bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes) => Complete(OpenMemory(bytes), "(memory)");

    /// <summary>Opens a bundle file on a worker thread; reading the request's bundle before it is done opens it at once.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => AssetBundleCreateRequest.Start(() => OpenFile(path), path);

    /// <summary>Opens a bundle from a copy of <paramref name="bytes"/> (taken now) on a worker thread.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes)
    {
        var copy = bytes is null ? null : (byte[])bytes.Clone();
        return AssetBundleCreateRequest.Start(() => OpenMemory(copy), "(memory)");
    }

    /// <summary>Every bundle that is open now.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        PruneStale();
        lock (OpenBundles)
        {
            return OpenBundles.ToArray();
        }
    }

    /// <summary>The open bundle of that name (any case), or null.</summary>
    public static AssetBundle? FindLoaded(string bundleName)
    {
        PruneStale();
        lock (OpenBundles)
        {
            return OpenByName.GetValueOrDefault(bundleName);
        }
    }

    /// <summary>Resolves template references {"asset", "bundle", "part"} into open bundles; null when the bundle is not open.</summary>
    public static EngineObject? ResolveReference(AssetReference reference, Type requestedType)
    {
        ArgumentNullException.ThrowIfNull(reference);
        ArgumentNullException.ThrowIfNull(requestedType);
        if (reference.Bundle is null || FindLoaded(reference.Bundle) is not { } bundle)
        {
            return null;
        }

        if (reference.Part is { } part)
        {
            var sprite = (bundle.LoadAsset(reference.Asset, typeof(SpriteAtlas)) as SpriteAtlas)?.FindOriginal(part);
            return sprite is not null && requestedType.IsInstanceOfType(sprite) ? sprite : null;
        }

        return bundle.LoadAsset(reference.Asset, requestedType);
    }

    public T? LoadAsset<T>(string name)
        where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>The asset <paramref name="name"/> of <paramref name="type"/>, or null (also for every load from a streamed-scene bundle).</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckOpen("load \"" + name + "\"") || name is null || IsStreamedSceneAssetBundle)
        {
            return null;
        }

        if (names.TryGetValue(name, out var entries))
        {
            foreach (var entry in entries)
            {
                if (AssetDecoder.Serves(entry.Kind, type))
                {
                    return Get(entry, type);
                }
            }
        }

        return type == typeof(Sprite) ? FindAtlasSprite(name) : null;
    }

    public T[] LoadAllAssets<T>()
        where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset of <paramref name="type"/> in entry order; sprites include those of the bundle's atlases. Empty for a streamed-scene bundle.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckOpen("load all assets") || IsStreamedSceneAssetBundle)
        {
            return [];
        }

        var result = new List<EngineObject>();
        foreach (var entry in reader.Entries)
        {
            if (AssetDecoder.Serves(entry.Kind, type) && Get(entry, type) is { } asset)
            {
                result.Add(asset);
            }

            if (type == typeof(Sprite) && entry.Kind == AssetKind.SpriteAtlas && Get(entry, typeof(SpriteAtlas)) is SpriteAtlas atlas)
            {
                result.AddRange(atlas.OriginalSprites);
            }
        }

        return result.ToArray();
    }

    /// <summary>Reads the asset's bytes on a worker thread and decodes them on the main thread in a later frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var wanted = name is not null && !IsDestroyed && names.TryGetValue(name, out var list) ? list.Where(e => AssetDecoder.Serves(e.Kind, type)).Take(1) : [];
        return AssetBundleRequest.Start(this, wanted.ToList(), () => LoadAsset(name!, type) is { } asset ? [asset] : []);
    }

    /// <summary>The asynchronous form of <see cref="LoadAllAssets(Type)"/>.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var wanted = IsDestroyed ? [] : reader.Entries.Where(e => AssetDecoder.Serves(e.Kind, type) || (type == typeof(Sprite) && e.Kind == AssetKind.SpriteAtlas)).ToList();
        return AssetBundleRequest.Start(this, wanted, () => LoadAllAssets(type));
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset taken out of it is destroyed;
    /// without, they stay usable. The handle is dead afterwards; closing it again does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }

        Close();
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in textureSprites.Values.Cast<EngineObject>().Concat(uiFonts.Values).Concat(decoded.Values.OfType<EngineObject>()))
            {
                AssetDestruction.Destroy(asset);
            }
        }

        decoded.Clear();
        textureSprites.Clear();
        uiFonts.Clear();
        if (!IsDestroyed)
        {
            AssetDestruction.Destroy(this);
        }
    }

    /// <summary>Reads an entry's bytes ahead of decoding; any thread. Failures are left for the decode to report.</summary>
    internal void Prefetch(BundleEntry entry)
    {
        if (prefetched.ContainsKey(entry.Index))
        {
            return;
        }

        try
        {
            prefetched[entry.Index] = reader.Read(entry);
        }
        catch (Exception ex) when (ex is FormatException or IOException or ObjectDisposedException)
        {
            // Reported when the main thread decodes the entry.
        }
    }

    /// <summary>The text of the scene <paramref name="sceneName"/>, or null; any thread.</summary>
    internal string? ReadScene(string sceneName)
    {
        var entry = reader.Entries.FirstOrDefault(e => e.Kind == AssetKind.Scene && EntryNames.DisplayName(e.Path) == sceneName)
            ?? reader.Entries.FirstOrDefault(e => e.Kind == AssetKind.Scene && string.Equals(EntryNames.DisplayName(e.Path), sceneName, StringComparison.OrdinalIgnoreCase));
        if (entry is null || IsDestroyed)
        {
            return null;
        }

        try
        {
            return PayloadText.Utf8(reader.Read(entry));
        }
        catch (Exception ex) when (ex is FormatException or IOException or ObjectDisposedException)
        {
            EngineLog.Error($"Bundle {BundleName}: scene \"{sceneName}\" could not be read: {ex.Message}.");
            return null;
        }
    }

    protected override void OnObjectDestroyed() => Close();

    internal static AssetBundle? Complete((BundleReader? Reader, string? Error) opened, string source)
    {
        if (opened.Reader is not { } reader)
        {
            EngineLog.Error($"Bundle {source} could not be opened: {opened.Error}.");
            return null;
        }

        if (FindLoaded(reader.BundleName) is not null)
        {
            reader.Dispose();
            EngineLog.Error($"Bundle {source} could not be opened: a bundle named \"{reader.BundleName}\" is already open.");
            return null;
        }

        var bundle = new AssetBundle(reader, source) { owner = OrreryEngine.HasCurrent ? OrreryEngine.Current : null };
        lock (OpenBundles)
        {
            bundle.openNode = OpenBundles.AddLast(bundle);
            OpenByName[bundle.BundleName] = bundle;
        }

        if (OrreryEngine.HasCurrent)
        {
            EnsureResolver(OrreryEngine.Current);
            if (bundle.IsStreamedSceneAssetBundle)
            {
                bundle.sceneSource = new BundleSceneSource(bundle);
                OrreryEngine.Current.Scenes.AddSource(bundle.sceneSource);
            }
        }

        return bundle;
    }

    internal static (BundleReader? Reader, string? Error) OpenFile(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return (null, "no path given");
        }

        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
            return (BundleReader.Open(stream), null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentException or NotSupportedException)
        {
            return (null, ex is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : ex.Message);
        }
    }

    internal static (BundleReader? Reader, string? Error) OpenMemory(byte[]? bytes)
    {
        if (bytes is null)
        {
            return (null, "no bytes given");
        }

        try
        {
            return (BundleReader.Open(new MemoryStream(bytes, writable: false)), null);
        }
        catch (Exception ex) when (ex is IOException or FormatException)
        {
            return (null, ex.Message);
        }
    }

    /// <summary>Closes bundles left open by an engine that has been replaced or disposed (one engine runs at a time).</summary>
    private static void PruneStale()
    {
        var current = OrreryEngine.HasCurrent ? OrreryEngine.Current : null;
        AssetBundle[] stale;
        lock (OpenBundles)
        {
            if (current is null ? prunedWithoutEngine : prunedFor is not null && prunedFor.TryGetTarget(out var pruned) && ReferenceEquals(pruned, current))
            {
                return;
            }

            stale = OpenBundles.Where(b => b.owner is not null && !ReferenceEquals(b.owner, current)).ToArray();
            foreach (var bundle in stale)
            {
                Unlist(bundle);
                RemoveName(bundle);
            }

            prunedWithoutEngine = current is null;
            prunedFor = current is null ? null : new WeakReference<OrreryEngine>(current);
        }

        foreach (var bundle in stale)
        {
            bundle.reader.Dispose();
            bundle.IsDestroyed = true;
        }
    }

    private static void Unlist(AssetBundle bundle)
    {
        if (bundle.openNode is { } node)
        {
            OpenBundles.Remove(node);
            bundle.openNode = null;
        }
    }

    private static void RemoveName(AssetBundle bundle)
    {
        if (OpenByName.TryGetValue(bundle.BundleName, out var named) && ReferenceEquals(named, bundle))
        {
            OpenByName.Remove(bundle.BundleName);
        }
    }

    private static void EnsureResolver(OrreryEngine engine)
    {
        if (resolverEngine is not null && resolverEngine.TryGetTarget(out var known) && ReferenceEquals(known, engine))
        {
            return;
        }

        engine.Builtin.AddResolver(ResolveReference);
        resolverEngine = new WeakReference<OrreryEngine>(engine);
    }

    private EngineObject? Get(BundleEntry entry, Type type)
    {
        if (!decoded.TryGetValue(entry.Index, out var asset))
        {
            asset = DecodeEntry(entry);
            decoded[entry.Index] = asset;
        }

        prefetched.TryRemove(entry.Index, out _);

        if (asset is Texture2D texture && type == typeof(Sprite))
        {
            if (!textureSprites.TryGetValue(entry.Index, out var sprite))
            {
                textureSprites[entry.Index] = sprite = AssetDecoder.SpriteOf(texture);
            }

            return sprite;
        }

        // Texts take a UI font; the entry holds the font file, so the UI font is made once per entry.
        if (asset is FontAsset fontFile && type == typeof(UI.Typography.Font))
        {
            if (!uiFonts.TryGetValue(entry.Index, out var font))
            {
                uiFonts[entry.Index] = font = UI.Typography.Font.FromBytes(fontFile.Bytes, fontFile.Name, fontFile.FaceIndex);
            }

            return font;
        }

        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }

    private EngineObject? DecodeEntry(BundleEntry entry)
    {
        try
        {
            var data = prefetched.TryRemove(entry.Index, out var bytes) ? bytes : reader.Read(entry);
            return AssetDecoder.Decode(entry, data);
        }
        catch (Exception ex) when (ex is FormatException or IOException or ObjectDisposedException)
        {
            EngineLog.Error($"Bundle {BundleName}: \"{entry.Path}\" could not be loaded: {ex.Message}.");
            return null;
        }
    }

    private Sprite? FindAtlasSprite(string name)
    {
        foreach (var entry in reader.Entries.Where(e => e.Kind == AssetKind.SpriteAtlas))
        {
            if (Get(entry, typeof(SpriteAtlas)) is SpriteAtlas atlas
                && (atlas.FindOriginal(name) ?? atlas.OriginalSprites.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase))) is { } sprite)
            {
                return sprite;
            }
        }

        return null;
    }

    private bool CheckOpen(string what)
    {
        if (!IsDestroyed)
        {
            return true;
        }

        EngineLog.Warning($"Bundle {BundleName} is closed: cannot {what}.");
        return false;
    }

    private void Close()
    {
        lock (OpenBundles)
        {
            Unlist(this);
            RemoveName(this);
        }

        if (sceneSource is not null && OrreryEngine.HasCurrent)
        {
            OrreryEngine.Current.Scenes.RemoveSource(sceneSource);
        }

        sceneSource = null;
        prefetched.Clear();
        reader.Dispose();
    }

    public override string ToString() => IsDestroyed ? "null" : $"{BundleName} (AssetBundle, {source})";
}

/// <summary>Serves the scenes of an open streamed-scene bundle to the scene manager.</summary>
internal sealed class BundleSceneSource(AssetBundle bundle) : ISceneSource
{
    public string? ReadScene(string name) => bundle.ReadScene(name);
}
