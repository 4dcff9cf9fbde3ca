/*
 * Loads one tab-separated row of six integers into static settings that other start-up code reads.
 * InitializeRule fetches the table asset, has TableFile extract the row, converts the cells with
 * TableToType.ToInt and then sets the properties. Code that reads a property before that call sees
 * 0, as it does after a failed load.
 */
using Orrery.Engine.Assets;
using Quelt.Updated;

/// <summary>The network time-outs (seconds) and retry counts, read once at start-up; all 0 until then. Main thread only.</summary>
public static class WorldRuleC
{
    private static readonly SessionLocal<int> protobuf_Timeout_TimeSlot = new();
    public static int Protobuf_Timeout_Time { get => protobuf_Timeout_TimeSlot.Value; internal set => protobuf_Timeout_TimeSlot.Value = value; }

    private static readonly SessionLocal<int> protobuf_Timeout_RetrySlot = new();
    public static int Protobuf_Timeout_Retry { get => protobuf_Timeout_RetrySlot.Value; internal set => protobuf_Timeout_RetrySlot.Value = value; }

    private static readonly SessionLocal<int> http_Timeout_TimeSlot = new();
    /// <summary>
    /// LuaEngine.InitLoaderLuaoutfile uses this as its limit for reading the script bundle; at 0 it
    /// waits without a limit.
    /// </summary>
    public static int Http_Timeout_Time { get => http_Timeout_TimeSlot.Value; internal set => http_Timeout_TimeSlot.Value = value; }

    private static readonly SessionLocal<int> http_Timeout_RetrySlot = new();
    public static int Http_Timeout_Retry { get => http_Timeout_RetrySlot.Value; internal set => http_Timeout_RetrySlot.Value = value; }

    private static readonly SessionLocal<int> download_Timeout_TimeSlot = new();
    public static int Download_Timeout_Time { get => download_Timeout_TimeSlot.Value; internal set => download_Timeout_TimeSlot.Value = value; }

    private static readonly SessionLocal<int> download_Timeout_RetrySlot = new();
    public static int Download_Timeout_Retry { get => download_Timeout_RetrySlot.Value; internal set => download_Timeout_RetrySlot.Value = value; }

    /// <summary>Reads the single row of "HostConfig/WorldRuleC"; a missing table changes nothing, a bad row is logged.</summary>
    public static void InitializeRule()
    {
        if (InitAssetsLoader.LoadAsset(BaseCfgHelper<LanguageCfgHelper, LanguageCCfg>.PATH + nameof(WorldRuleC), typeof(TextAsset)) is not TextAsset asset
            || asset.Bytes.Length == 0)
        {
            return;
        }

        var row = TableFile.ReadSingleRow(asset.Bytes, out var error);
        if (row is null)
        {
            Logger.LogErrorFormat("{0}表解析错误：{1}，行数据：{2}", nameof(WorldRuleC), error, string.Empty);
            return;
        }

        try
        {
            var cells = row.Split('\t');
            // The cells are converted into a buffer first, so a bad fifth cell leaves all six
            // properties as they were instead of half updated.
            var values = new int[6];
            for (var i = 0; i < values.Length; i++)
            {
                // A row with fewer than six cells ends in the IndexOutOfRangeException caught
                // below; extra cells are ignored, and an empty cell counts as 0.
                values[i] = TableToType.ToInt(cells[i]);
            }

            // Cell order is fixed, a time then its retry count for each pair: 10, 3, 20, 2, 30, 5
            // sets Http to 20 and 2.
            Protobuf_Timeout_Time = values[0];
            Protobuf_Timeout_Retry = values[1];
            Http_Timeout_Time = values[2];
            Http_Timeout_Retry = values[3];
            Download_Timeout_Time = values[4];
            Download_Timeout_Retry = values[5];
        }
        catch (Exception ex) when (ex is TableCellException or IndexOutOfRangeException)
        {
            Logger.LogErrorFormat("{0}表解析错误：{1}，行数据：{2}", nameof(WorldRuleC), ex.Message, row);
        }
    }
}
