/*
 * Decides which bundles to download by comparing manifests entry by entry, using the versions and
 * flags VersionComparison left in GIController. Coroutines loads the local manifest and then
 * branches on isNeedUpdate. With an update, the server's manifest is downloaded, checked and
 * stored in serverVersionRecord, and CompareVersionRecord changes those entries in place, writes
 * them to the temporary folder and builds Plan from them. Without one, only the cache manifest may
 * be rewritten, and Plan has no files. Manifests are read through TryParse, which turns broken
 * JSON into a reported failure.
 */
using System.Collections;
using System.Text.Json;
using Orrery.Engine;
using Pellow.TinyNet;

namespace Quelt.Updated;

/// <summary>
/// The second task: the local manifest, and with an update the server's manifest (signature and bundle names
/// checked), the files to download and the merged manifest; without one, the cache manifest reconciled with the
/// package's. Main thread only.
/// </summary>
public sealed class VersionRecordComparison : IGameInitialize
{
    private const string ServerManifestTitle = "下载 服务端版本记录 文件";
    private const string PackageManifestTitle = "从StreamingAssets获取 版本记录 文件";

    private static readonly SessionLocal<List<ManifestData>> localVersionRecordSlot = new(() => new());
    public static List<ManifestData> localVersionRecord { get => localVersionRecordSlot.Value; set => localVersionRecordSlot.Value = value; }
    private static readonly SessionLocal<List<ManifestData>?> serverVersionRecordSlot = new();
    public static List<ManifestData>? serverVersionRecord { get => serverVersionRecordSlot.Value; set => serverVersionRecordSlot.Value = value; }

    /// <summary>What the download step does, once this task has finished; null before.</summary>
    public UpdatePlan? Plan { get; private set; }

    private static string PackageManifestLocation => PathRule.WwwSAPrefix + PathRule.PacketAbPath + PathRule.ManifestMap;

    private static string CacheManifestPath => PathRule.CacheAbPath + PathRule.ManifestMap;

    public override IEnumerator Coroutines()
    {
        // A retry runs the comparison again; the files it queued before must not be queued twice.
        GIController.updateVersionRecord.Clear();
        // Reset together with Plan, so a run that stops at a failed check does not leave the
        // previous run's manifest or plan to be read as its own.
        serverVersionRecord = null;
        Plan = null;
        UpdateProgress(0, "check_assets_update");
        yield return GetLocalVersionRecord();
        if (GIController.isNeedUpdate)
        {
            UpdateProgress(0.5f, "check_assets_update");
            yield return GetServerVersionRecord();
            UpdateProgress(1, "check_assets_update");
            yield return CompareVersionRecord();
            FinishTask();
            yield return null;
            yield break;
        }

        yield return CompareLocalVersionRecord();
        Plan = UpdatePlan.NothingToFetch(GIController.serverVersions);
        FinishTask();
    }

    /// <summary>
    /// Picks the list that server entries are compared with: the package's manifest for a new
    /// package, otherwise the cache's, or an empty list when the cache has none.
    /// </summary>
    private IEnumerator GetLocalVersionRecord()
    {
        if (!GIController.newPack)
        {
            if (File.Exists(CacheManifestPath))
            {
                if (!TryParse(File.ReadAllText(CacheManifestPath), out var cached))
                {
                    FailureTask(EFailureTask.Cache, "本地版本记录文件损坏", CacheManifestPath, string.Empty);
                    yield break;
                }

                localVersionRecord = cached;
                Logger.LogRelease("获取 本地版本记录 文件成功，长度：" + localVersionRecord.Count);
            }
            else
            {
                // With no local entries, CompareVersionRecord judges each server entry by the
                // package version alone.
                localVersionRecord = new List<ManifestData>();
            }

            yield return null;
            yield break;
        }

        yield return ReadPackageManifest(list => localVersionRecord = list);
        Logger.LogRelease("从StreamingAssets获取 版本记录 文件成功，长度：" + localVersionRecord.Count);
        yield return null;
    }

