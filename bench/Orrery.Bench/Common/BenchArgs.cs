using System.Globalization;

namespace Orrery.Bench;

/// <summary>Options shared by every benchmark: "--scale N" runs one size (N times the base workload); without it the
/// benchmark runs 1x, 4x and 16x so a cost that grows faster than the work shows.</summary>
public static class BenchArgs
{
    public static readonly int[] DefaultScales = [1, 4, 16];

    /// <summary>The sizes to run: the one given by "--scale N", otherwise <paramref name="defaults"/> (1x, 4x, 16x).</summary>
    public static int[] Scales(string[] args, int[]? defaults = null)
    {
        var at = Array.IndexOf(args, "--scale");
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var scale) && scale > 0)
        {
            return [scale];
        }

        return defaults ?? DefaultScales;
    }

    public static double Option(string[] args, string name, double fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }

    public static bool Flag(string[] args, string name) => args.Contains(name);

    /// <summary>"1x 12.0 | 4x 50.1 (1.04 per unit of 1x) | ..." growth summary: each figure divided by its scale and by the 1x figure.</summary>
    public static string Growth(IReadOnlyList<(int Scale, double Value)> figures, string unit)
    {
        if (figures.Count == 0)
        {
            return string.Empty;
        }

        var basePerUnit = figures[0].Value / figures[0].Scale;
        return string.Join(" | ", figures.Select(f =>
            $"{f.Scale}x {f.Value.ToString("F1", CultureInfo.InvariantCulture)} {unit} ({(f.Value / f.Scale / basePerUnit).ToString("F2", CultureInfo.InvariantCulture)} of linear)"));
    }
}
