/*
 * Fills its map from disk on construction; setters and deletions then change only that map, so
 * edits are lost unless Flush or FlushAll runs afterwards.
 */
namespace Quelt.LocalCache;

/// <summary>A writable settings store in the cache folder; the shared instance holds the enciphered user settings. Main thread only.</summary>
public sealed class CSUserSettings : BaseSettings
{
    public const string UserSettingsFile = "SystemSettings.json";

    private static readonly SessionLocal<CSUserSettings?> instanceSlot = new();
    private static CSUserSettings? _Instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public CSUserSettings(string fileName, bool isEncrypt)
        : this(PathRule.AppCachePath, fileName, isEncrypt)
    {
    }

    public CSUserSettings(string path, string fileName, bool isEncrypt)
        : base(path, fileName, isEncrypt)
    {
        // The base constructor sets filePath and isEncrypt but reads nothing, so the load must
        // happen here; an unreadable file leaves an empty map.
        Create();
    }

    /// <summary>The user settings ("SystemSettings.json", enciphered), read on first use.</summary>
    public static CSUserSettings Instance => _Instance ??= new CSUserSettings(UserSettingsFile, true);

    public void SetString(string key, string? value) => Set(key, value);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetDouble(string key, double value) => Set(key, value);

    public void SetBool(string key, bool value) => Set(key, value);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        mDictDataList.Remove(key);
    }

    public void DeleteAllKey() => mDictDataList.Clear();

    /// <summary>
    /// The value keeps its boxed type, which GetValue matches exactly: after SetInt("a", 1),
    /// GetDouble("a", 5) returns 5. A stored null makes GetString return null, not the default.
    /// </summary>
    private void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        mDictDataList[key] = value;
    }
}
