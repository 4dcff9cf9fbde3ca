using Quelt.Updated;

namespace CS;

// The start-up panels behind the script utilities: the loading panel and the quit box of the message panel.
public static partial class LuaUtil
{
    static partial void HideLoadingPanel() => LoadingLogic.HidePanel();

    static partial void ShowMajorExceptionPanel(string titleId, string textId, string buttonId, Action confirm, string reason) =>
        StartupFailures.ShowFatalBox(titleId, textId, buttonId, reason, confirm);
}
