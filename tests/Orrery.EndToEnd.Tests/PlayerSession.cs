using System.Diagnostics;
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Orrery.Engine.Scenes;
using Orrery.Engine.UI;
using Orrery.Player;

namespace Orrery.EndToEnd.Tests;

/// <summary>The built sample package running headless in this process, with its log and its screens at hand.</summary>
internal sealed class PlayerSession : IDisposable
{
    private readonly List<string> log = new();

    public PlayerSession(string package, string data)
    {
        Host = new HeadlessHost(new EngineOptions { PackagePath = package, DataPath = data });
        EngineLog.MessageLogged += OnLogged;
        var (info, error) = PackageInfo.Read(package);
        Assert.Null(error);
        RuntimeMode.Register();
        Assert.True(SceneManager.LoadScene(info!.BootstrapScene));
    }

    public HeadlessHost Host { get; }

    public bool Logged(string part) => log.Any(l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>Steps until a log line contains <paramref name="part"/> (at most <paramref name="frames"/> frames).</summary>
    public void WaitForLog(string part, int frames = 3000)
    {
        var stopwatch = Stopwatch.StartNew();
        var seen = Host.StepUntil(() => Logged(part) || stopwatch.Elapsed > TimeSpan.FromSeconds(60), frames);
        Assert.True(seen && Logged(part), $"no log line with \"{part}\"; last lines:\n" + string.Join("\n", log.TakeLast(15)));
    }

    public SceneObject Object(string path) =>
        SceneObject.FindIncludingInactive(path) ?? throw new Xunit.Sdk.XunitException("no object " + path);

    public T Get<T>(string path)
        where T : Component => Object(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on {path}");

    public void Click(string path) => Get<Button>(path).OnClick.Invoke();

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLogged;
        Host.Dispose();
    }

    private void OnLogged(string message, string stackTrace, LogType type) => log.Add(message);
}