    /// <summary>
    /// Stores the server manifest only after three checks in a row: signature, JSON, bundle names.
    /// A refusal at one of them leaves serverVersionRecord null, as Coroutines set it.
    /// </summary>
    private IEnumerator GetServerVersionRecord()
    {
        var url = PathRule.AssetsUrlPath + PathRule.ManifestMap;
        yield return DownloadTemp(PathRule.AssetsUrlPath, PathRule.ManifestMap, ServerManifestTitle);
        yield return DownloadTemp(PathRule.AssetsUrlPath, PathRule.ManifestMap + UpdateIntegrity.VersionSignatureSuffix, ServerManifestTitle);
        var manifestPath = PathRule.AppTempCachePath + PathRule.ManifestMap;
        var signaturePath = manifestPath + UpdateIntegrity.VersionSignatureSuffix;
        var bytes = File.ReadAllBytes(manifestPath);
        var signature = File.ReadAllBytes(signaturePath);
        // The signature is already in memory, so the file is removed whether or not the check
        // below passes.
        FileHelper.DeleteFile(signaturePath);
        // The signature covers the version the version check read, so a manifest of another version is refused.
        if (GIController.serverVersions is not { } version
            || !UpdateIntegrity.VerifyVersionedManifestSignature(bytes, version, signature, BuildSettings.Current.ManifestPublicKey))
        {
            Refuse("update_signature_error", "服务端版本记录签名无效", url);
            yield break;
        }

        // Parses the same byte array the signature was checked against, not a second read of the
        // file, so the verified content and the used content cannot differ.
        if (!TryParse(System.Text.Encoding.UTF8.GetString(bytes), out var list))
        {
            Refuse("update_manifest_error", "服务端版本记录解析失败", url);
            yield break;
        }

        // One bad name refuses the whole manifest, before a name from it reaches the download
        // queue or the plan.
        if (list.FirstOrDefault(e => !UpdateIntegrity.IsSafeBundleName(e.abName)) is { } unsafeEntry)
        {
            Refuse("update_name_error", "服务端版本记录含有非法资源名：" + unsafeEntry.abName, url);
            yield break;
        }

        serverVersionRecord = list;
        Logger.LogReleaseFormat("获取 服务端版本记录 文件成功，长度：{0}", list.Count);
    }

    /// <summary>
    /// Sorts each server entry into fetch or keep. With a local copy at 1.4.2, a server entry at
    /// 1.4.5 is fetched, while one at 1.4.2 or 1.4.1 is kept. Without a local copy the package
    /// version takes the place of the local one, and an entry not above it stays in the manifest
    /// with no download.
    /// </summary>
    private IEnumerator CompareVersionRecord()
    {
        var local = new Dictionary<string, ManifestData>(StringComparer.Ordinal);
        foreach (var entry in localVersionRecord)
        {
            // A repeated name does not throw; its last entry wins, the same rule UpdatePlan
            // follows.
            local[entry.abName] = entry;
        }

        var packageVersion = GIController.packetVersions?.GetVersions() ?? string.Empty;
        var files = new List<UpdateFile>();
        foreach (var server in serverVersionRecord!)
        {
            if (local.TryGetValue(server.abName, out var existing))
            {
                if (VersionsData.Compare(server.ver, existing.ver))
                {
                    Fetch(server);
                }
                else
                {
                    // The merged manifest must describe the copy that is kept, so the server entry
                    // takes over the local version and dt. This alters the object in
                    // serverVersionRecord, which both the file written below and the plan use.
                    server.ver = existing.ver;
                    server.dt = existing.dt;
                }
            }
            else if (VersionsData.Compare(server.ver, packageVersion))
            {
                Fetch(server);
            }
        }

        // Replaces the downloaded manifest in the temporary folder with the merged one. It has to
        // follow the loop, which is still changing entries.
        AtomicFile.WriteAllText(PathRule.AppTempCachePath + PathRule.ManifestMap, RecordFiles.Write(serverVersionRecord));
        Logger.LogRelease("比较版本记录文件完成，需要更新数量：" + GIController.updateVersionRecord.Count);
        Plan = new UpdatePlan(GIController.serverVersions, serverVersionRecord, files);
        yield return null;

        // The queue stays readable as before; the download step works from the plan.
        void Fetch(ManifestData server)
        {
            // Queue and list are filled together, so both hold the same bundles in manifest order;
            // the list also carries the hash.
            GIController.updateVersionRecord.Enqueue(new HttpQueueInfo(server.abName, server.size));
            files.Add(new UpdateFile(server.abName, server.size, server.hash));
        }
    }

