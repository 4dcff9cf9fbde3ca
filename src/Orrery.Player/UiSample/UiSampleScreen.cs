/*
 * Sets up the sample screen once, in OnStart: the loading panel and scroll rows are instantiated
 * from built-in templates, then the name field is activated and the volume and play listeners are
 * attached. Those listeners write to the status line through SetStatus. Widget references are
 * optional, and the step that uses an absent one is skipped.
 */
using System.Globalization;
using Orrery.Engine;
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;

namespace Orrery.Player.UiSample;

/// <summary>
/// Drives the sample screen: opens the built-in loading panel template under the canvas with a progress, fills
/// the scroll list from a row template, focuses the name field and reports widget changes in the status line.
/// </summary>
public sealed class UiSampleScreen : Behaviour
{
    public RectTransform? ListContent;

    public Text? Status;

    public InputField? NameField;

    public Slider? Volume;

    public Button? PlayButton;

    public Image? Radial;

    /// <summary>
    /// Fraction from 0 to 1, read once while the panel is set up; a later change does not reach the
    /// images or label.
    /// </summary>
    public float Progress = 0.65f;

    protected override void OnStart()
    {
        ShowLoadingPanel();
        FillList();
        if (NameField is not null)
        {
            NameField.CaretBlinkRate = 0;
            NameField.ActivateInputField();
        }

        Volume?.OnValueChanged.AddListener(v => SetStatus($"Volume {v * 100:F0}%"));
        PlayButton?.OnClick.AddListener(() => SetStatus("Play pressed / 开始游戏"));
    }

    private void ShowLoadingPanel()
    {
        // Without this template the method returns early, so Radial keeps its fill too.
        var template = OrreryEngine.Current.Builtin.Load<ObjectTemplate>("UI/UILoading");
        if (template is null)
        {
            EngineLog.Error("The built-in template UI/UILoading is missing.");
            return;
        }

        var panel = template.Instantiate(Transform, false);
        if (panel.Transform.Find("slider/front")?.SceneObject.GetComponent<Image>() is { } front)
        {
            front.FillAmount = Progress;
        }

        if (panel.Transform.Find("slider/progress")?.SceneObject.GetComponent<Text>() is { } label)
        {
            // The invariant culture fixes the decimal point: 0.65 shows as "65.00%" on every
            // system.
            label.Content = (Progress * 100).ToString("F2", CultureInfo.InvariantCulture) + "%";
        }

        if (Radial is not null)
        {
            Radial.FillAmount = Progress;
        }
    }

    private void FillList()
    {
        var row = OrreryEngine.Current.Builtin.Load<ObjectTemplate>("UI/ListRow");
        // Unlike the loading panel, a missing list or row template leaves the list unfilled
        // without logging.
        if (ListContent is null || row is null)
        {
            return;
        }

        string[] names = ["Iron sword · 铁剑", "Healing potion · 治疗药水", "Map of the north · 北方地图", "Silver ring · 银戒指", "Lantern · 灯笼", "Rope (20 m) · 绳子", "Old key · 旧钥匙", "Tea leaves · 茶叶", "Compass · 指南针", "Spell book · 魔法书"];
        for (var i = 0; i < names.Length; i++)
        {
            var item = row.Instantiate(ListContent, false);
            item.Name = "Row " + i;
            // Children are looked up by name, so renaming "Label" or "Count" in the template
            // leaves that text unchanged, with no error.
            if (item.Transform.Find("Label")?.SceneObject.GetComponent<Text>() is { } label)
            {
                label.Content = names[i];
            }

            if (item.Transform.Find("Count")?.SceneObject.GetComponent<Text>() is { } count)
            {
                // Gives varied but repeatable counts from 1 to 12: rows 0, 1 and 2 show ×1, ×8 and
                // ×3. As 7 and 12 share no factor, the ten rows all differ.
                count.Content = "×" + ((i * 7 % 12) + 1).ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private void SetStatus(string text)
    {
        if (Status is not null)
        {
            Status.Content = text;
        }
    }
}
