/*
 * Runs the server as a console process: parse the options, answer version or help, start, print
 * the description, then wait for a signal. The exit code tells a calling script what happened: 2
 * for bad usage, 1 for a failed start, 0 otherwise. The signal handlers and the main path share
 * one completion source, which the handlers complete and the main path awaits.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Orrery.DevServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        DevServerOptions options;
        try
        {
            options = DevServerOptions.Parse(args);
        }
        catch (UsageException e)
        {
            await Console.Error.WriteLineAsync($"orrery-devserver: {e.Message}").ConfigureAwait(false);
            return 2;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine("orrery-devserver " + (typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0.0.0"));
            return 0;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DevServerOptions.Help);
            return 0;
        }

        DevServer server;
        try
        {
            // Expected start failures become one line on stderr; other exception types escape. A
            // DirectoryNotFoundException counts as an IOException, whereas SocketException does
            // not and is listed itself.
            server = await DevServer.StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or SocketException)
        {
            await Console.Error.WriteLineAsync($"orrery-devserver: {e.Message}").ConfigureAwait(false);
            return 1;
        }

        var stop = new TaskCompletionSource();
        void OnSignal(PosixSignalContext context)
        {
            // Cancelling the default action keeps the process alive long enough to dispose the
            // server. A repeated signal is harmless because TrySetResult ignores a task already
            // completed.
            context.Cancel = true;
            stop.TrySetResult();
        }
        // Both registrations last until Main returns, after the server's disposal, so a signal
        // during shutdown still lands in the handler.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        await using (server.ConfigureAwait(false))
        {
            foreach (var line in server.Describe())
            {
                Console.WriteLine(line);
            }
            Console.Out.Flush();
            await stop.Task.ConfigureAwait(false);
            Console.WriteLine("stopping");
        }
        return 0;
    }
}
