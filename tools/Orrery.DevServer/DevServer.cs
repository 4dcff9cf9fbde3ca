/*
 * Starts and stops the HTTP services and the game server as one unit. StartAsync reads the
 * options, builds the shared state (world, fault switches, activation log, analytics store), maps
 * the routes, then opens the HTTP port and after it the game port. The endpoints and the game
 * server work on the same world and fault switches, so a fault set over HTTP acts on the running
 * services. Describe needs a started server, and DisposeAsync also cleans up a start that failed
 * halfway.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orrery.DevServer.Faults;
using Orrery.DevServer.Game;
using Orrery.DevServer.Http;

namespace Orrery.DevServer;

/// <summary>
/// All dev services in one process: HTTP on one loopback port (resource files under /res/,
/// the record service under /record/, the protobuf endpoint at /pb, the descriptor set, the
/// fault controls under /_fault) and the game server on another.
/// </summary>
internal sealed class DevServer : IAsyncDisposable
{
    public const string ResourcePrefix = "/res";
    public const string DescriptorSetName = "game.pb";

    private readonly WebApplication app;
    private readonly GameServer game;
    /// <summary>
    /// Assigned by StartAsync after construction. It is still null when the database cannot be
    /// opened, which is why DisposeAsync tests for null while the Analytics property does not.
    /// </summary>
    private AnalyticsStore? analytics;

    private DevServer(WebApplication app, GameServer game, DevServerOptions options, ResourceRoot? resources, FaultBoard faults, ActivationLog activations, World world)
    {
        this.app = app;
        this.game = game;
        Options = options;
        Resources = resources;
        Faults = faults;
        Activations = activations;
        World = world;
    }

    public DevServerOptions Options { get; }

    public ResourceRoot? Resources { get; }

    public FaultBoard Faults { get; }

    public ActivationLog Activations { get; }

    public World World { get; }

    /// <summary>The analytics collector's records.</summary>
    public AnalyticsStore Analytics => analytics!;

    /// <summary>The rewarded-ad fill service.</summary>
    public AdsEndpoint Ads { get; private set; } = null!;

    /// <summary>
    /// Known only once Kestrel has bound its port, so it is set as the last step of StartAsync;
    /// HttpPort derives from it.
    /// </summary>
    public Uri HttpBase { get; private set; } = null!;

    public int HttpPort => HttpBase.Port;

    public int GamePort => game.Port;

    /// <summary>
    /// The descriptor set is looked up beside the program, not in the current directory.
    /// </summary>
    public static string DescriptorSetPath => Path.Combine(AppContext.BaseDirectory, "proto", DescriptorSetName);

    /// <exception cref="ArgumentException">Bad salt.</exception>
    /// <exception cref="FormatException">Bad fault setting.</exception>
    /// <exception cref="DirectoryNotFoundException">The resource folder is missing.</exception>
    /// <exception cref="IOException">A port is taken.</exception>
    public static async Task<DevServer> StartAsync(DevServerOptions options)
    {
        var log = new ServerLog(options.Log, options.Verbose);
        // The resource folder, the salt and the fault texts are checked before the game server and
        // the web app are created, so an exception here leaves neither of them to dispose.
        var resources = options.ResourcesDir is null ? null : new ResourceRoot(options.ResourcesDir);
        var signature = options.RecordSalt is null ? null : new RecordSignature(options.RecordSalt);
        var faults = new FaultBoard();
        SetFault(faults.Resources, options.ResourceFault);
        SetFault(faults.Game, options.GameFault);
        SetFault(faults.Protobuf, options.ProtobufFault);
        var world = new World(options.Clock);
        var activations = new ActivationLog();
        var game = new GameServer(world, faults.Game, log, options.StatePushInterval);

        // Args stays empty because DevServerOptions has already parsed the command line; ASP.NET
        // Core would otherwise read the same arguments as its own configuration.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        // Without the framework's providers, its log lines do not mix with the service lines and
        // the ready line on the console.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, options.HttpPort);
        });
        var app = builder.Build();
        var server = new DevServer(app, game, options, resources, faults, activations, world);
        try
        {
            server.analytics = new AnalyticsStore(options.AnalyticsDb);
        }
        catch (Microsoft.Data.Sqlite.SqliteException ex)
        {
            // The web app and game server already exist here, though not started, so they are
            // disposed before the error is passed on as the IOException that callers are told to
            // expect.
            await server.DisposeAsync().ConfigureAwait(false);
            throw new IOException($"the analytics database {options.AnalyticsDb} cannot be opened: {ex.Message}", ex);
        }

        // Ads must be set before MapPlatform, which binds its methods to routes.
        server.Ads = new AdsEndpoint(log);
        server.Ads.Configure(options.AdsNoFill, null, null);
        Map(app, resources, signature, activations, faults, world, game, options.Clock, log, options.ResourceKbPerSecond);
        MapPlatform(app, new AnalyticsEndpoint(server.analytics, options.Clock, log), server.Ads);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
            game.Start(options.GamePort);
        }
        catch
        {
            // The game port may be taken after HTTP is already listening. Disposing everything
            // frees the HTTP port again, and the bare throw keeps the original exception and its
            // stack.
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.HttpBase = new Uri(address.TrimEnd('/') + "/");
        return server;
    }

    /// <summary>What is served where, one line per service, then the ready line.</summary>
    public IEnumerable<string> Describe()
    {
        // The lines are produced as the caller enumerates them, so the server must have started by
        // then; before that HttpBase is null.
        var http = HttpBase.ToString().TrimEnd('/');
        yield return Resources is null
            ? $"resources  (none: start with --resources DIR to serve a tree under {http}{ResourcePrefix}/)"
            : $"resources  {http}{ResourcePrefix}/  <- {Resources.FullPath}";
        yield return Options.RecordSalt is null
            ? $"record     {http}/record/active  (disabled: no record salt; see --settings)"
            : $"record     {http}/record/active  (accepted reports: GET {http}/record/activations)";
        yield return $"protobuf   {http}/pb";
        yield return File.Exists(DescriptorSetPath)
            ? $"descriptor {http}/proto/{DescriptorSetName}  <- {DescriptorSetPath}"
            : $"descriptor (missing: {DescriptorSetPath})";
        yield return $"faults     {http}/_fault";
        yield return $"analytics  {http}/record/analytics  <- {Analytics.Location}";
        yield return $"ads        {http}/ads/rewarded";
        yield return $"game       tcp://127.0.0.1:{GamePort}";
        yield return $"ready http-port={HttpPort} game-port={GamePort}";
    }

    /// <summary>
    /// The game server goes first, then the web app, and the analytics store last, because the HTTP
    /// handlers write to it until the app has stopped.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await game.DisposeAsync().ConfigureAwait(false);
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        analytics?.Dispose();
    }

    private static void MapPlatform(WebApplication app, AnalyticsEndpoint analytics, AdsEndpoint ads)
    {
        // The cast selects the MapPost overload that writes the handler's return value to the
        // response. A method taking only an HttpContext could otherwise bind as a RequestDelegate,
        // whose result is ignored.
        app.MapPost("/record/analytics", (Delegate)analytics.PostAsync);
        app.MapGet("/record/analytics", analytics.List);
        app.MapGet("/ads/rewarded", ads.Rewarded);
        app.MapPost("/ads/_fill", ads.Fill);
    }

    /// <summary>
    /// A null setting leaves the switch as it was created; malformed text throws the
    /// FormatException that StartAsync documents.
    /// </summary>
    private static void SetFault(FaultSwitch target, string? setting)
    {
        if (setting is not null)
        {
            target.Set(FaultSetting.Parse(setting));
        }
    }

    /// <summary>
    /// A missing resource folder or salt arrives here as null and its routes are mapped all the
    /// same, so the endpoints have to handle the null themselves.
    /// </summary>
    private static void Map(WebApplication app, ResourceRoot? resources, RecordSignature? signature, ActivationLog activations,
        FaultBoard faults, World world, GameServer game, TimeProvider clock, ServerLog log, int resourceKbPerSecond)
    {
        var resourceFiles = new ResourceEndpoint(resources, faults.Resources, log, resourceKbPerSecond);
        var record = new RecordEndpoint(signature, activations, clock, log);
        var protobuf = new ProtobufEndpoint(new HttpCommands(world, game), faults.Protobuf, log);
        var control = new FaultEndpoint(faults, log);

        // Map matches the prefix and moves it from Path to PathBase, so for /res/a/b.bin the
        // handler sees /a/b.bin. The branch is not tied to one HTTP method.
        app.Map(ResourcePrefix, branch => branch.Run(resourceFiles.ServeAsync));
        app.MapGet("/record/active", record.Active);
        app.MapGet("/record/activations", record.List);
        app.MapPost("/pb", (Delegate)protobuf.PostAsync);
        // The file is looked for on each request, so a descriptor set built while the server runs
        // is served without a restart.
        app.MapGet("/proto/" + DescriptorSetName, () => File.Exists(DescriptorSetPath)
            ? Results.File(DescriptorSetPath, "application/octet-stream")
            : Results.NotFound());
        app.MapGet("/_fault", control.Show);
        app.MapPost("/_fault/{service}", control.Set);
        app.MapDelete("/_fault", control.Clear);
    }
}
