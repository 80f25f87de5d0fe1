/*
 * Checks how GridLayout sizes, places, pages and hides its child cells. Grid builds an area with a
 * given number of cells, attaches it to the canvas and steps one frame so that the layout has run;
 * tests then read positions through At, or ActiveSelf. After a later change to the page or to a
 * cell, they step again before reading.
 */
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.Engine.Tests.Ui;

public class GridLayoutTests
{
    /// <summary>A 1000 x 500 grid area on the fixture's canvas with <paramref name="count"/> cells of 200 x 100, 20 x 10 apart.</summary>
    private static (GridLayout Grid, List<SceneObject> Cells) Grid(UiFixture ui, int count, TextAlign alignment, int columns = 3, int rows = 2)
    {
        var area = new SceneObject("Films");
        area.AddComponent<UiRect>().Place(0, 0, 1000, 500);
        var grid = area.AddComponent<GridLayout>();
        (grid.columns, grid.rows, grid.cellSize, grid.spacing, grid.alignment) = (columns, rows, new Vector2(200, 100), new Vector2(20, 10), alignment);
        // ToList builds the boxes now; a lazy query would add new ones each time it was
        // enumerated. The layout overwrites their 10 x 10 size.
        var cells = Enumerable.Range(1, count).Select(i => ui.Box($"Tile{i}", 0, 0, 10, 10, area)).ToList();
        ui.CanvasObject.AddChild(area);
        ui.Headless.Step();
        return (grid, cells);
    }

    private static Vector2 At(SceneObject cell) => cell.GetComponent<UiRect>()!.position;

    /// <summary>
    /// Three cells take 3 x 200 + 2 x 20 = 640, so centred they start at (1000 - 640) / 2 = 180.
    /// Two rows take 210 and start at (500 - 210) / 2 = 145. A short last row is aligned by itself:
    /// the fourth cell stands at (1000 - 200) / 2 = 400.
    /// </summary>
    public static TheoryData<int, TextAlign, float[]> Placements => new()
    {
        // cells, alignment, the x and y of each cell
        { 3, TextAlign.TopLeft, [0, 0, 220, 0, 440, 0] },
        { 3, TextAlign.MiddleCenter, [180, 200, 400, 200, 620, 200] },
        { 4, TextAlign.MiddleCenter, [180, 145, 400, 145, 620, 145, 400, 255] },
        { 5, TextAlign.BottomRight, [360, 290, 580, 290, 800, 290, 580, 400, 800, 400] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Cells_fill_rows_of_the_grid_and_stand_where_its_alignment_puts_them(int count, TextAlign alignment, float[] expected)
    {
        using var ui = new UiFixture();
        var (_, cells) = Grid(ui, count, alignment);

        Assert.Equal(expected, cells.SelectMany(c => new[] { At(c).X, At(c).Y }));
        Assert.All(cells, c => Assert.Equal(new Vector2(200, 100), c.GetComponent<UiRect>()!.size));
    }

    [Fact]
    public void Cells_beyond_the_page_are_hidden_and_a_later_page_shows_them()
    {
        using var ui = new UiFixture();
        var (grid, cells) = Grid(ui, 8, TextAlign.TopLeft);

        Assert.Equal([true, true, true, true, true, true, false, false], cells.Select(c => c.ActiveSelf));
        Assert.Equal(2, grid.PageCount);

        // Pages count from 0 and hold 3 x 2 = 6 cells, so 8 cells make two pages and the last two
        // start again at the top left.
        grid.page = 1;
        ui.Headless.Step();
        Assert.Equal([false, false, false, false, false, false, true, true], cells.Select(c => c.ActiveSelf));
        Assert.Equal([new Vector2(0, 0), new Vector2(220, 0)], cells[6..].Select(At));
    }

    [Fact]
    public void A_cell_made_inactive_leaves_its_place_on_the_next_frame_and_takes_it_back_when_active_again()
    {
        using var ui = new UiFixture();
        var (_, cells) = Grid(ui, 7, TextAlign.TopLeft);

        // The grid must tell cells it hid itself from cells others made inactive: cells[6] was
        // hidden by paging and still counts, while cells[1] drops out and those behind it move up
        // one place.
        cells[1].SetActive(false);
        ui.Headless.Step();
        Assert.Equal(new Vector2(220, 0), At(cells[2]));
        Assert.True(cells[6].ActiveSelf); // the seventh moves up onto the page
        Assert.Equal(new Vector2(440, 110), At(cells[6]));

        cells[1].SetActive(true);
        ui.Headless.Step();
        Assert.Equal(new Vector2(220, 0), At(cells[1]));
        Assert.Equal(new Vector2(440, 0), At(cells[2]));
        Assert.False(cells[6].ActiveSelf);
    }

    [Fact]
    public void A_loaded_scene_is_laid_out_before_its_first_frame()
    {
        using var run = new HeadlessHost();
        const string json = """
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas", "fields": { "width": 1000, "height": 500 } } ],
                "children": [ { "name": "Row", "components": [
                    { "type": "UiRect", "fields": { "position": [60, 100], "size": [880, 64] } },
                    { "type": "GridLayout", "fields": { "columns": 4, "cellSize": [220, 64], "spacing": [20, 0] } } ],
                  "children": [ { "name": "A", "components": [ { "type": "UiRect" } ] }, { "name": "B", "components": [ { "type": "UiRect" } ] } ] } ] } ] }
            """;

        var roots = new SceneLoader().Load("test", json, run.Paths);

        // B is the second cell: 60 + 220 + 20 = 300. No frame has run, so Load itself must have
        // laid out the row.
        Assert.Equal(new Rect(300, 100, 220, 64), UiRect.CanvasRectOf(roots[0].Find("Row/B")!));
    }
}
