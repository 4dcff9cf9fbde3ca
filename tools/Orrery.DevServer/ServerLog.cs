namespace Orrery.DevServer;

/// <summary>Progress and problem lines of the servers; per-request lines only when verbose.</summary>
internal sealed class ServerLog(TextWriter output, bool verbose)
{
    private readonly TextWriter output = TextWriter.Synchronized(output);

    public static ServerLog Silent { get; } = new(TextWriter.Null, false);

    public void Info(string line) => output.WriteLine(line);

    public void Detail(string line)
    {
        if (verbose)
        {
            output.WriteLine(line);
        }
    }
}
