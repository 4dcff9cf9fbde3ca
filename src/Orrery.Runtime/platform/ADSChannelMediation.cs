using System.Collections;
using Orrery.Engine;
using Orrery.Engine.Tasks;
using Quelt.LocalCache;

namespace Quelt.ADS;

/// <summary>
/// Rewarded ads through the mediation SDK: keeps one ad of the configured unit loaded (reloading after every show,
/// retrying failed loads after 2, 4, 8, ... 64 seconds) and shows it on request. Every event reaches the script
/// callback on the main thread. Script calls on the main thread only.
/// </summary>
public sealed class ADSChannelMediation : ADSChannel
{
    /// <summary>The SDK key of the app (an 86-character URL-safe text); the packet setting "adsSdkKey" replaces it.</summary>
    public const string DefaultSdkKey = "orrery-desktop-rewarded-ads-sdk-key-0123456789-abcdefghijklmnopqrstuvwxyz-ABCDEFGHIJKL";

    public const string NotReadyMessage = "广告还未准备好！";

    public string adUnitId = string.Empty;
    public int rewardedRetryAttempt;

    private bool listening;

    /// <summary>The mediation SDK; the desktop's own, filled by the dev server's ad endpoint.</summary>
    public DesktopMediation Sdk { get; } = new();

    private static readonly SessionLocal<string?> adServerUrlSlot = new();

    /// <summary>The ad server's fill address ahead of the server configuration's (tests, tools).</summary>
    public static string? AdServerUrl { get => adServerUrlSlot.Value; set => adServerUrlSlot.Value = value; }

    /// <summary>The delay before the next load after <paramref name="attempt"/> failures in a row, in seconds.</summary>
    public static float RetryDelaySeconds(int attempt) => MathF.Pow(2, Math.Min(6, attempt));

    public void InitializedADS(string adUnitId, Action<int, string>? callback)
    {
        _onSDKCallback = callback;
        this.adUnitId = adUnitId ?? string.Empty;
        Sdk.ServerUrl = FillUrl;
        Sdk.Initialized -= OnInitialized;
        Sdk.Initialized += OnInitialized;
        // Before the entry component exists there are no packet settings, and the built-in key serves.
        var settings = CSPacketSettings.Running.IsInstalled ? CSPacketSettings.Running.Call() : null;
        Sdk.SdkKey = settings?.GetString("adsSdkKey", DefaultSdkKey) ?? DefaultSdkKey;
        Sdk.Initialize();
    }

    public void LoadRewardedAd() => Sdk.LoadRewardedAd(adUnitId);

    public void SetUserId(string userId)
    {
        Logger.LogRelease("设置用户ID：" + userId);
        Sdk.UserId = userId;
    }

    public void ShowRewardedVideo(string placment)
    {
        if (Sdk.IsReady(adUnitId))
        {
            Sdk.ShowRewardedAd(adUnitId, placment);
        }
        else
        {
            OnSDKCallback(EADSCallType.ShowReadyFailed, NotReadyMessage);
        }
    }

    public bool IsReady() => Sdk.IsReady(adUnitId);

    private void OnInitialized()
    {
        OnSDKCallback(EADSCallType.Initialize);
        if (listening)
        {
            // Initialised again (a second InitializedADS): the notifications are already wired.
            LoadRewardedAd();
            return;
        }

        listening = true;
        Sdk.Loaded += OnLoaded;
        Sdk.LoadFailed += OnLoadFailed;
        Sdk.DisplayFailed += OnDisplayFailed;
        Sdk.Displayed += OnDisplayed;
        Sdk.Clicked += (unit, info) => OnSDKCallback(EADSCallType.AdClicked, Info(unit, info));
        Sdk.Hidden += OnHidden;
        Sdk.RewardReceived += (unit, info) => OnSDKCallback(EADSCallType.ShowFinished, Info(unit, info));
        Sdk.RevenuePaid += (unit, info) => OnSDKCallback(EADSCallType.RevenuePaid, Info(unit, info));
        LoadRewardedAd();
    }

    private void OnLoaded(string unit, AdInfo info)
    {
        rewardedRetryAttempt = 0;
        OnSDKCallback(EADSCallType.ReadyFinish, Info(unit, info));
    }

    // Load results arrive on a worker thread: the attempt count and the delayed load are kept on the main thread.
    private void OnLoadFailed(string unit, string error)
    {
        var queue = OrreryEngine.Current.MainThread;
        queue.Post(() =>
        {
            rewardedRetryAttempt++;
            OnSDKCallback(EADSCallType.ReadyFailed, error);
            if (IsAlive(this))
            {
                StartTask(LoadAfter(RetryDelaySeconds(rewardedRetryAttempt)));
            }
        });
    }

    private void OnDisplayFailed(string unit, string error, AdInfo info)
    {
        var map = Info(unit, info);
        map["errorMsg"] = error;
        OnSDKCallback(EADSCallType.ShowFailed, map);
        LoadRewardedAd();
    }

    private void OnDisplayed(string unit, AdInfo info)
    {
        OnSDKCallback(EADSCallType.ShowStart, Info(unit, info));
        OnSDKCallback(EADSCallType.LoseFocus);
    }

    private void OnHidden(string unit, AdInfo info)
    {
        OnSDKCallback(EADSCallType.ShowEnd, Info(unit, info));
        OnSDKCallback(EADSCallType.RegainsFocus);
        LoadRewardedAd();
    }

    private IEnumerator LoadAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        LoadRewardedAd();
    }

    private Dictionary<string, string> Info(string unit, AdInfo info) => new()
    {
        ["adUnitId"] = unit,
        ["revenue"] = info.Revenue.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        ["countryCode"] = Sdk.CountryCode,
        ["networkName"] = info.NetworkName,
        ["adUnitIdentifier"] = info.AdUnitIdentifier,
        ["placement"] = info.Placement,
    };

    private static string? FillUrl()
    {
        if (AdServerUrl is { Length: > 0 } url)
        {
            return url;
        }

        var services = AppConfig.Instance.GetGetServerUrl();
        return string.IsNullOrEmpty(services) ? null : services.TrimEnd('/') + "/ads/rewarded";
    }
}
