/*
 * Checks the loading panel, the message box, the web and local readers and the version check.
 * Panel tests run on a host prepared by WithTemplates, call the static logic classes and read the
 * resulting objects by path. Reader tests collect callback results while they step the host,
 * except where readNow delivers them during construction. The activation and version tests run a
 * whole UpdateScenario and go on only once the game has started.
 */
using Orrery.Engine;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;
using Pellow.TinyNet;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.Startup;

public sealed class PanelAndWebTests
{
    /// <summary>
    /// Copies the built-in templates into the new host's package folder, keeping their subfolders,
    /// so it must run before a panel is shown. File.Copy throws if a target exists, so the folder
    /// has to be fresh. The caller owns the host and disposes it.
    /// </summary>
    internal static RuntimeHost WithTemplates()
    {
        var rt = new RuntimeHost();
        var source = Path.Combine(AppContext.BaseDirectory, "runtime-builtin");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(rt.PackagePath, "builtin", Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return rt;
    }

    [Fact]
    public void UpdateProgress_Half_FillsHalfAndShowsTwoDecimals()
    {
        using var rt = WithTemplates();
        LoadingLogic.ShowPanel();

        LoadingLogic.UpdateProgress(0.5f, "tip", "down");

        var panel = LoadingLogic.Panel!;
        var front = panel.Transform.Find("slider/front")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal((0.5f, ImageType.Filled, FillMethod.Horizontal, 0), (front.FillAmount, front.Type, front.FillMethod, front.FillOrigin));
        Assert.Equal("50.00%", panel.Transform.Find("slider/progress")!.SceneObject.GetComponent<Text>()!.Content);
        LoadingLogic.HidePanel();
        // The removal is given one step to take effect before the panel is expected to be gone.
        rt.Host.Step();
        Assert.Null(LoadingLogic.Panel);
    }

    [Fact]
    public void MsgBox_ShownTwiceBeforePress_OneBoxRunsOnlyTheSecondCallback()
    {
        using var rt = WithTemplates();
        var calls = new List<string>();
        MsgBoxLogic.ShowPanel("first_title", "first_content", "ok", () => calls.Add("first"));
        // Kept for the comparison below: the same object with the second title shows that the box
        // was reused and not stacked.
        var box = MsgBoxLogic.Panel;
        MsgBoxLogic.ShowPanel("second_title", "second_content", "ok", () => calls.Add("second"));
        rt.Host.Step();

        Assert.Same(box, MsgBoxLogic.Panel);
        Assert.Equal("second_title", box!.Transform.Find("title")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.Equal("ok", box.Transform.Find("btn/Text")!.SceneObject.GetComponent<Text>()!.Content);
        box.Transform.Find("btn")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        rt.Host.Step();

        // The second call replaced the first callback; it didn't queue behind it.
        Assert.Equal(["second"], calls);
        Assert.Null(MsgBoxLogic.Panel);
    }

    [Fact]
    public void UwrGet_ArgsAndServerError_RetriesThenReportsFailureOnce()
    {
        using var rt = new RuntimeHost();
        rt.AddMain();
        using var server = new LoopbackHttpServer((_, _) => LoopbackHttpServer.Answer("500 Internal Server Error", ["Content-Length: 0"], []));
        // Two retries after the first try make the three requests counted below.
        typeof(WorldRuleC).GetProperty(nameof(WorldRuleC.Http_Timeout_Retry))!.SetValue(null, 2);
        var results = new List<EHttpCode>();

        var get = new UwrGet(server.BaseUrl + "/q", [new("a", "1"), new("b", "2")], (code, _) => results.Add(code));
        rt.Host.StepUntil(() => results.Count > 0, TimeSpan.FromSeconds(30));
        // The extra steps give a repeated callback the chance to show up, since the list must
        // still hold a single failure.
        rt.Host.Steps(5);

        Assert.Equal(server.BaseUrl + "/q?a=1&b=2", get.allUrl);
        Assert.Equal([EHttpCode.Failure], results);
        Assert.Equal(3, server.Heads.Count);
        // The space after b=2 ends the request target, so nothing may be added to the query.
        Assert.All(server.Heads, r => Assert.StartsWith("GET /q?a=1&b=2 ", r, StringComparison.Ordinal));
    }

    [Fact]
    public void UwrLocalGet_ExistingFile_CallbackBeforeIsDone()
    {
        using var rt = new RuntimeHost();
        var path = Path.Combine(rt.PackagePath, "note.txt");
        File.WriteAllText(path, "hello");
        bool? doneInCallback = null;
        // Declared ahead because the callback reads it. Without readNow the callback must run
        // after the constructor has returned, or this would still be null there.
        UwrLocalGet? read = null;
        read = new UwrLocalGet(path, (code, text) =>
        {
            Assert.Equal((EHttpCode.Success, "hello"), (code, text));
            doneInCallback = read!.isDone;
        });

        rt.Host.StepUntil(() => read.isDone, TimeSpan.FromSeconds(30));
        // A null fails here too, so the check also shows that the callback ran.
        Assert.False(doneInCallback);
    }

    [Fact]
    public void UwrLocalGet_ReadNow_ResultIsThereWhenTheConstructorReturns()
    {
        using var rt = new RuntimeHost();
        var path = Path.Combine(rt.PackagePath, "note.txt");
        // The file starts with a byte order mark, which must not reach the text handed to the
        // callback.
        File.WriteAllText(path, "\uFEFFhello");
        var results = new List<(EHttpCode, string)>();

        var read = new UwrLocalGet(path, (code, text) => results.Add((code, text)), readNow: true);
        var missing = new UwrLocalGet(Path.Combine(rt.PackagePath, "missing.txt"), (code, _) => results.Add((code, "missing")), readNow: true);

        Assert.True(read.isDone);
        // The failed read reports its code but leaves isDone false, so a caller can't wait on
        // isDone to learn of a failure.
        Assert.False(missing.isDone);
        Assert.Equal([(EHttpCode.Success, "hello"), (EHttpCode.Failure, "missing")], results);
        Assert.True(rt.Logged("UwrGet请求成功：url:" + path + ", 结果:hello"));
        // Later steps must not deliver either result a second time.
        rt.Host.Steps(3);
        Assert.Equal(2, results.Count);
    }

    [Fact]
    public async Task ActivationReport_SentThroughUwrGet_RecordServiceAcceptsIt()
    {
        await using var scenario = await UpdateScenario.StartAsync();
        using var run = scenario.Start();

        Assert.True(run.RunUntil(() => run.GameStarted));
        // The report may still be under way when the game starts, so the service's list is read
        // only after this flag is set.
        Assert.True(run.RunUntil(() => Quelt.LocalCache.CSUserSettings.Instance.GetBool(AppConfig.DeviceReportedKey, false)));

        var list = await scenario.Http.GetStringAsync(new Uri("record/activations", UriKind.Relative));
        Assert.Contains(Application.DeviceUniqueIdentifier, list, StringComparison.Ordinal);
    }
}

/// <summary>
/// Asks for a version check twice: with equal versions the answer is false, and after 1.0.1 is
/// built it is true. The check only reports, so both the loaded version and the cached version file
/// must stay at 1.0.0.
/// </summary>
public sealed class VersionCheckTests
{
    [Fact]
    public async Task VersionCheck_ServerOneTailAhead_AnswersTrueOnceAndChangesNothing()
    {
        await using var scenario = await UpdateScenario.StartAsync();
        using var run = scenario.Start();
        Assert.True(run.RunUntil(() => run.GameStarted));
        var answers = new List<bool>();
        VersionCheckLua.Instance.VersionCheck(answers.Add);
        Assert.True(run.RunUntil(() => answers.Count == 1));

        scenario.ChangeAsset("Alpha", "changed");
        scenario.Build("1.0.1");
        VersionCheckLua.Instance.VersionCheck(answers.Add);
        Assert.True(run.RunUntil(() => answers.Count == 2));
        // These steps would bring out a second answer to the same question or a late change of the
        // version.
        run.Host.Host.Steps(5);

        Assert.Equal([false, true], answers);
        Assert.Equal("1.0.0", VersionsData.Instance.GetVersions());
        Assert.Equal("1.0.0", scenario.CachedText("versions.mab").Trim());
    }
}
