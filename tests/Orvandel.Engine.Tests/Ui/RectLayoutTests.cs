/*
 * Checks how anchors, pivots, offsets and scale turn into screen rectangles, how CanvasScaler and
 * SafeAreaBand adapt to the screen, and when layout runs again. Tests describe a rectangle through
 * UiTestScene, lay it out with Layout or by running frames with RunTo, and compare the result with
 * worked numbers. Canvas units are screen pixels divided by the scale factor, so the two differ as
 * soon as the scale is not 1. The last class checks how ViewLoader obtains its child view from a
 * template or from an existing child.
 */
namespace Orvandel.Engine.Tests.Ui;

public sealed class RectLayoutTests
{
    /// <summary>
    /// Size is added to the span between the anchors, and position moves the pivot. In the first
    /// row the size is 1000 - 40 by 500 - 60, or 960 by 440. The pivot is at (500 - 10, 250 - 10),
    /// so the lower left corner is (490 - 480, 240 - 220) = (10, 20). With a pivot of (1, 0) at the
    /// centre, the rectangle reaches left and up from (500, 250).
    /// </summary>
    public static TheoryData<string, float[], float[]> Placements => new()
    {
        // name, { anchorMin x y, anchorMax x y, pivot x y, position x y, size x y }, expected screen { x, y, w, h }
        { "stretch with offsets", [0, 0, 1, 1, 0.5f, 0.5f, -10, -10, -40, -60], [10, 20, 960, 440] },
        { "upper-left corner", [0, 1, 0, 1, 0, 1, 5, -5, 100, 50], [5, 445, 100, 50] },
        { "centre", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100], [450, 200, 100, 100] },
        { "quarter anchors", [0.25f, 0.25f, 0.75f, 0.75f, 0.5f, 0.5f, 0, 0, 0, 0], [250, 125, 500, 250] },
        { "pivot lower right at centre", [0.5f, 0.5f, 0.5f, 0.5f, 1, 0, 0, 0, 100, 50], [400, 250, 100, 50] },
        { "stretched across the bottom", [0, 0, 1, 0, 0.5f, 0, 0, 8, -20, 40], [10, 8, 980, 40] },
        { "lower-right corner", [1, 0, 1, 0, 1, 0, -12, 12, 60, 30], [928, 12, 60, 30] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_offsets_and_pivots_place_a_rectangle_in_a_1000_by_500_canvas(string name, float[] v, float[] expected)
    {
        using var ui = new UiTestScene();
        // The data lists the pivot before position and size, but the helper takes it last, so the
        // indices are out of order here.
        var rt = ui.Rect(name, null, new Vector2(v[0], v[1]), new Vector2(v[2], v[3]), new Vector2(v[6], v[7]), new Vector2(v[8], v[9]), new Vector2(v[4], v[5]));
        ui.Layout();

        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), rt.ScreenRect);
    }

    [Fact]
    public void World_corners_of_quarter_anchors_run_lower_left_upper_left_upper_right_lower_right()
    {
        using var ui = new UiTestScene();
        var rt = ui.Rect("r", null, new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f), Vector2.Zero, Vector2.Zero);
        ui.Layout();
        // The caller supplies the array, and the corners are written into it clockwise from the
        // lower left. At scale 1 the world positions equal screen pixels.
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);

        Assert.Equal([new Vector3(250, 125, 0), new Vector3(250, 375, 0), new Vector3(750, 375, 0), new Vector3(750, 125, 0)], corners);
    }

    [Fact]
    public void Nested_rectangles_take_their_parents_place_scale_factor_and_local_scale()
    {
        using var ui = new UiTestScene(scale: 2f);
        // The canvas is 500 by 250 units on a 1000 by 500 screen.
        var panel = ui.Rect("panel", null, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(200, 100));
        // The anchors span the left half of the panel, 100 by 100 units. The size of -10 leaves 90
        // by 90, which is 180 by 180 pixels at scale 2.
        var child = ui.Rect("child", panel.GameObject, new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(-10, -10), new Vector2(0, 0));
        var scaled = ui.Rect("scaled", panel.GameObject, new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(20, 20), new Vector2(1, 1));
        // The local scale works around the pivot, here the upper right corner, so the rectangle
        // shrinks towards (800, 350). Its 20 units become 20 * 0.5 * 2 = 20 pixels.
        scaled.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        ui.Layout();

        Assert.Equal(new Rect(400, 150, 400, 200), panel.ScreenRect);
        Assert.Equal(new Rect(400, 150, 180, 180), child.ScreenRect);
        Assert.Equal(new Rect(780, 330, 20, 20), scaled.ScreenRect);
        // UnitScale combines the canvas factor and the local scale, 2 * 0.5 = 1. Rect, by
        // contrast, stays in unscaled local units.
        Assert.Equal(new Vector2(1, 1), scaled.UnitScale);
        Assert.Equal(new Rect(0, 0, 90, 90), child.Rect);
    }

    [Fact]
    public void Offsets_and_size_along_an_axis_convert_to_and_from_position_and_size_delta()
    {
        using var ui = new UiTestScene();
        var rt = ui.Rect("r", null, new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        // OffsetMin is measured from the lower left anchor and OffsetMax from the upper right, so
        // negative values there point inwards: 1000 - 10 - 30 = 960. Setting the second must leave
        // the first as it was.
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        ui.Layout();
        Assert.Equal(new Rect(10, 20, 960, 440), rt.ScreenRect);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);

        // Axis 0 is the width. The anchors stretch over 1000, so a width of 500 needs a size delta
        // of -500, and the anchors stay where they are.
        rt.SetSizeWithCurrentAnchors(0, 500);
        ui.Layout();
        Assert.Equal(500, rt.ScreenRect.Width);
    }

    /// <summary>
    /// For 2340 by 1080 the width ratio is 1.21875 and the height ratio 1. Expand takes the
    /// smaller, Shrink the larger. A match of 0.5 gives the geometric mean, the square root of
    /// 1.21875 = 1.10397, where a plain average would give 1.109.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1280, 720, 0.6666667f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1920, 1080, 1f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 2340, 1080, 1.1039701f)]
    [InlineData(ScreenMatchMode.Expand, 1280, 720, 0.6666667f)]
    [InlineData(ScreenMatchMode.Expand, 1920, 1080, 1f)]
    [InlineData(ScreenMatchMode.Expand, 2340, 1080, 1f)]
    [InlineData(ScreenMatchMode.Shrink, 1280, 720, 0.6666667f)]
    [InlineData(ScreenMatchMode.Shrink, 1920, 1080, 1f)]
    [InlineData(ScreenMatchMode.Shrink, 2340, 1080, 1.21875f)]
    public void Scaler_matches_a_1920_by_1080_reference_on_each_screen(ScreenMatchMode mode, int width, int height, float expected)
    {
        using var ui = new UiTestScene(width, height);
        var scaler = ui.Root.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = 0.5f;
        ui.Layout();

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        var rt = ui.Root.GetComponent<RectTransform>()!;
        // The root rectangle is the screen in canvas units, so its width is the pixel width
        // divided by the factor.
        Assert.Equal(width / expected, rt.Rect.Width, 2);
    }

    [Fact]
    public void Scaler_match_weight_picks_width_or_height_and_the_ortho_camera_follows()
    {
        // Weight 0 uses only the width ratio and weight 1 only the height ratio.
        Assert.Equal(1280f / 1920, CanvasScaler.ScaleFor(1280, 1000, new Vector2(1920, 1080), ScreenMatchMode.MatchWidthOrHeight, 0f), 5);
        Assert.Equal(1000f / 1080, CanvasScaler.ScaleFor(1280, 1000, new Vector2(1920, 1080), ScreenMatchMode.MatchWidthOrHeight, 1f), 5);

        using var ui = new UiTestScene(1920, 1080);
        var scaler = ui.Root.GetComponent<CanvasScaler>()!;
        scaler.MatchWidthOrHeight = 1f;
        var camera = new GameObject("ui camera", ui.Engine.ActiveScene).AddComponent<Camera>()!;
        // The camera is set to half the 1080 height and centred on the canvas. The second argument
        // becomes its distance in front of it, z -100.
        scaler.ConfigureOrthographicSize(camera, 100f);
        Assert.Equal(540f, camera.OrthographicSize, 3);
        Assert.Equal(new Vector3(960, 540, -100), camera.Transform.Position);
    }

    /// <summary>
    /// At 1080 high the band may be 1080 * 1.85 = 1998 wide. On 2340 pixels that leaves 342, or 171
    /// on each side, and 171 / 2340 = 0.0731. The other two screens are narrower than their limit,
    /// so the anchors stay at 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 0.0731f, 0.9269f)]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1280, 720, 0f, 1f)]
    public void Safe_area_band_keeps_the_interface_within_1_85_times_the_height(int width, int height, float min, float max)
    {
        var (a, b) = SafeAreaBand.Anchors(width, height);
        Assert.Equal(min, a, 4);
        Assert.Equal(max, b, 4);

        using var ui = new UiTestScene(width, height);
        // Starts out stretched over the whole canvas, so any narrowing seen below comes from the
        // component.
        var band = ui.Rect("SafeAreaRoot", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        band.GameObject.AddComponent<SafeAreaBand>();
        ui.Layout();
        Assert.Equal(MathF.Min(width, height * 1.85f), band.ScreenRect.Width, 1);
        Assert.Equal(height, band.ScreenRect.Height);
        Assert.Equal((width - band.ScreenRect.Width) / 2, band.ScreenRect.X, 1);
    }

    [Fact]
    public void Layout_runs_only_when_something_changed_and_a_resize_lays_out_again()
    {
        using var ui = new UiTestScene();
        var rt = ui.Rect("r", null, new Vector2(0.5f, 0.5f), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        var resized = 0;
        // Counts size changes, not layouts: the first layout raises it once and idle frames do not
        // raise it.
        rt.DimensionsChanged += _ => resized++;
        ui.RunTo(3);
        var count = ui.Engine.Ui.LayoutCount;
        ui.RunTo(10);
        Assert.Equal(count, ui.Engine.Ui.LayoutCount);
        Assert.Equal(1, resized);

        // The rectangle covers the upper right quarter, so on 1200 by 800 it becomes 600 by 400 at
        // (600, 400). One more layout and one more event are expected.
        ui.Engine.Device.SetScreenSize(1200, 800);
        ui.RunTo(11);
        Assert.Equal(count + 1, ui.Engine.Ui.LayoutCount);
        Assert.Equal(new Rect(600, 400, 600, 400), rt.ScreenRect);
        Assert.Equal(2, resized);

        // Moving a rectangle under another is seen by the next layout.
        var other = ui.Rect("other", null, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200), Vector2.Zero);
        // Runs a frame for the new parent first, so that the move under it is the only change left
        // for frame 13.
        ui.RunTo(12);
        // Without keeping the world placement, the anchors apply to the new parent: the upper
        // right quarter of a 200 square at (100, 100) starts at (200, 200).
        rt.GameObject.SetParent(other.GameObject, keepWorldPlacement: false);
        ui.RunTo(13);
        Assert.Equal(new Rect(200, 200, 100, 100), rt.ScreenRect);
    }

    [Fact]
    public void Canvas_groups_fade_and_stop_pointers_and_hidden_canvases_draw_nothing()
    {
        using var ui = new UiTestScene();
        var panel = ui.Image("panel", new Rect(0, 0, 400, 400));
        var group = panel.GameObject.AddComponent<CanvasGroup>()!;
        var inner = ui.Image("inner", new Rect(0, 0, 100, 100), panel.GameObject);
        inner.Color = new Color(1, 1, 1, 0.8f);
        // The group's alpha multiplies the image's own, 0.8 * 0.5 = 0.4, and leaves hit testing
        // alone.
        group.Alpha = 0.5f;
        ui.Layout();
        Assert.Equal(0.4f, inner.DrawColor.A, 5);
        Assert.Same(inner, ui.Engine.Ui.Raycast(new Vector2(50, 50)));

        // Affects the group's own image as well as the child. Both cover the point, so a null
        // result means neither was hit.
        group.BlocksRaycasts = false;
        ui.Layout();
        Assert.Null(ui.Engine.Ui.Raycast(new Vector2(50, 50)));

        ui.Engine.Ui.SetAllCanvasesVisible(false);
        ui.Layout();
        Assert.Empty(ui.Engine.BuildRenderList().UiItems);
    }
}

