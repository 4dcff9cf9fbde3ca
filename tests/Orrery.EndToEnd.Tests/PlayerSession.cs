using System.Diagnostics;
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Orrery.Engine.Scenes;
using Orrery.Engine.UI.Widgets;
using Orrery.Player;

namespace Orrery.EndToEnd.Tests;

/// <summary>The built sample package running headless in this process, with its log and its screens at hand.</summary>
internal sealed class PlayerSession : IDisposable
{
    private readonly List<string> log = new();

    /// <param name="inSession">Runs in the new session before the game starts (a test's clocks and seams).</param>
    public PlayerSession(string package, string data, Action? inSession = null)
    {
        // As the player does before it starts a game: nothing of an earlier test's run is left.
        RuntimeSession.Start();
        inSession?.Invoke();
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
        var stepped = 0;
        var seen = Host.StepUntil(() =>
        {
            // The manual clock would otherwise run thousands of times faster than the servers answer: on a busy
            // machine the heart beat's silence limit passes before its reply arrives. Game time stays within
            // eight times the wall time (after a first second), which still leaves the game's own timers fast.
            stepped++;
            while (stepped / 60.0 > 1 + 8 * stopwatch.Elapsed.TotalSeconds)
            {
                Thread.Sleep(1);
            }

            return Logged(part) || stopwatch.Elapsed > TimeSpan.FromSeconds(60);
        }, frames);
        Assert.True(seen && Logged(part), $"no log line with \"{part}\"; last lines:\n" + string.Join("\n", log.TakeLast(15)));
    }

    public SceneObject Object(string path) =>
        SceneObject.FindIncludingInactive(path) ?? throw new Xunit.Sdk.XunitException("no object " + path + "; " + Nearest(path));

    /// <summary>The deepest existing object on <paramref name="path"/> and its children, to show where a screen went.</summary>
    private static string Nearest(string path)
    {
        var parts = path.Split('/');
        for (var n = parts.Length - 1; n > 0; n--)
        {
            if (SceneObject.FindIncludingInactive(string.Join('/', parts[..n])) is { } found)
            {
                var children = Enumerable.Range(0, found.Transform.ChildCount).Select(i => found.Transform.GetChild(i).SceneObject.Name);
                return $"{string.Join('/', parts[..n])} has: {string.Join(", ", children)}";
            }
        }

        return "no part of it exists";
    }

    public T Get<T>(string path)
        where T : Component => Object(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on {path}");

    public void Click(string path) => Get<Button>(path).OnClick.Invoke();

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLogged;
        Host.Dispose();
    }

    private void OnLogged(string message, string stackTrace, LogType type)
    {
        log.Add(message);
        // ORRERY_E2E_LOG names a file that receives the whole log, for reading a failing session in full.
        if (Environment.GetEnvironmentVariable("ORRERY_E2E_LOG") is { Length: > 0 } file)
        {
            File.AppendAllText(file, $"{type}: {message}\n{(type == LogType.Log ? string.Empty : stackTrace)}");
        }
    }
}
