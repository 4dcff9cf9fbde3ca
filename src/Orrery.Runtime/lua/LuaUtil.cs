using System.Globalization;
using System.Net;
using System.Text;
using Orrery.Engine;
using Orrery.Lua;

namespace CS;

/// <summary>Small services for scripts. Main thread only, except where a member says otherwise.</summary>
public static partial class LuaUtil
{
    /// <summary>The engine preference that carries a fatal cache error to the next start.</summary>
    public const string MajorExceptionPreference = "MajorException";

    /// <summary>Reclaims unused managed memory at once (a full, blocking collection).</summary>
    public static void GC()
    {
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
    }

    public static string GetTotalMilliseconds() => TimeUtil.GetTotalMilliseconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>The resource version; "1.0.0" while no version data is known.</summary>
    public static string GetVersion() => NonEmpty(Quelt.Updated.VersionsData.Instance.GetVersions(), "1.0.0");

    /// <summary>The app (large) version; "1.0" while no version data is known.</summary>
    public static string GetLargeVersions() => NonEmpty(Quelt.Updated.VersionsData.Instance.GetLargeVersions(), "1.0");

    /// <summary>The packaged version record; "1.0.0" when there is none.</summary>
    public static string GetPacketVersion() => NonEmpty(Quelt.Updated.VersionsData.PacketVersions?.GetVersions(), "1.0.0");

    /// <summary>The first address of the device's own host name; "未获取到IP" when there is none.</summary>
    public static string GetIP()
    {
        try
        {
            var addresses = Dns.GetHostAddresses(Dns.GetHostName());
            return addresses.Length > 0 ? addresses[0].ToString() : "未获取到IP";
        }
        catch (System.Net.Sockets.SocketException)
        {
            return "未获取到IP";
        }
    }

    /// <summary>The scripts' request-signing salt, a setting of the build.</summary>
    public static string GetEncryptionKey() => BuildSettings.Current.LuaEncryptionKey;

    /// <summary>Hides the loading panel.</summary>
    public static void CloseInitPanel() => HideLoadingPanel();

    public static string ASCIIArrayToString(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Encoding.ASCII.GetString(bytes);
    }

    /// <summary>
    /// A fatal error: logs "重大异常错误：{0}", marks the preference so that the next start wipes the cached bundles
    /// and preferences, and shows the message panel whose confirmation quits the app.
    /// </summary>
    public static void MajorException(string msg)
    {
        Logger.LogErrorFormat("重大异常错误：{0}", msg);
        Prefs.SetInt(MajorExceptionPreference, 1);
        // Saved at once: a crash or a kill before the button is pressed must still wipe the cache at the next start.
        Prefs.Save();
        ShowMajorExceptionPanel("major_exception_title", "major_exception_error", "ui_confirm", Application.Quit, "重大异常错误：" + msg);
    }

    /// <summary>The engine's name of the device's system language.</summary>
    public static string GetSystemLanguage() => Application.SystemLanguage.ToString();

    public static RegionInfo GetCurrentRegion() => RegionInfo.CurrentRegion;

    private static string NonEmpty(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;

    private static LuaState? Scripts => LuaFunManager.Instance.luaState;

    /// <summary>Hides and destroys the loading panel; supplied by the start-up panels.</summary>
    static partial void HideLoadingPanel();

    /// <summary>
    /// Shows the message panel with the language ids given; <paramref name="confirm"/> runs on its button. The start-up
    /// does not go on past it. Supplied by the start-up panels.
    /// </summary>
    static partial void ShowMajorExceptionPanel(string titleId, string textId, string buttonId, Action confirm, string reason);
}
