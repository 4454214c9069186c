/*
 * Checks which UI element answers a screen point, how masks and canvases affect that, and how a
 * change inside a nested canvas is laid out. The tests build a UiTestScene, call Layout, and only
 * then read ScreenRect, ClipRect or Raycast, since those values come from the last layout. Screen
 * coordinates start at the lower left with y going up, and the default scene is 1000 by 500
 * pixels. NestedCanvasLayoutTests compares a partial layout with a full one and needs both to give
 * the same rectangles, clipping, alpha and order.
 */
namespace Orvandel.Engine.Tests.Ui;

public sealed class HitTestTests
{
    /// <summary>
    /// The point (85, 85) lies in all four images, and "top" wins because its canvas has order 5.
    /// At (60, 60) "front" beats "back" as the later sibling on the same canvas. At (300, 300) only
    /// "under" is left, because "back" ends at 200, and (600, 300) is past the 400 pixel edge of
    /// "under".
    /// </summary>
    [Fact]
    public void Raycast_finds_the_topmost_by_canvas_sort_order_then_hierarchy()
    {
        using var ui = new UiTestScene();
        var back = ui.Image("back", new Rect(0, 0, 200, 200));
        var front = ui.Image("front", new Rect(50, 50, 100, 100));
        var upper = ui.NewCanvas("upper", 5);
        var top = ui.Image("top", new Rect(80, 80, 20, 20), upper.GameObject);
        var lower = ui.NewCanvas("lower", -5);
        var under = ui.Image("under", new Rect(0, 0, 400, 400), lower.GameObject);
        ui.Layout();

        Assert.Same(top, ui.Engine.Ui.Raycast(new Vector2(85, 85)));
        Assert.Same(front, ui.Engine.Ui.Raycast(new Vector2(60, 60)));
        Assert.Same(back, ui.Engine.Ui.Raycast(new Vector2(10, 10)));
        Assert.Same(under, ui.Engine.Ui.Raycast(new Vector2(300, 300)));
        Assert.Null(ui.Engine.Ui.Raycast(new Vector2(600, 300)));
        // Render items run from back to front, so the last one drawn over a point is the one
        // Raycast returns there.
        Assert.Equal(["under", "back", "front", "top"], ui.Engine.BuildRenderList().UiItems.Select(e => e.Name));
    }

    /// <summary>
    /// Until OverrideSorting is set, the nested canvas's SortOrder of 10 has no effect and its
    /// content stays below the canvas at 3. Once it is set, 10 beats 3 and the same point hits the
    /// other image.
    /// </summary>
    [Fact]
    public void Nested_canvas_draws_at_its_own_order_only_when_it_overrides_sorting()
    {
        using var ui = new UiTestScene();
        var above = ui.NewCanvas("above", 3);
        var cover = ui.Image("cover", new Rect(0, 0, 100, 100), above.GameObject);
        var popup = ui.Rect("popup", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
        var nested = popup.GameObject.AddComponent<Canvas>()!;
        nested.SortOrder = 10;
        var inside = ui.Image("inside", new Rect(0, 0, 50, 50), popup.GameObject);
        ui.Layout();
        Assert.Same(cover, ui.Engine.Ui.Raycast(new Vector2(10, 10)));

        nested.OverrideSorting = true;
        ui.Layout();
        Assert.Same(inside, ui.Engine.Ui.Raycast(new Vector2(10, 10)));
        // Canvas gives the nearest canvas above an element, while RootCanvas goes up to the
        // outermost one, even when the nested canvas sorts on its own.
        Assert.Same(nested, inside.Canvas);
        Assert.Same(ui.Canvas, nested.RootCanvas);
    }

    [Fact]
    public void Masks_clip_hit_tests_and_nest_as_intersections()
    {
        using var ui = new UiTestScene();
        var view = ui.Image("view", new Rect(100, 100, 200, 100));
        view.GameObject.AddComponent<RectMask>();
        // Takes the masking image itself out of the hit results, so a hit can only come from its
        // content.
        view.RaycastTarget = false;
        var inner = ui.Image("inner", new Rect(-50, -50, 400, 400), view.GameObject);
        // The box covers x 250 to 350, but the outer mask ends at 300, so the intersection that
        // clips "deep" is only 50 wide.
        var box = ui.Rect("box", view.GameObject, Vector2.Zero, Vector2.Zero, new Vector2(150, 0), new Vector2(100, 100), Vector2.Zero);
        box.GameObject.AddComponent<RectMask>();
        var deep = ui.Image("deep", new Rect(-1000, -1000, 3000, 3000), box.GameObject);
        ui.Layout();

        Assert.True(inner.IsClipped);
        Assert.Equal(new Rect(100, 100, 200, 100), inner.ClipRect);
        Assert.Equal(new Rect(250, 100, 50, 100), deep.ClipRect);
        Assert.Same(inner, ui.Engine.Ui.Raycast(new Vector2(120, 120)));
        Assert.Same(deep, ui.Engine.Ui.Raycast(new Vector2(260, 150)));
        // This point is inside the box but right of the outer mask. The next one is inside the
        // unclipped "inner", which reaches y 450, but above the mask's top at 200.
        Assert.Null(ui.Engine.Ui.Raycast(new Vector2(320, 150)));
        Assert.Null(ui.Engine.Ui.Raycast(new Vector2(120, 250)));
    }

    /// <summary>
    /// At scale 2 the pivot lands on screen point (200, 100) and the size becomes 100 by 40, so the
    /// lower left corner is (150, 80). Local points are measured from the pivot in canvas units:
    /// (250, 120) is (50, 20) pixels away, which halves to (25, 10).
    /// </summary>
    [Fact]
    public void Screen_points_go_to_a_rectangle_and_into_its_local_space()
    {
        using var ui = new UiTestScene(scale: 2f);
        var rt = ui.Rect("r", null, Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(50, 20), new Vector2(0.5f, 0.5f));
        ui.Layout();
        Assert.Equal(new Rect(150, 80, 100, 40), rt.ScreenRect);
        Assert.True(rt.ContainsScreenPoint(new Vector2(200, 100), null));
        Assert.False(rt.ContainsScreenPoint(new Vector2(260, 100), null));
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(250, 120), null, out var local));
        Assert.Equal(new Vector2(25, 10), local);
    }

    [Fact]
    public void A_world_canvas_is_placed_through_its_camera()
    {
        using var ui = new UiTestScene(1000, 500);
        var cameraObject = new GameObject("camera", ui.Engine.ActiveScene) { Tag = Camera.MAIN_CAMERA_TAG };
        var camera = cameraObject.AddComponent<Camera>()!;
        camera.Orthographic = true;
        // Orthographic size is half the visible height, so 500 world units fill the 500 pixel
        // screen and one unit is one pixel. The camera's axis meets the screen at (500, 250), so a
        // board centred at x 100 has its centre at (600, 250) and its left edge at 500.
        camera.OrthographicSize = 250;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var board = UiFactory.CreateCanvas(ui.Engine.ActiveScene, "board");
        board.RenderMode = CanvasRenderMode.WorldSpace;
        board.Transform.Position = new Vector3(100, 0, 0);
        var rt = board.GameObject.GetComponent<RectTransform>()!;
        rt.SizeDelta = new Vector2(200, 100);
        var icon = ui.Image("icon", new Rect(0, 0, 20, 20), board.GameObject);
        ui.Layout();

        Assert.Equal(new Rect(500, 200, 200, 100), rt.ScreenRect);
        Assert.Equal(new Rect(500, 200, 20, 20), icon.ScreenRect);
        Assert.True(rt.ContainsScreenPoint(new Vector2(600, 250), camera));
    }
}

