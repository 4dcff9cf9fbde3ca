using System.Text.Json;
using Orrery.Engine;
using Orrery.Lua;

namespace SDK;

/// <summary>
/// The in-app analytics SDK's design and business events. On the desktop the SDK is the same journal and collector
/// as <see cref="TavlinDataAnalytics"/>: a design event is a record "DesignEvent" (name, fields as JSON), a business
/// event a record "BusinessEvent" (or "BusinessEventStore" with receipt and signature). Main thread only.
/// </summary>
public sealed class SdkAnalytics : Behaviour
{
    private static readonly SessionLocal<SdkAnalytics?> instanceSlot = new();
    private static SdkAnalytics? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public static SdkAnalytics Instance
    {
        get
        {
            if (!IsAlive(_instance))
            {
                // The SDK is initialised before the object that carries the bridge exists.
                _ = TavlinDataAnalytics.Instance;
                var holder = new SceneObject("SdkAnalytics");
                DontDestroyOnLoad(holder);
                _instance = holder.AddComponent<SdkAnalytics>();
            }

            return _instance!;
        }
    }

    public void ActionModel(string trace, string paramJson, string extProps)
    {
        Logger.LogWarning("trace = {0}, paramJson = {1}", trace, paramJson);
        using var doc = JsonDocument.Parse(paramJson);
        var root = doc.RootElement;
        DesignEvent(trace, new Dictionary<string, string>
        {
            ["value"] = Text(root, "value"),
            ["content"] = Text(root, "playerId"),
            ["serverId"] = Text(root, "serverId"),
            ["roleId"] = Text(root, "roleId"),
            ["roleName"] = Text(root, "roleName"),
        });
    }

    /// <summary>Every entry of the script table becomes a field, as text; the table reference is released.</summary>
    public void ActionModel(string trace, LuaTable parameters, string extProps)
    {
        Logger.LogWarning("trace = {0}", trace);
        DesignEvent(trace, LuaTypeUtil.ToDictionary(parameters));
    }

    public void PurchaseModel(string paramJson)
    {
        Logger.LogWarning("paramJson = {0}", paramJson);
        using var doc = JsonDocument.Parse(paramJson);
        var root = doc.RootElement;
        var currency = Text(root, "probuctId");
        var itemType = Text(root, "roleId");
        var itemId = Text(root, "roleName");
        TavlinDataAnalytics.Instance.Record("BusinessEventStore", currency, "1", itemType, itemId, "1", "2", "3");
        TavlinDataAnalytics.Instance.Record("BusinessEvent", currency, "1", itemType, itemId, "1");
    }

    private static void DesignEvent(string name, Dictionary<string, string> fields) =>
        TavlinDataAnalytics.Instance.Record("DesignEvent", name, JsonSerializer.Serialize(fields));

    private static string Text(JsonElement root, string key) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString() ?? string.Empty
            : string.Empty;
}
