namespace Pellow.Loader;

/// <summary>Delivers one loaded asset (null when the load failed or took nothing out).</summary>
public delegate void OnAssetLoadedCallback<in T>(string name, T? asset)
    where T : class;

/// <summary>Delivers all assets of a bundle of the wanted type (null when the load failed or took nothing out).</summary>
public delegate void OnAssetListLoadedCallback<in T>(string name, T[]? assetlist)
    where T : class;
