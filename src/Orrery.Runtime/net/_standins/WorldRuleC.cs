// Stand-in until the real class lands; delete this file then.

/// <summary>Network time-outs (seconds) and retry counts; 0 until the rule table is read.</summary>
public static class WorldRuleC
{
    public static int Protobuf_Timeout_Time { get; set; }

    public static int Protobuf_Timeout_Retry { get; set; }
}
