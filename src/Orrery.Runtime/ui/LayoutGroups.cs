using System.Numerics;
using Orrery.Engine;
using Orrery.Engine.UI.Core;
using Orrery.Engine.UI.Layout;

/// <summary>
/// Base of the horizontal and vertical groups of the runtime: padding, spacing, child alignment, control, forced
/// expansion and scale of child sizes, with the engine's two-pass layout (sizes, then positions; horizontal
/// before vertical). The rules live in the engine's <see cref="HorizontalOrVerticalLayoutGroup"/>.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup1 : HorizontalOrVerticalLayoutGroup
{
}

/// <summary>A full horizontal layout group: children left to right, aligned within the row by the child alignment.</summary>
public class HorizontalLayoutGroupCenter : HorizontalOrVerticalLayoutGroup1
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>A link of a <see cref="LayoutGroupCenter"/> row: the previous and next element.</summary>
public class LayoutElementCenter : Behaviour
{
    public LayoutElementCenter? head;

    public LayoutElementCenter? tail;

    public RectTransform? rectTransform;
}

/// <summary>
/// A simple row: the active children placed one after another, each <see cref="spacing"/> after the previous one,
/// linked to their neighbours through <see cref="LayoutElementCenter"/>. Main thread only.
/// </summary>
public class LayoutGroupCenter : UIBehaviour, ILayoutGroup
{
    private int m_Spacing;

    public List<LayoutElementCenter> childrenElement { get; } = new();

    public int spacing
    {
        get => m_Spacing;
        set
        {
            m_Spacing = value;
            SetLayoutHorizontal();
        }
    }

    public void SetLayoutHorizontal()
    {
        childrenElement.Clear();
        LayoutElementCenter? previous = null;
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf || child is not RectTransform rect)
            {
                continue;
            }

            var element = child.SceneObject.GetComponent<LayoutElementCenter>() ?? child.SceneObject.AddComponent<LayoutElementCenter>();
            element.rectTransform = rect;
            element.head = previous;
            element.tail = null;
            if (previous is null)
            {
                rect.AnchoredPosition = new Vector2(rect.SizeDelta.X * 0.5f, rect.SizeDelta.Y * -0.5f);
            }
            else
            {
                previous.tail = element;
                rect.AnchoredPosition = previous.rectTransform!.AnchoredPosition + new Vector2(rect.SizeDelta.X, 0) + new Vector2(m_Spacing, 0);
            }

            childrenElement.Add(element);
            previous = element;
        }
    }

    public void SetLayoutVertical()
    {
    }

    protected override void OnEnabled() => MarkLayoutDirty();

    protected override void OnTransformChildrenChanged() => MarkLayoutDirty();
}
