using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;

namespace Orrery.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>System languages by the names the language tables use.</summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian,
    Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Hindi, Unknown,
}

/// <summary>
/// The application and the device it runs on. Main thread only unless stated.
/// </summary>
public static class Application
{
    /// <summary>Asks the host to quit after this frame: every behaviour gets its quit call, then every object is destroyed.</summary>
    public static void Quit() => OrreryEngine.Current.RequestQuit();

    public static bool IsQuitting => OrreryEngine.Current.IsQuitting;

    /// <summary>True while the app runs (as opposed to a tool that only edits assets).</summary>
    public static bool IsPlaying => OrreryEngine.HasCurrent;

    public static bool IsPaused => OrreryEngine.Current.IsPaused;

    public static bool IsFocused => OrreryEngine.Current.IsFocused;

    public static bool RunInBackground { get; set; }

    /// <summary>-1 never dims the screen; the desktop host only records it.</summary>
    public static int SleepTimeout { get; set; }

    /// <summary>The folder for the user's data of this game (no trailing separator).</summary>
    public static string PersistentDataPath => OrreryEngine.Current.Options.DataPath;

    /// <summary>The app package folder (the shipped read-only files).</summary>
    public static string PackagePath => OrreryEngine.Current.Options.PackagePath;

    public static string Version => OrreryEngine.Current.Options.Version;

    public static string ProductName => OrreryEngine.Current.Options.GameName;

    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool IsMobilePlatform => false;

    /// <summary>A stable identifier of this machine and data folder (40 hex digits).</summary>
    public static string DeviceUniqueIdentifier => OrreryEngine.Current.DeviceId;

    public static SystemLanguage SystemLanguage => OrreryEngine.Current.Options.SystemLanguage ?? LanguageOfCurrentCulture();

    // The runtime asks for every text it shows while the player has chosen no language; reading the culture's names
    // makes garbage, so the answer is kept for the culture it was made for.
    private static Tuple<CultureInfo, SystemLanguage>? lastCulture;

    private static SystemLanguage LanguageOfCurrentCulture()
    {
        var culture = CultureInfo.CurrentUICulture;
        if (Volatile.Read(ref lastCulture) is { } last && ReferenceEquals(last.Item1, culture))
        {
            return last.Item2;
        }

        var language = LanguageOf(culture);
        Volatile.Write(ref lastCulture, Tuple.Create(culture, language));
        return language;
    }

    /// <summary>Network reachability; a machine with only a loopback interface up counts as reachable on the local network.</summary>
    public static NetworkReachability InternetReachability =>
        OrreryEngine.Current.Options.ReachabilityOverride ?? DetectReachability();

    /// <summary>Free bytes on the drive holding the data folder, or -1 when it cannot be read. Any thread.</summary>
    public static long GetFreeDiskSpace(string? path = null)
    {
        try
        {
            var target = path ?? OrreryEngine.Current.Options.DataPath;
            Directory.CreateDirectory(target);
            return new DriveInfo(Path.GetFullPath(target)).AvailableFreeSpace;
        }
        catch (IOException)
        {
            return -1;
        }
        catch (UnauthorizedAccessException)
        {
            return -1;
        }
        catch (ArgumentException)
        {
            return -1;
        }
    }

    /// <summary>
    /// Opens an http, https or mailto address in the desktop's browser. Other schemes are refused,
    /// so a script cannot start programs through it. Returns false when nothing was opened.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            EngineLog.Warning($"Refused to open \"{url}\": only http, https and mailto addresses are opened.");
            return false;
        }

        if (OrreryEngine.Current.Options.Headless)
        {
            EngineLog.Info($"Open URL (headless, not opened): {uri.AbsoluteUri}");
            return false;
        }

        try
        {
            var info = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
            {
                info.ArgumentList.Add(uri.AbsoluteUri);
            }

            using var process = Process.Start(info);
            return process is not null;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            EngineLog.Warning($"Could not open \"{uri.AbsoluteUri}\": {ex.Message}");
            return false;
        }
    }

    internal static string ComputeDeviceId(string dataPath)
    {
        var machine = string.Empty;
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(file))
                {
                    machine = File.ReadAllText(file).Trim();
                    break;
                }
            }
            catch (IOException)
            {
            }
        }

        if (machine.Length == 0)
        {
            machine = Environment.MachineName;
        }

        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(machine + "|" + Path.GetFullPath(dataPath)));
        return Convert.ToHexStringLower(hash.AsSpan(0, 20));
    }

    internal static SystemLanguage LanguageOf(CultureInfo culture)
    {
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase) || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }

        var english = culture.TwoLetterISOLanguageName switch
        {
            "iv" => "English",
            _ => culture.EnglishName.Split(' ')[0],
        };
        return Enum.TryParse<SystemLanguage>(english, out var lang) ? lang : SystemLanguage.English;
    }

    private static NetworkReachability DetectReachability()
    {
        try
        {
            var up = NetworkInterface.GetAllNetworkInterfaces().Any(n => n.OperationalStatus == OperationalStatus.Up
                || (n.NetworkInterfaceType == NetworkInterfaceType.Loopback && n.OperationalStatus != OperationalStatus.Down));
            return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }
}
