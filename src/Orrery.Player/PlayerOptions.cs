/*
 * Turns the argument array into one options object for the player. Parse goes through the
 * arguments once, left to right; options that take a value pull it in through the local function
 * Next, which moves the loop index on. A rejected value or unknown option ends the parse with an
 * error text beside the options filled in so far, so check the error before using them. Properties
 * not mentioned on the command line keep their initial values.
 */
using System.Globalization;

namespace Orrery.Player;

/// <summary>The player's command line.</summary>
internal sealed class PlayerOptions
{
    /// <summary>
    /// Written by hand and not derived from Parse, so a new option or a changed default, such as
    /// the 1280x720 window size, has to be edited in both places.
    /// </summary>
    public const string Usage = """
        usage: orrery-player [options]

          --package DIR          the app package folder (default: "package" next to the player)
          --data-dir DIR         the user's data folder (default: $XDG_DATA_HOME/orrery/<game>)
          --headless             run without a window
          --frames N             stop after N frames
          --screenshot N:FILE    save frame N as a PNG (window only; repeatable)
          --size WxH             window size (default 1280x720)
          --scripts DIR          development builds only: read Lua sources from DIR (the game's
                                 Assets/LuaOutFile/Lua, or the game folder) instead of the script
                                 bundle; changed modules reload by themselves (Ctrl+F5 at once)
          --demo scene           without --package: show the rendering demo (cameras, sprites, meshes,
                                 particles, render textures, blur, the immediate-mode GUI)
          --frame-stats          print a line of frame and memory figures every second
                                 (frames so far, CPU time, working set, managed heap, bytes
                                 allocated, draw calls), for measuring from outside
          --verbose              print every log line as logged (the runtime's own lines are
                                 always in the data folder's client_Data/Log.txt)
          --version              show the player's version
          --help                 show this text

        exit status: 0 for a normal run; 1 when the run failed (an exception in a frame, a start-up
        box that quits, scripts that did not start, or, headless, a start-up that did not reach the
        game; headless runs stop at a box that quits); 2 for bad arguments or an unusable package
        """;

    public string? PackagePath { get; private set; }

    public string? DataPath { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>
    /// Null when no limit was given; a value set by Parse is at least 1.
    /// </summary>
    public long? Frames { get; private set; }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public bool Help { get; private set; }

    public bool Version { get; private set; }

    public bool Verbose { get; private set; }

    /// <summary>Print a line of frame and memory figures every second.</summary>
    public bool FrameStats { get; private set; }

    /// <summary>Developer mode's Lua source folder; null when not asked for.</summary>
    public string? ScriptsPath { get; private set; }

    /// <summary>
    /// File names keyed by frame number, which is why the option can be repeated: different frames
    /// add up, while a second file for the same frame replaces the first.
    /// </summary>
    public Dictionary<long, string> Screenshots { get; } = new();

    /// <summary>The built-in demo to show instead of a package's scenes ("scene"), or null.</summary>
    public string? Demo { get; private set; }

    /// <summary>Parses the arguments; returns an error text or null.</summary>
    public static (PlayerOptions Options, string? Error) Parse(string[] args)
    {
        var o = new PlayerOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Takes the following argument whatever it looks like, or gives null at the end of the
            // array. Advancing i keeps the value from being read as an option: for "--frames 10
            // --headless", i goes from 0 to 1 here and the loop continues at 2.
            string? Next()
            {
                return i + 1 < args.Length ? args[++i] : null;
            }

            switch (arg)
            {
                case "--help" or "-h":
                    // Only recorded; parsing goes on, so a mistake later in the line still returns
                    // an error with Help already set.
                    o.Help = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--frame-stats":
                    o.FrameStats = true;
                    break;
                case "--package":
                    o.PackagePath = Next() ?? throw new ArgumentException("--package needs a folder");
                    break;
                case "--data-dir":
                    o.DataPath = Next() ?? throw new ArgumentException("--data-dir needs a folder");
                    break;
                case "--scripts":
                    o.ScriptsPath = Next();
                    if (o.ScriptsPath is null)
                    {
                        return (o, "--scripts needs a folder");
                    }

                    // Checked while parsing, with a relative path taken from the current
                    // directory; the message prints the full path to show where it looked.
                    if (!Directory.Exists(o.ScriptsPath))
                    {
                        return (o, $"--scripts: no folder at {Path.GetFullPath(o.ScriptsPath)}");
                    }

                    break;
                case "--frames":
                    // NumberStyles.None accepts digits alone, so "-5", "+5" and "1,000" fail, as
                    // do a missing value and one too large for a long. Zero parses and is turned
                    // away by the second test.
                    if (!long.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        return (o, "--frames needs a positive number");
                    }

                    o.Frames = frames;
                    break;
                case "--size":
                    {
                        var parts = (Next() ?? string.Empty).Split('x');
                        // Exactly two parts around a lower-case x, each at least 64: "1280x720"
                        // passes, while "1280", "1280X720" and "1x2x3" do not split into two.
                        // Width and Height are assigned only after both numbers pass.
                        if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64)
                        {
                            return (o, "--size needs WIDTHxHEIGHT, for example 1280x720");
                        }

                        o.Width = w;
                        o.Height = h;
                        break;
                    }

                case "--screenshot":
                    {
                        var value = Next() ?? string.Empty;
                        var colon = value.IndexOf(':', StringComparison.Ordinal);
                        // Splits at the first colon, so the file name may contain more of them. A
                        // colon position of -1 (none) or 0 (no frame) is refused, and so is
                        // "120:", where the colon is the last character.
                        if (colon <= 0 || !long.TryParse(value[..colon], CultureInfo.InvariantCulture, out var frame) || frame <= 0 || colon == value.Length - 1)
                        {
                            return (o, "--screenshot needs FRAME:FILE, for example 120:shot.png");
                        }

                        o.Screenshots[frame] = value[(colon + 1)..];
                        break;
                    }

                case "--demo":
                    o.Demo = Next();
                    // A missing value is null and fails this comparison too, so both cases share
                    // one message.
                    if (o.Demo != "scene")
                    {
                        return (o, "--demo needs the name of a demo: scene");
                    }

                    break;

                default:
                    // Also reached by a bare value with no option in front of it, since positional
                    // arguments are not accepted.
                    return (o, $"unknown option \"{arg}\" (see --help)");
            }
        }

        return (o, null);
    }
}
