/*
 * Checks that analytics calls become journal records, that the journal survives a dead endpoint or
 * a killed process, and that the collector receives each record once and in order. Calls on
 * TavlinDataAnalytics, or on SdkAnalytics which passes its records on to it, append to a journal
 * file under the data folder. FlushNow posts what the journal holds to CollectorUrl, and accepted
 * records leave it. The tests compare both ends: the list kept by the dev server and the journal's
 * count or file.
 */
using System.Net;
using System.Net.Sockets;
using Orrery.DevServer;
using SDK;

namespace Orrery.Runtime.Tests.Platform;

/// <summary>Analytics records from the bridges to the dev server's collector on loopback, through the journal.</summary>
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// The longest a single FlushNow may take before it gives up and the assertion around it fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public AnalyticsTests() => PlatformStatics.Reset();

    public void Dispose() => PlatformStatics.Reset();

    private static async Task<DevServer.DevServer> StartCollector() =>
        await Orrery.DevServer.DevServer.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0, StatePushInterval = TimeSpan.Zero, Log = TextWriter.Null });

    private static string CollectorUrl(Orrery.DevServer.DevServer server) => new Uri(server.HttpBase, "record/analytics").ToString();

    /// <summary>
    /// Binds port 0 to learn a free port number, then stops listening, so a post to this address is
    /// refused at once instead of hanging until a timeout.
    /// </summary>
    private static string ClosedPortUrl()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/record/analytics";
    }

    [Fact]
    public async Task Models_EveryCall_ArrivesAtTheCollectorWithItsArguments()
    {
        await using var server = await StartCollector();
        using var host = new RuntimeHost();
        TavlinDataAnalytics.CollectorUrl = CollectorUrl(server);
        var analytics = TavlinDataAnalytics.Instance;

        analytics.InitializedAnalyticsSDK("1.2.3", "1.0", "Tavlin_EN");
        analytics.RoleModel("login", """{"roleId":"r1"}""", "");
        analytics.EventModel("battle_start", "{}", "x");
        analytics.MiscModel("shop", "open", "{}", "");
        // A name without a method of its own is recorded under that name, with the JSON as its
        // argument. With true as the second argument, as in GetPendingCount below, the call
        // returns its answer as text.
        analytics.CallFunction("CustomThing", false, """{"a":1}""");
        Assert.True(analytics.FlushNow(Patience));

        // null lists the records of every method; a method name, as in the endpoint-down test,
        // narrows the list to that one.
        var kept = server.Analytics.List(null, 100);
        Assert.Equal(["InitializedAnalyticsSDK", "RoleModel", "EventModel", "MiscModel", "CustomThing"], kept.Select(r => r.method));
        Assert.Equal(["1.2.3", "1.0", "Tavlin_EN"], kept[0].args);
        Assert.Equal(["shop", "open", "{}", ""], kept[3].args);
        Assert.Equal(0, analytics.Journal.Count);
        Assert.Equal("0", analytics.CallFunction("GetPendingCount", true));
    }

    [Fact]
    public async Task Journal_EndpointDown_RecordsKeptThenSentOnceWhenItIsBack()
    {
        await using var server = await StartCollector();
        using var host = new RuntimeHost();
        TavlinDataAnalytics.CollectorUrl = ClosedPortUrl();
        var analytics = TavlinDataAnalytics.Instance;
        analytics.ActionModel("a", "{}", "");
        analytics.ActionModel("b", "{}", "");
        analytics.ActionModel("c", "{}", "");
        // True here means that the attempt finished, not that the records were delivered: the post
        // was refused and the three records are still in the journal.
        Assert.True(analytics.FlushNow(Patience));
        Assert.Equal(3, analytics.Journal.Count);
        host.Host.Step();
        Assert.True(host.Logged("统计记录发送失败"));

        // The same instance picks up the new address on its next flush. The order a, b, c without
        // repeats shows that the failed attempt neither reordered nor duplicated records.
        TavlinDataAnalytics.CollectorUrl = CollectorUrl(server);
        Assert.True(analytics.FlushNow(Patience));

        Assert.Equal(["a", "b", "c"], server.Analytics.List("ActionModel", 100).Select(r => r.args[0]));
        Assert.Equal(0, analytics.Journal.Count);
    }

    [Fact]
    public async Task Journal_KilledBetweenAppendAndPost_NextStartSendsEachRecordOnce()
    {
        // The install outlives the first run, as a killed process leaves it.
        var copy = Path.Combine(Path.GetTempPath(), "orrery-analytics-" + Guid.NewGuid().ToString("N"));
        using (var first = new RuntimeHost())
        {
            // No collector known: the records only reach the journal, as when the process dies before posting.
            TavlinDataAnalytics.Instance.ActionModel("before-kill", "{}", "");
            // The folder is copied while the first host is still running, so the copy holds what
            // was on disk at that moment and nothing that an orderly shutdown might add.
            TavlinDataAnalytics.Instance.TaskModel("quest", "{}", "");
            Lua.ScriptGame.CopyFolder(first.Root, copy);
        }

        var package = Path.Combine(copy, "package");
        var data = Path.Combine(copy, "data");

        await using var server = await StartCollector();
        using var second = new RuntimeHost(package, data);
        TavlinDataAnalytics.CollectorUrl = CollectorUrl(server);
        var analytics = TavlinDataAnalytics.Instance;
        // Two records before any new call: they were read back from the copied data folder.
        Assert.Equal(2, analytics.Journal.Count);
        Assert.True(analytics.FlushNow(Patience));
        // Once the records are delivered the file stays but is empty, so a third start would have
        // nothing to send again.
        var records = File.ReadAllText(Path.Combine(data, "analytics", AnalyticsJournal.FileName));
        Assert.Equal(string.Empty, records);

        Assert.Equal(["ActionModel", "TaskModel"], server.Analytics.List(null, 100).Select(r => r.method));
        Directory.Delete(copy, true);
    }

    [Fact]
    public void Journal_OverCapacity_KeepsTheNewestAndSaysSo()
    {
        // With room for three, appending id0 to id4 pushes out the oldest two. The second journal
        // opened on the same folder must agree with the one in memory, and the loss is written to
        // the log.
        using var host = new RuntimeHost();
        var folder = Path.Combine(host.DataPath, "bounded");
        var journal = new AnalyticsJournal(folder, capacity: 3);

        for (var i = 0; i < 5; i++)
        {
            journal.Append(new AnalyticsRecord("id" + i, i, "ActionModel", [i.ToString(System.Globalization.CultureInfo.InvariantCulture)], "d", "v"));
        }

        Assert.Equal(["id2", "id3", "id4"], journal.Peek(10).Select(r => r.id));
        Assert.Equal(["id2", "id3", "id4"], new AnalyticsJournal(folder, capacity: 3).Peek(10).Select(r => r.id));
        Assert.True(host.Logged("统计记录已满"));
    }

    [Fact]
    public void Journal_LineCutByAKill_SkippedAndTheRestKept()
    {
        using var host = new RuntimeHost();
        var folder = Path.Combine(host.DataPath, "torn");
        var journal = new AnalyticsJournal(folder);
        journal.Append(new AnalyticsRecord("whole", 1, "ActionModel", ["x"], "d", "v"));
        // Leaves a last line that ends in the middle of a key, with no line break. Reading must
        // skip this line alone and not give up on the file.
        File.AppendAllText(journal.Path, """{"id":"cut","time":2,"meth""");

        var reread = new AnalyticsJournal(folder);

        Assert.Equal(["whole"], reread.Peek(10).Select(r => r.id));
    }

    [Fact]
    public async Task SdkAnalytics_DesignAndBusinessEvents_FieldsAsTheBridgeReadsThem()
    {
        await using var server = await StartCollector();
        using var host = new RuntimeHost();
        // SdkAnalytics has no address of its own here; its records go through the
        // TavlinDataAnalytics journal, which is why that instance is flushed.
        TavlinDataAnalytics.CollectorUrl = CollectorUrl(server);

        SdkAnalytics.Instance.ActionModel("level_up", "{}", "");
        // One purchase becomes two records, BusinessEventStore and BusinessEvent. The product is
        // read from the key spelled probuctId, so correcting the spelling on one side alone would
        // lose gem_60. The order id is not forwarded, which the last assertion checks.
        SdkAnalytics.Instance.PurchaseModel("""{"probuctId":"gem_60","roleId":"r9","roleName":"Ayla","orderId":"o-77"}""");
        Assert.True(TavlinDataAnalytics.Instance.FlushNow(Patience));

        var kept = server.Analytics.List(null, 100);
        Assert.Equal(["DesignEvent", "BusinessEventStore", "BusinessEvent"], kept.Select(r => r.method));
        // The empty payload still yields the full set of fields, each as an empty string.
        Assert.Equal(["level_up", """{"value":"","content":"","serverId":"","roleId":"","roleName":""}"""], kept[0].args);
        Assert.Equal(["gem_60", "1", "r9", "Ayla", "1", "2", "3"], kept[1].args);
        Assert.Equal(["gem_60", "1", "r9", "Ayla", "1"], kept[2].args);
        Assert.DoesNotContain(kept, r => r.args.Any(a => a.Contains("o-77", StringComparison.Ordinal)));
    }
}
