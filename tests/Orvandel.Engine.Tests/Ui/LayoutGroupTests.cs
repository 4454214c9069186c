/*
 * Checks how layout groups and fitters compute the places and sizes of rectangles from padding,
 * spacing, alignment and preferred, minimum and flexible sizes. The Row helper builds a group with
 * children, lays it out once and hands back the scene, which the calling test must dispose. Other
 * tests build their own scene and call Layout again after a change. Expected values are screen
 * pixels with y going up, so the first row of a column or grid has the highest y.
 */
namespace Orvandel.Engine.Tests.Ui;

public sealed class LayoutGroupTests
{
    /// <summary>
    /// The group sits at (100, 100) and is 400 by 200. Its settings are applied before the children
    /// exist, and the single layout at the end sees both. The children's own size of 10 by 10 is
    /// only a start value that the group replaces.
    /// </summary>
    static (UiTestScene Ui, RectTransform Group, List<RectTransform> Children) Row<T>(Action<T> configure, params (float W, float H, float Flex)[] children)
        where T : LinearLayoutGroup, new()
    {
        var ui = new UiTestScene();
        var group = ui.Rect("group", null, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 200), Vector2.Zero);
        configure(group.GameObject.AddComponent<T>()!);
        var list = new List<RectTransform>();
        for (var i = 0; i < children.Length; i++)
        {
            var c = ui.Rect("c" + i, group.GameObject, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
            var le = c.GameObject.AddComponent<LayoutElement>()!;
            le.PreferredWidth = children[i].W;
            le.PreferredHeight = children[i].H;
            // One weight serves both axes, so the helper works for rows and columns. With zero the
            // element keeps its default flexible size.
            if (children[i].Flex > 0)
                le.FlexibleWidth = le.FlexibleHeight = children[i].Flex;
            list.Add(c);
        }

        ui.Layout();
        return (ui, group, list);
    }

