/*
 * Turns the command line into one build run and its outcome into an exit code. Main collects the
 * options, passes them to Builder.Build with the console as progress output, and returns 0 for
 * success or requested help, 1 for a failed build and 2 for a wrong command line. Errors go to
 * standard error, while help goes to standard output.
 */
namespace Orrery.Bundler;

public static class Program
{
    private const string Usage = """
        orrery-bundler: builds a game source folder into an app package and a resource-server tree.

        Usage:
          orrery-bundler build --project FILE [--out DIR] [--version X.Y.Z]
          orrery-bundler --help

          --project FILE   the game's project file (JSON; see docs/game-source.md)
          --out DIR        output folder (default: build/out next to the project file); it receives
                           package/ and server/, and the previous server/ tree there decides which
                           bundles keep their version
          --version X.Y.Z  overrides the project file's version
        """;

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Help wins wherever it stands among the arguments. An empty command line prints the same
        // text but returns 2, so a script notices that nothing was built.
        if (args.Length == 0 || args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }

        if (args[0] != "build")
        {
            Console.Error.WriteLine($"orrery-bundler: unknown command \"{args[0]}\".\n\n{Usage}");
            return 2;
        }

        string? project = null, output = null, version = null;
        for (var i = 1; i < args.Length; i++)
        {
            // Null when the option is the last argument; the when guards then fail and it is
            // reported as unexpected. A repeated option keeps its last value.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--project" when value is not null: project = value; i++; break;
                case "--out" when value is not null: output = value; i++; break;
                case "--version" when value is not null: version = value; i++; break;
                default:
                    Console.Error.WriteLine($"orrery-bundler: unexpected argument \"{args[i]}\".\n\n{Usage}");
                    return 2;
            }
        }

        if (project is null)
        {
            Console.Error.WriteLine($"orrery-bundler: --project FILE is required.\n\n{Usage}");
            return 2;
        }

        // Only expected failures become a one-line message; other exceptions escape with their
        // stack trace.
        try
        {
            Builder.Build(new BuildOptions(project, output, version), Console.WriteLine);
            return 0;
        }
        catch (BuildException ex)
        {
            Console.Error.WriteLine("orrery-bundler: " + ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("orrery-bundler: a file could not be read or written: " + ex.Message);
            return 1;
        }
    }
}
