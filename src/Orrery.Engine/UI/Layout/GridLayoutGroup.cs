/*
 * Places children in equal cells, filling rows or columns from a chosen corner. The calculate
 * methods turn the child count and constraint into the sizes the group asks for, and the set
 * methods then apply the layout within the size it was given. Horizontal steps come before
 * vertical ones: a flexible grid needs its final width to know its row count. Cell sizes are
 * applied in the horizontal pass and positions in the vertical pass.
 */
using Orrery.Engine.Serialization;
using System.Numerics;
using Orrery.Engine.UI.Core;

namespace Orrery.Engine.UI.Layout;

/// <summary>
/// The values are split by arithmetic later: value % 2 is 1 for the right side, and value / 2 is 1
/// for the lower side. Renumbering them would break the placement.
/// </summary>
public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

/// <summary>
/// The direction in which neighbouring children follow each other: Horizontal fills a row before
/// starting the next one.
/// </summary>
public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}

public enum GridConstraint
{
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>Lays children out in cells of one size, filling rows (or columns) from a start corner. Main thread only.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [Serialized] private GridCorner startCorner;
    [Serialized] private GridAxis startAxis;
    [Serialized] private Vector2 cellSize = new(100, 100);
    [Serialized] private Vector2 spacing;
    [Serialized] private GridConstraint constraint;
    [Serialized] private int constraintCount = 2;

    public GridCorner StartCorner
    {
        get => startCorner;
        set => SetProperty(ref startCorner, value);
    }

    public GridAxis StartAxis
    {
        get => startAxis;
        set => SetProperty(ref startAxis, value);
    }

    public Vector2 CellSize
    {
        get => cellSize;
        set => SetProperty(ref cellSize, value);
    }

    public Vector2 Spacing
    {
        get => spacing;
        set => SetProperty(ref spacing, value);
    }

    public GridConstraint Constraint
    {
        get => constraint;
        set => SetProperty(ref constraint, value);
    }

    public int ConstraintCount
    {
        get => constraintCount;
        // Held at 1 or more because the row and column counts divide by it.
        set => SetProperty(ref constraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        if (constraint == GridConstraint.FixedColumnCount)
        {
            minColumns = preferredColumns = constraintCount;
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            // Rounds up to whole columns: 7 children in 3 rows give 2.33, so 3 columns. The 0.001
            // keeps a float error just above a whole number from adding an empty column.
            minColumns = preferredColumns = (int)Math.Ceiling(RectChildren.Count / (float)constraintCount - 0.001f);
        }
        else
        {
            minColumns = 1;
            // Aims for a roughly square grid: 10 children give a root of 3.16, so 4 columns are
            // preferred.
            preferredColumns = (int)Math.Ceiling(Math.Sqrt(RectChildren.Count));
        }

        // Each column is counted with a gap and the last gap is taken off again. Three columns of
        // 100 with spacing 10 and no padding need 330 - 10 = 320.
        SetLayoutInputForAxis(
            Padding.Horizontal + ((cellSize.X + spacing.X) * minColumns) - spacing.X,
            Padding.Horizontal + ((cellSize.X + spacing.X) * preferredColumns) - spacing.X,
            -1,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        if (constraint == GridConstraint.FixedColumnCount)
        {
            minRows = (int)Math.Ceiling(RectChildren.Count / (float)constraintCount - 0.001f);
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            minRows = constraintCount;
        }
        else
        {
            // Uses the width already given to the group, so the result is right only after the
            // horizontal pass has set it.
            var width = Rect.Rect.Width;
            // One spacing is added because the last column has no gap after it. A width of 320
            // with cells of 100 and spacing 10 gives 330 / 110 = 3 columns, where 320 / 110 would
            // give 2.
            var cellCountX = Math.Max(1, (int)Math.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)Math.Ceiling(RectChildren.Count / (float)cellCountX);
        }

        var minSpace = Padding.Vertical + ((cellSize.Y + spacing.Y) * minRows) - spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        if (axis == 0)
        {
            // Sizes first; positions need both axes and are set in the vertical pass.
            foreach (var child in RectChildren)
            {
                Tracker.Add(this, child, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta);
                // Both anchors sit at the parent's top left corner, so SizeDelta is the cell's
                // real size whatever the parent's size.
                child.AnchorMin = new Vector2(0, 1);
                child.AnchorMax = new Vector2(0, 1);
                child.SizeDelta = cellSize;
            }

            return;
        }

        var width = Rect.Rect.Width;
        var height = Rect.Rect.Height;
        int cellCountX, cellCountY;
        if (constraint == GridConstraint.FixedColumnCount)
        {
            cellCountX = constraintCount;
            // Integer division rounded up: 7 children in 3 columns give 2 full rows plus 1 for the
            // remainder.
            cellCountY = RectChildren.Count > cellCountX ? (RectChildren.Count / cellCountX) + (RectChildren.Count % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            cellCountY = constraintCount;
            cellCountX = RectChildren.Count > cellCountY ? (RectChildren.Count / cellCountY) + (RectChildren.Count % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A cell and gap that together take no space would make the division meaningless, so
            // the count becomes unlimited here and is cut down to the children present below.
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)Math.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)Math.Floor((height - Padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }

        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        if (startAxis == GridAxis.Horizontal)
        {
            // The uncut count drives the wrapping of indices, while the actual counts cover the
            // cells in use. Two children in a row with room for five occupy 2 by 1 cells, and that
            // smaller block is what gets aligned.
            cellsPerMainAxis = cellCountX;
            actualCellCountX = Math.Clamp(cellCountX, 1, Math.Max(1, RectChildren.Count));
            actualCellCountY = Math.Clamp(cellCountY, 1, (int)Math.Ceiling(RectChildren.Count / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Math.Clamp(cellCountY, 1, Math.Max(1, RectChildren.Count));
            actualCellCountX = Math.Clamp(cellCountX, 1, (int)Math.Ceiling(RectChildren.Count / (float)cellsPerMainAxis));
        }

        var requiredSpace = new Vector2(
            (actualCellCountX * cellSize.X) + ((actualCellCountX - 1) * spacing.X),
            (actualCellCountY * cellSize.Y) + ((actualCellCountY - 1) * spacing.Y));
        var startOffset = new Vector2(GetStartOffset(0, requiredSpace.X), GetStartOffset(1, requiredSpace.Y));
        for (var i = 0; i < RectChildren.Count; i++)
        {
            int posX, posY;
            if (startAxis == GridAxis.Horizontal)
            {
                // With 3 cells per row, child 4 lands in column 1 of row 1, counting from zero.
                posX = i % cellsPerMainAxis;
                posY = i / cellsPerMainAxis;
            }
            else
            {
                posX = i / cellsPerMainAxis;
                posY = i % cellsPerMainAxis;
            }

            if (cornerX == 1)
            {
                // Mirrors within the used columns: with 3 of them, column 0 becomes 2 and column 2
                // becomes 0.
                posX = actualCellCountX - 1 - posX;
            }

            if (cornerY == 1)
            {
                posY = actualCellCountY - 1 - posY;
            }

            // Both axes are set in this vertical pass, since a child's column can depend on the
            // row count when columns are filled first.
            SetChildAlongAxis(RectChildren[i], 0, startOffset.X + ((cellSize.X + spacing.X) * posX), cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, startOffset.Y + ((cellSize.Y + spacing.Y) * posY), cellSize.Y);
        }
    }
}