    /// <summary>
    /// The padding leaves an inner area of 370 by 130, from (110, 140) to (480, 270). The children
    /// and spacing need 125 of the width, so 245 is spare. Centring shifts the row by half of that,
    /// 110 + 122.5 = 232.5, and force expand gives 122.5 to each child: 50 becomes 172.5 and 70
    /// becomes 192.5.
    /// </summary>
    public static TheoryData<string, TextAnchor, bool, float[]> Rows => new()
    {
        // Group at (100, 100) of 400 by 200, padding left 10 right 20 top 30 bottom 40, spacing 5; children 50x20 and 70x40.
        // Expected: x, y, w, h of each child in screen pixels.
        { "upper left", TextAnchor.UpperLeft, false, [110, 250, 50, 20, 165, 230, 70, 40] },
        { "middle centre", TextAnchor.MiddleCenter, false, [232.5f, 195, 50, 20, 287.5f, 185, 70, 40] },
        { "lower right", TextAnchor.LowerRight, false, [355, 140, 50, 20, 410, 140, 70, 40] },
        { "force expand shares the spare room", TextAnchor.UpperLeft, true, [110, 140, 172.5f, 130, 287.5f, 140, 192.5f, 130] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Horizontal_group_places_children_by_padding_spacing_alignment_and_preferred_size(string name, TextAnchor alignment, bool expand, float[] expected)
    {
        var (ui, _, children) = Row<HorizontalLayoutGroup>(g =>
        {
            g.Padding = new Padding(10, 20, 30, 40);
            g.Spacing = 5;
            g.ChildAlignment = alignment;
            g.ChildForceExpandWidth = expand;
            g.ChildForceExpandHeight = expand;
        }, (50, 20, 0), (70, 40, 0));
        using (ui)
        {
            // The expected array holds four numbers per child, so child 1 starts at index 4.
            for (var i = 0; i < children.Count; i++)
                Assert.True(new Rect(expected[i * 4], expected[i * 4 + 1], expected[i * 4 + 2], expected[i * 4 + 3]) == children[i].ScreenRect, $"{name}: child {i} at {children[i].ScreenRect}");
            // Placing a child also marks it as driven by its group.
            Assert.True(children.All(c => c.IsDriven));
        }
    }

    /// <summary>
    /// The children keep their preferred heights of 20 and 40. Neither is stretched to its taller
    /// sibling or to the 200 of the group.
    /// </summary>
    [Fact]
    public void Cross_axis_height_takes_the_largest_child_when_every_child_prefers_its_own()
    {
        var (ui, _, children) = Row<HorizontalLayoutGroup>(g => g.ChildAlignment = TextAnchor.UpperLeft, (50, 20, 0), (70, 40, 0));
        using (ui)
        {
            Assert.Equal(20, children[0].ScreenRect.Height);
            Assert.Equal(40, children[1].ScreenRect.Height);
        }
    }

    [Fact]
    public void Vertical_group_shares_spare_height_by_flexible_weight_and_shrinks_towards_minimum()
    {
        var (ui, group, children) = Row<VerticalLayoutGroup>(g => g.Spacing = 10, (100, 30, 1), (100, 30, 3));
        using (ui)
        {
            // 200 high, 10 spacing, 60 preferred: 130 spare, shared 1 : 3.
            Assert.Equal(30 + 32.5f, children[0].ScreenRect.Height, 3);
            Assert.Equal(30 + 97.5f, children[1].ScreenRect.Height, 3);
            // The first child touches the group's top at 300 and the second its bottom at 100, so
            // the shares and the spacing use up the whole height.
            Assert.Equal(300, children[0].ScreenRect.YMax, 3);
            Assert.Equal(100, children[1].ScreenRect.YMin, 3);

            // Too little room: between minimum (10 each) and preferred.
            foreach (var c in children)
                c.GameObject.GetComponent<LayoutElement>()!.MinHeight = 10;
            // After spacing 40 is left, against a minimum total of 20 and a preferred total of 60.
            // That is halfway, so both children get 10 + 0.5 * 20 = 20, and the flexible weights
            // play no part.
            group.SizeDelta = new Vector2(400, 50);
            ui.Layout();
            Assert.Equal(20, children[0].ScreenRect.Height, 3);
            Assert.Equal(20, children[1].ScreenRect.Height, 3);
        }
    }

    [Fact]
    public void Content_size_fitter_sizes_a_column_to_its_children_and_ignored_children_keep_their_place()
    {
        using var ui = new UiTestScene();
        // Anchored and pivoted at the upper left, the column keeps its top at 500 - 20 = 480 and
        // grows downwards when the fitter replaces its height of 10.
        var column = ui.Rect("column", null, new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(300, 10), new Vector2(0, 1));
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>()!;
        group.Padding = Padding.All(8);
        group.Spacing = 4;
        group.ChildForceExpandWidth = true;
        column.GameObject.AddComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++)
        {
            var row = ui.Rect("row" + i, column.GameObject, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
            row.GameObject.AddComponent<LayoutElement>()!.PreferredHeight = 40;
        }

        var badge = ui.Rect("badge", column.GameObject, new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(16, 16), new Vector2(1, 1));
        // Takes the badge out of the column's height and out of its placement. It stays on its own
        // anchor in the upper right corner: 320 - 16 = 304 and 480 - 16 = 464.
        badge.GameObject.AddComponent<LayoutElement>()!.IgnoreLayout = true;
        ui.Layout();

        Assert.Equal(8 + 3 * 40 + 2 * 4 + 8, column.ScreenRect.Height);
        Assert.Equal(480, column.ScreenRect.YMax);
        Assert.False(badge.IsDriven);
        Assert.Equal(new Rect(304, 464, 16, 16), badge.ScreenRect);
        // Rows fill the column's inner width.
        Assert.Equal(284, column.GameObject.GetChild(0).GetComponent<RectTransform>()!.ScreenRect.Width);
    }

    /// <summary>
    /// Cells fill a row before starting the next one down. Cell 2 is two steps of 110 to the right,
    /// 5 + 220 = 225. Cell 4 is the second in the second row, at x 5 + 110 = 115 and y 245 - 55 =
    /// 190.
    /// </summary>
    [Fact]
    public void Grid_fills_rows_from_the_top_left_with_cells_and_spacing()
    {
        using var ui = new UiTestScene();
        var grid = ui.Rect("grid", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(330, 300), Vector2.Zero);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>()!;
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 5);
        g.Padding = new Padding(5, 5, 5, 5);
        var cells = Enumerable.Range(0, 5).Select(i => ui.Rect("cell" + i, grid.GameObject, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One)).ToList();
        ui.Layout();

        // 320 of inner width fits three columns: 3 * 100 + 2 * 10.
        Assert.Equal(new Rect(5, 245, 100, 50), cells[0].ScreenRect);
        Assert.Equal(new Rect(225, 245, 100, 50), cells[2].ScreenRect);
        Assert.Equal(new Rect(115, 190, 100, 50), cells[4].ScreenRect);

        // With two columns the five cells need three rows, and the last cell starts the third. The
        // fitter makes the grid 170 high, which puts that row right on the bottom padding of 5.
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        grid.GameObject.AddComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        ui.Layout();
        Assert.Equal(new Rect(5, 5, 100, 50), cells[4].ScreenRect);
        Assert.Equal(5 + 3 * 50 + 2 * 5 + 5, grid.ScreenRect.Height);
    }

    /// <summary>
    /// The rectangle starts as 200 by 80 in a parent of 1000 by 500. At ratio 4, fitting inside
    /// takes the full width and 250 of height, while enveloping takes the full height and needs a
    /// width of 2000.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 200, 100)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 160, 80)]
    [InlineData(AspectMode.FitInParent, 4f, 1000, 250)]
    [InlineData(AspectMode.EnvelopeParent, 4f, 2000, 500)]
    public void Aspect_fitter_keeps_the_ratio(AspectMode mode, float ratio, float width, float height)
    {
        using var ui = new UiTestScene();
        var rt = ui.Rect("r", null, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
        var fitter = rt.GameObject.AddComponent<AspectRatioFitter>()!;
        fitter.Mode = mode;
        fitter.AspectRatio = ratio;
        ui.Layout();
        Assert.Equal(width, rt.ScreenRect.Width, 3);
        Assert.Equal(height, rt.ScreenRect.Height, 3);
    }

    /// <summary>
    /// The row starts only 10 wide, narrower than the text, but the preferred width is measured on
    /// one line and does not depend on that. At size 20 a character measures 10, so four give 40.
    /// </summary>
    [Fact]
    public void A_text_in_a_row_prefers_its_width_on_one_line()
    {
        using var ui = new UiTestScene();
        var row = ui.Rect("row", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 40), Vector2.Zero);
        row.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.GameObject.AddComponent<ContentSizeFitter>()!.HorizontalFit = FitMode.PreferredSize;
        var label = ui.Rect("label", row.GameObject, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One).GameObject.AddComponent<UiText>()!;
        label.FontSize = 20;
        label.Text = "abcd";
        ui.Layout();
        // The headless measure: half the size per character.
        Assert.Equal(40, row.ScreenRect.Width, 3);

        // Changing the text is enough for the next Layout to measure again and resize the row
        // around it.
        label.Text = "abcdefgh";
        ui.Layout();
        Assert.Equal(80, row.ScreenRect.Width, 3);
    }
}
