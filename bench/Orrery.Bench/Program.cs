/*
 * Finds the benchmark classes in this assembly by reflection, picks the one whose Name equals the
 * first argument and returns its exit code. A new benchmark needs no registration: a concrete
 * class that implements the interface is enough.
 */
using System.Reflection;

namespace Orrery.Bench;

/// <summary>A benchmark runnable as "./orrery bench NAME". It prints its figures and ends with one line "NAME: figure".</summary>
public interface IOrreryBenchmark
{
    string Name { get; }

    string Description { get; }

    /// <summary>Runs the benchmark; returns the process exit code.</summary>
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Every benchmark is created even when one is run or just listed, so each needs a
        // parameterless constructor, and that constructor should stay cheap.
        var benchmarks = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IOrreryBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IOrreryBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        // Help that was asked for exits with 0; a missing name prints the same text but exits with
        // 2.
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine("usage: ./orrery bench NAME [options]");
            foreach (var b in benchmarks)
            {
                Console.WriteLine($"  {b.Name,-10} {b.Description}");
            }

            return args.Length == 0 ? 2 : 0;
        }

        var chosen = benchmarks.FirstOrDefault(b => b.Name == args[0]);
        if (chosen is null)
        {
            Console.Error.WriteLine($"No benchmark named \"{args[0]}\". Known: {string.Join(", ", benchmarks.Select(b => b.Name))}");
            return 2;
        }

        return chosen.Run(args[1..]);
    }
}
