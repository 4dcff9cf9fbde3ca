/*
 * Drives the progress panel and the message box, which exist inactive in the scene until first
 * shown. Each static logic class keeps its panel component in a session slot, filled by ShowPanel
 * through ObbPanel.Show; updates and hides do nothing while the slot is empty. The panel
 * components look up their own widgets in OnCreate, and a widget that was not found is skipped.
 */
using System.Globalization;
using Orrery.Engine;

namespace Quelt.Updated;

/// <summary>Finds, activates and drives one of the bootstrap scene's inactive panels.</summary>
internal static class ObbPanel
{
    public static T? Show<T>(T? current, string path)
        where T : Behaviour, new()
    {
        // A panel already found is only activated again, with no second search of the scene.
        if (current != null)
        {
            current!.SceneObject.SetActive(true);
            return current;
        }

        var target = SceneObject.FindIncludingInactive(path);
        // The null returned here ends up in the caller's slot, so the next ShowPanel searches
        // again.
        if (target is null)
        {
            Logger.LogError("缺少 " + path);
            return null;
        }

        target.SetActive(true);
        // Reuses a component already on the object, so repeated calls do not stack a second one
        // and its handlers.
        return target.GetComponent<T>() ?? target.AddComponent<T>();
    }
}

/// <summary>The expansion download's progress panel ("Canvas/loadingPanel" of the bootstrap scene). Main thread only.</summary>
public static class ObbLoadingLogic
{
    private static readonly SessionLocal<ObbLoadingPanel?> panelSlot = new();
    private static ObbLoadingPanel? _panel { get => panelSlot.Value; set => panelSlot.Value = value; }

    public static void ShowPanel()
    {
        _panel = ObbPanel.Show(_panel, "Canvas/loadingPanel");
    }

    public static void UpdateProgress(float progress, string? tip)
    {
        // Progress that arrives before ShowPanel has found the panel is dropped, not stored for
        // later.
        if (_panel == null)
        {
            return;
        }

        _panel!.preogressBar?.FillAmount = progress;
        // Progress is a fraction: 0.5 shows as "50.00%", with a dot in every culture.
        _panel.preogressLabel?.Text = (progress * 100).ToString("F2", CultureInfo.InvariantCulture) + "%";
        _panel.downloadLabel?.Text = tip ?? string.Empty;
    }

    public static void UpdateProgressState(string? downTip)
    {
        if (_panel != null)
        {
            _panel!.tipsLabel?.Text = downTip ?? string.Empty;
        }
    }

    public static void HidePanel()
    {
        if (_panel != null)
        {
            _panel!.SceneObject.SetActive(false);
        }
    }
}

/// <summary>Finds the expansion panel's widgets and starts it empty at progress 0.</summary>
public sealed class ObbLoadingPanel : Behaviour
{
    public IPanelFill? preogressBar;
    public IPanelText? preogressLabel;
    public IPanelText? tipsLabel;
    public IPanelText? downloadLabel;

    protected override void OnCreate()
    {
        preogressBar = PanelWidgets.Find<IPanelFill>(Transform, "ProBar/front");
        preogressLabel = PanelWidgets.Find<IPanelText>(Transform, "ProBar/progressLabel");
        tipsLabel = PanelWidgets.Find<IPanelText>(Transform, "tipsLabel");
        downloadLabel = PanelWidgets.Find<IPanelText>(Transform, "downloadLabel");
        tipsLabel?.Text = string.Empty;
        downloadLabel?.Text = string.Empty;
        preogressBar?.FillAmount = 0;
    }
}

/// <summary>The expansion download's message box ("Canvas/msgboxPanel" of the bootstrap scene). Main thread only.</summary>
public static class ObbMsgBoxLogic
{
    private static readonly SessionLocal<ObbMsgBoxPanel?> panelSlot = new();
    private static ObbMsgBoxPanel? _panel { get => panelSlot.Value; set => panelSlot.Value = value; }

    public static void ShowPanel(string content, Action? okCallback)
    {
        _panel = ObbPanel.Show(_panel, "Canvas/msgboxPanel");
        // Without the panel there is no button, so okCallback is not run and the message is not
        // shown.
        if (_panel is null)
        {
            return;
        }

        _panel.tipsLabel?.Text = content;
        // Each call replaces the previous action, and null leaves a button that only closes the
        // box.
        _panel.okCallback = okCallback;
    }

    public static void HidePanel()
    {
        if (_panel != null)
        {
            _panel!.SceneObject.SetActive(false);
        }
    }
}

/// <summary>The expansion message box: its text and its one button, which runs the action and closes the box.</summary>
public sealed class ObbMsgBoxPanel : Behaviour
{
    public IPanelText? tipsLabel;
    public IPanelButton? onlySureBtn;
    public Action? okCallback;

    protected override void OnCreate()
    {
        tipsLabel = PanelWidgets.Find<IPanelText>(Transform, "frame/bg/content");
        onlySureBtn = PanelWidgets.Find<IPanelButton>(Transform, "frame/Button");
        // Subscribed once, but okCallback is read at the click, so the action from the latest
        // ShowPanel runs. It runs before the box is hidden, so an action that throws leaves the
        // box open.
        onlySureBtn?.Clicked += () =>
        {
            okCallback?.Invoke();
            ObbMsgBoxLogic.HidePanel();
        };
    }
}
