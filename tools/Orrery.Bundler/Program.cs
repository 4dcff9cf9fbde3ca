namespace Orrery.Bundler;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("orrery-bundler: not built yet.");
        return args.Length == 0 ? 2 : 2;
    }
}
