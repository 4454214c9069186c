/*
 * Checks the layout groups on a real canvas: the order children are drawn in against the places
 * they get, and the sizes the groups give themselves or their cells. Stack builds its sample from
 * a JSON layout source, so the reverseDraw setting is tested through UiLayoutSource as well, while
 * the sizing tests add the components by hand. Positions are valid only after EnsureLayout, so
 * tests call it before they read rectangles. Order and Along then report the child order and the
 * offsets from the stack's top-left corner.
 */
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Ui;

/// <summary>The framework's stacks: reversed drawing over ordered placing, sizing to rows, grid pages and cell scaling.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FluidLayoutGroupsTests : IDisposable
{
    readonly CanvasScope ui = new();

    public void Dispose() => ui.Dispose();

    // A stack of three 40 x 30 children A, B, C, each with a picture, built from a layout source.
    GameObject Stack(string kind, bool reverseDraw)
    {
        const string child = "\"layout\": {\"width\": 40, \"height\": 30}, \"image\": {}";
        var children = string.Join(", ", new[] { "A", "B", "C" }.Select(n => "{\"name\": \"" + n + "\", " + child + "}"));
        var json = "{\"root\": {\"name\": \"Stack\", \"anchor\": \"top-left\", \"size\": [400, 300], \"stack\": {\"kind\": \""
            + kind + "\", \"spacing\": 10, \"reverseDraw\": " + (reverseDraw ? "true" : "false") + "}, \"children\": [" + children + "]}}";
        // Build reports faults in the source through this list, so an empty list shows that the
        // JSON was accepted whole.
        var problems = new List<UiLayoutSource.Problem>();
        var root = UiLayoutSource.Build(json, "test", ui.Engine.ActiveScene, ui.Canvas.GameObject, problems);
        Assert.Empty(problems);
        return root!;
    }

    /// <summary>
    /// Joins the child names in hierarchy order, which is also the draw order: the last child is
    /// drawn on top.
    /// </summary>
    static string Order(GameObject stack) =>
        string.Concat(Enumerable.Range(0, stack.ChildCount).Select(i => stack.GetChild(i).Name));

    // Where each child's top-left corner sits, along the stack's axis, from the stack's own.
    static float Along(GameObject stack, string name, int axis)
    {
        var child = stack.FindChild(name)!.GetComponent<RectTransform>()!.ScreenRect;
        var own = stack.GetComponent<RectTransform>()!.ScreenRect;
        // Y grows upwards, so the distance down from the top edge is the stack's YMax less the
        // child's.
        return axis == 0 ? child.XMin - own.XMin : own.YMax - child.YMax;
    }

    /// <summary>
    /// The pitch is a child's extent along the axis plus the spacing of 10: 30 + 10 = 40 down a
    /// column, 40 + 10 = 50 along a row.
    /// </summary>
    [Theory]
    [InlineData("column", 1, 40f)]
    [InlineData("row", 0, 50f)]
    public void AReversedStackPlacesInOrderAndDrawsTheFirstOnTop(string kind, int axis, float pitch)
    {
        float[] placed = [0f, pitch, 2 * pitch];
        var stack = Stack(kind, reverseDraw: true);
        Assert.IsAssignableFrom<IReverseDrawOrder>(stack.GetComponent<LayoutGroup>());

        // The second pass guards against a layout that reverses the children again each time it
        // runs, which would turn CBA back into ABC.
        for (var pass = 0; pass < 2; pass++)
        {
            ui.Engine.Ui.MarkDirty();
            ui.Engine.Ui.EnsureLayout();
            Assert.Equal("CBA", Order(stack));
            Assert.Equal(placed, new[] { "A", "B", "C" }.Select(n => Along(stack, n, axis)));
            Assert.False(ui.Engine.Ui.EnsureLayout(), "a reversed stack at rest is not laid out again");
        }

        // A draws over B and C: it comes last in the draw order.
        var drawn = ui.Engine.Ui.OrderedElements.Select(e => e.GameObject.Name).Where(n => n.Length == 1).ToArray();
        // Filtering on one-letter names keeps the three children and drops the stack and the
        // canvas.
        Assert.Equal(["C", "B", "A"], drawn);

        ((IReverseDrawOrder)stack.GetComponent<LayoutGroup>()!).ReverseDrawOrder = false;
        // The hierarchy order returns as soon as the flag is cleared, before another layout; the
        // places must come out the same after it.
        Assert.Equal("ABC", Order(stack));
        ui.Engine.Ui.EnsureLayout();
        Assert.Equal(placed, new[] { "A", "B", "C" }.Select(n => Along(stack, n, axis)));
    }

    [Fact]
    public void AStackNotReversedKeepsItsOrderAndAGridRefusesReversing()
    {
        var stack = Stack("column", reverseDraw: false);
        ui.Engine.Ui.EnsureLayout();
        Assert.Equal("ABC", Order(stack));
        Assert.IsType<FluidVerticalLayoutGroup>(stack.GetComponent<LayoutGroup>());

        var problems = new List<UiLayoutSource.Problem>();
        UiLayoutSource.Build("""{"root": {"name": "G", "stack": {"kind": "grid", "reverseDraw": true}}}""", "test",
            ui.Engine.ActiveScene, ui.Canvas.GameObject, problems);
        // The grid's reverseDraw is reported as a problem in the list and not thrown.
        Assert.Contains(problems, p => p.Message.Contains("reversed"));
    }

    /// <summary>
    /// Four rows of 50 and three gaps of 10 make 230; the padding of 7 on both sides would give 244
    /// and is left out. With useMin the base height is a floor, so 300 wins over 230, while a base
    /// of 0 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 230f)]
    [InlineData(0f, true, 230f)]
    [InlineData(300f, true, 300f)]
    [InlineData(300f, false, 230f)]
    public void SizeToElementsCountsSpacingButNotPaddingAndKeepsAMinimum(float baseHeight, bool useMin, float expected)
    {
        var rt = UiFactory.Create("Column", ui.Canvas.GameObject, Vector2.Zero, Vector2.Zero, new Vector2(200, baseHeight));
        rt.GameObject.SetActive(false);
        var group = rt.GameObject.AddComponent<FluidVerticalLayoutGroup>()!;
        group.Spacing = 10;
        group.Padding = Padding.All(7);
        ui.Engine.Ui.EnsureLayout();
        // The rectangle has its starting height before the group is activated, and BaseHeight must
        // hold that height afterwards.
        rt.GameObject.SetActive(true);
        Assert.Equal(baseHeight, group.BaseHeight);

        group.SizeToElements(50, 4, useMin);
        Assert.Equal(new Vector2(200, expected), rt.SizeDelta);
    }

    [Fact]
    public void SizeToVariableHeightElementsAddsEachRowsOwnColumn()
    {
        var rt = UiFactory.Create("Column", ui.Canvas.GameObject, Vector2.Zero, Vector2.Zero, new Vector2(200, 10));
        var group = rt.GameObject.AddComponent<FluidVerticalLayoutGroup>()!;
        group.Spacing = 5;
        foreach (var lines in new[] { 1, 3 })
        {
            var row = UiFactory.Create("Row", rt.GameObject);
            var inner = row.GameObject.AddComponent<FluidVerticalLayoutGroup>()!;
            inner.Padding = Padding.All(2);
            // Inner rows have no spacing set, so three lines give 3 * 20 + 2 * 2 = 64.
            for (var i = 0; i < lines; i++)
                UiFactory.Create("Line", row.GameObject).GameObject.AddComponent<LayoutElement>()!.PreferredHeight = 20;
        }

        ui.Engine.Ui.EnsureLayout();
        group.SizeToVariableHeightElements();
        // Rows of 24 and 64 (their lines and padding), one spacing between.
        Assert.Equal(93f, rt.SizeDelta.Y);
    }

    [Fact]
    public void AGridTellsItsPageFromItsParentsAreaAndScalesItsCellsToTheScreen()
    {
        var area = UiFactory.Create("Area", ui.Canvas.GameObject, Vector2.Zero, Vector2.Zero, new Vector2(500, 400));
        var rt = UiFactory.Create("Grid", area.GameObject, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var grid = rt.GameObject.AddComponent<FluidGridLayoutGroup>()!;
        grid.CellSize = new Vector2(100, 150);
        grid.Spacing = new Vector2(10, 10);
        ui.Engine.Ui.EnsureLayout();
        // Counted from the 500 x 400 parent and not the grid's own 100 x 100: four columns of 100
        // with gaps of 10 take 430, two rows of 150 take 310, so 4 * 2 = 8.
        Assert.Equal(8, grid.MaxElementsVisible);

        // At 1.25 the cells shrink to 0.75 of their default, 100 to 75 and 150 to 112.5; dividing
        // by the scale would give 80 and 120.
        grid.SizeToScale(1.25f);
        Assert.Equal(new Vector2(75, 112.5f), grid.CellSize);
        // A scale of 1 restores the full size because scaling starts from DefaultCellSize;
        // starting from the current 75 it would stay at 75.
        grid.SizeToScale(1f);
        Assert.Equal(new Vector2(100, 150), grid.CellSize);
        Assert.Equal(new Vector2(100, 150), grid.DefaultCellSize);

        // The canvas's scaler without a curve gives a factor of 1: the template's cells.
        grid.SizeToScreenScale();
        Assert.Equal(new Vector2(100, 150), grid.CellSize);
    }
}
