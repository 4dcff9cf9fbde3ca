using System.Text;
using System.Text.Json;

namespace Quelt.LocalCache;

/// <summary>
/// A key-value store kept as a flat JSON file (optionally enciphered). Values change in memory and reach the disk only
/// through <see cref="Flush"/>, which replaces the file atomically. Main thread only.
/// </summary>
public abstract class BaseSettings
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private static readonly SessionLocal<List<BaseSettings>> cacheListSlot = new(() => new());

    /// <summary>Every store ever constructed, in construction order.</summary>
    public static List<BaseSettings> cacheList => cacheListSlot.Value;

    protected Dictionary<string, object?> mDictDataList = new();
    protected bool isEncrypt;

    public string filePath;
    public string fileName;

    protected BaseSettings(string path, string fileName, bool isEncrypt)
    {
        this.fileName = fileName;
        this.isEncrypt = isEncrypt;
        filePath = path + fileName;
        AddCacheManager(this);
    }

    private static readonly SessionLocal<Action<string>?> flushFaultSlot = new();

    /// <summary>Runs between writing the new file and putting it in place; tests use it to simulate a crash.</summary>
    internal static Action<string>? FlushFault { get => flushFaultSlot.Value; set => flushFaultSlot.Value = value; }

    /// <summary>Reads the file into the map; any failure leaves an empty map.</summary>
    protected virtual void Create()
    {
        try
        {
            ResetContent(File.ReadAllText(filePath, Encoding.UTF8));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException
            or System.Security.Cryptography.CryptographicException or ArgumentException or NotSupportedException)
        {
            ResetContent(string.Empty);
        }
    }

    /// <summary>
    /// Writes the store: a temporary file in the same folder, then renamed over the old one, so a crash or a full
    /// disk never leaves a half-written file. Failures are logged; the values stay in memory for the next flush.
    /// </summary>
    public virtual void Flush()
    {
        var temp = filePath + ".tmp";
        try
        {
            var content = GetDataSource();
            if (isEncrypt)
            {
                content = Util.Encode(content, BuildSettings.Current.Key64, BuildSettings.Current.Iv64) ?? string.Empty;
            }

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Utf8NoBom.GetBytes(content));
                stream.Flush(true);
            }

            FlushFault?.Invoke(temp);
            File.Move(temp, filePath, true);
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
            TryDelete(temp);
        }
    }

    /// <summary>Replaces the map with the parsed <paramref name="content"/> (deciphered first when enciphered). Failures propagate.</summary>
    public virtual void ResetContent(string? content)
    {
        if (isEncrypt)
        {
            content = Util.Decode(content, BuildSettings.Current.Key64, BuildSettings.Current.Iv64);
        }

        mDictDataList = SettingsJson.Parse(content);
    }

    /// <summary>The map in the file format, before enciphering.</summary>
    public virtual string GetDataSource() => SettingsJson.Write(mDictDataList);

    public string GetFileName() => fileName;

    public string GetFilePath() => filePath;

    public static void AddCacheManager(BaseSettings cache) => cacheList.Add(cache);

    /// <summary>Flushes every store in construction order; one failing store does not stop the others.</summary>
    public static void FlushAll()
    {
        foreach (var store in cacheList.ToArray())
        {
            store.Flush();
        }
    }

    /// <summary>The value of <paramref name="key"/> when it is exactly of type <typeparamref name="T"/>; otherwise the default.</summary>
    public T? GetValue<T>(string? key, T? defaultValue)
    {
        if (string.IsNullOrEmpty(key))
        {
            Logger.LogError("UserSettings获取数据，key为空  key：" + key);
            return defaultValue;
        }

        if (!mDictDataList.TryGetValue(key, out var value))
        {
            return defaultValue;
        }

        if (value is null)
        {
            return typeof(T) == typeof(string) ? default : defaultValue;
        }

        return value is T typed && value.GetType() == typeof(T) ? typed : defaultValue;
    }

    public string? GetString(string? key, string? defaultValue) => GetValue(key, defaultValue);

    public int GetInt(string? key, int defaultValue) => GetValue(key, defaultValue);

    public double GetDouble(string? key, double defaultValue) => GetValue(key, defaultValue);

    public bool GetBool(string? key, bool defaultValue) => GetValue(key, defaultValue);

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The leftover temporary file is never read; the next flush overwrites it.
        }
    }
}
