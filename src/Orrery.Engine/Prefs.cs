/*
 * Stores small typed settings in memory and persists them as one JSON file. Prefs forwards static
 * calls to the current engine's PreferenceStore, which loads its dictionary once in the
 * constructor and answers reads from memory. Changes only mark the store dirty; Save then rewrites
 * the whole file through AtomicFile, which replaces the old one by a rename.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrery.Engine;

/// <summary>
/// Key-value preferences (int, float, string) kept in "prefs.json" in the data folder. Changes are written
/// at the end of the frame in which they happened, at pause and at quit, through a temporary file and a rename,
/// so a crash never leaves a half-written file. Main thread only.
/// </summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => OrreryEngine.Current.Preferences.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => OrreryEngine.Current.Preferences.Set(key, value);

    public static float GetFloat(string key, float defaultValue = 0) => OrreryEngine.Current.Preferences.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => OrreryEngine.Current.Preferences.Set(key, value);

    public static string GetString(string key, string defaultValue = "") => OrreryEngine.Current.Preferences.GetString(key, defaultValue);

    public static void SetString(string key, string value) => OrreryEngine.Current.Preferences.Set(key, value);

    public static bool HasKey(string key) => OrreryEngine.Current.Preferences.HasKey(key);

    public static void DeleteKey(string key) => OrreryEngine.Current.Preferences.DeleteKey(key);

    public static void DeleteAll() => OrreryEngine.Current.Preferences.DeleteAll();

    /// <summary>
    /// Writes at once, whether or not anything has changed.
    /// </summary>
    public static void Save() => OrreryEngine.Current.Preferences.Save();
}

/// <summary>The preference store behind <see cref="Prefs"/>.</summary>
public sealed class PreferenceStore
{
    /// <summary>
    /// Values are boxed int, float or string, and the runtime type serves as the type tag. Keys are
    /// case-sensitive.
    /// </summary>
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    /// <summary>
    /// Null keeps the store in memory only: Load reads nothing and Save just clears the dirty flag.
    /// </summary>
    private readonly string? filePath;

    internal PreferenceStore(string? filePath)
    {
        this.filePath = filePath;
        Load();
    }

    /// <summary>
    /// Stays true when a save fails, so a later save can still pick up the changes.
    /// </summary>
    public bool IsDirty { get; private set; }

    /// <summary>
    /// Types are not converted: after a float is set under a key, GetInt returns the default for
    /// it, although HasKey is true.
    /// </summary>
    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    internal void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        values[key] = value;
        IsDirty = true;
    }

    /// <summary>
    /// The |= keeps an earlier unsaved change marked; removing an absent key neither sets nor
    /// clears the flag.
    /// </summary>
    public void DeleteKey(string key) => IsDirty |= values.Remove(key);

    /// <summary>
    /// The file itself stays until the next Save, which writes an empty object over it.
    /// </summary>
    public void DeleteAll()
    {
        values.Clear();
        IsDirty = true;
    }

    public void Save()
    {
        if (filePath is null)
        {
            IsDirty = false;
            return;
        }

        var root = new JsonObject();
        foreach (var (key, value) in values)
        {
            // Each value is wrapped in an object naming its type, so Load can restore it exactly:
            // 0.5f under "volume" becomes "volume": { "float": "0.5" }. Floats are written as
            // round-trip text, which can also hold NaN and infinity, unlike a JSON number.
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f.ToString("R", CultureInfo.InvariantCulture) },
                string s => new JsonObject { ["string"] = s },
                _ => null,
            };
        }

        try
        {
            AtomicFile.WriteAllText(filePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            IsDirty = false;
        }
        catch (IOException ex)
        {
            EngineLog.Error($"Preferences could not be saved to {filePath}: {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            EngineLog.Error($"Preferences could not be saved to {filePath}: {ex.Message}");
        }
    }

    private void Load()
    {
        if (filePath is null || !File.Exists(filePath))
        {
            return;
        }

        try
        {
            // The whole text is parsed before any value is stored, so malformed JSON leaves the
            // store empty. A root that is not an object is ignored.
            var root = JsonNode.Parse(File.ReadAllText(filePath)) as JsonObject;
            if (root is null)
            {
                return;
            }

            foreach (var (key, node) in root)
            {
                // A malformed entry is skipped alone; the others still load.
                if (node is not JsonObject entry)
                {
                    continue;
                }

                // The first type that fits wins, in the order int, float, string. An "int" of 2.5
                // fails TryGetValue and falls through to the other names.
                if (entry["int"] is JsonValue iv && iv.TryGetValue<int>(out var i))
                {
                    values[key] = i;
                }
                else if (entry["float"] is JsonValue fv && float.TryParse(fv.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                {
                    values[key] = f;
                }
                else if (entry["string"] is JsonValue sv && sv.TryGetValue<string>(out var s))
                {
                    values[key] = s;
                }
            }
        }
        catch (JsonException ex)
        {
            EngineLog.Warning($"Preferences in {filePath} are unreadable and were reset: {ex.Message}");
        }
        catch (IOException ex)
        {
            EngineLog.Warning($"Preferences in {filePath} could not be read: {ex.Message}");
        }
    }
}

/// <summary>Writes files through a temporary file in the same folder and a rename. Any thread.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Encodes as UTF-8 without a byte order mark.
    /// </summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // The same folder keeps the move on one volume, where it is a rename and not a copy. The
        // process id keeps two processes off each other's file: "prefs.json" in process 1234 gives
        // ".prefs.json.1234.tmp".
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            // The block closes the stream before the move, since an open unshared file cannot be
            // renamed on Windows.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The data must reach the disk before the rename, or a power loss could leave the
                // final name on incomplete content.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A full disk fails the write or the flush; the half-written temporary file must not stay behind.
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Swallows its own file errors so that the caller's rethrow reports the failure that came
    /// first.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
