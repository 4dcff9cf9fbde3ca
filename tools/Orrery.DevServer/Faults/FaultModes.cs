/*
 * Names the fault modes and lists, for each service, which modes it accepts and which setting keys
 * each mode takes. FaultBoard passes each table to the switch of its service.
 */
namespace Orrery.DevServer.Faults;

/// <summary>The fault modes of each service, with the settings they take.</summary>
internal static class FaultModes
{
    public const string Drop = "drop";
    public const string Stall = "stall";
    public const string Full = "full";
    /// <summary>
    /// The mode's text is "length", which is also the setting key of bad-length in the game table.
    /// </summary>
    public const string WrongLength = "length";
    public const string Error = "error";
    public const string Tamper = "tamper";

    public const string NoHeartBeat = "no-heartbeat";
    public const string CloseAfter = "close-after";
    public const string Garbage = "garbage";
    public const string BadLength = "bad-length";

    public const string BadRecord = "bad-record";
    public const string BadBase64 = "bad-base64";

    /// <summary>
    /// "times" is not listed in these tables because every mode takes it.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> Resources = new Dictionary<string, string[]>
    {
        [Drop] = ["path", "after"],
        [Stall] = ["path", "after", "ms"],
        [Full] = ["path"],
        [WrongLength] = ["path", "delta"],
        [Error] = ["path", "status"],
        [Tamper] = ["path", "offset", "count"],
    };

    public static readonly IReadOnlyDictionary<string, string[]> Game = new Dictionary<string, string[]>
    {
        [NoHeartBeat] = [],
        [CloseAfter] = ["packets"],
        [Garbage] = [],
        [BadLength] = ["length"],
    };

    /// <summary>
    /// "error" takes only a status here, while the resource table also gives it a path.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> Protobuf = new Dictionary<string, string[]>
    {
        [BadRecord] = [],
        [BadBase64] = [],
        [Error] = ["status"],
    };
}
