using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Orrery.Engine;
using Quelt.LocalCache;

/// <summary>The server configuration of the package ("serverconfig.json"): resource server, service addresses and login server list. Main thread only.</summary>
public sealed partial class AppConfig : PureSingleton<AppConfig>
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
    /// Sends the device activation GET and calls the callback once when it has ended, whatever the result. The web
    /// requests install it (their GET with its own retries); until then no report is sent and the flag stays false,
    /// so the report goes out at a later start.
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
            _serverList = UnescapeUnicode(Compact(root.GetProperty("loginServerList")));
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

    private static string Compact(JsonElement value)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            value.WriteTo(writer);
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static string UnescapeUnicode(string text) =>
        UnicodeEscape().Replace(text, m => ((char)int.Parse(m.Groups[1].ValueSpan, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToString());

    [GeneratedRegex(@"\\[uU]([0-9a-fA-F]{4})")]
    private static partial Regex UnicodeEscape();
}
