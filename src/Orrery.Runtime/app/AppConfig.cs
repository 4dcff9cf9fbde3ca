using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Orrery.Engine;
using Quelt.LocalCache;

/// <summary>The server configuration of the package ("serverconfig.json"): resource server, service addresses and login server list. Main thread only.</summary>
public sealed class AppConfig : PureSingleton<AppConfig>
{
    /// <summary>The user setting that records a sent activation report.</summary>
    public const string DeviceReportedKey = "DeviceUniqueIdentifier";

    private int _resServerType;
    private string? _resServerUrl;
    private string? _formatGetServerUrl;
    private string? _testGetServerUrl;
    private string? _recordUrl;
    private string? _serverList;
    private string? _protobufUrl;

    /// <summary>
    /// Sends the device activation GET and calls the callback once when it has ended, whatever the result. The entry
    /// component installs it when it is created (<c>UwrGet</c>, with its own retries); while it is unset no report is
    /// sent and the flag stays false, so the report goes out at a later start.
    /// </summary>
    public static Action<string, Action>? ActivationReportSender { get; set; }

    /// <summary>Reads the server configuration text; false (with the error line) on any failure.</summary>
    public bool InitAppInfo(string json)
    {
        try
        {
            var packet = Main.Instance?.packetSettings ?? throw new InvalidOperationException("packet settings are not loaded");
            _resServerType = packet.GetInt("resServerType", 0);
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            _resServerUrl = Address(root.GetProperty("resServerList"), _resServerType);
            var services = root.GetProperty("getServerList");
            _formatGetServerUrl = Address(services, 0);
            _testGetServerUrl = Address(services, 1);
            _recordUrl = Address(services, 2);
            _serverList = Compact(root.GetProperty("loginServerList"));
            _protobufUrl = root.TryGetProperty(ProtobufUrlKey, out var protobuf) ? protobuf.GetString() : null;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or ArgumentException)
        {
            Logger.LogError("AppConfig解析失败：" + ex.Message);
            return false;
        }

        SendActivationReport();
        return true;
    }

    public string? GetResServerUrl() => _resServerUrl;

    public string? GetGetServerUrl() => _formatGetServerUrl;

    public string? GetRecordUrl() => _recordUrl;

    public string? GetServerList() => _serverList;

    /// <summary>The optional key of the protobuf endpoint's address.</summary>
    public const string ProtobufUrlKey = "protobufServerUrl";

    /// <summary>The protobuf endpoint (key "protobufServerUrl"), or null when the configuration has none.</summary>
    public string? GetProtobufUrl() => _protobufUrl;

    /// <summary>The test server-list service; kept for completeness, offered to nobody.</summary>
    internal string? TestGetServerUrl => _testGetServerUrl;

    /// <summary>The app's store page (a build setting).</summary>
    public string GetStrongerUrl() => BuildSettings.Current.StoreUrl;

    /// <summary>The activation report address: record service + "/active" with clientId, time, platform and the signature.</summary>
    internal static string BuildActivationUrl(string recordUrl, string clientId, long unixSeconds, int platformId, string salt)
    {
        var time = unixSeconds.ToString(CultureInfo.InvariantCulture);
        var md5 = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(clientId + salt + time)));
        return recordUrl + "/active?clientId=" + clientId + "&time=" + time + "&platform="
            + platformId.ToString(CultureInfo.InvariantCulture) + "&md5=" + md5;
    }

    private void SendActivationReport()
    {
        var settings = CSUserSettings.Instance;
        if (settings.GetBool(DeviceReportedKey, false))
        {
            return;
        }

        var sender = ActivationReportSender;
        if (sender is null)
        {
            return;
        }

        var url = BuildActivationUrl(_recordUrl ?? string.Empty, Application.DeviceUniqueIdentifier,
            DateTimeOffset.UtcNow.ToUnixTimeSeconds(), PlatformId, BuildSettings.Current.RecordSalt);
        sender(url, () => CSUserSettings.Instance.SetBool(DeviceReportedKey, true));
    }

    /// <summary>The platform id reported to the record service (the desktop channel's id).</summary>
    private const int PlatformId = 1;

    private static string Address(JsonElement list, int index)
    {
        if (list.ValueKind != JsonValueKind.Array || index < 0 || index >= list.GetArrayLength())
        {
            throw new IndexOutOfRangeException("index " + index.ToString(CultureInfo.InvariantCulture) + " is outside the server list");
        }

        return list[index].GetProperty("addres").GetString() ?? throw new InvalidOperationException("addres is null");
    }

    /// <summary>
    /// The value as compact JSON with non-ASCII names readable: the writer keeps letters of every script as they are
    /// and escapes only what JSON requires, so quotes and backslashes in names stay escaped and the text stays valid.
    /// The few characters it still writes as "\uXXXX" (outside the basic plane, as surrogate pairs) are turned back
    /// into themselves; control characters, quotes and backslashes keep their escapes.
    /// </summary>
    private static string Compact(JsonElement value)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            value.WriteTo(writer);
        }

        return UnescapeReadable(Encoding.UTF8.GetString(stream.ToArray()));
    }

    private static string UnescapeReadable(string json)
    {
        var sb = new StringBuilder(json.Length);
        for (var i = 0; i < json.Length; i++)
        {
            var c = json[i];
            if (c == '\\' && i + 1 < json.Length)
            {
                if (i + 5 < json.Length && json[i + 1] is 'u' or 'U'
                    && int.TryParse(json.AsSpan(i + 2, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code)
                    && code >= 0x20 && code != '"' && code != '\\')
                {
                    sb.Append((char)code);
                    i += 5;
                    continue;
                }

                // Any other escape is copied whole, so its second character is never read as the start of one.
                sb.Append(c).Append(json[i + 1]);
                i++;
                continue;
            }

            sb.Append(c);
        }

        return sb.ToString();
    }
}
