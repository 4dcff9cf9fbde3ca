/*
 * Gives a test its own running DevServer and the means to prepare it. StartAsync creates the
 * folder, lets the test adjust the options and starts the server; the constructor then points an
 * HttpClient at the address the server reports. Tests add files and faults before they send
 * requests, and DisposeAsync takes everything down again.
 */
namespace Orrery.DevServer.Tests;

/// <summary>A dev server on free loopback ports with a temporary resource folder and a manual clock.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Exactly 29 printable characters, since the server refuses to start with a salt of another
    /// length.
    /// </summary>
    public const string Salt = "Tq7#salt-for-tests-only-29ch!";

    private TestServer(DevServer server, string folder, ManualClock clock)
    {
        Server = server;
        Folder = folder;
        Clock = clock;
        Http = new HttpClient { BaseAddress = server.HttpBase, Timeout = TimeSpan.FromSeconds(10) };
    }

    public DevServer Server { get; }

    /// <summary>Temporary folder; the served tree is its "server" subfolder.</summary>
    public string Folder { get; }

    public string ResourceDir => Path.Combine(Folder, "server");

    public ManualClock Clock { get; }

    public HttpClient Http { get; }

    public static async Task<TestServer> StartAsync(Action<DevServerOptions>? configure = null)
    {
        var folder = Directory.CreateTempSubdirectory("orrery-devserver-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "server"));
        var clock = new ManualClock();
        var options = new DevServerOptions
        {
            ResourcesDir = Path.Combine(folder, "server"),
            HttpPort = 0,
            GamePort = 0,
            RecordSalt = Salt,
            StatePushInterval = TimeSpan.Zero,
            Clock = clock,
            Log = TextWriter.Null,
        };
        // Runs after the defaults are set, so a test can override any of them, even with null as
        // for the salt.
        configure?.Invoke(options);
        return new TestServer(await DevServer.StartAsync(options), folder, clock);
    }

    /// <summary>Writes a file of the served tree with deterministic content.</summary>
    public byte[] AddResource(string relative, int size)
    {
        var bytes = new byte[size];
        // The size is the seed: the same size gives the same bytes on every run, and two files of
        // equal size have equal content.
        new Random(size).NextBytes(bytes);
        var path = Path.Combine(ResourceDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>
    /// Fails the test at once, with the server's reply as the message, if the fault is refused. The
    /// query is sent as given, without escaping.
    /// </summary>
    public async Task SetFaultAsync(string service, string query)
    {
        using var response = await Http.PostAsync(new Uri($"_fault/{service}?{query}", UriKind.Relative), null);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<GameTestClient> ConnectAsync() => await GameTestClient.ConnectAsync(Server.GamePort);

    public async ValueTask DisposeAsync()
    {
        // The order matters: the client goes first, then the server, and the folder only when
        // nothing serves from it any more.
        Http.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}
