using System.Globalization;
using Orrery.Engine;

namespace Quelt.Updated;

/// <summary>The one loading panel of the start-up. Main thread only.</summary>
public static class LoadingLogic
{
    public const string TemplateName = "UI/UILoading";

    private static readonly SessionLocal<LoadingPanel?> panelSlot = new();
    private static LoadingPanel? _panel { get => panelSlot.Value; set => panelSlot.Value = value; }

    /// <summary>The panel shown now, or null.</summary>
    public static LoadingPanel? Panel => _panel == null ? null : _panel;

    private static readonly SessionLocal<bool> closedSlot = new();

    /// <summary>The panel was hidden (the start-up chain ended, or the scripts closed it) and not shown again since.</summary>
    private static bool Closed { get => closedSlot.Value; set => closedSlot.Value = value; }

    /// <summary>
    /// Shows the panel for the start-up clip (its first frame, or its end when it showed none), unless it was
    /// closed already: a clip that starts or ends after the chain must not cover the game with the panel.
    /// </summary>
    public static void ShowPanelForClip()
    {
        if (!Closed)
        {
            ShowPanel();
        }
    }

    /// <summary>Shows the panel (loading it from the built-in resources the first time) at progress 0.</summary>
    public static void ShowPanel()
    {
        Closed = false;
        if (Panel is null)
        {
            _panel = StartupLayers.Instantiate<LoadingPanel>(TemplateName, StartupLayers.GetSceneLoadLayer());
        }

        _panel!.ShowPanel();
    }

    /// <summary>Sets the progress when the panel is shown; the download line ("slider/download") shows <paramref name="downTip"/>.</summary>
    public static void UpdateProgress(float progress, string? tip = null, string? downTip = null) => Panel?.UpdatePreogress(progress, tip, downTip);

    /// <summary>The panel shows no version.</summary>
    public static void UpdateVersions()
    {
    }

    public static void HidePanel()
    {
        if (Panel is { } panel)
        {
            EngineObject.Destroy(panel.SceneObject);
        }

        _panel = null;
        Closed = true;
    }
}

/// <summary>
/// Drives the loading panel's bar ("slider/front"), percentage ("slider/progress") and download line
/// ("slider/download": size so far, total and speed while an update downloads). Main thread only.
/// </summary>
public sealed class LoadingPanel : Behaviour
{
    private IPanelFill? m_front;
    private IPanelText? m_progress;
    private IPanelText? m_tips;
    private IPanelText? m_download;

    /// <summary>The last progress shown (0 to 1).</summary>
    public float Progress { get; private set; }

    /// <summary>The download line shown last, or null before an update downloads.</summary>
    public string? DownloadText { get; private set; }

    /// <summary>Bytes so far, bytes in all and bytes a second of the download shown last.</summary>
    public (long Downloaded, long Total, long BytesPerSecond) Download { get; private set; }

    public void SetDownload(long downloaded, long total, long bytesPerSecond) => Download = (downloaded, total, bytesPerSecond);

    public void ShowPanel() => UpdatePreogress(0, null, null);

    public void UpdatePreogress(float progress, string? tip, string? downTip)
    {
        Bind();
        Progress = progress;
        if (m_front is not null)
        {
            m_front.FillAmount = progress;
        }

        if (m_progress is not null)
        {
            m_progress.Text = (progress * 100).ToString("F2", CultureInfo.InvariantCulture) + "%";
        }

        if (downTip is not null)
        {
            DownloadText = downTip;
            m_download?.Text = downTip;
        }
    }

    protected override void OnCreate() => Bind();

    private void Bind()
    {
        if (m_front is not null || m_progress is not null)
        {
            return;
        }

        m_front = PanelWidgets.Find<IPanelFill>(Transform, "slider/front");
        m_progress = PanelWidgets.Find<IPanelText>(Transform, "slider/progress");
        m_tips = PanelWidgets.Find<IPanelText>(Transform, "Tips");
        // The download line is newer than some panels games ship: a panel without it just shows no line.
        m_download = Transform.Find("slider/download") is null ? null : PanelWidgets.Find<IPanelText>(Transform, "slider/download");
        _ = m_tips;
    }
}