public sealed class CanvasScalerPhysicalSizeTests
{
    /// <summary>
    /// The screen's diagonal is about 2203 pixels. At 400 dpi that is 5.51 inches, (5.51 - 4) / 8.9
    /// = 0.169 of the way along the curve, and 0.75 + 0.25 * 0.169 = 0.7923.
    /// </summary>
    [Theory]
    [InlineData(96f, 1920, 1080, 1f)]     // about 23 inches: past the largest size, the curve's end
    [InlineData(400f, 1920, 1080, 0.7923f)] // about 5.5 inches
    [InlineData(800f, 1920, 1080, 0.75f)]  // under 4 inches: the curve's start
    [InlineData(0f, 1920, 1080, 1f)]       // no density reported: the fallback density
    public void Physical_size_reads_the_curve_between_the_smallest_and_largest_diagonal(float dpi, int width, int height, float expected)
    {
        using var ui = new UiTestScene(width, height);
        ui.Engine.Device.Dpi = dpi;
        var scaler = ui.Root.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ScaleInterpolationCurve = AnimationCurve.Linear(0f, 0.75f, 1f, 1f);
        // A density of zero falls back to 96, which avoids dividing by zero and gives the same
        // result as the first row.
        var diagonal = MathF.Sqrt(width * width + height * height) / (dpi > 0 ? dpi : 96f);
        var t = System.Math.Clamp((diagonal - 4f) / (12.9f - 4f), 0f, 1f);
        Assert.Equal(0.75f + 0.25f * t, scaler.PhysicalScaleFactor, 4);
        // Also compared with a fixed number, so a mistake shared by the formula above and the
        // scaler would still show.
        Assert.Equal(expected, scaler.PhysicalScaleFactor, 3);

        // With the cap set, the canvas must take the physical factor as its scale on the next
        // layout.
        scaler.IsCapped = true;
        ui.Layout();
        Assert.Equal(scaler.PhysicalScaleFactor, ui.Canvas.ScaleFactor, 4);
    }
}

