/*
 * Parses the command line into option pairs and flags, then either draws the art and saves it or
 * hands over to TemplatePreview. The exit code is 2 for wrong usage; the preview returns its own 0
 * or 1.
 */
using Orrery.ArtGen.Art;
using Orrery.ArtGen.Preview;
using Orrery.Engine.Bundles;

namespace Orrery.ArtGen;

/// <summary>
/// orrery-artgen draw --out DIR: draws the sample game's pictures into DIR (laid out like the game source).
/// orrery-artgen preview --package DIR --template NAME --screenshot PNG [--demo] [--frames N]: shows one UI
/// template of a built package in a window and saves a screenshot.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: orrery-artgen draw --out DIR
               orrery-artgen preview --package DIR --template NAME --screenshot PNG [--demo] [--frames N] [--chinese]
        """;

    public static int Main(string[] args)
    {
        // Both cases print the usage, but only an explicit request for help counts as success.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }

        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            // Tested before the general option branch, which would otherwise take the argument
            // after "--demo" as its value.
            if (args[i] is "--demo" or "--chinese")
            {
                flags.Add(args[i]);
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length)
            {
                // Steps over the value as well. A repeated option keeps its last value, an unknown
                // one is stored and ignored, and one at the very end without a value falls through
                // to the error.
                options[args[i]] = args[++i];
            }
            else
            {
                return Fail($"unexpected argument \"{args[i]}\"\n{Usage}");
            }
        }

        switch (args[0])
        {
            // The guards require the needed options, so a known command that lacks one reaches the
            // default case and prints the usage.
            case "draw" when options.TryGetValue("--out", out var outFolder):
                BuildSupport.EnsureImageCodec();
                var output = GameArt.DrawAll(Path.GetFullPath(outFolder));
                output.Save();
                Console.WriteLine($"orrery-artgen: {output.Files.Count} files in {Path.GetFullPath(outFolder)}");
                return 0;
            case "preview" when options.TryGetValue("--package", out var package) && options.TryGetValue("--template", out var template) && options.TryGetValue("--screenshot", out var shot):
                // A missing or non-numeric "--frames" gives 40.
                var frames = options.TryGetValue("--frames", out var f) && int.TryParse(f, out var n) ? n : 40;
                return TemplatePreview.Run(Path.GetFullPath(package), template, Path.GetFullPath(shot), frames, flags.Contains("--demo"), flags.Contains("--chinese"));
            default:
                return Fail(Usage);
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("orrery-artgen: " + message);
        return 2;
    }
}
