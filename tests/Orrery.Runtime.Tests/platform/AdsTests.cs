/*
 * Runs the rewarded-ad channel from load to close and checks the codes and JSON it hands to its
 * callback. The tests that need ads start a dev server first, then a RuntimeHost, then build the
 * channel through Channel, whose callback appends to the shared events list. Nothing reaches that
 * list until the host steps a frame, so tests call WaitFor or Step before they look at it. The
 * remaining tests check the retry delay table, the unescaping of JSON text, and callbacks raised
 * from another thread.
 */
using System.Text.Json;
using Orrery.DevServer;
using Orrery.Engine;
using Quelt.ADS;

namespace Orrery.Runtime.Tests.Platform;

/// <summary>Rewarded ads filled by the dev server's ad endpoint on loopback, on the manual clock.</summary>
public sealed class AdsTests : IDisposable
{
    private readonly List<(int Code, string Json)> events = new();

    public AdsTests() => PlatformStatics.Reset();

    public void Dispose() => PlatformStatics.Reset();

    /// <summary>
    /// Port 0 lets the system pick free ports, so servers of parallel runs do not collide. noFill
    /// is how many loads the endpoint answers without an ad before it fills one: 2 gives two
    /// failures and then an ad. With showFail the load succeeds but the display fails.
    /// </summary>
    private static async Task<Orrery.DevServer.DevServer> StartAds(int noFill, bool showFail = false) =>
        await Orrery.DevServer.DevServer.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0, StatePushInterval = TimeSpan.Zero, Log = TextWriter.Null, AdsNoFill = noFill })
            .ContinueWith(t =>
            {
                // Reading t.Result rethrows a failed start, so a server that did not come up fails
                // the test here.
                t.Result.Ads.Configure(null, showFail, 1);
                return t.Result;
            }, TaskScheduler.Default);

    private ADSChannelMediation Channel(Orrery.DevServer.DevServer server)
    {
        // The address is static and has to be in place before InitializedADS, because that call
        // sets off the first load.
        ADSChannelMediation.AdServerUrl = new Uri(server.HttpBase, "ads/rewarded").ToString();
        var channel = new SceneObject("ADS").AddComponent<ADSChannelMediation>();
        channel.InitializedADS("unit-7", (code, json) => events.Add((code, json)));
        return channel;
    }

    private IEnumerable<int> Codes => events.Select(e => e.Code);

    /// <summary>
    /// Counts from the start of the test, not from the previous wait, so a second event of the same
    /// type needs count 2. A timeout throws inside WaitUntil and never comes back as false.
    /// </summary>
    private bool WaitFor(RuntimeHost host, EADSCallType type, int count = 1) =>
        host.Host.WaitUntil(() => events.Count(e => e.Code == (int)type) >= count);

    /// <summary>
    /// The delay is 2 to the power of the attempt, with the exponent capped at 6: attempt 3 waits 8
    /// s, attempt 6 waits 64 s, and attempts 7 and 20 still wait 64 s.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(3, 8f)]
    [InlineData(4, 16f)]
    [InlineData(5, 32f)]
    [InlineData(6, 64f)]
    [InlineData(7, 64f)]
    [InlineData(20, 64f)]
    public void RetryDelay_ConsecutiveFailures_DoublesUpToSixtyFourSeconds(int attempt, float seconds) =>
        Assert.Equal(seconds, ADSChannelMediation.RetryDelaySeconds(attempt));

    [Fact]
    public async Task Show_BeforeAnyAdLoaded_ReportsNotReadyAndShowsNothing()
    {
        // A hundred refusals outlast the test, so no ad can become ready before the show call.
        await using var server = await StartAds(noFill: 100);
        using var host = new RuntimeHost();
        var channel = Channel(server);
        Assert.True(WaitFor(host, EADSCallType.Initialize));

        channel.ShowRewardedVideo("menu");
        host.Host.Step();

        var (code, json) = events.Last(e => e.Code == (int)EADSCallType.ShowReadyFailed);
        Assert.Equal("""{"errorMsg":"广告还未准备好！"}""", json);
        Assert.Null(channel.Sdk.Showing);
    }

    [Fact]
    public async Task Sequence_TwoFailedLoadsThenShow_RetriesAfterTwoAndFourSecondsThenTheFullShowSequence()
    {
        await using var server = await StartAds(noFill: 2);
        using var host = new RuntimeHost();
        var channel = Channel(server);

        Assert.True(WaitFor(host, EADSCallType.ReadyFailed));
        var firstFailure = host.Host.Engine.Time.GameTime;
        // The counter goes up with each failed load and picks the next delay: 1 gives 2 s, 2 gives
        // 4 s. A filled load sets it back to 0, so a later failure starts again at 2 s.
        Assert.Equal(1, channel.rewardedRetryAttempt);
        Assert.True(WaitFor(host, EADSCallType.ReadyFailed, 2));
        var secondFailure = host.Host.Engine.Time.GameTime;
        Assert.Equal(2, channel.rewardedRetryAttempt);
        Assert.True(WaitFor(host, EADSCallType.ReadyFinish));
        var filled = host.Host.Engine.Time.GameTime;
        Assert.Equal(0, channel.rewardedRetryAttempt);
        // The game clock only moves with the frames: a retry can come no earlier than its delay (less the rounding
        // of a single-precision clock summed over hundreds of frames).
        const double rounding = 1e-3;
        Assert.True(secondFailure - firstFailure >= 2.0 - rounding, $"second load {secondFailure - firstFailure} s after the first failure");
        Assert.True(filled - secondFailure >= 4.0 - rounding, $"third load {filled - secondFailure} s after the second failure");
        Assert.True(channel.IsReady());

        channel.ShowRewardedVideo("shop");
        Assert.True(WaitFor(host, EADSCallType.RegainsFocus));
        // The first ReadyFinish came before the show; the second proves that closing an ad loads
        // the next one without being asked.
        Assert.True(WaitFor(host, EADSCallType.ReadyFinish, 2));

        // After the opening 1 come two failed loads (3, 3) and the fill (2). The run from 4 to 10
        // belongs to the show, and the last 2 is the next ad becoming ready.
        Assert.Equal([1, 3, 3, 2, 4, 9, 5, 11, 7, 10, 2], Codes);
        var shown = JsonDocument.Parse(events.First(e => e.Code == (int)EADSCallType.ShowStart).Json).RootElement;
        Assert.Equal("unit-7", shown.GetProperty("adUnitId").GetString());
        Assert.Equal("shop", shown.GetProperty("placement").GetString());
        Assert.Equal("Orrery Dev Ads", shown.GetProperty("networkName").GetString());
        Assert.Equal("ZZ", shown.GetProperty("countryCode").GetString());
        Assert.Equal("0.0125", shown.GetProperty("revenue").GetString());
        Assert.Equal("{}", events.First(e => e.Code == (int)EADSCallType.LoseFocus).Json);
    }

    [Fact]
    public async Task Show_AdThatCannotBeDisplayed_ShowFailedWithTheErrorThenANewLoad()
    {
        await using var server = await StartAds(noFill: 0, showFail: true);
        using var host = new RuntimeHost();
        var channel = Channel(server);
        Assert.True(WaitFor(host, EADSCallType.ReadyFinish));

        channel.ShowRewardedVideo("shop");
        Assert.True(WaitFor(host, EADSCallType.ShowFailed));
        Assert.True(WaitFor(host, EADSCallType.ReadyFinish, 2));

        var failed = JsonDocument.Parse(events.Single(e => e.Code == (int)EADSCallType.ShowFailed).Json).RootElement;
        Assert.Equal("the ad could not be displayed", failed.GetProperty("errorMsg").GetString());
        Assert.Equal("unit-7", failed.GetProperty("adUnitId").GetString());
    }

    [Fact]
    public async Task Show_ClosedBeforeTheEnd_NoRewardButTheClosingEvents()
    {
        await using var server = await StartAds(noFill: 0);
        using var host = new RuntimeHost();
        var channel = Channel(server);
        Assert.True(WaitFor(host, EADSCallType.ReadyFinish));

        channel.ShowRewardedVideo("p");
        host.Host.Step();
        // Showing is set once the frame after the show call has run, and a click leaves it set, so
        // Close can still reach the same ad.
        channel.Sdk.Showing!.Click();
        channel.Sdk.Showing!.Close();
        Assert.True(WaitFor(host, EADSCallType.RegainsFocus));

        // Compared with a full show, 5 and 11 (RevenuePaid) are missing and 8 (AdClicked) is
        // added. The wait ends at RegainsFocus, before a next load is reported.
        Assert.Equal([1, 2, 4, 9, 8, 7, 10], Codes);
    }

    /// <summary>
    /// Letters are decoded, also from an upper-case \U, which JSON itself does not allow. An
    /// escaped quote or line feed must stay escaped: decoded, it would end the string early or put
    /// a raw control character inside it, and the parse below would throw.
    /// </summary>
    [Theory]
    [InlineData("""{"networkName":"\u4e2d\u6587\u5e7f\u544a"}""", """{"networkName":"中文广告"}""")]
    [InlineData("""{"a":"\U00e9t\u00E9"}""", """{"a":"été"}""")]
    [InlineData("""{"q":"say \u0022hi\u0022","n":"\u000a"}""", """{"q":"say \u0022hi\u0022","n":"\u000a"}""")]
    public void Unescape_UnicodeEscapes_ReadableTextsWithoutBreakingTheJson(string json, string expected)
    {
        Assert.Equal(expected, ADSChannel.Unescape(json));
        using var _ = JsonDocument.Parse(ADSChannel.Unescape(json));
    }

    [Fact]
    public void Report_NonAsciiNetworkName_ReachesTheScriptsAsLetters()
    {
        using var host = new RuntimeHost();
        var channel = new SceneObject("ADS").AddComponent<ADSChannelMediation>();
        channel.InitializedADS("u", (code, json) => events.Add((code, json)));
        // Drops whatever initialising has reported so far, so the Empty check below sees the two
        // callbacks alone.
        events.Clear();

        // Callbacks are queued even when raised on the test's own thread. Both wait for the next
        // Step and then arrive in the order they were raised, 8 before 11.
        channel.OnSDKCallback(EADSCallType.AdClicked, new Dictionary<string, string> { ["networkName"] = "Réseau 广告" });
        var worker = new Thread(() => channel.OnSDKCallback(EADSCallType.RevenuePaid, new Dictionary<string, string> { ["networkName"] = "второй" }));
        worker.Start();
        worker.Join();
        Assert.Empty(events);
        host.Host.Step();

        // The filter leaves out events of the channel's own loading, which may arrive in the same
        // frame.
        Assert.Equal([(8, """{"networkName":"Réseau 广告"}"""), (11, """{"networkName":"второй"}""")], events.Where(e => e.Code is 8 or 11));
    }
}