public sealed class ViewLoaderTests
{
    [Fact]
    public void A_loader_fills_itself_with_a_copy_adopts_a_child_it_already_has_and_without_either_stays_empty()
    {
        using var ui = new UiTestScene();
        var template = new GameObject("Badge", ui.Engine.TemplateScene).AddComponent<RectTransform>()!;
        var host = ui.Rect("host", null, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(80, 40), Vector2.Zero);
        var inactive = new GameObject("loader", ui.Engine.ActiveScene);
        // Inactive before the loader is added, so the first call can show that nothing is loaded
        // until it is asked for with loadIfNull.
        inactive.SetActive(false);
        inactive.SetParent(host.GameObject);
        var loader = inactive.AddComponent<ViewLoader>()!;
        loader.ChildViewTemplate = template;
        Assert.Null(loader.GetChildView(loadIfNull: false));
        var loaded = loader.GetChildView(loadIfNull: true)!;
        // The copy keeps the template's name, and its anchors are stretched from 0 to 1 so that it
        // fills the loader.
        Assert.Equal("Badge", loaded.Name);
        Assert.Equal(Vector2.Zero, loaded.AnchorMin);
        Assert.Equal(Vector2.One, loaded.AnchorMax);

        var saved = ui.Rect("saved", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var owner = saved.GameObject;
        // The child exists before the loader is added, and it takes precedence over the template:
        // it is returned as the view and no copy joins it. The loader then ends up disabled.
        var child = UiFactory.Create("Existing", owner);
        var adopting = owner.AddComponent<ViewLoader>()!;
        adopting.ChildViewTemplate = template;
        Assert.Same(child, adopting.ChildView);
        Assert.Equal(1, owner.ChildCount);
        Assert.False(adopting.Enabled);

        // With neither a template nor a child, even an explicit request to load returns null and
        // does not throw.
        var empty = UiFactory.Create("empty", ui.Root).GameObject.AddComponent<ViewLoader>()!;
        Assert.Null(empty.GetChildView(loadIfNull: true));
    }
}
