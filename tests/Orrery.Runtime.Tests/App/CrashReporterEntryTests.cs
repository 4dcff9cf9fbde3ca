/*
 * Follows a script failure from the entry component to a crash report on disk. Adding Main to a
 * scene object starts the reporter, a second component then throws on update, and the test steps
 * the engine until a report with that message turns up.
 */
using Orrery.Engine;
using Orrery.Engine.Diagnostics;

namespace Orrery.Runtime.Tests.App;

public sealed class CrashReporterEntryTests
{
    private sealed class FailingComponent : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("the scripts broke");
    }

    [Fact]
    public void EntryComponentStart_StartsTheCrashReporter_WhichWritesAReportIntoTheDataFolder()
    {
        // Active is static, so a reporter left by an earlier test is disposed before this host
        // starts its own.
        CrashReporter.Active?.Dispose();
        using var rt = new RuntimeHost();
        var folder = Path.Combine(rt.DataPath, CrashReporter.FolderName);
        try
        {
            new SceneObject("Main").AddComponent<Main>();
            // Comparing the folder as well makes sure that the reporter belongs to this host.
            Assert.True(rt.Host.StepUntil(() => CrashReporter.Active is { IsHandlerEnabled: true } r && r.ReportFolder == folder, 10));
            var reporter = CrashReporter.Active!;
            Assert.Equal("app", reporter.ApplicationId);
            Assert.False(reporter.DebugMode);

            new SceneObject("broken").AddComponent<FailingComponent>();
            // Other reports may be written too, so the search goes by the message in the file and
            // not by position.
            Assert.True(rt.Host.StepUntil(() => reporter.WrittenReports.Any(r => File.ReadAllText(r).Contains("the scripts broke", StringComparison.Ordinal)), 10));
            var report = reporter.WrittenReports.First(r => File.ReadAllText(r).Contains("the scripts broke", StringComparison.Ordinal));
            Assert.Equal(folder, Path.GetDirectoryName(report));
            var text = File.ReadAllText(report);
            Assert.Contains("Application: app", text, StringComparison.Ordinal);
            Assert.Contains("Version: " + Application.Version, text, StringComparison.Ordinal);
            Assert.Contains("启动游戏", text, StringComparison.Ordinal);
        }
        finally
        {
            CrashReporter.Active?.Dispose();
        }
    }
}