public sealed class NestedCanvasLayoutTests
{
    [Fact]
    public void A_change_inside_a_nested_canvas_lays_out_only_that_canvas_with_the_same_result_as_a_full_layout()
    {
        using var ui = new UiTestScene();
        var outside = ui.Image("outside", new Rect(0, 0, 100, 100));
        outside.GameObject.AddComponent<VerticalLayoutGroup>();
        var panel = ui.Image("panel", new Rect(200, 100, 300, 300));
        panel.GameObject.AddComponent<Canvas>();
        panel.GameObject.AddComponent<CanvasGroup>()!.Alpha = 0.5f;
        var content = ui.Rect("content", panel.GameObject, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 600), new Vector2(0, 1));
        content.GameObject.AddComponent<RectMask>();
        var item = ui.Image("item", new Rect(10, 10, 50, 50), content.GameObject);
        ui.Layout();
        var before = ui.Engine.Ui.LayoutCount;
        // Counts events on a sibling outside the nested canvas. It must still be zero after the
        // partial layout.
        var walked = 0;
        outside.RectTransform!.DimensionsChanged += _ => walked++;

        content.AnchoredPosition = new Vector2(0, 40);
        // A move inside the nested canvas leaves the global dirty flag clear, yet the next Layout
        // still does one pass for that canvas.
        Assert.False(ui.Engine.Ui.IsDirty);
        ui.Layout();
        Assert.Equal(before + 1, ui.Engine.Ui.LayoutCount);
        // Captured before MarkDirty forces a full layout, so the two results can be compared.
        var partial = (item.ScreenRect, item.ClipRect, item.DrawColor.A);
        var order = ui.Engine.Ui.OrderedElements.Select(e => e.Name).ToArray();
        Assert.Equal(0, walked);

        ui.Engine.Ui.MarkDirty();
        ui.Layout();
        Assert.Equal((item.ScreenRect, item.ClipRect, item.DrawColor.A), partial);
        Assert.Equal(order, ui.Engine.Ui.OrderedElements.Select(e => e.Name));
        // The content's top is 40 above the panel's (400); the item sits 10 above the content's bottom.
        Assert.Equal(new Rect(210, 440 - 600 + 10, 50, 50), item.ScreenRect);
        Assert.Equal(0.5f, item.DrawColor.A, 5);
        // The point is below the screen's edge but inside the item, which covers y -150 to -100.
        // The content's mask reaches from -160 to 440 and so does not clip it, and the panel has
        // no mask.
        Assert.Same(item, ui.Engine.Ui.Raycast(new Vector2(220, -140)));

        // A nested canvas whose own size follows its content lays out everything.
        panel.GameObject.AddComponent<ContentSizeFitter>();
        ui.Layout();
        // The same kind of move now sets the global flag, because the panel's size may change and
        // that concerns the layout outside it.
        content.AnchoredPosition = new Vector2(0, 80);
        Assert.True(ui.Engine.Ui.IsDirty);
    }
}
