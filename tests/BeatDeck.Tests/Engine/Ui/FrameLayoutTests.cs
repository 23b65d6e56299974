/*
 * Builds a 400 x 300 box at (100, 50) on its own runtime and checks the world rectangles that
 * rows, columns, grids and an anchored frame give to the widgets put in it.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Engine.Ui;

public class FrameLayoutTests
{
    private static Rect At(Component c) => c.SceneObject.Transform.WorldRect;

    [Fact]
    public void RowsColumnsAndGridsHandOutPlacesWithTheirSpacing()
    {
        using var rt = new Runtime(new RuntimeOptions { DataFolder = Path.Combine(Path.GetTempPath(), "bd-layout-" + Guid.NewGuid().ToString("N")) });
        rt.MakeCurrent();
        var parent = Widgets.Canvas();
        var box = Widgets.Image(parent, "Box", 100, 50, 400, 300, Color.White);

        // The row starts at (100 + 10, 50 + 20) and sets its own height of 40 on the children, so
        // their 99 is ignored.
        var row = Frame.At(10, 20).Row(0, 0, 40, 8);
        var a = row.Add(Widgets.Image(box.SceneObject, "A", 0, 0, 50, 99, Color.White));
        // The gap given here follows B in place of the row's 8: B ends at 198 and the next place
        // starts at 218.
        var b = row.Add(Widgets.Image(box.SceneObject, "B", 0, 0, 30, 99, Color.White), gap: 20);
        // Fill measures 300 from the row's start, so its right edge is 110 + 300 = 410.
        var rest = row.Fill(Widgets.Image(box.SceneObject, "Rest", 0, 0, 0, 0, Color.White), 300);
        Assert.Equal(new Rect(110, 70, 50, 40), At(a));
        Assert.Equal(new Rect(168, 70, 30, 40), At(b));
        Assert.Equal(new Rect(218, 70, 410 - 218, 40), At(rest));

        var column = Frame.Origin.Column(5, 5, 60, 4);
        column.Add(Widgets.Image(box.SceneObject, "C1", 0, 0, 0, 10, Color.White));
        var c2 = column.Add(Widgets.Image(box.SceneObject, "C2", 0, 0, 0, 10, Color.White));
        Assert.Equal(new Rect(105, 69, 60, 10), At(c2));

        var grid = Frame.Origin.Grid(0, 0, 3, 20, 10, 5, 2);
        // Cells count from 0 along the rows: 4 in three columns is column 1, row 1, at (100 + 25,
        // 50 + 12).
        var cell = grid.Put(Widgets.Image(box.SceneObject, "Cell", 0, 0, 0, 0, Color.White), 4);
        Assert.Equal(new Rect(125, 62, 20, 10), At(cell));
        Assert.Equal(70, grid.Width);
        Assert.Equal(22, grid.Bottom(2));

        // Hung from the parent's right edge and centre line, 16 in: it follows the parent when that grows.
        var right = Frame.Anchored(Anchor.Right, 80, 30, -16).Put(Widgets.Image(box.SceneObject, "Right", 0, 0, 0, 0, Color.White), 0, 0, 80, 30);
        Assert.Equal(new Rect(100 + 400 - 16 - 80, 50 + 150 - 15, 80, 30), At(right));
        box.Transform.Place(100, 50, 600, 300);
        Assert.Equal(new Rect(100 + 600 - 16 - 80, 50 + 150 - 15, 80, 30), At(right));
    }
}
