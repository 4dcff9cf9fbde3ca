using Orrery.Engine;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Typography;
using Orrery.Engine.UI.Widgets;

namespace Quelt.Updated;

/// <summary>A text the start-up panels write. Main thread only.</summary>
public interface IPanelText
{
    string Text { set; }
}

/// <summary>A bar the start-up panels fill from 0 to 1. Main thread only.</summary>
public interface IPanelFill
{
    float FillAmount { set; }
}

/// <summary>A button of the start-up panels. Main thread only.</summary>
public interface IPanelButton
{
    event Action Clicked;
}

/// <summary>Finds the widgets of a panel template by child path: a component implementing the interface, else the UI text, image or button there.</summary>
public static class PanelWidgets
{
    /// <summary>The first component implementing <typeparamref name="T"/> on the object at <paramref name="path"/> below <paramref name="root"/>, or null.</summary>
    public static T? Find<T>(Transform root, string path)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(root);
        var target = root.Find(path);
        if (target is null)
        {
            Logger.LogError("面板缺少节点：" + path);
            return null;
        }

        foreach (var component in target.SceneObject.Components)
        {
            if (component is T widget)
            {
                return widget;
            }
        }

        if (Adapt(target.SceneObject, typeof(T)) is T adapted)
        {
            return adapted;
        }

        Logger.LogError("面板节点缺少组件：" + path + " " + typeof(T).Name);
        return null;
    }

    private static object? Adapt(SceneObject target, Type wanted)
    {
        if (wanted == typeof(IPanelText))
        {
            return target.GetComponent<Text>() is { } text ? new UiPanelText(text) : null;
        }

        if (wanted == typeof(IPanelFill))
        {
            return target.GetComponent<Image>() is { } image ? new UiPanelFill(image) : null;
        }

        return wanted == typeof(IPanelButton) && target.GetComponent<Button>() is { } button ? new UiPanelButton(button) : null;
    }
}
