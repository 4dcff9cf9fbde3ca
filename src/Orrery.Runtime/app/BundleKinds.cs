namespace Quelt.Updated;

/// <summary>How the assets of a rule's folder are packed into bundles.</summary>
public enum AssetBundleType
{
    Dependent = 0,
    Folder_Single = 1,
    File_Single = 2,
    Abname_Single = 3,
    Character_Single = 4,
    Multi = 5,
    Scene = 6,
}

/// <summary>Where a bundle file lives: the writable cache or the app package.</summary>
public enum DependenciesType
{
    HotUpdate = 0,
    StreamingAssets = 1,
}
