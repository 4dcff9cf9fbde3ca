/*
 * Builds the settings of a run in layers: property defaults, then the JSON settings file, then the
 * command-line options. Parse reads the file first through ReadSettings, which hands each JSON
 * property to Apply, and then walks the arguments, so a later layer overwrites an earlier one.
 * Port and Number check ranges for the command line, and ports from the file go through Port too.
 * Unknown names in either source raise UsageException with text meant for the user.
 */
using System.Globalization;
using System.Text.Json;

namespace Orrery.DevServer;

/// <summary>A command line or settings file that cannot be used.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>Settings of one dev server run, from a settings file and the command line (which wins).</summary>
internal sealed class DevServerOptions
{
    /// <summary>
    /// Help repeats both default ports as plain text, so a change here needs the same change there.
    /// </summary>
    public const int DefaultHttpPort = 8481;
    public const int DefaultGamePort = 8482;

    /// <summary>
    /// Plain text that nothing ties to the code: options added to Parse or settings added to Apply
    /// have to be added here by hand.
    /// </summary>
    public const string Help = """
        orrery-devserver: local resource server, record service, protobuf endpoint and game server.

        Usage: orrery-devserver [options]

          --resources DIR        serve this resource-server tree (the Bundler's server/ folder) under /res/
          --http-port P          HTTP port on 127.0.0.1 (default 8481; 0 picks a free one)
          --game-port Q          game server TCP port on 127.0.0.1 (default 8482; 0 picks a free one)
          --record-salt SALT     signing salt of the record service's /active (29 printable characters);
                                 better given in the settings file, which other users cannot read
          --settings FILE        JSON settings: resources, httpPort, gamePort, recordSalt (or secrets: a
                                 game's build secrets file whose RecordSalt is used), statePushMs,
                                 verbose, resourceFault, gameFault, protobufFault, analyticsDb,
                                 adsNoFill, resourceKbPerSecond (relative paths are
                                 relative to the file); command-line options override it
          --state-push-ms MS     push changed player state every MS milliseconds (default 5000; 0 = off)
          --resource-fault MODE  start with a resource fault, e.g. drop,after=5000,times=1
          --game-fault MODE      start with a game server fault, e.g. no-heartbeat
          --protobuf-fault MODE  start with a protobuf endpoint fault, e.g. bad-record,times=1
          --analytics-db FILE    keep analytics records in this SQLite file (default: in memory for the run)
          --ads-no-fill N        the first N rewarded-ad loads get no fill
          --resource-rate KB     send resource files at most KB kilobytes a second each (default 0:
                                 as fast as the link goes), to watch an update's progress locally
          --verbose              log every request and packet
          --version              show the version
          -h, --help             show this text

        It prints one line per service with its address, then "ready http-port=P game-port=Q".
        Faults can be switched while it runs: POST /_fault/{resources|game|protobuf}?mode=...
        See docs/dev-servers.md.
        """;

    public string? ResourcesDir { get; set; }

    public int HttpPort { get; set; } = DefaultHttpPort;

    public int GamePort { get; set; } = DefaultGamePort;

    public string? RecordSalt { get; set; }

    /// <summary>
    /// The same five seconds that Help gives as 5000 milliseconds.
    /// </summary>
    public TimeSpan StatePushInterval { get; set; } = TimeSpan.FromSeconds(5);

    public bool Verbose { get; set; }

    public string? ResourceFault { get; set; }

    public string? GameFault { get; set; }

    public string? ProtobufFault { get; set; }

    /// <summary>SQLite file of the analytics collector; null keeps the records in memory for the run.</summary>
    public string? AnalyticsDb { get; set; }

    /// <summary>How many rewarded-ad loads get no fill before ads are filled.</summary>
    public int AdsNoFill { get; set; }

    /// <summary>The most kilobytes a second one resource response is sent at; 0 leaves it unlimited.</summary>
    public int ResourceKbPerSecond { get; set; }

    public bool ShowHelp { get; set; }

    public bool ShowVersion { get; set; }

    /// <summary>
    /// Neither Parse nor the settings file sets the clock or the log; code that starts a server can
    /// replace them, for example with a fixed time or a captured log.
    /// </summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public TextWriter Log { get; set; } = Console.Out;

