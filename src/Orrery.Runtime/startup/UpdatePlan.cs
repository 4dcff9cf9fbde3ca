namespace Quelt.Updated;

/// <summary>A file the update fetches: its bundle name, and the size and hash its manifest entry promises.</summary>
public readonly record struct UpdateFile(string Name, long Size, string Hash);

/// <summary>
/// What the version comparisons hand to the download step: the server's versions, the checked server manifest (null
/// when there is no update) and the files to fetch. Immutable; built once per run of the comparisons.
/// </summary>
public sealed class UpdatePlan
{
    private readonly Dictionary<string, ManifestData> entries = new(StringComparer.Ordinal);

    public UpdatePlan(VersionsInfo? serverVersions, IReadOnlyList<ManifestData>? manifest, IReadOnlyList<UpdateFile> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        ServerVersions = serverVersions;
        Manifest = manifest;
        Files = files;
        foreach (var entry in manifest ?? [])
        {
            // The last entry of a name wins, as when the manifest is read into the bundle table.
            entries[entry.abName] = entry;
        }
    }

    /// <summary>The versions the server announced; null when they were not read.</summary>
    public VersionsInfo? ServerVersions { get; }

    /// <summary>The server manifest after its signature and names were checked; null without an update.</summary>
    public IReadOnlyList<ManifestData>? Manifest { get; }

    public IReadOnlyList<UpdateFile> Files { get; }

    /// <summary>The manifest entry of <paramref name="name"/>, if the checked manifest has one.</summary>
    public bool TryGetEntry(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ManifestData? entry) => entries.TryGetValue(name, out entry);

    /// <summary>A plan without files: the version step found nothing to fetch.</summary>
    public static UpdatePlan NothingToFetch(VersionsInfo? serverVersions) => new(serverVersions, null, []);
}
