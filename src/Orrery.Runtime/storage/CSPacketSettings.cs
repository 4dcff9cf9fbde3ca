using System.Collections;
using Orrery.Engine.Tasks;

namespace Quelt.LocalCache;

/// <summary>The read-only build settings shipped in the package ("packetconfig.json"); never read from or written to disk by the store itself. Main thread only.</summary>
public sealed class CSPacketSettings : BaseSettings
{
    public CSPacketSettings(string fileName, bool isEncrypt)
        : base(PathRule.AppDataPath, fileName, isEncrypt)
    {
    }

    private static readonly SessionLocal<CSPacketSettings?> instanceSlot = new();

    /// <summary>The last successfully loaded packet store.</summary>
    public static CSPacketSettings? Instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    /// <summary>The packet settings the entry component holds (null until delivered); installed by the entry component.</summary>
    public static readonly Seam<Func<CSPacketSettings?>> Running = new("CSPacketSettings.Running");

    protected override void Create()
    {
    }

    public override void Flush()
    {
    }

    /// <summary>
    /// Reads "packetconfig.json" from the package over the next frames and delivers the store through
    /// <paramref name="action"/>, or null when the file is missing or does not parse (with a log line). Returns null at once.
    /// </summary>
    public static CSPacketSettings? LoadPacketSettings(Action<CSPacketSettings?> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        TaskHost.Current.StartTask(Load(action));
        return null;
    }

    private static IEnumerator Load(Action<CSPacketSettings?> action)
    {
        var location = PathRule.WwwSAPrefix + Path.Combine(PathRule.AppDataPath, PathRule.PacketConfig);
        // The store arrives later than the call, as callers are promised, but in the same frame: the file is local
        // and small, and the start-up chain waits for it.
        yield return Wait.EndOfFrame;
        string? text = null;
        try
        {
            text = File.ReadAllText(location);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.LogRelease("从StreamingAssets 加载本地配置文件失败：" + location);
        }

        if (text is null)
        {
            action(null);
            yield break;
        }

        var store = new CSPacketSettings(PathRule.PacketConfig, false);
        try
        {
            store.ResetContent(text);
        }
        catch (System.Text.Json.JsonException ex)
        {
            Logger.LogError("packetconfig.json 解析失败：" + location + " " + ex.Message);
            action(null);
            yield break;
        }

        Instance = store;
        action(store);
    }
}
