/*
 * Finds the static Seam fields of the runtime assembly by reflection, so a new seam is covered
 * without being listed here. It compares their state before and after RuntimeHost.AddMain, then
 * checks how a seam that is not installed fails and where tasks run without an entry component.
 */
using System.Reflection;

namespace Orrery.Runtime.Tests.Architecture;

/// <summary>The seams the lower folders read are installed by the entry component itself, every one of them.</summary>
public sealed class SeamTests
{
    private static List<(string Name, object Seam)> AllSeams() =>
        typeof(Main).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(Seam<>))
            .Select(f => (f.DeclaringType!.Name + "." + f.Name, f.GetValue(null)!))
            .ToList();

    /// <summary>
    /// The seam's type argument is unknown here, so the property is read by reflection;
    /// Seam&lt;Action&gt; only supplies its name.
    /// </summary>
    private static bool Installed(object seam) => (bool)seam.GetType().GetProperty(nameof(Seam<Action>.IsInstalled))!.GetValue(seam)!;

    [Fact]
    public void EntryCreated_EverySeamOfTheRuntime_Installed()
    {
        using var host = new RuntimeHost();
        var seams = AllSeams();
        // This must run before AddMain: a seam already installed by something else would make the
        // check afterwards meaningless.
        Assert.All(seams, s => Assert.False(Installed(s.Seam), s.Name + " was installed before the entry component was created"));

        var main = host.AddMain();

        Assert.NotEmpty(seams);
        Assert.Empty(seams.Where(s => !Installed(s.Seam)).Select(s => s.Name));
        Assert.Same(main, TaskHost.Entry);
        Assert.Same(main, TaskHost.Current);
    }

    [Fact]
    public void NotInstalled_Read_ThrowsNamingTheSeam()
    {
        var seam = new Seam<Action<string>>("Example.Box");

        var error = Assert.Throws<InvalidOperationException>(() => seam.Call("x"));

        Assert.Contains("Example.Box", error.Message, StringComparison.Ordinal);
        seam.Install(_ => { });
        // The same call that threw before now passes, so a failed read does not spoil the seam for
        // a later Install.
        seam.Call("x");
    }

    [Fact]
    public void NoEntryComponent_TasksRunOnTheFrameLoop()
    {
        using var host = new RuntimeHost();

        Assert.Null(TaskHost.Entry);
        Assert.Same(LooperManager.Instance, TaskHost.Current);
    }
}