    /// <summary>
    /// Lifts cache entries to the package's version where the package is not older. A cached 1.4.2
    /// against a packaged 1.4.3 becomes 1.4.3, a cached 1.4.5 stays, and names missing from the
    /// package are left alone.
    /// </summary>
    private IEnumerator CompareLocalVersionRecord()
    {
        var package = new Dictionary<string, ManifestData>(StringComparer.Ordinal);
        yield return ReadPackageManifest(list =>
        {
            foreach (var entry in list)
            {
                package[entry.abName] = entry;
            }
        });
        Logger.LogRelease("从StreamingAssets获取 版本记录 文件成功，长度：" + localVersionRecord.Count);

        var working = new List<ManifestData>();
        // Without a cache manifest the working list stays empty, so the loop does nothing and no
        // file is written.
        if (File.Exists(CacheManifestPath))
        {
            if (!TryParse(File.ReadAllText(CacheManifestPath), out working))
            {
                FailureTask(EFailureTask.Cache, "本地版本记录文件损坏", CacheManifestPath, string.Empty);
                yield break;
            }

            Logger.LogRelease("获取 本地版本记录 文件成功，长度：" + localVersionRecord.Count);
        }

        var changed = false;
        foreach (var cached in working)
        {
            // At equal versions the entry still changes if dt differs; when both match, it is
            // skipped so that it does not cause a rewrite.
            if (package.TryGetValue(cached.abName, out var packaged) && !VersionsData.Compare(cached.ver, packaged.ver)
                && (cached.ver != packaged.ver || cached.dt != packaged.dt))
            {
                cached.ver = packaged.ver;
                cached.dt = packaged.dt;
                changed = true;
            }
        }

        if (changed)
        {
            AtomicFile.WriteAllText(CacheManifestPath, RecordFiles.Write(working));
        }

        yield return null;
    }

    /// <summary>
    /// Hands the list over through a callback, since an iterator cannot have out parameters. The
    /// callback runs only when the text parses; otherwise a package failure is reported.
    /// </summary>
    private IEnumerator ReadPackageManifest(Action<List<ManifestData>> onList)
    {
        var text = string.Empty;
        yield return ReadLocal(PackageManifestLocation, t => text = t, EFailureTask.Packet, PackageManifestTitle);
        if (!TryParse(text, out var list))
        {
            FailureTask(EFailureTask.Packet, PackageManifestTitle, PackageManifestLocation, "manifest does not parse");
            yield break;
        }

        onList(list);
    }

    /// <summary>A server manifest that cannot be trusted: removed, and the network box with the text of <paramref name="contentKey"/>.</summary>
    private void Refuse(string contentKey, string reason, string url)
    {
        Logger.LogError(reason + " " + url);
        FileHelper.DeleteFile(PathRule.AppTempCachePath + PathRule.ManifestMap);
        RefuseTask(contentKey, ServerManifestTitle, reason, url);
    }

    /// <summary>
    /// Only JsonException becomes false, with an empty list rather than null; other exceptions pass
    /// through to the caller.
    /// </summary>
    private static bool TryParse(string text, out List<ManifestData> list)
    {
        try
        {
            list = RecordFiles.ParseManifest(text);
            return true;
        }
        catch (JsonException)
        {
            list = new List<ManifestData>();
            return false;
        }
    }
}
