using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Quelt.Updated;

/// <summary>
/// Reads and writes the version and record files: version texts, and JSON arrays of records whose keys are the
/// field names. Unknown keys are ignored; missing keys keep the field's initial value. Malformed JSON throws
/// <see cref="JsonException"/> to the caller. Any thread.
/// </summary>
public static class RecordFiles
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly UTF8Encoding Utf8 = new(false);

    public static List<ManifestData> ParseManifest(string json) => ParseList<ManifestData>(json);

    public static List<NetworkResVersionData> ParseNetworkResVersions(string json) => ParseList<NetworkResVersionData>(json);

    public static List<NetworkResLocalVersionData> ParseNetworkResLocalVersions(string json) => ParseList<NetworkResLocalVersionData>(json);

    /// <summary>A JSON array of records; null and empty texts give an empty list.</summary>
    public static List<T> ParseList<T>(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return new List<T>();
        }

        var text = json.TrimStart('\uFEFF');
        var list = (RecordJson.Default.GetTypeInfo(typeof(List<T>)) is JsonTypeInfo<List<T>> generated
            ? JsonSerializer.Deserialize(text, generated)
            : JsonSerializer.Deserialize<List<T>>(text, Options)) ?? new List<T>();
        list.RemoveAll(static item => item is null);
        foreach (var item in list)
        {
            if (item is ManifestData { ds: null } manifest)
            {
                manifest.ds = new List<string>();
            }
        }

        return list;
    }

    public static string Write<T>(IEnumerable<T> records)
        where T : ICompactRecord => CompactJsonWriter.WriteArray(records);

    /// <summary>Writes a record file as UTF-8 without a byte-order mark, creating its folder.</summary>
    public static void WriteFile<T>(string path, IEnumerable<T> records)
        where T : ICompactRecord
    {
        CreateFolderOf(path);
        File.WriteAllText(path, Write(records), Utf8);
    }

    /// <summary>Writes a version file: the F.M.T text (or F.M for a large version) and nothing else.</summary>
    public static void WriteVersionFile(string path, string versionText)
    {
        CreateFolderOf(path);
        File.WriteAllText(path, versionText, Utf8);
    }

    private static void CreateFolderOf(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }
}
