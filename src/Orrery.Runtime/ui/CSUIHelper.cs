using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.Serialization;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Layout;
using Pellow.Loader;

/// <summary>A component that can drop what it holds; <see cref="CSUIHelper.ComponentsInChildrenIClear"/> calls it on a whole subtree.</summary>
public interface IClear
{
    void Clear();
}

/// <summary>Parenting, creation, destruction and re-layering of UI objects for scripts. Main thread only.</summary>
public static class CSUIHelper
{
    /// <summary>Parents <paramref name="child"/> under <paramref name="parent"/> with local values kept and the parent's layer; either null returns the child untouched.</summary>
    public static SceneObject? AddChild(SceneObject? parent, SceneObject? child)
    {
        if (!EngineObject.IsAlive(parent) || !EngineObject.IsAlive(child))
        {
            return child;
        }

        child.Transform.SetParent(parent.Transform, false);
        ChangeLayer(child, parent.Layer);
        return child;
    }

    /// <summary>Sets the layer of <paramref name="go"/> and every descendant.</summary>
    public static void ChangeLayer(SceneObject? go, int layer)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }

        go.Layer = layer;
        foreach (var child in go.Transform.Children)
        {
            ChangeLayer(child.SceneObject, layer);
        }
    }

    /// <summary>Instantiates the object template <paramref name="assetName"/> (through the asset loader) under <paramref name="parent"/>.</summary>
    public static SceneObject? AddChildAndLoad(SceneObject? parent, string assetName)
    {
        if (AssetsLoader.LoadAsset(assetName, typeof(ObjectTemplate)) is not ObjectTemplate template)
        {
            Logger.Log("load resources fail! assetName:" + assetName);
            return null;
        }

        return AddChildAndInstantiate(parent, template);
    }

    public static SceneObject AddChildAndInstantiate(SceneObject? parent, ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = Instantiation.Instantiate(template);
        return EngineObject.IsAlive(parent) ? AddChild(parent, copy)! : copy;
    }

    /// <summary>A new object named <paramref name="name"/> under <paramref name="parent"/>; an empty name gives an unnamed, unparented object.</summary>
    public static SceneObject AddNewChild(SceneObject? parent, string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return new SceneObject();
        }

        return AddChild(parent, new SceneObject(name))!;
    }

    /// <summary>As <see cref="AddNewChild"/>, and a named object gets a rect transform (stretched over the parent).</summary>
    public static SceneObject AddNewUIChild(SceneObject? parent, string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return new SceneObject();
        }

        var go = new SceneObject(name);
        var rect = go.AddComponent<RectTransform>();
        AddChild(parent, go);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        return go;
    }

    public static void DestroyChildren(SceneObject? parent)
    {
        if (EngineObject.IsAlive(parent))
        {
            SceneObjectExtension.DestroyChildren(parent.Transform);
        }
    }

    /// <summary>Calls <see cref="IClear.Clear"/> on every component of <paramref name="go"/> and its descendants that has it.</summary>
    public static void ComponentsInChildrenIClear(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }

        foreach (var c in go.GetComponentsInChildren<IClear>(includeInactive: true))
        {
            c.Clear();
        }
    }

    /// <summary>The transform of a component or scene object, or the transform itself; null (with a log line) for anything else.</summary>
    public static Transform? GetTransform(object? obj)
    {
        switch (obj)
        {
            case null:
                Logger.LogRelease("CS.UIHelper transform 为空!");
                return null;
            case Transform t:
                return t;
            case Component c:
                return c.Transform;
            case SceneObject go:
                return go.Transform;
            default:
                Logger.LogError("CS.UIHelper transform 收到非法类型：" + obj);
                return null;
        }
    }

    /// <summary>The screen point in the rectangle's local space; zero when it cannot be placed.</summary>
    public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform? rec, Vector2 pos, Component? cam) =>
        rec is not null && rec.ScreenPointToLocalPoint(pos, cam, out var local) ? local : Vector2.Zero;

    public static bool ForceRebuildLayoutImmediate(RectTransform res)
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(res);
        return true;
    }

    /// <summary>Greys out (or restores) the subtree of <paramref name="obj"/> and switches its pointer listener off (or on).</summary>
    public static void UIGrayscale(object? obj, bool grayscale, bool disableEvent)
    {
        if (GetTransform(obj) is not { } t)
        {
            return;
        }

        var component = FindAddComponent<global::UIGrayscale>(t);
        component.Grayscale(grayscale);
        component.DisableEvent(disableEvent);
    }

    /// <summary>The component of type <typeparamref name="T"/> on the object, added when missing.</summary>
    public static T FindAddComponent<T>(object obj)
        where T : Component, new()
    {
        var go = GetTransform(obj)?.SceneObject ?? throw new ArgumentException("not a scene object or component", nameof(obj));
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }
}
