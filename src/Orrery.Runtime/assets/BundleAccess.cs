using Orrery.Engine;

namespace Pellow.Loader;

/// <summary>An open bundle as the bundle cache uses it. Main thread only.</summary>
public interface IBundleHandle
{
    /// <summary>False once the bundle was closed.</summary>
    bool IsAlive { get; }

    /// <summary>The bundle holds scenes (it has no loadable assets).</summary>
    bool IsStreamedSceneBundle { get; }

    /// <summary>The named asset of <paramref name="type"/>, or null when the bundle has none.</summary>
    EngineObject? LoadAsset(string name, Type type);

    /// <summary>Every asset of <paramref name="type"/>.</summary>
    EngineObject[] LoadAllAssets(Type type);

    /// <summary>Closes the bundle; with <paramref name="unloadAllObjects"/> the objects taken out of it are destroyed too.</summary>
    void Unload(bool unloadAllObjects);
}

/// <summary>
/// How bundle files are opened. The engine's bundle reader is installed here by the asset loading; tests install
/// readers of their own. Without one, opening fails (null) and the callers report their load failure.
/// </summary>
public static class BundleAccess
{
    /// <summary>Opens the bundle file at a full path synchronously; null when it cannot be opened.</summary>
    public static Func<string, IBundleHandle?> OpenFile { get; set; } = _ => null;
}

/// <summary>What the bundle cache needs of a bundle's manifest record.</summary>
/// <param name="AbType">The packing kind (the numeric value of the bundle type).</param>
/// <param name="IsMem">Close the bundle file as soon as its asset was taken out.</param>
/// <param name="Dependencies">Names of the bundles it depends on, in manifest order.</param>
/// <param name="FullPath">The bundle file's full path.</param>
public sealed record BundleRecord(int AbType, bool IsMem, IReadOnlyList<string> Dependencies, string FullPath);

/// <summary>The manifest lookup of the bundle cache; the bundle manager installs it once the manifest is known.</summary>
public static class BundleManifest
{
    /// <summary>The record of a bundle name, or null when the manifest has none.</summary>
    public static Func<string, BundleRecord?> Lookup { get; set; } = _ => null;
}
