/*
 * Runs the real Main component for one frame and then the engine's quit, and checks what is left
 * behind: scene objects, log lines and the analytics journal on disk. No collector address is set,
 * so the records stay in the journal file, where the test can read them as text.
 */
using Orrery.Engine;
using SDK;

namespace Orrery.Runtime.Tests.Platform;

/// <summary>The entry component's start and quit through the real sequence: what each platform step leaves behind.</summary>
public sealed class MainPlatformStartupTests : IDisposable
{
    public MainPlatformStartupTests() => PlatformStatics.Reset();

    public void Dispose() => PlatformStatics.Reset();

    [Fact]
    public void Start_RealEntryComponent_OverlayRemovedAnalyticsStartedPlatformObjectsMade_QuitSendsOffline()
    {
        using var host = new RuntimeHost();
        var entry = new SceneObject("Main");
        // Added by hand so that Main has an overlay to remove; this is not a development build.
        var monitor = entry.AddComponent<GameMonitor>();
        entry.AddComponent<Main>();

        host.Host.Step();

        Assert.True(monitor.IsDestroyed);
        Assert.True(host.Logged("当前可显示帧率"));
        var journal = File.ReadAllText(Path.Combine(host.DataPath, "analytics", AnalyticsJournal.FileName));
        Assert.Contains("\"method\":\"InitializedAnalyticsSDK\",\"args\":[\"" + Application.Version + "\",\"1.0\",\"Tavlin_EN\"]", journal, StringComparison.Ordinal);
        Assert.NotNull(SceneObject.Find(Main.AdsObjectName)?.GetComponent<Quelt.ADS.ADSChannelMediation>());
        Assert.NotNull(CSScreenshotManager.Instance);

        // Quitting must write the offline record to disk before it returns, since nothing steps
        // the host afterwards.
        host.Host.Engine.RunQuit();

        var after = File.ReadAllText(Path.Combine(host.DataPath, "analytics", AnalyticsJournal.FileName));
        Assert.Contains("\"method\":\"ActionModel\",\"args\":[\"offline\",\"{}\",\"\"]", after, StringComparison.Ordinal);
    }
}