    /// <exception cref="UsageException">Unknown option, missing or bad value, unreadable settings file.</exception>
    public static DevServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DevServerOptions();
        // The settings file is applied before the loop below, wherever --settings stands among the
        // arguments, so that command-line options win even when they come before it.
        var settingsAt = args.ToList().IndexOf("--settings");
        if (settingsAt >= 0)
        {
            options.ReadSettings(Value(args, settingsAt));
        }
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help":
                    // Parsing goes on after the help and version flags, so a bad option later in
                    // the line still throws.
                    options.ShowHelp = true;
                    break;
                case "--version":
                    options.ShowVersion = true;
                    break;
                case "--verbose":
                    options.Verbose = true;
                    break;
                case "--settings":
                    // The file has been read already; this only steps over its name, which would
                    // otherwise be taken for an unknown option.
                    i++;
                    break;
                case "--resources":
                    // Value gets the option's index and returns the argument after it, while i++
                    // moves on to that argument. With --resources at 0 and its folder at 1,
                    // Value(args, 0) returns args[1], i becomes 1 and the loop goes on at 2.
                    options.ResourcesDir = Value(args, i++);
                    break;
                case "--http-port":
                    // Arguments are evaluated left to right, so args[i] is still the option's
                    // name, needed for the error message, when i++ runs.
                    options.HttpPort = Port(args[i], Value(args, i++));
                    break;
                case "--game-port":
                    options.GamePort = Port(args[i], Value(args, i++));
                    break;
                case "--record-salt":
                    options.RecordSalt = Value(args, i++);
                    break;
                case "--state-push-ms":
                    options.StatePushInterval = TimeSpan.FromMilliseconds(Number(args[i], Value(args, i++), 0, int.MaxValue));
                    break;
                case "--resource-fault":
                    options.ResourceFault = Value(args, i++);
                    break;
                case "--game-fault":
                    options.GameFault = Value(args, i++);
                    break;
                case "--protobuf-fault":
                    options.ProtobufFault = Value(args, i++);
                    break;
                case "--analytics-db":
                    options.AnalyticsDb = Value(args, i++);
                    break;
                case "--ads-no-fill":
                    options.AdsNoFill = Number(args[i], Value(args, i++), 0, int.MaxValue);
                    break;
                case "--resource-rate":
                    options.ResourceKbPerSecond = Number(args[i], Value(args, i++), 0, int.MaxValue);
                    break;
                default:
                    // Names match exactly and values are separate arguments, so "--http-port=80"
                    // ends up here as well.
                    throw new UsageException($"unknown option '{args[i]}' (see --help)");
            }
        }
        return options;
    }

    private void ReadSettings(string path)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            // The clone outlives the document, which is disposed at the end of this block; without
            // it the elements read below would throw ObjectDisposedException.
            root = document.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new UsageException($"cannot read settings file {path}: {e.Message}");
        }
        // Checked here because EnumerateObject throws InvalidOperationException on an array or a
        // plain value, outside the handler below.
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new UsageException($"settings file {path} must hold a JSON object");
        }
        // Relative paths in the file are resolved against this folder, so they mean the same
        // whatever directory the server is started from.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        // Properties are applied in file order. "recordSalt" and "secrets" set the same property,
        // so the later of the two wins.
        foreach (var property in root.EnumerateObject())
        {
            try
            {
                Apply(property, folder);
            }
            catch (InvalidOperationException)
            {
                // The JsonElement getters throw InvalidOperationException when the value is of
                // another kind, as in "httpPort": "8481", where a number is expected.
                throw new UsageException($"settings file {path}: \"{property.Name}\" has the wrong type");
            }
        }
    }

    private void Apply(JsonProperty property, string folder)
    {
        var value = property.Value;
        switch (property.Name)
        {
            case "resources":
                // Path.Combine keeps an absolute path as it is: in folder /srv/dev, "out" becomes
                // /srv/dev/out, but /data stays /data.
                ResourcesDir = Path.Combine(folder, value.GetString()!);
                break;
            case "httpPort":
                // The number is turned back into text to go through the same check as the command
                // line: 70000 is out of range, and -1 fails because Number accepts digits only.
                HttpPort = Port(property.Name, value.GetInt32().ToString(CultureInfo.InvariantCulture));
                break;
            case "gamePort":
                GamePort = Port(property.Name, value.GetInt32().ToString(CultureInfo.InvariantCulture));
                break;
            case "recordSalt":
                RecordSalt = value.GetString();
                break;
            case "secrets":
                // A game's build secrets file: its "RecordSalt" is the salt, so a game keeps one copy of it.
                RecordSalt = ReadRecordSalt(Path.Combine(folder, value.GetString()!));
                break;
            case "statePushMs":
                // Negative numbers in the file become 0, so -5 means the same as 0, whereas the
                // command line rejects them. The same goes for adsNoFill and resourceKbPerSecond.
                StatePushInterval = TimeSpan.FromMilliseconds(Math.Max(0, value.GetInt32()));
                break;
            case "verbose":
                Verbose = value.GetBoolean();
                break;
            case "resourceFault":
                ResourceFault = value.GetString();
                break;
            case "gameFault":
                GameFault = value.GetString();
                break;
            case "protobufFault":
                ProtobufFault = value.GetString();
                break;
            case "analyticsDb":
                AnalyticsDb = Path.Combine(folder, value.GetString()!);
                break;
            case "adsNoFill":
                AdsNoFill = Math.Max(0, value.GetInt32());
                break;
            case "resourceKbPerSecond":
                ResourceKbPerSecond = Math.Max(0, value.GetInt32());
                break;
            default:
                // Names are case-sensitive, so a misspelt "httpport" stops the start instead of
                // being silently ignored.
                throw new UsageException($"unknown setting \"{property.Name}\"");
        }
    }

    /// <summary>
    /// Takes only the top-level "RecordSalt" string from the file and ignores its other properties.
    /// A missing name, a value that is not a string and a root that is not an object all end in the
    /// last throw.
    /// </summary>
    private static string ReadRecordSalt(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            // The kind of the root is tested first because TryGetProperty throws on anything but
            // an object, and ReadSettings would then report a wrong type for "secrets" instead.
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("RecordSalt", out var salt) && salt.ValueKind == JsonValueKind.String)
            {
                return salt.GetString()!;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new UsageException($"cannot read the secrets file {path}: {e.Message}");
        }

        throw new UsageException($"the secrets file {path} has no \"RecordSalt\" text");
    }

    /// <summary>
    /// Takes the next argument as it stands, even one that starts with dashes; only the end of the
    /// list counts as a missing value.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, int at) =>
        at + 1 < args.Count ? args[at + 1] : throw new UsageException($"{args[at]} needs a value");

    private static int Port(string option, string text) => Number(option, text, 0, 65535);

    /// <summary>
    /// NumberStyles.None allows digits only, so signs, spaces and separators are refused, and
    /// TryParse also fails on numbers too large for an int. Both limits are inclusive: a port may
    /// be 0 or 65535.
    /// </summary>
    private static int Number(string option, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new UsageException($"{option}: '{text}' is not a number in {min}..{max}");
}
