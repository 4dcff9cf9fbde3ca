using System.Text;
using Orrery.Engine;

namespace Quelt.Updated;

/// <summary>
/// Puts a downloaded update in place so that a crash at any moment leaves the old version or the new one, never a
/// mix. Bundles are downloaded into a staging folder under the temporary folder; when all have arrived and passed
/// their checks, a journal listing them is written, then the bundles, the manifest and last the version file are
/// moved into the cache, then the journal is removed. A start that finds a journal finishes those moves first.
/// Main thread only.
/// </summary>
public static class UpdateCommit
{
    public const string JournalName = "commit.journal";

    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>Where the update's bundles are downloaded to before the commit.</summary>
    public static string StagingFolder => PathRule.AppTempCachePath + "abfile/";

    public static string JournalPath => PathRule.AppTempCachePath + JournalName;

    private static readonly SessionLocal<Action<string>?> stepFaultSlot = new();

    /// <summary>Runs before each step of the commit with the step's name; tests throw here to simulate a crash.</summary>
    internal static Action<string>? StepFault { get => stepFaultSlot.Value; set => stepFaultSlot.Value = value; }

    /// <summary>
    /// At the start of the chain: finishes a commit that a crash interrupted, or else removes version and manifest
    /// files of an unfinished update from the temporary folder (the update is checked again from the server).
    /// Staged bundles stay, so the files that already arrived are not downloaded again.
    /// </summary>
    public static void RecoverAtStart()
    {
        if (File.Exists(JournalPath))
        {
            Logger.LogRelease("继续完成上次中断的更新提交");
            Apply(ReadJournal());
            return;
        }

        foreach (var name in new[]
                 {
                     PathRule.VersionsName, PathRule.ManifestMap, PathRule.ManifestMap + UpdateIntegrity.SignatureSuffix,
                     PathRule.ManifestMap + UpdateIntegrity.VersionSignatureSuffix,
                 })
        {
            FileHelper.DeleteFile(PathRule.AppTempCachePath + name);
        }
    }

    /// <summary>
    /// Commits the staged <paramref name="bundles"/> with the temporary manifest and version file. A file-system
    /// failure (a full disk) reaches the caller: before the journal exists nothing has moved and the old version is
    /// whole; after it, the next start finishes the moves. Either way this run must not use the files.
    /// </summary>
    public static void Commit(IEnumerable<string> bundles)
    {
        var names = bundles.Distinct(StringComparer.Ordinal).ToList();
        Step("journal");
        AtomicFile.WriteAllText(JournalPath, string.Join("\n", names));
        Apply(names);
    }

    /// <summary>Whether <paramref name="ex"/> is a failure of the file system that a commit can meet.</summary>
    public static bool IsFileSystemFailure(Exception ex) => ex is IOException or UnauthorizedAccessException;

    /// <summary>
    /// The reaction to a commit that failed: the disk-space box when the disk is full, else the box of a failed
    /// commit; both quit, and the start-up does not go on. The next start finishes or repeats the commit.
    /// </summary>
    public static void ShowFailure(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        Logger.LogError("更新提交失败：" + ex.Message);
        var reason = "更新提交失败：" + ex.Message;
        if (ex is IOException io && Pellow.TinyNet.HttpDownload.IsDiskFull(io))
        {
            StartupFailures.ShowDiskFullBox(reason);
        }
        else
        {
            StartupFailures.ShowFatalBox("major_exception_title", "update_commit_error", "ui_confirm", reason, Application.Quit);
        }
    }

    private static List<string> ReadJournal()
    {
        try
        {
            return File.ReadAllText(JournalPath, Utf8).Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(UpdateIntegrity.IsSafeBundleName).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("更新日志读取失败：" + ex.Message);
            return new List<string>();
        }
    }

    private static void Apply(List<string> names)
    {
        foreach (var name in names)
        {
            Step("bundle " + name);
            Move(StagingFolder + name, PathRule.CacheAbPath + name);
        }

        Step("manifest");
        Move(PathRule.AppTempCachePath + PathRule.ManifestMap, PathRule.CacheAbPath + PathRule.ManifestMap);
        Step("versions");
        Move(PathRule.AppTempCachePath + PathRule.VersionsName, PathRule.CacheAbPath + PathRule.VersionsName);
        Step("done");
        FileHelper.DeleteFile(PathRule.AppTempCachePath + PathRule.ManifestMap + UpdateIntegrity.SignatureSuffix);
        FileHelper.DeleteFile(PathRule.AppTempCachePath + PathRule.ManifestMap + UpdateIntegrity.VersionSignatureSuffix);
        FileHelper.DeleteDirectory(StagingFolder, true);
        FileHelper.DeleteFile(JournalPath);
    }

    /// <summary>A rename that replaces the target in one step (a missing source was moved already).</summary>
    private static void Move(string source, string target)
    {
        if (!File.Exists(source))
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
        File.Move(source, target, overwrite: true);
    }

    private static void Step(string name) => StepFault?.Invoke(name);
}
