using Orrery.Engine;

namespace Quelt.Updated;

/// <summary>The fatal cache error: the next start clears the bundle cache and the preferences. Main thread only.</summary>
public static class StartupFailures
{
    public const string MajorExceptionKey = "MajorException";

    /// <summary>Logs, sets the preference flag (saved at once, so a crash keeps it) and shows the box that quits.</summary>
    public static void MajorException(string title)
    {
        Logger.LogErrorFormat("重大异常错误：{0}", title);
        Prefs.SetInt(MajorExceptionKey, 1);
        Prefs.Save();
        MsgBoxLogic.ShowPanel("major_exception_title", "major_exception_error", "ui_confirm", Application.Quit);
    }
}
