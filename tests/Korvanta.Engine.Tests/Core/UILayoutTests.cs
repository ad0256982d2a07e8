/*
 * Checks where the UI layout pass puts elements by comparing exact screen rectangles with
 * hand-computed ones. Each test builds a canvas through UIFactory, runs a layout through UISystem,
 * and only then reads ScreenRect or scroll offsets, since those are results of the pass. The tests
 * in the first class share a 1280 x 720 screen set by a helper, so their expected numbers derive
 * from that size. The mirroring switch is static and outlives a test, so it is put back on
 * disposal.
 */
using System.Numerics;
using Korvanta.Engine.UI;

namespace Korvanta.Engine.Tests.Core;

/// <summary>Rows, columns and grids place their children; a right-to-left layout mirrors them.</summary>
public class UILayoutTests : IDisposable
{
    private readonly GameHost _host = new();
    /// <summary>
    /// xUnit disposes the instance after each test case. Without resetting the static flag here, a
    /// later test would lay out mirrored and its left-based numbers would fail.
    /// </summary>
    public void Dispose() { UILayout.RightToLeft = false; _host.Dispose(); }

    /// <summary>
    /// Call this after the tree is built and before reading any rectangle: it fixes the screen size
    /// first and then lays out, so the numbers do not depend on a default size.
    /// </summary>
    private UISystem Ui()
    {
        var ui = UISystem.For(_host);
        ui.ScreenSize = new Vector2(1280, 720);
        ui.Layout();
        return ui;
    }

    private static (float x, float y, float w, float h) R(UIElement e) => (e.ScreenRect.X, e.ScreenRect.Y, e.ScreenRect.Width, e.ScreenRect.Height);

    [Fact]
    public void A_row_places_children_in_order_with_spacing_padding_and_flex()
    {
        var canvas = UIFactory.Canvas("ui");
        var row = UIFactory.Row(canvas, "Bar", spacing: 10);
        row.Padding = UIPadding.All(20);
        var a = UIFactory.Button(row, "A", "a", new Vector2(100, 50));
        var fill = UIFactory.Spacer(row);
        var b = UIFactory.Button(row, "B", "b", new Vector2(200, 50));
        // Width left for the spacer: 1280 less 40 padding, 300 for the buttons and two gaps of 10,
        // which is 920. It spans 130 to 1050, so B starts at 1060. Heights stretch to 720 - 40 =
        // 680, overriding the requested 50.
        Ui();
        Assert.Equal((20f, 20f, 100f, 680f), R(a));
        Assert.Equal((1060f, 20f, 200f, 680f), R(b));   // pushed to the far edge by the spacer
        Assert.Equal(1280 - 40 - 300 - 20, fill.ScreenRect.Width, 3);
    }

    [Fact]
    public void Right_to_left_mirrors_rows_anchors_and_text_alignment()
    {
        // Must be set before the layout runs; the elements are still declared with ordinary
        // left-based anchors and offsets, and the pass flips them.
        UILayout.RightToLeft = true;
        var canvas = UIFactory.Canvas("ui");
        var back = UIFactory.Button(canvas, "BackBtn", "<", UIFactory.TopLeft, new Vector2(20, 20), new Vector2(64, 64));
        var row = UIFactory.Row(canvas, "Dialog", spacing: 0);
        var yes = UIFactory.Button(row, "YesBtn", "yes", new Vector2(300, 80));
        var no = UIFactory.Button(row, "NoBtn", "no", new Vector2(300, 80));
        var title = UIFactory.Label(row, "Title", "t", new Vector2(100, 80), align: TextAlign.Left);
        var wheel = UIFactory.Image(canvas, "Wheel", UIFactory.TopLeft, new Vector2(0, 100), new Vector2(50, 50), Color.White);
        wheel.NoMirror = true;
        Ui();
        Assert.Equal(1280 - 20 - 64, back.ScreenRect.X, 3);   // the back button moves to the top right
        // The first child ends at the right edge, so it spans 980 to 1280; the second follows to
        // its left from 680.
        Assert.Equal(1280 - 300, yes.ScreenRect.X, 3);         // "Yes" comes first from the right
        Assert.Equal(1280 - 600, no.ScreenRect.X, 3);
        Assert.True(title.Mirrored);
        Assert.Equal(0, wheel.ScreenRect.X, 3);                // opted out
    }

