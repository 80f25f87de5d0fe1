using System.Numerics;

namespace Cinesky.Engine;

/// <summary>
/// Places the children of its object (those with a <see cref="UiRect"/>) in cells of a grid, row
/// by row: <see cref="columns"/> cells of <see cref="cellSize"/> side by side, <see cref="spacing"/>
/// apart. A page holds <see cref="rows"/> x <see cref="columns"/> cells; the children of
/// <see cref="page"/> show and the others are hidden by the grid. The used rows stand in the
/// object's rectangle by <see cref="alignment"/>, and each row on its own (a last row of fewer
/// cells is centred under a centred grid).
/// A child made inactive by someone else leaves its cell and the others close up; one made active
/// again takes its cell back. The grid re-flows before every frame is drawn, and the scene loader
/// lays out every grid once, so a loaded scene's children stand where the first frame shows them.
/// </summary>
public sealed class GridLayout : Component
{
    public int columns = 1;
    public int rows = 1;
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing = Vector2.Zero;
    public TextAlign alignment = TextAlign.TopLeft;
    public int page;

    // Children this grid hid because they lie on another page: still cells of the grid.
    private readonly HashSet<SceneObject> hiddenByGrid = [];

    /// <summary>How many pages the cells take (at least one).</summary>
    public int PageCount => Math.Max(1, (Cells().Count + PerPage - 1) / PerPage);

    private int PerPage => Math.Max(1, columns) * Math.Max(1, rows);

    /// <summary>Places every cell now: the page's children in their cells, the others hidden.</summary>
    public void Apply()
    {
        var cells = Cells();
        var shown = page * PerPage;
        var onPage = Math.Clamp(cells.Count - shown, 0, PerPage);
        var perRow = Math.Max(1, columns);
        var usedRows = (onPage + perRow - 1) / perRow;
        var area = UiRect.CanvasRectOf(SceneObject);
        var blockHeight = usedRows * cellSize.Y + Math.Max(0, usedRows - 1) * spacing.Y;
        var top = Offset(area.Height - blockHeight, Vertical(alignment));
        for (var i = 0; i < cells.Count; i++)
        {
            var (child, rect) = cells[i];
            var index = i - shown;
            if (index < 0 || index >= onPage)
            {
                if (child.ActiveSelf)
                {
                    hiddenByGrid.Add(child);
                    child.SetActive(false);
                }
                continue;
            }
            var row = index / perRow;
            var inRow = Math.Min(perRow, onPage - row * perRow);
            var rowWidth = inRow * cellSize.X + (inRow - 1) * spacing.X;
            var left = Offset(area.Width - rowWidth, Horizontal(alignment));
            rect.Place(left + index % perRow * (cellSize.X + spacing.X), top + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
            if (hiddenByGrid.Remove(child))
            {
                child.SetActive(true);
            }
        }
    }

    protected internal override void OnEnabled() => Apply();

    protected internal override void OnBeforeRender() => Apply();

    private List<(SceneObject Child, UiRect Rect)> Cells()
    {
        hiddenByGrid.RemoveWhere(c => c.Parent != SceneObject || c.IsDestroyed);
        var cells = new List<(SceneObject, UiRect)>();
        foreach (var child in SceneObject.Children)
        {
            if (!child.IsDestroyed && (child.ActiveSelf || hiddenByGrid.Contains(child)) && child.GetComponent<UiRect>() is { } rect)
            {
                cells.Add((child, rect));
            }
        }
        return cells;
    }

    private static float Offset(float free, int where) => where switch
    {
        0 => 0f,
        1 => free / 2f,
        _ => free,
    };

    private static int Horizontal(TextAlign align) => (int)align % 3;

    private static int Vertical(TextAlign align) => (int)align / 3;
}
