using Orrery.Engine.Assets;
using Orrery.Engine.UI.Layout;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;

namespace Orrery.Engine.Gui;

/// <summary>How an immediate-mode label or button looks. Main thread only.</summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Background = other.Background;
        BackgroundColor = other.BackgroundColor;
        Font = other.Font;
        Alignment = other.Alignment;
        Padding = other.Padding;
        WordWrap = other.WordWrap;
    }

    public int FontSize = 14;

    public Color TextColor = Color.White;

    /// <summary>Stretched over the rectangle when set.</summary>
    public Texture2D? Background;

    /// <summary>Tints the background texture, or fills the rectangle when there is none (transparent: nothing).</summary>
    public Color BackgroundColor = Color.Clear;

    /// <summary>The font; null uses the GUI's default font.</summary>
    public Font? Font;

    public TextAnchor Alignment = TextAnchor.UpperLeft;

    /// <summary>Pixels kept clear inside the rectangle on every side.</summary>
    public float Padding = 2;

    public bool WordWrap = true;

    /// <summary>The look of a plain label.</summary>
    public static GuiStyle Label => new();

    /// <summary>The look of a plain button: centred text on a gray box.</summary>
    public static GuiStyle Button => new() { Alignment = TextAnchor.MiddleCenter, BackgroundColor = new Color(0.3f, 0.32f, 0.36f, 0.95f) };
}
