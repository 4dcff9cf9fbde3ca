/*
 * Builds two static lists of packing rules once, at type initialisation, and hands them out
 * through getters. Packaged and Networked supply the settings common to a table, so a row states
 * only what differs. The getters return the lists themselves, not copies, so a change made by one
 * caller is seen by all others.
 */
namespace Quelt.Updated;

/// <summary>The fixed bundle rule tables: the packaged folders and the network-resource folders, in match order.</summary>
public static class AssetBundleResources
{
    /// <summary>
    /// Must stay above both tables: static initialisers run in textual order, so below them the
    /// helpers would read null and the rules would end up with empty filters.
    /// </summary>
    private static readonly List<string> AllFiles = ["*.*"];

    /// <summary>
    /// For example, the first row yields isEncry true, isMem false and the filter "*.bytes"; rows
    /// naming no filter get "*.*".
    /// </summary>
    private static readonly List<AssetBundleInfo> Package =
    [
        Packaged(AssetBundleType.Folder_Single, "LuaOutFile", encrypted: true, filter: ["*.bytes"]),
        Packaged(AssetBundleType.Multi, "Prefabs/UI/Prefab"),
        Packaged(AssetBundleType.File_Single, "Prefabs/UI/Atlas"),
        Packaged(AssetBundleType.File_Single, "Prefabs/UI/Font"),
        Packaged(AssetBundleType.Multi, "Prefabs/Config"),
        Packaged(AssetBundleType.Multi, "Prefabs/HostConfig"),
        Packaged(AssetBundleType.File_Single, "Prefabs/Fx"),
        Packaged(AssetBundleType.File_Single, "Prefabs/Texture"),
        Packaged(AssetBundleType.File_Single, "Prefabs/Garden/backgroundisland", encrypted: true),
        Packaged(AssetBundleType.File_Single, "Prefabs/Garden/Images", encrypted: true),
        Packaged(AssetBundleType.File_Single, "Prefabs/Garden/islandbuilding", encrypted: true),
        Packaged(AssetBundleType.File_Single, "Prefabs/Garden/Cloud"),
        Packaged(AssetBundleType.File_Single, "Prefabs/Garden/Atlas", encrypted: true),
        Packaged(AssetBundleType.File_Single, "Prefabs/Garden/GrassConfig"),
        Packaged(AssetBundleType.File_Single, "Prefabs/NpcImage", encrypted: true),
        Packaged(AssetBundleType.File_Single, "Prefabs/Sound"),
        Packaged(AssetBundleType.File_Single, "Prefabs/Scenes", isMem: true),
        Packaged(AssetBundleType.File_Single, "Prefabs/BoneAnimation"),
        Packaged(AssetBundleType.File_Single, "Prefabs/buildEffectParticle"),
        Packaged(AssetBundleType.File_Single, "Prefabs/Material"),
    ];

    /// <summary>
    /// "Clue" is also a string prefix of "Clue_Small", and "map" of "maplittle", so order matters
    /// to any lookup by bare prefix.
    /// </summary>
    private static readonly List<AssetBundleInfo> Network =
    [
        Networked("Prefabs/NetworkRes/Clue"),
        Networked("Prefabs/NetworkRes/Clue_Small"),
        Networked("Prefabs/NetworkRes/iconAtlas"),
        Networked("Prefabs/NetworkRes/jsonconfig"),
        Networked("Prefabs/NetworkRes/language"),
        Networked("Prefabs/NetworkRes/map", encrypted: true),
        Networked("Prefabs/NetworkRes/maplittle"),
        Networked("Prefabs/NetworkRes/chapterBook"),
        Networked("Prefabs/NetworkRes/ThemeActivity"),
        Networked("Prefabs/NetworkRes/NpcImage", encrypted: true),
        Networked("Prefabs/NetworkRes/Sound"),
        Networked("Prefabs/NetworkRes/buildEffectAtlas", encrypted: true),
    ];

    public static List<AssetBundleInfo> GetPackageResources() => Package;

    /// <summary>The same list; the argument is not used.</summary>
    public static List<AssetBundleInfo> GetPackageResources(List<bool>? unused) => Package;

    public static List<AssetBundleInfo> GetNetworkResListResources() => Network;

    /// <summary>
    /// The filter defaults to null because a parameter default must be a compile-time constant;
    /// AllFiles replaces it here.
    /// </summary>
    private static AssetBundleInfo Packaged(AssetBundleType type, string path, bool isMem = false, bool encrypted = false, List<string>? filter = null) =>
        new(type, path, DependenciesType.StreamingAssets, isMem, encrypted, filter ?? AllFiles);

    /// <summary>
    /// Fixes the type to File_Single and isMem to false, leaving encryption as the one setting a
    /// row can choose.
    /// </summary>
    private static AssetBundleInfo Networked(string path, bool encrypted = false) =>
        new(AssetBundleType.File_Single, path, DependenciesType.HotUpdate, false, encrypted, AllFiles);
}
