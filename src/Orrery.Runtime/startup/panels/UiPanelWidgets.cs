using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;

namespace Quelt.Updated;

/// <summary>A UI text written by a start-up panel.</summary>
internal sealed class UiPanelText(Text text) : IPanelText
{
    public string Text
    {
        set => text.Content = value ?? string.Empty;
    }
}

/// <summary>A UI image filled horizontally from the left, 0 to 1.</summary>
internal sealed class UiPanelFill : IPanelFill
{
    private readonly Image image;

    public UiPanelFill(Image image)
    {
        this.image = image;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = 0;
    }

    public float FillAmount
    {
        set => image.FillAmount = Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A UI button's clicks.</summary>
internal sealed class UiPanelButton(Button button) : IPanelButton
{
    public event Action Clicked
    {
        add => button.OnClick.AddListener(value);
        remove => button.OnClick.RemoveListener(value);
    }
}
