using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Orrery.Lua.Scripting;

/// <summary>
/// The wall time of each step of a script engine's start, in the order they ran, so a slow start shows which step
/// to look at ("state 4.1 ms, libs 2.0 ms, bind 38.5 ms, ..."). Main thread only.
/// </summary>
public sealed class StartPhases
{
    private readonly List<(string Name, double Milliseconds)> phases = new();
    private long mark = Stopwatch.GetTimestamp();

    public IReadOnlyList<(string Name, double Milliseconds)> Phases => phases;

    /// <summary>Restarts the clock of the next step without recording one.</summary>
    public void Restart() => mark = Stopwatch.GetTimestamp();

    /// <summary>Records the time since the last stamp (or restart) as <paramref name="name"/>.</summary>
    public void Stamp(string name)
    {
        var now = Stopwatch.GetTimestamp();
        phases.Add((name, Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds));
        mark = now;
    }

    /// <summary>Records a step timed elsewhere, before the steps recorded so far (a step that ran before this start).</summary>
    public void Prepend(string name, double milliseconds) => phases.Insert(0, (name, milliseconds));

    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (var (name, ms) in phases)
        {
            text.Append(text.Length > 0 ? ", " : string.Empty).Append(name).Append(' ').Append(ms.ToString("F1", CultureInfo.InvariantCulture)).Append(" ms");
        }

        return text.ToString();
    }
}
