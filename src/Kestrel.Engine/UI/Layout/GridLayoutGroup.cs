/*
 * Arranges the participating children of a rectangle in cells of one shared size, over the four
 * steps of a layout pass. The horizontal calculation gathers the children and reports a width, and
 * the horizontal placing step gives them the cell size. The vertical calculation then derives a
 * height, and the vertical placing step positions the children on both axes. All steps read
 * m_RectChildren, so the horizontal calculation has to run first.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>Places children in a grid of equal cells, filled row by row or column by column from a corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: the remainder by 2 selects the right side and the quotient by 2 the
    /// lower side.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    Corner m_StartCorner;
    Axis m_StartAxis;
    Vector2 m_CellSize = new(100, 100);
    Vector2 m_Spacing;
    Constraint m_Constraint;
    int m_ConstraintCount = 2;

    public Corner startCorner { get => m_StartCorner; set { m_StartCorner = value; SetDirty(); } }
    public Axis startAxis { get => m_StartAxis; set { m_StartAxis = value; SetDirty(); } }
    public Vector2 cellSize { get => m_CellSize; set { m_CellSize = value; SetDirty(); } }
    public Vector2 spacing { get => m_Spacing; set { m_Spacing = value; SetDirty(); } }
    public Constraint constraint { get => m_Constraint; set { m_Constraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because the count serves as a divisor.
    /// </summary>
    public int constraintCount { get => m_ConstraintCount; set { m_ConstraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = m_RectChildren.Count, minColumns, preferredColumns;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount: minColumns = preferredColumns = m_ConstraintCount; break;
            // Subtracting 0.001 before rounding up keeps float error from adding a column: 6
            // children in 3 rows give 1.999 and so 2, while 7 give 2.332 and so 3.
            case Constraint.FixedRowCount: minColumns = preferredColumns = (int)float.Ceiling(n / (float)m_ConstraintCount - 0.001f); break;
            // A flexible grid accepts one column but prefers a roughly square shape: 10 children
            // give a root of 3.16 and so 4 columns.
            default: minColumns = 1; preferredColumns = (int)float.Ceiling(float.Sqrt(n)); break;
        }
        // Each column brings one spacing, so the last is taken off again: 3 columns of 100 with
        // spacing 10 need 320 plus padding.
        SetLayoutInputForAxis(
            padding.horizontal + (m_CellSize.X + m_Spacing.X) * minColumns - m_Spacing.X,
            padding.horizontal + (m_CellSize.X + m_Spacing.X) * preferredColumns - m_Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = m_RectChildren.Count, minRows;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount: minRows = (int)float.Ceiling(n / (float)m_ConstraintCount - 0.001f); break;
            case Constraint.FixedRowCount: minRows = m_ConstraintCount; break;
            default:
                // The width was set in the horizontal pass, so the row count can follow from the
                // columns that really fit.
                float width = rectTransform.rect.width;
                // Adding one spacing makes up for the last column having no gap after it: width
                // 320 without padding, cells of 100 and spacing 10 give 330.001 / 110, so 3
                // columns.
                int cellCountX = Math.Max(1, (int)float.Floor((width - padding.horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
                minRows = (int)float.Ceiling(n / (float)cellCountX);
                break;
        }
        float minSpace = padding.vertical + (m_CellSize.Y + m_Spacing.Y) * minRows - m_Spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        int n = m_RectChildren.Count;
        if (axis == 0)
        {
            // Sizes first; positions need both axes and are set in the vertical pass.
            foreach (var rt in m_RectChildren)
            {
                rt.anchorMin = new Vector2(0, 1);
                rt.anchorMax = new Vector2(0, 1);
                rt.sizeDelta = m_CellSize;
            }
            return;
        }
        float width = rectTransform.rect.width, height = rectTransform.rect.height;
        int cellCountX, cellCountY;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            cellCountX = m_ConstraintCount;
            cellCountY = n > cellCountX ? (int)float.Ceiling(n / (float)cellCountX - 0.001f) : 1;
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            cellCountY = m_ConstraintCount;
            cellCountX = n > cellCountY ? (int)float.Ceiling(n / (float)cellCountY - 0.001f) : 1;
        }
        else
        {
            // A step of zero or less puts no limit on the count and could not be divided by; the
            // clamps below bring int.MaxValue down to what the children need.
            cellCountX = m_CellSize.X + m_Spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)float.Floor((width - padding.horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
            cellCountY = m_CellSize.Y + m_Spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)float.Floor((height - padding.vertical + m_Spacing.Y + 0.001f) / (m_CellSize.Y + m_Spacing.Y)));
        }
        int cornerX = (int)m_StartCorner % 2, cornerY = (int)m_StartCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (m_StartAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // The block spans only cells in use, so alignment ignores empty lines: 5 children
            // where 3 columns and 4 rows fit give 3 by 2.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)float.Ceiling(n / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)float.Ceiling(n / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(actualX * m_CellSize.X + (actualX - 1) * m_Spacing.X, actualY * m_CellSize.Y + (actualY - 1) * m_Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With 3 cells per line, index 5 lands in column 2, row 1 when rows fill first, and in
            // column 1, row 2 when columns do.
            if (m_StartAxis == Axis.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
            else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
            // Mirrors within the block to fill from the right or the bottom: of 3 columns, column
            // 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(m_RectChildren[i], 0, start.X + (m_CellSize.X + m_Spacing.X) * px, m_CellSize.X);
            SetChildAlongAxis(m_RectChildren[i], 1, start.Y + (m_CellSize.Y + m_Spacing.Y) * py, m_CellSize.Y);
        }
    }
}
