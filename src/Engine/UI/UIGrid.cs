/*
 * Places the direct children of its object by writing their local positions: the grid uses equal
 * cells, the table uses columns and rows sized from measured widget bounds. Both lay out once from
 * Start, again in the Update after repositionNow is set, and at once when Reposition is called;
 * adding or removing a child triggers nothing by itself. A pass gathers the children, sorts them
 * if asked, moves them, then updates the scroll view above, and calls onReposition last so that
 * handlers see the finished positions.
 */
namespace Engine.UI;

/// <summary>Lays its children out in cells of a fixed size, in rows or columns, optionally sorted by name.</summary>
public class UIGrid : Behaviour
{
    public enum Arrangement
    {
        Horizontal,
        Vertical,
    }

    public enum Sorting
    {
        None,
        Alphabetic,
    }

    public Arrangement arrangement = Arrangement.Horizontal;
    public Sorting sorting = Sorting.None;
    /// <summary>Cells per row (or column); 0 for one line.</summary>
    public int maxPerLine;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    /// <summary>
    /// When true, a child that is itself switched off gets no cell and the later ones close up;
    /// when false, it keeps its cell.
    /// </summary>
    public bool hideInactive = true;
    /// <summary>Set to lay the children out again in the next step.</summary>
    public bool repositionNow;
    public System.Action? onReposition;

    /// <summary>
    /// Reused by every pass and handed out by GetChildList, so the next call or layout overwrites
    /// what an earlier caller received.
    /// </summary>
    private readonly List<Transform> m_children = new();

    protected override void Start() => Reposition();

    protected override void Update()
    {
        if (repositionNow)
        {
            // Cleared before the layout, so a handler that sets it again during onReposition gets
            // another pass in the next step.
            repositionNow = false;
            Reposition();
        }
    }

    /// <summary>The children laid out, in layout order.</summary>
    public List<Transform> GetChildList()
    {
        m_children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!hideInactive || c.SceneObject.ActiveSelf)
                m_children.Add(c);
        }
        if (sorting == Sorting.Alphabetic)
        {
            // Stable insertion sort, so equal names keep their sibling order. The ordinal
            // comparison goes by character codes: "Item10" comes before "Item2".
            for (int i = 1; i < m_children.Count; i++)
            {
                var c = m_children[i];
                int j = i - 1;
                while (j >= 0 && string.CompareOrdinal(m_children[j].SceneObject.Name, c.SceneObject.Name) > 0)
                {
                    m_children[j + 1] = m_children[j];
                    j--;
                }
                m_children[j + 1] = c;
            }
        }
        return m_children;
    }

    /// <summary>Puts every child in its cell now.</summary>
    public void Reposition()
    {
        var list = GetChildList();
        int x = 0, y = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            float z = t.LocalPosition.z;
            // Here x counts along the line and y counts lines, so Vertical swaps their roles. With
            // maxPerLine 3 and cells of 200, the child at index 5 has x = 2 and y = 1: (400, -200)
            // when Horizontal, (200, -400) when Vertical. Its depth z is kept.
            t.LocalPosition = arrangement == Arrangement.Horizontal
                ? new Vector3(cellWidth * x, -cellHeight * y, z)
                : new Vector3(cellWidth * y, -cellHeight * x, z);
            if (++x >= maxPerLine && maxPerLine > 0)
            {
                x = 0;
                y++;
            }
        }
        GetComponentInParent<UIScrollView>()?.UpdateScrollbars(true);
        onReposition?.Invoke();
    }
}

/// <summary>Lays its children out in a table whose columns and rows take the size of their widest and tallest child.</summary>
public class UITable : Behaviour
{
    public enum Direction
    {
        Down,
        Up,
    }

    /// <summary>Columns; 0 for one row.</summary>
    public int columns;
    public Direction direction = Direction.Down;
    public bool sorted;
    public bool hideInactive = true;
    public Vector2 padding = Vector2.zero;
    public bool repositionNow;
    public System.Action? onReposition;

    private readonly List<Transform> m_children = new();
    /// <summary>
    /// Parallel to m_children: entry i holds the bounds of child i.
    /// </summary>
    private readonly List<Bounds> m_bounds = new();

    protected override void Start() => Reposition();

    protected override void Update()
    {
        if (repositionNow)
        {
            repositionNow = false;
            Reposition();
        }
    }

    /// <summary>Puts every child in its cell now.</summary>
    public void Reposition()
    {
        m_children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!hideInactive || c.SceneObject.ActiveSelf)
                m_children.Add(c);
        }
        if (sorted)
        {
            for (int i = 1; i < m_children.Count; i++)
            {
                var c = m_children[i];
                int j = i - 1;
                while (j >= 0 && string.CompareOrdinal(m_children[j].SceneObject.Name, c.SceneObject.Name) > 0)
                {
                    m_children[j + 1] = m_children[j];
                    j--;
                }
                m_children[j + 1] = c;
            }
        }
        int n = m_children.Count;
        int cols = columns > 0 ? columns : Math.Max(1, n);
        // Rounds up so a partly filled last row counts: 7 children in 3 columns give 9 / 3 = 3
        // rows. Without children it gives 0, and no placement runs.
        int rows = (n + cols - 1) / cols;
        m_bounds.Clear();
        // Measures everything before anything moves, because a column's width depends on children
        // in later rows. Each child is measured relative to itself, so its present position does
        // not matter.
        for (int i = 0; i < n; i++)
            m_bounds.Add(UITools.CalculateRelativeWidgetBounds(m_children[i], m_children[i]));
        Span<float> colWidth = stackalloc float[Math.Max(1, cols)];
        Span<float> rowHeight = stackalloc float[Math.Max(1, rows)];
        // The running maxima below must start at 0, and stackalloc alone does not promise zeroed
        // memory.
        colWidth.Clear();
        rowHeight.Clear();
        for (int i = 0; i < n; i++)
        {
            var size = m_bounds[i].size;
            colWidth[i % cols] = MathF.Max(colWidth[i % cols], size.x);
            rowHeight[i / cols] = MathF.Max(rowHeight[i / cols], size.y);
        }
        float yOffset = 0f;
        for (int r = 0; r < rows; r++)
        {
            float xOffset = 0f;
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
                // Only the last row can run short, so leaving the inner loop is enough.
                if (i >= n)
                    break;
                var b = m_bounds[i];
                var child = m_children[i];
                var pos = child.LocalPosition;
                // Subtracting b.min.x aligns the child's left edge, not its pivot. With padding 5
                // and a first column 100 wide, the second starts at 110; a child whose bounds
                // begin at -50 goes to 110 + 5 + 50 = 165, which puts its edge at 115.
                pos.x = xOffset + padding.x - b.min.x;
                // Down hangs the top edges from the row's upper line and goes to negative y; Up
                // stands the bottom edges on the row's lower line and goes to positive y.
                pos.y = direction == Direction.Down
                    ? -(yOffset + padding.y) - b.max.y
                    : yOffset + padding.y - b.min.y;
                child.LocalPosition = pos;
                xOffset += colWidth[c] + padding.x * 2f;
            }
            yOffset += rowHeight[r] + padding.y * 2f;
        }
        GetComponentInParent<UIScrollView>()?.UpdateScrollbars(true);
        onReposition?.Invoke();
    }
}
