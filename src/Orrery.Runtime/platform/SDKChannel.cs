using System.Text.Json;
using Orrery.Engine;

namespace SDK;

/// <summary>
/// The scripts' door to the platform SDK: named calls go to the channel, the SDK's asynchronous answers come back as
/// (code, content) through the one script callback. Main thread only; answers arrive as messages to the object
/// "SdkMsgRecver", which the engine delivers on the main thread.
/// </summary>
public static class SDKChannel
{
    public const string ReceiverName = "SdkMsgRecver";

    /// <summary>Marks the bridge's lines in the log.</summary>
    public const string LogTag = "[SDK]";

    /// <summary>The platform id the game server knows this client by.</summary>
    public const int PlatformId = 1;

    private static readonly SessionLocal<ISDKinterface?> instanceSlot = new();
    private static ISDKinterface? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly SessionLocal<Action<int, string>?> onSDKCallbackSlot = new();
    private static Action<int, string>? _onSDKCallback { get => onSDKCallbackSlot.Value; set => onSDKCallbackSlot.Value = value; }

    /// <summary>The channel, created on first use on a scene object that survives scene loads.</summary>
    public static ISDKinterface Instance
    {
        get
        {
            if (_instance is null || (_instance is EngineObject obj && !EngineObject.IsAlive(obj)))
            {
                var receiver = new SceneObject(ReceiverName);
                EngineObject.DontDestroyOnLoad(receiver);
                _instance = receiver.AddComponent<SDKChannelDesktop>();
                Log("初始化SDK平台! {0}", _instance);
            }

            return _instance;
        }
    }

    public static void SetOnSDKCallback(Action<int, string>? callback) => _onSDKCallback = callback;

    public static int GetChannelId() => Instance.GetChannelId();

    /// <summary>The channel table's name for this channel; empty when the table has no such row.</summary>
    public static string GetChannelName() => ChannelCfgHelper.Instance.GetCfg(GetChannelId())?.name ?? string.Empty;

    public static int GetPlatformId() => PlatformId;

    /// <summary>The user's chosen language id, or the system language's when none is chosen.</summary>
    public static int GetLanguage() => LanguageCfgHelper.GetCurrentLanguageId();

    public static void ExitGameImmediate() => Instance.ExitGameImmediate();

    public static string CallFunction(string methodName, bool needReturn) => Instance.CallFunction(methodName, needReturn);

    public static string CallFunction(string methodName, bool needReturn, string mJson) => Instance.CallFunction(methodName, needReturn, mJson);

    /// <summary>Hands one SDK answer to the scripts; without a callback it is logged and dropped.</summary>
    public static void OnSDKCallback(int code, string content)
    {
        Log("收到回调,type:{0}, json:{1}", code, content);
        if (_onSDKCallback is null)
        {
            Logger.LogError(LogTag + "SDK回调方法为空。。。。");
            return;
        }

        _onSDKCallback(code, content);
    }

    /// <summary>Reads an answer's JSON: "code" (0 when missing) and "content" (empty when missing).</summary>
    public static (int Code, string Content) ParseAnswer(string? json)
    {
        var code = 0;
        var content = string.Empty;
        if (string.IsNullOrWhiteSpace(json))
        {
            return (code, content);
        }

        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            return (code, content);
        }

        if (doc.RootElement.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var parsed))
        {
            code = parsed;
        }

        if (doc.RootElement.TryGetProperty("content", out var t))
        {
            content = t.ValueKind == JsonValueKind.String ? t.GetString() ?? string.Empty : t.GetRawText();
        }

        return (code, content);
    }

    internal static void Log(string format, params object?[] args) => Logger.LogReleaseFormat(LogTag + format, args);
}
