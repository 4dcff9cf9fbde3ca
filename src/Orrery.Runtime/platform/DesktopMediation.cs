using System.Globalization;
using System.Text.Json;
using Orrery.Engine;
using Pellow.TinyNet;

namespace Quelt.ADS;

/// <summary>What an ad network tells about one ad.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName, double Revenue, string Placement, float DurationSeconds);

/// <summary>
/// The rewarded-ad mediation SDK on the desktop. Ads are filled by the ad server ("GET {url}?adUnitId=..." answering
/// {"networkName":..,"revenue":..,"countryCode":..,"duration":..,"showFail":..}; anything but 200 is a failed load)
/// and shown as a short panel in the window. Notifications come from a worker thread (load results) or the main thread
/// (the panel), as a phone SDK's do.
/// </summary>
public sealed class DesktopMediation
{
    private readonly Dictionary<string, (AdInfo Info, bool ShowFails)> ready = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private MainThreadQueue? queue;

    public event Action? Initialized;
    public event Action<string, AdInfo>? Loaded;
    public event Action<string, string>? LoadFailed;
    public event Action<string, string, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? RewardReceived;
    public event Action<string, AdInfo>? RevenuePaid;

    public string? SdkKey { get; set; }

    public string? UserId { get; set; }

    /// <summary>The country the ad server reported last; empty before the first fill.</summary>
    public string CountryCode { get; private set; } = string.Empty;

    /// <summary>The ad server's fill address, or null: every load then fails with "no ad server".</summary>
    public Func<string?> ServerUrl { get; set; } = () => null;

    /// <summary>The panel of the ad being shown, or null.</summary>
    public RewardedAdPanel? Showing { get; private set; }

    /// <summary>Finishes initialising in the next frame. Main thread.</summary>
    public void Initialize()
    {
        queue = OrreryEngine.Current.MainThread;
        if (string.IsNullOrEmpty(SdkKey))
        {
            throw new InvalidOperationException("The ad SDK key is not set.");
        }

        queue.Post(() => Initialized?.Invoke());
    }

    /// <summary>Asks the ad server for an ad on a worker thread; the result is a notification.</summary>
    public void LoadRewardedAd(string adUnitId)
    {
        var url = ServerUrl();
        _ = Task.Run(async () =>
        {
            if (string.IsNullOrEmpty(url))
            {
                LoadFailed?.Invoke(adUnitId, "no ad server");
                return;
            }

            try
            {
                var query = (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "adUnitId=" + Uri.EscapeDataString(adUnitId)
                    + "&userId=" + Uri.EscapeDataString(UserId ?? string.Empty);
                using var response = await HttpClients.Shared.GetAsync(new Uri(url + query)).ConfigureAwait(false);
                var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    LoadFailed?.Invoke(adUnitId, "HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + body.Trim());
                    return;
                }

                using var doc = JsonDocument.Parse(body);
                var root = doc.RootElement;
                var info = new AdInfo(adUnitId, Str(root, "networkName"), root.TryGetProperty("revenue", out var r) && r.TryGetDouble(out var rev) ? rev : 0,
                    string.Empty, root.TryGetProperty("duration", out var d) && d.TryGetSingle(out var seconds) ? seconds : 3f);
                lock (gate)
                {
                    CountryCode = Str(root, "countryCode");
                    ready[adUnitId] = (info, root.TryGetProperty("showFail", out var f) && f.ValueKind == JsonValueKind.True);
                }

                Loaded?.Invoke(adUnitId, info);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or IOException)
            {
                LoadFailed?.Invoke(adUnitId, ex.Message);
            }
        });
    }

    public bool IsReady(string adUnitId)
    {
        lock (gate)
        {
            return ready.ContainsKey(adUnitId);
        }
    }

    /// <summary>Shows the loaded ad in the window. Main thread.</summary>
    public void ShowRewardedAd(string adUnitId, string placement)
    {
        (AdInfo Info, bool ShowFails) ad;
        lock (gate)
        {
            if (!ready.Remove(adUnitId, out ad))
            {
                return;
            }
        }

        var info = ad.Info with { Placement = placement ?? string.Empty };
        if (ad.ShowFails || Showing is not null)
        {
            DisplayFailed?.Invoke(adUnitId, ad.ShowFails ? "the ad could not be displayed" : "another ad is showing", info);
            return;
        }

        var holder = new SceneObject("RewardedAd");
        EngineObject.DontDestroyOnLoad(holder);
        var panel = holder.AddComponent<RewardedAdPanel>();
        panel.Begin(info, this);
        Showing = panel;
        Displayed?.Invoke(adUnitId, info);
    }

    internal void OnPanelClicked(AdInfo info) => Clicked?.Invoke(info.AdUnitIdentifier, info);

    internal void OnPanelFinished(AdInfo info, bool rewarded)
    {
        Showing = null;
        if (rewarded)
        {
            RewardReceived?.Invoke(info.AdUnitIdentifier, info);
            RevenuePaid?.Invoke(info.AdUnitIdentifier, info);
        }

        Hidden?.Invoke(info.AdUnitIdentifier, info);
    }

    private static string Str(JsonElement root, string key) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;
}
