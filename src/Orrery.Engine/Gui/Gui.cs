namespace Orrery.Engine.Gui;

/// <summary>
/// Immediate-mode widgets for GUI callbacks (<see cref="GuiCallback.OnGui"/>, <see cref="GuiBehaviour"/>): each call
/// draws at once, over everything else. Rectangles are window pixels from the top left. Calling outside a GUI
/// callback throws. Main thread only.
/// </summary>
public static class Gui
{
    private static GuiLayer Layer => GuiLayer.For(OrreryEngine.Current);

    /// <summary>Text (with rich-text tags) in a rectangle, on the style's background.</summary>
    public static void Label(Rect rect, string text) => Layer.Label(rect, text, GuiStyle.Label);

    public static void Label(Rect rect, string text, GuiStyle style) => Layer.Label(rect, text, style ?? GuiStyle.Label);

    /// <summary>A box: a label drawn with the button look.</summary>
    public static void Box(Rect rect, string text) => Layer.Label(rect, text, GuiStyle.Button);

    /// <summary>A button; true in the frame the left mouse button is released over it after being pressed on it.</summary>
    public static bool Button(Rect rect, string text) => Layer.Button(rect, text, GuiStyle.Button);

    public static bool Button(Rect rect, string text, GuiStyle style) => Layer.Button(rect, text, style ?? GuiStyle.Button);
}
