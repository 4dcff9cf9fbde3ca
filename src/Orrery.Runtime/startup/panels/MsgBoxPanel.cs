using Orrery.Engine;

namespace Quelt.Updated;

/// <summary>The one message box of the start-up. Main thread only.</summary>
public static class MsgBoxLogic
{
    public const string TemplateName = "UI/UIMsgBoxPanel";

    private static readonly SessionLocal<MsgBoxPanel?> panelSlot = new();
    private static MsgBoxPanel? _panel { get => panelSlot.Value; set => panelSlot.Value = value; }

    /// <summary>The box shown now, or null.</summary>
    public static MsgBoxPanel? Panel => _panel == null ? null : _panel;

    /// <summary>Shows the box (or replaces the texts and action of the one shown) with the texts of three language keys.</summary>
    public static void ShowPanel(string title, string content, string sureLabel, Action? okCallback)
    {
        if (Panel is null)
        {
            _panel = StartupLayers.Instantiate<MsgBoxPanel>(TemplateName, StartupLayers.GetSpecialLayer());
        }

        _panel!.ShowPanel(title, content, sureLabel, okCallback);
    }

    public static void HidePanel()
    {
        if (Panel is { } panel)
        {
            EngineObject.Destroy(panel.SceneObject);
        }

        _panel = null;
    }
}

/// <summary>Drives the message box: "title", "content", the button "btn" and its label "btn/Text". Main thread only.</summary>
public sealed class MsgBoxPanel : Behaviour
{
    private IPanelText? titleText;
    private IPanelText? contentText;
    private IPanelButton? btn;
    private IPanelText? btnText;
    private Action? okCallback;
    private bool listening;

    /// <summary>The texts shown now (title, content, button).</summary>
    public (string Title, string Content, string Button) Shown { get; private set; }

    public void ShowPanel(string title, string content, string btnLabel, Action? okCallback)
    {
        Logger.LogRelease("打开确认窗口！");
        Bind();
        this.okCallback = okCallback;
        var language = LanguageCfgHelper.Instance;
        Shown = (language.GetText(title), language.GetText(content), language.GetText(btnLabel));
        if (titleText is not null)
        {
            titleText.Text = Shown.Title;
        }

        if (contentText is not null)
        {
            contentText.Text = Shown.Content;
        }

        if (btnText is not null)
        {
            btnText.Text = Shown.Button;
        }
    }

    /// <summary>Runs the action, then closes the box whatever the action did.</summary>
    public void OnConfirmClick()
    {
        okCallback?.Invoke();
        MsgBoxLogic.HidePanel();
    }

    protected override void OnCreate() => Bind();

    protected override void OnStart()
    {
        if (btn is not null && !listening)
        {
            btn.Clicked += OnConfirmClick;
            listening = true;
        }
    }

    private void Bind()
    {
        if (titleText is not null || btn is not null)
        {
            return;
        }

        titleText = PanelWidgets.Find<IPanelText>(Transform, "title");
        contentText = PanelWidgets.Find<IPanelText>(Transform, "content");
        btn = PanelWidgets.Find<IPanelButton>(Transform, "btn");
        btnText = PanelWidgets.Find<IPanelText>(Transform, "btn/Text");
    }
}
