using System.Globalization;
using System.Text.Json;
using Orrery.Engine;

namespace SDK;

/// <summary>
/// The platform SDK's native side on the desktop. Functions are called by name with no argument or one JSON text;
/// an SDK that answers later does so as a message to "SdkMsgRecver" with {"code":N,"content":"..."}, queued for the
/// main thread. Main thread only.
/// </summary>
public static class DesktopSdk
{
    /// <summary>Answer codes of the SDK's asynchronous results.</summary>
    public const int LoginCode = 1;
    public const int LogoutCode = 2;
    public const int PayCode = 3;
    public const int ShareCode = 4;

    private static readonly Dictionary<string, Func<string?, string>> Functions = new(StringComparer.Ordinal)
    {
        ["GetDeviceInfo"] = _ => DeviceInfo(),
        ["Login"] = _ => Answer(LoginCode, JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["userId"] = Application.DeviceUniqueIdentifier,
            ["channel"] = "desktop",
        })),
        ["Logout"] = _ => Answer(LogoutCode, string.Empty),
        ["Pay"] = json => Answer(PayCode, PayResult(json)),
        ["Share"] = json => Answer(ShareCode, json ?? "{}"),
        ["OpenUrl"] = json => Application.OpenUrl(Field(json, "url")) ? "1" : "0",
    };

    /// <summary>The names the desktop SDK answers to.</summary>
    public static IReadOnlyCollection<string> Names => Functions.Keys;

    /// <summary>Runs the function <paramref name="methodName"/>; its result text (empty when it has none).</summary>
    /// <exception cref="MissingMethodException">No SDK function has that name.</exception>
    public static string Call(string methodName, string? json)
    {
        if (!Functions.TryGetValue(methodName ?? string.Empty, out var function))
        {
            throw new MissingMethodException("SDK function \"" + methodName + "\" does not exist");
        }

        return function(json);
    }

    /// <summary>Queues an SDK answer for the receiver, as the native side sends one.</summary>
    public static void SendAnswer(int code, string content) =>
        OrreryEngine.Current.PostMessage(SDKChannel.ReceiverName, nameof(SDKChannelDesktop.OnSDKCallback),
            JsonSerializer.Serialize(new Dictionary<string, object> { ["code"] = code, ["content"] = content }));

    private static string Answer(int code, string content)
    {
        SendAnswer(code, content);
        return string.Empty;
    }

    private static string DeviceInfo() => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["deviceId"] = Application.DeviceUniqueIdentifier,
        ["platform"] = Application.Platform.ToString(),
        ["os"] = Environment.OSVersion.VersionString,
        ["language"] = Application.SystemLanguage.ToString(),
        ["version"] = Application.Version,
    });

    // A desktop has no store: an order is accepted as it is asked, with a status the scripts can check.
    private static string PayResult(string? json)
    {
        var result = new Dictionary<string, string>
        {
            ["productId"] = Field(json, "productId"),
            ["orderId"] = Field(json, "orderId"),
            ["status"] = "success",
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
        };
        return JsonSerializer.Serialize(result);
    }

    private static string Field(string? json, string key)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return string.Empty;
        }

        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var value)
            ? value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : value.GetRawText()
            : string.Empty;
    }
}