    [Theory]
    [InlineData(1280, 0, 5)]   // as many 200-wide cells as fit: (1280 + 12) / 212 = 6 → but 5 children
    [InlineData(640, 0, 3)]
    [InlineData(1280, 2, 2)]
    public void A_grid_fits_columns_to_its_width(float width, int fixedColumns, int expectedColumns)
    {
        var canvas = UIFactory.Canvas("ui");
        var grid = UIFactory.Grid(canvas, "Cars", new Vector2(200, 100), fixedColumns, spacing: 12);
        grid.Place(UIFactory.TopLeft, Vector2.Zero, new Vector2(width, 720));
        // The buttons ask for 1 x 1 so that the later size check proves the grid's cell size wins
        // over the child's own.
        var cells = Enumerable.Range(0, 5).Select(i => UIFactory.Button(grid, "Car" + i, "", new Vector2(1, 1))).ToList();
        Ui();
        // Columns are counted as the cells sharing the first cell's Y. At width 640, (640 + 12) /
        // 212 gives 3 whole columns; a non-zero fixed count of 2 overrides the fit even though the
        // width has room for more.
        Assert.Equal(expectedColumns, cells.Count(c => Math.Abs(c.ScreenRect.Y - cells[0].ScreenRect.Y) < 0.5f));
        Assert.All(cells, c => Assert.Equal((200f, 100f), (c.ScreenRect.Width, c.ScreenRect.Height)));
    }

    [Fact]
    public void A_scroll_list_takes_its_height_from_the_column_inside()
    {
        var canvas = UIFactory.Canvas("ui");
        var list = UIFactory.ScrollList(canvas, "Rooms");
        var column = UIFactory.Column(list, "Items", spacing: 10);
        // The column is placed with height 0, so its height has to come from its children; the
        // list then reads its content height from it.
        column.FitContent = true;
        column.Place(UIFactory.Top, Vector2.Zero, new Vector2(600, 0));
        for (int i = 0; i < 20; i++) UIFactory.Button(column, "Room" + i, "", new Vector2(600, 90));
        Ui();
        // Twenty rows have nineteen gaps between them: 1800 + 190 = 1990. With a 720 high view the
        // furthest offset is 1270, which is where the huge scroll request must stop.
        Assert.Equal(20 * 90 + 19 * 10, list.ContentHeight, 3);
        list.ScrollTo(1e6f);
        Assert.Equal(list.ContentHeight - 720, list.ScrollOffset, 3);   // stops at the last item
    }
}

/// <summary>Labels sized to their text, and a sideways strip that never scrolls past its ends.</summary>
public class UITextFitAndStripTests : IDisposable
{
    private readonly Korvanta.Engine.GameHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_label_sized_to_its_text_takes_its_width_in_a_row_and_a_strip_clamps_its_offset()
    {
        var canvas = Korvanta.Engine.UI.UIFactory.Canvas("C");
        var row = Korvanta.Engine.UI.UIFactory.Row(canvas, "Row", 40, 0);
        var label = Korvanta.Engine.UI.UIFactory.Label(row, "L", "Twelve chars", new System.Numerics.Vector2(10, 40), 20);
        label.FitToText = true; label.TextPadding = 5;
        var strip = Korvanta.Engine.UI.UIFactory.Add<Korvanta.Engine.UI.UIScrollView>(canvas, "Strip", Korvanta.Engine.UI.UIFactory.TopLeft, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 100));
        strip.Horizontal = true; strip.FitContentHeight = true;
        var content = Korvanta.Engine.UI.UIFactory.Row(strip, "Content", 0, 10);
        // Anchored to the strip's left edge at full height with zero size, so the width comes only
        // from fitting the five images.
        content.AnchorMin = System.Numerics.Vector2.Zero; content.AnchorMax = new System.Numerics.Vector2(0, 1); content.Size = System.Numerics.Vector2.Zero;
        content.FitContent = true;
        for (int i = 0; i < 5; i++) Korvanta.Engine.UI.UIFactory.Image(content, "P" + i, new System.Numerics.Vector2(100, 80), Korvanta.Engine.Color.White);
        var ui = Korvanta.Engine.UI.UISystem.For(_host);
        ui.Layout();
        // Twelve characters at size 20, each counted as 0.55 of the size, give 132; padding of 5
        // on both sides makes 142, not the requested 10.
        Assert.Equal(12 * 20 * 0.55f + 10, label.ScreenRect.Width, 1);
        // Content is 5 x 100 plus 4 gaps of 10, so 540; less the 300 wide view, 240 can be
        // scrolled.
        Assert.Equal(540 - 300, strip.MaxOffset, 1);
        strip.ScrollTo(10_000); Assert.Equal(strip.MaxOffset, strip.ScrollOffset);
        strip.ScrollTo(-50); Assert.Equal(0, strip.ScrollOffset);
    }
}
