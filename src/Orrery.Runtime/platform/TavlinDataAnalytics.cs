using Orrery.Engine;

namespace SDK;

/// <summary>
/// The publisher's analytics: every call becomes a record in the data folder's journal, posted in batches to the
/// collector (the record service's "/analytics", or <see cref="CollectorUrl"/>). Records wait in the journal while
/// no collector is known or it is down. Main thread only.
/// </summary>
public sealed class TavlinDataAnalytics
{
    /// <summary>Seconds between posts of what is pending when no new record comes.</summary>
    public const float PumpIntervalSeconds = 5;

    private static readonly SessionLocal<TavlinDataAnalytics?> instanceSlot = new();
    private static TavlinDataAnalytics? _instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    private readonly OrreryEngine engine;

    private TavlinDataAnalytics()
    {
        engine = OrreryEngine.Current;
        Journal = new AnalyticsJournal(Path.Combine(PathRule.AppPersistentDataPath, "analytics"));
        var main = OrreryEngine.Current.MainThread;
        Uploader = new AnalyticsUploader(Journal, Endpoint, main.Post);
        var pump = new SceneObject("TavlinDataAnalytics");
        EngineObject.DontDestroyOnLoad(pump);
        pump.AddComponent<AnalyticsPump>().Owner = this;
    }

    /// <summary>The bridge of the running engine (a new engine, as in a fresh start, gets a new one over its own data folder).</summary>
    public static TavlinDataAnalytics Instance =>
        _instance is not null && ReferenceEquals(_instance.engine, OrreryEngine.Current) ? _instance : _instance = new TavlinDataAnalytics();

    /// <summary>The bridge if one was made for the running engine; null otherwise.</summary>
    public static TavlinDataAnalytics? Existing =>
        _instance is not null && OrreryEngine.HasCurrent && ReferenceEquals(_instance.engine, OrreryEngine.Current) ? _instance : null;

    private static readonly SessionLocal<string?> collectorUrlSlot = new();

    /// <summary>Where records go, ahead of the server configuration's record service (tests, tools); null uses the configuration.</summary>
    public static string? CollectorUrl { get => collectorUrlSlot.Value; set => collectorUrlSlot.Value = value; }

    public AnalyticsJournal Journal { get; }

    public AnalyticsUploader Uploader { get; }

    public void InitializedAnalyticsSDK(string clientVersion, string serverVersion, string channel) =>
        Record(nameof(InitializedAnalyticsSDK), clientVersion, serverVersion, channel);

    public void RoleModel(string trace, string paramJson, string extProps) => Record(nameof(RoleModel), trace, paramJson, extProps);

    public void ResourceModel(string trace, string paramJson, string extProps) => Record(nameof(ResourceModel), trace, paramJson, extProps);

    public void CurrencyModel(string trace, string paramJson, string extProps) => Record(nameof(CurrencyModel), trace, paramJson, extProps);

    public void PurchaseModel(string trace, string paramJson, string extProps) => Record(nameof(PurchaseModel), trace, paramJson, extProps);

    public void TaskModel(string trace, string paramJson, string extProps) => Record(nameof(TaskModel), trace, paramJson, extProps);

    public void ActionModel(string trace, string paramJson, string extProps) => Record(nameof(ActionModel), trace, paramJson, extProps);

    public void EventModel(string eventName, string paramJson, string extProps) => Record(nameof(EventModel), eventName, paramJson, extProps);

    public void MiscModel(string subCategory, string trace, string paramJson, string extProps) =>
        Record(nameof(MiscModel), subCategory, trace, paramJson, extProps);

    /// <summary>Records a call of any other method; "GetPendingCount" answers the number of records not yet accepted.</summary>
    public string CallFunction(string methodName, bool needReturn) => Call(methodName, needReturn, []);

    public string CallFunction(string methodName, bool needReturn, string mJson) => Call(methodName, needReturn, [mJson]);

    /// <summary>Appends one record and starts posting.</summary>
    public void Record(string method, params string?[] args)
    {
        Journal.Append(new AnalyticsRecord(Guid.NewGuid().ToString("N"), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), method,
            args.Select(a => a ?? string.Empty).ToArray(), Application.DeviceUniqueIdentifier, Application.Version));
        Uploader.Kick();
    }

    /// <summary>Posts what is pending now and waits for it at most <paramref name="timeout"/> (the quit sequence).</summary>
    public bool FlushNow(TimeSpan timeout) => Uploader.Kick(ignorePause: true).Wait(timeout);

    private string Call(string methodName, bool needReturn, string[] args)
    {
        if (methodName == "GetPendingCount")
        {
            return needReturn ? Journal.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty;
        }

        Record(methodName, args);
        return string.Empty;
    }

    private string? Endpoint()
    {
        if (CollectorUrl is { Length: > 0 } url)
        {
            return url;
        }

        var record = AppConfig.Instance.GetRecordUrl();
        if (string.IsNullOrEmpty(record))
        {
            return null;
        }

        // Asked every few seconds while records wait: the address is made again only when the record server changes.
        if (Volatile.Read(ref lastEndpoint) is not { } last || !ReferenceEquals(last.Item1, record))
        {
            last = Tuple.Create(record, record.TrimEnd('/') + "/analytics");
            Volatile.Write(ref lastEndpoint, last);
        }

        return last.Item2;
    }

    private Tuple<string, string>? lastEndpoint;

    /// <summary>Posts what waits every few seconds, so records of a quiet moment still go out.</summary>
    internal sealed class AnalyticsPump : Behaviour
    {
        private float next;

        internal TavlinDataAnalytics? Owner { get; set; }

        protected override void OnUpdate()
        {
            if (Owner is null || Time.UnscaledTime < next)
            {
                return;
            }

            next = Time.UnscaledTime + PumpIntervalSeconds;
            Owner.Uploader.Kick();
        }
    }
}
