/*
 * Checks how UIListView and UIGridView size their own rectangle and place their children. Each
 * test builds a panel with NewPanel, calls DoRefresh, and reads the result back through Size and
 * Position. The panel does no layout before DoRefresh, so a test that changes ItemHorCount or
 * ItemVerCount does it between those two calls. Expected numbers are written as sums of item size
 * and gap, so that the formula stays readable in the test. xUnit makes a new instance for each
 * test, so each one has its own engine and disposes it at the end.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using SpatiaFrameWork;

namespace Module.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The rectangle is added before the panel, because Size and Position cast the transform to
    /// RectTransform. Tests rely on the 300 by 400 start size: a list must leave the 400 alone and
    /// a grid must leave the 300 alone. The children get rectangles and no position, so they start
    /// at zero.
    /// </summary>
    private static T NewPanel<T>(int children, Vector2 itemSize, Vector2 gap, Vector2 begin, bool vertical) where T : PanelLayout
    {
        var panelObject = new SceneObject("Panel");
        var rect = panelObject.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(300, 400);
        var panel = panelObject.AddComponent<T>();
        panel.itemSize = itemSize;
        panel.offsetSpace = gap;
        panel.BeginOffset = begin;
        panel.IsVer = vertical;
        for (var i = 0; i < children; i++)
            AddChild(panelObject, $"Item{i}", withRect: true);
        return panel;
    }

    /// <summary>
    /// Children take the next index in the order they are added, and the tests look them up by it.
    /// With withRect false the child keeps a plain transform, so calling Position on it would fail
    /// at the cast.
    /// </summary>
    private static SceneObject AddChild(SceneObject parent, string name, bool withRect)
    {
        var child = new SceneObject(name);
        if (withRect)
            child.AddComponent<RectTransform>();
        child.transform.SetParent(parent.transform, false);
        return child;
    }

    private static Vector2 Position(PanelLayout panel, int index) => ((RectTransform)panel.transform.GetChild(index)).anchoredPosition;

    private static Vector2 Size(PanelLayout panel) => ((RectTransform)panel.transform).sizeDelta;

    [Fact]
    public void A_list_with_no_children_gets_120_minus_the_gap_as_width_and_keeps_its_height()
    {
        // The width follows n × |item| + (n − 1) × |gap| + 120. With n = 0 that is −1 × 10 + 120 =
        // 110, so a negative gap still narrows the panel.
        var list = NewPanel<UIListView>(0, new Vector2(100, 50), new Vector2(-10, 4), Vector2.zero, vertical: false);

        list.DoRefresh();

        Assert.Equal(new Vector2(110, 400), Size(list));
    }

    /// <summary>
    /// The third row uses negative sizes and expects their magnitudes: 2 × 100 + 10 + 120 = 330.
    /// The last row has a single child and so no gap: 80 + 120 = 200. The vertical row expects the
    /// same width as the horizontal one, and the vertical gap of 7 must not show up anywhere.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 100f, 10f, 3 * 100f + 2 * 10f + 120f)]
    [InlineData(true, 3, 100f, 10f, 3 * 100f + 2 * 10f + 120f)]
    [InlineData(false, 2, -100f, -10f, 2 * 100f + 10f + 120f)]
    [InlineData(false, 1, 80f, 25f, 80f + 120f)]
    public void A_list_sets_its_width_from_the_horizontal_settings_in_both_orientations(bool vertical, int children, float itemWidth, float gap, float expected)
    {
        var list = NewPanel<UIListView>(children, new Vector2(itemWidth, 50), new Vector2(gap, 7), Vector2.zero, vertical);

        list.DoRefresh();

        Assert.Equal(new Vector2(expected, 400), Size(list));
    }

    [Fact]
    public void A_horizontal_list_places_items_along_x_from_the_begin_offset()
    {
        var list = NewPanel<UIListView>(3, new Vector2(100, 50), new Vector2(10, 4), new Vector2(20, -5), vertical: false);

        list.DoRefresh();

        // The step is item width plus gap, 110, counted from the begin offset: 20, 130, 240. The y
        // value stays at the offset.
        Assert.Equal([new Vector2(20, -5), new Vector2(130, -5), new Vector2(240, -5)], Enumerable.Range(0, 3).Select(i => Position(list, i)));
    }

    [Fact]
    public void A_vertical_list_with_negative_sizes_runs_downwards()
    {
        var list = NewPanel<UIListView>(3, new Vector2(100, -50), new Vector2(10, -4), new Vector2(0, 10), vertical: true);

        list.DoRefresh();

        // Positions use the signed values, unlike the panel's width: each step is −50 − 4 = −54,
        // so 10 is followed by −44 and −98.
        Assert.Equal([new Vector2(0, 10), new Vector2(0, -44), new Vector2(0, -98)], Enumerable.Range(0, 3).Select(i => Position(list, i)));
    }

    [Fact]
    public void Children_without_a_rectangle_are_skipped_but_keep_their_index()
    {
        var list = NewPanel<UIListView>(1, new Vector2(100, 50), new Vector2(10, 0), Vector2.zero, vertical: false);
        AddChild(list.sceneObject, "Plain", withRect: false);
        AddChild(list.sceneObject, "Last", withRect: true);

        list.DoRefresh();

        // The plain child takes up index 1, so the last one stands at 2 × 110 = 220 rather than
        // 110. It also counts as one of three items in the width.
        Assert.Equal(new Vector2(220, 0), Position(list, 2));
        Assert.Equal(3 * 100f + 2 * 10f + 120f, Size(list).x);
    }

    /// <summary>
    /// The expected heights fit a row count of children / 5 + 1 in whole numbers: 10 children give
    /// 3 rows, 9 and 5 give 2, 4 and 0 give 1. A full last row therefore still adds a row, and an
    /// empty grid keeps the height of one. The height is built from magnitudes, as the negative row
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(10, 50f, 6f, 3 * 50f + 2 * 6f)]
    [InlineData(9, 50f, 6f, 2 * 50f + 6f)]
    [InlineData(5, 50f, 6f, 2 * 50f + 6f)]
    [InlineData(4, 50f, 6f, 50f)]
    [InlineData(0, 50f, 6f, 50f)]
    [InlineData(10, -50f, -6f, 3 * 50f + 2 * 6f)]
    public void A_grid_sets_its_height_from_whole_rows_of_the_horizontal_count(int children, float itemHeight, float gap, float expected)
    {
        var grid = NewPanel<UIGridView>(children, new Vector2(40, itemHeight), new Vector2(2, gap), Vector2.zero, vertical: true);

        grid.DoRefresh();

        Assert.Equal(new Vector2(300, expected), Size(grid));
    }

    [Fact]
    public void A_horizontal_grid_also_counts_rows_with_the_horizontal_count()
    {
        var grid = NewPanel<UIGridView>(10, new Vector2(40, 50), new Vector2(2, 6), Vector2.zero, vertical: false);
        // Two items per column would spread 10 items over five columns, yet the height stays at
        // three rows, because this setting steers only the placing.
        grid.ItemVerCount = 2;

        grid.DoRefresh();

        Assert.Equal(3 * 50f + 2 * 6f, Size(grid).y);
    }

    [Fact]
    public void A_vertical_grid_fills_rows_of_ItemHorCount_items()
    {
        var grid = NewPanel<UIGridView>(7, new Vector2(40, -50), new Vector2(2, -6), new Vector2(1, 1), vertical: true);
        grid.ItemHorCount = 3;

        grid.DoRefresh();

        Assert.Equal(new Vector2(1, 1), Position(grid, 0));
        // Steps are 40 + 2 = 42 across and −50 − 6 = −56 down. Index 2 ends the first row, index 3
        // starts the second and index 6 the third.
        Assert.Equal(new Vector2(1 + 2 * 42, 1), Position(grid, 2));
        Assert.Equal(new Vector2(1, 1 - 56), Position(grid, 3));
        Assert.Equal(new Vector2(1, 1 - 2 * 56), Position(grid, 6));
    }

    [Fact]
    public void A_horizontal_grid_fills_columns_of_ItemVerCount_items()
    {
        var grid = NewPanel<UIGridView>(5, new Vector2(40, 50), new Vector2(2, 6), Vector2.zero, vertical: false);
        grid.ItemVerCount = 2;

        grid.DoRefresh();

        // The column is index / 2 and the place inside it index % 2, so index 1 sits 56 along y,
        // and indices 2 and 4 open new columns at 42 and 84.
        Assert.Equal(new Vector2(0, 56), Position(grid, 1));
        Assert.Equal(new Vector2(42, 0), Position(grid, 2));
        Assert.Equal(new Vector2(84, 0), Position(grid, 4));
    }

    [Fact]
    public void DoclearView_destroys_every_child_at_the_end_of_the_frame()
    {
        var grid = NewPanel<UIGridView>(4, new Vector2(40, 50), Vector2.zero, Vector2.zero, vertical: true);
        // The objects are collected before clearing, because afterwards they can no longer be
        // reached through the panel.
        var children = Enumerable.Range(0, 4).Select(i => grid.transform.GetChild(i).sceneObject).ToArray();

        grid.DoclearView();
        Assert.All(children, c => Assert.False(c.IsAbsent()));
        _engine.Host.StepFrame();

        Assert.All(children, c => Assert.True(c.IsAbsent()));
        Assert.Equal(0, grid.transform.childCount);
    }

    [Fact]
    public void Layouts_do_nothing_until_asked()
    {
        // The begin offset is not zero, so even the first step of a layout would move the children
        // away from the zero asserted below.
        var list = NewPanel<UIListView>(2, new Vector2(100, 50), new Vector2(10, 0), new Vector2(5, 5), vertical: false);

        _engine.Host.StepFrames(3);

        Assert.Equal(Vector2.zero, Position(list, 1));
        Assert.Equal(new Vector2(300, 400), Size(list));
    }
}
